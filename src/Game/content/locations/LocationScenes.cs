namespace Wraithwatch.Content.Locations;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.House;
using Wraithwatch.Content.Mission;
using Wraithwatch.Frame;
using Wraithwatch.Location;

/// <summary>
/// Every listed location as a scene built from its plan file, with its two lighting sets. A listed location with no
/// plan file is not registered (so offline play never draws it), and says so in the log with the file's path.
/// </summary>
[Content]
public static class LocationScenes
{
    private static readonly Dictionary<string, HousePlan> plans = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, HouseLighting.Sets> sets = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static void Register()
    {
        foreach (var l in Locations.inOrder)
        {
            var path = LocationFiles.PathOf(l.scene);
            if (!File.Exists(path))
            {
                Log.Warning($"Location {l.scene} (\"{l.displayName}\") has no plan file at {path}: not offered");
                continue;
            }
            string scene = l.scene;
            SceneManager.Register(scene, s => Build(s, scene));
            Lighting(scene).Register();
        }
    }

    /// <summary>Drops the plans and lighting sets read so far (the next use reads the files again).</summary>
    public static void Forget()
    {
        lock (gate)
        {
            plans.Clear();
            sets.Clear();
        }
    }

    /// <summary>Whether the location's plan file is present.</summary>
    public static bool HasPlan(string scene) => File.Exists(LocationFiles.PathOf(scene));

    /// <summary>The location's plan, read from its file once per process (never edit it).</summary>
    internal static HousePlan Plan(string scene)
    {
        lock (gate)
        {
            if (plans.TryGetValue(scene, out var p)) return p;
            var plan = LocationBuilder.Build(LocationFiles.Load(scene));
            var errors = LocationValidator.CheckBuilt(plan, scene + ".json");
            if (errors.Count > 0) throw new LocationFileException(string.Join(Environment.NewLine, errors));
            return plans[scene] = plan;
        }
    }

    /// <summary>The location's lit and dark sets, baked or read from the bake cache on first use.</summary>
    internal static HouseLighting.Sets Lighting(string scene)
    {
        lock (gate)
        {
            if (sets.TryGetValue(scene, out var s)) return s;
            return sets[scene] = new HouseLighting.Sets(() => Plan(scene), scene);
        }
    }

    private static void Build(Scene scene, string name)
    {
        CompileProfiles.Begin(name);
        var plan = Plan(name);
        var lighting = Lighting(name);
        var builder = new HouseBuilder(plan, lighting.Layout(), lighting.onPath, lighting.offPath);
        builder.Build();
        // The building's view from the road gives way to the player's own.
        GameObject.DestroyImmediate(GameObject.Find("Main Camera"));
        // The player starts in the yard; the outdoor zone spans the main doors.
        MissionLevel.Install(plan.start, plan.startYaw, plan.outdoorZoneCentre, plan.outdoorZoneSize, plan.outdoorZoneYaw);
        SceneValidator.Report(scene);
    }
}
