namespace WraithEngine.Audio;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>How a 3D sound fades with distance between minDistance and maxDistance.</summary>
public enum AudioRolloffMode
{
    /// <summary>minDistance / distance: natural falloff, held at its maxDistance level beyond.</summary>
    Logarithmic,
    /// <summary>Straight from full volume at minDistance to silence at maxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: one main clip (Play, optionally looping) and any number of overlapping
/// one-shots. 2D by default; spatialBlend 1 makes it fully positional. Routed through a mixer group.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>0 plays flat (no distance, no pan), 1 fully positional.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>The mixer group: "SFX" or "Music".</summary>
    public string mixerGroup = AudioMixer.Sfx;

    internal readonly List<AudioVoice> voices = new();
    private AudioVoice? main;
    // Set on the temporary objects of PlayClipAtPoint: the object goes when its sound ends.
    private bool removeWhenDone;

    /// <summary>Any of its voices is sounding (a paused source is not playing).</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var v in voices)
                if (!v.finished && !v.paused) return true;
            return false;
        }
    }

    public bool isPaused => voices.Count > 0 && voices.TrueForAll(v => v.paused);

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float time => main is { finished: false } ? main.time : 0f;

    /// <summary>The voices playing on this source now.</summary>
    public IReadOnlyList<AudioVoice> activeVoices => voices;

    /// <summary>Plays the clip from the start, replacing the main clip if it is playing; one-shots go on.</summary>
    public void Play()
    {
        if (clip == null || !CanPlay()) return;
        if (main != null) Audio.End(main, notifySource: false);
        main = Audio.Start(this, clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever the source is playing, scaled by volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"PlayOneShot on '{name}' was given no clip");
            return;
        }
        if (!CanPlay()) return;
        Audio.Start(this, oneShot, volumeScale, oneShot: true);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var v in voices.ToArray()) Audio.End(v, notifySource: false);
        main = null;
        OnVoiceEnded();
    }

    public void Pause()
    {
        foreach (var v in voices) v.paused = true;
    }

    public void UnPause()
    {
        foreach (var v in voices) v.paused = false;
    }

    private bool CanPlay()
    {
        if (destroyed || gameObject.destroyed) return false;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Cannot play a disabled audio source ('{name}')");
            return false;
        }
        return true;
    }

    /// <summary>Gain at a distance from the listener, before the spatial blend.</summary>
    public float Attenuation(float distance)
    {
        float min = Math.Max(minDistance, 1e-3f);
        float max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (rolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    internal void OnVoiceEnded()
    {
        if (main is { finished: true }) main = null;
        if (removeWhenDone && voices.Count == 0 && !gameObject.destroyed) GameObject.Destroy(gameObject);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>
    /// Plays a clip once at a world point on a temporary, fully positional source ("One shot audio") that is
    /// removed when the clip ends. Returns that source, or null when nothing was played.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            Log.Warning("PlayClipAtPoint was given no clip");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.volume = volume;
        source.spatialBlend = 1f;
        source.removeWhenDone = true;
        source.Play();
        if (source.voices.Count == 0) GameObject.Destroy(go);
        return source;
    }
}
