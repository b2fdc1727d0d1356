using WraithEngine;

namespace Wraithwatch;

/// <summary>The game's start-up, the same for the window, headless runs and tests.</summary>
public static class Boot
{
    /// <summary>The room server the game talks to (--server); the embedded one answers when it is local.</summary>
    public static string serverAddress = "127.0.0.1:7350";

    /// <summary>
    /// Opens the data folder (settings and log), registers the content and runs the set-ups that come
    /// before the first scene.
    /// </summary>
    public static void Prepare(string? dataDir, int? seed, bool headless)
    {
        var folder = dataDir ?? Settings.DefaultFolder();
        Settings.Open(folder);
        Log.OpenFile(Path.Combine(folder, "wraithwatch.log"));
        Log.Info($"Wraithwatch starting ({(headless ? "headless" : "window")}), data folder {Path.GetFullPath(folder)}");
        Engine.headless = headless;
        if (seed.HasValue) Rand.InitState(seed.Value);
        // Physics first, then navigation: its bake must run before the game's own scene-loaded listeners.
        Physics.Install();
        Navigation.Install();
        UI.Install();
        Content.RegisterAll();
        GameIniter.Init();
        SceneLoader.Initialization();
    }

    /// <summary>
    /// Online play works out of the box: when the configured room server is on this machine and nothing answers,
    /// one starts inside the game.
    /// </summary>
    public static void StartLocalServices()
    {
        Network.localServerAllowed = true;
        Network.EnsureLocalServer();
    }

    public static void StopLocalServices() => Network.StopLocalServer();

    /// <summary>Loads the first scene at once, so its scene-loaded notice runs before the first frame.</summary>
    public static void LoadFirstScene(string name)
    {
        SoundManager.InitializeAfterFirstScene();
        SceneManager.LoadSceneNow(name);
    }
}
