namespace Wraithwatch.Menus;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.UI;

/// <summary>
/// The full-screen cover of a scene change ("Screens/LoadScreen"): fades in and out on real time, so it runs
/// while the game is paused, and animates its dots for as long as it lives. It survives scene loads.
/// </summary>
[ParentModule("ScenesManagement")]
public sealed class LoadScreen : Behaviour
{
    public const string TemplatePath = "Screens/LoadScreen";

    /// <summary>Real seconds between two steps of the dots.</summary>
    public const float DotStep = 0.5f;

    /// <summary>The animated dots, in display order.</summary>
    public GameObject[] dots = [];

    /// <summary>The opacity of the whole screen (on the screen's own object unless set).</summary>
    public UIGroup? group;

    private static LoadScreen? current;
    private Routine? fade;
    private bool hiding;

    public float alpha => Group().alpha;
    public bool isHiding => hiding;

    static LoadScreen()
    {
        Engine.ResetHooks += () => current = null;
    }

    /// <summary>The load screen that exists now, or null.</summary>
    public static LoadScreen? Find()
    {
        if (current is { alive: true }) return current;
        current = GameObject.FindObjectOfType<LoadScreen>(includeInactive: false);
        return current is { alive: true } ? current : null;
    }

    /// <summary>Brings the load screen up (made from its template when there is none), at once or over half a second.</summary>
    public static void Show(bool quick)
    {
        var screen = Find();
        if (screen == null)
        {
            if (!Assets.Exists<Template>(TemplatePath))
            {
                Log.Warning($"No load screen template '{TemplatePath}'; loading without one");
                return;
            }
            var root = Template.Create(TemplatePath);
            GameObject.DontDestroyOnLoad(root);
            screen = root.GetComponent<LoadScreen>();
            if (screen == null)
            {
                Log.Warning($"'{TemplatePath}' has no LoadScreen; loading without one");
                GameObject.Destroy(root);
                return;
            }
            current = screen;
        }
        screen.Fade(1f, quick);
    }

    /// <summary>Fades the load screen out and destroys it; nothing when there is none.</summary>
    public static void Hide() => Find()?._Hide();

    /// <summary>Starts a fade to the target opacity; a fade under way gives way to it (and so does a hide).</summary>
    public void Fade(float target, bool quick)
    {
        // A show during a hide keeps the screen: the new load needs it.
        hiding = false;
        if (fade != null) StopRoutine(fade);
        fade = StartRoutine(IFade(target, quick));
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public void _Hide()
    {
        if (fade != null) StopRoutine(fade);
        hiding = true;
        fade = StartRoutine(IHide());
    }

    protected override void Awake() => Group();

    protected override void Start() => StartRoutine(IDotLoop());

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    private UIGroup Group() => group ??= gameObject.GetComponent<UIGroup>() ?? gameObject.AddComponent<UIGroup>();

    public IEnumerator IFade(float target, bool quick)
    {
        yield return new WaitFrames(3);
        var g = Group();
        if (quick)
        {
            g.alpha = target;
            yield break;
        }
        float start = g.alpha;
        float t = 0f;
        while (true)
        {
            g.alpha = start + Math.Clamp(t, 0f, 1f) * (target - start);
            t += 2f * Time.unscaledDeltaTime;
            if (t > 1f) break;
            yield return null;
        }
        g.alpha = target;
    }

    public IEnumerator IHide()
    {
        yield return IFade(0f, false);
        if (hiding) GameObject.Destroy(gameObject);
    }

    public IEnumerator IDotLoop()
    {
        int counter = 0;
        var step = new WaitRealSeconds(DotStep);
        while (true)
        {
            yield return step;
            int shown = counter % (dots.Length + 1);
            for (int i = 0; i < dots.Length; i++)
                if (dots[i] is { alive: true } dot) dot.SetActive(i < shown);
            counter++;
        }
    }
}
