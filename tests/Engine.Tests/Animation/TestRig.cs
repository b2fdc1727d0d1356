/*
 * Builds the skeleton shared by the animation tests and supplies poses and measurements for it.
 * Build creates the bones parent first, with identity rotation and fixed offsets, so tests can
 * work out rest heights by adding them up. Tilt and TiltOf are counterparts: one turns a bone
 * about X, the other reads that angle back.
 */
namespace Wraithwatch.EngineTests.Animation;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>A bare humanoid skeleton (no meshes) with an animator on its top object.</summary>
internal static class TestRig
{
    public static Animator Build(string name = "Model")
    {
        var model = new GameObject(name);
        // Added before any bone exists, so the animator can only find its bones by binding later,
        // when it is used.
        var animator = model.AddComponent<Animator>();
        var root = Bone(HumanBones.Root, model.transform, Vector3.Zero);
        var hips = Bone(HumanBones.Hips, root, new Vector3(0, 1.0f, 0));
        var s1 = Bone(HumanBones.Spine1, hips, new Vector3(0, 0.1f, 0));
        var s2 = Bone(HumanBones.Spine2, s1, new Vector3(0, 0.15f, 0));
        var s3 = Bone(HumanBones.Spine3, s2, new Vector3(0, 0.15f, 0));
        var neck = Bone(HumanBones.Neck, s3, new Vector3(0, 0.15f, 0));
        Bone(HumanBones.Head, neck, new Vector3(0, 0.1f, 0));
        // Right is +X and left is -X. The names are put together from the side letter and have to
        // match the HumanBones constants by which tests and poses look bones up.
        foreach (var (side, x) in new[] { ("R", 1f), ("L", -1f) })
        {
            var clav = Bone("Clavicle_" + side, s3, new Vector3(0.05f * x, 0.12f, 0));
            var shoulder = Bone("Shoulder_" + side, clav, new Vector3(0.15f * x, 0, 0));
            var elbow = Bone("Elbow_" + side, shoulder, new Vector3(0, -0.3f, 0));
            var hand = Bone("Hand_" + side, elbow, new Vector3(0, -0.27f, 0));
            // Only the right hand gets this extra point.
            if (side == "R") Bone(HumanBones.HandPoint, hand, new Vector3(0, -0.08f, 0));
            var thigh = Bone("Thigh_" + side, hips, new Vector3(0.1f * x, -0.05f, 0));
            var knee = Bone("Knee_" + side, thigh, new Vector3(0, -0.45f, 0));
            Bone("Foot_" + side, knee, new Vector3(0, -0.45f, 0));
        }
        return animator;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>
    /// Throws with the bone's name instead of returning null, so a missing bone fails where it is
    /// looked up.
    /// </summary>
    public static Transform Find(Animator a, string bone) => a.transform.FindDeep(bone) ?? throw new InvalidOperationException(bone);

    /// <summary>A pose that turns one bone by a fixed angle about X, to see which state is showing.</summary>
    public static Pose Tilt(string bone, float degrees) => (rig, t, w) => rig.Rotate(bone, degrees, 0, 0, w);

    /// <summary>The angle of a bone's local rotation about X, in degrees (signed).</summary>
    public static float TiltOf(Transform bone)
    {
        // A pure turn about X by an angle has X = sin(half) and W = cos(half), so the arctangent
        // gives half the angle. For 40°: atan2(0.342, 0.940) is 20°, doubled 40°. Y and Z are
        // ignored, so a bone turned about other axes too yields only its X part.
        var q = bone.localRotation;
        return 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
    }
}
