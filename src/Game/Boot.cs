namespace Wraithwatch;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Physics;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Ghost;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>The game's start-up, the same for the window, headless runs and tests.</summary>
public static class Boot
{
    /// <summary>The room server the game talks to (--server); the embedded one answers when it is local.</summary>
    public static string serverAddress = "127.0.0.1:7350";

    /// <summary>
    /// The offline room's name from the command line (--room): every offline mission of the run plays in it,
    /// however it is reached, so a bug report's room replays the same draws. Null draws a new name each time.
    /// </summary>
    public static string? offlineRoom;

    /// <summary>
    /// Opens the data folder (settings and log), registers the content and runs the set-ups that come
    /// before the first scene.
    /// </summary>
    public static void Prepare(string? dataDir, int? seed, bool headless) =>
        BeginPrepare(dataDir, seed, headless).GetAwaiter().GetResult();

    /// <summary>
    /// Opens the data folder (settings and log) at once, then registers the content and runs the set-ups on a
    /// worker, so that the window can open meanwhile. Until the task is done nothing else may touch the game's
    /// state; a fault in the set-ups comes out of the task.
    /// </summary>
    public static Task BeginPrepare(string? dataDir, int? seed, bool headless)
    {
        var folder = dataDir ?? Settings.DefaultFolder();
        Settings.Open(folder);
        Log.OpenFile(Path.Combine(folder, "wraithwatch.log"));
        Log.Info($"Wraithwatch starting ({(headless ? "headless" : "window")}), data folder {Path.GetFullPath(folder)}");
        // Fixed bakes (light maps, generated pictures) are kept beside the settings, checked before each use.
        BakeCache.folder = Path.Combine(Path.GetFullPath(folder), "cache");
        CompileProfiles.Open(Path.Combine(BakeCache.folder, "compiled"));
        CompileProfiles.Begin("startup");
        return Task.Run(() =>
        {
            Start(seed, headless);
            // Reading the first content file costs tens of ms of code generation; done beside the window's
            // opening, it is ready by the time the start screen reads the ghosts' profiles.
            Task.Run(() => Assets.WarmJson<GhostProfile>(GhostProfile.Folder));
            // The clips load after the first scene; decoded on a worker meanwhile, they are ready by then.
            Assets.Prefetch<WraithEngine.Audio.AudioClip>(SoundManager.SoundFolder);
        });
    }

    /// <summary>
    /// The set-ups that come before the first scene, on whichever settings store is open (tests open an
    /// in-memory one). A test that never walks may leave the navigation bake out.
    /// </summary>
    public static void Start(int? seed, bool headless, bool navigation = true)
    {
        Engine.headless = headless;
        if (seed.HasValue) Rand.InitState(seed.Value);
        // Physics first, then navigation: its bake must run before the game's own scene-loaded listeners.
        Physics.Install();
        if (navigation) Navigation.Install();
        UI.Install();
        Content.Content.RegisterAll();
        GameIniter.Init();
        SceneLoader.Initialization();
        SavedDataNotice.Initialization();
        VoiceChannel.Install();
        // The picture as the player left it; the volumes follow once the mixer is up (the sound manager's loader).
        DisplaySettings.ApplyAll();
    }

    /// <summary>At the end of a run: one last try to write what a failed save left in memory.</summary>
    public static void FlushSavedData()
    {
        PhotoCamera.RetryUnsavedPhotos();
        if (!Settings.Flush()) Log.Warning($"Settings not saved at exit: {Settings.lastWriteProblem}");
    }

    /// <summary>
    /// Online play works out of the box: when the configured room server is on this machine and nothing answers,
    /// one starts inside the game.
    /// </summary>
    public static void StartLocalServices()
    {
        Network.localServerAllowed = true;
        // Off the main thread: the first frame need not wait for the server's sockets. A connection asked for
        // meanwhile waits for it (the server's start and the connect routine's own check share one lock).
        localServerStart = Task.Run(Network.EnsureLocalServer);
    }

    private static Task? localServerStart;

    public static void StopLocalServices()
    {
        // A start still under way would otherwise leave a server running after the stop.
        try { localServerStart?.Wait(); }
        catch (AggregateException e) { Log.Warning($"Embedded room server start failed: {e.InnerException?.Message}"); }
        localServerStart = null;
        Network.StopLocalServer();
    }

    /// <summary>Loads the first scene at once, so its scene-loaded notice runs before the first frame.</summary>
    public static void LoadFirstScene(string name)
    {
        SoundManager.InitializeAfterFirstScene();
        SceneManager.LoadSceneNow(name);
    }
}
