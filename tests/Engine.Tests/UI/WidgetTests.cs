/*
 * Drives sliders, text fields, groups, buttons and an on-screen stick as a player would, and
 * checks the values, notices and colours that result. Each test builds its widgets on a fresh
 * canvas at known pixel positions, feeds in mouse, touch, key or text input through the inherited
 * helpers, and steps a frame so that the UI reads it. Plain property setters take effect at once,
 * so tests that only assign values step no frame. Positions in the tests depend on the rectangles
 * given in the small builder methods; move a widget there and the coordinates in its tests must
 * follow.
 */
namespace Wraithwatch.EngineTests.UI;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Rendering;
using WraithEngine.UI;

public class SliderTests : UITestBase
{
    /// <summary>
    /// The track is 400 wide and starts at x 100, so a pointer at x stands for the fraction (x -
    /// 100) / 400 of the range. The drag test relies on this.
    /// </summary>
    private static UISlider NewSlider(float min, float max, bool whole = false)
    {
        var canvas = NewCanvas();
        // Track from x 100 to 500 at y 100..140.
        var s = UIFactory.Slider("Slider", canvas.transform).At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40), Vector2.Zero);
        s.min = min;
        s.max = max;
        s.wholeNumbers = whole;
        return s;
    }

    /// <summary>
    /// The whole-number rows combine both rules: 9.7 on a 1..5 slider ends at 5, not 10. The NaN
    /// row uses a minimum of -1 so that falling back to the minimum can be told from falling back
    /// to zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, false, -2f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 3.3f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]   // halfway goes to the even number
    [InlineData(0f, 10f, true, 2.5f, 2f)]
    [InlineData(1f, 5f, true, 9.7f, 5f)]
    [InlineData(-1f, 1f, false, float.NaN, -1f)]
    public void ValueIsClampedAndSnapped(float min, float max, bool whole, float set, float expected)
    {
        var s = NewSlider(min, max, whole);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void ChangeNoticeFiresOncePerActualChange()
    {
        var s = NewSlider(0, 10, whole: true);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The comparison is made after snapping: 3.2, 2.9 and 3 all land on 3, so the three
        // assignments give a single notice.
        s.value = 3.2f;  // -> 3
        s.value = 2.9f;  // -> 3 again: no notice
        s.value = 3f;
        s.value = 7f;
        // This changes the stored value to 1 yet must leave the list at two entries.
        s.SetValueWithoutNotify(1f);
        Assert.Equal(new[] { 3f, 7f }, seen);
        Assert.Equal(1f, s.value);
    }

    /// <summary>
    /// A listener may set the slider again from inside its own notice. Setting 3.3 reports 3.3, the
    /// listener rounds 6.6 to 7 and assigns 3.5, which reports 3.5; that nested call assigns 3.5
    /// again, nothing changes, and the recursion ends.
    /// </summary>
    [Fact]
    public void ListenerThatSnapsTheValueSeesTheSecondPassOnce()
    {
        var s = NewSlider(0, 10);
        var seen = new List<float>();
        s.onValueChanged.AddListener(v =>
        {
            seen.Add(v);
            s.value = MathF.Round(v * 2f) / 2f; // snap to halves, as the sensitivity setting does
        });
        s.value = 3.3f;
        Assert.Equal(new[] { 3.3f, 3.5f }, seen);
        Assert.Equal(3.5f, s.value);
    }

    [Fact]
    public void PressAndDragSetTheValueAlongTheTrack()
    {
        var s = NewSlider(0, 100);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // With a 0..100 range, x 200 gives (200 - 100) / 400 = 25, x 400 gives 75, and x 700 is
        // held at 100. The press itself counts as the first change, before any movement.
        Drag((200, 120), (400, 125), (700, 125)); // quarter, three quarters, beyond the end
        Assert.Equal(new[] { 25f, 75f, 100f }, seen);
        Assert.Equal(1f, s.handleRect!.anchorMin.X);
        Assert.Equal(1f, s.fillRect!.anchorMax.X);

        s.interactable = false;
        // At x 150 an active slider would move to 12.5; a disabled one keeps its 100.
        Drag((150, 120));
        Assert.Equal(100f, s.value);
    }
}

public class InputFieldTests : UITestBase
{
    /// <summary>
    /// The field covers x 100..500 and y 100..160, and the button is placed lower down, so a tap at
    /// (200, 130) reaches the field and one at (150, 330) the button.
    /// </summary>
    private static UIInputField NewField(out UIButton other)
    {
        var canvas = NewCanvas();
        var field = UIFactory.InputField("Name", canvas.transform, "Your name").At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60), Vector2.Zero);
        other = NewButton("Play", canvas.transform, 100, 300);
        return field;
    }

    /// <summary>
    /// The whole string is delivered within one frame, which is why typing a word gives one change
    /// notice and not one per letter.
    /// </summary>
    private static void Type(string text)
    {
        Input.TypeText(text);
        Frame();
    }

    /// <summary>
    /// A frame runs with the key down and another with it up, so that pressing the same key again
    /// is seen as a new press.
    /// </summary>
    private static void Press(Key key)
    {
        Input.SetHostKey(key, true);
        Frame();
        Input.SetHostKey(key, false);
        Frame();
    }

    [Fact]
    public void ClickFocusesAndTypingEditsUntilEnter()
    {
        var field = NewField(out _);
        var ended = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changes.Add);

        // Without focus the text is dropped, not kept for later: the field is still empty and
        // shows its placeholder.
        Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.gameObject.activeSelf);

        Tap(200, 130);
        Assert.True(field.isFocused);
        Type("Casper");
        Press(Key.Backspace);
        Type("y");
        Assert.Equal("Caspey", field.text);
        Assert.Equal("Caspey", field.textComponent!.text);
        Assert.False(field.placeholder!.gameObject.activeSelf);
        Assert.Equal(new[] { "Casper", "Caspe", "Caspey" }, changes);

        Press(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Caspey" }, ended);
        Type("more");
        Assert.Equal("Caspey", field.text);
    }

    [Fact]
    public void CharacterLimitValidationAndCaretKeys()
    {
        var field = NewField(out _);
        field.characterLimit = 5;
        // Returning '\0' from the validator rejects the character; any other result replaces the
        // typed one, here with its capital.
        field.validateInput = c => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';
        field.ActivateInputField();
        // The dash and the space are rejected and take up no room, so A, B, C, D and 1 fill the
        // limit of five and the remaining 2, 3 and 4 are refused.
        Type("ab-c d1234");
        Assert.Equal("ABCD1", field.text);
        // Home puts the caret at 0, Delete removes the A after it, Right steps past B, and
        // Backspace removes that B. This leaves "CD1" with the caret back at 0, where the next
        // typing is inserted.
        Press(Key.Home);
        Press(Key.Delete);
        Press(Key.Right);
        Press(Key.Backspace);
        Assert.Equal("CD1", field.text);
        Assert.Equal(0, field.caretPosition);
        Type("xy");
        Assert.Equal("XYCD1", field.text);

        // The limit holds for text assigned from code too, which is cut to its first five
        // characters.
        field.text = "TOOLONGTEXT";
        Assert.Equal("TOOLO", field.text);
    }

    [Fact]
    public void PressElsewhereEndsEditingAndShortcutsWaitWhileTyping()
    {
        var field = NewField(out var play);
        play.shortcut = Key.E;
        int plays = 0;
        play.onClick.AddListener(() => plays++);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        Tap(200, 130);
        // The key state and the typed letter arrive in the same frame, as from one real keystroke.
        // The field must take the letter while the button's shortcut on that key stays quiet.
        Input.SetHostKey(Key.E, true);
        Input.TypeText("e");
        Frame();
        Input.SetHostKey(Key.E, false);
        Frame();
        Assert.Equal("e", field.text);
        Assert.Equal(0, plays);

        Tap(150, 330); // the Play button: editing ends first, then the click
        Assert.Equal(new[] { "e" }, ended);
        Assert.Equal(1, plays);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Game time stands still at scale 0, so the caret has to blink on unscaled time. Collecting
    /// its state over 90 frames must give both on and off; once the field is inactive the caret is
    /// hidden.
    /// </summary>
    [Fact]
    public void CaretBlinksInRealTimeWhilePaused()
    {
        var field = NewField(out _);
        field.ActivateInputField();
        Time.timeScale = 0f;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++)
        {
            Frame();
            seen.Add(field.caretVisible);
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);
        field.DeactivateInputField();
        Assert.False(field.caretVisible);
    }

    [Fact]
    public void LongTextScrollsToKeepTheCaretInView()
    {
        var field = NewField(out _);
        field.ActivateInputField();
        // Sixty wide letters do not fit a field 400 wide. The text component then holds just the
        // stretch that fits, starting at a later character, and the caret must lie inside its
        // rectangle; 0.01 allows for float rounding.
        Type(new string('w', 60));
        var text = field.textComponent!;
        Assert.True(field.visibleStart > 0);
        Assert.True(text.resolvedFont.MeasureWidth(text.text, text.fontSize) <= text.rect.width + 0.01f);
        Assert.InRange(field.caretX, text.rect.x, text.rect.xMax + 0.01f);
    }
}

public class GroupTests : UITestBase
{
    /// <summary>
    /// Group alphas multiply into the drawn alpha alone: 0.8 * 0.5 * 0.5 = 0.2 while green stays
    /// 0.5. With the outer group held at 1 it becomes 0.8 * 1 * 0.5 = 0.4, and the inner one held
    /// at 0 hides the image.
    /// </summary>
    [Fact]
    public void AlphasMultiplyDownNestedGroups()
    {
        var canvas = NewCanvas();
        var window = UIFactory.Node("Window", canvas.transform);
        var outer = window.gameObject.AddComponent<UIGroup>();
        var row = UIFactory.Node("Row", window.transform);
        var inner = row.gameObject.AddComponent<UIGroup>();
        var img = UIFactory.Image("Img", row.transform, new Color(1, 0.5f, 0.25f, 0.8f));
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;
        Assert.Equal(0.2f, img.renderColor.a, 5);
        Assert.Equal(0.5f, img.renderColor.g, 5);

        outer.alpha = 2f; // kept within 0..1
        Assert.Equal(1f, outer.alpha);
        Assert.Equal(0.4f, img.renderColor.a, 5);
        inner.alpha = -1f;
        Assert.Equal(0f, img.renderColor.a);
    }

    [Fact]
    public void ButtonTintFollowsItsState()
    {
        var canvas = NewCanvas();
        var b = NewButton("B", canvas.transform, 100, 100);
        var bg = (UIImage)b.targetGraphic!;
        var baseColor = bg.color;
        // The pointer starts away from the button so that the untinted colour is seen first.
        MouseAt(900, 600, false);
        Frame();
        Assert.Equal(baseColor, bg.renderColor);
        MouseAt(150, 140, true);
        Frame();
        Assert.Equal(baseColor * b.pressedColor, bg.renderColor);
        // The mouse is still held on the button, so the disabled tint must win over the pressed
        // one. No frame is stepped: the drawn colour follows the state as soon as it is read.
        b.interactable = false;
        Assert.Equal(baseColor * b.disabledColor, bg.renderColor);
    }
}

public class JoystickTests : UITestBase
{
    private static UIJoystick NewStick()
    {
        var canvas = NewCanvas();
        // Centre at (200, 500), radius 100.
        return UIFactory.Joystick("Stick", canvas.transform).At(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200), Vector2.Zero);
    }

    /// <summary>
    /// Offsets from the centre are divided by the radius of 100: 50 to the right gives 0.5. Screen
    /// y grows downwards, so the vertical axis is flipped and a pointer 100 above the centre gives
    /// +1, while the handle's own Y is negative there.
    /// </summary>
    [Fact]
    public void DragGivesAxesWithinTheUnitCircleAndReleaseCentres()
    {
        var stick = NewStick();
        MouseAt(200, 500, true);
        Frame();
        Assert.Equal(Vector2.Zero, stick.direction);
        MouseAt(250, 500, true);
        Frame();
        Assert.Equal(0.5f, stick.horizontal, 4);
        Assert.Equal(0f, stick.vertical, 4);
        MouseAt(200, 400, true); // up is positive
        Frame();
        Assert.Equal(1f, stick.vertical, 4);
        MouseAt(600, 100, true); // far outside the area, up and right: clamped to length 1
        Frame();
        Assert.InRange(stick.horizontal, -1f, 1f);
        Assert.InRange(stick.vertical, -1f, 1f);
        Assert.Equal(1f, stick.direction.Length(), 4);
        Assert.True(stick.horizontal > 0 && stick.vertical > 0);
        Assert.True(stick.handle!.anchoredPosition.X > 0 && stick.handle.anchoredPosition.Y < 0);
        MouseAt(600, 100, false);
        Frame();
        Assert.Equal(Vector2.Zero, stick.direction);
        Assert.Equal(Vector2.Zero, stick.handle.anchoredPosition);
    }

    /// <summary>
    /// Two keys at right angles give a vector of length 1, hence 0.7071 on each axis, and opposite
    /// keys cancel out. Arrow keys and letters can be mixed.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.Up, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void KeysFeedTheSameAxes(Key[] keys, float h, float v)
    {
        var stick = NewStick();
        foreach (var k in keys) Input.SetHostKey(k, true);
        Frame();
        Assert.Equal(h, stick.horizontal, 3);
        Assert.Equal(v, stick.vertical, 3);
        foreach (var k in keys) Input.SetHostKey(k, false);
        Frame();
        Assert.Equal(Vector2.Zero, stick.direction);
    }

    /// <summary>
    /// What counts is where the press began. Sliding onto the stick with the button still held does
    /// not grab it, and the UI does not claim the pointer.
    /// </summary>
    [Fact]
    public void PressOutsideTheAreaDoesNotMoveIt()
    {
        var stick = NewStick();
        MouseAt(700, 300, true);
        Frame();
        MouseAt(150, 500, true);
        Frame();
        Assert.Equal(Vector2.Zero, stick.direction);
        Assert.False(UIEvents.pointerCapturedByUI);
    }
}
