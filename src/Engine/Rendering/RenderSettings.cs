namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;

/// <summary>
/// Order-2 spherical harmonics of RGB light: 9 coefficients per channel in the real SH basis.
/// The values are already convolved for diffuse surfaces, so <see cref="Evaluate"/> gives the light
/// a surface facing that way receives (what multiplies its albedo).
/// </summary>
public unsafe struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    private fixed float c[27];

    internal const float Y0 = 0.282095f, Y1 = 0.488603f, Y2 = 1.092548f, Y6 = 0.315392f, Y8 = 0.546274f;
    // Diffuse convolution of the bands: pi, 2pi/3, pi/4.
    private const float A0 = MathF.PI, A1 = 2f * MathF.PI / 3f, A2 = MathF.PI / 4f;

    /// <summary>Coefficient <paramref name="coefficient"/> (0–8) of channel <paramref name="rgb"/> (0 red, 1 green, 2 blue).</summary>
    public float this[int rgb, int coefficient]
    {
        readonly get
        {
            Check(rgb, coefficient);
            fixed (float* p = c) return p[rgb * 9 + coefficient];
        }
        set
        {
            Check(rgb, coefficient);
            c[rgb * 9 + coefficient] = value;
        }
    }

    private static void Check(int rgb, int coefficient)
    {
        if ((uint)rgb > 2) throw new ArgumentOutOfRangeException(nameof(rgb), "channels are 0 to 2");
        if ((uint)coefficient > 8) throw new ArgumentOutOfRangeException(nameof(coefficient), "coefficients are 0 to 8");
    }

    /// <summary>The nine basis values for a unit direction.</summary>
    public static void Basis(Vector3 n, Span<float> y)
    {
        y[0] = Y0;
        y[1] = Y1 * n.Y;
        y[2] = Y1 * n.Z;
        y[3] = Y1 * n.X;
        y[4] = Y2 * n.X * n.Y;
        y[5] = Y2 * n.Y * n.Z;
        y[6] = Y6 * (3f * n.Z * n.Z - 1f);
        y[7] = Y2 * n.X * n.Z;
        y[8] = Y8 * (n.X * n.X - n.Y * n.Y);
    }

    /// <summary>Light from every direction alike: every normal then evaluates to <paramref name="color"/>.</summary>
    public void AddAmbientLight(Color color)
    {
        c[0] += color.r / Y0;
        c[9] += color.g / Y0;
        c[18] += color.b / Y0;
    }

    /// <summary>A distant light arriving from <paramref name="towardLight"/> (a surface facing it gets the most).</summary>
    public void AddDirectionalLight(Vector3 towardLight, Color color, float intensity)
    {
        if (towardLight.LengthSquared() < 1e-12f) return;
        Span<float> y = stackalloc float[9];
        Basis(Vector3.Normalize(towardLight), y);
        for (int i = 0; i < 9; i++)
        {
            float a = i == 0 ? A0 : i < 4 ? A1 : A2;
            c[i] += y[i] * a * color.r * intensity;
            c[9 + i] += y[i] * a * color.g * intensity;
            c[18 + i] += y[i] * a * color.b * intensity;
        }
    }

    /// <summary>The light a surface with this normal receives.</summary>
    public readonly Color Evaluate(Vector3 normal)
    {
        Span<float> y = stackalloc float[9];
        Basis(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY, y);
        float r = 0, g = 0, b = 0;
        fixed (float* p = c)
        {
            for (int i = 0; i < 9; i++)
            {
                r += p[i] * y[i];
                g += p[9 + i] * y[i];
                b += p[18 + i] * y[i];
            }
        }
        return new Color(MathF.Max(0, r), MathF.Max(0, g), MathF.Max(0, b), 1f);
    }

    public void Clear()
    {
        for (int i = 0; i < 27; i++) c[i] = 0;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 s, float k)
    {
        var o = new SphericalHarmonicsL2();
        for (int i = 0; i < 27; i++) o.c[i] = s.c[i] * k;
        return o;
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 x, SphericalHarmonicsL2 y)
    {
        var o = new SphericalHarmonicsL2();
        for (int i = 0; i < 27; i++) o.c[i] = x.c[i] + y.c[i];
        return o;
    }

    public static SphericalHarmonicsL2 Constant(Color color)
    {
        var s = new SphericalHarmonicsL2();
        s.AddAmbientLight(color);
        return s;
    }

    public readonly bool Equals(SphericalHarmonicsL2 o)
    {
        fixed (float* p = c)
            for (int i = 0; i < 27; i++) if (p[i] != o.c[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 s && Equals(s);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        fixed (float* p = c) for (int i = 0; i < 27; i++) h.Add(p[i]);
        return h.ToHashCode();
    }

    public static bool operator ==(SphericalHarmonicsL2 x, SphericalHarmonicsL2 y) => x.Equals(y);
    public static bool operator !=(SphericalHarmonicsL2 x, SphericalHarmonicsL2 y) => !x.Equals(y);
}

/// <summary>The scene's light probes: points with baked light around them, in the scene's probe order.</summary>
public sealed class LightProbes
{
    public Vector3[] positions = Array.Empty<Vector3>();
    /// <summary>One value per position; the lighting manager swaps these when the lights change.</summary>
    public SphericalHarmonicsL2[] bakedProbes = Array.Empty<SphericalHarmonicsL2>();

    public int count => Math.Min(positions.Length, bakedProbes.Length);

    /// <summary>How many of the nearest probes a point blends.</summary>
    public const int BlendCount = 4;

    /// <summary>The light at a point: the nearest probes blended by inverse squared distance; the probe itself when standing on one.</summary>
    public SphericalHarmonicsL2 GetInterpolatedProbe(Vector3 point)
    {
        int n = count;
        if (n == 0) return default;
        Span<int> idx = stackalloc int[BlendCount];
        Span<float> dist = stackalloc float[BlendCount];
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(point, positions[i]);
            if (found < BlendCount) { idx[found] = i; dist[found] = d; found++; }
            else
            {
                int worst = 0;
                for (int k = 1; k < BlendCount; k++) if (dist[k] > dist[worst]) worst = k;
                if (d < dist[worst]) { idx[worst] = i; dist[worst] = d; }
            }
        }
        var sum = new SphericalHarmonicsL2();
        float total = 0;
        for (int k = 0; k < found; k++)
        {
            if (dist[k] < 1e-8f) return bakedProbes[idx[k]];
            float w = 1f / dist[k];
            sum += bakedProbes[idx[k]] * w;
            total += w;
        }
        return sum * (1f / total);
    }
}

/// <summary>One baked light map: the colour of the light on the surfaces and, optionally, the direction it came from.</summary>
public sealed class LightmapData
{
    /// <summary>RGB light that multiplies the albedo where the light map covers a surface.</summary>
    public Texture? lightmapColor;
    /// <summary>RGB: dominant direction (world, mapped from -1..1 to 0..1); A: how directional (0 flat, 1 all from there).</summary>
    public Texture? lightmapDir;

    public LightmapData() { }

    public LightmapData(Texture? color, Texture? dir)
    {
        lightmapColor = color;
        lightmapDir = dir;
    }
}

/// <summary>The scene's fog, ambient and baked lighting, and the render scale. Reset with the engine.</summary>
public static class RenderSettings
{
    public static bool fog;
    public static Color fogColor = new(0.02f, 0.02f, 0.03f);
    /// <summary>Linear fog: none nearer than the start, all fog colour at the end (metres from the camera).</summary>
    public static float fogStartDistance = 0f;
    public static float fogEndDistance = 30f;

    /// <summary>Ambient light where there are no light probes.</summary>
    public static Color ambientLight = new(0.05f, 0.05f, 0.06f);

    /// <summary>Baked light probes; renderers without a light map sample them at their bounds' centre.</summary>
    public static LightProbes? lightProbes;

    /// <summary>Baked light maps, indexed by <see cref="Renderer.lightmapIndex"/>.</summary>
    public static LightmapData[] lightmaps = Array.Empty<LightmapData>();

    private static float scale = 1f;

    /// <summary>The fraction of the window the 3D view is drawn at before scaling up (0.25 to 1).</summary>
    public static float renderScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    public const float MinBrightness = 0.5f;
    public const float MaxBrightness = 2f;
    private static float gammaLift = 1f;

    /// <summary>
    /// The player's brightness: the final picture's gamma, each channel raised to 1 / brightness after the scene is
    /// drawn (1 leaves it as lit). Black stays black and the order of dark to light holds, so a dark corner is
    /// still darker than the torch beam beside it. Kept between 0.5 and 2.
    /// </summary>
    public static float brightness
    {
        get => gammaLift;
        set => gammaLift = float.IsFinite(value) ? Math.Clamp(value, MinBrightness, MaxBrightness) : 1f;
    }

    /// <summary>What the final pass makes of a colour the scene drew (alpha kept).</summary>
    public static Color Graded(Color c)
    {
        float k = 1f / gammaLift;
        return new Color(MathF.Pow(Mathf.Clamp01(c.r), k), MathF.Pow(Mathf.Clamp01(c.g), k), MathF.Pow(Mathf.Clamp01(c.b), k), c.a);
    }

    /// <summary>The ambient light at a point: the light probes there, or the flat ambient colour.</summary>
    public static SphericalHarmonicsL2 SampleAmbient(Vector3 point)
    {
        var probes = lightProbes;
        if (probes != null && probes.count > 0) return probes.GetInterpolatedProbe(point);
        return SphericalHarmonicsL2.Constant(ambientLight);
    }

    /// <summary>How much fog covers a point at this distance from the camera (0 none, 1 all).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        if (fogEndDistance <= fogStartDistance) return distance >= fogEndDistance ? 1f : 0f;
        return Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance));
    }

    internal static void Reset()
    {
        fog = false;
        fogColor = new Color(0.02f, 0.02f, 0.03f);
        fogStartDistance = 0f;
        fogEndDistance = 30f;
        ambientLight = new Color(0.05f, 0.05f, 0.06f);
        lightProbes = null;
        lightmaps = Array.Empty<LightmapData>();
        scale = 1f;
        gammaLift = 1f;
    }

    static RenderSettings()
    {
        Engine.ResetHooks += Reset;
    }
}
