using System.Numerics;
using Architect;
using WraithEngine;

namespace Wraithwatch;

/// <summary>
/// Tells the player, once, what happened to the saved data: something damaged set aside, a save that failed, a
/// save that works again. One line at the top of the screen, above every window, each message for a few seconds.
/// On every scene change it also writes what an earlier failed save left in memory.
/// </summary>
[ParentModule("Global")]
public sealed class SavedDataNotice : Behaviour
{
    public const string ObjectName = "[Saved Data Notice]";
    /// <summary>Real seconds each message stays on screen.</summary>
    public const float ShowSeconds = 6f;
    public const int CanvasOrder = 5000;

    public static SavedDataNotice? instance { get; private set; }

    /// <summary>The message on screen, or null.</summary>
    public string? shown { get; private set; }

    private readonly Queue<string> waiting = new();
    private float shownFor;
    private UIImage? panel;
    private UIText? text;

    static SavedDataNotice()
    {
        Engine.ResetHooks += () => instance = null;
    }

    /// <summary>Creates the persistent notice, once per run; messages reported before it existed are shown first.</summary>
    public static SavedDataNotice Initialization()
    {
        if (instance is { alive: true }) return instance;
        var canvas = UIFactory.Canvas(ObjectName, CanvasOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<SavedDataNotice>();
        notice.panel = UIFactory.Panel("Panel", canvas.transform)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(900f, 64f), new Vector2(0.5f, 0f));
        notice.panel.raycastTarget = false;
        notice.text = UIFactory.Text("Text", notice.panel.transform, "", 22f, UITextAlign.MiddleCenter).Fill(16, 6, 16, 6);
        notice.panel.gameObject.SetActive(false);
        instance = notice;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        return notice;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        Settings.Flush();
        PhotoCamera.RetryUnsavedPhotos();
    }

    protected override void Update()
    {
        foreach (var message in Settings.TakeProblems())
            if (!waiting.Contains(message) && message != shown) waiting.Enqueue(message);
        if (shown != null)
        {
            shownFor += Time.unscaledDeltaTime;
            if (shownFor < ShowSeconds) return;
            shown = null;
        }
        if (waiting.Count == 0)
        {
            if (panel != null && panel.gameObject.activeSelf) panel.gameObject.SetActive(false);
            return;
        }
        shown = waiting.Dequeue();
        shownFor = 0f;
        if (text != null) text.text = shown;
        panel?.gameObject.SetActive(true);
        Log.Info($"Notice shown: {shown}");
    }
}
