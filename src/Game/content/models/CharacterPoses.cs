namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Animation;
using static WraithEngine.Animation.HumanBones;

/// <summary>The game's own poses for the humanoid rig: the ghost's drift and kill, a player carrying a tool.</summary>
public static class CharacterPoses
{
    /// <summary>The kill: a lunge toward whatever the model faces, arms reaching, head thrown back, then trembling.</summary>
    public static void ScreamLunge(Rig rig, float t, float w)
    {
        float lunge = ProceduralPoses.Ease(t / 0.35f);
        // High, uneven shaking once the lunge lands.
        float shake = lunge * (MathF.Sin(t * 53f) * 0.6f + MathF.Sin(t * 31f) * 0.4f);
        rig.Move(Hips, new Vector3(0.01f * shake, 0.12f * lunge, 0.7f * lunge), w);
        rig.Rotate(Hips, 6f * lunge, 0, 0, w);
        rig.Rotate(Spine1, 10f * lunge, 0, 0, w);
        rig.Rotate(Spine2, 10f * lunge, 0, 2f * shake, w);
        rig.Rotate(Spine3, 8f * lunge, 0, 0, w);
        rig.Rotate(Neck, -14f * lunge, 0, 0, w);
        rig.Rotate(Head, -22f * lunge + 2f * shake, 4f * shake, 3f * shake, w);
        rig.Rotate(Jaw, 32f * lunge, 0, 0, w);

        // Both arms reach straight at the viewer, hands a little apart, claws bent back.
        rig.Rotate(ClavicleR, 0, 0, 5f * lunge, w);
        rig.Rotate(ClavicleL, 0, 0, -5f * lunge, w);
        rig.Rotate(ShoulderR, -98f * lunge, 0, 7f * lunge + 3f * shake, w);
        rig.Rotate(ShoulderL, -98f * lunge, 0, -7f * lunge - 3f * shake, w);
        rig.Rotate(ElbowR, -18f * lunge, 0, 0, w);
        rig.Rotate(ElbowL, -18f * lunge, 0, 0, w);
        rig.Rotate(HandR, 35f * lunge, 0, 0, w);
        rig.Rotate(HandL, 35f * lunge, 0, 0, w);

        rig.Rotate(ThighR, -25f * lunge, 0, 0, w);
        rig.Rotate(KneeR, 30f * lunge, 0, 0, w);
        rig.Rotate(ThighL, 20f * lunge, 0, 0, w);
        rig.Rotate(KneeL, 25f * lunge, 0, 0, w);
    }

    /// <summary>A ghost's drift: floating a little off the floor, head tilted, arms half raised, slow and uneven.</summary>
    public static void Hover(Rig rig, float t, float w)
    {
        float bob = MathF.Sin(t * MathF.Tau / 2.7f);
        float drift = MathF.Sin(t * MathF.Tau / 6.3f);
        rig.Move(Hips, new Vector3(0, 0.08f + 0.04f * bob, 0), w);
        rig.Rotate(Hips, 0, 4f * drift, 0, w);
        rig.Rotate(Spine1, 6f, 0, 0, w);
        rig.Rotate(Spine3, 8f + 2f * bob, 0, 0, w);
        rig.Rotate(Neck, 10f, 0, 0, w);
        rig.Rotate(Head, -6f, 8f * drift, 16f + 5f * MathF.Sin(t * MathF.Tau / 4.1f), w);
        rig.Rotate(ShoulderR, -18f - 4f * bob, 0, 8f, w);
        rig.Rotate(ShoulderL, -12f + 4f * bob, 0, -10f, w);
        rig.Rotate(ElbowR, -22f, 0, 0, w);
        rig.Rotate(ElbowL, -30f, 0, 0, w);
        rig.Rotate(HandR, 20f, 0, 0, w);
        rig.Rotate(HandL, 25f, 0, 0, w);
        rig.Rotate(ThighR, -6f, 0, 0, w);
        rig.Rotate(KneeR, 14f, 0, 0, w);
        rig.Rotate(ThighL, -2f, 0, 0, w);
        rig.Rotate(KneeL, 10f, 0, 0, w);
        rig.Rotate(FootR, 30f, 0, 0, w);
        rig.Rotate(FootL, 30f, 0, 0, w);
    }

    /// <summary>The right arm held out in front, as when carrying a tool; meant to be combined with another pose.</summary>
    public static void HoldTool(Rig rig, float t, float w)
    {
        rig.Rotate(ShoulderR, -55f, 0, -6f, w);
        rig.Rotate(ElbowR, -40f, 0, 0, w);
        rig.Rotate(HandR, 5f, 0, 0, w);
    }
}
