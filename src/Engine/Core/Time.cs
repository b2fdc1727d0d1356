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
    /// <summary>Real time since start-up, as the host measures it (the fixed step in a headless run alone, the wall clock online).</summary>
    public static float realtimeSinceStartup => (float)realtimeAsDouble;
    public static double realtimeAsDouble { get; private set; }
    /// <summary>
    /// Real time this frame took, never clamped: what a stream that keeps the wall clock (a voice) must follow when a
    /// stall is cut short for the game, or when a paced headless run makes up for one in quick frames.
    /// </summary>
    public static float realDeltaTime { get; private set; }
    public static int frameCount { get; private set; }

    internal static void Advance(float hostDelta) => Advance(hostDelta, hostDelta);

    internal static void Advance(float hostDelta, double realDelta)
    {
        float clamped = Math.Clamp(hostDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        deltaTime = clamped * Math.Max(0f, timeScale);
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += clamped;
        realDeltaTime = (float)Math.Max(0, realDelta);
        realtimeAsDouble += Math.Max(0, realDelta);
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = realDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = realtimeAsDouble = 0;
        frameCount = 0;
    }
}
