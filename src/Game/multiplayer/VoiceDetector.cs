namespace Wraithwatch.Multiplayer;

using WraithEngine.Core;

/// <summary>
/// Tells speech from silence, frame by frame: a frame is voiced when its level (root mean square, 0..1 of full scale)
/// reaches the threshold, and a spurt goes on for a short hangover after the last voiced frame so word endings are
/// not clipped. Calibration listens for a while and lifts the threshold above the room's noise floor (never below
/// the threshold set).
/// </summary>
public sealed class VoiceDetector
{
    public const float DefaultThreshold = 0.05f;
    /// <summary>300 ms of hangover.</summary>
    public const int HangoverFrames = 15;

    public float threshold = DefaultThreshold;
    private int hangover;
    private int calibrationFrames;
    private readonly List<float> calibrationLevels = new();

    /// <summary>The last frame's level.</summary>
    public float level { get; private set; }
    public bool calibrating => calibrationFrames > 0;

    /// <summary>Listens to the next <paramref name="ms"/> milliseconds and then sets the threshold from them.</summary>
    public void Calibrate(int ms)
    {
        calibrationFrames = Math.Max(1, ms / VoiceFormat.FrameMs);
        calibrationLevels.Clear();
    }

    /// <summary>True while the frame is part of a spurt of speech.</summary>
    public bool Process(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var s in frame) sum += (double)s * s;
        level = frame.Length == 0 ? 0f : (float)(Math.Sqrt(sum / frame.Length) / 32768.0);
        if (calibrationFrames > 0)
        {
            calibrationLevels.Add(level);
            if (--calibrationFrames == 0) FinishCalibration();
        }
        if (level >= threshold) hangover = HangoverFrames;
        else if (hangover > 0) hangover--;
        else return false;
        return true;
    }

    private void FinishCalibration()
    {
        calibrationLevels.Sort();
        // The quiet fifth of what it heard is the room; speech during calibration does not raise the bar.
        float floor = calibrationLevels[calibrationLevels.Count / 5];
        threshold = Math.Max(threshold, floor * 2f);
        Log.Info($"Voice: detector calibrated, threshold {threshold:0.###}");
    }
}
