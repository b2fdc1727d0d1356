/*
 * Converts between sample arrays and 16-bit WAV bytes. Encode writes a fixed header and then the
 * interleaved, dithered samples at Audio.Rate; the same channels and an equally seeded Rng give
 * the same bytes. ReadMono is more lenient: it walks the chunks of a file until it meets the data,
 * averages the channels, and returns the file's own rate, leaving any resampling to the caller.
 */
namespace Wraithwatch.SoundGen;

using Wraithwatch.SoundGen.Dsp;

/// <summary>16-bit PCM WAV: the plain 44-byte layout, no extra chunks, so files are byte-stable.</summary>
public static class Wav
{
    /// <summary>Quantises with seeded triangular dither (quiet tails fade into noise, not into steps).</summary>
    public static byte[] Encode(double[][] channels, Rng dither)
    {
        int ch = channels.Length;
        // The first channel sets the length, so the others must have at least as many samples.
        int n = channels[0].Length;
        int dataBytes = n * ch * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(Audio.Rate);
        w.Write(Audio.Rate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < ch; c++)
            {
                // The difference of two uniform draws is triangular noise within one step either
                // way. Draws follow frame, then channel, so reordering the loops changes the
                // bytes.
                double v = channels[c][i] * 32767.0 + (dither.Next() - dither.Next());
                // Clamping comes before the cast, so too loud a sample flattens at the limit
                // instead of wrapping to the opposite sign.
                w.Write((short)Math.Clamp(Math.Round(v), -32767, 32767));
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a 16-bit PCM WAV (as the speech synthesiser writes it) to mono doubles.</summary>
    public static (double[] samples, int rate) ReadMono(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || System.Text.Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path} is not a WAV file");
        // Bits stays 0 until a fmt chunk is read, so data that comes before it is rejected.
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToInt16(b, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                // A synthesiser writing to a pipe may leave the size unset: take what is there.
                int len = size < 0 || body + size > b.Length ? b.Length - body : size;
                int frames = len / (2 * channels);
                var o = new double[frames];
                for (int i = 0; i < frames; i++)
                {
                    double s = 0;
                    for (int c = 0; c < channels; c++) s += BitConverter.ToInt16(b, body + (i * channels + c) * 2);
                    o[i] = s / channels / 32768.0;
                }
                return (o, rate);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
