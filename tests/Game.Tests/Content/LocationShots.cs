namespace Wraithwatch.Game.Tests.Content;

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
using Wraithwatch.Content;
using Wraithwatch.Location;
using Wraithwatch.Services;
using Xunit.Abstractions;

/// <summary>
/// A location loaded in the test window and seen from a camera of the test's own with a flashlight (the player's
/// view, the interface and the optimizer set aside). The pictures land in WRAITHWATCH_SHOTS (or the temp folder).
/// </summary>
internal sealed class LocationShots
{
    public static readonly string folder = Environment.GetEnvironmentVariable("WRAITHWATCH_SHOTS") is { Length: > 0 } f
        ? f : Path.Combine(Path.GetTempPath(), "wraithwatch-shots");

    private readonly ITestOutputHelper output;
    private readonly Camera camera;
    private readonly Light flashlight;
    private readonly LightManager lights;

    private LocationShots(ITestOutputHelper output, Camera camera, Light flashlight, LightManager lights)
    {
        this.output = output;
        this.camera = camera;
        this.flashlight = flashlight;
        this.lights = lights;
    }

    /// <summary>The scene in the window, or null (and the reason written) when there is no window.</summary>
    public static LocationShots? Open(Menus.GameWindowFixture window, ITestOutputHelper output, string scene)
    {
        if (!window.open)
        {
            output.WriteLine(window.skipReason);
            return null;
        }
        Engine.Reset();
        Engine.headless = false;
        Engine.renderer = RaylibWindow.renderer!;
        Settings.UseMemory();
        Physics.Install();
        Navigation.Install();
        Content.RegisterAll();
        SoundManager.Initialization();
        SceneManager.LoadSceneNow(scene);
        foreach (var c in Camera.allCameras) c.enabled = false;
        foreach (var l in GameObject.FindObjectsOfType<Light>()) if (l.type == LightType.Spot) l.enabled = false;
        foreach (var c in GameObject.FindObjectsOfType<UICanvas>()) c.gameObject.SetActive(false);
        foreach (var g in GameObject.FindObjectsOfType<GraphicsOptomizer>()) g.enabled = false;
        RenderSettings.renderScale = 1f;
        var go = new GameObject("[Shot Camera]") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 90f;
        camera.clearColor = RenderSettings.fogColor;
        var torch = new GameObject("Flashlight", go.transform);
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        var flashlight = Light.AddSpot(torch, "Flashlight", new Color(1f, 0.94f, 0.82f), intensity: 2.4f, range: 22f, spotAngle: 48f, innerSpotAngle: 26f);
        return new LocationShots(output, camera, flashlight, GameObject.FindObjectOfType<LightManager>()!);
    }

    public Image Shot(string name, bool lit, bool torch, Vector3 at, Vector3 lookAt)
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

    public static float Luma(Image img, int x0, int y0, int w, int h)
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

    /// <summary>The mean brightness of the four corners, 160 pixels square: away from a flashlight's cone.</summary>
    public static float Corners(Image img) =>
        (Luma(img, 0, 0, 160, 160) + Luma(img, img.width - 160, 0, 160, 160) + Luma(img, 0, img.height - 160, 160, 160) + Luma(img, img.width - 160, img.height - 160, 160, 160)) / 4;

    /// <summary>The middle of the picture, where the flashlight's cone falls.</summary>
    public static float Cone(Image img) => Luma(img, img.width / 2 - 120, img.height / 2 - 80, 240, 160);

    /// <summary>Pixels (every second one each way) that glow warm: red well above blue.</summary>
    public static int Warm(Image img, int red = 110, int overBlue = 50)
    {
        int n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var c = img.GetPixel(x, y);
                if (c.r > red && c.r > c.b + overBlue) n++;
            }
        return n;
    }
}
