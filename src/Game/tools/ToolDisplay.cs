namespace Wraithwatch.Tools;

using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;

/// <summary>
/// A small glowing screen on a tool (the thermometer's digits, the camera's counter): the text is drawn in a
/// blocky 5x7 digit face into the screen's own texture, redrawn only when it changes.
/// </summary>
public sealed class ToolDisplay : Behaviour
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    private string current = "";
    private Image? picture;

    /// <summary>Pixels of the screen's texture; glyphs are scaled to fill its height with a margin.</summary>
    public int width = 64;
    public int height = 24;
    public Color32 ink = new(120, 255, 170, 255);
    public Color32 paper = new(6, 18, 10, 255);
    /// <summary>The texture the screen's material shows.</summary>
    public Texture? texture { get; private set; }

    /// <summary>What the screen shows now.</summary>
    public string text
    {
        get => current;
        set
        {
            value ??= "";
            if (value == current && texture != null) return;
            current = value;
            Redraw();
        }
    }

    /// <summary>An unlit material of this screen's texture, for the quad that shows it.</summary>
    public Material MakeMaterial(string name)
    {
        if (texture == null) Redraw();
        return new Material(name, Color.white) { renderMode = RenderMode.Unlit, texture = texture };
    }

    private void Redraw()
    {
        picture ??= new Image(width, height);
        picture.Fill(paper);
        // As large as the screen allows: by its height, unless the text needs its width.
        int byWidth = current.Length == 0 ? int.MaxValue : (width - 2) / (current.Length * (GlyphWidth + 1) - 1);
        int scale = Math.Max(1, Math.Min((height - 4) / GlyphHeight, byWidth));
        int advance = (GlyphWidth + 1) * scale;
        int total = current.Length * advance - scale;
        int x0 = Math.Max(1, (width - total) / 2);
        int y0 = (height - GlyphHeight * scale) / 2;
        for (int i = 0; i < current.Length; i++)
        {
            var rows = Glyph(current[i]);
            for (int gy = 0; gy < GlyphHeight; gy++)
                for (int gx = 0; gx < GlyphWidth; gx++)
                {
                    if ((rows[gy] & (1 << (GlyphWidth - 1 - gx))) == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = x0 + i * advance + gx * scale + sx, py = y0 + gy * scale + sy;
                            if (px >= 0 && px < width && py >= 0 && py < height) picture.SetPixel(px, py, ink);
                        }
                }
        }
        if (texture == null) texture = new Texture(picture) { name = name + "Screen" };
        else texture.SetImage(picture);
    }

    /// <summary>Whether the pixel of the screen's picture is lit (tests read the display as a player would).</summary>
    public bool IsInk(int x, int y) => picture != null && picture.GetPixel(x, y) == ink;

    // Rows top first, five bits each, the high bit on the left.
    private static int[] Glyph(char c) => c switch
    {
        '0' => new[] { 0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110 },
        '1' => new[] { 0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110 },
        '2' => new[] { 0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111 },
        '3' => new[] { 0b11110, 0b00001, 0b00001, 0b01110, 0b00001, 0b00001, 0b11110 },
        '4' => new[] { 0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010 },
        '5' => new[] { 0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110 },
        '6' => new[] { 0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110 },
        '7' => new[] { 0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000 },
        '8' => new[] { 0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110 },
        '9' => new[] { 0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100 },
        '.' => new[] { 0, 0, 0, 0, 0, 0b01100, 0b01100 },
        ',' => new[] { 0, 0, 0, 0, 0b01100, 0b00100, 0b01000 },
        '-' => new[] { 0, 0, 0, 0b11111, 0, 0, 0 },
        '/' => new[] { 0b00001, 0b00010, 0b00010, 0b00100, 0b01000, 0b01000, 0b10000 },
        'C' => new[] { 0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110 },
        _ => new[] { 0, 0, 0, 0, 0, 0, 0 },
    };
}
