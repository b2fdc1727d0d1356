namespace Wraithwatch.Bench.Location;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Content;
using Wraithwatch.Location;
using EColor = WraithEngine.Rendering.Color;

/// <summary>
/// A location as the render benchmarks see it: Velmor_Map_3 (or the one named) loaded in an open window, the dark set, one camera of
/// our own with the flashlight on it (the player's camera, its flashlight, the interface and the optimizer set
/// aside, so everything is at render scale 1), and the views the benchmarks look from.
/// </summary>
internal static class HouseBenchScene
{
    public const int Width = 1280, Height = 720;

    public static readonly (string name, Vector3 position, Vector3 target)[] views =
    {
        ("yard", new Vector3(-8.5f, 1.7f, -14.5f), new Vector3(0.5f, 3.6f, 4f)),
        ("hall", new Vector3(0.6f, 1.6f, 0.7f), new Vector3(-0.2f, 1.9f, 9f)),
        ("living", new Vector3(-2.1f, 1.6f, 0.9f), new Vector3(-7f, 1.2f, 4.5f)),
    };

    /// <summary>The location the render benchmarks look at ("house_render:Velmor4"); the house when none is named.</summary>
    public static string scene = VelmorMap3.Name;

    /// <summary>
    /// The views of the loaded location: the house's own three, or for another location the yard from the road and
    /// its first two rooms from a corner, found from the rooms themselves.
    /// </summary>
    public static (string name, Vector3 position, Vector3 target)[] Views()
    {
        if (scene == VelmorMap3.Name) return views;
        var rooms = GameObject.FindObjectsOfType<Room>(includeInactive: true).Where(r => r.GetNavigationPoints().Count > 0).ToList();
        var indoor = rooms.Where(r => r.canBeGhosted && r.bounds.size.Y < 8f).OrderBy(r => r.gameObject.name, StringComparer.Ordinal).Take(2).ToList();
        var all = rooms[0].bounds;
        foreach (var r in rooms) all.Encapsulate(r.bounds);
        var list = new List<(string, Vector3, Vector3)> { ("yard", new Vector3(all.center.X - 8f, 1.7f, all.min.Z - 12f), all.center + new Vector3(0, 1.5f, 0)) };
        foreach (var r in indoor)
        {
            var b = r.bounds;
            float floor = b.min.Y + 0.05f;
            list.Add((r.gameObject.name, new Vector3(b.min.X + 0.6f, floor + 1.6f, b.min.Z + 0.6f), new Vector3(b.max.X - 0.5f, floor + 1.1f, b.max.Z - 0.5f)));
        }
        return list.ToArray();
    }

    public static Camera Load()
    {
        Settings.UseMemory();
        Content.RegisterAll();
        Physics.Install();
        Navigation.Install();
        SceneManager.LoadSceneNow(scene);
        foreach (var c in Camera.allCameras) c.enabled = false;
        foreach (var l in GameObject.FindObjectsOfType<Light>()) if (l.type == LightType.Spot) l.enabled = false;
        foreach (var c in GameObject.FindObjectsOfType<UICanvas>()) c.gameObject.SetActive(false);
        foreach (var g in GameObject.FindObjectsOfType<GraphicsOptomizer>()) g.enabled = false;
        RenderSettings.renderScale = 1f;
        var lights = GameObject.FindObjectOfType<LightManager>()!;
        lights.isLightAvailable = true;
        lights.SetLighting(false);
        var cam = new GameObject("[Bench Camera]") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 90f;
        cam.clearColor = RenderSettings.fogColor;
        var torch = new GameObject("Flashlight", cam.transform).AddComponent<Light>();
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        torch.type = LightType.Spot;
        torch.kind = "Flashlight";
        torch.color = new EColor(1f, 0.94f, 0.82f);
        torch.intensity = 2.4f;
        torch.range = 22f;
        torch.spotAngle = 48f;
        torch.innerSpotAngle = 26f;
        return cam;
    }

    /// <summary>Puts the camera at a view and lets the scene settle there (details near the view shown, and so on).</summary>
    public static void LookFrom(Camera cam, Vector3 position, Vector3 target)
    {
        cam.transform.position = position;
        cam.transform.LookAt(target);
        for (int i = 0; i < 60; i++) WraithEngine.Core.Engine.Tick(1f / 60f);
    }
}
