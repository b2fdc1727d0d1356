/*
 * Loads a scene into the open game window and turns camera poses into pictures that tests can
 * measure. Open resets the engine, switches off the scene's own cameras, spot lights and canvases,
 * and returns an instance holding its own camera, flashlight and the scene's LightManager. Shot
 * then poses these, steps frames, saves a PNG and reads it back. The static Luma, Corners and Warm
 * reduce such a picture to numbers, so tests compare brightness instead of exact pixels. Engine
 * state is global, so a new Open replaces the scene that an earlier instance was using.
 */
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
using Wraithwatch.Location;
using Wraithwatch.Services;
using Wraithwatch.Game.Tests.Menus;
using Xunit.Abstractions;
using GameContent = Wraithwatch.Content.Content;

/// <summary>
/// A location in the window seen from a camera of the test's own with its flashlight: the player's view and
/// interface are set aside, and nothing lowers the resolution. The pictures land in WRAITHWATCH_SHOTS (or the
/// temp folder).
/// </summary>
internal sealed class LocationShots
{
    /// <summary>
    /// An empty variable counts as unset because the pattern asks for a length above zero. The
    /// value is read once, when the type is initialised.
    /// </summary>
    public static readonly string folder = Environment.GetEnvironmentVariable("WRAITHWATCH_SHOTS") is { Length: > 0 } f
        ? f : Path.Combine(Path.GetTempPath(), "wraithwatch-shots");

    private readonly Camera camera;
    private readonly Light flashlight;
    private readonly LightManager lights;
    private readonly ITestOutputHelper output;

    private LocationShots(Camera camera, Light flashlight, LightManager lights, ITestOutputHelper output)
    {
        this.camera = camera;
        this.flashlight = flashlight;
        this.lights = lights;
        this.output = output;
    }

    /// <summary>The location loaded in the open window, or null (and the reason written) without one.</summary>
    public static LocationShots? Open(GameWindowFixture window, string scene, ITestOutputHelper output)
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
        GameContent.RegisterAll();
        SoundManager.Initialization();
        SceneManager.LoadSceneNow(scene);
        // The scene's cameras and spot lights are switched off before the test's own are created
        // below, so these loops cannot catch the new ones.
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
        // The flashlight is a child of the camera's object, so turning the camera in Shot aims the
        // beam as well.
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        var flashlight = Light.AddSpot(torch, "Flashlight", new Color(1f, 0.94f, 0.82f), intensity: 2.4f, range: 22f, spotAngle: 48f, innerSpotAngle: 26f);
        return new LocationShots(camera, flashlight, GameObject.FindObjectOfType<LightManager>()!, output);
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

    /// <summary>
    /// The weights add up to 1, so the mean stays on the channels' own scale: r 200, g 100, b 50
    /// gives 59.8 + 58.7 + 5.7 = 124.2. The rectangle must lie inside the picture and have an area,
    /// since zero pixels would give NaN.
    /// </summary>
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

    /// <summary>The mean brightness of the picture's four corners, out of the flashlight's cone.</summary>
    public static float Corners(Image img)
    {
        // The picture must be at least 160 pixels each way, or the right and bottom squares would
        // start at negative coordinates.
        int w = img.width, h = img.height;
        return (Luma(img, 0, 0, 160, 160) + Luma(img, w - 160, 0, 160, 160) + Luma(img, 0, h - 160, 160, 160) + Luma(img, w - 160, h - 160, 160, 160)) / 4;
    }

    /// <summary>How many pixels (of every fourth) glow warm, as lit windows do.</summary>
    public static int Warm(Image img)
    {
        int n = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var c = img.GetPixel(x, y);
                // Red must be bright and also lead blue by more than 50, so white light is not
                // counted: r 180, b 90 passes, r 180, b 140 does not.
                if (c.r > 110 && c.r > c.b + 50) n++;
            }
        return n;
    }
}
