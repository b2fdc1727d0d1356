namespace Wraithwatch.Menus;

using System.Numerics;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Player;

/// <summary>
/// A short line told to the player near the top of the screen, over the interface and the windows, that fades
/// by itself: what the game refused or could not do (a full hand, a web page that did not open). One a scene;
/// a new line replaces the one on show. It runs in real time, so a paused game still shows it.
/// </summary>
[ParentModule("UI")]
public sealed class ScreenNotice : Behaviour
{
    public const string ObjectName = "[Notice]";
    /// <summary>Above the windows (100), below the load screen and the ads.</summary>
    public const int SortOrder = 500;
    public const float DefaultSeconds = 3.5f;
    public const float FadeSeconds = 0.4f;
    /// <summary>The plate's top edge, layout pixels from the top of the screen.</summary>
    public const float MissionTop = 124f, MenuTop = 12f;

    public UIText? text;
    public UIGroup? group;
    public GameObject? plate;

    private double shownAt = double.NegativeInfinity;
    private float seconds;

    /// <summary>The line on show, or null.</summary>
    public string? message => isShown ? text?.text : null;

    public bool isShown => plate != null && plate.alive && plate.activeSelf;

    /// <summary>Tells the player <paramref name="line"/> for a few seconds (and writes it to the log).</summary>
    public static ScreenNotice Show(string line, float seconds = DefaultSeconds)
    {
        Log.Info($"Notice: {line}");
        var notice = GameObject.FindObjectOfType<ScreenNotice>(includeInactive: true) ?? Build();
        notice.Tell(line, seconds);
        return notice;
    }

    /// <summary>The notice of the scene, if one was shown.</summary>
    public static ScreenNotice? current => GameObject.FindObjectOfType<ScreenNotice>(includeInactive: true);

    private void Tell(string line, float forSeconds)
    {
        if (text != null) text.text = line;
        seconds = Math.Max(forSeconds, FadeSeconds);
        shownAt = Time.unscaledTimeAsDouble;
        if (group != null) group.alpha = 1f;
        plate?.SetActive(true);
    }

    protected override void Update()
    {
        if (!isShown) return;
        float age = (float)(Time.unscaledTimeAsDouble - shownAt);
        if (age >= seconds)
        {
            plate!.SetActive(false);
            return;
        }
        if (group != null) group.alpha = Math.Clamp((seconds - age) / FadeSeconds, 0f, 1f);
    }

    private static ScreenNotice Build()
    {
        var canvas = UIFactory.Canvas(ObjectName, SortOrder);
        var notice = canvas.gameObject.AddComponent<ScreenNotice>();
        // Top centre: in a mission under the overlay's top row, clear of its side buttons and the closet line;
        // elsewhere at the very top, above the title's name and the windows' titles.
        float top = GameObject.FindObjectOfType<PlayerUIView>() != null ? MissionTop : MenuTop;
        var plate = UIFactory.Image("Plate", canvas.transform, new Color(0.03f, 0.03f, 0.04f, 0.92f), 12f)
            .At(new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(720, 60), new Vector2(0.5f, 0f));
        plate.borderWidth = 2f;
        plate.borderColor = new Color(0.66f, 0.58f, 0.44f, 0.8f);
        // It tells, it does not take the pointer: the look and the buttons beneath go on working.
        plate.raycastTarget = false;
        var line = UIFactory.Text("Text", plate.transform, "", 26f, UITextAlign.MiddleCenter).Fill(16, 6, 16, 6);
        line.wrap = false;
        line.overflow = UITextOverflow.Shrink;
        line.minFontSize = 16f;
        line.color = new Color(0.93f, 0.9f, 0.83f, 1f);
        notice.text = line;
        notice.plate = plate.gameObject;
        notice.group = plate.gameObject.AddComponent<UIGroup>();
        plate.gameObject.SetActive(false);
        return notice;
    }
}
