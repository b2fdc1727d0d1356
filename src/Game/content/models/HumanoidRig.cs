namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using static WraithEngine.Animation.HumanBones;

/// <summary>Lengths of a humanoid rig, in metres; the defaults are an adult of about 1.75 m.</summary>
public sealed record HumanoidProportions
{
    public float hipHeight = 0.93f;
    public float spine1 = 0.08f, spine2 = 0.14f, spine3 = 0.14f;
    public float neck = 0.16f, head = 0.08f;
    public float clavicleHeight = 0.12f, clavicleOut = 0.04f, shoulderOut = 0.15f;
    public float upperArm = 0.29f, forearm = 0.26f, hand = 0.09f;
    public float hipOut = 0.095f, thigh = 0.43f, shin = 0.42f;
    /// <summary>Forward bend of the upper back in the rest pose (degrees); the neck and arms straighten against it.</summary>
    public float hunch;
}

/// <summary>
/// The standard humanoid skeleton under a model root: "Root/Hips/Spine_01/Spine_02/Spine_03" with the neck and
/// head, both arms ("Clavicle/Shoulder/Elbow/Hand", the right hand holding "HandPoint") and both legs
/// ("Thigh/Knee/Foot"). Arms and legs hang along -Y and the model faces +Z, as the procedural poses expect.
/// </summary>
public sealed class HumanoidRig
{
    /// <summary>Where a held tool hangs, relative to the skin's top object.</summary>
    public const string HandPointPath = "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R/Hand_R/HandPoint";

    private readonly Dictionary<string, Transform> bones = new(StringComparer.Ordinal);

    public HumanoidProportions proportions { get; }
    public Transform this[string bone] => bones[bone];

    public Transform root => bones[Root];
    public Transform hips => bones[Hips];
    public Transform spine1 => bones[Spine1];
    public Transform spine2 => bones[Spine2];
    public Transform spine3 => bones[Spine3];
    public Transform neck => bones[Neck];
    public Transform head => bones[Head];
    public Transform handPoint => bones[HandPoint];

    private HumanoidRig(HumanoidProportions p) { proportions = p; }

    /// <summary>Builds the bones under the model's top object.</summary>
    public static HumanoidRig Build(Transform model, HumanoidProportions? proportions = null)
    {
        var p = proportions ?? new HumanoidProportions();
        var rig = new HumanoidRig(p);
        var root = rig.Bone(Root, model, Vector3.Zero);
        var hips = rig.Bone(Hips, root, new Vector3(0, p.hipHeight, 0));
        var s1 = rig.Bone(Spine1, hips, new Vector3(0, p.spine1, 0));
        var s2 = rig.Bone(Spine2, s1, new Vector3(0, p.spine2, 0), p.hunch * 0.4f);
        var s3 = rig.Bone(Spine3, s2, new Vector3(0, p.spine3, 0), p.hunch * 0.6f);
        var neck = rig.Bone(Neck, s3, new Vector3(0, p.neck, 0), -p.hunch * 0.5f);
        rig.Bone(Head, neck, new Vector3(0, p.head, 0), -p.hunch * 0.45f);
        foreach (var (side, x) in new[] { ("R", 1f), ("L", -1f) })
        {
            // Arms hang straight down even from a bent back.
            var clav = rig.Bone("Clavicle_" + side, s3, new Vector3(p.clavicleOut * x, p.clavicleHeight, 0), -p.hunch);
            var shoulder = rig.Bone("Shoulder_" + side, clav, new Vector3(p.shoulderOut * x, 0, 0));
            var elbow = rig.Bone("Elbow_" + side, shoulder, new Vector3(0, -p.upperArm, 0));
            var hand = rig.Bone("Hand_" + side, elbow, new Vector3(0, -p.forearm, 0));
            if (side == "R") rig.Bone(HandPoint, hand, new Vector3(0, -p.hand * 0.6f, 0.02f));
            var thigh = rig.Bone("Thigh_" + side, hips, new Vector3(p.hipOut * x, -0.04f, 0));
            var knee = rig.Bone("Knee_" + side, thigh, new Vector3(0, -p.thigh, 0));
            rig.Bone("Foot_" + side, knee, new Vector3(0, -p.shin, 0));
        }
        return rig;
    }

    private Transform Bone(string name, Transform parent, Vector3 local, float bendX = 0f)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = local;
        if (bendX != 0f) t.localRotation = Rotation.Euler(bendX, 0, 0);
        bones[name] = t;
        return t;
    }
}
