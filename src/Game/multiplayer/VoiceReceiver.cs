namespace Wraithwatch.Multiplayer;

using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>One remote player's voice: its jitter buffer, its decoder and the streaming voice it plays through.</summary>
public sealed class VoiceSpeaker
{
    private const float FrameSeconds = VoiceFormat.FrameMs / 1000f;

    public readonly int actor;
    public readonly string name;
    public readonly VoiceJitterBuffer buffer = new();
    public readonly StreamingVoice output;
    public readonly AudioSource source;
    private readonly VoiceDecoder decoder = new();
    private readonly short[] pcm = new short[VoiceFormat.FrameSamples];
    private float clock;

    /// <summary>Where the voice comes from (the speaker's avatar in a mission); null plays it plainly, as in the lobby.</summary>
    public Transform? follow;
    public bool talking { get; private set; }
    public long framesPlayed { get; private set; }
    public long framesConcealed { get; private set; }
    /// <summary>A frame entered the mixer: its sequence, and whether it was concealed rather than received.</summary>
    public event Action<ushort, bool>? OnFramePlayed;

    internal VoiceSpeaker(int actor, string name, GameObject owner)
    {
        this.actor = actor;
        this.name = name;
        var go = new GameObject($"[Voice {actor}]");
        go.transform.SetParent(owner.transform, false);
        source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.minDistance = 2f;
        source.maxDistance = 30f;
        // The voice volume setting works through the mixer's group, like every other volume.
        source.mixerGroup = AudioMixer.Voice;
        output = new StreamingVoice(source, $"voice {actor}", VoiceFormat.SampleRate);
    }

    internal void Receive(in VoicePacket p)
    {
        if (p.data.Length == 0 && !p.end) return;
        buffer.Push(p.sequence, p.data, p.end);
    }

    internal void Tick(float dt)
    {
        if (follow != null && follow.alive)
        {
            source.transform.position = follow.position;
            source.spatialBlend = 1f;
        }
        else source.spatialBlend = 0f;

        clock += dt;
        while (clock >= FrameSeconds)
        {
            clock -= FrameSeconds;
            var r = buffer.Pull(out var frame);
            if (r == VoicePull.None)
            {
                if (talking && !buffer.isPlaying) { talking = false; VoiceTrace.Stopped(actor, name); }
                // Idle time is not saved up into a burst later.
                clock = Math.Min(clock, FrameSeconds);
                break;
            }
            if (!talking) { talking = true; VoiceTrace.Started(actor, name); }
            if (r == VoicePull.Frame && frame!.Length == 0) continue; // a bare end of spurt
            decoder.Decode(r == VoicePull.Frame ? frame : [], pcm);
            output.Push(pcm);
            VoiceTap.Add(actor, pcm);
            if (r == VoicePull.Frame) framesPlayed++; else framesConcealed++;
            OnFramePlayed?.Invoke(buffer.lastPulled, r == VoicePull.Lost);
        }
        if (talking && !buffer.isPlaying && buffer.depth == 0) { talking = false; VoiceTrace.Stopped(actor, name); }
    }

    internal void Close()
    {
        if (talking) { talking = false; VoiceTrace.Stopped(actor, name); }
        output.Close();
        if (source.gameObject.alive) GameObject.Destroy(source.gameObject);
    }
}

/// <summary>Plays the other players' voices: one speaker each, made on its first frame, gone when it leaves.</summary>
public sealed class VoiceReceiver : Behaviour
{
    private IVoiceTransport? bound;
    private readonly Dictionary<int, VoiceSpeaker> speakers = new();
    private readonly Dictionary<int, Transform?> positions = new();

    public IReadOnlyDictionary<int, VoiceSpeaker> all => speakers;

    public IVoiceTransport? transport
    {
        get => bound;
        set
        {
            if (bound == value) return;
            if (bound != null) { bound.OnPacket -= OnPacket; bound.OnSpeakerLeft -= Remove; }
            bound = value;
            if (bound != null) { bound.OnPacket += OnPacket; bound.OnSpeakerLeft += Remove; }
        }
    }

    /// <summary>Places a speaker's voice at a transform (its avatar), or plainly with null.</summary>
    public void SetSpeakerTransform(int actor, Transform? at)
    {
        positions[actor] = at;
        if (speakers.TryGetValue(actor, out var s)) s.follow = at;
    }

    private void OnPacket(VoicePacket p)
    {
        if (!alive || bound == null || p.speaker == bound.localSpeaker || p.speaker <= 0) return;
        if (!speakers.TryGetValue(p.speaker, out var s))
        {
            if (p.end) return;
            speakers[p.speaker] = s = new VoiceSpeaker(p.speaker, bound.SpeakerName(p.speaker), gameObject);
            s.follow = positions.GetValueOrDefault(p.speaker);
        }
        s.Receive(p);
    }

    private void Remove(int actor)
    {
        if (speakers.Remove(actor, out var s)) s.Close();
        positions.Remove(actor);
    }

    protected override void Update()
    {
        float dt = Time.realDeltaTime;
        foreach (var s in speakers.Values) s.Tick(dt);
    }

    protected override void OnDestroy()
    {
        foreach (var s in speakers.Values) s.Close();
        speakers.Clear();
        transport = null;
    }
}
