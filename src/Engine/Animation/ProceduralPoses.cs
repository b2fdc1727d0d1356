namespace WraithEngine.Animation;

using System.Numerics;
using WraithEngine.Core;
using static WraithEngine.Animation.HumanBones;

/// <summary>
/// Poses computed from time for the standard humanoid rig (<see cref="HumanBones"/>): arms and legs hang along -Y
/// in the rest pose and the model faces +Z. A negative turn about X swings a hanging limb forward; a positive one
/// bends the spine forward. Each adds offsets scaled by its weight, so any two cross-fade.
/// </summary>
public static class ProceduralPoses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Standing: slow breathing, a little sway of the hips and a drifting head.</summary>
    public static void Idle(Rig rig, float t, float w)
    {
        float breathe = MathF.Sin(t * Tau / 3.6f);
        rig.Move(Hips, new Vector3(0, 0.004f * breathe, 0), w);
        rig.Rotate(Hips, 0, 0, 1.2f * MathF.Sin(t * Tau / 5.3f), w);
        rig.Rotate(Spine1, 1.2f * breathe, 0, 0, w);
        rig.Rotate(Spine3, -0.8f * breathe, 0, 0, w);
        rig.Rotate(ClavicleR, 0, 0, 0.8f * breathe, w);
        rig.Rotate(ClavicleL, 0, 0, -0.8f * breathe, w);
        rig.Rotate(ShoulderR, 0, 0, 4f, w);
        rig.Rotate(ShoulderL, 0, 0, -4f, w);
        rig.Rotate(ElbowR, -8f, 0, 0, w);
        rig.Rotate(ElbowL, -8f, 0, 0, w);
        rig.Rotate(Head, 2f * MathF.Sin(t * Tau / 4.3f), 5f * MathF.Sin(t * Tau / 7.1f), 0, w);
    }

    /// <summary>A walking cycle of two steps a second: legs and arms swing opposite, the hips bob and twist.</summary>
    public static void Walk(Rig rig, float t, float w)
    {
        float phase = t * Tau;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        rig.Move(Hips, new Vector3(0, -0.03f * MathF.Abs(s), 0), w);
        rig.Rotate(Hips, 0, 6f * s, 2f * c, w);
        rig.Rotate(Spine1, 4f, 0, 0, w);
        rig.Rotate(Spine2, 0, -5f * s, 0, w);
        rig.Rotate(Head, -3f, 0, 0, w);

        rig.Rotate(ThighR, -28f * s, 0, 0, w);
        rig.Rotate(ThighL, 28f * s, 0, 0, w);
        // A knee bends most while its leg swings through.
        rig.Rotate(KneeR, 8f + 45f * MathF.Max(0f, c), 0, 0, w);
        rig.Rotate(KneeL, 8f + 45f * MathF.Max(0f, -c), 0, 0, w);
        rig.Rotate(FootR, -10f * MathF.Max(0f, c), 0, 0, w);
        rig.Rotate(FootL, -10f * MathF.Max(0f, -c), 0, 0, w);

        rig.Rotate(ShoulderR, 24f * s, 0, 4f, w);
        rig.Rotate(ShoulderL, -24f * s, 0, -4f, w);
        rig.Rotate(ElbowR, -12f - 18f * MathF.Max(0f, -s), 0, 0, w);
        rig.Rotate(ElbowL, -12f - 18f * MathF.Max(0f, s), 0, 0, w);
    }

    /// <summary>Knees give way, then the body falls onto its back and stays there (about 1.2 s).</summary>
    public static void DeathFall(Rig rig, float t, float w)
    {
        float buckle = Ease(t / 0.45f);
        float fall = Ease((t - 0.3f) / 0.8f);
        float crouch = buckle * (1f - fall);
        // Down until the back lies on the floor: the hips end about 0.14 above the ground.
        float rest = rig.RestPosition(Hips).Y;
        float drop = Mathf.LerpUnclamped(0.3f * buckle, MathF.Max(0f, rest - 0.14f), fall);
        rig.Move(Hips, new Vector3(0, -drop, -0.35f * fall), w);
        rig.Rotate(Hips, -86f * fall, 0, 7f * fall, w);

        rig.Rotate(ThighR, -45f * crouch - 10f * fall, 0, 4f * fall, w);
        rig.Rotate(ThighL, -40f * crouch - 4f * fall, 0, -8f * fall, w);
        rig.Rotate(KneeR, 80f * crouch + 18f * fall, 0, 0, w);
        rig.Rotate(KneeL, 75f * crouch + 6f * fall, 0, 0, w);
        rig.Rotate(FootR, -20f * crouch + 25f * fall, 0, 0, w);
        rig.Rotate(FootL, -20f * crouch + 20f * fall, 0, 0, w);

        rig.Rotate(Spine1, 14f * crouch - 4f * fall, 0, 0, w);
        rig.Rotate(Spine3, 6f * crouch, 0, 0, w);
        rig.Rotate(Head, 15f * crouch - 12f * fall, 28f * fall, 0, w);

        rig.Rotate(ShoulderR, -30f * crouch - 10f * fall, 0, 55f * fall, w);
        rig.Rotate(ShoulderL, -30f * crouch, 0, -40f * fall, w);
        rig.Rotate(ElbowR, -20f * crouch - 25f * fall, 0, 0, w);
        rig.Rotate(ElbowL, -20f * crouch - 10f * fall, 0, 0, w);
    }




    /// <summary>Several poses played together at the same time and weight (their offsets add up).</summary>
    public static Pose Combine(params Pose[] poses) => (rig, t, w) =>
    {
        foreach (var p in poses) p(rig, t, w);
    };

    /// <summary>Smooth 0 to 1 over x in 0..1 (clamped), for poses that ease in.</summary>
    public static float Ease(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
