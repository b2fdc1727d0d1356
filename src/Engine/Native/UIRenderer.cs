/*
 * Draw walks the canvases and recurses through DrawNode, which carries opacity down each tree and
 * wraps a masked subtree in a pushed and popped clip. Images, text and the caret turn layout units
 * into window pixels just before they are drawn. The clip stack is static state shared by the
 * whole walk; text also reads its top to skip hidden lines. Font atlases are loaded on demand and
 * kept on the font, and the first load hands measured advances back to it, so a layout can change
 * in the middle of a frame.
 */
namespace WraithEngine.Native;

using System.Numerics;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.UI;
using Color = WraithEngine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Transform = WraithEngine.Objects.Transform;

/// <summary>
/// Draws every canvas through Raylib inside <see cref="Engine.DrawUI"/>: canvases by sort order, each tree in
/// child order, graphics scaled from the layout into the window. Nothing here runs without a window.
/// Text is placed glyph by glyph from the same advance table that measured it, so what is drawn is what the
/// layout computed.
/// </summary>
public static class UIRenderer
{
    private sealed class FontAtlases
    {
        /// <summary>
        /// Keyed by the pixel size the atlas was loaded at.
        /// </summary>
        public readonly Dictionary<int, Font> bySize = new();
        /// <summary>
        /// Set by the first load that fails. From then on the font draws no text, even at sizes
        /// already loaded, and the error is logged once instead of on every frame.
        /// </summary>
        public bool failed;
    }

    /// <summary>
    /// Clip rectangles in layout units, innermost last. Each is already cut to the one below it, so
    /// the top entry alone is the clip in force.
    /// </summary>
    private static readonly List<LayoutRect> clips = new();

    /// <summary>Glyphs drawn in the last frame (watched by benchmarks).</summary>
    public static int glyphsDrawn { get; private set; }

    public static void Draw()
    {
        if (Engine.headless || !Raylib.IsWindowReady()) return;
        glyphsDrawn = 0;
        // Walks a copy, so a change to the canvas list while drawing cannot break the loop.
        foreach (var canvas in UICanvas.ordered.ToArray())
        {
            if (!canvas.alive || !canvas.gameObject.activeInHierarchy) continue;
            // The walk starts at the canvas and never visits its ancestors, so their group opacity
            // is fetched here. Asking from the parent leaves out the canvas's own group, which
            // DrawNode multiplies in itself.
            float alpha = canvas.transform.parent == null ? 1f : UIGroup.AlphaOf(canvas.transform.parent);
            DrawNode(canvas.transform, alpha, true);
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private static void DrawNode(Transform t, float alpha, bool root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // A nested canvas gets its own turn from Draw; going into it here as well would draw it
        // twice and ignore its sort order.
        if (!root && go.GetComponent<UICanvas>() != null) return;
        bool masked = false;
        var comps = go.allComponents;
        // Groups and masks are collected before anything is drawn, so they act on this object's
        // graphics whatever the order of its components.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIGroup g && !g.destroyed) alpha *= g.alpha;
            else if (comps[i] is UIMask m && !m.destroyed) masked = true;
        }
        // Drops the whole subtree at about the point where an 8-bit alpha rounds to 0 (0.002 * 255
        // is 0.51). Leaving before PushClip keeps pushes and pops paired.
        if (alpha <= 0.002f) return;
        if (masked) PushClip(UIRect.RectOf(t));
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIImage img when !img.destroyed: DrawImage(img, alpha); break;
                case UIText text when !text.destroyed: DrawText(text, alpha); break;
            }
        }
        var children = t.childList;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha, false);
        // Comes after the children so the caret lies on top of them, and before PopClip so the
        // field's own mask still cuts it.
        if (UIEvents.focusedField is { } field && field.gameObject == go && field.caretVisible) DrawCaret(field, alpha);
        if (masked) PopClip();
    }

    // Shapes and pictures ------------------------------------------------------------------------------------

    private static Rectangle ToWindow(LayoutRect r)
    {
        float s = Screen.layoutScale;
        var p = Screen.LayoutToWindow(r.position);
        return new Rectangle(p.X, p.Y, r.width * s, r.height * s);
    }

    /// <summary>
    /// Opacity scales only the alpha channel. Clamping before the cast keeps values outside 0 to 1
    /// from wrapping round in the byte; 0.5 becomes 128.
    /// </summary>
    private static RlColor ToRaylib(Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    private static void DrawImage(UIImage img, float alpha)
    {
        var r = img.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var dst = ToWindow(r);
        var color = ToRaylib(img.TintedColor(), alpha);
        if (img.hasPicture)
        {
            // A picture that cannot be had yet draws nothing, not a plain fill in its place; the
            // border below is still drawn.
            if (TryGetPicture(img, out var tex, out bool flipY))
            {
                // Raylib flips the texture vertically when the source height is negative.
                var src = new Rectangle(0, 0, tex.Width, flipY ? -tex.Height : tex.Height);
                if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
                {
                    // The smaller ratio fits the whole picture into the box and the spare room is
                    // split evenly: a 200 by 100 texture in a 100 by 100 box gets k = 0.5, is
                    // drawn 100 by 50 and starts 25 pixels down.
                    float k = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
                    float w = tex.Width * k, h = tex.Height * k;
                    dst = new Rectangle(dst.X + (dst.Width - w) / 2f, dst.Y + (dst.Height - h) / 2f, w, h);
                }
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            }
        }
        else if (img.fillCenter && color.A > 0)
        {
            if (img.cornerRadius > 0) Raylib.DrawRectangleRounded(dst, Roundness(img.cornerRadius, r), Segments(img.cornerRadius), color);
            else Raylib.DrawRectangleRec(dst, color);
        }
        if (img.borderWidth > 0 && img.borderColor.a > 0)
        {
            // The border follows the tint's change in opacity: a fill alpha of 0.8 tinted to 0.4
            // halves the border's alpha too. The floor prevents a division by zero.
            var bc = ToRaylib(img.borderColor, alpha * (img.TintedColor().a / MathF.Max(1e-4f, img.color.a)));
            float thick = MathF.Max(1f, img.borderWidth * Screen.layoutScale);
            if (img.cornerRadius > 0) Raylib.DrawRectangleRoundedLinesEx(dst, Roundness(img.cornerRadius, r), Segments(img.cornerRadius), thick, bc);
            else Raylib.DrawRectangleLinesEx(dst, thick, bc);
        }
    }

    /// <summary>
    /// Raylib wants roundness as a share of the shorter side, not a radius: radius 8 on a 100 by 40
    /// rectangle gives 16 / 40 = 0.4. Both values are in layout units, so the window scale cancels
    /// out.
    /// </summary>
    private static float Roundness(float radius, LayoutRect r) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.width, r.height)), 0f, 1f);
    /// <summary>
    /// Larger corners get more segments: radius 8 gives 8, and from radius 40 the count stays at
    /// 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 24);

    /// <summary>
    /// A texture source wins over a render texture, which wins over a plain texture. A texture id
    /// of 0 counts as no picture.
    /// </summary>
    private static bool TryGetPicture(UIImage img, out Texture2D tex, out bool flipY)
    {
        if (img.textureSource != null)
        {
            tex = default;
            if (!img.textureSource.TryGetUITexture(out var target, out flipY)) return false;
            tex = RaylibTextures.Get(target);
            return tex.Id != 0;
        }
        if (img.renderTexture != null)
        {
            tex = RaylibTextures.Get(img.renderTexture);
            flipY = true; // render targets read upside down
            return tex.Id != 0;
        }
        flipY = false;
        tex = img.texture == null ? default : RaylibTextures.Get(img.texture);
        return tex.Id != 0;
    }

    // Text ---------------------------------------------------------------------------------------------------

    private static void DrawText(UIText text, float alpha)
    {
        if (text.text.Length == 0) return;
        var color = ToRaylib(text.TintedColor(), alpha);
        if (color.A == 0) return;
        var font = text.resolvedFont;
        var layout = text.GetLayout();
        float scale = Screen.layoutScale;
        float pixelSize = layout.fontSize * scale;
        if (!TryGetAtlas(font, pixelSize, out var atlas)) return;
        // The real font may just have replaced the approximation: lay out again with it.
        layout = text.GetLayout();
        pixelSize = layout.fontSize * scale;
        float clipTop = clips.Count > 0 ? clips[^1].yMin : float.NegativeInfinity;
        float clipBottom = clips.Count > 0 ? clips[^1].yMax : float.PositiveInfinity;
        for (int i = 0; i < layout.lines.Count; i++)
        {
            var at = text.LinePosition(i);
            // Skips lines wholly outside the clip to save their glyph calls; a line partly inside
            // is drawn and cut by the scissor.
            if (at.Y > clipBottom || at.Y + layout.lineHeight < clipTop) continue;
            var pos = Screen.LayoutToWindow(at);
            foreach (var c in layout.lines[i].text)
            {
                if (c != ' ')
                {
                    Raylib.DrawTextCodepoint(atlas, c, pos, pixelSize, color);
                    glyphsDrawn++;
                }
                // Advances are fractions of the font size, so 0.5 at 32 pixels moves the pen 16.
                // Spaces move it too, though they draw nothing.
                pos.X += font.Advance(c) * pixelSize;
            }
        }
    }

    private static void DrawCaret(UIInputField field, float alpha)
    {
        var text = field.textComponent;
        if (text == null || !text.alive) return;
        var at = text.LinePosition(0);
        float size = text.GetLayout().fontSize;
        // A bar 2 units wide over the middle 80% of the text size: at size 20 it starts 2 below
        // the top of the first line and is 16 tall.
        var r = new LayoutRect(field.caretX, at.Y + size * 0.1f, 2f, size * 0.8f);
        Raylib.DrawRectangleRec(ToWindow(r), ToRaylib(text.color, alpha));
    }

    /// <summary>The atlas nearest above the pixel size (downscaling stays sharp), loading it on first use.</summary>
    private static bool TryGetAtlas(UIFont font, float pixelSize, out Font atlas)
    {
        atlas = default;
        if (font.path == null) return false;
        var atlases = font.native as FontAtlases;
        if (atlases == null)
        {
            atlases = new FontAtlases();
            // Stored before loading, so that a failure is remembered as well.
            font.native = atlases;
            // The largest atlas gives the measuring table its best precision.
            int largest = UIFont.atlasSizes[^1];
            if (!Load(font, atlases, largest)) return false;
            var table = new Dictionary<int, float>();
            var big = atlases.bySize[largest];
            foreach (var cp in UIFont.codepoints)
            {
                var g = Raylib.GetGlyphInfo(big, cp);
                // Raylib hands back a substitute glyph for a codepoint the font lacks, hence the
                // comparison. Dividing by the atlas size makes the advance independent of size: 32
                // in a 64 pixel atlas is stored as 0.5.
                if (g.Value == cp && g.AdvanceX > 0) table[cp] = g.AdvanceX / (float)largest;
            }
            table[' '] = Raylib.GetGlyphInfo(big, ' ').AdvanceX / (float)largest;
            font.SetAdvances(table);
        }
        if (atlases.failed) return false;
        int size = UIFont.atlasSizes[^1];
        // Taking the first match relies on the sizes being in ascending order. The half pixel of
        // slack lets 32.4 use a 32 pixel atlas, and a size above them all falls back to the
        // largest.
        foreach (var s in UIFont.atlasSizes)
            if (s >= pixelSize - 0.5f) { size = s; break; }
        if (!atlases.bySize.ContainsKey(size) && !Load(font, atlases, size)) return false;
        atlas = atlases.bySize[size];
        return true;
    }

    private static bool Load(UIFont font, FontAtlases atlases, int size)
    {
        var f = Raylib.LoadFontEx(font.path!, size, UIFont.codepoints, UIFont.codepoints.Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            atlases.failed = true;
            Log.Error($"Interface font could not be loaded: {font.path}");
            return false;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlases.bySize[size] = f;
        return true;
    }

    // Clipping -----------------------------------------------------------------------------------------------

    private static void PushClip(LayoutRect r)
    {
        // A nested mask can only narrow the clip around it, never widen it.
        var clip = clips.Count > 0 ? clips[^1].Intersect(r) : r;
        clips.Add(clip);
        BeginScissor(clip);
    }

    private static void PopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        Raylib.EndScissorMode();
        // Raylib holds one scissor rectangle rather than a stack, so the outer clip has to be set
        // again.
        if (clips.Count > 0) BeginScissor(clips[^1]);
    }

    private static void BeginScissor(LayoutRect r)
    {
        var w = ToWindow(r);
        Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
    }
}
