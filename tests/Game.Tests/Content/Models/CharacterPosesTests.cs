/*
 * Plays poses through an animator and checks where the bones end up in world space. Each test
 * starts from an engine the constructor has reset, attaches an animator with a one-state
 * controller, and steps the engine so the pose is applied before any position is read. Two tests
 * use the full humanoid rig. The third gives the animator a model with only hips, to show that a
 * pose copes with bones it cannot find.
 */
namespace Wraithwatch.Game.Tests.Content.Models;

using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Content.Models;

public class CharacterPosesTests
{
    public CharacterPosesTests()
    {
        Engine.Reset();
        Settings.UseMemory();
    }

    private static Animator Playing(Pose pose)
    {
        var model = new GameObject("Model");
        var a = model.AddComponent<Animator>();
        HumanoidRig.Build(model.transform);
        var c = new AnimatorController("One");
        c.AddState("State", pose);
        a.runtimeAnimatorController = c;
        return a;
    }

    /// <summary>
    /// A bone missing from the rig throws with its name here, so a test fails at the lookup instead
    /// of on a null position later.
    /// </summary>
    private static Transform Find(Animator a, string bone) => a.transform.FindDeep(bone) ?? throw new InvalidOperationException(bone);

    [Fact]
    public void ScreamLungeThrowsTheBodyAndHandsTowardWhatTheModelFaces()
    {
        var a = Playing(CharacterPoses.ScreamLunge);
        // The quarter turn makes a forward lunge show up in X, so a pose that ignored the model's
        // heading would fail the X checks below.
        a.transform.rotation = Rotation.Euler(0, 90, 0); // facing +X
        // One frame poses the rig at its new heading before the baseline is read, so the 0.8
        // measured later comes from the lunge and not from the turn.
        Engine.StepFrames(1);
        var hand = Find(a, HumanBones.HandR);
        var hips = Find(a, HumanBones.Hips);
        float handBefore = hand.position.X;
        Engine.StepSeconds(0.5f);
        Assert.True(hips.position.X > 0.5f, $"hips at {hips.position}");
        Assert.True(hand.position.X > handBefore + 0.8f, $"hand at {hand.position}");
        Assert.True(hand.position.Y > 1.2f, "the hands are raised");
    }

    [Fact]
    public void HoverStaysCloseToTheRestPoseAndMovesOverTime()
    {
        var a = Playing(CharacterPoses.Hover);
        var head = Find(a, HumanBones.Head);
        Engine.StepSeconds(0.5f);
        var first = head.position;
        Engine.StepSeconds(1.3f);
        Assert.NotEqual(first, head.position);
        Assert.InRange(head.position.Y, 1.45f, 1.8f);
        Assert.InRange(Find(a, HumanBones.FootR).position.Y, -0.05f, 0.3f);
    }

    [Fact]
    public void PosesSkipBonesAModelDoesNotHave()
    {
        var model = new GameObject("Blob");
        new GameObject(HumanBones.Hips, model.transform);
        var a = model.AddComponent<Animator>();
        var c = new AnimatorController("All");
        c.AddState("All", ProceduralPoses.Combine(ProceduralPoses.Walk, CharacterPoses.HoldTool, CharacterPoses.ScreamLunge, CharacterPoses.Hover));
        a.runtimeAnimatorController = c;
        Engine.StepSeconds(0.5f);
        Assert.Equal(0, Engine.errorCount);
        // Hips is the one bone under this model, so the rig counts 1 although the four combined
        // poses address more.
        Assert.Equal(1, a.rig!.boneCount);
    }
}
