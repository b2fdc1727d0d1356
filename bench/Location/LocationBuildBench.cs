/*
 * Times scene loads without opening a window and reports medians in milliseconds, plus ratios to
 * the house. Run walks the locations in order, and for each round calls Build twice on one new
 * folder, so the first load has to bake and the second can reuse what the first left there. Build
 * resets shared static state before each load, so the two calls must stay in that order and cannot
 * overlap.
 */
namespace Wraithwatch.Bench.Location;

using System.Diagnostics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using Wraithwatch.Content;
using Wraithwatch.Content.Locations;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Location;

/// <summary>
/// Each location's scene build headless: cold (its plan read, its light maps and both lighting sets baked into an
/// empty bake cache) and warm (the same, the bakes found in the cache), beside Velmor_Map_3's.
/// </summary>
[Benchmark("location_build", "each location's scene build, cold bake and warm cache, and its ratio to Velmor_Map_3's")]
public static class LocationBuildBench
{
    private const int Rounds = 3;

    public static void Run(BenchOutput output)
    {
        var cache = Directory.CreateTempSubdirectory("ww-location-build-").FullName;
        var warm = new Dictionary<string, double>();
        var cold = new Dictionary<string, double>();
        try
        {
            foreach (var l in Locations.inOrder)
            {
                if (!LocationScenes.HasPlan(l.scene))
                {
                    output.Report($"{l.scene}_no_plan_file", 1, "flag");
                    continue;
                }
                var colds = new List<double>();
                var warms = new List<double>();
                for (int round = 0; round < Rounds; round++)
                {
                    // A folder per scene and round keeps every first build cold; sharing one
                    // across rounds would let round 1 find the bakes of round 0.
                    var folder = Path.Combine(cache, $"{l.scene}-{round}");
                    Directory.CreateDirectory(folder);
                    colds.Add(Build(l.scene, folder));
                    // Read before the warm build below, which goes through the same static
                    // counters.
                    int baked = BakeCache.misses;
                    warms.Add(Build(l.scene, folder));
                    if (round == 0)
                    {
                        output.Report($"{l.scene}_cold_bakes", baked, "count");
                        output.Report($"{l.scene}_warm_cache_hits", BakeCache.hits, "count");
                    }
                }
                cold[l.scene] = Median(colds);
                warm[l.scene] = Median(warms);
                output.Report($"{l.scene}_build_cold", cold[l.scene], "ms");
                output.Report($"{l.scene}_build_warm", warm[l.scene], "ms");
            }
            // Without a plan for the house there is no baseline, so the ratios are left out. A
            // scene at 900 ms against 600 ms for the house reports 1.5.
            if (cold.TryGetValue(VelmorMap3.Name, out var houseCold))
                foreach (var (scene, ms) in cold)
                {
                    if (scene == VelmorMap3.Name) continue;
                    output.Report($"{scene}_cold_to_house", ms / houseCold, "x");
                    output.Report($"{scene}_warm_to_house", warm[scene] / warm[VelmorMap3.Name], "x");
                }
        }
        finally
        {
            Engine.Reset();
            try { Directory.Delete(cache, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Milliseconds to load the scene from nothing read (the bakes kept under the folder).</summary>
    private static double Build(string scene, string folder)
    {
        Engine.Reset();
        Settings.UseMemory();
        LocationScenes.Forget();
        Content.RegisterAll();
        Physics.Install();
        Navigation.Install();
        Assets.ClearCache();
        BakeCache.folder = folder;
        // The clock starts after the resets and registration, so only the scene load is timed.
        var sw = Stopwatch.StartNew();
        SceneManager.LoadSceneNow(scene);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        // With three rounds this is index 1, the middle value, so one slow run does not shift the
        // result. An even count would give the upper of the two middle values, and an empty list
        // throws.
        return s[s.Count / 2];
    }
}
