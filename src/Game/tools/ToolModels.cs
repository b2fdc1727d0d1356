/*
 * Provides the shared ground for building tool models, and the EMF reader built on it. A builder
 * calls Root for the base object, Part for each visible primitive, Screen for text displays, and
 * Collider and Speaker for the components on the root. Root also creates the common materials,
 * which stay null until then, so it must come before any Part that uses them. Visible pieces are
 * placed in the root's local space, so moving or turning the root carries the whole tool.
 */
namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;

/// <summary>
/// The investigation tools as procedural models, each a root object with its collider and tool component.
/// A tool's face (screen, dial) looks along its -Z, toward the eye of the player who holds it.
/// </summary>
public static partial class ToolModels
{
    /// <summary>
    /// Created once by Materials and then reused by all the builders. Anything that must change on
    /// a single tool, such as an EMF lamp, gets a separate material instead.
    /// </summary>
    private static Material? plastic, darkPlastic, metal, cream, ink, glass;

    private static void Materials()
    {
        plastic ??= new Material("ToolPlastic", new Color(0.16f, 0.17f, 0.18f)) { smoothness = 0.35f };
        darkPlastic ??= new Material("ToolPlasticDark", new Color(0.05f, 0.05f, 0.055f)) { smoothness = 0.3f };
        metal ??= new Material("ToolMetal", new Color(0.55f, 0.56f, 0.58f)) { smoothness = 0.7f };
        cream ??= new Material("ToolDial", new Color(0.92f, 0.88f, 0.74f)) { renderMode = RenderMode.Unlit };
        ink ??= new Material("ToolInk", new Color(0.08f, 0.06f, 0.05f)) { renderMode = RenderMode.Unlit };
        glass ??= new Material("ToolGlass", new Color(0.3f, 0.32f, 0.4f)) { smoothness = 0.9f };
    }

    internal static GameObject Root(string name, Transform? parent, Vector3 position, float yaw)
    {
        // Done here so that no builder can forget it: once Root has returned, the null-forgiving
        // uses of these fields hold.
        Materials();
        var root = new GameObject(name, parent);
        // Set after the parent is attached and in world space, so position is not an offset from
        // the parent. Only the yaw is taken; tools are built standing upright.
        root.transform.position = position;
        root.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        return root;
    }

    /// <summary>
    /// The size becomes the part's local scale, so a child placed under a part would be stretched
    /// with it. Groups therefore hang under plain, unscaled objects. Leaving out the rotation keeps
    /// the one the primitive was created with.
    /// </summary>
    internal static GameObject Part(PrimitiveType shape, string name, Transform parent, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var go = Primitives.CreateObject(shape, name, parent, material);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        if (rotation != null) go.transform.localRotation = rotation.Value;
        return go;
    }

    internal static void Collider(GameObject root, Vector3 center, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }

    internal static AudioSource Speaker(GameObject root)
    {
        var source = root.AddComponent<AudioSource>();
        // Silent until the tool component plays it.
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        source.maxDistance = 20f;
        return source;
    }

    /// <summary>A quad showing a display's texture, on the -Z face at <paramref name="at"/>.</summary>
    internal static ToolDisplay Screen(Transform parent, string name, Vector3 at, Vector2 size, int pixelsWide, int pixelsHigh)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var display = go.AddComponent<ToolDisplay>();
        // The pixel size is set before MakeMaterial is called below, so the display already knows
        // its dimensions when its material is made.
        display.width = pixelsWide;
        display.height = pixelsHigh;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Quad(size.X, size.Y);
        r.materials.Add(display.MakeMaterial(name));
        return display;
    }

    // EMF reader -------------------------------------------------------------------------------------------

    public static readonly Color[] emfLampColors =
    {
        new(0.2f, 0.9f, 0.25f), new(0.95f, 0.85f, 0.15f), new(1f, 0.5f, 0.1f), new(1f, 0.12f, 0.1f),
    };

    /// <summary>An upright reader: a dial with a needle that swings right as the level rises, four lamps above it.</summary>
    public static EMFReader BuildEMF(Transform? parent, Vector3 position, float yaw = 0f, string name = "EMFReader")
    {
        var root = Root(name, parent, position, yaw);
        var t = root.transform;
        Part(PrimitiveType.Box, "Body", t, plastic!, new Vector3(0f, 0.075f, 0f), new Vector3(0.075f, 0.15f, 0.028f));
        Part(PrimitiveType.Box, "Grip", t, darkPlastic!, new Vector3(0f, 0.02f, 0.002f), new Vector3(0.078f, 0.04f, 0.03f));
        Part(PrimitiveType.Box, "Dial", t, cream!, new Vector3(0f, 0.075f, -0.0145f), new Vector3(0.062f, 0.05f, 0.001f));
        // Ticks at the five rest angles, level 0 on the left.
        for (int level = 0; level <= 4; level++)
        {
            float a = (EMFReader.startAngle + EMFReader.DegreesPerLevel * level) * Mathf.Deg2Rad;
            // Places the tick on a circle of radius 0.034 around the needle's hub at y = 0.056.
            // Angle 0 is straight up: sine 0 and cosine 1 give (0, 0.09). The tick is then turned
            // by -a to point along the radius.
            var at = new Vector3(MathF.Sin(a) * 0.034f, 0.056f + MathF.Cos(a) * 0.034f, -0.0152f);
            Part(PrimitiveType.Box, $"Tick_{level}", t, ink!, at, new Vector3(0.0015f, 0.006f, 0.0005f), Rotation.Euler(0f, 0f, -a * Mathf.Rad2Deg));
        }
        // The mount faces backwards, so a larger angle about the needle's Z swings it to the holder's right.
        var mount = new GameObject("NeedleMount", t);
        mount.transform.localPosition = new Vector3(0f, 0.056f, -0.0158f);
        mount.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        var needle = new GameObject("Needle", mount.transform);
        // Rests at the level 0 tick, using the same startAngle as the ticks. Changing either
        // constant moves the scale and the needle together.
        needle.transform.localRotation = Rotation.Euler(0f, 0f, EMFReader.startAngle);
        // Raised by half its length, so the blade's lower end sits on the pivot and the needle
        // turns about its foot, not its middle. The tip at 0.032 just reaches into the ticks.
        Part(PrimitiveType.Box, "Blade", needle.transform, ink!, new Vector3(0f, 0.016f, 0f), new Vector3(0.0016f, 0.032f, 0.0006f));
        // Hangs on the root, not the needle, so it stays still while the blade swings.
        Part(PrimitiveType.Cylinder, "Hub", t, metal!, new Vector3(0f, 0.056f, -0.0158f), new Vector3(0.006f, 0.001f, 0.006f), Rotation.Euler(90f, 0f, 0f));

        var reader = root.AddComponent<EMFReader>();
        reader.arrow = needle.transform;
        reader.audioSource = Speaker(root);
        // The count must match emfLampColors. The lamps are spread evenly about the centre, from x
        // = -0.0225 to 0.0225.
        for (int i = 0; i < 4; i++)
        {
            // One material per lamp lets each be lit alone. Material and full colour are added in
            // the same pass, so index i means the same lamp in both lists.
            var lamp = new Material($"EMFLamp_{i}", emfLampColors[i]) { renderMode = RenderMode.Unlit };
            Part(PrimitiveType.Sphere, $"Lamp_{i}", t, lamp, new Vector3(-0.0225f + i * 0.015f, 0.128f, -0.0145f), new Vector3(0.01f, 0.01f, 0.006f));
            reader.lamps.Add(lamp);
            reader.lampColors.Add(emfLampColors[i]);
        }
        // The level as a digit between the lamps and the dial: read without telling the lamps' colours apart.
        var levelScreen = Screen(t, "Level", new Vector3(0f, 0.113f, -0.0146f), new Vector2(0.024f, 0.016f), 36, 24);
        levelScreen.ink = new Color32(245, 240, 225, 255);
        levelScreen.paper = new Color32(12, 12, 14, 255);
        // Blank until the reader writes a level.
        levelScreen.text = "";
        reader.levelDisplay = levelScreen;
        reader.checkRadius = 3f;
        Collider(root, new Vector3(0f, 0.075f, 0f), new Vector3(0.08f, 0.15f, 0.04f));
        HeldPose.Add(root, new Vector3(-0.06f, 0.07f, -0.14f), new Vector3(22f, 10f, 0f));
        return reader;
    }
}
