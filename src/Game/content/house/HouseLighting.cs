namespace Wraithwatch.Content.House;

using Wraithwatch.Content.Locations;
using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Rendering;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Location;

/// <summary>
/// Bakes the two lighting sets of "Velmor_Map_3" from its plan when they are first asked for: warm lamp light
/// in every room with a lamp (lit), or only the moon through the windows and a cold glow near them (dark).
/// No occlusion inside a room: light stays in the room it is in, which the walls of an axis-aligned house make
/// enough. Outside, the house, its roof and the porch roof cast the moon's shadow.
/// The sets are registered as "Lighting/Velmor_Map_3_On" and "Lighting/Velmor_Map_3_Off".
/// </summary>
internal static class HouseLighting
{
    public const string OnPath = "Lighting/Velmor_Map_3_On";
    public const string OffPath = "Lighting/Velmor_Map_3_Off";


    private static Sets velmor => LocationScenes.Lighting(VelmorMap3.Name);

    /// <summary>The atlas layout of the plan (the meshes' light-map uvs come from it).</summary>
    public static HouseLightmap Layout() => velmor.Layout();

    public static MyLightBullshit Get(bool lit) => velmor.Get(lit);

    /// <summary>
    /// The two lighting sets of one plan, baked (or read from the bake cache) the first time they are asked for
    /// and registered as "Lighting/NAME_On" and "Lighting/NAME_Off".
    /// </summary>
    internal sealed class Sets(Func<HousePlan> plan, string name)
    {
        private HouseLightmap? layout;
        private MyLightBullshit? on, off;
        private readonly object gate = new();

        public string onPath => $"Lighting/{name}_On";
        public string offPath => $"Lighting/{name}_Off";

        public void Register()
        {
            Assets.Register(onPath, () => Get(true));
            Assets.Register(offPath, () => Get(false));
        }

        public HouseLightmap Layout()
        {
            lock (gate) return layout ??= HouseLightmap.Layout(plan());
        }

        public MyLightBullshit Get(bool lit)
        {
            lock (gate)
            {
                var map = layout ??= HouseLightmap.Layout(plan());
                if (lit) return on ??= Cached(plan(), map, true, name);
                return off ??= Cached(plan(), map, false, name);
            }
        }
    }

    /// <summary>The set from the bake cache when one was kept for this plan and this code, else baked and kept.</summary>
    private static MyLightBullshit Cached(HousePlan plan, HouseLightmap map, bool lit, string location)
    {
        string set = lit ? "on" : "off";
        var key = BakeCache.Key("house lighting", set, plan.ContentHash(), BakeCache.CodeOf(typeof(HouseLighting)));
        return BakeCache.GetOrBake($"{location}-lighting-{set}", key, () => Bake(plan, map, lit, location), Encode,
            payload => Decode(payload, lit, plan.probes.Count, location));
    }

    private static byte[] Encode(MyLightBullshit set)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            BakeCache.WriteImage(w, set.lightMapDir[0]!.image!);
            BakeCache.WriteImage(w, set.lightMapLight[0]!.image!);
            w.Write(set.probes.Length);
            foreach (var p in set.probes)
                foreach (var c in p.columns)
                    foreach (var v in c.rows) w.Write(v);
        }
        return ms.ToArray();
    }

    private static MyLightBullshit Decode(byte[] payload, bool lit, int probeCount, string location)
    {
        using var r = new BinaryReader(new MemoryStream(payload));
        var dir = BakeCache.ReadImage(r);
        var color = BakeCache.ReadImage(r);
        int n = r.ReadInt32();
        if (n != probeCount) throw new FormatException($"{n} probes kept, the plan has {probeCount}");
        var probes = new MyLightBullshit.Probe[n];
        for (int i = 0; i < n; i++)
        {
            probes[i] = new MyLightBullshit.Probe();
            foreach (var c in probes[i].columns)
                for (int k = 0; k < 3; k++)
                {
                    float v = r.ReadSingle();
                    if (!float.IsFinite(v)) throw new FormatException("a probe value is not a number");
                    c.rows[k] = v;
                }
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("more kept than a lighting set holds");
        return Make(lit, dir, color, probes, location);
    }

    private static MyLightBullshit Make(bool lit, Image dir, Image color, MyLightBullshit.Probe[] probes, string location)
    {
        string name = location + (lit ? "_On" : "_Off");
        return new MyLightBullshit
        {
            name = name,
            lightMapDir = new Texture?[] { new Texture(dir) { name = name + "_Dir" } },
            lightMapLight = new Texture?[] { new Texture(color) { name = name + "_Light" } },
            probes = probes,
        };
    }

    // The light model ----------------------------------------------------------------------------------------

    private sealed class Scene
    {
        public required HousePlan plan;
        public required bool lit;
        public required Bounds[] rooms;
        public required PlanRoom[] roomInfo;
        public required List<PlanLamp>[] lamps;
        public required List<PlanWindow>[] windows;
        public required List<PlanWindow> litWindows;
        public required Bounds[] occluders;
        public required Bounds[] houses;
    }

    private static Scene Prepare(HousePlan plan, bool lit)
    {
        int n = plan.rooms.Count;
        var lamps = new List<PlanLamp>[n];
        var windows = new List<PlanWindow>[n];
        for (int i = 0; i < n; i++)
        {
            string name = plan.rooms[i].name;
            lamps[i] = plan.lamps.Where(l => l.room == name).ToList();
            windows[i] = plan.windows.Where(w => w.room == name).ToList();
        }
        var litRooms = plan.rooms.Where(r => r.hasLamp).Select(r => r.name).ToHashSet();
        var houses = plan.shells ?? (plan.shell is { } one ? new[] { one } : Array.Empty<Bounds>());
        return new Scene
        {
            plan = plan, lit = lit,
            rooms = plan.rooms.Select(r => r.bounds).ToArray(),
            roomInfo = plan.rooms.ToArray(),
            lamps = lamps, windows = windows,
            litWindows = plan.windows.Where(w => w.room != null && litRooms.Contains(w.room)).ToList(),
            houses = houses,
            occluders = plan.shadowCasters ?? houses,
        };
    }

    /// <summary>The room a point is in; -1 outdoors, -2 inside the house's walls and floors.</summary>
    private static int Zone(Scene s, Vector3 p)
    {
        for (int i = 0; i < s.rooms.Length; i++)
            if (!s.roomInfo[i].outdoors && s.rooms[i].Contains(p)) return i;
        foreach (var h in s.houses)
            if (h.Contains(p)) return -2;
        return -1;
    }

    private static bool RayHitsBox(Vector3 o, Vector3 d, Bounds b)
    {
        float tmin = 0f, tmax = 1000f;
        var lo = b.min;
        var hi = b.max;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>How much of a ray from a room point leaves through the window toward a direction (soft edged).</summary>
    private static float ThroughWindow(Vector3 p, Vector3 dir, PlanWindow w)
    {
        float denom = Vector3.Dot(dir, w.outward);
        if (denom <= 1e-4f) return 0f;
        float t = Vector3.Dot(w.centre - p, w.outward) / denom;
        if (t <= 0f) return 0f;
        var hit = p + dir * t - w.centre;
        float a = MathF.Abs(Vector3.Dot(hit, w.across)), b = MathF.Abs(hit.Y);
        const float soft = 0.12f;
        float fa = Mathf.Clamp01((w.width / 2 - 0.05f - a) / soft + 0.5f);
        float fb = Mathf.Clamp01((w.height / 2 - 0.05f - b) / soft + 0.5f);
        // The cross bars leave their mark in the patch.
        float bar = MathF.Abs(Vector3.Dot(hit, w.across)) < 0.03f || MathF.Abs(hit.Y - w.height * 0.12f) < 0.03f ? 0.25f : 1f;
        return fa * fb * bar;
    }

    private delegate void Sink(Vector3 towardLight, Vector3 color);

    /// <summary>
    /// Every light reaching a point as directional lights (toward the light, colour); the ambient part is returned.
    /// <paramref name="normal"/> limits the sums to what a surface facing that way can see (zero for probes).
    /// </summary>
    private static Vector3 Gather(Scene s, Vector3 p, Vector3 normal, Sink sink, string? group = null)
    {
        int zone = Zone(s, p);
        bool surface = normal != Vector3.Zero;
        if (zone == -2) return s.plan.look.roomDark;
        if (zone >= 0)
        {
            var room = s.roomInfo[zone];
            var ambient = s.lit && room.hasLamp ? s.plan.look.roomWarm : s.lit ? s.plan.look.roomDark * 3f : s.plan.look.roomDark;
            if (s.lit)
            {
                foreach (var lamp in s.lamps[zone])
                {
                    var v = lamp.lightPosition - p;
                    float d = v.Length();
                    if (d < 1e-3f) continue;
                    var L = v / d;
                    float fade = Light.RangeFade(d, lamp.bakeRange) / (1f + 0.16f * d * d);
                    // The shade keeps most of the light from the ceiling.
                    if (L.Y < -0.2f) fade *= 0.35f;
                    var c = new Vector3(lamp.color.r, lamp.color.g, lamp.color.b) * (lamp.bakeIntensity * fade);
                    sink(L, c);
                }
            }
            foreach (var w in s.windows[zone])
            {
                var v = w.centre - p;
                float d = v.Length();
                if (d < 1e-3f) continue;
                var L = v / d;
                float cos2 = MathF.Max(0f, Vector3.Dot(L, w.outward));
                if (surface && Vector3.Dot(normal, L) <= 0f) continue;
                sink(L, s.plan.look.windowSky * (w.area * cos2 / (MathF.PI * d * d + w.area)));
                float moon = ThroughWindow(p, s.plan.toMoon, w);
                if (moon > 0f) sink(s.plan.toMoon, s.plan.look.moonIndoor * (0.65f * moon));
            }
            return ambient;
        }
        // Outdoors.
        var up = Vector3.UnitY;
        bool shadowed = false;
        if (group != "House/Roof")
            foreach (var b in s.occluders)
                if (RayHitsBox(p, s.plan.toMoon, b)) { shadowed = true; break; }
        if (!shadowed) sink(s.plan.toMoon, s.plan.look.moon);
        sink(up, s.plan.look.sky * 0.5f);
        if (s.lit)
        {
            foreach (var w in s.litWindows)
            {
                var v = w.centre - p;
                float d = v.Length();
                if (d < 0.05f || d > 14f) continue;
                var L = v / d;
                float cos2 = MathF.Max(0f, -Vector3.Dot(L, w.outward));
                if (cos2 <= 0f) continue;
                sink(L, s.plan.look.windowWarm * (1.3f * w.area * cos2 / (MathF.PI * d * d + w.area)));
            }
        }
        return s.plan.look.sky * 0.55f;
    }

    // Baking -----------------------------------------------------------------------------------------------

    private static MyLightBullshit Bake(HousePlan plan, HouseLightmap map, bool lit, string location)
    {
        var s = Prepare(plan, lit);
        var color = new Image(map.width, map.height);
        var dir = new Image(map.width, map.height);
        color.Fill(new Color32(0, 0, 0, 255));
        dir.Fill(new Color32(128, 255, 128, 255));
        var filled = new bool[map.width * map.height];
        foreach (var f in map.faces) BakeFace(s, map, f, color, dir, filled);
        Dilate(color, filled, map.width, map.height);
        Dilate(dir, filled, map.width, map.height);
        return Make(lit, dir, color, plan.probes.Select(q => MyLightBullshit.Probe.From(Probe(s, q))).ToArray(), location);
    }

    private static void BakeFace(Scene s, HouseLightmap map, HouseLightmap.Face f, Image color, Image dirImage, bool[] filled)
    {
        var n = f.normal;
        for (int j = 0; j < f.h; j++)
            for (int i = 0; i < f.w; i++)
            {
                float sp = (i + 0.5f) / f.w, tp = (j + 0.5f) / f.h;
                var p = f.origin + f.u * sp + f.v * tp + n * 0.04f;
                var sum = Vector3.Zero;
                var dsum = Vector3.Zero;
                var ambient = Gather(s, p, n, (L, c) =>
                {
                    float ndl = Vector3.Dot(n, L);
                    if (ndl <= 0f) return;
                    var e = c * ndl;
                    sum += e;
                    dsum += L * (e.X + e.Y + e.Z);
                }, f.part.group);
                sum += ambient;
                int px = f.x + i, py = f.y + j;
                // A touch of noise so the dark gradients do not band.
                uint h = (uint)(px * 73856093) ^ (uint)(py * 19349663);
                float dither = ((h % 1000) / 1000f - 0.5f) / 255f;
                color.SetPixel(px, py, new Color32(Byte(sum.X + dither), Byte(sum.Y + dither), Byte(sum.Z + dither), 255));
                // Dominant direction, weighted so that the flat surface it was baked for decodes unchanged.
                var d = dsum.LengthSquared() > 1e-12f ? Vector3.Normalize(dsum) : n;
                float hl = Vector3.Dot(n, d) * 0.5f + 0.5f;
                if (hl < 0.3f) { d = n; hl = 1f; }
                dirImage.SetPixel(px, py, new Color32(Byte(d.X * 0.5f + 0.5f), Byte(d.Y * 0.5f + 0.5f), Byte(d.Z * 0.5f + 0.5f), Byte(hl)));
                filled[py * map.width + px] = true;
            }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Copies each face's edge texels into its border, so filtering at the edges never reads a neighbour.</summary>
    private static void Dilate(Image img, bool[] filled, int w, int h)
    {
        var src = (byte[])img.pixels.Clone();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (filled[y * w + x]) continue;
                for (int k = 0; k < 8; k++)
                {
                    int dx = k switch { 0 => -1, 1 => 1, 2 => 0, 3 => 0, 4 => -1, 5 => 1, 6 => -1, _ => 1 };
                    int dy = k switch { 0 => 0, 1 => 0, 2 => -1, 3 => 1, 4 => -1, 5 => -1, 6 => 1, _ => 1 };
                    int sx = x + dx, sy = y + dy;
                    if (sx < 0 || sy < 0 || sx >= w || sy >= h || !filled[sy * w + sx]) continue;
                    Array.Copy(src, (sy * w + sx) * 4, img.pixels, (y * w + x) * 4, 4);
                    break;
                }
            }
    }

    /// <summary>The light at a probe, as order-2 spherical harmonics.</summary>
    private static SphericalHarmonicsL2 Probe(Scene s, Vector3 q)
    {
        var sh = new SphericalHarmonicsL2();
        var ambient = Gather(s, q, Vector3.Zero, (L, c) => sh.AddDirectionalLight(L, new Color(c.X, c.Y, c.Z), 1f));
        sh.AddAmbientLight(new Color(ambient.X, ambient.Y, ambient.Z));
        return sh;
    }

    /// <summary>The light a surface facing <paramref name="normal"/> gets at a point (tests and tools).</summary>
    public static Vector3 Irradiance(Vector3 p, Vector3 normal, bool lit)
    {
        var s = Prepare(HousePlan.Get(), lit);
        var sum = Vector3.Zero;
        var ambient = Gather(s, p, normal, (L, c) => sum += c * MathF.Max(0f, Vector3.Dot(normal, L)));
        return sum + ambient;
    }
}
