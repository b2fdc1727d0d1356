namespace WraithEngine.Audio;

using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// The ears of the scene; the game puts one on the main camera. Positional sounds are attenuated by their
/// distance to it and panned by its right vector.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = new();

    /// <summary>
    /// Where sound is heard from: the most recently enabled listener, else the main camera, else nothing
    /// (then no sound is attenuated or panned).
    /// </summary>
    public static Transform? current
    {
        get
        {
            for (int i = enabledListeners.Count - 1; i >= 0; i--)
            {
                var l = enabledListeners[i];
                if (l.alive && l.isActiveAndEnabled) return l.transform;
            }
            var cam = Camera.main;
            return cam is { alive: true } ? cam.transform : null;
        }
    }

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);

    internal static void ResetAll() => enabledListeners.Clear();
}
