namespace Wraithwatch.Player;

using WraithEngine.Core;

/// <summary>
/// The stored look sensitivity (degrees per pixel per second of frame time). Writing it stores it and tells
/// the listeners, so an open settings window turns the camera at once.
/// </summary>
public static class SensitivitySettings
{
    public const string Key = "PlayerSensitivityValue";
    public const float DefaultValue = 5f;

    /// <summary>Raised with the new value after every write.</summary>
    public static event Action<float>? OnSensitivityChanged;

    public static float value
    {
        get => Settings.GetFloat(Key, DefaultValue);
        set
        {
            Settings.SetFloat(Key, value);
            OnSensitivityChanged?.Invoke(value);
        }
    }
}
