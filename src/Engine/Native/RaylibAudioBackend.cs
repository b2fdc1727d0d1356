namespace WraithEngine.Native;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using WraithEngine.Audio;
using WraithEngine.Core;

/// <summary>
/// Plays voices through Raylib's audio device. Each clip becomes one Sound on first use, plus aliases
/// (sharing its samples) for overlapping plays, up to a small pool per clip; when the pool is busy the
/// oldest play gives way. A voice that loops from its start streams as Music, which wraps without a gap;
/// a sound that is switched to looping later restarts when it runs out. Without a device nothing plays and
/// that is said once. A device that takes samples faster than any sound card (ALSA's null device) would keep
/// the mixing thread busy on a whole core for nothing: it is watched, and closed when found.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most plays of one clip sounding at once.</summary>
    public const int MaxPlaysPerClip = 8;
    /// <summary>
    /// Clips longer than this play as streams from their 16-bit WAV image, like loops: a device sound holds its
    /// samples as 32-bit stereo at the device's rate, four times the memory of a mono clip's image.
    /// </summary>
    public const float StreamAfterSeconds = 2.5f;

    /// <summary>Whether a play of this clip goes through a stream rather than a device sound.</summary>
    public static bool PlaysAsStream(AudioClip clip, bool loop) => loop || clip.length > StreamAfterSeconds;

    private static bool warned;

    private sealed class Slot
    {
        public Sound sound;
        public bool alias;
        public AudioVoice? owner;
        public bool paused;
        public bool isMusic;
        public Music music;
    }

    private sealed class ClipSounds
    {
        public readonly List<Slot> slots = new();
    }

    private readonly Dictionary<AudioClip, ClipSounds?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioVoice, Slot> playing = new(ReferenceEqualityComparer.Instance);
    // WAV images of looping clips in native memory: a music stream reads from them while it plays.
    private readonly Dictionary<AudioClip, (nint data, int length)> streamImages = new(ReferenceEqualityComparer.Instance);
    private bool opened;

    // Frames the mixer handed the device, counted on the audio thread.
    private static long mixedFrames;
    private readonly AudioClockWatch watch = new();
    private readonly System.Diagnostics.Stopwatch sinceOpen = new();

    /// <summary>The device opened; false means every play is silent.</summary>
    public bool deviceReady { get; private set; }

    public RaylibAudioBackend()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            opened = true;
        }
        deviceReady = Raylib.IsAudioDeviceReady();
        if (deviceReady) StreamingVoice.outputFactory = v => new RaylibVoiceOutput(v);
        if (!deviceReady && !warned)
        {
            warned = true;
            Log.Warning("Audio device unavailable; sound is off");
        }
        if (deviceReady)
        {
            Interlocked.Exchange(ref mixedFrames, 0);
            Raylib.AttachAudioMixedProcessor(&CountMixed);
            sinceOpen.Restart();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CountMixed(void* buffer, uint frames) => Interlocked.Add(ref mixedFrames, frames);

    /// <summary>
    /// Called each frame: closes the device when it has been taking samples faster than real time, so that the
    /// mixing thread stops spinning. The sound was going nowhere a player could hear.
    /// </summary>
    public void WatchClock()
    {
        if (!deviceReady || watch.settled) return;
        if (!watch.Sample(Interlocked.Read(ref mixedFrames), sinceOpen.Elapsed.TotalSeconds)) return;
        Log.Warning($"Audio device took {watch.lastRate:0} frames a second, faster than any sound card plays; closed it, sound is off");
        Shutdown();
    }

    /// <summary>Voices the device is sounding now.</summary>
    public int playingCount => playing.Count;

    public void Play(AudioVoice voice)
    {
        if (!deviceReady) return;
        if (PlaysAsStream(voice.output, voice.loop) && PlayStream(voice)) return;
        var set = SoundsFor(voice.output);
        if (set == null) return;
        var slot = TakeSlot(set);
        slot.owner = voice;
        slot.paused = false;
        playing[voice] = slot;
        Apply(slot.sound, voice);
        Raylib.PlaySound(slot.sound);
    }

    public void Preload(AudioClip clip)
    {
        if (!deviceReady) return;
        // Long clips always stream; short ones are readied as sounds (a short loop makes its image when it plays).
        if (PlaysAsStream(clip, loop: false)) StreamImage(clip);
        else SoundsFor(clip);
    }

    public void Update(AudioVoice voice)
    {
        if (!playing.TryGetValue(voice, out var slot)) return;
        if (slot.isMusic)
        {
            UpdateStream(slot, voice);
            return;
        }
        if (voice.paused != slot.paused)
        {
            if (voice.paused) Raylib.PauseSound(slot.sound);
            else Raylib.ResumeSound(slot.sound);
            slot.paused = voice.paused;
        }
        Apply(slot.sound, voice);
        if (voice.loop && !voice.paused && !Raylib.IsSoundPlaying(slot.sound)) Raylib.PlaySound(slot.sound);
    }

    public void Stop(AudioVoice voice)
    {
        if (!playing.Remove(voice, out var slot)) return;
        if (slot.isMusic)
        {
            Raylib.StopMusicStream(slot.music);
            Raylib.UnloadMusicStream(slot.music);
            return;
        }
        Raylib.StopSound(slot.sound);
        slot.owner = null;
        slot.paused = false;
    }

    public void Shutdown()
    {
        foreach (var slot in playing.Values)
        {
            if (!slot.isMusic) Raylib.StopSound(slot.sound);
            else
            {
                Raylib.StopMusicStream(slot.music);
                Raylib.UnloadMusicStream(slot.music);
            }
        }
        playing.Clear();
        foreach (var (data, _) in streamImages.Values) System.Runtime.InteropServices.NativeMemory.Free((void*)data);
        streamImages.Clear();
        foreach (var set in clips.Values)
        {
            if (set == null) continue;
            // Aliases borrow the samples of the first sound, so they go first.
            foreach (var s in set.slots) if (s.alias) Raylib.UnloadSoundAlias(s.sound);
            foreach (var s in set.slots) if (!s.alias) Raylib.UnloadSound(s.sound);
        }
        clips.Clear();
        if (deviceReady) Raylib.DetachAudioMixedProcessor(&CountMixed);
        StreamingVoice.outputFactory = null;
        if (opened && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        opened = false;
        deviceReady = false;
    }

    private static void Apply(Sound sound, AudioVoice voice)
    {
        Raylib.SetSoundVolume(sound, voice.gain);
        Raylib.SetSoundPan(sound, ToRaylibPan(voice.pan));
        Raylib.SetSoundPitch(sound, voice.pitch);
    }

    /// <summary>Our pan (-1 left .. 1 right) as Raylib 5.5 takes it: 1 is left, 0.5 centre, 0 right.</summary>
    public static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private bool PlayStream(AudioVoice voice)
    {
        var clip = voice.output;
        if (clip.frameCount == 0) return false;
        var image = StreamImage(clip);
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)image.data, image.length);
        if (!Raylib.IsMusicValid(music)) return false;
        music.Looping = voice.loop;
        var slot = new Slot { isMusic = true, music = music, owner = voice };
        playing[voice] = slot;
        ApplyStream(music, voice);
        Raylib.PlayMusicStream(music);
        return true;
    }

    /// <summary>The clip's WAV image in native memory, made on first use and kept while the device is open.</summary>
    private (nint data, int length) StreamImage(AudioClip clip)
    {
        if (streamImages.TryGetValue(clip, out var image)) return image;
        int length = WavFile.EncodedLength(clip.samples.Length);
        var data = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
        WavFile.Encode(clip.samples, clip.channels, clip.sampleRate, new Span<byte>((void*)data, length));
        streamImages[clip] = image = (data, length);
        return image;
    }

    private static void UpdateStream(Slot slot, AudioVoice voice)
    {
        if (voice.paused != slot.paused)
        {
            if (voice.paused) Raylib.PauseMusicStream(slot.music);
            else Raylib.ResumeMusicStream(slot.music);
            slot.paused = voice.paused;
        }
        // Switched off looping: the stream plays to its end and stops.
        slot.music.Looping = voice.loop;
        ApplyStream(slot.music, voice);
        Raylib.UpdateMusicStream(slot.music);
    }

    private static void ApplyStream(Music music, AudioVoice voice)
    {
        Raylib.SetMusicVolume(music, voice.gain);
        Raylib.SetMusicPan(music, ToRaylibPan(voice.pan));
        Raylib.SetMusicPitch(music, voice.pitch);
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var set)) return set;
        set = null;
        if (clip.frameCount > 0)
        {
            Sound sound;
            fixed (short* data = clip.samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.frameCount, // raylib 5.5 counts frames here
                    SampleRate = (uint)clip.sampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                // The sound keeps its own converted copy of the samples.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (Raylib.IsSoundValid(sound))
            {
                set = new ClipSounds();
                set.slots.Add(new Slot { sound = sound });
            }
            else Log.Warning($"Audio: clip '{clip.name}' could not be loaded into the device");
        }
        clips[clip] = set;
        return set;
    }

    private Slot TakeSlot(ClipSounds set)
    {
        foreach (var s in set.slots)
            if (s.owner == null) return s;
        if (set.slots.Count < MaxPlaysPerClip)
        {
            var alias = new Slot { sound = Raylib.LoadSoundAlias(set.slots[0].sound), alias = true };
            set.slots.Add(alias);
            return alias;
        }
        // Every sound of this clip is busy: the play furthest along gives way.
        var oldest = set.slots[0];
        foreach (var s in set.slots)
            if (s.owner!.time > oldest.owner!.time) oldest = s;
        playing.Remove(oldest.owner!);
        Raylib.StopSound(oldest.sound);
        oldest.owner = null;
        return oldest;
    }
}

/// <summary>
/// Tells a device with a clock from one without: over each second since the device opened, a sound card takes
/// at most its sample rate (192 kHz at the most) plus the buffers it fills at the start.
/// </summary>
public sealed class AudioClockWatch
{
    public const double MaxFrameRate = 192_000;
    /// <summary>Frames a device may take beyond its rate: the buffers filled when it starts (two seconds at 48 kHz).</summary>
    public const double StartBuffers = 96_000;
    /// <summary>Seconds of good pace after which the watch stops looking.</summary>
    public const double TrustAfter = 5;

    private double lastSeconds;
    public double lastRate { get; private set; }
    public bool settled { get; private set; }

    /// <summary>Given the frames taken and the seconds since the device opened; true once it is found to have no clock.</summary>
    public bool Sample(long frames, double seconds)
    {
        if (settled || seconds - lastSeconds < 0.25) return false;
        lastSeconds = seconds;
        lastRate = frames / seconds;
        if (frames > MaxFrameRate * seconds + StartBuffers)
        {
            settled = true;
            return true;
        }
        if (seconds >= TrustAfter) settled = true;
        return false;
    }
}
