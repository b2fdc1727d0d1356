namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// The title screen's night: a house on a rise with a few lit windows, dead trees and a fence, graves in the
/// grass, low fog drifting, the moon behind it all. Built from simple shapes; returns the main camera.
/// </summary>
public static class TitleBackdrop
{
    public static readonly Color night = new(0.1f, 0.12f, 0.17f);
    private static readonly Color windowGlow = new(1f, 0.68f, 0.32f);

    private sealed class Mats
    {
        public readonly Material ground = Lit("Ground", new Color(0.1f, 0.12f, 0.1f), 0.05f);
        public readonly Material path = Lit("Path", new Color(0.13f, 0.12f, 0.11f), 0.05f);
        public readonly Material wall = Lit("Wall", new Color(0.2f, 0.2f, 0.23f), 0.1f);
        public readonly Material trim = Lit("Trim", new Color(0.3f, 0.29f, 0.29f), 0.1f);
        public readonly Material roof = Lit("Roof", new Color(0.07f, 0.07f, 0.09f), 0.2f);
        public readonly Material wood = Lit("Bark", new Color(0.07f, 0.06f, 0.055f), 0.02f);
        public readonly Material stone = Lit("Stone", new Color(0.3f, 0.31f, 0.32f), 0.05f);
        public readonly Material darkGlass = Unlit("DarkGlass", new Color(0.03f, 0.04f, 0.06f));
        public readonly Material glow = Unlit("WindowGlow", windowGlow);
        public readonly Material moon = Unlit("Moon", new Color(0.95f, 0.95f, 0.88f));
        public readonly Material halo = new("MoonHalo", new Color(0.5f, 0.55f, 0.7f, 0.5f)) { transparent = true, additive = true, renderMode = RenderMode.Unlit, texture = Soft(64, 0, 1) };
        public readonly Material mist = new("Mist", new Color(0.62f, 0.67f, 0.78f, 0.6f)) { transparent = true, doubleSided = true, renderMode = RenderMode.Unlit, texture = Soft(128, 0.55f, 2) };
        public readonly Material sky = new("Sky", Color.white) { renderMode = RenderMode.Unlit, texture = SkyGradient() };
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffffff) / 16777216f;
    }

    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int a, int b) => Hash(((a % period) + period) % period, ((b % period) + period) % period, seed);
        float top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        float bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>A white picture whose alpha falls off to the edges; with <paramref name="cloud"/> it is broken up into wisps.</summary>
    private static Texture Soft(int size, float cloud, int seed)
    {
        var image = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                float a = Math.Clamp(1 - r, 0, 1);
                a *= a;
                if (cloud > 0)
                {
                    float n = 0, amp = 0.5f;
                    for (int o = 0; o < 4; o++)
                    {
                        int period = 4 << o;
                        n += amp * Noise((float)x / size * period, (float)y / size * period, period, seed + o);
                        amp *= 0.5f;
                    }
                    a *= Math.Clamp((n - cloud * 0.5f) * 2.2f, 0, 1);
                }
                image.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return new Texture(image) { name = "Soft" };
    }

    /// <summary>Dark overhead, the mist's colour at the horizon (v runs up the sky).</summary>
    private static Texture SkyGradient()
    {
        var image = new Image(4, 64);
        var top = new Color(0.008f, 0.012f, 0.03f);
        for (int y = 0; y < 64; y++)
        {
            float t = y / 63f; // 0 at the top row
            t = MathF.Pow(t, 1.8f);
            var c = top + (night * 1.15f - top) * t;
            for (int x = 0; x < 4; x++)
                image.SetPixel(x, y, new Color32((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), 255));
        }
        return new Texture(image) { name = "Sky" };
    }

    private static Material Lit(string name, Color c, float smooth) => new(name, c) { smoothness = smooth };
    private static Material Unlit(string name, Color c) => new(name, c) { renderMode = RenderMode.Unlit };

    public static Camera Build()
    {
        var m = new Mats();
        var root = new GameObject("Backdrop");

        RenderSettings.fog = true;
        RenderSettings.fogColor = night;
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 150f;
        RenderSettings.ambientLight = new Color(0.09f, 0.1f, 0.15f);
        // A mission leaves its house's baked light behind (the probes light whatever has no map): the title is
        // lit by its own ambient and moon only, as at the first launch.
        RenderSettings.lightProbes = null;
        RenderSettings.lightmaps = Array.Empty<LightmapData>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0.5f, 1.7f, -2f);
        camGo.transform.rotation = Rotation.Euler(-5f, 4f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 52f;
        camera.farClipPlane = 160f;
        camera.clearColor = night;
        camGo.AddComponent<AudioListener>();
        // The sky rides with the view, behind everything else.
        var sky = Primitives.CreateObject(PrimitiveType.Quad, "Sky", camGo.transform, m.sky);
        sky.transform.localPosition = new Vector3(0, 8f, 70f);
        sky.transform.localScale = new Vector3(190f, 90f, 1f);

        var moonlight = new GameObject("Moonlight", root.transform);
        moonlight.transform.rotation = Rotation.Euler(32f, -150f, 0f);
        var ml = moonlight.AddComponent<Light>();
        ml.type = LightType.Directional;
        ml.color = new Color(0.55f, 0.62f, 0.85f);
        ml.intensity = 0.7f;

        Box(root, "Ground", m.ground, new Vector3(0, -0.5f, 40), new Vector3(220, 1, 200));
        Box(root, "Path", m.path, new Vector3(3.4f, 0.01f, 10.5f), new Vector3(1.3f, 0.02f, 24), Rotation.Euler(0, 14, 0));

        House(root.transform, m, new Vector3(6.5f, 0, 23));
        Fence(root.transform, m, 15f);

        var rng = new Steady(7);
        Tree(root.transform, m, new Vector3(-7.5f, 0, 13), 7.5f, rng);
        Tree(root.transform, m, new Vector3(-15f, 0, 26), 9f, rng);
        Tree(root.transform, m, new Vector3(19f, 0, 22), 8f, rng);
        Tree(root.transform, m, new Vector3(-3f, 0, 40), 10f, rng);
        Tree(root.transform, m, new Vector3(27f, 0, 44), 11f, rng);

        Grave(root.transform, m, new Vector3(9.5f, 0, 8.5f), 8f);
        Grave(root.transform, m, new Vector3(11.6f, 0, 10.5f), -6f);
        Grave(root.transform, m, new Vector3(8.2f, 0, 11.8f), 14f);

        // The moon and its glow, low over the hills.
        var moon = Primitives.CreateObject(PrimitiveType.Sphere, "Moon", root.transform, m.moon);
        moon.transform.position = new Vector3(17f, 21f, 48f);
        moon.transform.localScale = new Vector3(3.2f, 3.2f, 3.2f);
        var halo = Primitives.CreateObject(PrimitiveType.Quad, "MoonHalo", root.transform, m.halo);
        halo.transform.position = new Vector3(17f, 21f, 46f);
        halo.transform.localScale = new Vector3(16f, 16f, 1f);

        // Low fog in layers that drift slowly.
        for (int i = 0; i < 4; i++)
        {
            var mist = Primitives.CreateObject(PrimitiveType.Quad, "Mist" + i, root.transform, new Material(m.mist));
            mist.transform.position = new Vector3(2 + i * 4, 0.3f + i * 0.3f, 6 + i * 6);
            mist.transform.rotation = Rotation.Euler(90f, i * 7f, 0);
            mist.transform.localScale = new Vector3(70f, 26f, 1f);
        }

        camGo.AddComponent<TitleAmbience>();
        return camera;
    }

    private static GameObject Box(GameObject parent, string name, Material mat, Vector3 pos, Vector3 size, Quaternion? rot = null) =>
        Box(parent.transform, name, mat, pos, size, rot);

    private static GameObject Box(Transform parent, string name, Material mat, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = Primitives.CreateObject(PrimitiveType.Box, name, parent, mat);
        go.transform.position = pos;
        go.transform.rotation = rot ?? Quaternion.Identity;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.isStatic = true;
        return go;
    }

    private static void House(Transform parent, Mats m, Vector3 at)
    {
        var house = new GameObject("House", parent).transform;
        house.position = at;
        float w = 11f, h = 6.2f, d = 8f;
        // Body, a band between the storeys, the gabled roof.
        Box(house, "Body", m.wall, at + new Vector3(0, h / 2, d / 2), new Vector3(w, h, d));
        Box(house, "Band", m.trim, at + new Vector3(0, 3.1f, -0.05f), new Vector3(w + 0.3f, 0.18f, 0.2f));
        float half = d / 2 + 0.5f;
        float slab = half * MathF.Sqrt(2f);
        Box(house, "RoofFront", m.roof, at + new Vector3(0, h + half / 2 - 0.25f, d / 2 - half / 2), new Vector3(w + 0.8f, 0.3f, slab), Rotation.Euler(-45f, 0, 0));
        Box(house, "RoofBack", m.roof, at + new Vector3(0, h + half / 2 - 0.25f, d / 2 + half / 2), new Vector3(w + 0.8f, 0.3f, slab), Rotation.Euler(45f, 0, 0));
        Box(house, "Gable", m.wall, at + new Vector3(0, h, d / 2), new Vector3(w - 0.1f, d / MathF.Sqrt(2f), d / MathF.Sqrt(2f)), Rotation.Euler(45f, 0, 0));
        Box(house, "Chimney", m.stone, at + new Vector3(3.4f, h + 3.2f, d / 2 + 1.2f), new Vector3(0.9f, 3.2f, 0.9f));
        // A front gable over the door, a porch roof on posts.
        Box(house, "PorchRoof", m.roof, at + new Vector3(-0.2f, 2.65f, -1.1f), new Vector3(4.2f, 0.16f, 2.3f), Rotation.Euler(-12f, 0, 0));
        foreach (var x in new[] { -2.1f, 1.7f })
            Box(house, "PorchPost", m.trim, at + new Vector3(x, 1.25f, -2.1f), new Vector3(0.16f, 2.5f, 0.16f));
        Box(house, "Steps", m.stone, at + new Vector3(-0.2f, 0.15f, -1.4f), new Vector3(3.2f, 0.3f, 1.6f));
        // The wing on the right, lower and older.
        var wing = at + new Vector3(w / 2 + 2.6f, 0, 1.5f);
        Box(house, "Wing", m.wall, wing + new Vector3(0, 2f, 2.5f), new Vector3(5.2f, 4f, 5f));
        Box(house, "WingRoof", m.roof, wing + new Vector3(0, 4.35f, 2.5f), new Vector3(5.6f, 0.3f, 5.4f), Rotation.Euler(0, 0, 4f));

        float front = at.Z - 0.03f;
        void Pane(string name, float x, float y, bool lit, float pw = 1.05f, float ph = 1.5f, Transform? parentOf = null)
        {
            var frame = Box(house, name + "Frame", m.trim, new Vector3(at.X + x, y, front + 0.02f), new Vector3(pw + 0.22f, ph + 0.22f, 0.06f));
            frame.GetComponent<MeshRenderer>()!.isStatic = false;
            var pane = Primitives.CreateObject(PrimitiveType.Quad, name, house, lit ? m.glow : m.darkGlass);
            pane.transform.position = new Vector3(at.X + x, y, front - 0.03f);
            pane.transform.localScale = new Vector3(pw, ph, 1f);
            Box(house, name + "Bar", m.trim, new Vector3(at.X + x, y, front - 0.05f), new Vector3(0.06f, ph, 0.03f));
            if (!lit) return;
            var glow = new GameObject(name + "Light", house);
            glow.transform.position = new Vector3(at.X + x, y, front - 0.9f);
            var l = glow.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = windowGlow;
            l.intensity = 0.9f;
            l.range = 4.5f;
        }
        Pane("Window1", -4f, 1.6f, false);
        Pane("Window2", -2.4f, 1.6f, true);
        Pane("Window3", 2.2f, 1.6f, false);
        Pane("Window4", 4f, 1.6f, true);
        Pane("Window5", -4f, 4.6f, false);
        Pane("Window6", -1.6f, 4.6f, false, 0.9f, 1.3f);
        Pane("Window7", 1.4f, 4.6f, true, 0.9f, 1.3f);
        Pane("Window8", 4f, 4.6f, false);
        var door = Box(house, "Door", m.roof, new Vector3(at.X - 0.2f, 1.1f, front - 0.02f), new Vector3(1.1f, 2.2f, 0.08f));
        door.GetComponent<MeshRenderer>()!.isStatic = false;
        var transom = Primitives.CreateObject(PrimitiveType.Quad, "Transom", house, m.glow);
        transom.transform.position = new Vector3(at.X - 0.2f, 2.38f, front - 0.05f);
        transom.transform.localScale = new Vector3(1.0f, 0.22f, 1f);
    }

    private static void Fence(Transform parent, Mats m, float z)
    {
        var fence = new GameObject("Fence", parent).transform;
        for (float x = -26f; x <= 30f; x += 1.4f)
        {
            if (x > 3.4f && x < 6f) continue; // the gate stands open
            float lean = MathF.Sin(x * 1.7f) * 6f;
            Box(fence, "Picket", m.wood, new Vector3(x, 0.55f, z + MathF.Sin(x) * 0.2f), new Vector3(0.1f, 1.1f, 0.08f), Rotation.Euler(0, 0, lean));
        }
        Box(fence, "RailLeft", m.wood, new Vector3(-11.5f, 0.8f, z), new Vector3(29.5f, 0.07f, 0.05f));
        Box(fence, "RailRight", m.wood, new Vector3(18f, 0.8f, z), new Vector3(24f, 0.07f, 0.05f));
    }

    private static void Grave(Transform parent, Mats m, Vector3 at, float tilt)
    {
        var g = Box(parent, "Grave", m.stone, at + new Vector3(0, 0.45f, 0), new Vector3(0.62f, 0.9f, 0.14f), Rotation.Euler(tilt * 0.4f, tilt, tilt * 0.5f));
        var top = Primitives.CreateObject(PrimitiveType.Cylinder, "GraveTop", g.transform, m.stone);
        top.transform.localPosition = new Vector3(0, 0.5f, 0);
        top.transform.localRotation = Rotation.Euler(90f, 0, 0);
        top.transform.localScale = new Vector3(1f, 1f, 1f);
    }

    private static void Tree(Transform parent, Mats m, Vector3 at, float height, Steady rng)
    {
        var tree = new GameObject("DeadTree", parent).transform;
        tree.position = at;
        float lean = rng.Range(-6f, 6f);
        var trunkRot = Rotation.Euler(lean, rng.Range(0, 360), 0);
        var up = Vector3.Transform(Vector3.UnitY, trunkRot);
        Limb(tree, m, at, up, height, 0.16f + height * 0.025f);
        int branches = 5 + (int)rng.Range(0, 3);
        for (int i = 0; i < branches; i++)
        {
            float along = height * rng.Range(0.4f, 0.95f);
            var from = at + up * along;
            var dir = Vector3.Transform(Vector3.UnitY, Rotation.Euler(rng.Range(35f, 70f), i * 360f / branches + rng.Range(-25f, 25f), 0));
            float len = height * rng.Range(0.22f, 0.4f) * (1.2f - along / height);
            Limb(tree, m, from, dir, len, 0.07f);
            var twig = Vector3.Transform(Vector3.UnitY, Rotation.Euler(rng.Range(20f, 55f), rng.Range(0, 360), 0));
            Limb(tree, m, from + dir * len * 0.7f, Vector3.Normalize(dir + twig), len * 0.55f, 0.035f);
        }
    }

    private static void Limb(Transform parent, Mats m, Vector3 from, Vector3 dir, float length, float radius)
    {
        var limb = Primitives.CreateObject(PrimitiveType.Cylinder, "Limb", parent, m.wood);
        limb.transform.position = from + dir * (length / 2f);
        limb.transform.rotation = FromUp(dir);
        limb.transform.localScale = new Vector3(radius * 2, length, radius * 2);
        limb.GetComponent<MeshRenderer>()!.isStatic = true;
    }

    private static Quaternion FromUp(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>The backdrop's own fixed draws, so building it leaves the game's shared random source alone.</summary>
    private sealed class Steady(uint seed)
    {
        private uint state = seed * 747796405u + 2891336453u;

        public float Range(float min, float max)
        {
            state = state * 1664525u + 1013904223u;
            return min + (max - min) * ((state >> 8) / 16777216f);
        }
    }
}

/// <summary>The title's small life: the view breathes, one window flickers, the fog drifts.</summary>
public sealed class TitleAmbience : Behaviour
{
    private Vector3 basePosition;
    private Quaternion baseRotation;
    private Light? flicker;
    private readonly List<Material> mists = new();

    protected override void Start()
    {
        basePosition = transform.position;
        baseRotation = transform.rotation;
        flicker = GameObject.Find("Window7Light")?.GetComponent<Light>();
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
            if (r.gameObject.name.StartsWith("Mist", StringComparison.Ordinal) && r.material != null) mists.Add(r.material);
    }

    protected override void Update()
    {
        float t = Time.unscaledTime;
        transform.position = basePosition + new Vector3(MathF.Sin(t * 0.13f) * 0.35f, MathF.Sin(t * 0.21f) * 0.08f, 0);
        transform.rotation = baseRotation * Rotation.Euler(MathF.Sin(t * 0.17f) * 0.6f, MathF.Sin(t * 0.11f) * 1.2f, 0);
        if (flicker != null)
        {
            float n = MathF.Sin(t * 13f) + MathF.Sin(t * 7.3f) + MathF.Sin(t * 2.1f);
            flicker.intensity = n > 2.2f ? 0.15f : 0.9f;
        }
        for (int i = 0; i < mists.Count; i++) mists[i].textureOffset = new Vector2(t * 0.004f * (i + 1), 0);
    }
}
