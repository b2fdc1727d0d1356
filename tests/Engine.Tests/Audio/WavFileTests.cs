/*
 * Checks WavFile's reading and writing of WAV bytes, and the loading of clips through Assets.
 * WavBuilder assembles files from separate chunks, so a test can put them in any order, add
 * unknown ones or declare a false size; Build then wraps them in the RIFF header. WavFile.Read
 * must turn each supported encoding into 16-bit samples, or throw InvalidDataException with the
 * reason and the clip's label. The last test uses a temporary folder and changes the static
 * Assets.root, which it has to put back.
 */
namespace Wraithwatch.EngineTests.Audio;

using System.Buffers.Binary;
using System.Text;
using WraithEngine.Assets;
using WraithEngine.Audio;
using WraithEngine.Core;

/// <summary>Builds WAV bytes chunk by chunk, so tests can write odd layouts.</summary>
internal sealed class WavBuilder
{
    /// <summary>
    /// Holds what follows the WAVE tag, in the order of the calls; nothing is sorted or checked.
    /// </summary>
    private readonly List<byte> body = new();

    /// <summary>
    /// The id has to be four ASCII characters, since it is written as given. A declaredSize changes
    /// only the size field, never the bytes written, which is how a truncated chunk is made.
    /// </summary>
    public WavBuilder Chunk(string id, byte[] data, int? declaredSize = null)
    {
        body.AddRange(Encoding.ASCII.GetBytes(id));
        body.AddRange(Le32(declaredSize ?? data.Length));
        body.AddRange(data);
        // RIFF chunks start on even offsets, and the pad byte is not counted in the size: 7 bytes
        // of data declare 7 but take up 8.
        if (data.Length % 2 == 1) body.Add(0);
        return this;
    }

    /// <summary>
    /// Writes the 16-byte format chunk. Block align is the bytes in one frame, such as 2 * 16 / 8 =
    /// 4 for 16-bit stereo. The division drops fractions, so 4-bit mono would give 0; such formats
    /// pass their own value.
    /// </summary>
    public WavBuilder Fmt(int format, int channels, int rate, int bits, int? blockAlign = null)
    {
        int align = blockAlign ?? channels * bits / 8;
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", f);
    }

    public byte[] Build()
    {
        var o = new List<byte>();
        o.AddRange("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 bytes of tag and size but counts the 4 of WAVE. It is
        // taken from the real body, so it stays right even when a chunk declares a false size.
        o.AddRange(Le32(4 + body.Count));
        o.AddRange("WAVE"u8.ToArray());
        o.AddRange(body);
        return o.ToArray();
    }

    private static byte[] Le32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// Writes little-endian whatever the machine, as WAV requires.
    /// </summary>
    public static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }
}

public class WavFileTests
{
    /// <summary>
    /// Clears the static log before each test, so a warning found later comes from that test.
    /// </summary>
    public WavFileTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    // Full scale, half scale negative, zero, in each encoding; all read back as 16-bit.
    public static TheoryData<string, int, int, byte[], short[]> encodings => new()
    {
        { "8-bit unsigned", 1, 8, new byte[] { 255, 64, 128 }, new short[] { 32512, -16384, 0 } },
        { "16-bit", 1, 16, WavBuilder.Pcm16(32767, -16384, 0), new short[] { 32767, -16384, 0 } },
        { "24-bit", 1, 24, new byte[] { 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0, 0, 0, 0 }, new short[] { 32767, -16384, 0 } },
        { "32-bit int", 1, 32, Ints(int.MaxValue, -1 << 30, 0), new short[] { 32767, -16384, 0 } },
        { "float32", 3, 32, Floats(1f, -0.5f, 0f, 2f, float.NaN), new short[] { 32767, -16384, 0, 32767, 0 } },
    };

    /// <summary>
    /// Unsigned 8-bit is centred on 128: (255 - 128) * 256 = 32512 and (64 - 128) * 256 = -16384.
    /// The wider integers keep their top 16 bits, so 0xC00000 becomes 0xC000 = -16384. Floats are
    /// scaled by 32767 and rounded, -0.5 giving -16384; 2 is clamped to full scale and NaN becomes
    /// 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(encodings))]
    public void EverySupportedEncodingBecomes16BitPcm(string label, int format, int bits, byte[] data, short[] expected)
    {
        var bytes = new WavBuilder().Fmt(format, 1, 22050, bits).Chunk("data", data).Build();
        var clip = WavFile.Read(bytes, label);
        Assert.Equal(expected, clip.samples);
        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.sampleRate);
        Assert.Equal(label, clip.name);
    }

    [Fact]
    public void StereoKeepsInterleavedFramesAndItsLength()
    {
        var samples = new short[44100 * 2]; // one second of stereo
        samples[0] = 1000; samples[1] = -1000;
        var bytes = new WavBuilder().Fmt(1, 2, 44100, 16).Chunk("data", WavBuilder.Pcm16(samples)).Build();
        var clip = WavFile.Read(bytes, "stereo");
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frameCount);
        // Length counts frames, not samples: 88200 samples in 2 channels are 44100 frames, so one
        // second and not two.
        Assert.Equal(1f, clip.length, 5);
        Assert.Equal(1000, clip.samples[0]);
        Assert.Equal(-1000, clip.samples[1]);
    }

    /// <summary>
    /// The junk chunk, the 17-byte LIST chunk and the last one all have odd sizes. A reader that
    /// forgot the pad byte would look for the next id one byte early and miss the format or the
    /// samples.
    /// </summary>
    [Fact]
    public void UnknownChunksAnywhereAreSkippedIncludingOddSizedOnes()
    {
        var bytes = new WavBuilder()
            .Chunk("JUNK", new byte[7]) // odd size: a pad byte follows
            .Fmt(1, 1, 8000, 16)
            .Chunk("LIST", Encoding.ASCII.GetBytes("INFOISFT\x05\0\0\0ours\0"))
            .Chunk("data", WavBuilder.Pcm16(5, -5, 7))
            .Chunk("id3 ", new byte[3])
            .Build();
        var clip = WavFile.Read(bytes, "chunks");
        Assert.Equal(new short[] { 5, -5, 7 }, clip.samples);
    }

    /// <summary>
    /// The samples cannot be interpreted when they are met, so the reader has to remember where
    /// they are until it knows the format. Four samples in 2 channels make 2 frames.
    /// </summary>
    [Fact]
    public void FormatAfterTheSamplesIsStillFound()
    {
        var bytes = new WavBuilder().Chunk("data", WavBuilder.Pcm16(1, 2, 3, 4)).Fmt(1, 2, 8000, 16).Build();
        var clip = WavFile.Read(bytes, "late");
        Assert.Equal(2, clip.channels);
        Assert.Equal(2, clip.frameCount);
    }

    [Fact]
    public void ExtensibleFormatReadsItsSubFormat()
    {
        var f = new byte[40];
        // 0xFFFE marks the extensible layout, where the real encoding is not in this field but in
        // the first two bytes of the sub-format at offset 24. The 22 at offset 16 is the size of
        // the extension, making 18 + 22 = 40 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(f, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 1);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), 48000);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), 48000 * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), 32);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), 3); // float sub-format
        var bytes = new WavBuilder().Chunk("fmt ", f).Chunk("data", Floats(0.5f, -1f)).Build();
        var clip = WavFile.Read(bytes, "ext");
        // 0.5 * 32767 = 16383.5 rounds to 16384. Full negative gives -32767, not -32768, because
        // both signs use the same scale.
        Assert.Equal(new short[] { 16384, -32767 }, clip.samples);
        Assert.Equal(48000, clip.sampleRate);
    }

    [Fact]
    public void ATruncatedDataChunkKeepsTheWholeFramesPresentAndWarns()
    {
        // Declares 8 stereo frames, holds 3 and a half.
        var data = WavBuilder.Pcm16(1, 2, 3, 4, 5, 6, 7);
        var bytes = new WavBuilder().Fmt(1, 2, 8000, 16).Chunk("data", data, declaredSize: 32).Build();
        var clip = WavFile.Read(bytes[..^1], "cut"); // and the last sample cut in half
        // 14 bytes less one leaves 13, and a stereo frame takes 4, so three whole frames or six
        // samples survive; the spare byte is dropped.
        Assert.Equal(new short[] { 1, 2, 3, 4, 5, 6 }, clip.samples);
        Assert.True(Log.Contains("cut short", LogLevel.Warning));
    }

    /// <summary>
    /// Each row pairs bad bytes with a part of the message expected for them. The cut at 26 falls
    /// after the 12-byte RIFF header and the 8-byte chunk header, leaving 6 of the 16 format bytes.
    /// The ADPCM and 12-bit rows set block align themselves, so that the encoding is what gets
    /// refused.
    /// </summary>
    public static TheoryData<string, byte[], string> garbage => new()
    {
        { "empty", Array.Empty<byte>(), "not a RIFF/WAVE file" },
        { "text", Encoding.ASCII.GetBytes("this is not a sound file at all"), "not a RIFF/WAVE file" },
        { "header cut inside the format", new WavBuilder().Fmt(1, 1, 8000, 16).Build()[..26], "format chunk is cut short" },
        { "no samples", new WavBuilder().Fmt(1, 1, 8000, 16).Build(), "no data chunk" },
        { "no format", new WavBuilder().Chunk("data", new byte[4]).Build(), "no format chunk" },
        { "adpcm", new WavBuilder().Fmt(2, 1, 8000, 4, blockAlign: 256).Chunk("data", new byte[4]).Build(), "unsupported encoding 2" },
        { "six channels", new WavBuilder().Fmt(1, 6, 8000, 16).Chunk("data", new byte[12]).Build(), "6 channels" },
        { "12-bit", new WavBuilder().Fmt(1, 1, 8000, 12, blockAlign: 2).Chunk("data", new byte[4]).Build(), "12-bit PCM" },
        { "zero rate", new WavBuilder().Fmt(1, 1, 0, 16).Chunk("data", new byte[4]).Build(), "sample rate 0" },
    };

    [Theory]
    [MemberData(nameof(garbage))]
    public void GarbageFailsWithAClearError(string label, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes, label));
        Assert.Contains(message, e.Message);
        // The label must be in the message too, so that a failed load tells which clip was bad.
        Assert.Contains(label, e.Message);
    }

    [Fact]
    public void EncodeThenReadGivesTheSameClip()
    {
        // Includes both 16-bit extremes, which must come back without clamping or rescaling.
        var clip = new AudioClip("tone", [0, 12000, -12000, 32767, -32768, 1], 2, 44100);
        var back = WavFile.Read(WavFile.Encode(clip), "tone");
        Assert.Equal(clip.samples, back.samples);
        // The header is 12 bytes of RIFF, 8 + 16 of format and 8 of data header: 44 in all, with
        // no extra chunks.
        Assert.Equal(44, WavFile.Encode(clip).Length - clip.samples.Length * 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // read ahead on workers first: the same clips, and the bad file still names itself
    public void ClipsLoadFromTheAssetsFolderByNameAndABadFileNamesItself(bool prefetched)
    {
        // The root is shared by the whole process; the finally block restores it even when a check
        // fails, so later tests do not look in a deleted folder.
        var oldRoot = Assets.root;
        var dir = Directory.CreateTempSubdirectory("ww-wav-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Sound"));
            File.WriteAllBytes(Path.Combine(dir, "Sound", "Beep 2.wav"), WavFile.Encode(new short[4410], 1, 44100));
            File.WriteAllBytes(Path.Combine(dir, "Sound", "Broken.wav"), Encoding.ASCII.GetBytes("nope"));
            File.WriteAllText(Path.Combine(dir, "Sound", "notes.txt"), "not a clip");
            Assets.root = dir;
            // Broken.wav is in the prefetched folder, yet this call must not throw. The error has
            // to wait for the Load that asks for that clip.
            if (prefetched) Assets.Prefetch<AudioClip>("Sound");
            var clip = Assets.Load<AudioClip>("Sound/Beep 2");
            Assert.NotNull(clip);
            Assert.Equal("Beep 2", clip.name);
            // 4410 samples at 44100 a second last 0.1 s.
            Assert.Equal(0.1f, clip.length, 4);
            var e = Assert.Throws<InvalidDataException>(() => Assets.Load<AudioClip>("Sound/Broken"));
            Assert.Contains("Broken.wav", e.Message);
            // A file that exists but is not a clip counts as not found and gives null, whereas a
            // damaged WAV throws.
            Assert.Null(Assets.Load<AudioClip>("Sound/notes"));
        }
        finally
        {
            Assets.root = oldRoot;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Little-endian like the file format. For example -1 &lt;&lt; 30 is 0xC0000000, whose top 16
    /// bits are -16384.
    /// </summary>
    private static byte[] Ints(params int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// Writes the raw IEEE bits, so NaN and values beyond 1 reach the reader unchanged.
    /// </summary>
    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }
}
