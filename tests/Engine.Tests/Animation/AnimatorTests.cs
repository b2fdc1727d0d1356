/*
 * Checks how an Animator runs controllers: state changes, parameters, clocks, and the poses
 * written to bones. A test builds a skeleton with TestRig, assigns a controller, sets parameters,
 * steps the engine and then reads back state names and bone tilts. Because each state tilts a bone
 * by its own angle, the measured tilt tells which state is showing and how far a fade has come.
 * Parameters are set after the controller is assigned, since a new controller starts with fresh
 * ones. Engine, settings and log are static, so the constructor resets them before each test.
 */
namespace Wraithwatch.EngineTests.Animation;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Core;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    public AnimatorTests()
    {
        // xUnit creates a new instance for each test, so this runs before every one. Without it,
        // log lines and the error count of an earlier test would leak into checks such as the
        // exact count of warnings.
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    // Idle tilts the spine 10°, Walk 40°, Death tilts the head instead; bools and a trigger move between them.
    private static AnimatorController Locomotion(float fade = 0.2f)
    {
        // States come before the transitions that name them, because a transition to or from an
        // unknown state throws. Idle is added first and thereby becomes the default state.
        var c = new AnimatorController("Locomotion");
        c.AddBool("IsMoving").AddTrigger("Death");
        c.AddState("Idle", TestRig.Tilt(HumanBones.Spine1, 10f));
        c.AddState("Walk", TestRig.Tilt(HumanBones.Spine1, 40f));
        c.AddState("Death", TestRig.Tilt(HumanBones.Head, 60f));
        // The fade is in seconds: 0.2 takes 12 frames of 1/60 s.
        c.AddTransition("Idle", "Walk", fade).When("IsMoving", true);
        c.AddTransition("Walk", "Idle", fade).When("IsMoving", false);
        // May restart itself: only the trigger's being consumed keeps Death from restarting every frame.
        c.AddAnyStateTransition("Death", 0f).OnTrigger("Death").ToSelf();
        return c;
    }

    [Fact]
    public void StartsInTheDefaultStateAndPosesTheBones()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        // Assigning a controller does not enter a state yet; the first frame enters the default
        // one and poses the bones.
        Engine.StepFrames(1);
        Assert.Equal("Idle", a.currentStateName);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(10f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Spine1)), 2);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ABoolCrossFadesIntoAnotherStateAndBack()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion(fade: 0.2f);
        var spine = TestRig.Find(a, HumanBones.Spine1);
        Engine.StepFrames(2);

        a.SetBool("IsMoving", true);
        Assert.True(a.GetBool("IsMoving"));
        Engine.StepFrames(6); // 0.1 s into a 0.2 s fade
        // During a fade the current state is already the target, so Walk is reported while the
        // pose is still a mix.
        Assert.True(a.IsInState("Walk"));
        Assert.True(a.isInTransition);
        float mid = TestRig.TiltOf(spine);
        // Halfway between 10° and 40° is 25°. The wide range accepts a fade that is not linear but
        // rejects either end pose.
        Assert.InRange(mid, 15f, 35f);

        // Together with the six frames above this makes 0.3 s, past the end of the 0.2 s fade.
        Engine.StepSeconds(0.2f);
        Assert.False(a.isInTransition);
        Assert.Equal(40f, TestRig.TiltOf(spine), 2);

        a.SetBool("IsMoving", false);
        Engine.StepSeconds(0.3f);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(10f, TestRig.TiltOf(spine), 2);
    }

    [Fact]
    public void ATriggerFiresOnceFromAnyStateAndIsConsumed()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        a.SetBool("IsMoving", true);
        // Longer than the 0.2 s fade, so Walk is fully in before the trigger is set.
        Engine.StepSeconds(0.5f);
        Assert.True(a.IsInState("Walk"));

        a.SetTrigger("Death");
        Assert.True(a.IsTriggerSet("Death"));
        // One frame is enough to take the transition, switch the pose without a fade and clear the
        // trigger.
        Engine.StepFrames(1);
        Assert.True(a.IsInState("Death"));
        Assert.False(a.IsTriggerSet("Death"));
        // A zero fade leaves nothing of Walk: the spine is back at rest, the head tilted.
        Assert.Equal(0f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Spine1)), 2);
        Assert.Equal(60f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Head)), 2);

        // Consumed: the state is not restarted by the old trigger.
        Engine.StepFrames(10);
        // The frame that entered Death counts too: 1 + 10 frames is about 0.183 s. Had the state
        // restarted on the way, its clock would be lower.
        Assert.Equal(11 * Frame, a.currentStateTime, 3);
    }

    [Fact]
    public void ATriggerWaitsUntilAStateCanUseItAndResetTriggerCancelsIt()
    {
        var c = new AnimatorController("Wheel");
        c.AddTrigger("Switch");
        c.AddState("Closed", TestRig.Tilt(HumanBones.Hips, 0f));
        c.AddState("Opening", TestRig.Tilt(HumanBones.Hips, 30f));
        c.AddState("Open", TestRig.Tilt(HumanBones.Hips, 90f));
        c.AddTransition("Closed", "Opening", 0f).OnTrigger("Switch");
        // Opening runs 0.5 s before it may go on, and needs the trigger again.
        c.AddTransition("Opening", "Open", 0f).OnTrigger("Switch").After(0.5f);

        var a = TestRig.Build();
        a.runtimeAnimatorController = c;
        Engine.StepFrames(1);
        // Set only after a frame has run, so the animator is in Closed and the next frame can use
        // the trigger.
        a.SetTrigger("Switch");
        Engine.StepFrames(1);
        Assert.True(a.IsInState("Opening"));

        // The first trigger was used up on entering Opening, so going on takes a second one. It is
        // set early on purpose: after 0.3 s the state is younger than 0.5 s and the trigger stays
        // pending, and after 0.6 s the same trigger opens the way.
        a.SetTrigger("Switch");
        Engine.StepSeconds(0.3f);
        Assert.True(a.IsInState("Opening"));
        Assert.True(a.IsTriggerSet("Switch"));
        Engine.StepSeconds(0.3f);
        Assert.True(a.IsInState("Open"));

        var b = TestRig.Build("Other");
        b.runtimeAnimatorController = c;
        b.SetTrigger("Switch");
        // Cancelled before any frame has seen it, so five frames later the transition out of
        // Closed has still not been taken.
        b.ResetTrigger("Switch");
        Engine.StepFrames(5);
        Assert.True(b.IsInState("Closed"));
    }

    [Fact]
    public void ReplacingTheControllerRestoresRestAndStartsItsDefaultStateWithFreshParameters()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        a.SetBool("IsMoving", true);
        Engine.StepSeconds(0.5f);
        var spine = TestRig.Find(a, HumanBones.Spine1);
        Assert.Equal(40f, TestRig.TiltOf(spine), 2);

        var scream = new AnimatorController("Scream");
        // Declares the same parameter name as the old controller, so the false read below shows a
        // fresh value and not merely a missing parameter.
        scream.AddBool("IsMoving");
        scream.AddState("Screaming", TestRig.Tilt(HumanBones.Head, -20f));
        a.runtimeAnimatorController = scream;
        // At once: the old pose is gone before the new controller has run a frame.
        Assert.Equal(0f, TestRig.TiltOf(spine), 3);
        Assert.False(a.GetBool("IsMoving"));
        // No state is current until the next frame enters the default one.
        Assert.Null(a.currentStateName);

        Engine.StepFrames(1);
        Assert.True(a.IsInState("Screaming"));
        // Screaming poses only the head, so the spine has to stay at the rest restored above.
        Assert.Equal(0f, TestRig.TiltOf(spine), 3);
        Assert.Equal(-20f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Head)), 2);

        // Null is a valid value: it takes the controller away and the head goes back to rest.
        a.runtimeAnimatorController = null;
        Engine.StepFrames(1);
        Assert.Equal(0f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Head)), 3);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    public void OnlyTheUnscaledModeAdvancesWhileTheGameIsPaused(AnimatorUpdateMode mode, bool advances)
    {
        var a = TestRig.Build();
        a.updateMode = mode;
        a.runtimeAnimatorController = Locomotion();

        var c = new AnimatorController("Sway");
        // Writes the state time straight into the hips' X offset, so the distance moved equals the
        // seconds the pose has advanced. The test thus covers the time handed to poses as well as
        // the reported clock.
        c.AddState("Sway", (rig, t, w) => rig.Move(HumanBones.Hips, new Vector3(t, 0, 0), w));
        var b = TestRig.Build("Swayer");
        b.updateMode = mode;
        b.runtimeAnimatorController = c;
        // Lets both animators enter their state before the pause, so the readings below are a
        // valid starting point.
        Engine.StepFrames(1);
        float hipsBefore = TestRig.Find(b, HumanBones.Hips).localPosition.X;
        float before = a.currentStateTime;

        Time.timeScale = 0f;
        Engine.StepSeconds(1f);
        // In unscaled mode a second of stepping adds about 1 s, well over 0.9. The next check is
        // stricter for the normal mode, where even a small advance would fail.
        Assert.Equal(advances, a.currentStateTime > before + 0.9f);
        Assert.Equal(advances, a.currentStateTime > before);
        float moved = TestRig.Find(b, HumanBones.Hips).localPosition.X - hipsBefore;
        if (advances) Assert.Equal(1f, moved, 1);
        else Assert.Equal(0f, moved, 5);
    }

    [Fact]
    public void SpeedScalesTheStateClock()
    {
        var a = TestRig.Build();
        a.speed = 2f;
        a.runtimeAnimatorController = Locomotion();
        // The state clock gains frame time multiplied by speed: 1 s at speed 2 gives 2 s.
        Engine.StepSeconds(1f);
        Assert.Equal(2f, a.currentStateTime, 1);
    }

    [Fact]
    public void ClearingTheRigBindingPutsTheBonesBackAndTheNextFrameBindsAgain()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        Engine.StepFrames(1);
        var spine = TestRig.Find(a, HumanBones.Spine1);
        Assert.True(a.isBound);
        Assert.NotEqual(0f, TestRig.TiltOf(spine), 2);

        // Unbinding writes the rest pose back at once, without a frame, which is why the rotation
        // can be compared with identity exactly.
        a.ClearRigBinding();
        Assert.False(a.isBound);
        Assert.Equal(Quaternion.Identity, spine.localRotation);

        // A bone moved while unbound becomes the new rest: poses are offsets from it.
        spine.localPosition = new Vector3(0, 0.2f, 0);
        Engine.StepFrames(1);
        Assert.True(a.isBound);
        // Idle only rotates the spine, so its position shows the rest in use: 0.2 is the moved
        // value, where the skeleton was built with 0.1.
        Assert.Equal(0.2f, spine.localPosition.Y, 5);
        Assert.Equal(10f, TestRig.TiltOf(spine), 2);
        Assert.Same(spine, a.rig!.Find(HumanBones.Spine1));
    }

    [Fact]
    public void ABoneNoLongerPosedReturnsToRest()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion(fade: 0.1f);
        a.SetTrigger("Death");
        Engine.StepFrames(1);
        var head = TestRig.Find(a, HumanBones.Head);
        Assert.Equal(60f, TestRig.TiltOf(head), 2);

        // Death has no transition leading to another state, so Play is the way out here. Idle does
        // not touch the head, which leaves the animator to undo Death's tilt.
        a.Play("Idle");
        Engine.StepFrames(1);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(Quaternion.Identity, head.localRotation);
        // The 0.1 is the head's offset from the neck as TestRig builds it.
        Assert.Equal(new Vector3(0, 0.1f, 0), head.localPosition);
    }

    [Fact]
    public void PlayStartsAStateFromItsBeginningAndAnUnknownStateIsRefused()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        Engine.StepSeconds(1f);
        Assert.True(a.Play("Walk"));
        // Checked before any frame is stepped: IsMoving is still false, so a further frame could
        // already start the way from Walk back to Idle.
        Assert.Equal(0f, a.currentStateTime);
        Assert.False(a.isInTransition);
        Assert.False(a.Play("Screaming"));
        // A refused Play returns false, logs a message and leaves the current state as it was.
        Assert.True(a.IsInState("Walk"));
        Assert.True(Log.Contains("no state 'Screaming'"));
    }

    [Fact]
    public void AnUnknownParameterIsWarnedOnceAndIgnored()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        a.SetBool("HasTool", true);
        // Repeated so that the count below can show the warning is logged once per name and not
        // once per call.
        a.SetBool("HasTool", true);
        a.SetTrigger("IsMoving"); // a bool, not a trigger
        Assert.False(a.GetBool("HasTool"));
        // Setting a bool through SetTrigger must not change its value; otherwise the animator
        // would start walking in the frames below.
        Assert.False(a.GetBool("IsMoving"));
        Assert.Equal(1, Log.Count("parameter 'HasTool' does not exist"));
        Assert.True(Log.Contains("parameter 'IsMoving' is a Bool, not a Trigger"));
        Engine.StepFrames(2);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void OneControllerDrivesManyAnimatorsIndependently()
    {
        // The controller holds states and transitions, while parameter values and the current
        // state belong to each animator. Setting a's bool must therefore leave b in Idle.
        var shared = Locomotion();
        var a = TestRig.Build("A");
        var b = TestRig.Build("B");
        a.runtimeAnimatorController = shared;
        b.runtimeAnimatorController = shared;
        a.SetBool("IsMoving", true);
        Engine.StepSeconds(0.5f);
        Assert.True(a.IsInState("Walk"));
        Assert.True(b.IsInState("Idle"));
    }

    [Fact]
    public void ADisabledAnimatorHoldsItsPose()
    {
        var a = TestRig.Build();
        a.runtimeAnimatorController = Locomotion();
        Engine.StepFrames(1);
        a.enabled = false;
        // The bool is set, but a disabled animator takes no transitions and writes no pose, so
        // half a second later Idle still shows.
        a.SetBool("IsMoving", true);
        Engine.StepSeconds(0.5f);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(10f, TestRig.TiltOf(TestRig.Find(a, HumanBones.Spine1)), 2);
    }

    [Fact]
    public void ControllerMistakesAreCaughtWhenItIsBuilt()
    {
        var c = new AnimatorController("Broken");
        c.AddBool("IsMoving").AddTrigger("Death");
        c.AddState("Idle", TestRig.Tilt(HumanBones.Hips, 0f));
        Assert.Throws<ArgumentException>(() => c.AddState("Idle", TestRig.Tilt(HumanBones.Hips, 1f)));
        Assert.Throws<ArgumentException>(() => c.AddTransition("Idle", "Walk"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("Run", "Idle"));
        // Death is a trigger and When tests a bool, so the mismatch is refused when the condition
        // is added, not later when it is played.
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition("Idle").When("Death"));
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition("Idle").OnTrigger("Missing"));
        Assert.Throws<ArgumentException>(() => c.AddBool("IsMoving"));
        Assert.Throws<ArgumentException>(() => c.defaultState = "Walk");
        // The refused assignment has changed nothing: the first state added is still the default.
        Assert.Equal("Idle", c.defaultState);
    }
}
