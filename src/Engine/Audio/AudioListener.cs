namespace WraithEngine;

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
            return MainCamera();
        }
    }

    // The rendering module's Camera.main, looked up once: audio does not depend on rendering being built.
    private static readonly Func<object?>? cameraMain = FindCameraMain();

    private static Func<object?>? FindCameraMain()
    {
        var type = typeof(AudioListener).Assembly.GetType("WraithEngine.Camera");
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static;
        if (type?.GetProperty("main", flags) is { } p) return () => p.GetValue(null);
        if (type?.GetField("main", flags) is { } f) return () => f.GetValue(null);
        return null;
    }

    private static Transform? MainCamera() =>
        cameraMain?.Invoke() is Component { alive: true } cam ? cam.transform : null;

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);

    internal static void ResetAll() => enabledListeners.Clear();
}
