/*
 * Builds the visible body of a humanoid model by hanging simple solids on the bones of a finished
 * rig. Dress covers torso, limbs and feet and leaves head and hands to private helpers, while
 * Holster and Belt are extras a skin calls separately. These methods only queue parts in the kit,
 * so nothing appears until the caller runs kit.Build. A mesh follows one bone rigidly, so a
 * bending joint moves neighbouring parts against each other instead of stretching a surface.
 */
namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>The materials of a dressed body.</summary>
public sealed record Outfit(Material skin, Material top, Material sleeves, Material trousers, Material shoes, Material eyes);

/// <summary>The shared body of the player skins: head, torso, arms and legs on the humanoid rig, in an outfit.</summary>
public static class HumanBody
{
    public static void Dress(ModelKit kit, HumanoidRig rig, Outfit o)
    {
        var p = rig.proportions;
        // Pelvis and belly: trousers below, the top over them.
        kit.Ellipsoid(rig.hips, o.trousers, new Vector3(0, -0.01f, 0), new Vector3(0.165f, 0.11f, 0.11f));
        // Its length follows the rig: with spine2 at 0.14 it runs from 0.05 below this joint to
        // 0.16 above it, 0.02 past Spine_02.
        kit.Limb(rig.spine1, o.top, new Vector3(0, -0.05f, 0), new Vector3(0, p.spine2 + 0.02f, 0), 0.145f, 0.15f, flatten: 0.72f);
        kit.Limb(rig.spine3, o.top, new Vector3(0, -0.1f, 0), new Vector3(0, 0.1f, 0), 0.155f, 0.165f, flatten: 0.68f);
        foreach (var x in new[] { 1f, -1f })
            kit.Ellipsoid(rig.spine3, o.sleeves, new Vector3(0.165f * x, 0.105f, 0), new Vector3(0.065f, 0.06f, 0.065f));

        kit.Limb(rig.neck, o.skin, new Vector3(0, -0.05f, 0), new Vector3(0, p.head + 0.02f, 0), 0.05f, 0.047f, segments: 8);
        Head(kit, rig, o);

        foreach (var (side, x) in new[] { ("R", 1f), ("L", -1f) })
        {
            kit.Limb(rig["Shoulder_" + side], o.sleeves, Vector3.Zero, new Vector3(0, -p.upperArm, 0), 0.056f, 0.047f);
            kit.Limb(rig["Elbow_" + side], o.sleeves, Vector3.Zero, new Vector3(0, -p.forearm + 0.02f, 0), 0.046f, 0.037f);
            Hand(kit, rig["Hand_" + side], o.skin, x);
            kit.Limb(rig["Thigh_" + side], o.trousers, new Vector3(0, 0.02f, 0), new Vector3(0, -p.thigh, 0), 0.08f, 0.058f);
            kit.Limb(rig["Knee_" + side], o.trousers, Vector3.Zero, new Vector3(0, -p.shin + 0.03f, 0), 0.056f, 0.043f);
            var foot = rig["Foot_" + side];
            // The sole meets the ground because the default lengths add up: 0.93 - 0.04 - 0.43 -
            // 0.42 puts the ankle at 0.04, and the box reaches 0.041 below it. Changing hipHeight,
            // thigh or shin alone lifts or sinks the shoes.
            kit.Box(foot, o.shoes, new Vector3(0, -0.006f, 0.045f), new Vector3(0.095f, 0.07f, 0.25f));
            kit.Ellipsoid(foot, o.shoes, new Vector3(0, -0.005f, 0.155f), new Vector3(0.048f, 0.036f, 0.05f), small: true);
        }
    }

    private static void Head(ModelKit kit, HumanoidRig rig, Outfit o)
    {
        var h = rig.head;
        kit.Ellipsoid(h, o.skin, new Vector3(0, 0.1f, 0.005f), new Vector3(0.088f, 0.112f, 0.102f));
        kit.Ellipsoid(h, o.skin, new Vector3(0, 0.035f, 0.035f), new Vector3(0.066f, 0.05f, 0.07f)); // jaw
        kit.Box(h, o.skin, new Vector3(0, 0.085f, 0.105f), new Vector3(0.024f, 0.045f, 0.03f), new Vector3(-12, 0, 0)); // nose
        foreach (var x in new[] { 1f, -1f })
        {
            kit.Ellipsoid(h, o.skin, new Vector3(0.088f * x, 0.095f, 0), new Vector3(0.014f, 0.028f, 0.018f), small: true);
            // The eye's front reaches z 0.1 where the skull's surface lies near 0.098, so moving
            // it back even slightly buries it.
            kit.Ellipsoid(h, o.eyes, new Vector3(0.034f * x, 0.113f, 0.09f), new Vector3(0.015f, 0.012f, 0.01f), small: true);
        }
    }

    private static void Hand(ModelKit kit, Transform hand, Material skin, float x)
    {
        kit.Box(hand, skin, new Vector3(0, -0.045f, 0), new Vector3(0.07f, 0.085f, 0.03f));
        kit.Box(hand, skin, new Vector3(0, -0.1f, 0.006f), new Vector3(0.064f, 0.045f, 0.024f), new Vector3(-15, 0, 0));
        // The thumb. Multiplying by -x puts it on the side facing the body: -X for the right hand,
        // +X for the left.
        kit.Limb(hand, skin, new Vector3(-0.03f * x, -0.025f, 0.015f), new Vector3(-0.04f * x, -0.07f, 0.04f), 0.012f, 0.01f, segments: 6);
    }

    /// <summary>A flashlight in a belt holster, on the hips at the given side.</summary>
    public static void Holster(ModelKit kit, HumanoidRig rig, float x, Material leather, Material metal, Material lens)
    {
        var hips = rig.hips;
        var at = new Vector3(0.175f * x, -0.05f, 0.04f);
        kit.Box(hips, leather, at, new Vector3(0.06f, 0.13f, 0.06f), new Vector3(0, 0, -6f * x), skinned: false);
        // Rotation turns a part about its own centre, not about the holster, so the growing X
        // offsets are what carry the stack outward with the lean.
        kit.Cylinder(hips, metal, at + new Vector3(0.004f * x, 0.1f, 0), 0.022f, 0.08f, new Vector3(0, 0, -6f * x), skinned: false);
        kit.Cylinder(hips, metal, at + new Vector3(0.009f * x, 0.15f, 0), 0.03f, 0.035f, new Vector3(0, 0, -6f * x), skinned: false);
        kit.Cylinder(hips, lens, at + new Vector3(0.011f * x, 0.169f, 0), 0.024f, 0.005f, new Vector3(0, 0, -6f * x), skinned: false);
    }

    /// <summary>A belt: a thin ring round the waist.</summary>
    public static void Belt(ModelKit kit, HumanoidRig rig, Material leather, Material buckle)
    {
        kit.Tube(rig.hips, leather, new Vector3(0, 0.06f, 0), new[] { (0f, 0.168f), (0.045f, 0.168f) }, depth: 0.7f, skinned: false);
        // The belt's front lies at 0.168 * 0.7 = 0.118, inside the buckle's 0.115 to 0.125; change
        // radius or depth and this z must follow.
        kit.Box(rig.hips, buckle, new Vector3(0, 0.083f, 0.12f), new Vector3(0.05f, 0.035f, 0.01f), skinned: false);
    }
}
