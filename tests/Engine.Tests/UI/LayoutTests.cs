/*
 * Checks the arithmetic that turns anchors, pivots, offsets and sizes into rectangles in a 1280 by
 * 720 layout with y growing downward, and the mapping between that layout and the window. Rects
 * are read straight after a property or parent changes, with no frame in between, so they have to
 * be up to date on demand. The pointer test does run frames, since a click needs its input
 * processed.
 */
namespace Wraithwatch.EngineTests.UI;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;

public class LayoutTests : UITestBase
{
    /// <summary>
    /// Size is the anchor span times the parent's size, plus sizeDelta. The pivot point of that
    /// size then sits at the matching point between the anchors, shifted by anchoredPosition.
    /// Stretched case: width 1280 - 40 = 1240 and x = 640 - 620 = 20. Bottom bar: height 0 + 120
    /// and y = 720 - 120 = 600.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, w, h in layout pixels
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]          // pinned top-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1170f, 660f, 100f, 50f)]     // pinned bottom-right
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]  // centred
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]       // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, 0f, 120f, 0f, 600f, 1280f, 120f)]          // bottom bar, full width
    public void AnchorsPivotAndSizeGiveTheRect(float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var rect = new GameObject("r", canvas.transform).AddComponent<UIRect>();
        rect.anchorMin = new Vector2(minX, minY);
        rect.anchorMax = new Vector2(maxX, maxY);
        rect.pivot = new Vector2(pivX, pivY);
        rect.anchoredPosition = new Vector2(posX, posY);
        rect.sizeDelta = new Vector2(sizeX, sizeY);
        Assert.Equal(new LayoutRect(x, y, w, h), rect.rect);
    }

    [Fact]
    public void NestedRectsFollowTheirParentAndItsChanges()
    {
        var canvas = NewCanvas();
        var panel = UIFactory.Node("panel", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400), new Vector2(0.5f, 0.5f));
        var inner = UIFactory.Node("inner", panel.transform).Stretch(20, 30, 20, 10);
        // With no pivot given, Place uses the anchor as the pivot: inner ends at (920, 550), so
        // the 50 pixel corner starts at (870, 500).
        var corner = new GameObject("corner", inner.transform).AddComponent<UIRect>().Place(Vector2.One, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new LayoutRect(340, 160, 600, 400), panel.rect);
        Assert.Equal(new LayoutRect(360, 190, 560, 360), inner.rect);
        Assert.Equal(new LayoutRect(870, 500, 50, 50), corner.rect);

        // The grandparent moves and corner must shift by the same 100 pixels, so a cached rect
        // cannot depend on the object's own values alone.
        panel.anchoredPosition = new Vector2(-100, 0);
        Assert.Equal(new LayoutRect(770, 500, 50, 50), corner.rect);

        // Moved under another parent, the cached rect follows.
        var other = UIFactory.Node("other", canvas.transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        corner.transform.SetParent(other.transform, false);
        Assert.Equal(new LayoutRect(50, 50, 50, 50), corner.rect);
        Assert.True(corner.Contains(new Vector2(60, 60)));
        // Right and bottom edges are exclusive: the rect runs from 50 to 100, so 100 is already
        // outside.
        Assert.False(corner.Contains(new Vector2(100, 100)));
    }

    /// <summary>
    /// An image on an object with no UIRect takes its parent's rect, and a canvas resolves to the
    /// whole layout.
    /// </summary>
    [Fact]
    public void ObjectsWithoutARectCoverTheirParent()
    {
        var canvas = NewCanvas();
        var panel = UIFactory.Node("panel", canvas.transform).Place(Vector2.Zero, new Vector2(10, 10), new Vector2(300, 200));
        var plain = new GameObject("plain", panel.transform);
        var img = plain.AddComponent<UIImage>();
        Assert.Equal(panel.rect, img.rect);
        Assert.Equal(LayoutRect.screen, UIRect.RectOf(canvas.transform));
    }

    [Theory]
    [InlineData(1280, 720)]   // the layout itself
    [InlineData(1920, 1080)]  // larger, same shape
    [InlineData(1000, 1000)]  // square: bars above and below
    [InlineData(2560, 720)]   // wide: bars left and right
    public void PointerMapsIntoTheLayoutAtAnyWindowSize(int width, int height)
    {
        Input.windowSize = new Vector2(width, height);
        var canvas = NewCanvas();
        var button = NewButton("b", canvas.transform, 1060, 600, 200, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Its centre in window pixels, from the scaling the window applies.
        float scale = MathF.Min(width / 1280f, height / 720f);
        // Worked out by hand rather than through Screen, so an error in the engine's mapping
        // shows. At 1000 by 1000 the scale is 0.78125 and each bar is 218.75 high, which puts the
        // centre at (906.25, 726.5625).
        var offset = new Vector2((width - 1280 * scale) / 2, (height - 720 * scale) / 2);
        var centre = offset + new Vector2(1160, 650) * scale;
        Input.SetMouse(centre, true);
        Frame();
        Input.SetMouse(centre, false);
        Frame();
        Assert.Equal(1, clicks);

        // Just outside its left edge (in window pixels) nothing is hit.
        var outside = offset + new Vector2(1055, 650) * scale;
        Assert.False(UIEvents.IsPointerOverUI(outside));
        Assert.True(UIEvents.IsPointerOverUI(centre));
    }
}
