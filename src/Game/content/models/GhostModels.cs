namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content;
using static Wraithwatch.Content.Models.ModelKit;

/// <summary>
/// The ghosts' bodies, as templates "GhostModels/Wraith", "GhostModels/Shade" and "GhostModels/Hag" (the ghost
/// profiles name them). Each stands on the humanoid rig so the same poses drive it, with its body as skinned
/// meshes (what the avatar hides and shows), rags, hair and glows as plain meshes, and an animator with the
/// ghost's idle controller.
/// </summary>
[Content]
public static class GhostModels
{
    public const string Folder = "GhostModels";
    public const string Wraith = Folder + "/Wraith";
    public const string Shade = Folder + "/Shade";
    public const string Hag = Folder + "/Hag";

    public static readonly string[] all = { Wraith, Shade, Hag };

    public static void Register()
    {
        Template.Register(Wraith, () => Build("Wraith", wraithProportions, DressWraith));
        Template.Register(Shade, () => Build("Shade", shadeProportions, DressShade));
        Template.Register(Hag, () => Build("Hag", hagProportions, DressHag));
    }

    private static GameObject Build(string name, HumanoidProportions proportions, Action<ModelKit, HumanoidRig> dress)
    {
        var model = new GameObject(name);
        var rig = HumanoidRig.Build(model.transform, proportions);
        var kit = new ModelKit($"{Folder}/{name}");
        dress(kit, rig);
        kit.Build();
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = ModelAnimators.Load(ModelAnimators.GhostIdlePath);
        return model;
    }

    // Pieces ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Cloth panels hung in a ring (or part of one) round a point of a bone, each facing out and flaring by
    /// <paramref name="flare"/> degrees; <paramref name="fromDeg"/>..<paramref name="toDeg"/> is the arc, 0 at the front.
    /// No panel, ragged points included, hangs lower than <paramref name="length"/> below the ring.
    /// </summary>
    private static void Ring(ModelKit kit, Transform bone, Material m, Vector3 centre, float radius, int count,
        float topWidth, float bottomWidth, float length, float flare, int seed, float fromDeg = 0f, float toDeg = 360f, float depth = 1f)
    {
        bool full = MathF.Abs(toDeg - fromDeg) >= 359.9f;
        for (int i = 0; i < count; i++)
        {
            float f = full ? (float)i / count : count == 1 ? 0.5f : (float)i / (count - 1);
            float deg = fromDeg + (toDeg - fromDeg) * f;
            float rad = deg * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
            // Uneven lengths, so the hem is ragged all round; the hem's points reach a quarter further.
            float len = length * (0.72f + 0.28f * Noise(seed + i * 7)) / 1.27f;
            var mesh = Shapes.Panel(topWidth, bottomWidth, len, 0.03f, seed + i, rows: 2, teeth: 2);
            var rot = Rotation.Euler(-flare * (0.8f + 0.4f * Noise(seed + i * 3)), deg, 0);
            var at = centre + new Vector3(dir.X * radius, 0, dir.Z * radius * depth);
            kit.Add(bone, m, mesh, at, rot, Vector3.One, skinned: false);
        }
    }

    // Claw-like fingers: strands from the hand's end curling forward.
    private static void Claws(ModelKit kit, Transform hand, Material m, float palmEnd, float length, float spread, int seed)
    {
        for (int f = 0; f < 4; f++)
        {
            float x = (f - 1.5f) * spread;
            var path = new List<Vector3>();
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                path.Add(new Vector3(x * (1f + 0.4f * t), -palmEnd - length * t, 0.06f * length * t * t * 6f * (0.8f + 0.3f * Noise(seed + f))));
            }
            kit.Add(hand, m, Shapes.Strand(path, 0.009f, 0.0025f, 4), Matrix4x4.Identity, skinned: true);
        }
        var thumb = new List<Vector3> { new(-0.02f, -0.02f, 0.015f), new(-0.035f, -0.05f, 0.04f), new(-0.035f, -0.08f, 0.06f) };
        kit.Add(hand, m, Shapes.Strand(thumb, 0.009f, 0.003f, 4), Matrix4x4.Identity, skinned: true);
    }

    /// <summary>Hollow eyes: dark sunken sockets with a small hard glow inside and a soft halo round it.</summary>
    private static void HollowEyes(ModelKit kit, Transform head, Vector3 left, Vector3 socket, float glowRadius, Material dark, Material glow, Material halo, float slant = 0f)
    {
        foreach (var x in new[] { 1f, -1f })
        {
            var at = new Vector3(left.X * x, left.Y, left.Z);
            kit.Ellipsoid(head, dark, at, socket, new Vector3(0, 0, slant * x), skinned: true);
            kit.Ellipsoid(head, glow, at + new Vector3(0, 0, socket.Z * 0.4f), new Vector3(glowRadius, glowRadius * 0.8f, glowRadius * 0.6f), skinned: false, small: true);
            kit.Ellipsoid(head, halo, at + new Vector3(0, 0, socket.Z * 0.8f), new Vector3(glowRadius * 2.2f, glowRadius * 1.9f, glowRadius), skinned: false, small: true);
        }
    }

    private static float Noise(int n)
    {
        uint h = (uint)n * 374761393u + 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static readonly Material socket = Matte("Socket", Hex("#020203"), 0f);

    // The Wraith: tall and gaunt under a hood and a robe of rags, with cold white eyes. -----------------------

    private static readonly HumanoidProportions wraithProportions = new()
    {
        hipHeight = 1.24f, spine1 = 0.1f, spine2 = 0.17f, spine3 = 0.17f, neck = 0.17f, head = 0.09f,
        clavicleHeight = 0.13f, shoulderOut = 0.16f, upperArm = 0.43f, forearm = 0.41f, hand = 0.12f,
        hipOut = 0.08f, thigh = 0.56f, shin = 0.56f, hunch = 14f,
    };

    private static void DressWraith(ModelKit kit, HumanoidRig rig)
    {
        var p = rig.proportions;
        var body = Matte("WraithBody", Hex("#434b57"), 0.15f);
        var bone = Matte("WraithBone", Hex("#b9b4a3"), 0.3f);
        var robe = Ghostly("WraithRobe", Hex("#27303b"), 0.55f);
        var veil = Ghostly("WraithVeil", Hex("#7d8ea3"), 0.28f, Hex("#0c1520"));
        var eyeGlow = Glow("WraithEyes", Hex("#c8f6ff"), 2.2f);
        var eyeHalo = Halo("WraithHalo", Hex("#6fd8ff"), 0.2f);

        // A starved body: narrow pelvis, thin waist, a ribcage.
        kit.Ellipsoid(rig.hips, body, new Vector3(0, 0, 0), new Vector3(0.12f, 0.09f, 0.08f));
        kit.Limb(rig.spine1, body, new Vector3(0, -0.04f, 0), new Vector3(0, p.spine2 + 0.02f, 0), 0.085f, 0.095f, flatten: 0.7f);
        kit.Limb(rig.spine3, body, new Vector3(0, -0.14f, 0), new Vector3(0, 0.1f, 0), 0.11f, 0.13f, flatten: 0.62f);
        for (int i = 0; i < 4; i++)
            kit.Tube(rig.spine3, bone, new Vector3(0, -0.09f + i * 0.045f, 0.005f), new[] { (0f, 0.112f + i * 0.005f), (0.012f, 0.113f + i * 0.005f) }, depth: 0.66f, skinned: true, segments: 12);
        kit.Limb(rig.neck, body, new Vector3(0, -0.05f, 0), new Vector3(0, p.head + 0.03f, 0), 0.038f, 0.034f, segments: 8);

        // A long skull with a gaping mouth.
        var head = rig.head;
        kit.Ellipsoid(head, body, new Vector3(0, 0.11f, 0), new Vector3(0.078f, 0.13f, 0.092f));
        kit.Ellipsoid(head, bone, new Vector3(0, 0.01f, 0.03f), new Vector3(0.05f, 0.05f, 0.06f));
        kit.Ellipsoid(head, socket, new Vector3(0, 0.025f, 0.082f), new Vector3(0.022f, 0.045f, 0.012f));
        HollowEyes(kit, head, new Vector3(0.032f, 0.12f, 0.072f), new Vector3(0.03f, 0.026f, 0.02f), 0.007f, socket, eyeGlow, eyeHalo);
        // The hood: a cowl over the crown and rags round the back and sides of the head, open in front.
        kit.Ellipsoid(head, robe, new Vector3(0, 0.16f, -0.025f), new Vector3(0.105f, 0.125f, 0.11f), skinned: false);
        Ring(kit, head, robe, new Vector3(0, 0.26f, -0.025f), 0.085f, 9, 0.11f, 0.13f, 0.5f, 12f, 11, 55f, 305f);

        // Bone-thin arms with long claws, sleeves of rags.
        foreach (var side in new[] { "R", "L" })
        {
            kit.Limb(rig["Shoulder_" + side], body, Vector3.Zero, new Vector3(0, -p.upperArm, 0), 0.036f, 0.027f);
            kit.Limb(rig["Elbow_" + side], body, Vector3.Zero, new Vector3(0, -p.forearm + 0.02f, 0), 0.027f, 0.02f);
            kit.Box(rig["Hand_" + side], body, new Vector3(0, -0.035f, 0), new Vector3(0.055f, 0.07f, 0.02f));
            Claws(kit, rig["Hand_" + side], bone, 0.065f, 0.16f, 0.014f, side == "R" ? 3 : 9);
            kit.Ellipsoid(rig["Elbow_" + side], bone, Vector3.Zero, new Vector3(0.032f, 0.032f, 0.032f), small: true);
            Ring(kit, rig["Shoulder_" + side], robe, new Vector3(0, -0.02f, 0), 0.045f, 3, 0.08f, 0.09f, 0.36f, 6f, side == "R" ? 21 : 27);
            kit.Limb(rig["Thigh_" + side], body, Vector3.Zero, new Vector3(0, -p.thigh, 0), 0.05f, 0.035f);
            kit.Limb(rig["Knee_" + side], body, Vector3.Zero, new Vector3(0, -p.shin, 0), 0.033f, 0.012f);
        }

        // The robe: a cape from the shoulders over a skirt of rags to the floor, a paler veil between.
        Ring(kit, rig.spine3, robe, new Vector3(0, 0.13f, -0.01f), 0.15f, 13, 0.13f, 0.17f, 0.8f, 14f, 31, depth: 0.75f);
        Ring(kit, rig.hips, robe, new Vector3(0, 0.06f, 0), 0.14f, 15, 0.1f, 0.16f, 1.26f, 9f, 47, depth: 0.8f);
        Ring(kit, rig.hips, veil, new Vector3(0, 0.1f, 0), 0.1f, 9, 0.12f, 0.2f, 1.25f, 6f, 61, depth: 0.8f);
    }

    // The Shade: a shadow in the shape of a man, its outline smoking, with ember eyes and arms to its knees. ------

    private static readonly HumanoidProportions shadeProportions = new()
    {
        hipHeight = 1.07f, spine1 = 0.09f, spine2 = 0.15f, spine3 = 0.15f, neck = 0.16f, head = 0.08f,
        clavicleHeight = 0.13f, shoulderOut = 0.19f, upperArm = 0.43f, forearm = 0.45f, hand = 0.14f,
        hipOut = 0.09f, thigh = 0.51f, shin = 0.52f, hunch = 6f,
    };

    private static void DressShade(ModelKit kit, HumanoidRig rig)
    {
        var p = rig.proportions;
        var body = new Material("ShadeBody", Hex("#0e1017")) { smoothness = 0.1f, emissionColor = Hex("#040509") };
        var smoke = Ghostly("ShadeSmoke", Hex("#2c3145"), 0.16f, Hex("#05060b"));
        var wisp = Ghostly("ShadeWisp", Hex("#262b3a"), 0.42f);
        var eyeGlow = Glow("ShadeEyes", Hex("#ff7a2e"), 2.4f);
        var eyeHalo = Halo("ShadeHalo", Hex("#ff4a12"), 0.25f);
        var maw = Glow("ShadeMaw", Hex("#a3200c"), 1.4f);

        // The figure, and round every part a looser shell of smoke.
        void Part(Transform bone, Vector3 from, Vector3 to, float r0, float r1, float flatten = 1f)
        {
            kit.Limb(bone, body, from, to, r0, r1, flatten);
            kit.Limb(bone, smoke, from, to, r0 * 1.45f + 0.012f, r1 * 1.45f + 0.012f, flatten, segments: 8);
        }
        kit.Ellipsoid(rig.hips, body, Vector3.Zero, new Vector3(0.15f, 0.1f, 0.1f));
        Part(rig.spine1, new Vector3(0, -0.04f, 0), new Vector3(0, p.spine2 + 0.02f, 0), 0.12f, 0.13f, 0.7f);
        Part(rig.spine3, new Vector3(0, -0.12f, 0), new Vector3(0, 0.1f, 0), 0.15f, 0.19f, 0.6f);
        Part(rig.neck, new Vector3(0, -0.05f, 0), new Vector3(0, p.head + 0.03f, 0), 0.045f, 0.04f);

        var head = rig.head;
        kit.Ellipsoid(head, body, new Vector3(0, 0.11f, 0), new Vector3(0.085f, 0.125f, 0.1f));
        kit.Ellipsoid(head, smoke, new Vector3(0, 0.12f, -0.01f), new Vector3(0.125f, 0.17f, 0.14f), skinned: false);
        // A gaping mouth with a fire far down inside it.
        kit.Ellipsoid(head, socket, new Vector3(0, 0.04f, 0.085f), new Vector3(0.034f, 0.052f, 0.016f));
        kit.Ellipsoid(head, maw, new Vector3(0, 0.035f, 0.09f), new Vector3(0.014f, 0.022f, 0.008f), skinned: false, small: true);
        HollowEyes(kit, head, new Vector3(0.034f, 0.125f, 0.086f), new Vector3(0.03f, 0.016f, 0.014f), 0.013f, socket, eyeGlow, eyeHalo, slant: 18f);

        foreach (var side in new[] { "R", "L" })
        {
            int s = side == "R" ? 0 : 50;
            Part(rig["Shoulder_" + side], Vector3.Zero, new Vector3(0, -p.upperArm, 0), 0.05f, 0.04f);
            Part(rig["Elbow_" + side], Vector3.Zero, new Vector3(0, -p.forearm + 0.02f, 0), 0.04f, 0.028f);
            kit.Box(rig["Hand_" + side], body, new Vector3(0, -0.04f, 0), new Vector3(0.065f, 0.08f, 0.022f));
            Claws(kit, rig["Hand_" + side], body, 0.075f, 0.19f, 0.016f, 5 + s);
            Ring(kit, rig["Elbow_" + side], wisp, new Vector3(0, -0.12f, 0), 0.04f, 3, 0.06f, 0.04f, 0.42f, 12f, 71 + s);
            Part(rig["Thigh_" + side], Vector3.Zero, new Vector3(0, -p.thigh, 0), 0.07f, 0.05f);
            // Legs thin away into smoke above the floor.
            Part(rig["Knee_" + side], Vector3.Zero, new Vector3(0, -p.shin + 0.1f, 0), 0.05f, 0.012f);
            Ring(kit, rig["Knee_" + side], wisp, new Vector3(0, -0.05f, 0), 0.05f, 4, 0.07f, 0.03f, 0.45f, 10f, 83 + s);
        }
        // Smoke rising off the shoulders, trailing off the back.
        var up = Rotation.Euler(0, 0, 180);
        for (int i = 0; i < 6; i++)
        {
            float x = (i - 2.5f) * 0.07f;
            var mesh = Shapes.Panel(0.08f, 0.01f, 0.22f + 0.12f * Noise(i + 200), 0.02f, 200 + i, rows: 2, teeth: 1);
            kit.Add(rig.spine3, wisp, mesh, new Vector3(x, 0.1f, -0.05f), up * Rotation.Euler(0, 0, (i - 2.5f) * 9f), Vector3.One, skinned: false);
        }
        Ring(kit, rig.spine3, wisp, new Vector3(0, 0.05f, -0.02f), 0.14f, 7, 0.12f, 0.08f, 1.1f, 6f, 97, 120f, 240f, depth: 0.7f);
        Ring(kit, rig.hips, wisp, new Vector3(0, 0.02f, 0), 0.13f, 8, 0.1f, 0.06f, 0.55f, 12f, 113, depth: 0.8f);
    }

    // The Hag: a bent old woman in rags, grey hair to her waist, fingers like twigs. --------------------------

    private static readonly HumanoidProportions hagProportions = new()
    {
        hipHeight = 0.84f, spine1 = 0.07f, spine2 = 0.12f, spine3 = 0.12f, neck = 0.13f, head = 0.07f,
        clavicleHeight = 0.1f, clavicleOut = 0.035f, shoulderOut = 0.125f, upperArm = 0.29f, forearm = 0.29f, hand = 0.12f,
        hipOut = 0.085f, thigh = 0.39f, shin = 0.41f, hunch = 48f,
    };

    private static void DressHag(ModelKit kit, HumanoidRig rig)
    {
        var p = rig.proportions;
        var skin = Matte("HagSkin", Hex("#78826f"), 0.2f);
        var dress = Matte("HagDress", Hex("#2d2822"), 0.05f);
        var rags = Ghostly("HagRags", Hex("#51483c"), 0.7f);
        var shawl = Ghostly("HagShawl", Hex("#6d675b"), 0.5f);
        var hair = Ghostly("HagHair", Hex("#b3afa3"), 0.9f);
        var scalp = Matte("HagScalp", Hex("#9d998e"), 0.1f);
        var eyeGlow = Glow("HagEyes", Hex("#e2ff9a"), 2.0f);
        var eyeHalo = Halo("HagHalo", Hex("#b5ff5a"), 0.2f);

        // A bony frame under a long dark dress.
        kit.Tube(rig.hips, dress, new Vector3(0, 0.08f, 0), new[] { (-0.82f, 0.25f), (-0.5f, 0.2f), (-0.1f, 0.16f), (0f, 0.15f) }, depth: 0.85f, segments: 14);
        kit.Limb(rig.spine1, dress, new Vector3(0, -0.04f, 0), new Vector3(0, p.spine2 + 0.02f, 0), 0.12f, 0.12f, flatten: 0.75f);
        kit.Limb(rig.spine3, dress, new Vector3(0, -0.1f, 0), new Vector3(0, 0.08f, 0), 0.125f, 0.13f, flatten: 0.75f);
        kit.Ellipsoid(rig.spine3, dress, new Vector3(0, 0.06f, -0.05f), new Vector3(0.13f, 0.11f, 0.1f)); // the hump
        kit.Limb(rig.neck, skin, new Vector3(0, -0.06f, 0), new Vector3(0, p.head + 0.02f, 0), 0.036f, 0.032f, segments: 8);

        // A shrunken face: long crooked nose, pointed chin, a dark open mouth.
        var head = rig.head;
        kit.Ellipsoid(head, skin, new Vector3(0, 0.1f, 0), new Vector3(0.078f, 0.1f, 0.09f));
        kit.Ellipsoid(head, skin, new Vector3(0, 0.02f, 0.05f), new Vector3(0.04f, 0.045f, 0.04f), new Vector3(20, 0, 0));
        kit.Limb(head, skin, new Vector3(0, 0.1f, 0.08f), new Vector3(0.008f, 0.045f, 0.145f), 0.017f, 0.006f, segments: 6);
        kit.Ellipsoid(head, socket, new Vector3(0, 0.04f, 0.078f), new Vector3(0.024f, 0.018f, 0.012f));
        HollowEyes(kit, head, new Vector3(0.031f, 0.11f, 0.072f), new Vector3(0.022f, 0.019f, 0.015f), 0.007f, socket, eyeGlow, eyeHalo);

        // Long hair hanging from the crown down the back and sides to the waist: flat locks, stray strands over them.
        kit.Ellipsoid(head, scalp, new Vector3(0, 0.13f, -0.015f), new Vector3(0.084f, 0.085f, 0.09f));
        for (int i = 0; i < 15; i++)
        {
            float deg = 95f + 170f * i / 14f; // from one cheek round the back to the other
            float rad = deg * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Sin(rad) * 0.075f, 0.16f - 0.04f * Noise(i + 330), MathF.Cos(rad) * 0.08f);
            var lockMesh = Shapes.Panel(0.055f, 0.03f, 0.5f + 0.22f * Noise(i + 300), 0.02f, 300 + i, rows: 3, teeth: 2);
            kit.Add(head, hair, lockMesh, at, Rotation.Euler(-10f - 8f * Noise(i + 360), deg, 0), Vector3.One, skinned: false);
        }
        for (int i = 0; i < 12; i++)
        {
            float a = (100f + 160f * i / 11f) * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float len = 0.45f + 0.25f * Noise(i + 400);
            var start = new Vector3(dir.X * 0.08f, 0.15f, dir.Z * 0.085f);
            var path = new List<Vector3> { start };
            for (int k = 1; k <= 4; k++)
            {
                float t = k / 4f;
                var outward = dir * (0.03f + 0.1f * t * (0.7f + 0.6f * Noise(i * 5 + k)));
                path.Add(start + outward + new Vector3(0.02f * MathF.Sin(t * 5f + i), -len * t, 0));
            }
            kit.Add(head, hair, Shapes.Strand(path, 0.008f, 0.002f, 3), Matrix4x4.Identity, skinned: false);
        }

        foreach (var side in new[] { "R", "L" })
        {
            int s = side == "R" ? 0 : 40;
            kit.Limb(rig["Shoulder_" + side], dress, Vector3.Zero, new Vector3(0, -p.upperArm, 0), 0.045f, 0.036f);
            kit.Ellipsoid(rig["Elbow_" + side], skin, Vector3.Zero, new Vector3(0.03f, 0.03f, 0.03f), small: true);
            kit.Limb(rig["Elbow_" + side], skin, Vector3.Zero, new Vector3(0, -p.forearm + 0.02f, 0), 0.026f, 0.02f);
            kit.Box(rig["Hand_" + side], skin, new Vector3(0, -0.035f, 0), new Vector3(0.05f, 0.065f, 0.018f));
            Claws(kit, rig["Hand_" + side], skin, 0.06f, 0.12f, 0.012f, 13 + s);
            Ring(kit, rig["Shoulder_" + side], rags, new Vector3(0, -0.05f, 0), 0.045f, 3, 0.08f, 0.1f, 0.32f, 20f, 140 + s);
            kit.Limb(rig["Knee_" + side], skin, Vector3.Zero, new Vector3(0, -p.shin + 0.02f, 0), 0.03f, 0.024f);
            kit.Box(rig["Foot_" + side], skin, new Vector3(0, -0.015f, 0.05f), new Vector3(0.06f, 0.04f, 0.18f));
        }

        // Rags over the dress and a shawl over the hump.
        Ring(kit, rig.hips, rags, new Vector3(0, 0.06f, 0), 0.17f, 13, 0.13f, 0.18f, 0.86f, 8f, 160, depth: 0.85f);
        Ring(kit, rig.spine3, shawl, new Vector3(0, 0.12f, -0.03f), 0.13f, 11, 0.12f, 0.13f, 0.34f, 24f, 180, depth: 0.9f);
    }
}
