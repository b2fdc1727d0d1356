/*
 * Checks what poses do to bones, from keyed clips to the procedural walk, fall and idle. The clip
 * test drives a Rig by hand, while the others play a pose through an Animator and step the engine.
 * Expected values are TestRig's rest offsets plus the offset of the pose, because poses are
 * applied relative to rest.
 */
namespace Wraithwatch.EngineTests.Animation;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Objects;

public class PoseTests
{
    public PoseTests()
    {
        Engine.Reset();
        Settings.UseMemory();
    }

    /// <summary>
    /// The controller has a single state and no transitions, so the pose plays from time zero
    /// without interruption and the seconds stepped are the pose's own time.
    /// </summary>
    private static Animator Playing(Pose pose, string name = "Model")
    {
        var c = new AnimatorController("One");
        c.AddState("State", pose);
        var a = TestRig.Build(name);
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void AClipInterpolatesItsKeysLoopsAndHolds()
    {
        var clip = new AnimationClip("Nod", 1f)
            .Rotation(HumanBones.Head, (0f, Vector3.Zero), (0.5f, new Vector3(40, 0, 0)), (1f, Vector3.Zero))
            .Position(HumanBones.Hips, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 1)));
        var rig = new Rig(TestRig.Build().transform);
        var head = rig.Find(HumanBones.Head)!;
        var hips = rig.Find(HumanBones.Hips)!;

        // Begin, sample, apply is one full pose. Repeated calls must not add up: sampling at 0.25
        // and then at 1.25 gives the same 20°.
        void At(float t)
        {
            rig.BeginPose();
            clip.Sample(rig, t, 1f);
            rig.ApplyPose();
        }

        At(0.25f);
        // Time 0.25 is halfway to the 40° key at 0.5, hence 20°. The hips are a quarter of the way
        // to their key at 1, hence 0.25.
        Assert.Equal(20f, TestRig.TiltOf(head), 2);
        Assert.Equal(0.25f, hips.localPosition.Z, 4);
        At(1.25f); // wraps
        Assert.Equal(20f, TestRig.TiltOf(head), 2);
        // The clip moves the hips along Z only, so their rest height of 1 must remain.
        Assert.Equal(1.0f, hips.localPosition.Y, 4);

        clip.loop = false;
        At(3f); // holds the last key
        Assert.Equal(0f, TestRig.TiltOf(head), 2);
        Assert.Equal(1f, hips.localPosition.Z, 4);

        At(0.25f);
        rig.BeginPose();
        // The key at 0.5 is 40°, and a weight of 0.5 leaves 20°.
        clip.Sample(rig, 0.5f, 0.5f); // half weight: half the offset
        rig.ApplyPose();
        Assert.Equal(20f, TestRig.TiltOf(head), 2);
    }

    [Fact]
    public void AClipStateIsPlayedByTheAnimator()
    {
        var clip = new AnimationClip("Lift", 1f, loop: false).Position(HumanBones.Hips, (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)));
        var c = new AnimatorController("Clip");
        c.AddState("Lift", clip);
        var a = TestRig.Build();
        a.runtimeAnimatorController = c;
        Engine.StepSeconds(0.5f);
        // The rest height 1 plus half of the 1 unit lift gives 1.5.
        Assert.Equal(1.5f, TestRig.Find(a, HumanBones.Hips).localPosition.Y, 1);
        // Now 2.5 s into a 1 s clip. Holding the last key gives 1 + 1 = 2, whereas a looping clip
        // would be back at half height.
        Engine.StepSeconds(2f);
        Assert.Equal(2f, TestRig.Find(a, HumanBones.Hips).localPosition.Y, 3);
    }

    [Fact]
    public void WalkSwingsTheLegsOppositeAndTheArmsAgainstThem()
    {
        var a = Playing(ProceduralPoses.Walk);
        Engine.StepSeconds(0.25f); // a quarter cycle: the swing is widest
        float thighR = TestRig.TiltOf(TestRig.Find(a, HumanBones.ThighR));
        float thighL = TestRig.TiltOf(TestRig.Find(a, HumanBones.ThighL));
        float armR = TestRig.TiltOf(TestRig.Find(a, HumanBones.ShoulderR));
        // A negative turn about X swings a hanging limb towards +Z, which is forward, so the right
        // leg leads while the right arm goes back.
        Assert.True(thighR < -20f, $"right thigh {thighR}");
        Assert.True(thighL > 20f, $"left thigh {thighL}");
        Assert.True(armR > 15f, $"right arm {armR}");
        // The right foot is ahead of the left one.
        Assert.True(TestRig.Find(a, HumanBones.FootR).position.Z > TestRig.Find(a, HumanBones.FootL).position.Z + 0.3f);
    }

    [Fact]
    public void DeathFallEndsLyingOnTheBackNearTheFloor()
    {
        var a = Playing(ProceduralPoses.DeathFall);
        Engine.StepSeconds(2f);
        var hips = TestRig.Find(a, HumanBones.Hips);
        var head = TestRig.Find(a, HumanBones.Head);
        // The hips start at height 1, so this range is reached only when the body has come down.
        Assert.InRange(hips.position.Y, 0.05f, 0.25f);
        Assert.InRange(head.position.Y, -0.1f, 0.4f);
        // On its back: the chest faces up.
        Assert.True(Vector3.Dot(TestRig.Find(a, HumanBones.Spine3).forward, Vector3.UnitY) > 0.8f);
        // And it stays down.
        float y = hips.position.Y;
        Engine.StepSeconds(1f);
        Assert.Equal(y, hips.position.Y, 4);
    }


    [Fact]
    public void IdleStaysCloseToTheRestPoseAndMovesOverTime()
    {
        foreach (var pose in new Pose[] { ProceduralPoses.Idle })
        {
            // Removes the previous model and restarts the engine, so each pose in the list is
            // measured from a clean start.
            Engine.Reset();
            var a = Playing(pose);
            var head = TestRig.Find(a, HumanBones.Head);
            Engine.StepSeconds(0.5f);
            var first = head.position;
            Engine.StepSeconds(1.3f);
            Assert.NotEqual(first, head.position);
            // At rest the head is at 1.65, the sum of the offsets from hips to head, and the foot
            // at 0.05. The ranges allow a small sway around both.
            Assert.InRange(head.position.Y, 1.45f, 1.8f);
            Assert.InRange(TestRig.Find(a, HumanBones.FootR).position.Y, -0.05f, 0.3f);
        }
    }

    [Fact]
    public void PosesSkipBonesAModelDoesNotHave()
    {
        var model = new GameObject("Blob");
        // The only bone of this model, placed directly under it without a root. The combined poses
        // also name legs, arms and spine, which must be skipped without an error.
        new GameObject(HumanBones.Hips, model.transform);
        var a = model.AddComponent<Animator>();
        var c = new AnimatorController("All");
        c.AddState("All", ProceduralPoses.Combine(ProceduralPoses.Walk, ProceduralPoses.DeathFall, ProceduralPoses.Idle));
        a.runtimeAnimatorController = c;
        Engine.StepSeconds(0.5f);
        Assert.Equal(0, Engine.errorCount);
        // The rig counts the bones it found in the model, not those the poses ask for.
        Assert.Equal(1, a.rig!.boneCount);
    }
}
