/*
 * Assembles the selectable player characters and registers them as templates. When a template is
 * made, Build creates the skeleton, lets that skin's dress method queue body, clothes and props in
 * a ModelKit, merges them into renderers and attaches the player's animator. The dress methods
 * share a pattern: make materials, call HumanBody.Dress, then layer details over it. Positions are
 * in metres in the space of the bone named in the call, and many are tuned to the default
 * proportions, so a change to the rig or to HumanBody means checking the details here too.
 */
namespace Wraithwatch.Content.Models;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Content;
using Wraithwatch.Frame;
using static Wraithwatch.Content.Models.ModelKit;

/// <summary>
/// The player characters, as templates "PlayerSkins/Skin_01" to "Skin_04": the ordinal names fix the 1-based skin
/// ids on every installation. Each is the humanoid rig dressed differently, with a flashlight holster and an
/// animator that plays the player controller.
/// </summary>
[Content]
public static class PlayerSkins
{
    public const string Folder = SkinDataBase.Folder;

    /// <summary>
    /// Only delegates are stored here, and none runs while the field is being set. That is why the
    /// table can stand above the shared materials its methods use, although static fields are
    /// initialised in textual order.
    /// </summary>
    private static readonly (string name, Action<ModelKit, HumanoidRig> dress)[] skins =
    {
        ("Skin_01", Investigator),
        ("Skin_02", Paramedic),
        ("Skin_03", Student),
        ("Skin_04", Priest),
    };

    /// <summary>
    /// Makes a new list on each read, in table order.
    /// </summary>
    public static IReadOnlyList<string> names => skins.Select(s => s.name).ToList();

    public static void Register()
    {
        // Registers a builder, not a model: name and dress are captured separately for each pass,
        // so each template builds its own skin.
        foreach (var (name, dress) in skins)
            Template.Register($"{Folder}/{name}", () => Build(name, dress));
    }

    /// <summary>
    /// The order matters: dress needs the rig's bones, and kit.Build turns into renderers only what
    /// has been queued by then. The player controller must already be registered, or
    /// ModelAnimators.Load throws.
    /// </summary>
    private static GameObject Build(string name, Action<ModelKit, HumanoidRig> dress)
    {
        var model = new GameObject(name);
        var rig = HumanoidRig.Build(model.transform);
        // This name starts the key of the merged-mesh cache. Later copies take their meshes from
        // there, so a dress method must queue the same parts every time; a random or per-copy
        // variation would not show after the first.
        var kit = new ModelKit($"{Folder}/{name}");
        dress(kit, rig);
        kit.Build();
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = ModelAnimators.Load(ModelAnimators.PlayerPath);
        return model;
    }

    // Shared materials: every copy of a skin draws with the same ones.
    private static readonly Material eyes = Matte("Eyes", Hex("#1a1410"), 0.6f);
    /// <summary>
    /// A material's name is part of the kit's grouping key. Two different materials with the same
    /// name on one bone would merge, and the first one queued would colour both.
    /// </summary>
    private static readonly Material metal = Matte("Metal", Hex("#8d9299"), 0.7f);
    private static readonly Material lens = Glow("Lens", Hex("#fff3c4"), 0.6f);
    private static readonly Material leather = Matte("Leather", Hex("#2a1c14"), 0.3f);

    private static void Investigator(ModelKit kit, HumanoidRig rig)
    {
        // A new material object is made on every call, but once the merged meshes are cached the
        // renderers take the first copy's material and these serve only for their names.
        var skin = Matte("Skin", Hex("#c99a7a"));
        var coat = Matte("Coat", Hex("#8a6a43"), 0.12f);
        var trousers = Matte("Trousers", Hex("#2e2e34"));
        var shoes = Matte("Shoes", Hex("#3a2418"), 0.4f);
        var hat = Matte("Hat", Hex("#3b3a36"), 0.08f);
        var band = Matte("HatBand", Hex("#1b1a19"));
        var hair = Matte("Hair", Hex("#4a3222"));
        var scarf = Matte("Scarf", Hex("#7a2d26"));
        HumanBody.Dress(kit, rig, new Outfit(skin, coat, coat, trousers, shoes, eyes));

        // The coat's skirt flares from the waist to the knees, a little open at the front.
        kit.Tube(rig.hips, coat, new Vector3(0, 0.1f, 0), new[] { (-0.55f, 0.25f), (-0.3f, 0.215f), (0f, 0.18f), (0.04f, 0.172f) }, depth: 0.72f, segments: 16);
        // Left skinned, like the chest, so it merges into the coat mesh already on this bone; a
        // part with skinned: false would get a separate renderer.
        kit.Tube(rig.spine3, coat, new Vector3(0, 0.09f, -0.01f), new[] { (0f, 0.1f), (0.08f, 0.118f), (0.1f, 0.12f) }, depth: 0.9f); // turned-up collar
        kit.Tube(rig.spine1, band, new Vector3(0, 0.02f, 0), new[] { (0f, 0.152f), (0.04f, 0.152f) }, depth: 0.74f, skinned: false); // coat belt
        kit.Box(rig.spine1, metal, new Vector3(0, 0.04f, 0.113f), new Vector3(0.045f, 0.03f, 0.01f), skinned: false);
        kit.Tube(rig.neck, scarf, new Vector3(0, -0.02f, 0.005f), new[] { (0f, 0.066f), (0.05f, 0.06f) }, skinned: false);
        // The hanging scarf end. Its front at z 0.1225 lies ahead of the lapels' 0.114, so the
        // scarf shows on top of them.
        kit.Box(rig.spine3, scarf, new Vector3(0.04f, 0.02f, 0.115f), new Vector3(0.05f, 0.2f, 0.015f), new Vector3(0, 0, -4f), skinned: false);
        // Coat lapels and buttons.
        foreach (var x in new[] { 1f, -1f })
            kit.Box(rig.spine3, coat, new Vector3(0.06f * x, 0.0f, 0.108f), new Vector3(0.06f, 0.18f, 0.012f), new Vector3(0, 0, 12f * x));
        // Steps down the front at heights 0.19, 0.12 and 0.05.
        for (int i = 0; i < 3; i++)
            kit.Ellipsoid(rig.spine1, band, new Vector3(-0.05f, 0.19f - 0.07f * i, 0.11f), new Vector3(0.012f, 0.012f, 0.006f), small: true, skinned: false);

        // Fedora over short hair.
        var head = rig.head;
        // Slightly larger than the skull but set back: its front reaches z 0.077 against the
        // skull's 0.107, which leaves the face clear.
        kit.Ellipsoid(head, hair, new Vector3(0, 0.12f, -0.018f), new Vector3(0.092f, 0.095f, 0.095f));
        // The crown spans heights 0.15 to 0.25 and the hair tops out at 0.215, so nothing pokes
        // through the capped top.
        kit.Tube(head, hat, new Vector3(0, 0.15f, 0), new[] { (0f, 0.1f), (0.07f, 0.094f), (0.1f, 0.08f) }, capTop: true, skinned: false);
        kit.Cylinder(head, hat, new Vector3(0, 0.16f, 0.01f), 0.175f, 0.012f, new Vector3(-4, 0, 0), skinned: false);
        // About 2 mm wider than the tapering crown beneath it; an equal radius would make the
        // surfaces fight.
        kit.Tube(head, band, new Vector3(0, 0.162f, 0), new[] { (0f, 0.101f), (0.025f, 0.099f) }, skinned: false);

        HumanBody.Holster(kit, rig, 1f, leather, metal, lens);
    }

    private static void Paramedic(ModelKit kit, HumanoidRig rig)
    {
        // Names such as Skin and Trousers recur in the other skins without clashing, because the
        // cache key begins with the model name.
        var skin = Matte("Skin", Hex("#8d5f45"));
        var jacket = Matte("Jacket", Hex("#2f5a46"), 0.2f);
        var trousers = Matte("Trousers", Hex("#1f2633"));
        var boots = Matte("Boots", Hex("#151515"), 0.35f);
        // Reflective tape: bright and a little self-lit, so it catches the eye even in the dark.
        var stripe = new Material("Reflective", Hex("#dfe6a0")) { smoothness = 0.85f, emissionColor = Hex("#3a3d22") };
        var beanie = Matte("Beanie", Hex("#8c2f2a"));
        var radio = Matte("Radio", Hex("#202226"), 0.5f);
        HumanBody.Dress(kit, rig, new Outfit(skin, jacket, jacket, trousers, boots, eyes));

        kit.Tube(rig.hips, jacket, new Vector3(0, 0.1f, 0), new[] { (-0.14f, 0.185f), (0f, 0.175f), (0.03f, 0.17f) }, depth: 0.72f); // jacket hem
        kit.Tube(rig.spine3, jacket, new Vector3(0, 0.1f, -0.005f), new[] { (0f, 0.09f), (0.07f, 0.095f) }, depth: 0.95f); // collar
        // Bands round the chest, the belly and both arms.
        kit.Tube(rig.spine3, stripe, new Vector3(0, -0.02f, 0), new[] { (0f, 0.168f), (0.035f, 0.17f) }, depth: 0.69f, skinned: false);
        kit.Tube(rig.spine1, stripe, new Vector3(0, 0.03f, 0), new[] { (0f, 0.153f), (0.035f, 0.154f) }, depth: 0.73f, skinned: false);
        // Has to clear the jacket hem: 0.188 * 0.72 = 0.135 in front, against about 0.132 for the
        // hem at this height.
        kit.Tube(rig.hips, stripe, new Vector3(0, -0.02f, 0), new[] { (0f, 0.188f), (0.03f, 0.188f) }, depth: 0.72f, skinned: false);
        foreach (var side in new[] { "R", "L" })
        {
            // The band is cut to the sleeve's taper: 0.2 down the upper arm the sleeve has thinned
            // to about 0.050, and the band starts at 0.052. The two bands below keep a similar
            // margin, so thicker limbs would swallow them.
            kit.Tube(rig["Shoulder_" + side], stripe, new Vector3(0, -0.2f, 0), new[] { (0f, 0.052f), (0.03f, 0.053f) }, skinned: false, segments: 10);
            kit.Tube(rig["Elbow_" + side], stripe, new Vector3(0, -0.16f, 0), new[] { (0f, 0.042f), (0.03f, 0.043f) }, skinned: false, segments: 10);
            kit.Tube(rig["Knee_" + side], stripe, new Vector3(0, -0.2f, 0), new[] { (0f, 0.051f), (0.025f, 0.05f) }, skinned: false, segments: 10);
        }
        // Shoulder radio with its aerial.
        kit.Box(rig.spine3, radio, new Vector3(-0.09f, 0.06f, 0.112f), new Vector3(0.05f, 0.08f, 0.025f), new Vector3(0, 0, 8f), skinned: false);
        // Starts at height 0.095, just under the radio's top at 0.1, so no gap shows between them.
        kit.Cylinder(rig.spine3, radio, new Vector3(-0.105f, 0.13f, 0.112f), 0.006f, 0.07f, skinned: false);
        kit.Ellipsoid(rig.spine3, lens, new Vector3(-0.08f, 0.085f, 0.126f), new Vector3(0.006f, 0.006f, 0.004f), small: true, skinned: false);

        // Short hair under a knitted cap.
        var head = rig.head;
        kit.Ellipsoid(head, Matte("Hair", Hex("#1d1410")), new Vector3(0, 0.11f, -0.02f), new Vector3(0.091f, 0.09f, 0.094f));
        // The last profile point has radius 0, which closes the cap without capTop.
        kit.Tube(head, beanie, new Vector3(0, 0.125f, -0.01f), new[] { (0f, 0.096f), (0.03f, 0.097f), (0.06f, 0.088f), (0.09f, 0.06f), (0.105f, 0f) }, euler: new Vector3(-10, 0, 0), skinned: false);
        // The turned-up edge, 2 to 3 mm outside the cap. Both need the same tilt, or the cap would
        // cut through it.
        kit.Tube(head, beanie, new Vector3(0, 0.118f, -0.01f), new[] { (0f, 0.099f), (0.03f, 0.099f) }, euler: new Vector3(-10, 0, 0), skinned: false);

        HumanBody.Belt(kit, rig, leather, metal);
        // -1 puts the flashlight on the left hip.
        HumanBody.Holster(kit, rig, -1f, leather, metal, lens);
    }

    private static void Student(ModelKit kit, HumanoidRig rig)
    {
        var skin = Matte("Skin", Hex("#e0b594"));
        var hoodie = Matte("Hoodie", Hex("#6e2435"), 0.05f);
        var jeans = Matte("Jeans", Hex("#3b5578"));
        var sneakers = Matte("Sneakers", Hex("#d9d6cf"), 0.3f);
        var pack = Matte("Backpack", Hex("#55603a"), 0.15f);
        var strap = Matte("Strap", Hex("#22261a"));
        var hair = Matte("Hair", Hex("#161311"), 0.25f);
        var cord = Matte("Cord", Hex("#e8e4dc"));
        HumanBody.Dress(kit, rig, new Outfit(skin, hoodie, hoodie, jeans, sneakers, eyes));

        kit.Tube(rig.hips, hoodie, new Vector3(0, 0.1f, 0), new[] { (-0.12f, 0.178f), (-0.1f, 0.182f), (0f, 0.172f), (0.03f, 0.168f) }, depth: 0.72f);
        // The hood lies folded behind the neck; a pocket in front; the drawstrings.
        kit.Ellipsoid(rig.spine3, hoodie, new Vector3(0, 0.15f, -0.085f), new Vector3(0.12f, 0.075f, 0.07f));
        kit.Box(rig.spine1, hoodie, new Vector3(0, 0.03f, 0.105f), new Vector3(0.2f, 0.1f, 0.02f));
        foreach (var x in new[] { 1f, -1f })
            kit.Cylinder(rig.spine3, cord, new Vector3(0.03f * x, 0.05f, 0.117f), 0.005f, 0.12f, skinned: false);

        // Backpack with straps over the shoulders, and the flashlight clipped to the right strap.
        var s3 = rig.spine3;
        // Its front face at z -0.11 just meets the back of the torso, which bulges to 0.165 * 0.68
        // = 0.112.
        kit.Box(s3, pack, new Vector3(0, -0.02f, -0.175f), new Vector3(0.28f, 0.34f, 0.13f), skinned: false);
        // Rounds off the pack's top. The 90 degree turn lays the upright cylinder across the back,
        // so its height of 0.28 matches the pack's width; its radius is half the pack's depth, and
        // its centre sits on the top edge at 0.15.
        kit.Cylinder(s3, pack, new Vector3(0, 0.15f, -0.175f), 0.065f, 0.28f, new Vector3(0, 0, 90), skinned: false);
        kit.Box(s3, strap, new Vector3(0, -0.08f, -0.245f), new Vector3(0.2f, 0.14f, 0.03f), skinned: false);
        foreach (var x in new[] { 1f, -1f })
        {
            kit.Box(s3, strap, new Vector3(0.09f * x, 0.135f, -0.02f), new Vector3(0.04f, 0.02f, 0.2f), skinned: false);
            kit.Box(s3, strap, new Vector3(0.09f * x, 0.0f, 0.113f), new Vector3(0.04f, 0.24f, 0.012f), skinned: false);
        }
        // Sits at the right strap's x of 0.09 and sinks 2 mm into its front face at z 0.119, so it
        // looks attached. Move it together with the strap.
        kit.Cylinder(s3, metal, new Vector3(0.09f, 0.0f, 0.135f), 0.018f, 0.1f, skinned: false);
        kit.Cylinder(s3, lens, new Vector3(0.09f, 0.052f, 0.135f), 0.02f, 0.006f, skinned: false);

        // Messy hair: a cap of hair and a few tufts.
        var head = rig.head;
        kit.Ellipsoid(head, hair, new Vector3(0, 0.125f, -0.012f), new Vector3(0.095f, 0.1f, 0.1f));
        // The tufts share the cap's bone and material, so they merge into the same mesh and add no
        // draw.
        kit.Ellipsoid(head, hair, new Vector3(0.02f, 0.195f, 0.05f), new Vector3(0.06f, 0.035f, 0.06f), new Vector3(-20, 0, 10));
        kit.Ellipsoid(head, hair, new Vector3(-0.05f, 0.18f, 0.06f), new Vector3(0.05f, 0.03f, 0.05f), new Vector3(-25, 0, -15));
        kit.Ellipsoid(head, hair, new Vector3(0.0f, 0.17f, 0.085f), new Vector3(0.07f, 0.025f, 0.035f), new Vector3(-35, 0, 0));
    }

    private static void Priest(ModelKit kit, HumanoidRig rig)
    {
        var skin = Matte("Skin", Hex("#d6b29a"));
        var suit = Matte("Suit", Hex("#17171c"), 0.25f);
        var trousers = Matte("Trousers", Hex("#101014"));
        var shoes = Matte("Shoes", Hex("#0c0c0c"), 0.8f);
        var collar = Matte("Collar", Hex("#f2f0ea"), 0.3f);
        var hair = Matte("Hair", Hex("#a9a7a2"));
        // Built directly because Matte sets no emission, and the silver needs a faint glow of its
        // own.
        var silver = new Material("Silver", Hex("#d8dade")) { smoothness = 0.9f, emissionColor = Hex("#202022") };
        var frames = Matte("Frames", Hex("#0a0a0a"), 0.6f);
        HumanBody.Dress(kit, rig, new Outfit(skin, suit, suit, trousers, shoes, eyes));

        // A long black coat to mid-shin, the white tab collar, a silver cross.
        kit.Tube(rig.hips, suit, new Vector3(0, 0.1f, 0), new[] { (-0.75f, 0.24f), (-0.4f, 0.21f), (0f, 0.176f), (0.03f, 0.17f) }, depth: 0.74f, segments: 16);
        kit.Tube(rig.neck, suit, new Vector3(0, -0.05f, 0), new[] { (0f, 0.064f), (0.05f, 0.058f) });
        // Begins at height 0, exactly where the suit's collar ends, so the white shows as a ring
        // above the black.
        kit.Tube(rig.neck, collar, new Vector3(0, -0.0f, 0.002f), new[] { (0f, 0.055f), (0.025f, 0.054f) }, skinned: false);
        kit.Box(rig.neck, collar, new Vector3(0, 0.012f, 0.053f), new Vector3(0.025f, 0.022f, 0.008f), skinned: false);
        var s3 = rig.spine3;
        kit.Box(s3, silver, new Vector3(0, -0.02f, 0.117f), new Vector3(0.014f, 0.08f, 0.008f), skinned: false);
        // Crosses the upright at height 0, above its middle at -0.02, which gives the cross its
        // longer lower arm.
        kit.Box(s3, silver, new Vector3(0, 0.0f, 0.117f), new Vector3(0.05f, 0.013f, 0.008f), skinned: false);
        kit.Cylinder(s3, silver, new Vector3(0, 0.07f, 0.105f), 0.002f, 0.1f, new Vector3(20, 0, 0), skinned: false);
        // Four buttons, 0.065 apart, from 0.16 down to -0.035.
        for (int i = 0; i < 4; i++)
            kit.Ellipsoid(rig.spine1, silver, new Vector3(0, 0.16f - i * 0.065f, 0.107f), new Vector3(0.008f, 0.008f, 0.005f), small: true, skinned: false);

        // Grey fringe round a bald crown, and round glasses.
        var head = rig.head;
        // Left open at the top so the skull shows through as the bald crown; capTop would cover
        // it.
        kit.Tube(head, hair, new Vector3(0, 0.07f, -0.01f), new[] { (0f, 0.094f), (0.06f, 0.098f), (0.09f, 0.09f) }, depth: 1.05f, euler: new Vector3(-8, 0, 0));
        kit.Ellipsoid(head, hair, new Vector3(0, 0.13f, -0.06f), new Vector3(0.085f, 0.06f, 0.055f));
        foreach (var x in new[] { 1f, -1f })
        {
            // A tube stands along Y, so the 90 degree turn about X makes the ring face forward.
            // Its height of 0.113 matches the eyes in HumanBody and must move with them.
            kit.Tube(head, frames, new Vector3(0.036f * x, 0.113f, 0.1f), new[] { (0f, 0.024f), (0.004f, 0.024f) }, euler: new Vector3(90, 0, 0), skinned: false, segments: 10);
            kit.Box(head, frames, new Vector3(0.083f * x, 0.118f, 0.05f), new Vector3(0.004f, 0.004f, 0.1f), skinned: false);
        }
        // The bridge is 0.024 wide because the rims' inner edges lie at 0.036 - 0.024 = 0.012 on
        // either side.
        kit.Box(head, frames, new Vector3(0, 0.118f, 0.103f), new Vector3(0.024f, 0.004f, 0.004f), skinned: false);

        HumanBody.Holster(kit, rig, 1f, leather, metal, lens);
    }
}
