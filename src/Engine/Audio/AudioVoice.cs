namespace WraithEngine.Audio;

using System.Numerics;

/// <summary>
/// One playing instance of a clip on a source: a source's main clip (Play) or one of its overlapping
/// one-shots. The engine advances it on the unscaled clock and refreshes its gain and pan every frame;
/// the backend turns it into sound.
/// </summary>
public sealed class AudioVoice
{
    public AudioClip clip { get; }
    public AudioSource source { get; }
    /// <summary>Played with PlayOneShot (never loops, survives Play and a change of clip).</summary>
    public bool isOneShot { get; }
    public float volumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; internal set; }
    public bool paused { get; internal set; }
    public bool finished { get; internal set; }

    /// <summary>The source's volume times the one-shot scale times the mixer group's gain.</summary>
    public float volume { get; internal set; }
    /// <summary>Distance attenuation from the listener, 0..1 (1 for 2D sources or without a listener).</summary>
    public float attenuation { get; internal set; } = 1f;
    /// <summary>The level left after the closed doors between the source and the listener, 0..1.</summary>
    public float occlusion { get; internal set; } = 1f;
    /// <summary>The doors and the room the voice started through.</summary>
    public Acoustics acoustics { get; internal set; } = Acoustics.open;
    /// <summary>
    /// What the backend plays: the clip as heard through the house when it started (muffled, with its room's
    /// tail), else the clip itself.
    /// </summary>
    public AudioClip output { get; internal set; }
    /// <summary>What the backend plays: volume × attenuation × occlusion, 0..1.</summary>
    public float gain => Math.Clamp(volume * attenuation * occlusion, 0f, 1f);
    /// <summary>Stereo position: -1 full left, 0 centre, 1 full right.</summary>
    public float pan { get; internal set; }
    public Vector3 position { get; internal set; }

    public bool loop => !isOneShot && source.loop;
    public float pitch => Math.Max(Audio.MinPitch, source.pitch);

    internal int startFrame;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool isOneShot)
    {
        this.source = source;
        this.clip = clip;
        output = clip;
        this.volumeScale = volumeScale;
        this.isOneShot = isOneShot;
    }

    public override string ToString() => $"{clip.name} on {source} at {time:0.00}/{clip.length:0.00} s";
}

/// <summary>Turns voices into sound. The engine calls Play once, Update every frame after that, and Stop once.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; its volume, attenuation and pan are already set.</summary>
    void Play(AudioVoice voice);

    /// <summary>Applies the voice's current gain, pan, pitch and pause state.</summary>
    void Update(AudioVoice voice);

    /// <summary>Ends a voice (it finished, its source stopped or went away).</summary>
    void Stop(AudioVoice voice);

    /// <summary>Releases whatever the backend holds (the audio device).</summary>
    void Shutdown();

    /// <summary>Readies a clip for playing (the device's copy of its samples) so its first play costs no more than the next.</summary>
    void Preload(AudioClip clip) { }
}
