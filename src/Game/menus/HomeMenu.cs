/*
 * Builds the home screen in code: a shaded backdrop, the title, a column of menu buttons, a rating
 * button, a version line and the collection panel. Build hangs them all under one "HomePanels"
 * node, which it returns, so hiding that node hides everything at once. The buttons come back
 * through the out parameter for the caller to wire; only the collection button gets its listener
 * here. Shade and Gradient compute one-pixel-high textures that are stretched over an image, and
 * Build uses Shade for its backdrop.
 */
namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Journal;

/// <summary>The home screen's panels: the game's name, the menu on the left, the small links below.</summary>
public static class HomeMenu
{
    public sealed record Buttons(UIButton offline, UIButton online, UIButton character, UIButton settings, UIButton guide, UIButton like,
        UIButton collection);

    private static readonly Color bone = new(0.88f, 0.85f, 0.78f, 1f);
    private static readonly Color ember = new(0.86f, 0.62f, 0.34f, 1f);

    public static GameObject Build(out Buttons buttons)
    {
        var canvas = UIFactory.Canvas("Home", 0);
        var panels = UIFactory.Node("HomePanels", canvas.transform);

        // Darkness on the left so the menu reads over the night.
        // It starts off screen and ends clear at both sides, so the picture's edges never show.
        var shade = UIFactory.Image("Shade", panels.transform, Color.white).At(Vector2.Zero, new Vector2(-300, 0), new Vector2(1100, 720), Vector2.Zero);
        // The image starts at -300 and is 1100 wide, so 300/1100 is the screen's left edge, where
        // the shade is darkest, and 820/1100 is x = 520, where it has faded out.
        shade.texture = Shade(new Color(0.01f, 0.01f, 0.02f, 0.86f), 300f / 1100f, 820f / 1100f);
        shade.raycastTarget = false;

        // The shadow repeats the title's text and size 6 units further right and down; move or
        // resize the two together.
        var shadow = UIFactory.Text("TitleShadow", panels.transform, StartScreenScene.Title, 104f)
            .At(Vector2.Zero, new Vector2(66, 70), new Vector2(900, 120), Vector2.Zero);
        shadow.color = new Color(0.35f, 0.04f, 0.03f, 0.85f);
        shadow.wrap = false;
        var title = UIFactory.Text("Title", panels.transform, StartScreenScene.Title, 104f)
            .At(Vector2.Zero, new Vector2(60, 64), new Vector2(900, 120), Vector2.Zero);
        title.color = bone;
        title.wrap = false;
        var rule = UIFactory.Image("TitleRule", panels.transform, ember).At(Vector2.Zero, new Vector2(64, 184), new Vector2(440, 3), Vector2.Zero);
        rule.raycastTarget = false;
        var tagline = UIFactory.Text("Tagline", panels.transform, "SOMETHING IS STILL IN THE HOUSE", 24f)
            .At(Vector2.Zero, new Vector2(64, 198), new Vector2(700, 32), Vector2.Zero);
        tagline.color = new Color(0.62f, 0.6f, 0.56f, 1f);
        tagline.wrap = false;

        var menu = UIFactory.Node("Menu", panels.transform);
        // Rows are 64 apart and 54 high, so the sixth (row 5) ends at 5 * 64 + 54 = 374, inside
        // the 390 given here. A seventh would end at 438 and needs a taller node.
        menu.Place(Vector2.Zero, new Vector2(64, 248), new Vector2(380, 390), Vector2.Zero);
        UIButton MenuButton(string name, string label, int row, bool primary = false)
        {
            var b = UIFactory.Button(name, menu.transform, label)
                .At(Vector2.Zero, new Vector2(0, row * 64), new Vector2(primary ? 380 : 340, 54), Vector2.Zero);
            var img = b.GetComponent<UIImage>()!;
            img.color = primary ? new Color(0.36f, 0.12f, 0.09f, 0.92f) : new Color(0.08f, 0.08f, 0.1f, 0.78f);
            img.borderColor = primary ? new Color(0.92f, 0.66f, 0.38f, 0.95f) : new Color(0.66f, 0.58f, 0.44f, 0.6f);
            // The label is a child of the button, so it is searched for below it; the styling
            // relies on the factory having made one.
            var text = b.GetComponentInChildren<UIText>()!;
            text.fontSize = 28f;
            text.alignment = UITextAlign.MiddleLeft;
            text.GetComponent<UIRect>()!.Stretch(26, 4, 12, 4);
            text.color = primary ? bone : new Color(0.84f, 0.81f, 0.74f, 1f);
            return b;
        }
        var offline = MenuButton("PlayOfflineButton", "PLAY OFFLINE", 0, primary: true);
        var online = MenuButton("PlayOnlineButton", "PLAY ONLINE", 1);
        var character = MenuButton("CharacterButton", "CHARACTER", 2);
        var settings = MenuButton("SettingsButton", "SETTINGS", 3);
        var guide = MenuButton("GuideButton", "FIELD GUIDE", 4);
        var collection = MenuButton("CollectionButton", "COLLECTION", 5);

        var like = UIFactory.Button("LikeButton", panels.transform, "RATE THE GAME")
            .At(new Vector2(0, 1), new Vector2(64, -28), new Vector2(230, 44), new Vector2(0, 1));
        var likeImage = like.GetComponent<UIImage>()!;
        likeImage.color = new Color(0.05f, 0.05f, 0.06f, 0.6f);
        likeImage.borderColor = new Color(0.66f, 0.58f, 0.44f, 0.4f);
        var likeText = like.GetComponentInChildren<UIText>()!;
        likeText.fontSize = 20f;
        likeText.color = new Color(0.62f, 0.6f, 0.56f, 1f);

        var version = UIFactory.Text("Version", panels.transform, "v0.1  -  offline build", 18f, UITextAlign.BottomRight)
            .At(Vector2.One, new Vector2(-28, -24), new Vector2(400, 24), Vector2.One);
        version.color = new Color(0.45f, 0.45f, 0.48f, 1f);

        // The collection lies over the home screen and goes with it when the home panels hide.
        var (_, collectionPanel, _) = CollectionPanel.Build(panels.transform);
        // The click only shows the panel; nothing here hides it again.
        collection.onClick.AddListener(() => collectionPanel.SetActive(true));

        buttons = new Buttons(offline, online, character, settings, guide, like, collection);
        return panels.gameObject;
    }

    /// <summary>Clear, rising to the colour by <paramref name="fullFrom"/>, falling back to clear by <paramref name="clearFrom"/> (fractions of the width).</summary>
    public static Texture Shade(Color color, float fullFrom, float clearFrom, int width = 256)
    {
        var image = new Image(width, 1);
        for (int x = 0; x < width; x++)
        {
            // Samples the pixel's centre, so u lies strictly between 0 and 1 and a fullFrom of 0
            // never reaches the division by it.
            float u = (x + 0.5f) / width;
            // Needs clearFrom greater than fullFrom. With 0.2 and 0.6, u = 0.1 gives 0.5 on the
            // way up, u = 0.4 gives 0.5 on the way down, and from 0.6 on the clamp holds it at 0.
            float a = u < fullFrom ? u / fullFrom : 1f - Math.Clamp((u - fullFrom) / (clearFrom - fullFrom), 0f, 1f);
            // Eases both ends of the ramp so no hard line shows: 0, 0.5 and 1 stay put, while 0.25
            // drops to about 0.16.
            a = a * a * (3 - 2 * a);
            // Only the alpha is scaled; the colour stays the same across the whole width.
            var c = (Color32)new Color(color.r, color.g, color.b, color.a * a);
            image.SetPixel(x, 0, c);
        }
        return new Texture(image) { name = "Shade" };
    }

    /// <summary>A left-to-right blend between two colours, as a small picture the image stretches.</summary>
    public static Texture Gradient(Color from, Color to, int width = 128)
    {
        var image = new Image(width, 1);
        // The last columns stay fully at the end colour, so the picture's edge never shows.
        int ramp = width - width / 8;
        for (int x = 0; x < width; x++)
        {
            // At the default width ramp is 112, so t reaches 1 at column 111 and Min holds it
            // there through column 127. The width must be at least 2, or the divisor is 0.
            float t = Math.Min(1f, x / (float)(ramp - 1));
            t = t * t * (3 - 2 * t);
            // Clamps before the cast, so a channel outside 0 to 1 ends at 0 or 255 instead of
            // wrapping round.
            static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            image.SetPixel(x, 0, new Color32(B(from.r + (to.r - from.r) * t), B(from.g + (to.g - from.g) * t),
                B(from.b + (to.b - from.b) * t), B(from.a + (to.a - from.a) * t)));
        }
        return new Texture(image) { name = "Gradient" };
    }
}
