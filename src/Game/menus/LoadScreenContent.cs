/*
 * Builds the object tree that LoadScreen.Show brings up when no load screen exists yet. Register
 * files Build under LoadScreen.TemplatePath, the path Show creates from, so the two classes meet
 * through that constant. Build starts the screen transparent and hands the LoadScreen its opacity
 * group and its dots; from then on LoadScreen's routines do the fading and the animation. The
 * index of the next hint is kept between builds, and Build moves it on through NextHint.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>
/// The load screen's template: a near-black cover over everything (windows included), the game's title,
/// a line of loading dots and a field note about the ghost that changes with every load.
/// </summary>
[Content]
public static class LoadScreenContent
{
    /// <summary>Above the windows (100), below a full-screen ad (10000), which plays over an arrival.</summary>
    public const int SortOrder = 1000;
    public const string Title = "WRAITHWATCH";
    public const int DotCount = 3;

    public static readonly IReadOnlyList<string> hints =
    [
        "Hide in a closet when the lights die.",
        "A ghost that answers on the spirit box is listening.",
        "Freezing breath on the thermometer means it is close.",
        "Hand prints only show under the UV lamp.",
        "Leave the notebook in its room and give it time to write.",
        "Mark what you found in the journal: the types that remain are your suspects.",
        "Name the right ghost and photograph it to banish it.",
        "Calm words lower its anger. Angry words invite a hunt.",
    ];

    private static int nextHint;

    public static void Register()
    {
        WindowStyle.Apply();
        Template.Register(LoadScreen.TemplatePath, Build);
    }

    /// <summary>The hint the next load screen shows; they take turns so each load teaches something else.</summary>
    public static string NextHint()
    {
        // With eight hints, index 7 returns the last one and the next index wraps to 0. The list
        // must hold at least one hint, or the remainder by zero throws.
        var hint = hints[nextHint % hints.Count];
        nextHint = (nextHint + 1) % hints.Count;
        return hint;
    }

    public static GameObject Build()
    {
        var root = new GameObject("LoadScreen");
        root.AddComponent<UIRect>().Stretch();
        var canvas = root.AddComponent<UICanvas>();
        canvas.sortOrder = SortOrder;
        var group = root.AddComponent<UIGroup>();
        // LoadScreen.IFade starts from the group's present opacity, so 0 here gives a fade in from
        // nothing. At 1 the cover would be there at once, even for a slow show.
        group.alpha = 0f;
        // Added after the group, so LoadScreen.Group() finds that one on its own object instead of
        // adding another.
        var screen = root.AddComponent<LoadScreen>();
        screen.group = group;

        var look = WindowStyle.look;
        // The cover takes every touch, so nothing beneath is pressed during the change.
        var cover = UIFactory.Image("Cover", root.transform, new Color(0.015f, 0.015f, 0.022f, 1f));
        cover.raycastTarget = true;
        var card = UIFactory.Image("Card", root.transform, new Color(0.06f, 0.06f, 0.075f, 0.85f), 14f);
        card.raycastTarget = false;
        card.borderWidth = 2f;
        card.borderColor = new Color(0.6f, 0.52f, 0.38f, 0.35f);
        // The card, title, rule and loading line share the anchor at 36 % of the height, so they
        // keep together when the screen's height changes.
        card.At(new Vector2(0.5f, 0.36f), new Vector2(0, 34), new Vector2(900, 300), new Vector2(0.5f, 0.5f));

        var title = UIFactory.Text("Title", root.transform, Title, 96f, UITextAlign.MiddleCenter);
        title.wrap = false;
        title.color = new Color(0.86f, 0.83f, 0.76f, 1f);
        title.At(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1100, 110), new Vector2(0.5f, 0.5f));

        var rule = UIFactory.Image("Rule", root.transform, look.panelBorder);
        rule.raycastTarget = false;
        rule.At(new Vector2(0.5f, 0.36f), new Vector2(0, 66), new Vector2(560, 2), new Vector2(0.5f, 0.5f));

        var loading = UIFactory.Text("Loading", root.transform, "LOADING", 30f, UITextAlign.MiddleRight);
        loading.wrap = false;
        loading.color = look.dimText;
        loading.At(new Vector2(0.5f, 0.36f), new Vector2(40, 118), new Vector2(300, 40), new Vector2(1f, 0.5f));

        var dots = new GameObject[DotCount];
        for (int i = 0; i < DotCount; i++)
        {
            var dot = UIFactory.Image($"Dot{i + 1}", root.transform, new Color(0.72f, 0.26f, 0.2f, 1f), 7f);
            dot.raycastTarget = false;
            // The centres fall at 62, 92 and 122, to the right of the word LOADING, whose right
            // edge is pinned at 40.
            dot.At(new Vector2(0.5f, 0.36f), new Vector2(62 + i * 30, 120), new Vector2(14, 14), new Vector2(0.5f, 0.5f));
            dots[i] = dot.gameObject;
        }
        // LoadScreen.IDotLoop shows the dots whose index is below a count that runs 0, 1, 2, 3 and
        // round again, so the array must go from left to right.
        screen.dots = dots;

        var notePanel = UIFactory.Panel("HintPanel", root.transform);
        notePanel.color = new Color(0.07f, 0.07f, 0.09f, 0.82f);
        notePanel.raycastTarget = false;
        notePanel.At(new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(980, 118), new Vector2(0.5f, 1f));
        var noteHead = UIFactory.Text("HintHeading", notePanel.transform, "FIELD NOTE", 22f, UITextAlign.TopCenter).Fill(24, 14, 24, 0);
        noteHead.color = new Color(0.66f, 0.58f, 0.44f, 1f);
        noteHead.wrap = false;
        var hint = UIFactory.Text("Hint", notePanel.transform, NextHint(), 30f, UITextAlign.MiddleCenter).Fill(30, 40, 30, 12);
        hint.overflow = UITextOverflow.Shrink;
        hint.minFontSize = 18f;
        return root;
    }
}
