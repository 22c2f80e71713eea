using System.Globalization;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gumbrella.Desktop;

/// <summary>
/// Draws the draw list's texts with the game's font: laid out in their box by the anchor,
/// shrunk when too wide (or, when wrapping, too tall), with an outline drawn as copies of the
/// text in a ring around it (FontStashSharp's own stroke is black only). Layouts, glyph quads
/// included, are kept between frames, so an unchanged text costs only its sprites.
/// </summary>
sealed class TextRenderer : IDisposable
{
    const int MinFontSize = 6;
    const int MaxFontSize = 400;
    const int ForgetAfterFrames = 120;

    /// <summary>
    /// The side of a glyph atlas. The font adds an atlas when the last one is full; the game's
    /// texts at all their sizes fill some 5.5 MB of glyphs, and with 1024-pixel atlases
    /// (4 MB each) the last one stood two thirds empty. 512 pixels still hold the largest glyph (about 500 × 475
    /// pixels at the largest size, 400).
    /// </summary>
    const int AtlasSize = 512;

    readonly FontSystem fonts;
    readonly Dictionary<LayoutKey, Layout> layouts = new();
    readonly Stack<Layout> spare = new();
    readonly List<LayoutKey> stale = new();
    readonly StringBuilder measure = new();
    // The characters of the text being laid out (a string's, or a number's digits) and of one of its lines.
    readonly StringBuilder source = new();
    readonly StringBuilder lineText = new();
    Texture2D? pixel;
    int frame;

    /// <summary>A layout's text is <see cref="Text"/>, or the digits of <see cref="Number"/> when Text is null.</summary>
    readonly record struct LayoutKey(string? Text, int Number, int FontSize, int BoxWidth, int BoxHeight, int Inset, bool Wrap);

    struct Line
    {
        public int Start, Length;
        public float Width;
        /// <summary>This line's glyphs in <see cref="Layout.Glyphs"/>.</summary>
        public int FirstGlyph, GlyphCount;
    }

    /// <summary>One glyph as the font placed it, relative to its line's top-left corner.</summary>
    struct GlyphQuad
    {
        public Texture2D Atlas;
        public Rectangle Source;
        public XnaVector2 Offset, Scale;
    }

    sealed class Layout
    {
        public readonly List<Line> Lines = new();
        public readonly List<GlyphQuad> Glyphs = new();
        public DynamicSpriteFont Font = null!;
        public float LineHeight;
        public int LastUsed;
    }

    /// <summary>
    /// Catches the glyph quads the font would draw, so a layout keeps them: each frame then costs
    /// one sprite per glyph and copy, with no font work at all.
    /// </summary>
    sealed class GlyphRecorder(GraphicsDevice device) : IFontStashRenderer
    {
        public List<GlyphQuad>? Target;
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, XnaVector2 pos, Rectangle? src, XnaColor color, float rotation, XnaVector2 scale, float depth) =>
            Target!.Add(new GlyphQuad { Atlas = texture, Source = src ?? texture.Bounds, Offset = pos, Scale = scale });
    }

    readonly GlyphRecorder recorder;

    public TextRenderer(GraphicsDevice device, byte[] fontFile)
    {
        fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        fonts.AddFont(fontFile);
        recorder = new GlyphRecorder(device);
    }

    public int CachedLayouts => layouts.Count;

    /// <summary>The font's glyph atlases on the GPU: how many, and their bytes (four a pixel).</summary>
    public (int Count, long Bytes) Atlases
    {
        get
        {
            long bytes = 0;
            foreach (var a in fonts.Atlases) bytes += (long)a.Width * a.Height * 4;
            return (fonts.Atlases.Count, bytes);
        }
    }

    public void Draw(SpriteBatch batch, in DrawItem item)
    {
        var text = item.IsNumber ? null : item.Text;
        if (!item.IsNumber && string.IsNullOrEmpty(text))
        {
            if (item.ShowCaret) DrawCaret(batch, item, fonts.GetFont(Math.Clamp((int)MathF.Round(item.FontSize), MinFontSize, MaxFontSize)), 0, 0);
            return;
        }
        int inset = (int)MathF.Ceiling(Math.Max(0, item.OutlineWidth));
        var key = new LayoutKey(text, item.IsNumber ? item.Number : 0, Math.Clamp((int)MathF.Round(item.FontSize), 1, MaxFontSize),
            (int)MathF.Round(item.Size.X), (int)MathF.Round(item.Size.Y), inset, item.Wrap);
        if (!layouts.TryGetValue(key, out var layout))
        {
            layout = spare.Count > 0 ? spare.Pop() : new Layout();
            Build(layout, key);
            layouts[key] = layout;
        }
        layout.LastUsed = frame;

        float blockHeight = layout.Lines.Count * layout.LineHeight;
        float boxW = item.Size.X, boxH = item.Size.Y;
        float top = item.Align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxH - blockHeight,
            _ => (boxH - blockHeight) / 2,
        };
        float cos = MathF.Cos(item.Rotation), sin = MathF.Sin(item.Rotation);
        bool upright = MathF.Abs(item.Rotation) < 1e-4f;
        var fill = Colors.Premultiplied(item.Color);
        var outline = Colors.Premultiplied(item.OutlineColor);
        bool outlined = item.OutlineWidth > 0.01f && item.OutlineColor.a > 0.001f;

        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = item.Align switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => inset,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxW - inset - line.Width,
                _ => (boxW - line.Width) / 2,
            };
            float y = top + i * layout.LineHeight;
            var at = new XnaVector2(item.Position.X + x * cos - y * sin, item.Position.Y + x * sin + y * cos);
            // Whole pixels keep upright glyphs as sharp as the atlas holds them.
            if (upright) at = new XnaVector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (outlined)
            {
                // Enough copies that the ring shows no gaps; an inner ring fills the thin strokes of wide outlines.
                float w = item.OutlineWidth;
                var ring = w <= 2f ? Ring8 : w <= 4f ? Ring12 : Ring16;
                for (int k = 0; k < ring.Length; k++) DrawGlyphs(batch, layout, line, at + ring[k] * w, outline, cos, sin, item.Rotation);
                if (w > 4f)
                    for (int k = 0; k < Ring8.Length; k++) DrawGlyphs(batch, layout, line, at + Ring8[k] * (w * 0.5f), outline, cos, sin, item.Rotation);
            }
            DrawGlyphs(batch, layout, line, at, fill, cos, sin, item.Rotation);
        }
        if (item.ShowCaret && layout.Lines.Count > 0)
        {
            var first = layout.Lines[0];
            float x = item.Align switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => inset,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxW - inset - first.Width,
                _ => (boxW - first.Width) / 2,
            };
            Fill(key);
            DrawCaret(batch, item, layout.Font, x + Measure(first.Start, Math.Min(item.CaretIndex, first.Length), layout.Font), top);
        }
    }

    /// <summary>A text field's caret: an upright bar one line high in the text's colour, at x from the box's left.</summary>
    void DrawCaret(SpriteBatch batch, in DrawItem item, DynamicSpriteFont font, float x, float top)
    {
        if (pixel is null)
        {
            pixel = new Texture2D(recorder.GraphicsDevice, 1, 1);
            pixel.SetData(new[] { XnaColor.White });
        }
        float height = font.LineHeight, width = Math.Max(2f, item.FontSize * 0.07f);
        if (string.IsNullOrEmpty(item.Text))
        {
            // An empty field: the caret stands where the first character would.
            x = item.Align switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => item.Size.X - width,
                _ => item.Size.X / 2,
            };
            top = item.Align switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => item.Size.Y - height,
                _ => (item.Size.Y - height) / 2,
            };
        }
        float cos = MathF.Cos(item.Rotation), sin = MathF.Sin(item.Rotation);
        var at = new XnaVector2(item.Position.X + x * cos - top * sin, item.Position.Y + x * sin + top * cos);
        batch.Draw(pixel, at, null, Colors.Premultiplied(item.Color), item.Rotation, XnaVector2.Zero, new XnaVector2(width, height), SpriteEffects.None, 0);
    }

    static void DrawGlyphs(SpriteBatch batch, Layout layout, in Line line, XnaVector2 at, XnaColor color, float cos, float sin, float rotation)
    {
        var glyphs = layout.Glyphs;
        for (int g = line.FirstGlyph, end = line.FirstGlyph + line.GlyphCount; g < end; g++)
        {
            var q = glyphs[g];
            var p = new XnaVector2(at.X + q.Offset.X * cos - q.Offset.Y * sin, at.Y + q.Offset.X * sin + q.Offset.Y * cos);
            batch.Draw(q.Atlas, p, q.Source, color, rotation, XnaVector2.Zero, q.Scale, SpriteEffects.None, 0);
        }
    }

    /// <summary>Called once a frame after drawing: forgets the layouts of texts no longer shown.</summary>
    /// <summary>Lets go of the font's glyph atlases and the outline's pixel.</summary>
    public void Dispose()
    {
        fonts.Dispose();
        pixel?.Dispose();
        pixel = null;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % ForgetAfterFrames != 0) return;
        foreach (var (key, layout) in layouts)
            if (frame - layout.LastUsed > ForgetAfterFrames) stale.Add(key);
        foreach (var key in stale)
        {
            var layout = layouts[key];
            layouts.Remove(key);
            layout.Lines.Clear();
            layout.Glyphs.Clear();
            spare.Push(layout);
        }
        stale.Clear();
    }

    void Build(Layout layout, LayoutKey key)
    {
        float maxWidth = key.BoxWidth > 0 ? Math.Max(1, key.BoxWidth - 2 * key.Inset) : float.PositiveInfinity;
        float maxHeight = key.BoxHeight > 0 ? key.BoxHeight : float.PositiveInfinity;
        int size = Math.Max(MinFontSize, key.FontSize);
        Fill(key);
        while (true)
        {
            var font = fonts.GetFont(size);
            layout.Font = font;
            layout.LineHeight = font.LineHeight;
            BreakLines(layout, font, key.Wrap ? maxWidth : float.PositiveInfinity);
            float widest = 0;
            foreach (var line in layout.Lines) widest = Math.Max(widest, line.Width);
            float height = layout.Lines.Count * layout.LineHeight;
            bool fits = widest <= maxWidth + 0.5f && (!key.Wrap || height <= maxHeight + 0.5f);
            if (fits || size <= MinFontSize)
            {
                RecordGlyphs(layout, font);
                return;
            }
            // Widths scale with the size, so one guess gets close; wrapped text reflows and needs steps.
            int next = key.Wrap ? (int)(size * 0.92f) : (int)(size * Math.Min(1f, maxWidth / widest));
            size = Math.Max(MinFontSize, Math.Min(size - 1, next));
        }
    }

    /// <summary>Puts the key's characters in <see cref="source"/>: the string's, or the number's digits.</summary>
    void Fill(in LayoutKey key)
    {
        source.Clear();
        if (key.Text is not null)
        {
            source.Append(key.Text);
            return;
        }
        Span<char> digits = stackalloc char[11];
        key.Number.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        source.Append(digits[..length]);
    }

    void RecordGlyphs(Layout layout, DynamicSpriteFont font)
    {
        layout.Glyphs.Clear();
        recorder.Target = layout.Glyphs;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            line.FirstGlyph = layout.Glyphs.Count;
            if (line.Length > 0) font.DrawText(recorder, lineText.Clear().Append(source, line.Start, line.Length), XnaVector2.Zero, XnaColor.White);
            line.GlyphCount = layout.Glyphs.Count - line.FirstGlyph;
            lines[i] = line;
        }
        recorder.Target = null;
    }

    void BreakLines(Layout layout, DynamicSpriteFont font, float maxWidth)
    {
        layout.Lines.Clear();
        var text = source;
        int start = 0;
        while (start <= text.Length)
        {
            int end = start;
            while (end < text.Length && text[end] != '\n') end++;
            int paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (float.IsPositiveInfinity(maxWidth)) AddLine(layout, start, paragraphEnd - start, font);
            else WrapParagraph(layout, start, paragraphEnd, font, maxWidth);
            start = end + 1;
        }
    }

    void WrapParagraph(Layout layout, int start, int end, DynamicSpriteFont font, float maxWidth)
    {
        var text = source;
        int lineStart = start;
        while (true)
        {
            // Take words while the line still fits; a single word wider than the box stands alone.
            int lineEnd = NextWordEnd(text, lineStart, end);
            while (lineEnd < end)
            {
                int candidate = NextWordEnd(text, lineEnd, end);
                if (Measure(lineStart, candidate - lineStart, font) > maxWidth) break;
                lineEnd = candidate;
            }
            AddLine(layout, lineStart, lineEnd - lineStart, font);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    static int NextWordEnd(StringBuilder text, int from, int end)
    {
        int i = from;
        while (i < end && text[i] == ' ') i++;
        while (i < end && text[i] != ' ') i++;
        return i;
    }

    void AddLine(Layout layout, int start, int length, DynamicSpriteFont font) =>
        layout.Lines.Add(new Line { Start = start, Length = length, Width = Measure(start, length, font) });

    /// <summary>The width of characters of <see cref="source"/>.</summary>
    float Measure(int start, int length, DynamicSpriteFont font)
    {
        if (length <= 0) return 0;
        measure.Clear().Append(source, start, length);
        return font.MeasureString(measure).X;
    }

    static readonly XnaVector2[] Ring8 = MakeRing(8);
    static readonly XnaVector2[] Ring12 = MakeRing(12);
    static readonly XnaVector2[] Ring16 = MakeRing(16);

    static XnaVector2[] MakeRing(int n)
    {
        var ring = new XnaVector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            ring[i] = new XnaVector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }
}
