/*
 * Checks how routines wait, nest, stop and fail, and how the frame clock treats stalls. Routines
 * are started on a Host made anew for a test, and write to a log list as they pass their yields.
 * Stepping the engine moves the clocks, so the length and order of the list show how far a routine
 * has come. Game waits follow Time.timeScale and real waits do not.
 */
namespace Wraithwatch.EngineTests.Core;

using System.Collections;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private readonly Host host;
    private readonly List<string> log = new();

    public RoutineTests()
    {
        Engine.Reset();
        host = new GameObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Writes once before the wait and once after it, so two entries mean the routine has finished.
    /// </summary>
    private IEnumerator IWaitGame(float s)
    {
        log.Add("begin");
        yield return new WaitSeconds(s);
        log.Add($"game {Time.time:0.00}");
    }

    private IEnumerator IWaitReal(float s)
    {
        yield return new WaitRealSeconds(s);
        log.Add("real");
    }

    [Fact]
    public void FirstStepRunsAtOnceAndGameSecondsFollowTheScaledClock()
    {
        host.StartRoutine(IWaitGame(1f));
        Assert.Equal(new[] { "begin" }, log);
        // 0.95 is short of the one second wait; the next 0.1 brings the total to 1.05.
        Engine.StepSeconds(0.95f);
        Assert.Single(log);
        Engine.StepSeconds(0.1f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void PausedGameTimeHoldsGameWaitsButNotRealOnes()
    {
        host.StartRoutine(IWaitGame(0.5f));
        host.StartRoutine(IWaitReal(0.5f));
        // At scale 0 the two seconds count for the real wait only. The game wait has to start from
        // nothing afterwards, so 0.6 at scale 1 covers its 0.5.
        Time.timeScale = 0f;
        Engine.StepSeconds(2f);
        Assert.Equal(new[] { "begin", "real" }, log);
        Time.timeScale = 1f;
        Engine.StepSeconds(0.6f);
        Assert.Equal(3, log.Count);
    }

    private IEnumerator IOuter()
    {
        log.Add("outer start");
        // Yielding an enumerator runs it as a nested routine. Its first step runs at once, within
        // the StartRoutine call.
        yield return IInner();
        log.Add("outer end");
    }

    private IEnumerator IInner()
    {
        log.Add("inner start");
        yield return null;
        log.Add("inner end");
    }

    [Fact]
    public void NestedRoutinesRunToTheEndBeforeTheOuterGoesOn()
    {
        host.StartRoutine(IOuter());
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        Engine.Tick(1 / 60f);
        // The outer routine goes on in the same tick in which the inner one ends, with no extra
        // frame between them.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
    }

    [Fact]
    public void ARoutineCanWaitForAnotherRoutineAndForACondition()
    {
        bool flag = false;
        IEnumerator IWaiter()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // The routine returned by StartRoutine can itself be yielded, and "after" comes only
            // once that routine has ended.
            yield return host.StartRoutine(IWaitGame(0.2f));
            log.Add("after");
        }
        host.StartRoutine(IWaiter());
        Engine.StepFrames(5);
        Assert.Empty(log);
        flag = true;
        Engine.StepFrames(2);
        Assert.Equal(new[] { "flag", "begin" }, log);
        Engine.StepSeconds(0.3f);
        Assert.Equal("after", log[^1]);
    }

    [Fact]
    public void StoppingAllOrDeactivatingEndsEveryRoutineOfTheOwner()
    {
        host.StartRoutine(IWaitGame(0.1f));
        host.StartRoutine(IWaitReal(0.1f));
        host.StopAllRoutines();
        Engine.StepSeconds(0.5f);
        Assert.Equal(new[] { "begin" }, log);

        host.StartRoutine(IWaitGame(0.1f));
        // Deactivating ends the routine for good: activating again does not resume it, so only its
        // "begin" is added.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        Engine.StepSeconds(0.5f);
        Assert.Equal(new[] { "begin", "begin" }, log);
        Assert.Equal(0, host.runningRoutineCount);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutinesRunning()
    {
        host.StartRoutine(IWaitGame(0.1f));
        host.enabled = false;
        Engine.StepSeconds(0.3f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void AnErrorInARoutineEndsOnlyThatRoutine()
    {
        IEnumerator IBad()
        {
            // The first yield puts the throw into a later frame, so the engine meets it while
            // stepping and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        host.StartRoutine(IBad());
        host.StartRoutine(IWaitGame(0.2f));
        Engine.StepSeconds(0.4f);
        Assert.Equal(1, Engine.errorCount);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void FrameTimeIsClampedAfterAStall()
    {
        Engine.Tick(5f);
        // Only the frame step is clamped; the real clock below still moves on by the full five
        // seconds.
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
        Assert.Equal(5f, Time.realtimeSinceStartup, 3);
        Time.timeScale = 0.5f;
        Engine.Tick(0.05f);
        // 0.05 at half scale gives 0.025, so the scale applies to the frame's game time.
        Assert.Equal(0.025f, Time.deltaTime, 5);
    }
}
