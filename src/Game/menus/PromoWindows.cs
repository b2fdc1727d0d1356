/*
 * Builds the sponsor vote and the follow invitation as templates, registered under the names of
 * their WindowType values. Each builder makes a styled frame, puts the window's component on its
 * root and then fills that component's public fields with the buttons and data it will use. What a
 * press does is left to those components, apart from the Escape key given to each close button.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Content;

/// <summary>The templates of the sponsor vote and of the follow invitation that comes after it.</summary>
[Content]
public static class PromoWindows
{
    /// <summary>The vote's choices: each button's label and the analytics event it records.</summary>
    public static readonly (string label, string eventName)[] sponsorChoices =
    [
        ("ASYLUM", "vote_next_asylum"),
        ("LIGHTHOUSE", "vote_next_lighthouse"),
        ("SCHOOL", "vote_next_school"),
        ("FARMHOUSE", "vote_next_farmhouse"),
    ];

    public const string SponsorText = "Which haunting should we build next? Pick one: your vote goes to the people making the game.";
    public const string FollowText = "Thank you! Follow the makers' page to see how the vote ends and what haunts the next house.";

    public static void Register()
    {
        WindowStyle.Apply();
        // The path follows the enum through nameof, but the frame names in the builders are plain
        // strings: renaming an enum value leaves those behind.
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.Sponsor)), BuildSponsor);
        Template.Register(WindowTemplates.PathOf(nameof(WindowType.FollowMyInstaWindow)), BuildFollow);
    }

    public static GameObject BuildSponsor()
    {
        var frame = WindowStyle.Build("Sponsor", "HELP US CHOOSE", 1080, 500);
        var window = frame.root.AddComponent<SponsorWindow>();
        var body = frame.body.transform;
        var message = UIFactory.Text("Message", body, SponsorText, WindowStyle.BodySize, UITextAlign.TopCenter)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(frame.body.rect.width, 120), new Vector2(0.5f, 0f));
        message.overflow = UITextOverflow.Shrink;
        message.minFontSize = 18f;
        float width = 230f, gap = 24f;
        // Four choices take 4 * 230 + 3 * 24 = 992 pixels, inside the 1080 of the frame. A fifth
        // would need 1246, so the widths or the frame must change with it.
        float row = sponsorChoices.Length * width + (sponsorChoices.Length - 1) * gap;
        window.eventNames = new string[sponsorChoices.Length];
        for (int i = 0; i < sponsorChoices.Length; i++)
        {
            var (label, eventName) = sponsorChoices[i];
            // Offset of the button's centre from the middle of the body: with four choices -381,
            // -127, 127 and 381.
            float x = -row / 2f + width / 2f + i * (width + gap);
            var b = UIFactory.Button("Choice" + (i + 1), body, label)
                .At(new Vector2(0.5f, 1f), new Vector2(x, -8), new Vector2(width, 84), new Vector2(0.5f, 1f));
            var text = b.GetComponentInChildren<UIText>();
            if (text != null)
            {
                text.fontSize = 26f;
                text.overflow = UITextOverflow.Shrink;
            }
            // Button and event name share the index i, so the two collections must stay in the
            // same order.
            window.actionButtons.Add(b);
            window.eventNames[i] = eventName;
        }
        // No Close binding here: the window binds its own buttons when it starts.
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "NOT NOW", 0, 1, Key.Escape);
        return frame.root;
    }

    public static GameObject BuildFollow()
    {
        var frame = WindowStyle.Build("FollowMyInstaWindow", "FOLLOW US", 820, 460);
        var window = frame.root.AddComponent<FollowMyInstaWindow>();
        WindowStyle.Message(frame, FollowText);
        // The address is read from the settings when the window is built; a later change to the
        // setting does not reach this window.
        window.websiteURL = StoreLinks.followPage;
        window.actionButton = WindowStyle.BottomButton(frame, "ActionButton", "FOLLOW", 0, 2);
        window.closeButton = WindowStyle.BottomButton(frame, "CloseButton", "CLOSE", 1, 2, Key.Escape);
        return frame.root;
    }
}
