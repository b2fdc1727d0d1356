/*
 * Draws the interface in a real window and checks pixels of a screenshot, the font's measurements
 * and a click in a scaled layout. Each test asks the shared fixture to begin, installs the
 * interface, then works inside AtSize, which restores the window size afterwards. BuildPanel
 * supplies the same scene to both, and Shoot renders a frame to a file and reads it back. The
 * class does not derive from UITestBase, so each test installs the interface and checks the error
 * count itself.
 */
namespace Wraithwatch.EngineTests.UI;

using System.Numerics;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Native;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.EngineTests.Rendering;
using Xunit.Abstractions;
using Color = WraithEngine.Rendering.Color;
using Image = WraithEngine.Imaging.Image;

/// <summary>The interface drawn in the shared test window (skipped without a display unless it is required).</summary>
[Collection("Window"), Trait("Category", "Window")]
public class UIWindowTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public UIWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The screenshot is requested first and the Tick then runs the frame that produces it, so the
    /// file can be read only after that Tick.
    /// </summary>
    private static Image Shoot(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "wraithwatch-ui-tests", name + ".png");
        // Removes the picture of an earlier run under the same fixed path; otherwise a failed
        // capture could pass on stale pixels.
        if (File.Exists(path)) File.Delete(path);
        Engine.renderer.Screenshot(path);
        Engine.Tick(1 / 60f);
        var img = Image.Load(path);
        Assert.NotNull(img);
        return img!;
    }

    /// <summary>Runs the body with the window at a size, then gives the other window tests theirs back.</summary>
    private static void AtSize(int width, int height, Action body)
    {
        int w0 = Raylib.GetScreenWidth(), h0 = Raylib.GetScreenHeight();
        Raylib.SetWindowSize(width, height);
        // A resize may take some frames to show, so up to three are run while the size still
        // differs. The body runs even if the size was not reached.
        for (int i = 0; i < 3 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++) Engine.Tick(1 / 60f);
        // The old size is restored in the finally block because a failed assertion leaves the body
        // by exception, and the next test in the shared window would inherit the wrong size.
        try { body(); }
        finally
        {
            Raylib.SetWindowSize(w0, h0);
            Engine.Tick(1 / 60f);
        }
    }

    /// <summary>
    /// Builds the scene and returns the parts the tests measure. At layout size the panel spans x
    /// 140 to 900 and y 80 to 640: centre 640 - 120 less half of 760, and 360 less half of 560.
    /// Sample points in the tests rely on these places, so moving a widget can break them.
    /// </summary>
    private static (UIImage panel, UIButton button, UISlider slider, UIJoystick stick, UIText body) BuildPanel()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var backdrop = UIFactory.Image("Backdrop", canvas.transform, new Color(0.03f, 0.03f, 0.05f, 1f));
        backdrop.raycastTarget = false;
        var panel = UIFactory.Panel("Panel", canvas.transform).At(new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(760, 560), new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text("Title", panel.transform, "FIELD JOURNAL", 48, UITextAlign.TopCenter).Fill(24, 24, 24, 0);
        title.wrap = false;
        var body = UIFactory.Text("Body", panel.transform,
            "The readings climbed after midnight. Mark what you saw, name the ghost, and leave before the lights go out.",
            24, UITextAlign.TopLeft).Fill(40, 100, 180, 300);
        UIFactory.Text("Fear", panel.transform, "Fear level 37%", 24).Fill(40, 280, 40, 240);
        var slider = UIFactory.Slider("Fear Scale", panel.transform, 0, 1, 0.37f).At(Vector2.Zero, new Vector2(40, 330), new Vector2(680, 24), Vector2.Zero);
        var field = UIFactory.InputField("Nickname", panel.transform, "Your name").At(Vector2.Zero, new Vector2(40, 380), new Vector2(400, 56), Vector2.Zero);
        field.text = "Mara";
        var button = UIFactory.Button("Close", panel.transform, "CLOSE").At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 80));
        var stick = UIFactory.Joystick("Joystick", canvas.transform).At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 220));
        // A picture: a small engine texture, stretched.
        var picture = new Image(4, 4);
        picture.Fill(new Color32(200, 30, 30, 255));
        // With its pivot at the top right, the photo spans x 740 to 860 and y 180 to 270 in the
        // layout.
        var photo = UIFactory.Image("Photo", panel.transform, Color.white).At(new Vector2(1, 0), new Vector2(-40, 100), new Vector2(120, 90), new Vector2(1, 0));
        photo.texture = new Texture(picture);
        return (panel, button, slider, stick, body);
    }

    [WindowFact]
    public void PanelWithTitleTextButtonSliderAndJoystick()
    {
        if (!window.Begin(output)) return;
        WraithEngine.UI.UI.Install();
        // At 1280 by 720 the scale is 1 with no bars, so layout rects serve directly as pixel
        // positions in the picture. The samples below hold for this size only.
        AtSize(1280, 720, () =>
        {
            var (panel, button, slider, stick, body) = BuildPanel();
            Engine.Tick(1 / 60f); // the font loads on the first drawn frame
            var img = Shoot("ui-panel-1280");
            output.WriteLine(Path.Combine(Path.GetTempPath(), "wraithwatch-ui-tests", "ui-panel-1280.png"));
            Assert.True(UIRenderer.glyphsDrawn > 100, $"glyphs drawn: {UIRenderer.glyphsDrawn}");

            // The real font replaced the approximation, and agrees with Raylib's own measure.
            var font = body.resolvedFont;
            Assert.True(font.metricsVersion > 0);
            float ours = font.MeasureWidth("Ghost Writing 37%", 48);
            // Raylib loads the same font file separately at 48 to give an independent width. It is
            // unloaded before the assertions, so a failing one does not leave it loaded.
            var atlas = Raylib.LoadFontEx(font.path!, 48, UIFont.codepoints, UIFont.codepoints.Length);
            float theirs = Raylib.MeasureTextEx(atlas, "Ghost Writing 37%", 48, 0).X;
            Raylib.UnloadFont(atlas);
            Assert.InRange(ours / theirs, 0.98f, 1.02f);
            // The text has 17 characters, so the fixed advance per character times 17 times 48
            // estimates its width. Staying within 3 percent keeps layouts made before the font
            // loads close to the final ones.
            Assert.InRange(UIFont.ApproximateAdvance * 17 * 48 / theirs, 0.97f, 1.03f);

            // The panel is dark and translucent over the backdrop, the button lighter than the panel,
            // the slider's fill reddish up to 37%, the joystick lighter than the backdrop.
            var pr = panel.rect;
            // The panel's children start 40 pixels in from the left, so x + 30 hits bare panel.
            // The button sample sits near a corner, clear of the centred label, and (1270, 10) is
            // backdrop outside the panel and the joystick.
            var panelPx = img.GetPixel((int)pr.x + 30, (int)pr.yMax - 160);
            var buttonPx = img.GetPixel((int)button.rect.x + 12, (int)button.rect.y + 12);
            var back = img.GetPixel(1270, 10);
            Assert.True(Sum(buttonPx) > Sum(panelPx), $"button {buttonPx} panel {panelPx}");
            Assert.True(Sum(panelPx) >= Sum(back), $"panel {panelPx} backdrop {back}");
            var sr = slider.rect;
            // The slider stands at 0.37, so 15 percent of its width lies in the fill and 80
            // percent in the empty part.
            var fill = img.GetPixel((int)(sr.x + sr.width * 0.15f), (int)sr.center.Y);
            var rest = img.GetPixel((int)(sr.x + sr.width * 0.8f), (int)sr.center.Y);
            Assert.True(fill.r > fill.b + 40 && fill.r > rest.r + 40, $"fill {fill} rest {rest}");
            var jr = stick.rect;
            Assert.True(Sum(img.GetPixel((int)jr.center.X + 60, (int)jr.center.Y)) > Sum(back) + 30);
            var photo = GameObject.Find("Photo")!.GetComponent<UIImage>()!.rect;
            var photoPx = img.GetPixel((int)photo.center.X, (int)photo.center.Y);
            Assert.True(photoPx.r > 180 && photoPx.g < 60, $"photo {photoPx}");
            // Title glyphs: some bright pixels in the title band.
            int bright = 0;
            // The title starts 24 below the panel's top at size 48, so rows 30 to 70 cut through
            // its letters. A sum above 500 of a possible 765 is far brighter than the dark panel.
            for (int x = (int)pr.x; x < (int)pr.xMax; x++)
                for (int y = (int)pr.y + 30; y < (int)pr.y + 70; y++)
                    if (Sum(img.GetPixel(x, y)) > 500) bright++;
            Assert.True(bright > 200, $"bright title pixels: {bright}");
        });
        Assert.Equal(0, Engine.errorCount);
    }

    [WindowFact]
    public void SmallerWindowScalesTheLayoutAndTheClickFollows()
    {
        if (!window.Begin(output)) return;
        WraithEngine.UI.UI.Install();
        AtSize(960, 720, () =>
        {
            var (_, button, _, _, _) = BuildPanel();
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            Engine.Tick(1 / 60f);
            var img = Shoot("ui-panel-960");
            // 960x720 shows the layout at 0.75 with bars above and below.
            Assert.Equal(0.75f, Screen.layoutScale, 3);
            // Here layout and window pixels differ: the scale is min(960 / 1280, 720 / 720) =
            // 0.75, and the bars are (720 - 540) / 2 = 90 high. The centre therefore has to be
            // converted both for the pixel and for the click.
            var centre = Screen.LayoutToWindow(button.rect.center);
            // These offsets are window pixels. The button measures 165 by 60 there, so 60 left and
            // 20 up is still inside it, near the corner rather than on the label.
            var px = img.GetPixel((int)centre.X - 60, (int)centre.Y - 20);
            Assert.True(Sum(px) > 90, $"button pixel {px}");
            Input.SetMouse(centre, true);
            Engine.Tick(1 / 60f);
            Input.SetMouse(centre, false);
            Engine.Tick(1 / 60f);
            Assert.Equal(1, clicks);
        });
        Assert.Equal(0, Engine.errorCount);
    }

    /// <summary>
    /// Plain brightness from 0 to 765 with alpha left out; it is used to compare areas, not exact
    /// colours.
    /// </summary>
    private static int Sum(Color32 c) => c.r + c.g + c.b;
}
