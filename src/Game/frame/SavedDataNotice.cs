namespace Wraithwatch.Frame;

using System.Numerics;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Tools;

/// <summary>
/// Tells the player, once, what happened to the saved data: something damaged set aside, a save that failed, a
/// save that works again. A plate low on the screen, above every window, each message for a few seconds.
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
        // Low in the middle, between the joystick and the tool buttons, where neither the title nor the HUD sits.
        notice.panel = UIFactory.Panel("Panel", canvas.transform)
            .At(new Vector2(0.5f, 1f), new Vector2(-20f, -12f), new Vector2(520f, 80f), new Vector2(0.5f, 1f));
        notice.panel.raycastTarget = false;
        notice.panel.color = new Color(notice.panel.color.r, notice.panel.color.g, notice.panel.color.b, 0.94f);
        notice.text = UIFactory.Text("Text", notice.panel.transform, "", 20f, UITextAlign.MiddleCenter).Fill(14, 6, 14, 6);
        notice.text.overflow = UITextOverflow.Shrink;
        notice.panel.gameObject.SetActive(false);
        instance = notice;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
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
