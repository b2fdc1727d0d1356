namespace WraithEngine.Core;
/// <summary>
/// The process-wide seedable random source. Its own algorithm (xorshift128), so the same seed and calls
/// give the same draws on every installation; shared draws between peers depend on that.
/// </summary>
public static class Rand
{
    private static uint x, y, z, w;

    static Rand() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // Spread the seed over the state with a fixed mixing step so nearby seeds differ fully.
        uint s = (uint)seed;
        x = Mix(ref s); y = Mix(ref s); z = Mix(ref s); w = Mix(ref s);
        if ((x | y | z | w) == 0) w = 1;
    }

    private static uint Mix(ref uint s)
    {
        s += 0x9E3779B9u;
        uint v = s;
        v = (v ^ (v >> 16)) * 0x85EBCA6Bu;
        v = (v ^ (v >> 13)) * 0xC2B2AE35u;
        return v ^ (v >> 16);
    }

    public static uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer from min (inclusive) to max (exclusive); max &lt;= min gives min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1].</summary>
    public static float value => (NextUInt() & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>A point inside the unit sphere.</summary>
    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>Stable 32-bit string hash (FNV-1a of UTF-8): the same on every machine and run.</summary>
public static class StableHash
{
    public static int Fnv1a(string text)
    {
        uint hash = 2166136261u;
        Span<byte> buffer = text.Length <= 256 ? stackalloc byte[text.Length * 3] : new byte[text.Length * 3];
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        for (int i = 0; i < n; i++)
        {
            hash ^= buffer[i];
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
