namespace WraithEngine.UI;

using WraithEngine.Assets;
using WraithEngine.Core;

/// <summary>
/// A TTF/OTF font for the interface (assets "Fonts/NAME"). Text is measured from a table of glyph advances as a
/// fraction of the font size: without a window the table is a fixed approximation (the game's font is
/// monospaced, so it is close), in the window it is read from the real font once it is loaded. Measuring never
/// calls into the native library, so layout works the same headless.
/// </summary>
public sealed class UIFont : INamedAsset
{
    /// <summary>The game's one interface font.</summary>
    public const string DefaultPath = "Fonts/CourierPrime-Bold";

    /// <summary>Advance of every glyph of the default font as a fraction of the size (measured from the font).</summary>
    public const float ApproximateAdvance = 0.4583f;

    /// <summary>The sizes the window loads the font at; drawing picks the nearest and scales.</summary>
    public static readonly int[] atlasSizes = [16, 24, 32, 48, 72];

    /// <summary>Latin letters, digits and punctuation, Latin-1 and the typographic marks texts use.</summary>
    public static readonly int[] codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([8211, 8212, 8216, 8217, 8220, 8221, 8226, 8230, 8364])
        .ToArray();

    private static UIFont? fallback;

    public string name { get; set; }
    /// <summary>The font file; null for a font that only measures (no file found).</summary>
    public string? path { get; }
    public float defaultAdvance { get; private set; }

    private Dictionary<int, float>? advances;

    /// <summary>Bumped when the measuring table changes (the real font arrived), so cached layouts redo.</summary>
    public int metricsVersion { get; private set; }

    /// <summary>Native data the window attaches (the loaded atlases); opaque to everything else.</summary>
    internal object? native;

    public UIFont(string name, string? path, float approximateAdvance = ApproximateAdvance)
    {
        this.name = name;
        this.path = path;
        defaultAdvance = approximateAdvance;
    }

    static UIFont() => RegisterLoader();

    /// <summary>Teaches the asset store to read .ttf and .otf files as fonts.</summary>
    internal static void RegisterLoader() =>
        Assets.RegisterLoader<UIFont>(["ttf", "otf"], f => new UIFont(Path.GetFileNameWithoutExtension(f), f));

    /// <summary>The game's font, or a measuring-only stand-in when the file is missing.</summary>
    public static UIFont defaultFont
    {
        get
        {
            var f = Assets.Load<UIFont>(DefaultPath);
            if (f != null) return f;
            if (fallback == null)
            {
                Log.Warning($"Interface font '{DefaultPath}' not found; text is measured but not drawn");
                fallback = new UIFont("fallback", null);
            }
            return fallback;
        }
    }

    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public float Advance(char c)
    {
        if (advances == null) return c == '\t' ? defaultAdvance * 4 : defaultAdvance;
        if (advances.TryGetValue(c, out var a)) return a;
        return advances.TryGetValue('?', out var q) ? q : defaultAdvance;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c);
        return w * size;
    }

    /// <summary>Replaces the approximation with the real font's advances (called by the window).</summary>
    internal void SetAdvances(Dictionary<int, float> table)
    {
        advances = table;
        metricsVersion++;
    }
}
