/*
 * Checks text layout in one class, and input scripts, window templates and the installation of the
 * interface in the other. The text tests read lines, sizes and positions from a UIText without
 * drawing, so they work on font metrics alone. The script tests attach a parsed script and let
 * frames play it against widgets found by name. Tests that provoke an engine error call
 * Engine.Reset at the end, because the base class requires a count of zero on teardown.
 */
namespace Wraithwatch.EngineTests.UI;

using System.Numerics;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.UI;

public class TextTests : UITestBase
{
    private static UIText NewText(string s, float width, float height, float size = 20f)
    {
        var canvas = NewCanvas();
        return UIFactory.Text("T", canvas.transform, s, size).At(Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
    }

    /// <summary>
    /// "the ghost" is 9 glyphs and adding " is" would make 12, so it wraps. The newline forces a
    /// break, and the 20 letter word has no space, so it is cut into two tens. Four lines at a line
    /// height equal to the font size, 20, give 80.
    /// </summary>
    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        // Each glyph is 0.4583 x 20 = 9.166 px: ten fit in 100 px.
        var t = NewText("the ghost is near\nsupercalifragilistic", 100, 400);
        var lines = t.GetLayout().lines.Select(l => l.text).ToArray();
        Assert.Equal(new[] { "the ghost", "is near", "supercalif", "ragilistic" }, lines);
        Assert.Equal(80f, t.preferredHeight);
        Assert.Equal(t.resolvedFont.MeasureWidth("the ghost", 20), t.GetLayout().lines[0].width);
    }

    [Fact]
    public void TruncateEndsInAnEllipsisAndShrinkFits()
    {
        // The box has room for two 20 pixel lines, but this text needs three at ten glyphs a line:
        // "one two", "three four", "five six". Both overflow modes therefore have something to do.
        // The extra 0.01 in the limits allows for float rounding.
        var t = NewText("one two three four five six", 100, 40);
        t.overflow = UITextOverflow.Truncate;
        var lines = t.GetLayout().lines;
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("\u2026", lines[1].text);
        Assert.True(lines[1].width <= 100.01f);

        t.overflow = UITextOverflow.Shrink;
        var layout = t.GetLayout();
        Assert.True(layout.fontSize < 20f);
        Assert.True(layout.height <= 40.01f && layout.width <= 100.01f);
    }

    /// <summary>
    /// fx and fy are the share of the free space that goes before the line. For MiddleCenter, with
    /// a line about 91.7 wide and 20 high, x is 0.5 * 308.3, about 154.2, and y is 0.5 * 80 = 40.
    /// </summary>
    [Theory]
    [InlineData(UITextAlign.TopLeft, 0f, 0f)]
    [InlineData(UITextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(UITextAlign.BottomRight, 1f, 1f)]
    [InlineData(UITextAlign.TopRight, 1f, 0f)]
    public void AlignmentPlacesTheBlock(UITextAlign align, float fx, float fy)
    {
        var t = NewText("xxxxxxxxxx", 400, 100);
        t.alignment = align;
        float w = t.GetLayout().lines[0].width;
        // The window swaps the approximation for the real font's advances, so measure with whichever is loaded.
        Assert.Equal(t.resolvedFont.MeasureWidth("xxxxxxxxxx", 20), w, 3);
        Assert.InRange(w, 91f, 92f);
        var at = t.LinePosition(0);
        Assert.Equal(fx * (400 - w), at.X, 3);
        Assert.Equal(fy * (100 - 20), at.Y, 3);
    }

    /// <summary>
    /// layoutCount rises when a layout is really computed, so it reveals needless work. Repeated
    /// frames and reads must leave it alone, while a new text or a new rect size must each cost
    /// exactly one computation at the next read.
    /// </summary>
    [Fact]
    public void LayoutIsCachedWhileNothingChanges()
    {
        var t = NewText("steady text", 300, 100);
        t.GetLayout();
        int before = t.layoutCount;
        for (int i = 0; i < 10; i++) { Frame(); t.GetLayout(); }
        Assert.Equal(before, t.layoutCount);
        t.text = "changed";
        t.GetLayout();
        Assert.Equal(before + 1, t.layoutCount);
        t.GetComponent<UIRect>()!.sizeDelta = new Vector2(200, 100);
        t.GetLayout();
        Assert.Equal(before + 2, t.layoutCount);
    }
}

public class ScriptAndTemplateTests : UITestBase
{
    [Fact]
    public void ScriptClickPressesTheFirstActiveWidgetOfThatName()
    {
        // The hidden button is created first under the same name, so a lookup that ignored the
        // active state would pick it.
        var canvas = NewCanvas();
        var hidden = NewButton("Play", canvas.transform, 100, 100);
        hidden.gameObject.SetActive(false);
        var shown = NewButton("Play", canvas.transform, 400, 100);
        var field = UIFactory.InputField("Nickname", canvas.transform).At(Vector2.Zero, new Vector2(100, 300), new Vector2(300, 60), Vector2.Zero);
        var log = new List<string>();
        hidden.onClick.AddListener(() => log.Add("hidden"));
        shown.onPointerDown.AddListener(() => log.Add("down"));
        shown.onClick.AddListener(() => log.Add("shown"));

        // The click and the typing share the time 0.05 and must run in written order: "type" names
        // no target, so the click has to give the field focus first. Enter then ends the focus and
        // leaves the text in place.
        var script = InputScript.Parse("0 click Play\n0.05 click Nickname\n0.05 type Bob\n0.1 key-down Enter");
        script.Attach();
        Frame();
        // One frame is enough here: a script click on a named widget delivers the press and the
        // click together.
        Assert.Equal(new[] { "down", "shown" }, log);
        Engine.StepFrames(10);
        Assert.Equal("Bob", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void ScriptClickOnAMissingWidgetIsAnErrorNamingIt()
    {
        NewCanvas();
        InputScript.Parse("0 click NoSuchButton").Attach();
        Frame();
        Assert.Equal(1, Engine.errorCount);
        Assert.True(Log.Contains("NoSuchButton", LogLevel.Error));
        Engine.Reset();
    }

    [Fact]
    public void WindowTemplatesAreFoundByTypeNameOrFailClearly()
    {
        var canvas = NewCanvas();
        NewButton("HUD", canvas.transform, 0, 0);
        Template.Register("Windows/TestPanel", () =>
        {
            var root = UIFactory.Panel("TestPanel", canvas.transform);
            return root.gameObject;
        });
        // Create puts "Windows/" before the name to find the template, as the message for the
        // missing one also shows.
        var made = WindowTemplates.Create("TestPanel", canvas.transform);
        Assert.Equal("TestPanel", made.name);
        // The window must be the last child, which places it above the HUD button.
        Assert.Equal(canvas.transform.childCount - 1, canvas.transform.childList.ToList().IndexOf(made.transform));

        var e = Assert.Throws<InvalidOperationException>(() => WindowTemplates.Create("Missing", canvas.transform));
        Assert.Equal("No window template 'Windows/Missing'", e.Message);
    }

    /// <summary>
    /// The base constructor has already installed the interface, so these calls are the second and
    /// third. After Reset nothing installs it again, yet the new button must still get exactly one
    /// click.
    /// </summary>
    [Fact]
    public void InstallSurvivesResetWithoutDoubling()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        WraithEngine.UI.UI.Install();
        WraithEngine.UI.UI.Install();
        Tap(150, 140);
        Assert.Equal(1, clicks); // one event step per frame, not three

        Engine.Reset();
        var canvas2 = NewCanvas();
        var b2 = NewButton("B", canvas2.transform, 100, 100);
        int clicks2 = 0;
        b2.onClick.AddListener(() => clicks2++);
        Tap(150, 140);
        Assert.Equal(1, clicks2);
    }
}
