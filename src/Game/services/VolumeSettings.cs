namespace Wraithwatch.Services;

using WraithEngine.Audio;
using WraithEngine.Core;
using Wraithwatch.Multiplayer;

/// <summary>
/// The volumes in the settings store, each 0 to 1 (full unless chosen): the master over everything, the sound
/// effects, the music, and the others' voices (<see cref="VoiceSettings.volume"/>). They set the mixer's groups at
/// once; the sound and music switches still mute their groups whatever the volume.
/// </summary>
public static class VolumeSettings
{
    public const string MasterKey = "MasterVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string MusicKey = "MusicVolume";
    public const float DefaultVolume = 1f;

    public static float master
    {
        get => Read(MasterKey);
        set => Write(MasterKey, value);
    }

    public static float effects
    {
        get => Read(EffectsKey);
        set => Write(EffectsKey, value);
    }

    public static float music
    {
        get => Read(MusicKey);
        set => Write(MusicKey, value);
    }

    public static float voice
    {
        get => VoiceSettings.volume;
        set => VoiceSettings.volume = value;
    }

    /// <summary>Sets the mixer's groups from the store and the two switches.</summary>
    public static void Apply()
    {
        var mixer = SoundManager.mixer;
        mixer.SetFloat(AudioMixer.Master, AudioMixer.GainToDecibels(master));
        mixer.SetFloat(AudioMixer.Sfx, SoundManager.soundIsOn ? AudioMixer.GainToDecibels(effects) : SoundManager.offDecibels);
        mixer.SetFloat(AudioMixer.Music, SoundManager.musicIsOn ? AudioMixer.GainToDecibels(music) : SoundManager.offDecibels);
        mixer.SetFloat(AudioMixer.Voice, AudioMixer.GainToDecibels(VoiceSettings.volume));
    }

    private static float Read(string key)
    {
        float v = Settings.GetFloat(key, DefaultVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
    }

    private static void Write(string key, float value)
    {
        Settings.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume);
        Apply();
    }
}
