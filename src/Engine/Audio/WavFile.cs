/*
 * Converts between WAV bytes and 16-bit sample clips, in memory and with no state kept between
 * calls. Reading goes in two passes: a walk over the chunks notes the format fields and where the
 * samples lie, then, once those fields have passed their checks, a loop turns each stored sample
 * into a 16-bit one in the same interleaved order. Bad input ends in an exception, except a data
 * chunk that runs past the end, which is read as far as it goes with a warning. Encoding ends in
 * the one overload that fills a caller's buffer; the others size or supply its arguments.
 */
namespace WraithEngine.Audio;

using System.Buffers.Binary;
using System.Text;
using WraithEngine.Core;

/// <summary>
/// RIFF/WAVE reading and writing. Reads PCM 8, 16, 24 and 32-bit and float32, mono or stereo, in the
/// plain or the extensible format, skipping chunks it does not know; everything becomes 16-bit PCM.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file's bytes; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Read(byte[] bytes, string name)
    {
        // A null array would turn into an empty span and be reported as a bad file, so it is
        // caught here.
        ArgumentNullException.ThrowIfNull(bytes);
        return Read(bytes.AsSpan(), name);
    }

    /// <inheritdoc cref="Read(byte[], string)"/>
    public static AudioClip Read(ReadOnlySpan<byte> data, string name)
    {
        string what = string.IsNullOrEmpty(name) ? "WAV" : $"WAV '{name}'";
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{what}: not a RIFF/WAVE file");

        // -1 marks a chunk not yet seen; a stored format code is 0 to 65535, so the two can't be
        // confused.
        int format = -1, channels = 0, sampleRate = 0, blockAlign = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        bool truncated = false;
        // Writers that stream often leave the RIFF size unset, so walk the chunks to the end of the bytes.
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter leftover at the end is ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) throw new InvalidDataException($"{what}: the format chunk is cut short");
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped because a larger unsigned value would turn negative in the cast.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || available < 40) throw new InvalidDataException($"{what}: the extensible format chunk is cut short");
                    // Only the format code is replaced; the bit depth read above still gives the
                    // width of each stored sample.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                if (size > available)
                {
                    truncated = true;
                    dataLength = (int)available;
                }
                else dataLength = (int)size;
                // When the samples come before the format chunk, the walk goes on to look for it.
                if (format >= 0) break; // the format is known; nothing after the samples matters
            }
            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            // The sum is a long because a size near 4 GB would overflow an int.
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }

        if (format < 0) throw new InvalidDataException($"{what}: no format chunk");
        if (dataStart < 0) throw new InvalidDataException($"{what}: no data chunk");
        if (format != FormatPcm && format != FormatFloat) throw new InvalidDataException($"{what}: unsupported encoding {format} (PCM or float only)");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{what}: {channels} channels (mono or stereo only)");
        if (sampleRate <= 0) throw new InvalidDataException($"{what}: sample rate {sampleRate}");
        bool isFloat = format == FormatFloat;
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{what}: {bits}-bit {(isFloat ? "float" : "PCM")} is not supported");
        int bytesPerSample = bits / 8;
        // A block size that is zero or too small gives way to the packed size. For 24-bit stereo,
        // 0 gives a stride of 6, while 8 stays 8 and leaves each sample a 4-byte container.
        int stride = Math.Max(blockAlign, bytesPerSample * channels);
        if (stride > bytesPerSample * channels && blockAlign % channels != 0)
            throw new InvalidDataException($"{what}: block size {blockAlign} does not fit {channels} channels of {bits} bits");
        int containerBytes = stride / channels;

        // Whole division drops a partial last frame: 10 bytes at a stride of 4 give 2 frames.
        int frames = dataLength / stride;
        if (truncated) Log.Warning($"{what}: the data chunk is cut short; reading the {frames} whole frames present");
        var samples = new short[frames * channels];
        var src = data.Slice(dataStart, frames * stride);
        for (int i = 0; i < samples.Length; i++)
        {
            // Samples narrower than their container sit in its high bytes.
            var s = src.Slice(i * containerBytes + containerBytes - bytesPerSample, bytesPerSample);
            // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -32768 and 255
            // becomes 32512. The wider integer formats keep their top 16 bits, sign included.
            // After the checks above, only 32-bit float reaches the last case.
            samples[i] = (bits, isFloat) switch
            {
                (8, _) => (short)((s[0] - 128) << 8),
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (24, _) => (short)(s[1] | (s[2] << 8)),
                (32, false) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => FloatToPcm(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }

    private static short FloatToPcm(float v)
    {
        // Clamp passes NaN through, and casting it to an integer has no dependable result.
        if (float.IsNaN(v)) return 0;
        // Full scale is 32767 both ways, so -1 gives -32767; louder input is held at the limit
        // instead of wrapping round.
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }

    /// <summary>Encodes a clip as the plain 44-byte-header 16-bit PCM WAV.</summary>
    public static byte[] Encode(AudioClip clip) => Encode(clip.samples, clip.channels, clip.sampleRate);

    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var o = new byte[EncodedLength(samples.Length)];
        Encode(samples, channels, sampleRate, o);
        return o;
    }

    /// <summary>Bytes the WAV of this many samples takes.</summary>
    public static int EncodedLength(int samples) => 44 + samples * 2;

    /// <summary>Writes the WAV into <paramref name="w"/>, which holds at least <see cref="EncodedLength"/> bytes.</summary>
    public static void Encode(ReadOnlySpan<short> samples, int channels, int sampleRate, Span<byte> w)
    {
        int dataBytes = samples.Length * 2;
        // Checked before the first write, so a buffer that is too small is left untouched.
        if (w.Length < 44 + dataBytes) throw new ArgumentException("the buffer is too small for the WAV", nameof(w));
        Encoding.ASCII.GetBytes("RIFF", w);
        // The RIFF size leaves out its own 8-byte header: 100 samples make 200 data bytes and a
        // size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], (short)FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        // Bytes a second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        Encoding.ASCII.GetBytes("data", w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], samples[i]);
    }
}
