namespace WraithEngine.Audio;

using System.Numerics;
using WraithEngine.Core;

/// <summary>One play as the recording backend saw it.</summary>
/// <param name="soundName">the clip's asset name</param>
/// <param name="time">game time of the play (Time.time)</param>
/// <param name="position">the source's world position</param>
/// <param name="volume">final linear volume: source volume × one-shot scale × mixer group gain</param>
/// <param name="attenuation">distance attenuation from the listener at the play (1 for 2D sources)</param>
/// <param name="pan">-1 left .. 1 right at the play</param>
public sealed record AudioPlay(
    string soundName,
    AudioClip clip,
    float time,
    Vector3 position,
    float volume,
    AudioSource source,
    AudioVoice voice,
    float attenuation,
    float pan,
    string mixerGroup,
    bool oneShot);

/// <summary>The headless backend: plays nothing, records every play for tests and traces.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private const int MaxKept = 100_000;

    /// <summary>Every play since the last Engine.Reset, oldest first.</summary>
    public static readonly List<AudioPlay> plays = new();

    /// <summary>Plays of a clip name since the last reset.</summary>
    public static List<AudioPlay> PlaysOf(string soundName) => plays.FindAll(p => p.soundName == soundName);

    public static void Clear() => plays.Clear();

    public void Play(AudioVoice voice)
    {
        if (plays.Count >= MaxKept) plays.RemoveRange(0, MaxKept / 2);
        var s = voice.source;
        plays.Add(new AudioPlay(voice.clip.name, voice.clip, Time.time, voice.position, voice.volume, s, voice,
            voice.attenuation, voice.pan, s.mixerGroup, voice.isOneShot));
    }

    public void Update(AudioVoice voice) { }

    public void Stop(AudioVoice voice) { }

    public void Shutdown() { }
}
