namespace Wraithwatch.Game.Tests.Content.House;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Native;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Content;
using Wraithwatch.Game.Tests.Menus;
using Wraithwatch.Location;
using Wraithwatch.Services;
using Xunit.Abstractions;

/// <summary>
/// The house in the window: the yard and two rooms, lit and dark, seen from a camera of the test's own (the
/// player's view and interface are set aside). The pictures land in WRAITHWATCH_SHOTS (or the temp folder).
/// </summary>
[Collection("GameWindow"), Trait("Category", "Window")]
public class HouseWindowTests(GameWindowFixture window, ITestOutputHelper output)
{
    private static readonly string folder = Environment.GetEnvironmentVariable("WRAITHWATCH_SHOTS") is { Length: > 0 } f
        ? f : Path.Combine(Path.GetTempPath(), "wraithwatch-shots");

    private Camera camera = null!;
    private Light flashlight = null!;
    private LightManager lights = null!;

    private bool Begin()
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return false;
        }
        Engine.Reset();
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        Settings.UseMemory();
        Physics.Install();
        Navigation.Install();
        Content.RegisterAll();
        SoundManager.Initialization();
        SceneManager.LoadSceneNow(VelmorMap3.Name);
        // Only the test's camera and flashlight; no interface over the picture, no optimizer lowering the scale.
        foreach (var c in Camera.allCameras) c.enabled = false;
        foreach (var l in GameObject.FindObjectsOfType<Light>()) if (l.type == LightType.Spot) l.enabled = false;
        foreach (var c in GameObject.FindObjectsOfType<UICanvas>()) c.gameObject.SetActive(false);
        foreach (var g in GameObject.FindObjectsOfType<GraphicsOptomizer>()) g.enabled = false;
        RenderSettings.renderScale = 1f;
        var go = new GameObject("[Shot Camera]") { tag = "MainCamera" };
        camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 90f;
        camera.clearColor = RenderSettings.fogColor;
        var torch = new GameObject("Flashlight", go.transform);
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        flashlight = torch.AddComponent<Light>();
        flashlight.type = LightType.Spot;
        flashlight.kind = "Flashlight";
        flashlight.color = new Color(1f, 0.94f, 0.82f);
        flashlight.intensity = 2.4f;
        flashlight.range = 22f;
        flashlight.spotAngle = 48f;
        flashlight.innerSpotAngle = 26f;
        lights = GameObject.FindObjectOfType<LightManager>()!;
        return true;
    }

    private Image Shot(string name, bool lit, bool torch, Vector3 at, Vector3 lookAt)
    {
        lights.isLightAvailable = true;
        lights.SetLighting(lit);
        camera.transform.position = at;
        camera.transform.LookAt(lookAt);
        flashlight.enabled = torch;
        Engine.StepFrames(10);
        var path = Path.Combine(folder, name + ".png");
        Engine.renderer.Screenshot(path);
        Engine.StepFrames(1);
        output.WriteLine(path);
        return Image.Load(path) ?? throw new InvalidOperationException($"no picture at {path}");
    }

    private static float Luma(Image img, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = img.GetPixel(x, y);
                sum += 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;
            }
        return (float)(sum / (w * h));
    }

    private static int Warm(Image img)
    {
        int n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var c = img.GetPixel(x, y);
                if (c.r > 110 && c.r > c.b + 50) n++;
            }
        return n;
    }

    [WindowFact]
    public void FromTheYardTheHouseIsDarkButReadableAndItsWindowsGlowWhenLit()
    {
        if (!Begin()) return;
        var plan = HousePlan.Get();
        var dark = Shot("house_yard_dark", false, true, plan.cameraPosition, plan.cameraTarget);
        var lit = Shot("house_yard_lit", true, true, plan.cameraPosition, plan.cameraTarget);
        var all = Luma(dark, 0, 0, dark.width, dark.height);
        Assert.InRange(all, 3f, 60f);
        // Lit windows glow warm in the lit set only.
        Assert.True(Warm(lit) > 4 * Warm(dark) + 100, $"warm pixels lit {Warm(lit)} dark {Warm(dark)}");
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowTheory]
    [InlineData("living", -2.1f, 1.6f, 0.9f, -7f, 1.2f, 4.5f)]
    [InlineData("kitchen", 2.1f, 1.6f, 7.8f, 7f, 1.0f, 11f)]
    public void InsideTheLampsLightTheRoomAndInTheDarkOnlyTheFlashlightDoes(string room, float x, float y, float z, float tx, float ty, float tz)
    {
        if (!Begin()) return;
        var at = new Vector3(x, y, z);
        var look = new Vector3(tx, ty, tz);
        var lit = Shot($"house_{room}_lit", true, false, at, look);
        var dark = Shot($"house_{room}_dark", false, true, at, look);
        int w = lit.width, h = lit.height;
        float litCorners = (Luma(lit, 0, 0, 160, 160) + Luma(lit, w - 160, 0, 160, 160) + Luma(lit, 0, h - 160, 160, 160) + Luma(lit, w - 160, h - 160, 160, 160)) / 4;
        float darkCorners = (Luma(dark, 0, 0, 160, 160) + Luma(dark, w - 160, 0, 160, 160) + Luma(dark, 0, h - 160, 160, 160) + Luma(dark, w - 160, h - 160, 160, 160)) / 4;
        float darkCone = Luma(dark, w / 2 - 120, h / 2 - 80, 240, 160);
        Assert.True(litCorners > 3 * darkCorners + 5, $"lit {litCorners}, dark {darkCorners}");
        // The flashlight's cone stands out of the dark.
        Assert.True(darkCone > 4 * darkCorners + 20, $"cone {darkCone}, dark edges {darkCorners}");
        Assert.Equal(0, Engine.errorCount);
    }
}
