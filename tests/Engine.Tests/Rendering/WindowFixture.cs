/*
 * Supplies the window tests with one shared Raylib window and a standard room to draw. xUnit
 * builds the fixture once for the "Window" collection and hands it to the test classes marked with
 * that name. A test calls Begin first and returns at once if it gives false; otherwise it fills
 * the reset world, often through TestRoom, and draws frames. The renderer object is the same from
 * test to test, so a test that changes its settings must put them back.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Xunit.Abstractions;

/// <summary>
/// One real window for all window tests (Raylib allows one a process). Without a display the tests return early,
/// unless WRAITHWATCH_REQUIRE_DISPLAY=1 (CI), where a missing window fails them.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    public RaylibRenderer? renderer { get; }
    /// <summary>
    /// Set only when no window was opened, and then printed by Begin for each test that is left
    /// out.
    /// </summary>
    public string? skipReason { get; }

    public WindowFixture()
    {
        // When a display is required the early return is passed over, so opening the window is
        // tried even with DISPLAY unset.
        bool required = Environment.GetEnvironmentVariable("WRAITHWATCH_REQUIRE_DISPLAY") == "1";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !required)
        {
            skipReason = "no DISPLAY: window tests skipped (run under xvfb-run, or set WRAITHWATCH_REQUIRE_DISPLAY=1 to require them)";
            Console.WriteLine(skipReason);
            return;
        }
        renderer = RaylibWindow.Open(Width, Height, "Wraithwatch render tests");
    }

    /// <summary>A fresh world drawing into the shared window; false (with the reason printed) when there is no display.</summary>
    public bool Begin(ITestOutputHelper output)
    {
        if (renderer == null)
        {
            output.WriteLine(skipReason);
            Console.WriteLine(skipReason);
            return false;
        }
        // Reset comes first, so that nothing it does to the engine's state can undo the two
        // assignments after it.
        Engine.Reset();
        Engine.headless = false;
        Engine.renderer = renderer;
        return true;
    }

    /// <summary>
    /// xUnit calls this once, after the last test of the collection, also when no window was
    /// opened.
    /// </summary>
    public void Dispose() => RaylibWindow.Close();
}

/// <summary>
/// The class stays empty: it only ties the name to the fixture. Classes of one collection run one
/// after another, so two tests never draw into the window at once.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A small dark room: floor, walls, boxes, fog, a spot light from the camera and two dim point lights.</summary>
public static class TestRoom
{
    /// <summary>
    /// Changes the global RenderSettings as well as adding objects, so it belongs after Begin.
    /// There are seven static boxes in two materials under "room", a count that the batching test
    /// relies on.
    /// </summary>
    public static Camera Build(bool flashlight = true)
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.02f, 0.02f, 0.03f);
        RenderSettings.fogStartDistance = 2f;
        RenderSettings.fogEndDistance = 18f;
        RenderSettings.ambientLight = new Color(0.03f, 0.03f, 0.04f);

        var plaster = new Material("plaster", new Color(0.75f, 0.72f, 0.65f));
        var wood = new Material("wood", new Color(0.45f, 0.3f, 0.2f)) { smoothness = 0.3f };
        var room = new GameObject("room");
        // Slabs are 0.1 thick and set 0.05 outward, so the inner faces lie at round numbers: floor
        // at y = 0, ceiling at 3, side walls at x = -4 and 4, back wall at z = 6.
        Box(room, "floor", new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 12), wood);
        Box(room, "ceiling", new Vector3(0, 3.05f, 0), new Vector3(8, 0.1f, 12), plaster);
        Box(room, "back wall", new Vector3(0, 1.5f, 6.05f), new Vector3(8, 3, 0.1f), plaster);
        Box(room, "left wall", new Vector3(-4.05f, 1.5f, 0), new Vector3(0.1f, 3, 12), plaster);
        Box(room, "right wall", new Vector3(4.05f, 1.5f, 0), new Vector3(0.1f, 3, 12), plaster);
        Box(room, "crate", new Vector3(-2f, 0.5f, 3f), Vector3.One, wood);
        Box(room, "crate 2", new Vector3(2.2f, 0.4f, 4f), new Vector3(0.8f, 0.8f, 0.8f), wood);

        AddLight("lamp 1", new Vector3(-3f, 2.5f, 5f), LightType.Point, new Color(1f, 0.7f, 0.4f), 0.5f, 3f);
        AddLight("lamp 2", new Vector3(3f, 2.5f, -1f), LightType.Point, new Color(0.4f, 0.5f, 1f), 0.4f, 3f);

        var camGo = new GameObject("camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 1.6f, -4f);
        camGo.transform.eulerAngles = new Vector3(8, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        // Clearing to the fog colour lets distant surfaces fade into the same shade as the empty
        // view.
        cam.clearColor = RenderSettings.fogColor;
        if (flashlight)
        {
            // As a child of the camera without an offset of its own, the light shines along the
            // view and lights the middle of the picture.
            var f = new GameObject("flashlight", camGo.transform).AddComponent<Light>();
            f.type = LightType.Spot;
            f.kind = "Flashlight";
            f.color = new Color(1f, 0.95f, 0.85f);
            f.intensity = 2.2f;
            f.range = 16f;
            f.spotAngle = 40f;
            f.innerSpotAngle = 22f;
        }
        return cam;
    }

    /// <summary>
    /// Position is in world space, but size is the local scale of a unit box, so it equals the
    /// world size only under an unscaled parent. The box is static by default; a test that wants it
    /// left out of batching clears isStatic afterwards.
    /// </summary>
    public static MeshRenderer Box(GameObject parent, string name, Vector3 position, Vector3 size, Material m)
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, name, parent.transform, m);
        go.transform.position = position;
        go.transform.localScale = size;
        var r = go.GetComponent<MeshRenderer>()!;
        r.isStatic = true;
        return r;
    }

    public static Light AddLight(string name, Vector3 position, LightType type, Color color, float intensity, float range)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var l = go.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        return l;
    }
}
