/*
 * Checks how AnalyticsManager passes events to the platform's analytics service and how it
 * initialises that service once per process. Some tests install CountingAnalytics to control the
 * dependency check or refuse events; others use LocalAnalyticsService, which writes to a file when
 * Settings has a folder, keeps lines in memory otherwise, and also posts them when an endpoint is
 * set. Ticker counts frames, to show that the game keeps updating after a refusal. Engine,
 * Settings, Log and Platform are static, so the constructor and Dispose reset them around each
 * test. Work finished on other threads is seen only by stepping the engine until its result
 * appears.
 */
namespace Wraithwatch.Game.Tests.Services;

using System.Globalization;
using System.Text.Json;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>An analytics service that counts its calls and can refuse events.</summary>
public sealed class CountingAnalytics : IAnalyticsService
{
    public int checks;
    /// <summary>
    /// Null until SetCollectionEnabled is called, so a call with false can be told apart from no
    /// call.
    /// </summary>
    public bool? collection;
    public bool refuse;
    public readonly List<string> events = new();
    /// <summary>
    /// Lets a test decide when the dependency check ends, and whether it fails.
    /// RunContinuationsAsynchronously keeps SetResult from running the waiting code inline on the
    /// test's own thread.
    /// </summary>
    public readonly TaskCompletionSource checkDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public AnalyticsApp defaultApp { get; } = new("counting", "memory");

    public Task CheckAndFixDependenciesAsync()
    {
        checks++;
        return checkDone.Task;
    }

    public void SetCollectionEnabled(bool enabled) => collection = enabled;

    public void LogEvent(string name)
    {
        // Throws before the event is added, so a refused event does not show up in the list.
        if (refuse) throw new InvalidOperationException("the analytics service is down");
        events.Add(name);
    }
}

/// <summary>Counts its updates, to show the game goes on.</summary>
public sealed class Ticker : Behaviour
{
    public int updates;
    protected override void Update() => updates++;
}

public class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Stays null unless a test calls TempFolder, and Dispose deletes a folder only when it is set.
    /// </summary>
    private string? folder;

    public AnalyticsManagerTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        // Settings leaves the folder before the folder is deleted below.
        Settings.UseMemory();
        Platform.UseHeadless();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }

    private string TempFolder()
    {
        // Only builds a path; the folder itself is not created here. Eight hex digits of a new
        // Guid keep runs from sharing a folder.
        folder = Path.Combine(Path.GetTempPath(), "ww-analytics-" + Guid.NewGuid().ToString("N")[..8]);
        return folder;
    }

    [Fact]
    public void LoadScreenWritesExactlyItsNameToTheEventFile()
    {
        // Opening settings on a folder is what sends the local service's events to a file instead
        // of memory.
        Settings.Open(TempFolder());
        var before = DateTime.UtcNow;
        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Load_screen);

        var lines = File.ReadAllLines(Path.Combine(folder!, LocalAnalyticsService.FileName));
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        Assert.Equal(["event", "time"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Load_screen", json.RootElement.GetProperty("event").GetString());
        var timeText = json.RootElement.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", timeText);
        // Both styles are needed to keep the value in UTC. A plain Parse would turn the Z time
        // into local time, and on a machine two hours ahead the range check against UtcNow would
        // be off by two hours.
        var time = DateTime.Parse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(time, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.True(Log.Contains("<color=yellow>Event: Load_screen</color>", LogLevel.Info));

        AnalyticsManager.TryLogEvent("Tutorial_TakeTheEMFDetector");
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder!, LocalAnalyticsService.FileName)).Length);
    }

    [Theory]
    [InlineData(AnalyticsManager.ActionEvent.Main_screen_load, 0, "Main_screen_load")]
    [InlineData(AnalyticsManager.ActionEvent.Play_click, 1, "Play_click")]
    [InlineData(AnalyticsManager.ActionEvent.Load_screen, 2, "Load_screen")]
    [InlineData(AnalyticsManager.ActionEvent.Main_screen, 3, "Main_screen")]
    [InlineData(AnalyticsManager.ActionEvent.Start_game, 4, "Start_game")]
    [InlineData(AnalyticsManager.ActionEvent.ADS_interstitial, 5, "ADS_interstitial")]
    [InlineData(AnalyticsManager.ActionEvent.ADS_rewarded, 6, "ADS_rewarded")]
    [InlineData(AnalyticsManager.ActionEvent.ADS_sedative, 7, "ADS_sedative")]
    [InlineData(AnalyticsManager.ActionEvent.ADS_revive, 8, "ADS_revive")]
    public void EachActionEventSendsItsName(AnalyticsManager.ActionEvent actionEvent, int value, string name)
    {
        var service = new CountingAnalytics();
        Platform.analytics = service;
        var traced = new List<string>();
        // Held in a variable because removing the handler takes the same delegate that was added.
        // Trace.OnEvent is static, so a handler left behind would go on collecting in later tests.
        Action<string, string> onTrace = (kind, detail) => { if (kind == "event") traced.Add(detail); };
        Trace.OnEvent += onTrace;
        try { AnalyticsManager.LogActionEvent(actionEvent); }
        finally { Trace.OnEvent -= onTrace; }

        // Pins the numbers as well as the names, so reordering the enum or inserting a member in
        // the middle fails here.
        Assert.Equal(value, (int)actionEvent);
        Assert.Equal([name], service.events);
        Assert.Equal([name], traced);
    }

    [Fact]
    public void WithoutADataFolderEventsAreKeptInMemory()
    {
        var service = (LocalAnalyticsService)Platform.analytics;
        AnalyticsManager.TryLogEvent("Tutorial_Back_Home");
        using var json = JsonDocument.Parse(Assert.Single(service.memoryLines));
        Assert.Equal("Tutorial_Back_Home", json.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void ARefusedEventBecomesAWarningAndTheGameGoesOn()
    {
        Platform.analytics = new CountingAnalytics { refuse = true };
        var ticker = new GameObject("Ticker").AddComponent<Ticker>();
        Engine.StepFrames(1);

        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Play_click);
        Engine.StepFrames(3);

        // The event line is logged even though the service refuses the event; the warning comes in
        // addition to it, once.
        Assert.True(Log.Contains("<color=yellow>Event: Play_click</color>"));
        Assert.Equal(1, Log.Count(AnalyticsManager.FailedWarning, LogLevel.Warning));
        // One frame before the refused event and three after it.
        Assert.Equal(4, ticker.updates);
        Assert.Equal(0, Engine.errorCount);
    }

    [Theory]
    [InlineData(1_000, 30)]
    [InlineData(1_000, 300)]
    [InlineData(20_000, 2_000)]
    public void TheEventFileRollsOverAtItsLimitAndKeepsOneOlderFile(long limit, int events)
    {
        // The limit is static and shared by the process, so it is restored in the finally block
        // even if logging throws.
        var old = LocalAnalyticsService.maxFileBytes;
        LocalAnalyticsService.maxFileBytes = limit;
        try
        {
            Settings.Open(TempFolder());
            // D5 pads the number to five digits, which keeps the lines equally long and makes the
            // last name predictable: 30 events end with Soak_00029.
            for (int i = 0; i < events; i++) AnalyticsManager.TryLogEvent($"Soak_{i:D5}");
        }
        finally
        {
            LocalAnalyticsService.maxFileBytes = old;
        }
        var path = Path.Combine(folder!, LocalAnalyticsService.FileName);
        const int lineBytes = 64;
        // The file may pass the limit by one line, so a limit of 1,000 allows up to 1,064 bytes.
        Assert.InRange(new FileInfo(path).Length, 1, limit + lineBytes);
        var names = Directory.GetFiles(folder!).Select(Path.GetFileName).Where(n => n!.StartsWith("analytics", StringComparison.Ordinal)).Order();
        // Counts at least 55 bytes per line to tell whether a roll must have happened: 30 events
        // give 1,650, which is over 1,000, so the older file is expected too. However many rolls
        // follow, as with 300 events, there is still just one older file.
        Assert.Equal(events * 55 > limit ? ["analytics.jsonl", "analytics.jsonl.1"] : ["analytics.jsonl"], names);
        // Whole lines on both sides of the roll, the newest event last.
        var lines = File.ReadAllLines(path);
        // Parse throws on a line that was cut in two, so reading each line is the check.
        foreach (var line in lines.Concat(File.Exists(path + ".1") ? File.ReadAllLines(path + ".1") : []))
            using (JsonDocument.Parse(line)) { }
        Assert.Contains($"Soak_{events - 1:D5}", lines[^1]);
        // Failed writes surface as warnings and not as exceptions, so their absence has to be
        // checked in the log.
        Assert.DoesNotContain(AnalyticsManager.FailedWarning, string.Join("\n", Log.Entries().Select(e => e.message)));
    }

    [Fact]
    public void AnEventFileThatCannotBeWrittenBecomesAWarning()
    {
        Settings.Open(TempFolder());
        // A folder where the file should be: appending fails.
        Directory.CreateDirectory(Path.Combine(folder!, LocalAnalyticsService.FileName));
        AnalyticsManager.TryLogEvent("Start_game");
        Assert.True(Log.Contains(AnalyticsManager.FailedWarning, LogLevel.Warning));
    }

    [Fact]
    public void InitialisationHappensOncePerProcessAndEveryManagerRemovesItself()
    {
        var service = new CountingAnalytics();
        Platform.analytics = service;
        var a = new GameObject("A").AddComponent<AnalyticsManager>();
        var b = new GameObject("B").AddComponent<AnalyticsManager>();
        Engine.StepFrames(1);

        Assert.Equal(1, service.checks);
        Assert.Null(AnalyticsManager.app);
        // The component goes but its object stays, so a manager can share an object with other
        // components.
        Assert.True(a.destroyed && b.destroyed);
        Assert.False(a.gameObject.destroyed);
        Assert.Null(a.gameObject.GetComponent<AnalyticsManager>());

        // Events before the check has finished are still handed over.
        AnalyticsManager.TryLogEvent("Main_screen_load");
        Assert.Equal(["Main_screen_load"], service.events);

        // The check completes on another thread; its end is taken on the main thread.
        service.checkDone.SetResult();
        // The app is set from the main thread, so frames have to run for it to appear. The limit
        // is high because frames step quickly while the other thread finishes in its own time.
        Assert.True(Engine.StepUntil(() => AnalyticsManager.app != null, 100_000));
        Assert.Same(service.defaultApp, AnalyticsManager.app);
        // Fails on null as well as on false, so this also proves that collection was switched on
        // explicitly.
        Assert.True(service.collection);

        var c = new GameObject("C").AddComponent<AnalyticsManager>();
        Engine.StepFrames(1);
        // A manager created after initialisation removes itself too, without starting a second
        // check.
        Assert.Equal(1, service.checks);
        Assert.True(c.destroyed);
    }

    [Fact]
    public void AFailedDependencyCheckStillFinishesTheInitialisation()
    {
        var service = new CountingAnalytics();
        Platform.analytics = service;
        new GameObject("A").AddComponent<AnalyticsManager>();
        Engine.StepFrames(1);
        service.checkDone.SetException(new IOException("no disk"));
        // A failed check still ends with the app set, and the exception does not reach the
        // engine's error count.
        Assert.True(Engine.StepUntil(() => AnalyticsManager.app != null, 100_000));
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void TheLocalServiceInitialisesWithItsFile()
    {
        Settings.Open(TempFolder());
        new GameObject("A").AddComponent<AnalyticsManager>();
        Engine.StepFrames(1);
        Assert.True(Engine.StepUntil(() => AnalyticsManager.app != null, 100_000));
        Assert.Equal(Path.Combine(folder!, LocalAnalyticsService.FileName), AnalyticsManager.app!.destination);
        Assert.True(Log.Contains("Analytics: initialised"));
    }

    [Fact]
    public void AnEndpointReceivesEachEventLine()
    {
        using var server = new LoopbackHttp(200);
        Settings.SetString(LocalAnalyticsService.EndpointKey, $"http://127.0.0.1:{server.port}/events");
        var service = (LocalAnalyticsService)Platform.analytics;

        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Start_game);
        Assert.True(Engine.StepUntil(() => server.requestCount == 1, 300_000));

        Assert.Equal("POST /events HTTP/1.1", server.requestLines.Single());
        // The body sent is the same JSON line that is kept in memory; posting comes on top of
        // keeping it.
        Assert.Equal(service.memoryLines.Single(), server.bodies.Single());
        Assert.False(Log.Contains(AnalyticsManager.FailedWarning));
    }

    [Fact]
    public void AnUnreachableEndpointIsReportedOnTheMainThread()
    {
        Settings.SetString(LocalAnalyticsService.EndpointKey, $"http://127.0.0.1:{LoopbackHttp.ClosedPort()}/events");
        AnalyticsManager.TryLogEvent("Play_click");
        Assert.True(Engine.StepUntil(() => Log.Contains("Analytics: event Play_click not delivered"), 300_000));
        // The event is kept locally although its delivery failed.
        Assert.Single(((LocalAnalyticsService)Platform.analytics).memoryLines);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/events")]
    [InlineData("not an address")]
    [InlineData("file:///tmp/events")]
    public void AnEndpointThatIsNotHttpIsRefused(string endpoint)
    {
        Settings.SetString(LocalAnalyticsService.EndpointKey, endpoint);
        AnalyticsManager.TryLogEvent("Play_click");
        Assert.True(Log.Contains(AnalyticsManager.FailedWarning, LogLevel.Warning));
        // Nothing is kept here, unlike with an unreachable endpoint: a bad address is refused
        // within the call itself, so the warning is there without stepping the engine.
        Assert.Empty(((LocalAnalyticsService)Platform.analytics).memoryLines);
    }
}
