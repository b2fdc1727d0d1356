namespace Wraithwatch.Platform;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;

/// <summary>
/// The local provider's ad on screen: a dark full-screen panel above everything (it shields the game's interface
/// while it shows), a made-up ad in the middle, a countdown and, for interstitials, a close button that the
/// service enables when the ad may be closed. It only draws and reports presses; the service keeps the time.
/// </summary>
public sealed class AdOverlay
{
    public const string ObjectName = "[Ad Overlay]";
    public const string CloseButtonName = "AdCloseButton";
    public const string AdButtonName = "AdBody";
    /// <summary>Above the windows and the load screen.</summary>
    public const int SortOrder = 10000;

    public const string InterstitialTitle = "Midnight Lanterns - see in the dark";
    public const string InterstitialTagline = "Hand-filled brass storm lanterns. Twelve hours of steady light for every cellar, attic and crawlspace.";
    public const string RewardedTitle = "Saltline Wards - a ring for every door";
    public const string RewardedTagline = "Coarse grey sea salt, blessed by the barrel. Pour a line, sleep through the night.";

    private static readonly Color backdrop = new(0.015f, 0.015f, 0.02f, 0.97f);
    private static readonly Color card = new(0.09f, 0.07f, 0.05f, 1f);
    private static readonly Color brass = new(0.78f, 0.62f, 0.34f, 1f);
    private static readonly Color glow = new(1f, 0.78f, 0.38f, 1f);
    private static readonly Color dim = new(0.6f, 0.57f, 0.52f, 1f);
    private static readonly Color light = new(0.93f, 0.89f, 0.8f, 1f);

    public AdUnit unit { get; }
    public GameObject root { get; }
    public UIText countdownText { get; }
    /// <summary>The interstitial's close button; null on a rewarded video, which ends by itself.</summary>
    public UIButton? closeButton { get; }
    /// <summary>The ad itself: pressing it is the ad's click.</summary>
    public UIButton adButton { get; }

    private AdOverlay(AdUnit unit, GameObject root, UIText countdownText, UIButton? closeButton, UIButton adButton)
    {
        this.unit = unit;
        this.root = root;
        this.countdownText = countdownText;
        this.closeButton = closeButton;
        this.adButton = adButton;
    }

    public bool isOpen => root.alive;

    private static readonly List<AdOverlay> built = new();

    /// <summary>Whether any ad is on screen: like a window, it takes the pointer (its close button must be clickable).</summary>
    public static bool anyOpen
    {
        get
        {
            built.RemoveAll(o => !o.isOpen);
            return built.Count > 0;
        }
    }

    public static AdOverlay Build(AdUnit unit, Transform? parent)
    {
        var root = new GameObject(ObjectName, parent);
        built.RemoveAll(o => !o.isOpen);
        if (parent == null) GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<UICanvas>();
        canvas.sortOrder = SortOrder;

        var shade = UIFactory.Image("Backdrop", root.transform, backdrop);
        shade.raycastTarget = true;

        var label = UIFactory.Text("Label", root.transform, "Advertisement", 22f, UITextAlign.TopLeft)
            .At(new Vector2(0f, 0f), new Vector2(36, 28), new Vector2(400, 30));
        label.color = dim;

        var countdown = UIFactory.Text("Countdown", root.transform, "", 24f, UITextAlign.TopRight)
            .At(new Vector2(1f, 0f), new Vector2(-36, 28), new Vector2(520, 30));
        countdown.color = dim;
        countdown.wrap = false;

        bool rewarded = unit == AdUnit.RewardedVideo;
        var ad = BuildCard(root.transform, rewarded ? RewardedTitle : InterstitialTitle, rewarded ? RewardedTagline : InterstitialTagline);

        UIButton? close = null;
        if (!rewarded)
        {
            close = UIFactory.Button(CloseButtonName, root.transform, "Close", Key.Escape)
                .At(new Vector2(1f, 1f), new Vector2(-36, -32), new Vector2(200, 72));
            close.interactable = false;
        }
        var overlay = new AdOverlay(unit, root, countdown, close, ad);
        built.Add(overlay);
        return overlay;
    }

    /// <summary>The made-up ad: a lantern's glow, the product's name and its promise.</summary>
    private static UIButton BuildCard(Transform parent, string title, string tagline)
    {
        var body = UIFactory.Image(AdButtonName, parent, card, 18f)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 460));
        body.borderWidth = 3f;
        body.borderColor = brass;
        var button = body.gameObject.AddComponent<UIButton>();
        button.targetGraphic = body;

        // The lantern: soft rings of warm light around a bright core.
        float[] rings = [220f, 160f, 110f, 64f];
        float[] alphas = [0.08f, 0.14f, 0.24f, 0.9f];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = UIFactory.Image("Glow" + i, body.transform, glow.WithAlpha(alphas[i]), rings[i] / 2f)
                .At(new Vector2(0.5f, 0f), new Vector2(0, 150 - rings[i] / 2f), new Vector2(rings[i], rings[i]), new Vector2(0.5f, 0f));
            ring.raycastTarget = false;
        }

        var heading = UIFactory.Text("Title", body.transform, title, 40f, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 280), new Vector2(760, 50), new Vector2(0.5f, 0f));
        heading.wrap = false;
        heading.overflow = UITextOverflow.Shrink;
        heading.color = glow;
        var line = UIFactory.Text("Tagline", body.transform, tagline, 24f, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 344), new Vector2(700, 90), new Vector2(0.5f, 0f));
        line.color = light;
        return button;
    }

    public void Close()
    {
        if (root.alive) GameObject.Destroy(root);
    }
}
