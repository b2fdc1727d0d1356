namespace Wraithwatch.Multiplayer;

using WraithEngine.Audio;
using WraithEngine.Core;

/// <summary>The voice settings in the settings store: how loud the others are, and which microphone to use.</summary>
public static class VoiceSettings
{
    public const string VolumeKey = "VoiceVolume";
    public const string InputDeviceKey = "VoiceInputDevice";
    public const float DefaultVolume = 1f;

    public static event Action? OnChanged;

    /// <summary>0..1, applied to every remote voice at once: the mixer's "Voice" group follows it.</summary>
    public static float volume
    {
        get => Math.Clamp(Settings.GetFloat(VolumeKey, DefaultVolume), 0f, 1f);
        set
        {
            Settings.SetFloat(VolumeKey, float.IsNaN(value) ? DefaultVolume : Math.Clamp(value, 0f, 1f));
            AudioMixer.main.SetFloat(AudioMixer.Voice, AudioMixer.GainToDecibels(volume));
            OnChanged?.Invoke();
        }
    }

    /// <summary>The capture device's name; empty for the system's default.</summary>
    public static string inputDevice
    {
        get => Settings.GetString(InputDeviceKey, "");
        set
        {
            Settings.SetString(InputDeviceKey, value ?? "");
            OnChanged?.Invoke();
        }
    }
}
