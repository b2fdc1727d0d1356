namespace Wraithwatch.Player;

using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Services;
using Ghost = Wraithwatch.Ghost.Ghost;

/// <summary>
/// Captions at the bottom of the view for the sounds a player must react to: what was heard and from where
/// (ahead, left, right, behind, above, below, near), fainter the further away it was. Each one is traced as
/// "caption TEXT DIRECTION". On unless the player switches them off in the settings.
/// </summary>
[ParentModule("UI")]
public sealed class Captions : Behaviour, IAutoInjectObject
{
    public const string SettingKey = "CaptionsOn";
    public const int MaxLines = 4;
    /// <summary>How long a caption stays; it fades over its last second.</summary>
    public const float ShowSeconds = 3.5f;
    public const float FadeSeconds = 1f;
    /// <summary>Nearer than this a sound is "near" (the tool in hand), further it is not captioned.</summary>
    public const float NearDistance = 1f;
    public const float MaxDistance = 30f;
    /// <summary>Within this a caption is at full strength; it fades to its faintest at FarDistance.</summary>
    public const float CloseDistance = 2f;
    public const float FarDistance = 20f;
    public const float FaintestAlpha = 0.35f;
    /// <summary>Higher than this over the eyes is the floor above (a ceiling stands about 1.4 m over them).</summary>
    public const float AboveHeight = 1.2f;
    /// <summary>Lower than this under the eyes is under the floor (which lies about 1.6 m down).</summary>
    public const float BelowDepth = 2f;
    /// <summary>Wide enough for the longest caption, narrow enough to clear the stick and the tool buttons.</summary>
    public const float Width = 500f;

    /// <summary>What each sound worth reacting to is called; sounds not here get no caption.</summary>
    public static readonly IReadOnlyDictionary<Sound, string> texts = new Dictionary<Sound, string>
    {
        [Sound.Ghost_step] = "Footsteps",
        [Sound.Ghost_howling] = "Heavy breathing",
        [Sound.Ghost_male_talk] = "Spirit box: a voice answers",
        [Sound.Ghost_scream] = "A scream",
        [Sound.Ghost_die] = "A dying wail",
        [Sound.Item_door_slam1] = "A door slams",
        [Sound.Item_Glass] = "Glass shatters",
        [Sound.Item_steel_fall] = "Something falls",
        [Sound.Tool_EMP_Short_beep] = "EMF beeps",
        [Sound.Tool_EMP_Long_Beep] = "EMF: long beep",
    };

    /// <summary>Whether captions show; kept in the settings store.</summary>
    public static bool isOn
    {
        get => Settings.GetInt(SettingKey, 1) == 1;
        set => Settings.SetInt(SettingKey, value ? 1 : 0);
    }

    [Inject] public Ghost? ghost;

    public readonly List<UIText> lines = new();
    public readonly List<UIImage> plates = new();

    /// <summary>One caption on screen.</summary>
    public sealed record Line(string text, string direction, float distance, float shownAt);

    private readonly List<Line> shown = new();

    /// <summary>The captions on screen, oldest first.</summary>
    public IReadOnlyList<Line> current => shown;

    public void OnInjected() { }

    protected override void OnEnable()
    {
        SoundManager.OnSoundPlayed -= Heard;
        SoundManager.OnSoundPlayed += Heard;
    }

    protected override void OnDisable() => SoundManager.OnSoundPlayed -= Heard;

    protected override void OnDestroy() => SoundManager.OnSoundPlayed -= Heard;

    /// <summary>Builds the caption strip under a HUD node: bottom centre, above the lower buttons' row.</summary>
    public static Captions Build(Transform parent)
    {
        var root = UIFactory.Node("Captions", parent).At(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(Width, MaxLines * 44), new Vector2(0.5f, 1f));
        var captions = root.gameObject.AddComponent<Captions>();
        for (int i = 0; i < MaxLines; i++)
        {
            var plate = UIFactory.Image($"Caption_{i + 1}", root.transform, new Color(0f, 0f, 0f, 0.72f), 8f)
                .At(new Vector2(0.5f, 1f), new Vector2(0, -i * 44), new Vector2(Width, 40), new Vector2(0.5f, 1f));
            plate.raycastTarget = false;
            var text = UIFactory.Text("Text", plate.transform, "", 24f, UITextAlign.MiddleCenter).Fill(12, 2, 12, 2);
            text.wrap = false;
            text.overflow = UITextOverflow.Shrink;
            text.color = new Color(0.96f, 0.94f, 0.88f, 1f);
            plate.gameObject.SetActive(false);
            captions.plates.Add(plate);
            captions.lines.Add(text);
        }
        return captions;
    }

    private void Heard(Sound sound, Vector3? position)
    {
        if (!isOn || !texts.TryGetValue(sound, out var text)) return;
        var ears = AudioListener.current;
        if (ears == null) return;
        // The ghost's cries play at the camera; they come from where the ghost is.
        var from = position ?? (sound.ToString().StartsWith("Ghost_", StringComparison.Ordinal) && ghost is { alive: true } g
            ? g.transform.position
            : ears.position);
        float distance = Vector3.Distance(from, ears.position);
        if (distance > MaxDistance) return;
        Show(text, Direction(ears, from), distance);
    }

    /// <summary>Shows a caption (the same text again moves to the bottom with its new direction) and traces it.</summary>
    public void Show(string text, string direction, float distance)
    {
        shown.RemoveAll(l => l.text == text);
        shown.Add(new Line(text, direction, distance, Time.unscaledTime));
        if (shown.Count > MaxLines) shown.RemoveAt(0);
        Trace.Emit("caption", $"{text} {direction}");
        Refresh();
    }

    /// <summary>
    /// Where a point is for a view: above when it is higher than the room's ceiling, below when it is under the
    /// floor (a storey away), else by its bearing on the ground from the view's heading — ahead within 45
    /// degrees, then right, behind, left. Steps and falls at one's own feet are on this floor, not below.
    /// </summary>
    public static string Direction(Transform view, Vector3 point)
    {
        var d = point - view.position;
        if (d.Length() < NearDistance) return "near";
        if (d.Y > AboveHeight) return "above";
        if (d.Y < -BelowDepth) return "below";
        var forward = Flat(view.forward);
        // Looking straight up or down, the top of the view points where the body faces.
        if (forward == Vector3.Zero) forward = Flat(view.up) * (Vector3.Dot(view.forward, Vector3.UnitY) > 0 ? -1f : 1f);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float bearing = MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, forward)) * 180f / MathF.PI;
        return MathF.Abs(bearing) switch
        {
            <= 45f => "ahead",
            <= 135f => bearing > 0 ? "right" : "left",
            _ => "behind",
        };
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(f);
    }

    /// <summary>How strong a caption reads at a distance: full near by, fainter far off.</summary>
    public static float DistanceAlpha(float distance) =>
        1f - (1f - FaintestAlpha) * Math.Clamp((distance - CloseDistance) / (FarDistance - CloseDistance), 0f, 1f);

    /// <summary>The text on screen: the side marks show the direction without reading the word.</summary>
    public static string Label(string text, string direction) => direction switch
    {
        "left" => $"«  {text} — left",
        "right" => $"{text} — right  »",
        _ => $"{text} — {direction}",
    };

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (shown.RemoveAll(l => now - l.shownAt > ShowSeconds) > 0 || shown.Count > 0) Refresh();
    }

    private void Refresh()
    {
        float now = Time.unscaledTime;
        // Line 0 is the bottom one: the newest caption sits there, older ones above it.
        for (int i = 0; i < lines.Count; i++)
        {
            int index = shown.Count - 1 - i;
            bool visible = isOn && index >= 0;
            if (plates[i].gameObject.activeSelf != visible) plates[i].gameObject.SetActive(visible);
            if (!visible) continue;
            var line = shown[index];
            float age = now - line.shownAt;
            float alpha = DistanceAlpha(line.distance) * Math.Clamp((ShowSeconds - age) / FadeSeconds, 0f, 1f);
            lines[i].text = Label(line.text, line.direction);
            lines[i].color = lines[i].color.WithAlpha(alpha);
            plates[i].color = plates[i].color.WithAlpha(0.72f * alpha);
        }
    }

    public override string ToString() => string.Join(" | ", shown.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.text} {l.direction}")));
}
