namespace WraithEngine.Audio;

using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Native;
using WraithEngine.Objects;

/// <summary>
/// The audio system: the live voices, the backend that plays them, and the per-frame pass (after LateUpdate)
/// that advances voices on the unscaled clock and sets their gain and pan from the listener. Audio does not
/// stop with the time scale; only a paused source does.
/// </summary>
public static class Audio
{
    internal const float MinPitch = 0.01f;

    private static readonly List<AudioVoice> live = new();
    private static IAudioBackend current = new RecordingAudioBackend();
    private static bool useDevice;
    private static AudioMixTap? tap;

    /// <summary>The mix tap recording now, or null.</summary>
    public static AudioMixTap? mixTap => tap;

    /// <summary>
    /// Starts recording everything the engine mixes, on the engine's own clock, into a WAV at that path
    /// (written by <see cref="CloseTap"/>). A headless run records at its fixed step, so the file is the same
    /// on every run.
    /// </summary>
    public static AudioMixTap OpenTap(string path, int sampleRate = AudioMixTap.DefaultRate)
    {
        CloseTap();
        tap = new AudioMixTap(path, sampleRate);
        return tap;
    }

    /// <summary>Writes the tap's WAV and stops recording; nothing when no tap is open.</summary>
    public static void CloseTap()
    {
        var t = tap;
        tap = null;
        t?.Write();
    }

    /// <summary>Every voice playing now (paused ones included), in start order.</summary>
    public static IReadOnlyList<AudioVoice> voices => live;

    public static AudioMixer mixer => AudioMixer.main;

    /// <summary>The backend in use: recording in headless runs and tests, Raylib in the window.</summary>
    public static IAudioBackend backend
    {
        get => current;
        set => SwitchBackend(value ?? throw new ArgumentNullException(nameof(value)));
    }

    // Audio is part of every engine run: clips load from .wav and the frame pass is hooked before anything plays.
#pragma warning disable CA2255 // the engine library owns this module; hooks must exist before the first asset load
    [ModuleInitializer]
    internal static void ModuleInit()
#pragma warning restore CA2255
    {
        Assets.RegisterLoader<AudioClip>(["wav"], AudioClip.LoadFile);
        Engine.ResetHooks -= OnReset;
        Engine.ResetHooks += OnReset;
        Hook();
    }

    /// <summary>
    /// Chooses the backend: headless records every play; otherwise the audio device is opened (once) and
    /// sounds are played through it. The desktop host calls this after opening the window.
    /// </summary>
    public static void Install(bool headless)
    {
        useDevice = !headless;
        Engine.ResetHooks -= OnReset;
        Engine.ResetHooks += OnReset;
        Hook();
        if (headless) { if (current is not RecordingAudioBackend) SwitchBackend(new RecordingAudioBackend()); }
        else if (current is not RaylibAudioBackend) SwitchBackend(new RaylibAudioBackend());
    }

    /// <summary>Readies clips in the device before they are first played (during a load screen, not mid-mission).</summary>
    public static void Preload(IEnumerable<AudioClip> clips)
    {
        foreach (var c in clips) current.Preload(c);
    }

    /// <summary>Stops every voice and releases the device; the host calls it before closing the window.</summary>
    public static void Shutdown()
    {
        StopAll();
        current.Shutdown();
        current = new RecordingAudioBackend();
        useDevice = false;
    }

    private static void Hook()
    {
        Engine.PostLateUpdate -= Frame;
        Engine.PostLateUpdate += Frame;
    }

    private static void OnReset()
    {
        StopAll();
        AudioMixer.main.Reset();
        AudioListener.ResetAll();
        RecordingAudioBackend.Clear();
        if (!useDevice && current is not RecordingAudioBackend) SwitchBackend(new RecordingAudioBackend());
        // Reset drops every frame hook; ours comes back.
        Hook();
    }

    private static void SwitchBackend(IAudioBackend next)
    {
        if (ReferenceEquals(next, current)) return;
        foreach (var v in live) current.Stop(v);
        current.Shutdown();
        current = next;
        foreach (var v in live) current.Play(v);
    }

    private static void StopAll()
    {
        StreamingVoice.CloseAll();
        foreach (var v in live.ToArray()) End(v, notifySource: true);
        live.Clear();
    }

    // Voices ------------------------------------------------------------------------------------------------

    internal static AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = new AudioVoice(source, clip, volumeScale, oneShot) { startFrame = Time.frameCount };
        var listener = AudioListener.current;
        // The house is heard through once, at the start: the filter and the tail stay with the voice,
        // while its level follows the doors every frame.
        if (source.spatialBlend > 0f && listener != null)
        {
            v.acoustics = AudioMixer.main.Between(source.transform.position, listener.position);
            v.output = AudioMixer.main.Process(clip, v.acoustics, v.loop);
        }
        Refresh(v, listener);
        live.Add(v);
        source.voices.Add(v);
        var p = v.position;
        Trace.Emit("sound", string.Create(CultureInfo.InvariantCulture, $"{clip.name} {p.X:0.00},{p.Y:0.00},{p.Z:0.00}"));
        current.Play(v);
        return v;
    }

    /// <summary>Ends a voice now: the backend stops it and its source forgets it.</summary>
    internal static void End(AudioVoice v, bool notifySource)
    {
        if (v.finished) return;
        v.finished = true;
        live.Remove(v);
        current.Stop(v);
        v.source.voices.Remove(v);
        if (notifySource) v.source.OnVoiceEnded();
    }

    internal static void Refresh(AudioVoice v, Transform? listener)
    {
        var s = v.source;
        v.position = s.transform.position;
        v.volume = Math.Clamp(s.volume, 0f, 1f) * Math.Max(0f, v.volumeScale) * AudioMixer.main.Gain(s.mixerGroup);
        Spatialise(s, v.position, listener, out var att, out var pan);
        v.attenuation = att;
        v.pan = pan;
        v.occlusion = 1f;
        if (s.spatialBlend > 0f && listener != null && AudioMixer.main.acoustics != null)
        {
            int doors = AudioMixer.main.Between(v.position, listener.position).closedDoors;
            v.occlusion = 1f + (AudioMixer.DoorGain(doors) - 1f) * Math.Clamp(s.spatialBlend, 0f, 1f);
        }
    }

    /// <summary>
    /// Distance attenuation and pan of a sound at a world point for a listener: pan is the direction's share
    /// along the listener's right vector (+1 fully to its right), both blended by the source's spatialBlend.
    /// Without a listener nothing is attenuated or panned.
    /// </summary>
    public static void Spatialise(AudioSource source, Vector3 position, Transform? listener, out float attenuation, out float pan)
    {
        float blend = Math.Clamp(source.spatialBlend, 0f, 1f);
        if (listener == null || blend <= 0f)
        {
            attenuation = 1f;
            pan = 0f;
            return;
        }
        var d = position - listener.position;
        float dist = d.Length();
        float side = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, listener.right), -1f, 1f) : 0f;
        attenuation = 1f + (source.Attenuation(dist) - 1f) * blend;
        pan = side * blend;
    }

    /// <summary>The frame pass, after LateUpdate.</summary>
    private static void Frame()
    {
        if (current is RaylibAudioBackend device) device.WatchClock();
        if (StreamingVoice.voices.Count > 0) StreamingVoice.Frame(Time.realDeltaTime, AudioListener.current);
        float dt = Time.unscaledDeltaTime;
        tap?.BeginFrame(dt);
        Advance(dt);
    }

    private static void Advance(float dt)
    {
        if (live.Count == 0) return;
        var listener = AudioListener.current;
        foreach (var v in live.ToArray())
        {
            if (v.finished) continue;
            var s = v.source;
            if (!s.alive || !s.isActiveAndEnabled)
            {
                End(v, notifySource: true);
                continue;
            }
            // A voice started this frame has not been heard yet.
            float from = v.time;
            if (!v.paused && v.startFrame != Time.frameCount) v.time += dt * v.pitch;
            float length = v.output.length;
            if (tap != null && v.time > from) tap.Mix(v, from, v.loop ? v.time : Math.Min(v.time, length));
            if (v.time >= length)
            {
                if (v.loop && length > 0f) v.time %= length;
                else
                {
                    End(v, notifySource: true);
                    continue;
                }
            }
            Refresh(v, listener);
            current.Update(v);
        }
    }
}
