namespace Wraithwatch.Menus;

using System.Collections;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.Scenes;
using Wraithwatch.Services;

/// <summary>
/// Every scene change the game asks for goes through here: the load screen comes up, a second later the scene
/// loads, and once it is ready the arrival optionally waits (at most 10 s of real time) for an interstitial,
/// is announced, and the load screen fades out. Arrivals the engine makes by itself (the first scene, the
/// network-error retry) run the same finishing steps. One per process, on "[Scene Loader]".
/// </summary>
[ParentModule("ScenesManagement")]
public sealed class SceneLoader : Behaviour
{
    public const string ObjectName = "[Scene Loader]";

    public const string StartScreen = "StartScreen";
    public const string Lobby = "Lobby";
    public const string Tutorial = "Tutorial";
    public const string VelmorMap3 = "Velmor_Map_3";
    public const string Location1 = "Location_1";
    public const string Velmor4 = "Velmor4";

    /// <summary>The six scenes of the game.</summary>
    public static readonly IReadOnlyList<string> sceneNames = [StartScreen, Lobby, Tutorial, VelmorMap3, Location1, Velmor4];

    /// <summary>Real seconds between the load screen coming up and the scene load.</summary>
    public const float LoadDelay = 1f;
    /// <summary>Real seconds an arrival waits for an interstitial at most.</summary>
    public const float AdWaitLimit = 10f;

    /// <summary>Raised once a newly loaded scene is ready (after any ad wait), just before the load screen fades out.</summary>
    public static event Action? OnSceneLoaded;

    public static SceneLoader? instance { get; private set; }

    /// <summary>Whether the next arrival waits for an interstitial; every LoadScene writes it, it stays until the next.</summary>
    public bool mustBeAD;

    /// <summary>Set once the current arrival's ad question is settled (shown or given up); cleared by the finishing routine.</summary>
    public bool adsFlag;

    /// <summary>A routine this loader runs; load routines are kept alive by an arrival until they have loaded.</summary>
    private sealed class Job
    {
        public Routine? routine;
        public bool keep;
    }

    private readonly List<Job> jobs = new();

    static SceneLoader()
    {
        Engine.ResetHooks += () =>
        {
            instance = null;
            OnSceneLoaded = null;
        };
    }

    /// <summary>Creates the persistent loader and hooks it to the engine's scene-loaded notice. Once per run.</summary>
    public static void Initialization()
    {
        if (instance is { alive: true }) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<SceneLoader>();
        SceneManager.SceneLoaded -= LevelLoaded;
        SceneManager.SceneLoaded += LevelLoaded;
    }

    /// <summary>Covers the change with the load screen and loads the scene about a second later; returns at once.</summary>
    public static void LoadScene(string sceneName, bool mustBeAD)
    {
        if (instance is not { alive: true })
        {
            Log.Warning("Scene loader missing; made now");
            Initialization();
        }
        var loader = instance!;
        loader.mustBeAD = mustBeAD;
        var job = new Job { keep = true };
        loader.Run(job, loader.IStartPlay(sceneName, job));
    }

    /// <summary>The engine's notice after every load, whoever asked for it.</summary>
    public static void LevelLoaded(Scene scene)
    {
        var loader = instance;
        if (loader is not { alive: true }) return;
        var job = new Job();
        loader.Run(job, loader.ILevelWasLoaded(job));
    }

    private void Run(Job job, IEnumerator body)
    {
        jobs.RemoveAll(j => j.routine is { finished: true });
        jobs.Add(job);
        job.routine = StartRoutine(body);
    }

    private Job Start(IEnumerator body)
    {
        var job = new Job();
        Run(job, body);
        return job;
    }

    private IEnumerator IStartPlay(string sceneName, Job? job = null)
    {
        yield return null;
        LoadScreen.Show(false);
        yield return new WaitRealSeconds(LoadDelay);
        AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.Load_screen);
        SceneManager.LoadScene(sceneName);
        if (job != null) job.keep = false;
    }

    private IEnumerator ILevelWasLoaded(Job? self = null)
    {
        yield return new WaitFrames(3);
        if (mustBeAD)
        {
            Start(IWaitAllTime());
            Start(IWaitForADS());
            if (!adsFlag) yield return new WaitUntil(() => adsFlag);
        }
        adsFlag = false;
        yield return new WaitFrames(2);
        OnSceneLoaded?.Invoke();
        LoadScreen.Hide();
        // This arrival is settled: the ad routines and any other arrival still waiting end here; a load that
        // has not reached its scene yet goes on.
        foreach (var job in jobs.ToArray())
        {
            if (job == self || job.keep || job.routine == null) continue;
            StopRoutine(job.routine);
        }
        jobs.RemoveAll(j => j != self && !j.keep);
    }

    public IEnumerator IWaitAllTime()
    {
        yield return new WaitRealSeconds(AdWaitLimit);
        if (adsFlag) yield break;
        if (ADsManager.hasInterstitial) ADsManager.instance?.ShowInterstitial();
        adsFlag = true;
    }

    public IEnumerator IWaitForADS()
    {
        // Tested at once too: an ad that is ready already shows in the frame the wait begins.
        if (!ADsManager.hasInterstitial) yield return new WaitUntil(() => ADsManager.hasInterstitial);
        if (adsFlag) yield break;
        ADsManager.instance?.ShowInterstitial();
        adsFlag = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
