namespace WraithEngine.Core;
/// <summary>Frame clocks. Scaled time stops when timeScale is 0; unscaled and real time never do.</summary>
public static class Time
{
    /// <summary>Largest step a frame may take, so a stall never becomes a huge jump.</summary>
    public static float maximumDeltaTime = 0.1f;

    public static float timeScale = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Game time: the sum of scaled frame times.</summary>
    public static double timeAsDouble { get; private set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }
    /// <summary>Real time since start-up, as the host measures it (the fixed step in headless runs).</summary>
    public static float realtimeSinceStartup => (float)realtimeAsDouble;
    public static double realtimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    internal static void Advance(float hostDelta)
    {
        float clamped = Math.Clamp(hostDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        deltaTime = clamped * Math.Max(0f, timeScale);
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += clamped;
        realtimeAsDouble += Math.Max(0f, hostDelta);
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = realtimeAsDouble = 0;
        frameCount = 0;
    }
}
