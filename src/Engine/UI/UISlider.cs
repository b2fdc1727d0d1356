namespace WraithEngine.UI;

using System.Numerics;

/// <summary>
/// A horizontal slider over its rect: pressing or dragging sets the value from the pointer's place along the rect.
/// The value stays within [min, max], snaps to whole numbers when asked, and <see cref="onValueChanged"/> fires
/// once for every actual change (setting the same value again is silent). The optional fill and handle rects
/// follow the value.
/// </summary>
public sealed class UISlider : UISelectable
{
    private float minValue;
    private float maxValue = 1f;
    private float current;
    private bool whole;

    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>Stretches from the left edge to the value (its anchors are set by the slider).</summary>
    public UIRect? fillRect;
    /// <summary>Sits at the value (its anchors are set by the slider).</summary>
    public UIRect? handleRect;

    public float min
    {
        get => minValue;
        set { minValue = value; Set(current, true); }
    }

    public float max
    {
        get => maxValue;
        set { maxValue = value; Set(current, true); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, true); }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => Set(minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clean(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clean(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null && fillRect.alive)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
        }
        if (handleRect != null && handleRect.alive)
        {
            handleRect.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
        }
    }

    protected internal override void OnPointerDown(UIPointer pointer) => SetFromPointer(pointer.position);
    protected internal override void OnDrag(UIPointer pointer) => SetFromPointer(pointer.position);

    private void SetFromPointer(Vector2 layoutPoint)
    {
        var r = rect;
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((layoutPoint.X - r.x) / r.width, 0f, 1f);
    }

    protected internal override void Awake() => UpdateVisuals();
}
