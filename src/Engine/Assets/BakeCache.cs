namespace WraithEngine.Assets;

using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using WraithEngine.Core;
using WraithEngine.Imaging;

/// <summary>
/// Results of fixed bakes (light maps, generated pictures) kept on disk, so that a scene built from the same
/// content again skips the work. Each entry is one file holding the key it was made for and a hash of its
/// payload: a file made for other content, cut short or altered is never used, only baked anew and replaced.
/// Without a folder (tests, runs without a data folder) every bake runs.
/// </summary>
public static class BakeCache
{
    private static ReadOnlySpan<byte> magic => "WWBAKE1\n"u8;
    private const int HashSize = 32;
    private const int HeaderSize = 8 + HashSize + 8 + HashSize;

    /// <summary>Where the entries live; null keeps nothing.</summary>
    public static string? folder;

    /// <summary>Entries found good, and baked anew (absent, stale or damaged).</summary>
    public static int hits { get; private set; }
    public static int misses { get; private set; }
    /// <summary>Why the last entry kept on disk was not used ("made for other content", "damaged", ...); null if none.</summary>
    public static string? lastRejected { get; private set; }

    static BakeCache()
    {
        Engine.ResetHooks += () =>
        {
            folder = null;
            hits = misses = 0;
            lastRejected = null;
        };
    }

    /// <summary>A key from the parts the bake depends on: its content (a plan's hash, a name) and the code that bakes it.</summary>
    public static byte[] Key(params string[] parts)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[4];
        foreach (var p in parts)
        {
            var bytes = Encoding.UTF8.GetBytes(p);
            BinaryPrimitives.WriteInt32LittleEndian(len, bytes.Length);
            sha.AppendData(len);
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset();
    }

    /// <summary>What identifies the code of an assembly: a bake made by other code is stale.</summary>
    public static string CodeOf(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// The cached result for this key when a sound entry holds it, else <paramref name="bake"/>'s, which is then
    /// stored. <paramref name="decode"/> may throw on a payload it cannot read; the entry is then rebuilt.
    /// </summary>
    public static T GetOrBake<T>(string entry, byte[] key, Func<T> bake, Func<T, byte[]> encode, Func<byte[], T> decode)
    {
        if (folder == null) return bake();
        var path = PathOf(entry);
        string why = "none kept";
        var payload = Read(path, key, ref why);
        if (payload != null)
        {
            try
            {
                var value = decode(payload);
                hits++;
                return value;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or EndOfStreamException or IOException or IndexOutOfRangeException)
            {
                why = $"unreadable ({e.Message})";
            }
        }
        misses++;
        var result = bake();
        if (why != "none kept")
        {
            lastRejected = why;
            Log.Info($"Bake cache: {entry} rebuilt, the kept one was {why}");
        }
        try { Write(path, key, encode(result)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bake cache: could not keep {entry} ({e.Message})");
        }
        return result;
    }

    public static string PathOf(string entry)
    {
        foreach (var c in entry)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new ArgumentException($"a bake's name is letters, digits, '-', '_' and '.': '{entry}'", nameof(entry));
        return Path.Combine(folder ?? throw new InvalidOperationException("no bake cache folder"), entry + ".bake");
    }

    private static byte[]? Read(string path, byte[] key, ref string why)
    {
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"unreadable ({e.Message})";
            return null;
        }
        if (file.Length < HeaderSize || !file.AsSpan(0, 8).SequenceEqual(magic)) { why = "damaged"; return null; }
        if (!file.AsSpan(8, HashSize).SequenceEqual(key)) { why = "made for other content"; return null; }
        long length = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(8 + HashSize, 8));
        if (length != file.Length - HeaderSize) { why = "cut short"; return null; }
        var payload = file.AsSpan(HeaderSize);
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(file.AsSpan(8 + HashSize + 8, HashSize))) { why = "damaged"; return null; }
        return payload.ToArray();
    }

    private static void Write(string path, byte[] key, byte[] payload)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Span<byte> head = stackalloc byte[HeaderSize];
                magic.CopyTo(head);
                key.CopyTo(head[8..]);
                BinaryPrimitives.WriteInt64LittleEndian(head.Slice(8 + HashSize, 8), payload.Length);
                SHA256.HashData(payload).CopyTo(head[(8 + HashSize + 8)..]);
                fs.Write(head);
                fs.Write(payload);
            }
            // Another run may be writing the same entry: whichever lands last is whole.
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // Payload helpers -----------------------------------------------------------------------------------------

    /// <summary>Writes pictures (size, then pixels) after each other.</summary>
    public static void WriteImage(BinaryWriter w, Image img)
    {
        w.Write(img.width);
        w.Write(img.height);
        w.Write(img.pixels);
    }

    public static Image ReadImage(BinaryReader r)
    {
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new FormatException("a picture of impossible size");
        var pixels = r.ReadBytes(width * height * 4);
        if (pixels.Length != width * height * 4) throw new EndOfStreamException("the picture is cut short");
        return new Image(width, height, pixels);
    }
}
