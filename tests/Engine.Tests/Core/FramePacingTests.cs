/*
 * Checks the frame cap setting, the pacer that turns it into sleeps, and the watch that spots an
 * audio device taking samples too fast. The pacer tests simulate time: Run adds up the work, the
 * swap waits and the sleeps that Plan returns, so nothing really sleeps and results repeat. A
 * FramePacer keeps state between calls, so tests that call Run again on the same pacer pass a
 * start that continues its clock. The cap tests use the static Settings store, which stays in
 * memory until a test opens a folder.
 */
namespace Wraithwatch.EngineTests.Core;

using WraithEngine.Core;
using WraithEngine.Native;

public class FramePacingTests : IDisposable
{
    private readonly TempDir dir = new();

    public FramePacingTests()
    {
        Engine.Reset();
        Log.Clear();
        Settings.UseMemory();
    }

    public void Dispose()
    {
        // Settings moves off the folder before the folder is deleted, so the static store is not
        // left on a path that is gone.
        Settings.UseMemory();
        dir.Dispose();
    }

    [Fact]
    public void TheCapIsSixtyUntilChosenAndAChoiceSurvivesARestart()
    {
        Settings.Open(dir.path);
        Assert.Equal(60, FramePacing.frameCap);
        int heard = -1;
        FramePacing.CapChanged += c => heard = c;
        FramePacing.frameCap = FramePacing.Unlimited;
        Assert.Equal(FramePacing.Unlimited, heard);
        // Opening the folder again stands in for a restart: the value has to come back from the
        // file.
        Settings.Open(dir.path);
        Assert.Equal(FramePacing.Unlimited, FramePacing.frameCap);
        // Unlimited is stored as 0; the fallback of -1 would show up if nothing had been stored.
        Assert.Equal(0, Settings.GetInt(FramePacing.FrameCapKey, -1));
        FramePacing.frameCap = 144;
        Settings.Open(dir.path);
        Assert.Equal(144, FramePacing.frameCap);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void AStoredCapThatIsNoChoiceReadsAsTheDefaultAndCannotBeSet(int bad)
    {
        Settings.SetInt(FramePacing.FrameCapKey, bad);
        Assert.Equal(FramePacing.DefaultCap, FramePacing.frameCap);
        Assert.Throws<ArgumentOutOfRangeException>(() => FramePacing.frameCap = bad);
        // The refused assignment leaves the stored value alone, and reading the default did not
        // write it back either.
        Assert.Equal(bad, Settings.GetInt(FramePacing.FrameCapKey));
    }

    [Fact]
    public void TheChoicesCycleAndReadAsThePlayerSeesThem()
    {
        int cap = 30;
        var seen = new List<string>();
        // One step per choice, starting at 30, collects the labels in order and must end at 30
        // again, which shows the wrap from unlimited to the first choice.
        for (int i = 0; i < FramePacing.capChoices.Length; i++)
        {
            seen.Add(FramePacing.CapLabel(cap));
            cap = FramePacing.NextCap(cap);
        }
        Assert.Equal(new[] { "30 fps", "60 fps", "120 fps", "144 fps", "unlimited" }, seen);
        Assert.Equal(30, cap);
    }

    /// <summary>Runs the pacer as a loop whose frames take <paramref name="work"/> seconds; returns frames a second and the share of time asleep.</summary>
    private static (double rate, double asleep) Run(FramePacer pacer, double seconds, double work, int cap, int refresh,
        bool hidden = false, bool focused = true, bool vsyncWanted = true, double swapWait = 0, double start = 0)
    {
        double now = start, slept = 0;
        int frames = 0;
        while (now < start + seconds)
        {
            // Time moves by the work first and then, with vsync on, up to the next multiple of
            // swapWait: 0.003 of work from time 0 ends at 1/60, about 0.0167.
            now += work;
            // A honoured swap waits for the next refresh.
            if (pacer.vsync && swapWait > 0) now = Math.Ceiling(now / swapWait) * swapWait;
            double s = pacer.Plan(now, cap, vsyncWanted, refresh, hidden, focused);
            // A sleep may last at most one period of the slower of the cap and the background
            // rate. Unlimited is 0, so it counts as 1000 here and leaves the background rate as
            // the bound; 1e-9 allows for rounding.
            Assert.True(s >= 0 && s <= 1.0 / Math.Max(1, Math.Min(cap == 0 ? 1000 : cap, FramePacing.BackgroundRate)) + 1e-9, $"slept {s}");
            // A sleep lands to the millisecond below, as Thread.Sleep does.
            double landed = Math.Floor(s * 1000) / 1000;
            // The pacer has to make up for the lost fraction. At 60 fps with 0.002 of work it
            // needs 14.67 ms; sleeping 14 in every frame would give 1 / 0.016 = 62.5 fps, above
            // the 61.8 the cap test allows.
            now += landed;
            slept += landed;
            frames++;
        }
        return (frames / seconds, slept / seconds);
    }

    [Theory]
    [InlineData(30, 0.002)]
    [InlineData(60, 0.002)]
    [InlineData(60, 0.012)]
    [InlineData(144, 0.001)]
    public void WithoutARefreshRateTheLoopSleepsToTheCap(int cap, double work)
    {
        var pacer = new FramePacer();
        var (rate, asleep) = Run(pacer, 10, work, cap, refresh: 0);
        Assert.False(pacer.vsync);
        Assert.InRange(rate, cap * 0.97, cap * 1.03);
        // The time not spent working should be slept, less 5 points of slack: 60 fps with 0.012 of
        // work leaves 1 - 0.72 - 0.05 = 0.23 as the least share.
        Assert.InRange(asleep, 1 - cap * work - 0.05, 1);
    }

    [Fact]
    public void UnlimitedNeverSleepsNorSyncs()
    {
        var pacer = new FramePacer();
        var (rate, asleep) = Run(pacer, 2, 0.002, FramePacing.Unlimited, refresh: 60);
        Assert.False(pacer.vsync);
        Assert.Equal(0, asleep);
        // Only the work takes time, so 0.002 a frame gives 500 frames a second.
        Assert.InRange(rate, 499, 501);
    }

    [Fact]
    public void AHonouredVsyncPacesTheLoopWithoutASleepOnTop()
    {
        var pacer = new FramePacer();
        var (rate, asleep) = Run(pacer, 5, 0.003, cap: 60, refresh: 60, swapWait: 1.0 / 60);
        Assert.True(pacer.vsync);
        Assert.False(pacer.vsyncIgnored);
        // Run rounds sleeps down to whole milliseconds, so a planned sleep under one millisecond
        // still counts as none.
        Assert.Equal(0, asleep);
        Assert.InRange(rate, 59, 61);
    }

    [Fact]
    public void ACapBelowTheRefreshRateSleepsOnTopOfTheSwaps()
    {
        var pacer = new FramePacer();
        // The sleep has to carry the loop past one refresh so that the swap lands on the second:
        // 60 / 2 = 30 fps.
        var (rate, _) = Run(pacer, 5, 0.003, cap: 30, refresh: 60, swapWait: 1.0 / 60);
        Assert.True(pacer.vsync);
        Assert.InRange(rate, 29, 31);
    }

    [Fact]
    public void ADisplayThatIgnoresTheSwapIntervalIsFoundAndTheLoopSleepsToTheCap()
    {
        var pacer = new FramePacer();
        // The swaps return at once: the first second runs free, then the pacer stops trusting them.
        var (first, _) = Run(pacer, 1.05, 0.002, cap: 60, refresh: 60);
        // With 0.002 of work and no waiting the loop runs near 500 fps until the pacer notices,
        // far above the cap of 60.
        Assert.True(first > 100);
        Assert.True(pacer.vsyncIgnored);
        Assert.False(pacer.vsync);
        var (rate, _) = Run(pacer, 5, 0.002, cap: 60, refresh: 60, start: 1.05);
        Assert.InRange(rate, 58, 62);
        Assert.True(Log.Contains("Vertical sync not honoured", LogLevel.Info));
    }

    [Fact]
    public void TheMissionsUnsyncedSwapsStillKeepTheCap()
    {
        var pacer = new FramePacer();
        // Run applies swapWait only while the pacer has vsync on, so here the cap is kept by
        // sleeping alone.
        var (rate, _) = Run(pacer, 5, 0.002, cap: 60, refresh: 60, vsyncWanted: false, swapWait: 1.0 / 60);
        Assert.False(pacer.vsync);
        Assert.InRange(rate, 58, 62);
    }

    [Theory]
    [InlineData(true, true, 60)]
    [InlineData(true, false, 60)]
    [InlineData(false, false, FramePacing.Unlimited)]
    [InlineData(true, true, FramePacing.Unlimited)]
    public void AHiddenOrForsakenWindowDropsToTheBackgroundRate(bool hidden, bool focused, int cap)
    {
        var pacer = new FramePacer();
        // A second in front comes first: losing the focus counts only for a window that has had
        // it, as the next test shows.
        Run(pacer, 1, 0.002, cap, refresh: 60, swapWait: 1.0 / 60);
        // The start of 1 continues the first run, and the last run starts at 1 + 5 = 6. The
        // unlimited rows show that the background rate holds even when the player set no cap.
        var (rate, asleep) = Run(pacer, 5, 0.002, cap, refresh: 60, hidden: hidden, focused: focused, swapWait: 1.0 / 60, start: 1);
        Assert.True(pacer.background);
        Assert.InRange(rate, FramePacing.BackgroundRate * 0.95, FramePacing.BackgroundRate * 1.05);
        Assert.True(asleep > 0.9);
        // Back in front: the player's pace again.
        Run(pacer, 1, 0.002, cap, refresh: 60, swapWait: 1.0 / 60, start: 6);
        Assert.False(pacer.background);
    }

    [Fact]
    public void AWindowThatNeverHadTheFocusIsNotInTheBackground()
    {
        // No window manager, or a scripted run under a virtual display: nothing ever takes the focus.
        var pacer = new FramePacer();
        var (rate, _) = Run(pacer, 3, 0.002, cap: 60, refresh: 0, focused: false);
        Assert.False(pacer.background);
        Assert.InRange(rate, 58, 62);
    }

    [Fact]
    public void AFrameThatRunsLateIsNotMadeUpWithAFlurry()
    {
        var pacer = new FramePacer();
        Run(pacer, 1, 0.002, cap: 60, refresh: 0);
        // One half-second stall, then cheap frames: the next sleep is a whole period, not zero for thirty frames.
        double after = pacer.Plan(1.5, 60, true, 0, false, true);
        Assert.InRange(after, 1.0 / 60 - 1e-9, 1.0 / 60 + 1e-9);
    }
}

/// <summary>
/// Sample takes the running total of samples and the time in seconds, and returns true when the
/// device takes them too fast to be a real clock. Once settled, the watch has its verdict.
/// </summary>
public class AudioClockWatchTests
{
    [Fact]
    public void ASoundCardAtItsRateIsTrustedAfterAFewSeconds()
    {
        var watch = new AudioClockWatch();
        // The total grows by 48,000 a second on top of a fixed head start of 4,096, which must not
        // count as speed.
        for (double t = 0.1; t <= 6; t += 0.1)
            Assert.False(watch.Sample((long)(48_000 * t + 4_096), t));
        Assert.True(watch.settled);
        // After settling, even an absurd total no longer raises the alarm.
        Assert.False(watch.Sample(long.MaxValue, 7));
    }

    [Fact]
    public void ADeviceThatTakesSamplesAsFastAsTheyComeIsFoundWithinAQuarterSecond()
    {
        var watch = new AudioClockWatch();
        Assert.False(watch.Sample(20_000_000, 0.1));
        // 60,000,000 samples in 0.3 seconds is 200,000,000 a second. The same pace at 0.1 seconds
        // was still too early for a verdict.
        Assert.True(watch.Sample(60_000_000, 0.3));
        Assert.True(watch.lastRate > 1e8);
        Assert.True(watch.settled);
    }

    [Fact]
    public void TheBuffersFilledAtTheStartAreNotMistakenForSpeed()
    {
        var watch = new AudioClockWatch();
        // A device that fills a large buffer before it plays: far above the rate in the first moment only.
        Assert.False(watch.Sample(44_100 / 2 + 40_000, 0.3));
        Assert.False(watch.Sample(192_000 + 40_000, 1.0));
    }
}
