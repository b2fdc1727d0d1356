/*
 * Converts points between window pixels and the fixed layout, working out scale and offset from
 * Input.windowSize at each read, so a resize takes effect without another call.
 */
namespace WraithEngine.Input;

using System.Numerics;

/// <summary>The window and the 1280x720 interface layout that scales into it (uniformly, centred).</summary>
public static class Screen
{
    public const float LayoutWidth = 1280f;
    public const float LayoutHeight = 720f;

    public static int width => (int)Input.windowSize.X;
    public static int height => (int)Input.windowSize.Y;

    public static float layoutScale => MathF.Min(Input.windowSize.X / LayoutWidth, Input.windowSize.Y / LayoutHeight);

    /// <summary>
    /// A 1920x1200 window scales by min(1.5, 1.667) = 1.5, which leaves (1200 - 1080) / 2 = 60
    /// pixels above and below.
    /// </summary>
    public static Vector2 layoutOffset => new(
        (Input.windowSize.X - LayoutWidth * layoutScale) / 2f,
        (Input.windowSize.Y - LayoutHeight * layoutScale) / 2f);

    public static Vector2 LayoutToWindow(Vector2 layout) => layoutOffset + layout * layoutScale;
    public static Vector2 WindowToLayout(Vector2 window) => (window - layoutOffset) / layoutScale;
}
