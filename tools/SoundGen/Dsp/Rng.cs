namespace Wraithwatch.SoundGen.Dsp;

/// <summary>SplitMix64: tiny, seedable and identical everywhere, so clips regenerate byte for byte.</summary>
public sealed class Rng
{
    ulong state;

    public Rng(ulong seed) { state = seed; }

    /// <summary>Seed derived from a name (FNV-1a of UTF-8), so each clip has its own stable stream.</summary>
    public static Rng FromName(string name, int salt = 0)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        h ^= (ulong)(uint)salt * 0x9E3779B97F4A7C15UL;
        return new Rng(h);
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2.0 * Next() - 1.0;

    public int Int(int lo, int hiExclusive) => lo + (int)(Next() * (hiExclusive - lo));

    public bool Chance(double p) => Next() < p;

    /// <summary>Standard normal (Box-Muller).</summary>
    public double Gauss()
    {
        double u1 = 1.0 - Next();
        double u2 = Next();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    /// <summary>A child stream, so adding draws to one layer does not shift another.</summary>
    public Rng Fork() => new(NextULong());
}
