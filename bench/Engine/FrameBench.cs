/*
 * Builds a scene of turning objects and running routines, ticks the engine 3,000 times with a
 * fixed step, and reports the tick times and the memory allocated. Spinner supplies work in each
 * frame and Pulser a routine that wakes after different kinds of wait; the scene callback in Run
 * places both under 100 parents. The object and routine counts come from the live scene, so they
 * must be read before the closing reset.
 */
namespace Wraithwatch.Bench.Engine;

using System.Collections;
using System.Diagnostics;
using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.Scenes;

/// <summary>Headless frame time of a busy scene: 2,000 objects (half of them updating) and 500 routines.</summary>
[Benchmark("frame", "headless frame time: 2,000 objects, 1,000 updating behaviours, 500 running routines")]
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed;
        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime);
    }

    private sealed class Pulser : Behaviour
    {
        public int ticks;
        protected override void Start() => StartRoutine(IPulse());

        private IEnumerator IPulse()
        {
            while (true)
            {
                ticks++;
                // Cycles through three waits by count: tick 1 waits 0.05 s, tick 2 waits two
                // frames, tick 3 yields null, and tick 4 waits 0.05 s again.
                yield return (ticks % 3) switch
                {
                    0 => null,
                    1 => new WaitSeconds(0.05f),
                    _ => new WaitFrames(2),
                };
            }
        }
    }

    public static void Run(BenchOutput output)
    {
        WraithEngine.Core.Engine.Reset();
        SceneManager.Register("Bench", _ =>
        {
            for (int group = 0; group < 100; group++)
            {
                var parent = new GameObject($"Group {group}");
                parent.transform.position = new Vector3(group % 10, 0, group / 10);
                // A parent and 19 children make 20 objects, so 100 groups give 2,000. Even indices
                // 0 to 18 give 10 spinners a group, and indices 0 to 4 give 5 pulsers.
                for (int i = 0; i < 19; i++)
                {
                    var go = new GameObject($"Item {i}", parent.transform);
                    go.transform.localPosition = new Vector3(0, i * 0.1f, 0);
                    if (i % 2 == 0) go.AddComponent<Spinner>().speed = 1f + i;
                    if (i < 5) go.AddComponent<Pulser>();
                }
            }
        });
        SceneManager.LoadSceneNow("Bench");
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) WraithEngine.Core.Engine.Tick(dt); // warm up
        const int frames = 3000;
        var samples = new double[frames];
        var sw = new Stopwatch();
        // Read after the sample array and the stopwatch exist, so their memory is not charged to
        // the frames. Allocations on other threads are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            WraithEngine.Core.Engine.Tick(dt);
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        int objects = GameObject.FindObjectsOfType<Transform>().Count;
        int routines = GameObject.FindObjectsOfType<Pulser>().Sum(p => p.runningRoutineCount);
        output.Report("objects", objects, "count");
        output.Report("routines", routines, "count");
        output.Report("frame_median", samples[frames / 2], "ms");
        // Relies on the sort above: index 2850 of 3,000 has 95% of the samples before it.
        output.Report("frame_p95", samples[(int)(frames * 0.95)], "ms");
        output.Report("alloc_per_frame", allocated / (double)frames, "bytes");
        WraithEngine.Core.Engine.Reset();
    }
}
