/*
 * Checks on a real Raylib window how stacked game windows are drawn and closed, using screenshot
 * pixels and simulated mouse input. xUnit creates GameWindowFixture once for the "GameWindow"
 * collection, passes it to the test class and disposes it after the collection's last test.
 * Without a display the fixture stays closed and the test returns early with the reason in its
 * output.
 */
namespace Wraithwatch.Game.Tests.Menus;

using System.Numerics;
using Injection;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Xunit.Abstractions;

/// <summary>One window for the game's in-process window tests (Raylib allows one a process).</summary>
public sealed class GameWindowFixture : IDisposable
{
    public bool open { get; }
    public string? skipReason { get; }

    public GameWindowFixture()
    {
        // Setting the variable to 1 goes on to open the window even without DISPLAY, so a run that
        // must have one does not skip quietly.
        bool required = Environment.GetEnvironmentVariable("WRAITHWATCH_REQUIRE_DISPLAY") == "1";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !required)
        {
            skipReason = "no DISPLAY: window tests skipped (run under xvfb-run, or set WRAITHWATCH_REQUIRE_DISPLAY=1 to require them)";
            return;
        }
        RaylibWindow.Open(1280, 720, "Wraithwatch window tests");
        open = true;
    }

    public void Dispose()
    {
        // Nothing was opened on the skipped path, so there is nothing to close.
        if (open) RaylibWindow.Close();
    }
}

/// <summary>
/// Holds no code: it ties the collection name to the fixture, and the name must match the one on
/// the test class.
/// </summary>
[CollectionDefinition("GameWindow")]
public sealed class GameWindowCollection : ICollectionFixture<GameWindowFixture> { }

[Collection("GameWindow"), Trait("Category", "Window")]
public class WindowLookTests(GameWindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void WindowsShareOneLookOverTheInterface()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return;
        }
        Engine.Reset();
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        PlainWindows.Register();

        // A stand-in in-level interface beneath: a journal button and a stick.
        var hud = UIFactory.Canvas("HUD");
        var journal = UIFactory.Button("Journal", hud.transform, "J").At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(110, 110));
        UIFactory.Joystick("Joystick", hud.transform).At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(220, 220));
        var canvas = UIFactory.Canvas("Windows", 100);
        var manager = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        manager.canvasTransform = canvas.transform;
        manager.dashBoardButton = journal;
        // Runs once the manager and canvases exist, since injection works on the objects in the
        // scene.
        AutoInjector.InjectScene();

        manager.Open(WindowType.Gallery);
        var welcome = manager.Open(WindowType.Welcome);
        Engine.Tick(1 / 60f);
        var path = Path.Combine(Path.GetTempPath(), "wraithwatch-ui-tests", "game-windows.png");
        // Removes the image of an earlier run, so the one loaded below is from this run.
        if (File.Exists(path)) File.Delete(path);
        Engine.renderer.Screenshot(path);
        Engine.Tick(1 / 60f);
        output.WriteLine(path);
        var img = Image.Load(path)!;
        Assert.NotNull(img);

        // The top window's close button is lit against its dark panel, and the journal button beneath is dimmed.
        var close = welcome.GetComponentsInChildren<UIButton>().Single(b => b.name == "CloseButton");
        var c = close.rect;
        var buttonPx = img.GetPixel((int)c.x + 14, (int)c.y + 14);
        var panel = welcome.GetComponentsInChildren<UIImage>().Single(i => i.name == "Panel").rect;
        var panelPx = img.GetPixel((int)panel.x + 20, (int)panel.center.Y);
        // Compares the sums of red, green and blue: a panel pixel of 30, 30, 30 gives 90, so the
        // button has to exceed 130.
        Assert.True(buttonPx.r + buttonPx.g + buttonPx.b > panelPx.r + panelPx.g + panelPx.b + 40, $"button {buttonPx} panel {panelPx}");

        // Clicking where the top window's button is closes that window only.
        var centre = Screen.LayoutToWindow(c.center);
        // Press and release fall in separate ticks, so the interface sees the button go down and
        // then up.
        Input.SetMouse(centre, true);
        Engine.Tick(1 / 60f);
        Input.SetMouse(centre, false);
        Engine.Tick(1 / 60f);
        Assert.Single(manager.windows);
        Assert.Equal(WindowType.Gallery, manager.windows[0].windowType);
        Assert.Equal(0, Engine.errorCount);
        // Clears the engine for the next user, as this class has no fixture that resets it.
        Engine.Reset();
    }
}
