namespace WraithEngine.UI;

public enum UITextAlign
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

public enum UITextOverflow
{
    /// <summary>Lines that do not fit are drawn beyond the rect.</summary>
    Overflow,
    /// <summary>Lines below the rect are dropped; the last shown line ends in an ellipsis.</summary>
    Truncate,
    /// <summary>The size shrinks (down to <see cref="UIText.minFontSize"/>) until the text fits.</summary>
    Shrink,
}

/// <summary>
/// Text in its rect: font, size in layout pixels (the line height), colour, alignment, word wrapping and what
/// happens to text that does not fit. The layout is cached and redone only when something it depends on changes.
/// </summary>
public sealed class UIText : UIGraphic
{
    private string textValue = "";

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Null uses the game's font.</summary>
    public UIFont? font;
    public float fontSize = 24f;
    public UITextAlign alignment = UITextAlign.TopLeft;
    public bool wrap = true;
    public UITextOverflow overflow = UITextOverflow.Overflow;
    public float minFontSize = 10f;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    public UIText() => raycastTarget = false;

    public UIFont resolvedFont => font ?? UIFont.defaultFont;

    public readonly record struct Line(string text, float width);

    /// <summary>A laid-out text: its lines, the size used (smaller than asked when shrunk) and the line height.</summary>
    public sealed class Layout
    {
        public readonly List<Line> lines = new();
        public float fontSize;
        public float lineHeight;
        public float height => lines.Count * lineHeight;
        public float width
        {
            get
            {
                float w = 0;
                foreach (var l in lines) w = MathF.Max(w, l.width);
                return w;
            }
        }
    }

    private readonly Layout layout = new();
    private string? keyText;
    private UIFont? keyFont;
    private int keyMetrics = -1;
    private float keySize, keyWidth, keyHeight, keySpacing, keyMin;
    private bool keyWrap;
    private UITextOverflow keyOverflow;

    /// <summary>Number of times the layout was computed (text cost is watched in benchmarks).</summary>
    public int layoutCount { get; private set; }

    public Layout GetLayout()
    {
        var f = resolvedFont;
        var r = rect;
        if (ReferenceEquals(keyText, textValue) && keyFont == f && keyMetrics == f.metricsVersion && keySize == fontSize
            && keyWidth == r.width && keyHeight == r.height && keyWrap == wrap && keyOverflow == overflow
            && keySpacing == lineSpacing && keyMin == minFontSize)
            return layout;
        keyText = textValue; keyFont = f; keyMetrics = f.metricsVersion; keySize = fontSize;
        keyWidth = r.width; keyHeight = r.height; keyWrap = wrap; keyOverflow = overflow; keySpacing = lineSpacing; keyMin = minFontSize;
        Build(f, r);
        layoutCount++;
        return layout;
    }

    /// <summary>Width of the text on one line at the current size.</summary>
    public float preferredWidth
    {
        get
        {
            var f = resolvedFont;
            float w = 0;
            foreach (var line in textValue.Split('\n')) w = MathF.Max(w, f.MeasureWidth(line, fontSize));
            return w;
        }
    }

    /// <summary>Height of the text laid out in the current rect.</summary>
    public float preferredHeight => GetLayout().height;

    public float MeasureWidth(ReadOnlySpan<char> s) => resolvedFont.MeasureWidth(s, GetLayout().fontSize);

    private void Build(UIFont f, LayoutRect r)
    {
        float size = MathF.Max(1f, fontSize);
        LayOut(f, r, size);
        if (overflow == UITextOverflow.Shrink)
        {
            float min = MathF.Max(1f, MathF.Min(minFontSize, size));
            while (size > min && !Fits(r))
            {
                size = MathF.Max(min, size - 1f);
                LayOut(f, r, size);
            }
        }
        else if (overflow == UITextOverflow.Truncate)
        {
            int keep = Math.Max(1, (int)MathF.Floor(r.height / layout.lineHeight + 1e-3f));
            if (layout.lines.Count > keep)
            {
                layout.lines.RemoveRange(keep, layout.lines.Count - keep);
                var last = layout.lines[keep - 1].text.TrimEnd();
                const string ellipsis = "\u2026";
                while (last.Length > 0 && f.MeasureWidth(last + ellipsis, size) > r.width) last = last[..^1].TrimEnd();
                last += ellipsis;
                layout.lines[keep - 1] = new Line(last, f.MeasureWidth(last, size));
            }
        }
    }

    private bool Fits(LayoutRect r) => layout.height <= r.height + 1e-3f && layout.width <= r.width + 1e-3f;

    private void LayOut(UIFont f, LayoutRect r, float size)
    {
        layout.lines.Clear();
        layout.fontSize = size;
        layout.lineHeight = size * lineSpacing;
        var s = textValue;
        int p = 0;
        while (true)
        {
            int end = s.IndexOf('\n', p);
            if (end < 0) end = s.Length;
            int paraEnd = end > p && s[end - 1] == '\r' ? end - 1 : end;
            if (wrap && r.width > 0) WrapParagraph(f, s, p, paraEnd, r.width, size);
            else AddLine(f, s, p, paraEnd, size);
            if (end >= s.Length) break;
            p = end + 1;
        }
    }

    private void WrapParagraph(UIFont f, string s, int start, int end, float maxWidth, float size)
    {
        int lineStart = start;
        int lastSpace = -1;
        float x = 0;
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            float w = f.Advance(c) * size;
            if (c == ' ')
            {
                lastSpace = i;
                x += w;
                continue;
            }
            if (x + w > maxWidth + 1e-3f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(f, s, lineStart, lastSpace, size);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(f, s, lineStart, i, size);
                    lineStart = i;
                }
                lastSpace = -1;
                x = f.MeasureWidth(s.AsSpan(lineStart, i - lineStart), size);
            }
            x += w;
        }
        AddLine(f, s, lineStart, end, size);
    }

    private void AddLine(UIFont f, string s, int start, int end, float size)
    {
        while (end > start && s[end - 1] == ' ') end--;
        var t = s.Substring(start, end - start);
        layout.lines.Add(new Line(t, f.MeasureWidth(t, size)));
    }

    /// <summary>Top-left of a line of the current layout in layout pixels, after alignment.</summary>
    public System.Numerics.Vector2 LinePosition(int index)
    {
        var l = GetLayout();
        var r = rect;
        float blockY = alignment switch
        {
            UITextAlign.TopLeft or UITextAlign.TopCenter or UITextAlign.TopRight => r.y,
            UITextAlign.MiddleLeft or UITextAlign.MiddleCenter or UITextAlign.MiddleRight => r.y + (r.height - l.height) / 2f,
            _ => r.yMax - l.height,
        };
        float lineWidth = index < l.lines.Count ? l.lines[index].width : 0;
        float x = alignment switch
        {
            UITextAlign.TopLeft or UITextAlign.MiddleLeft or UITextAlign.BottomLeft => r.x,
            UITextAlign.TopCenter or UITextAlign.MiddleCenter or UITextAlign.BottomCenter => r.x + (r.width - lineWidth) / 2f,
            _ => r.xMax - lineWidth,
        };
        return new System.Numerics.Vector2(x, blockY + index * l.lineHeight);
    }
}
