namespace WraithEngine.Audio;

using WraithEngine.Objects;

/// <summary>Turns a streaming voice into sound: the window's device, or nothing in a headless run.</summary>
public interface IStreamOutput
{
    /// <summary>Called every frame: take what the device wants from the voice and apply its gain and pan.</summary>
    void Update(StreamingVoice voice);
    void Close();
}

/// <summary>
/// Sound that arrives while it plays (a remote player's voice): mono 16-bit samples pushed in as they are decoded,
/// played from a source whose transform, spatial blend, distance and volume shape it like any other sound.
/// Streaming voices bypass the mixer's groups: their loudness is the source's volume, so muting effects or music
/// never mutes a teammate. Headless, the samples are consumed at the real pace and kept (up to a cap) for tests.
/// </summary>
public sealed class StreamingVoice
{
    /// <summary>Most samples waiting to play; more means the sender runs ahead of us and the oldest give way.</summary>
    public const int MaxQueued = 48000 / 2;
    /// <summary>Most samples a headless voice keeps of what it played (a minute at 48 kHz).</summary>
    public const int MaxKept = 48000 * 60;

    private static readonly List<StreamingVoice> live = new();
    /// <summary>Makes the device output of each new voice (set by the window host); null plays headless.</summary>
    public static Func<StreamingVoice, IStreamOutput?>? outputFactory;

    private readonly Queue<short> queue = new();
    private readonly List<short> heardSamples = new();
    private readonly List<float> heardGains = new();
    private IStreamOutput? output;
    private double owed;

    public AudioSource source { get; }
    public int sampleRate { get; }
    public string name { get; }
    public bool closed { get; private set; }
    /// <summary>Distance attenuation times the source's volume, 0..1, as of the last frame.</summary>
    public float gain { get; private set; } = 1f;
    /// <summary>-1 left .. 1 right, as of the last frame.</summary>
    public float pan { get; private set; }
    public float attenuation { get; private set; } = 1f;
    public int queued => queue.Count;
    /// <summary>Samples pushed in and samples dropped because the queue was full.</summary>
    public long pushedCount { get; private set; }
    public long overflowCount { get; private set; }
    /// <summary>
    /// Headless: what the output played, sample by sample before gain, from the first sample pushed on: silence where
    /// the queue ran dry, so the timeline matches what a player would have heard.
    /// </summary>
    public IReadOnlyList<short> heard => heardSamples;
    /// <summary>Headless: the gain in force for each frame's samples (one entry a frame that played something).</summary>
    public IReadOnlyList<float> heardGain => heardGains;
    /// <summary>Called with each block as it enters the queue (a test or a bench timing the path to the mixer).</summary>
    public event Action<int>? OnPushed;

    public static IReadOnlyList<StreamingVoice> voices => live;

    public StreamingVoice(AudioSource source, string name, int sampleRate = 48000)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.source = source;
        this.name = name ?? "";
        this.sampleRate = sampleRate;
        live.Add(this);
        output = outputFactory?.Invoke(this);
        Refresh(AudioListener.current);
    }

    /// <summary>Queues decoded samples to play after the ones already waiting.</summary>
    public void Push(ReadOnlySpan<short> samples)
    {
        if (closed) return;
        foreach (var s in samples) queue.Enqueue(s);
        pushedCount += samples.Length;
        while (queue.Count > MaxQueued) { queue.Dequeue(); overflowCount++; }
        OnPushed?.Invoke(samples.Length);
    }

    /// <summary>Takes up to <paramref name="into"/>'s length of waiting samples; the rest of it is filled with silence. Returns how many were real.</summary>
    public int Read(Span<short> into)
    {
        int n = Math.Min(into.Length, queue.Count);
        for (int i = 0; i < n; i++) into[i] = queue.Dequeue();
        into[n..].Clear();
        return n;
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        live.Remove(this);
        queue.Clear();
        output?.Close();
        output = null;
    }

    private void Refresh(Transform? listener)
    {
        Audio.Spatialise(source, source.transform.position, listener, out var att, out var p);
        attenuation = att;
        pan = p;
        gain = Math.Clamp(Math.Clamp(source.volume, 0f, 1f) * att * AudioMixer.main.Gain(source.mixerGroup), 0f, 1f);
    }

    /// <summary>The audio pass: gain and pan from the listener, then the output takes its share.</summary>
    internal static void Frame(float dt, Transform? listener)
    {
        foreach (var v in live.ToArray())
        {
            if (!v.source.alive) { v.Close(); continue; }
            v.Refresh(listener);
            if (!v.source.isActiveAndEnabled) continue;
            if (v.output != null) { v.output.Update(v); continue; }
            v.ConsumeHeadless(dt);
        }
    }

    private void ConsumeHeadless(float dt)
    {
        if (pushedCount == 0) return;
        owed += dt * sampleRate;
        int n = (int)owed;
        owed -= n;
        if (heardSamples.Count + n > MaxKept)
        {
            // Past what a test keeps: play on without writing it down.
            for (int i = 0; i < n && queue.Count > 0; i++) queue.Dequeue();
            return;
        }
        for (int i = 0; i < n; i++) heardSamples.Add(queue.Count > 0 ? queue.Dequeue() : (short)0);
        heardGains.Add(gain);
    }

    internal static void CloseAll()
    {
        foreach (var v in live.ToArray()) v.Close();
        live.Clear();
    }
}
