namespace Wraithwatch.Game.Tests.Tutorial;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Player;
using Wraithwatch.Tools;
using Wraithwatch.Tutorial;
using Tutorial = Wraithwatch.Tutorial.Tutorial;

/// <summary>
/// The "Tutorial" scene as the game builds it, headless with a fixed step, in an offline room: the director, the
/// training house, the player, the ghost and the windows. Helpers move the player and press what a player presses.
/// </summary>
public sealed class TutorialHouse : IDisposable
{
    public const string RoomName = "TRAIN";
    public const float Dt = 1f / 60f;

    public readonly List<string> traces = new();
    private readonly Action<string, string> onTrace;

    public Tutorial tutorial = null!;
    public PlayerController player = null!;
    public Inventory inventory = null!;
    public WindowsManager windows = null!;
    public Ghost ghost = null!;
    public PhraseContainer phrases = null!;
    public PlayerUIView hud = null!;

    public TutorialHouse(bool complete = false)
    {
        TestGame.Fresh(navigation: true);
        Platform.UseHeadless();
        // Other fixtures put an empty scene under the training's name: this one plays the real one.
        TutorialScene.Register();
        TutorialWindows.Register();
        onTrace = (kind, detail) => traces.Add($"{kind} {detail}");
        Trace.OnEvent += onTrace;
        if (complete) Settings.SetString(Tutorial.CompleteKey, Tutorial.CompletedValue);
        Network.EnterOfflineRoom(RoomName);
    }

    public TutorialHouse Load()
    {
        SceneManager.LoadSceneNow(SceneLoader.Tutorial);
        Step(2);
        tutorial = GameObject.FindObjectOfType<Tutorial>()!;
        player = GameObject.FindObjectOfType<PlayerController>()!;
        inventory = player.inventory!;
        windows = GameObject.FindObjectOfType<WindowsManager>()!;
        ghost = GameObject.FindObjectOfType<Ghost>()!;
        phrases = GameObject.FindObjectOfType<PhraseContainer>()!;
        hud = GameObject.FindObjectOfType<PlayerUIView>()!;
        return this;
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Engine.StepUntil(condition, (int)(maxSeconds / Dt) + 1, Dt);

    public string? stepName => tutorial.currentStep?.GetType().Name;

    public string task => tutorial.taskView!.text;

    public T Tool<T>() where T : ToolItem => GameObject.FindObjectOfType<T>()!;

    /// <summary>Puts the player's feet at a point (the body's centre stands above it) and lets the physics see it.</summary>
    public void PlacePlayer(Vector3 feet)
    {
        player.transform.position = feet + Vector3.UnitY * (PlayerRig.Height / 2f + 0.01f);
        Step(2);
    }

    public Vector3 GhostRoomSpot() => ghost.room.bounds.center with { Y = 0.05f };

    /// <summary>Closes the top window of a type with its own close button.</summary>
    public void CloseWindow(WindowType type)
    {
        var w = windows.windows.LastOrDefault(x => x.windowType == type);
        Assert.True(w != null, $"no {type} window; open: {string.Join(", ", windows.windows.Select(x => x.windowType))}");
        var button = w!.GetComponentsInChildren<UIButton>().First(b => b.gameObject.name is "CloseButton" or TutorialWindows.TryAgainButtonName);
        button.Click();
        Step(1);
    }

    public bool IsOpen(WindowType type) => windows.windows.Any(w => w.windowType == type);

    public void ClickPlayOnRules()
    {
        var play = GameObject.Find(Rules.PlayLabel)!.GetComponent<UIButton>()!;
        play.Click();
        Step(1);
    }

    public List<string> TutorialTrace() => traces.Where(t => t.StartsWith("tutorial ", StringComparison.Ordinal)).ToList();

    public List<string> Events() => Log.Entries().Select(e => e.message).Where(m => m.Contains("Event: ", StringComparison.Ordinal))
        .Select(m => m[(m.IndexOf("Event: ", StringComparison.Ordinal) + 7)..].Replace("</color>", "")).ToList();

    public void Dispose()
    {
        Trace.OnEvent -= onTrace;
        Time.timeScale = 1f;
        TutorialFlags.isTutorial = false;
        WindowsManager.journalTutorialMode = false;
        Engine.Reset();
        Settings.UseMemory();
    }
}
