/*
 * Turns a texture name into a picture computed pixel by pixel. Get is the way in: it answers from
 * a dictionary under a lock, or else asks BakeCache for the image, passing Draw to make it and
 * Encode and Decode to turn it into bytes and back. Draw picks a painter by name, and the painter
 * gives Make or MakeColor a function from pixel coordinates to a grey or a colour. Variation comes
 * from Hash, through Noise and Fbm, with fixed seeds, so pixels depend on nothing but position and
 * can be computed in any order.
 */
namespace Wraithwatch.Content.House;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Rendering;

/// <summary>
/// The house's surface pictures, drawn in code (the same every run): greys around white, so the material and
/// vertex colours give the hue and the pictures only the pattern. All tile seamlessly.
/// </summary>
internal static class HouseTextures
{
    /// <summary>
    /// Read and written only while holding the gate; an entry is added once its texture is built
    /// and is not removed, so later calls share one Texture per name.
    /// </summary>
    private static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static Texture Get(string name)
    {
        // Held through the bake as well as the lookup, so two threads asking for the same name
        // cannot both build it; a request for any other name waits too.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            // An unknown name makes Draw throw, and the exception leaves before the dictionary is
            // written, so no entry remains for it.
            var img = BakeCache.GetOrBake("house-texture-" + name, BakeCache.Key("house texture", name, BakeCache.CodeOf(typeof(HouseTextures))),
                () => Draw(name), Encode, Decode);
            cache[name] = t = new Texture(img) { name = "House/" + name };
            return t;
        }
    }

    private static Image Draw(string name)
    {
        // Names are case-sensitive, and a new painter can be reached only once it has an arm here.
        return name switch
        {
            "Wood" => Wood(),
            "Planks" => Planks(),
            "Wallpaper" => Wallpaper(),
            "Plaster" => Plaster(),
            "Tiles" => Tiles(),
            "Checker" => Checker(),
            "Siding" => Siding(),
            "Shingles" => Shingles(),
            "Brick" => Brick(),
            "Stone" => Stone(),
            "Grass" => Grass(),
            "Gravel" => Gravel(),
            "Fabric" => Fabric(),
            "Bark" => Bark(),
            "Portrait" => Portrait(),
            "Landscape" => Landscape(),
            "Books" => Books(),
            _ => throw new ArgumentException($"no house texture '{name}'"),
        };
    }

    /// <summary>
    /// Must stay the mirror of Decode, since the bytes written here are what Decode reads.
    /// </summary>
    private static byte[] Encode(Image img)
    {
        using var ms = new MemoryStream();
        // The inner block closes the writer, flushing it, before the bytes are taken; ToArray
        // still works on a closed MemoryStream.
        using (var w = new BinaryWriter(ms)) BakeCache.WriteImage(w, img);
        return ms.ToArray();
    }

    private static Image Decode(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload));
        return BakeCache.ReadImage(r);
    }

    // Noise ---------------------------------------------------------------------------------------------

    private static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping around, so it must not run in a checked context.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps the low 24 bits and divides by their maximum, so the result runs from 0 to 1 with
        // both ends possible; callers that scale it to an index must allow for exactly 1.
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise that wraps every <paramref name="period"/> cells.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep easing flattens the slope at cell borders, which would otherwise show as
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The second modulo brings negative cells into range: with period 4, -1 becomes 3.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fy);
    }

    /// <summary>Octaves of noise over a square picture of <paramref name="size"/> pixels, 0..1.</summary>
    private static float Fbm(int px, int py, int size, int baseCells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            // The lattice wraps at the same cell count that spans the picture, so pixel size would
            // equal pixel 0. The seed shifts by 17 per octave to give each its own pattern.
            sum += amp * Noise(px * cells / (float)size, py * cells / (float)size, cells, seed + o * 17);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        // Dividing by the summed weights keeps the result in 0..1 for any positive octave count;
        // two octaves weigh 0.5 and 0.25 and are divided by 0.75. Zero octaves would give 0/0.
        return sum / norm;
    }

    private static Image Make(int size, Func<int, int, float> grey)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Truncates, then clamps, so painters may overshoot 0..1: 0.82 becomes 209 and 1.1
                // becomes 255.
                byte v = (byte)Math.Clamp((int)(grey(x, y) * 255f), 0, 255);
                img.SetPixel(x, y, new Color32(v, v, v, 255));
            }
        return img;
    }

    private static Image MakeColor(int size, Func<int, int, Color> color)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) img.SetPixel(x, y, color(x, y));
        return img;
    }

    // Pictures --------------------------------------------------------------------------------------------

    /// <summary>Fine grain running along v, a little wavy, with darker streaks.</summary>
    private static Image Wood() => Make(128, (x, y) =>
    {
        // Bends the grain by up to 2.5 half-waves; without the warp, the sine gives 12 straight
        // cycles across the picture.
        float warp = Fbm(x, y, 128, 2, 2, 11) * 2.5f;
        float grain = MathF.Sin((x / 128f * 24f + warp) * MathF.PI);
        // Sampling x four times faster and y at half speed draws the noise out into streaks along
        // y.
        float streak = Fbm(x * 4, y / 2, 128, 8, 2, 13);
        return 0.82f + 0.05f * grain - 0.12f * streak * streak + 0.06f * Fbm(x, y, 128, 16, 2, 12);
    });

    /// <summary>Floor boards: eight boards across, ends staggered, one picture per 1.44 m.</summary>
    private static Image Planks() => Make(128, (x, y) =>
    {
        int board = x / 16;
        // Shifts each board by its own amount. With an offset of 20, the end seams fall at y = 44
        // and y = 108, where along is 64 and 0.
        int offset = (int)(Hash(board, 0, 3) * 128);
        int along = (y + offset) % 128;
        // Each board holds two 64-pixel lengths, and each length gets its own tone.
        float tone = 0.72f + 0.22f * Hash(board, along / 64, 5);
        float grain = 0.08f * MathF.Sin((x % 16 + Fbm(x, y, 128, 4, 2, 7) * 8f) * 0.9f);
        bool seam = x % 16 == 0 || along % 64 == 0;
        return seam ? 0.35f : tone + grain + 0.06f * (Fbm(x, y, 128, 16, 2, 9) - 0.5f);
    });

    /// <summary>Damask: stripes and a repeated motif, stained.</summary>
    private static Image Wallpaper() => Make(128, (x, y) =>
    {
        float stripe = x % 32 < 2 ? 0.88f : 1f;
        float mx = (x % 32) - 16f, my = (y % 48) - 24f;
        // Unequal weights make the motif taller than wide: the ring at 7 to 9 lies about 5.5 to
        // 7.1 pixels out sideways and 9.9 to 12.7 vertically.
        float r = MathF.Sqrt(mx * mx * 1.6f + my * my * 0.5f);
        float motif = r > 7f && r < 9f ? 0.9f : r < 3.5f ? 0.92f : 1f;
        float stain = 0.88f + 0.12f * Fbm(x, y, 128, 3, 4, 21);
        return stripe * motif * stain;
    });

    private static Image Plaster() => Make(128, (x, y) =>
    {
        float n = Fbm(x, y, 128, 4, 5, 31);
        // Damp starts where the noise passes 0.6 and is full from about 0.93.
        float damp = Mathf.Clamp01((Fbm(x, y, 128, 2, 3, 35) - 0.6f) * 3f);
        // Darkens only where the noise is within 0.006 of 0.5, which traces thin contour lines
        // rather than patches.
        float crack = MathF.Abs(Fbm(x, y, 128, 3, 4, 33) - 0.5f) < 0.006f ? 0.82f : 1f;
        return (0.8f + 0.2f * n) * crack * (1f - 0.18f * damp);
    });

    /// <summary>Square wall tiles, four across a picture of 0.6 m.</summary>
    private static Image Tiles() => Make(128, (x, y) =>
    {
        bool grout = x % 32 < 2 || y % 32 < 2;
        if (grout) return 0.55f;
        float tone = 0.9f + 0.08f * Hash(x / 32, y / 32, 41);
        return tone - 0.08f * Fbm(x, y, 128, 8, 2, 43);
    });

    private static Image Checker() => Make(128, (x, y) =>
    {
        bool grout = x % 32 == 0 || y % 32 == 0;
        bool dark = ((x / 32) + (y / 32)) % 2 == 0;
        // Added to dark squares and taken from light ones, so they stay within 0.28 to 0.38 and
        // 0.8 to 0.9.
        float n = Fbm(x, y, 128, 8, 2, 47) * 0.1f;
        return grout ? 0.3f : dark ? 0.28f + n : 0.9f - n;
    });

    /// <summary>Clapboards: eight per picture (1.6 m), each with a shadow along its lower edge.</summary>
    private static Image Siding() => Make(128, (x, y) =>
    {
        int row = y / 16;
        int inRow = y % 16;
        float shade = inRow > 13 ? 0.45f : 0.8f + 0.2f * (inRow / 14f);
        // The row in the seed gives each board separate weathering, so stains break at the board
        // edges.
        float weather = 0.85f + 0.15f * Fbm(x, y, 128, 8, 3, 51 + row);
        // One butt joint per board, moved 37 pixels a row: x = 0 in row 0, 91 in row 1, 54 in row
        // 2.
        bool gap = (x + row * 37) % 128 < 1;
        return gap ? 0.4f : shade * weather;
    });

    private static Image Shingles() => Make(128, (x, y) =>
    {
        int row = y / 16;
        // Odd rows slide by half a shingle. The edge test must use the same shift, or the tones
        // would change away from the drawn gaps.
        int cx = (x + (row % 2) * 12) / 24;
        bool edge = y % 16 > 13 || (x + (row % 2) * 12) % 24 < 1;
        float tone = 0.7f + 0.3f * Hash(cx, row, 61);
        return edge ? 0.35f : tone * (0.85f + 0.15f * Fbm(x, y, 128, 16, 2, 63));
    });

    private static Image Brick() => Make(128, (x, y) =>
    {
        int row = y / 10;
        int cx = (x + (row % 2) * 16) / 32;
        bool mortar = y % 10 < 2 || (x + (row % 2) * 16) % 32 < 2;
        float tone = 0.75f + 0.25f * Hash(cx, row, 71);
        return mortar ? 1.25f * 0.6f : tone * (0.85f + 0.15f * Fbm(x, y, 128, 16, 2, 73));
    });

    private static Image Stone() => Make(128, (x, y) =>
    {
        int row = y / 32;
        int cx = (x + (row % 2) * 20) / 44;
        bool joint = y % 32 < 2 || (x + (row % 2) * 20) % 44 < 2;
        float tone = 0.7f + 0.3f * Hash(cx, row, 81);
        return joint ? 0.4f : tone * (0.75f + 0.25f * Fbm(x, y, 128, 8, 4, 83));
    });

    /// <summary>Dead grass and bare earth in patches (the hue comes from the material).</summary>
    private static Image Grass() => MakeColor(128, (x, y) =>
    {
        float patch = Fbm(x, y, 128, 4, 4, 91);
        float blade = Fbm(x, y, 128, 32, 2, 93);
        // Grass up to a patch value of 0.55, bare earth from 0.8, blended between.
        float bare = Mathf.Clamp01((patch - 0.55f) * 4f);
        var grass = new Color(0.85f + 0.3f * blade, 0.95f + 0.2f * blade, 0.7f + 0.2f * blade);
        var dirt = new Color(1.0f, 0.85f, 0.7f) * (0.75f + 0.25f * blade);
        var c = Color.Lerp(grass, dirt, bare) * 0.85f;
        return new Color(Math.Min(1f, c.r), Math.Min(1f, c.g), Math.Min(1f, c.b));
    });

    /// <summary>
    /// The hash over 3-pixel blocks gives each pebble-sized square its own strength of noise.
    /// </summary>
    private static Image Gravel() => Make(128, (x, y) => 0.55f + 0.45f * Fbm(x, y, 128, 32, 2, 101) * (0.7f + 0.3f * Hash(x / 3, y / 3, 103)));

    private static Image Fabric() => Make(64, (x, y) =>
    {
        // Two light and two darker pixels in turn along x + y make a diagonal twill.
        float weave = ((x + y) % 4 < 2 ? 0.95f : 0.88f);
        return weave * (0.85f + 0.15f * Fbm(x, y, 64, 4, 3, 111));
    });

    private static Image Bark() => Make(64, (x, y) =>
    {
        // Stretches the noise fourfold along y into vertical ridges; squaring below darkens the
        // middle tones and leaves the peaks.
        float streak = Fbm(x * 4, y, 64, 4, 3, 121);
        return 0.55f + 0.45f * streak * streak;
    });

    /// <summary>Book spines side by side across 0.6 m: leather colours, gilt bands, dark gaps.</summary>
    private static Image Books()
    {
        var palette = new[] { new Color(0.42f, 0.12f, 0.1f), new Color(0.14f, 0.26f, 0.16f), new Color(0.36f, 0.24f, 0.13f), new Color(0.1f, 0.1f, 0.09f), new Color(0.14f, 0.16f, 0.28f), new Color(0.5f, 0.42f, 0.3f) };
        var edges = new List<(int x0, int x1, Color c, int band)>();
        int x = 0, i = 0;
        while (x < 128)
        {
            int w = 5 + (int)(Hash(i, 0, 151) * 9);
            // Clips the last spine to the picture, so the spines cover columns 0 to 127 without
            // gap or overlap.
            if (x + w > 128) w = 128 - x;
            // The modulo matters when the hash is exactly 1, which would otherwise index one past
            // the palette.
            edges.Add((x, x + w, palette[(int)(Hash(i, 1, 153) * palette.Length) % palette.Length], 20 + (int)(Hash(i, 2, 155) * 60)));
            x += w;
            i++;
        }
        return MakeColor(128, (px, py) =>
        {
            foreach (var (x0, x1, c, band) in edges)
            {
                if (px < x0 || px >= x1) continue;
                if (px == x0) return new Color(0.03f, 0.02f, 0.02f);
                // A three-row band and a single row ten below it: band 20 gilds rows 19 to 21 and
                // row 30.
                bool gilt = Math.Abs(py - band) < 2 || Math.Abs(py - band - 10) < 1;
                float wear = 0.8f + 0.2f * Fbm(px, py, 128, 16, 2, 157);
                return gilt ? new Color(0.55f, 0.45f, 0.2f) : c * wear;
            }
            return Color.black;
        });
    }

    /// <summary>A dark old portrait: a pale oval face whose eyes are holes.</summary>
    private static Image Portrait() => MakeColor(64, (x, y) =>
    {
        float fx = (x - 32f) / 14f, fy = (y - 26f) / 18f;
        float face = fx * fx + fy * fy;
        float bx = (x - 32f) / 24f, by = (y - 60f) / 20f;
        bool body = bx * bx + by * by < 1f && y > 40;
        float ex1 = (x - 26.5f) / 3f, ex2 = (x - 37.5f) / 3f, ey = (y - 24f) / 2.2f;
        bool eye = ex1 * ex1 + ey * ey < 1f || ex2 * ex2 + ey * ey < 1f;
        float grime = 0.7f + 0.3f * Fbm(x, y, 64, 4, 3, 131);
        Color c;
        // The order is the layering: eyes over face, face over body, body over background. The
        // face dims to 65% at its rim.
        if (eye) c = new Color(0.02f, 0.01f, 0.01f);
        else if (face < 1f) c = new Color(0.75f, 0.66f, 0.55f) * (1f - 0.35f * face);
        else if (body) c = new Color(0.12f, 0.1f, 0.1f);
        else c = new Color(0.2f, 0.13f, 0.08f) * (1f - 0.5f * y / 64f);
        return c * grime;
    });

    /// <summary>A night landscape: a house on a hill under a pale moon.</summary>
    private static Image Landscape() => MakeColor(64, (x, y) =>
    {
        float hill = 40f + 6f * MathF.Sin(x / 64f * MathF.Tau * 1.5f);
        float mx = x - 48f, my = y - 14f;
        bool moon = mx * mx + my * my < 16f;
        // Heights are measured from the hill in the same column, so the house follows the slope;
        // the narrower second block rises four pixels above the first.
        bool house = x > 18 && x < 30 && y > hill - 10 && y < hill + 1 || (x > 21 && x < 27 && y > hill - 14 && y <= hill - 10);
        float grime = 0.75f + 0.25f * Fbm(x, y, 64, 4, 3, 141);
        // Earlier cases lie in front, so the house covers the ground at its foot. The sky
        // brightens with y, toward the horizon.
        Color c = moon ? new Color(0.85f, 0.85f, 0.7f)
            : house ? new Color(0.05f, 0.04f, 0.04f)
            : y > hill ? new Color(0.1f, 0.12f, 0.07f)
            : new Color(0.12f, 0.16f, 0.24f) * (0.5f + 0.5f * y / 64f);
        return c * grime;
    });
}
