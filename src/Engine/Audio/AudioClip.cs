namespace WraithEngine.Audio;

using WraithEngine.Assets;

/// <summary>A sound in memory: interleaved 16-bit PCM, one or two channels.</summary>
public sealed class AudioClip : INamedAsset
{
    public string name { get; set; }

    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public short[] samples { get; }
    public int channels { get; }
    public int sampleRate { get; }

    /// <summary>Sample frames: one sample per channel each.</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => (float)frameCount / sampleRate;

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        this.name = name ?? "";
        this.samples = samples;
        this.channels = channels;
        this.sampleRate = sampleRate;
    }

    /// <summary>Reads a WAV file; the clip is named after the file.</summary>
    public static unsafe AudioClip LoadFile(string path)
    {
        // The file's bytes are read through once and dropped: outside the collected heap they are gone at once,
        // instead of waiting for a full collection on the large-object heap, one copy per clip.
        using var file = File.OpenRead(path);
        long size = file.Length;
        if (size > Array.MaxLength) throw new InvalidDataException($"WAV '{Path.GetFileName(path)}': too large");
        void* buffer = System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, size));
        try
        {
            var bytes = new Span<byte>(buffer, (int)size);
            int read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return WavFile.Read(bytes[..read], Path.GetFileNameWithoutExtension(path));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(buffer);
        }
    }

    public override string ToString() => $"{name} ({channels} ch, {sampleRate} Hz, {length:0.###} s)";
}
