/*
 * Opens the dialog windows through a WindowsManager and checks their texts, buttons and traces.
 * The constructor registers the windows, builds a manager with a canvas and injects the scene, so
 * a test only has to call Open. A handler on the static Trace event collects the window events in
 * trace, as "opened X" and "closed X". Dispose removes the handler and requires an engine error
 * count of 0, so a test also fails on an error it does not look for itself.
 */
namespace Wraithwatch.Game.Tests.Menus;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Menus;

/// <summary>A lobby stand-in: counts the leaves it is asked for.</summary>
public sealed class CountingLobby : IRoomExit
{
    /// <summary>
    /// The count adds up over a whole test, so later checks compare with the running total.
    /// </summary>
    public int deletes;
    public void DeleteRoom() => deletes++;
}

public class DialogTests : IDisposable
{
    private readonly List<string> trace = new();
    /// <summary>
    /// Kept in a field because removing the handler needs the same delegate that was added.
    /// </summary>
    private readonly Action<string, string> onTrace;
    private readonly WindowsManager manager;

    public DialogTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        PlainWindows.Register();
        DialogWindows.Register();
        LoadScreenContent.Register();
        onTrace = (kind, detail) => { if (kind == "window") trace.Add(detail); };
        Trace.OnEvent += onTrace;
        var canvas = UIFactory.Canvas("Canvas");
        manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        // Injection comes last, once the manager exists and has its canvas.
        AutoInjector.InjectScene();
    }

    public void Dispose()
    {
        // The handler goes first, so it is removed even if the error check below fails.
        Trace.OnEvent -= onTrace;
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so button names must be unique within
    /// a window.
    /// </summary>
    private static UIButton ButtonOf(Window w, string name) => w.GetComponentsInChildren<UIButton>().Single(b => b.name == name);

    [Theory]
    [InlineData((short)32766, "That name is taken.", "32766")]
    [InlineData((short)-3, "No such room.", "-3")]
    [InlineData((short)0, "", "0")]
    public void AMessageBoxShowsTheCodeInDecimalAndTheMessageUnchanged(short code, string message, string shown)
    {
        var box = Assert.IsType<MessageBox>(manager.Open(WindowType.MessageBox, new MessageBox.MessageBoxData(code, message)));
        Assert.Equal(message, box.messageText!.text);
        // The code keeps its sign and has no padding, and a code of 0 is shown as "0", not left
        // blank.
        Assert.Equal(shown, box.errorText!.text);
        box.closeButton!.Click();
        Assert.Empty(manager.windows);
        Assert.Equal(new[] { "opened MessageBox", "closed MessageBox" }, trace);
    }

    [Fact]
    public void TheLoadingBoxCountsOneTwoThreeDotsASecondAndStartsAgain()
    {
        var box = Assert.IsType<LoadingBox>(manager.Open(WindowType.LoadingBox, new LoadingBox.LoadingBoxData("Connecting")));
        // The first text is read before any time passes, so the box must open with one dot already
        // there.
        var seen = new List<string> { box.messageView!.text };
        for (int s = 0; s < 4; s++)
        {
            Engine.StepSeconds(1f);
            seen.Add(box.messageView.text);
        }
        // One text at opening and four after a second each: the dots go 1, 2, 3, then back to 1
        // and 2.
        Assert.Equal(new[] { "Connecting.", "Connecting..", "Connecting...", "Connecting.", "Connecting.." }, seen);
        // Real time: a paused game keeps the dots going.
        Time.timeScale = 0f;
        // This is the fifth second, which takes two dots to three; on scaled time the text would
        // have stayed at two.
        Engine.StepSeconds(1f);
        Time.timeScale = 1f;
        Assert.Equal("Connecting...", box.messageView.text);
        manager.CloseAll();
        // The box is checked as destroyed only after a frame has run.
        Engine.StepFrames(1);
        Assert.True(box.destroyed);
    }

    [Fact]
    public void RetryReloadsTheStartScreenWithoutTheLoadScreen()
    {
        if (!SceneManager.IsRegistered(SceneLoader.StartScreen)) SceneManager.Register(SceneLoader.StartScreen, _ => new GameObject("StartScreen"));
        SceneManager.Register("DialogLevel", _ => new GameObject("Level"));
        SceneLoader.Initialization();
        SceneManager.LoadSceneNow("DialogLevel");
        var sceneCanvas = UIFactory.Canvas("Canvas");
        // The manager made in the constructor stays in use after the scene change, so it is given
        // a canvas from the new scene.
        manager.canvasTransform = sceneCanvas.transform;
        var window = Assert.IsType<NetWorkError>(manager.Open(WindowType.NetWorkError, null));
        var loads = new List<string>();
        // Subscribed only after DialogLevel has loaded, so the list holds just what the retry
        // button causes.
        SceneManager.SceneLoaded += s => loads.Add(s.name);
        window.tryLoadButton!.Click();
        // The window closes on the click itself, before the next frame brings the scene.
        Assert.Empty(manager.windows);
        Engine.StepFrames(1);
        Assert.Equal(new[] { SceneLoader.StartScreen }, loads);
        // The load screen is looked for on 40 frames in a row, so one that came up late would be
        // caught as well.
        for (int i = 0; i < 40; i++)
        {
            Assert.Null(LoadScreen.Find());
            Engine.StepFrames(1);
        }
        Assert.Equal(new[] { "opened NetWorkError", "closed NetWorkError" }, trace);
    }

    [Fact]
    public void ConfirmExitStaysOrLeavesTheLobbyItWasGiven()
    {
        var lobby = new CountingLobby();
        var stay = Assert.IsType<ConfirmExit>(manager.Open(WindowType.ConfirmExit, lobby));
        Assert.Same(lobby, stay.lobby);
        ButtonOf(stay, "StayButton").Click();
        var cross = manager.Open(WindowType.ConfirmExit, lobby);
        ButtonOf(cross, "CloseButton").Click();
        Assert.Empty(manager.windows);
        // Staying and the cross both close the window without touching the lobby.
        Assert.Equal(0, lobby.deletes);

        var leave = manager.Open(WindowType.ConfirmExit, lobby);
        ButtonOf(leave, "LeaveButton").Click();
        Assert.Equal(1, lobby.deletes);

        // Without a lobby, leaving only closes the window.
        manager.CloseAll();
        var orphan = manager.Open(WindowType.ConfirmExit, null);
        ButtonOf(orphan, "LeaveButton").Click();
        Assert.Empty(manager.windows);
        // The total is still 1 from the earlier leave, so the window without a lobby added
        // nothing.
        Assert.Equal(1, lobby.deletes);
    }

    [Theory]
    [InlineData(WindowType.MessageBox)]
    [InlineData(WindowType.LoadingBox)]
    [InlineData(WindowType.NetWorkError)]
    [InlineData(WindowType.ConfirmExit)]
    public void EveryDialogIsItsOwnClassAndTracesItsOpeningAndClosing(WindowType type)
    {
        // All four types must open with null data, not only with the data their own tests pass.
        var window = manager.Open(type, null);
        // The class name has to match the enum member's name, so renaming one of them alone fails
        // here.
        Assert.Equal(type.ToString(), window.GetType().Name);
        window.Close();
        Assert.Equal(new[] { $"opened {type}", $"closed {type}" }, trace);
    }
}
