namespace Wraithwatch.Multiplayer;

using WraithEngine.Imaging;

/// <summary>The push-to-talk pictures, drawn once: a microphone live, and the same one struck through while silent.</summary>
public static class MicroIcons
{
    public const int Size = 64;

    private static Texture? on, off;

    public static Texture onIcon => on ??= Draw(live: true);
    public static Texture offIcon => off ??= Draw(live: false);

    private static Texture Draw(bool live)
    {
        var image = new Image(Size, Size);
        var ink = live ? new Color32(255, 214, 150, 255) : new Color32(190, 184, 172, 230);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float a = Coverage(px, py);
                if (!live) a = MathF.Max(a, Line(px, py, 14, 12, 50, 52, 3.2f));
                if (a <= 0f) continue;
                image.SetPixel(x, y, ink with { a = (byte)(ink.a * MathF.Min(1f, a)) });
            }
        return new Texture(image) { name = live ? "MicOn" : "MicOff" };
    }

    /// <summary>The capsule, its cradle, the stem and the foot, with a pixel of soft edge.</summary>
    private static float Coverage(float x, float y)
    {
        // Capsule: a rounded bar 16 wide from y 6 to 38.
        float capsule = Edge(Capsule(x, y, 32, 14, 30, 8f));
        // Cradle: the lower half of a ring around it.
        float dx = x - 32, dy = y - 28;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float ring = y >= 28 ? Edge(MathF.Abs(r - 15f) - 2.2f) : 0f;
        float stem = Edge(MathF.Max(MathF.Abs(x - 32) - 2.2f, MathF.Max(43 - y, y - 52)));
        float foot = Edge(MathF.Max(MathF.Abs(x - 32) - 11f, MathF.Abs(y - 53) - 2.2f));
        return MathF.Max(MathF.Max(capsule, ring), MathF.Max(stem, foot));
    }

    /// <summary>Signed distance to a vertical capsule from (cx, top) to (cx, bottom) of the given radius.</summary>
    private static float Capsule(float x, float y, float cx, float top, float bottom, float radius)
    {
        float cy = Math.Clamp(y, top, bottom);
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    private static float Line(float x, float y, float x0, float y0, float x1, float y1, float half)
    {
        float vx = x1 - x0, vy = y1 - y0;
        float t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = x - (x0 + t * vx), dy = y - (y0 + t * vy);
        return Edge(MathF.Sqrt(dx * dx + dy * dy) - half);
    }

    private static float Edge(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
