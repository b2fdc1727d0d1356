namespace Wraithwatch.Services;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Platform;

/// <summary>
/// Reports named events to the analytics service. The first manager to start in a scene initialises the
/// service once per process; every manager then removes itself from its object. Sending never fails the
/// caller: a refusal becomes the warning "Log Event Failed".
/// </summary>
[ParentModule("Services")]
public sealed class AnalyticsManager : Behaviour
{
    public const string FailedWarning = "Log Event Failed";

    public enum ActionEvent : int
    {
        Main_screen_load = 0,
        Play_click = 1,
        Load_screen = 2,
        Main_screen = 3,
        Start_game = 4,
        ADS_interstitial = 5,
        ADS_rewarded = 6,
        ADS_sedative = 7,
        ADS_revive = 8,
    }

    /// <summary>The service's application handle once initialisation has finished, else null.</summary>
    public static AnalyticsApp? app { get; private set; }

    /// <summary>Whether a dependency check is under way (so a second manager starting meanwhile starts none).</summary>
    public static bool initializing { get; private set; }

    // A check that finishes after an engine reset belongs to the world before it.
    private static int generation;

    static AnalyticsManager()
    {
        Engine.ResetHooks += () =>
        {
            app = null;
            initializing = false;
            generation++;
        };
    }

    protected override void Start()
    {
        if (app == null) Init();
        GameObject.Destroy(this);
    }

    /// <summary>
    /// Asks the service to check its dependencies; when that finishes (its outcome is not looked at), collection
    /// is switched on and <see cref="app"/> set, on the main thread.
    /// </summary>
    public static void Init()
    {
        if (initializing) return;
        initializing = true;
        var service = Platform.analytics;
        int started = generation;
        MainThread.Install();
        Task check;
        try { check = service.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException(e); }
        check.ContinueWith(t =>
        {
            _ = t.Exception; // observed, so a failed check is not reported again by the runtime
            MainThread.Post(() =>
            {
                if (started != generation) return;
                initializing = false;
                service.SetCollectionEnabled(true);
                app = service.defaultApp;
                Log.Info($"Analytics: initialised ({app.name})");
            });
        }, TaskScheduler.Default);
    }

    public static void LogActionEvent(ActionEvent actionEvent) => TryLogEvent(actionEvent.ToString());

    public static void TryLogEvent(string eventName)
    {
        Log.Info("<color=yellow>Event: " + eventName + "</color>");
        Trace.Emit("event", eventName);
        try
        {
            Platform.analytics.LogEvent(eventName);
        }
        catch (Exception)
        {
            Log.Warning(FailedWarning);
        }
    }
}
