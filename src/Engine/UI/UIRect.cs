namespace WraithEngine.UI;

using System.Numerics;
using WraithEngine.Objects;

/// <summary>
/// Where an interface object sits inside its parent, in layout pixels (origin top-left, y down).
/// The anchors pick a box inside the parent's rect (0,0 its top-left corner, 1,1 its bottom-right);
/// equal anchors pin a point, spread anchors stretch with the parent. <see cref="sizeDelta"/> is added to the
/// anchor box's size and <see cref="anchoredPosition"/> moves the pivot from its place in the anchor box.
/// An object without a UIRect covers its parent's rect; a canvas covers the whole 1280x720 layout.
/// </summary>
public sealed class UIRect : Component
{
    // Any change of any rect invalidates cached rects; rect reads are many and changes few.
    internal static int epoch;

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);

    private LayoutRect cached;
    private int cachedEpoch = -1;
    private int cachedVersion = -1;

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; epoch++; } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; epoch++; } } }
    /// <summary>The point of the rect that <see cref="anchoredPosition"/> places (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; epoch++; } } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (anchoredPositionValue != value) { anchoredPositionValue = value; epoch++; } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue != value) { sizeDeltaValue = value; epoch++; } } }

    /// <summary>Anchors at one point with a fixed size: the usual button or icon.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMinValue = anchorMaxValue = anchor;
        pivotValue = pivotPoint ?? anchor;
        anchoredPositionValue = position;
        sizeDeltaValue = size;
        epoch++;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the margins (left, top, right, bottom).</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        pivotValue = new Vector2(0.5f, 0.5f);
        sizeDeltaValue = new Vector2(-(left + right), -(top + bottom));
        anchoredPositionValue = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        epoch++;
        return this;
    }

    /// <summary>The rect in layout pixels, from the parent's rect (or the canvas).</summary>
    public LayoutRect rect
    {
        get
        {
            int version = transform.version;
            if (cachedEpoch == epoch && cachedVersion == version) return cached;
            cached = gameObject.GetComponent<UICanvas>() != null ? LayoutRect.screen
                : Compute(transform.parent == null ? LayoutRect.screen : RectOf(transform.parent));
            cachedEpoch = epoch;
            cachedVersion = version;
            return cached;
        }
    }

    public bool Contains(Vector2 layoutPoint) => rect.Contains(layoutPoint);

    private LayoutRect Compute(LayoutRect parent)
    {
        var min = parent.position + anchorMinValue * parent.size;
        var max = parent.position + anchorMaxValue * parent.size;
        var size = max - min + sizeDeltaValue;
        var pivotAt = min + (max - min) * pivotValue + anchoredPositionValue;
        var topLeft = pivotAt - size * pivotValue;
        return new LayoutRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The rect an object covers: its own UIRect's, else its parent's; a canvas or a root covers the layout.</summary>
    public static LayoutRect RectOf(Transform t)
    {
        for (var node = t; node != null; node = node.parent)
        {
            var r = node.gameObject.GetComponent<UIRect>();
            if (r != null) return r.rect;
            if (node.gameObject.GetComponent<UICanvas>() != null) return LayoutRect.screen;
        }
        return LayoutRect.screen;
    }

    protected internal override void OnAttached() => epoch++;
    protected internal override void OnRemoved() => epoch++;
}
