/*
 * Checks the delayed call made by Utils.Shedule and the random pick from a list. The delay tests
 * tie a call to an owner component, step the engine in frames of a sixtieth of a second and count
 * how often the call ran. The call depends on its owner: stopping the owner's routines or
 * deactivating its object drops it.
 */
namespace Wraithwatch.Game.Tests.Frame;

using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;

/// <summary>
/// Adds nothing to Behaviour; Shedule just needs a component to run its routine on.
/// </summary>
public sealed class Owner : Behaviour { }

public class UtilsTests
{
    private const float Step = 1f / 60f;

    public UtilsTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    [Fact]
    public void GameTimeSheduleWaitsWhilePausedAndRunsOnceAfterwards()
    {
        var owner = new GameObject("Ghost").AddComponent<Owner>();
        int calls = 0;
        Utils.Shedule(owner, 1f, () => calls++, realtime: false);

        Time.timeScale = 0f;
        // Three times the delay passes while paused, and none of it counts towards the game-time
        // wait.
        Engine.StepSeconds(3f, Step);
        Assert.Equal(0, calls);

        Time.timeScale = 1f;
        Engine.StepSeconds(0.9f, Step);
        Assert.Equal(0, calls);
        // 0.9 s and 0.2 s make 1.1 s of unpaused time, just past the 1 s delay.
        Engine.StepSeconds(0.2f, Step);
        Assert.Equal(1, calls);
        Engine.StepSeconds(2f, Step);
        Assert.Equal(1, calls);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void RealTimeSheduleRunsWhilePaused()
    {
        var owner = new GameObject("Window").AddComponent<Owner>();
        int calls = 0;
        Time.timeScale = 0f;
        Utils.Shedule(owner, 1f, () => calls++, realtime: true);
        Engine.StepSeconds(0.9f, Step);
        Assert.Equal(0, calls);
        Engine.StepSeconds(0.2f, Step);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StoppingTheOwnersRoutinesCancelsThePendingCall()
    {
        var owner = new GameObject("Ghost").AddComponent<Owner>();
        int calls = 0;
        Utils.Shedule(owner, 0.5f, () => calls++);
        Utils.Shedule(owner, 0.7f, () => calls++);
        Engine.StepSeconds(0.2f, Step);
        // At 0.2 s neither call is due, so one stop has to cancel both.
        owner.StopAllRoutines();
        Engine.StepSeconds(1f, Step);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void DeactivatingTheOwnerCancelsThePendingCall()
    {
        var owner = new GameObject("Ghost").AddComponent<Owner>();
        int calls = 0;
        Utils.Shedule(owner, 0.5f, () => calls++);
        owner.gameObject.SetActive(false);
        // Switching the object back on does not revive the routine that deactivation ended.
        owner.gameObject.SetActive(true);
        Engine.StepSeconds(1f, Step);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RandomPicksEveryElementAndOnlyElementsOfTheList()
    {
        // The fixed seed makes the 300 draws repeatable, so the test can't fail by chance on some
        // runs.
        Rand.InitState(99);
        var list = new List<string> { "a", "b", "c" };
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++) seen.Add(Utils.Random(list));
        Assert.Equal(new HashSet<string> { "a", "b", "c" }, seen);
        Assert.Equal(7, Utils.Random(new[] { 7 }));
    }

    [Fact]
    public void RandomOfAnEmptyListIsAnError()
    {
        Assert.Throws<ArgumentException>(() => Utils.Random(new List<int>()));
    }
}
