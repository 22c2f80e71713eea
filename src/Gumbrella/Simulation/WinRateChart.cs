/*
 * Turns per-level win rates into a picture in two stages: Render lays the chart out and paints it,
 * and Draw hands the finished pixels to the PNG encoder. Render works like a painter, back to
 * front: bands, grid and axis, then rate lines with their rings, then title and legend, so the
 * order of its calls decides what covers what. Shapes and letters reach the nested Canvas through
 * one blending step that also clips them at the picture's edge. A Canvas belongs to a single
 * Render call; between calls only constants and the glyph table are shared.
 */
using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Simulation;

/// <summary>
/// A chart of win rates over the levels, drawn as a PNG: one line per bot, its target bands as
/// shaded columns behind it, and a ring around each level whose rate lies outside its band. The
/// lab has no font of its own, so the few words on it are drawn from a small pixel font.
/// </summary>
public static class WinRateChart
{
    /// <summary>A bot's win rate by level, and its band by level where it has one.</summary>
    public sealed record Line(string Bot, IReadOnlyList<(int Level, double Rate)> Rates, IReadOnlyList<(int Level, WinBand Band)>? Bands);

    /// <summary>
    /// Sizes are in pixels. Less the margins the plot is 1480 by 560, from (90, 90) to (1570, 650).
    /// </summary>
    const int Width = 1600, Height = 720;
    const int Left = 90, Right = 30, Top = 90, Bottom = 70;
    /// <summary>
    /// Side of one font pixel in picture pixels: at 2 a five by seven letter covers 10 by 14. The
    /// offsets of 7 and the legend's row positions in Render count on that height.
    /// </summary>
    const int Scale = 2;

    /// <summary>
    /// Colour channels run from 0 to 1 and become bytes only in Canvas.Pixels.
    /// </summary>
    static readonly (float r, float g, float b) Paper = (0.985f, 0.98f, 0.97f);
    static readonly (float r, float g, float b) Ink = (0.16f, 0.16f, 0.2f);
    static readonly (float r, float g, float b) Grid = (0.85f, 0.85f, 0.86f);
    // Blue and orange stay apart for every kind of colour blindness.
    static readonly (float r, float g, float b)[] Colours = { (0.16f, 0.42f, 0.82f), (0.90f, 0.45f, 0.08f), (0.35f, 0.62f, 0.25f), (0.6f, 0.3f, 0.65f) };

    /// <summary>The chart as PNG bytes.</summary>
    public static byte[] Draw(string title, IReadOnlyList<Line> lines)
    {
        var (width, height, rgba) = Render(title, lines);
        return PngWriter.Encode(width, height, rgba);
    }

    /// <summary>The chart's opaque RGBA pixels, row 0 at the top.</summary>
    public static (int width, int height, byte[] rgba) Render(string title, IReadOnlyList<Line> lines)
    {
        var canvas = new Canvas(Width, Height, Paper);
        // The starting values are inverted, so the first rate sets both ends, and they stay
        // inverted when there are no rates. Only rates widen the range; bands do not.
        int first = int.MaxValue, last = int.MinValue;
        foreach (var line in lines)
            foreach (var (level, _) in line.Rates)
            {
                first = Math.Min(first, level);
                last = Math.Max(last, level);
            }
        // Without any rate the axis falls back to the single level 1, which keeps the slot count
        // below at 1 and the step finite.
        if (first > last) (first, last) = (1, 1);
        float plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // Each level gets a slot of equal width: levels 1 to 100 give 1480 / 100 = 14.8 pixels.
        float step = plotW / (last - first + 1);
        // The added 0.5 centres a level in its slot, so with a step of 14.8 level 1 lies at 90 +
        // 7.4 = 97.4.
        float X(double level) => Left + (float)(level - first + 0.5) * step;
        // Picture rows grow downwards, hence 1 - rate: a rate of 1 lies at y = 90, 0.5 at 370 and
        // 0 at 650.
        float Y(double rate) => Top + (float)(1 - rate) * plotH;

        // Bands first, so that the lines are drawn over them.
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Bands is not { } bands) continue;
            // The colour goes by the line's index here, in the rate pass and in the legend, which
            // is what ties the three together. A fifth line starts again with the first colour.
            var c = Colours[i % Colours.Length];
            // A band fills its level's whole slot, so neighbouring levels form a continuous strip.
            // The minimum height of 1.5 keeps a band visible when its low and high are equal.
            foreach (var (level, band) in bands)
                canvas.Rect(X(level) - step / 2, Y(band.High), step, Math.Max(1.5f, Y(band.Low) - Y(band.High)), c, 0.16f);
        }

        // Counting in whole percent keeps the modulo tests and the labels exact.
        for (int p = 0; p <= 100; p += 10)
        {
            float y = Y(p / 100.0);
            // The lines at 0, 50 and 100 percent stand out in half-strength ink; the others use
            // the pale grid colour.
            canvas.Rect(Left, y - 0.5f, plotW, 1, p % 50 == 0 ? Ink : Grid, p % 50 == 0 ? 0.5f : 1);
            string label = p.ToString(CultureInfo.InvariantCulture) + "%";
            // Right-aligned, ending 10 pixels before the plot: "100%" is 46 wide and starts at 90
            // - 10 - 46 = 34. Subtracting 7, half the letter height, centres it on its grid line.
            canvas.Text(Left - 10 - TextWidth(label), y - 7, label, Ink);
        }
        for (int level = first; level <= last; level++)
        {
            // Labels go to the first level and to multiples of ten: levels 1 to 35 show 1, 10, 20
            // and 30.
            if (level != first && level % 10 != 0) continue;
            float x = X(level);
            canvas.Rect(x - 0.5f, Top + plotH, 1, 6, Ink, 1);
            string label = level.ToString(CultureInfo.InvariantCulture);
            canvas.Text(x - TextWidth(label) / 2f, Top + plotH + 12, label, Ink);
        }
        canvas.Text(Left + plotW / 2 - TextWidth("LEVEL") / 2f, Height - 26, "LEVEL", Ink);
        canvas.Rect(Left, Top, 1, plotH, Ink, 0.5f);

        for (int i = 0; i < lines.Count; i++)
        {
            var c = Colours[i % Colours.Length];
            // Segments join neighbours in this list, so it must be in level order whatever order
            // the caller used. A level without a rate is bridged by a straight segment.
            var rates = lines[i].Rates.OrderBy(r => r.Level).ToList();
            // Filled through the indexer, so if a level has two bands the later one decides about
            // the ring instead of the duplicate throwing.
            var bandOf = new Dictionary<int, WinBand>();
            if (lines[i].Bands is { } bands) foreach (var (level, band) in bands) bandOf[level] = band;
            // Starts at the second rate; a line with a single rate shows only its disc.
            for (int k = 1; k < rates.Count; k++)
                canvas.Segment(X(rates[k - 1].Level), Y(rates[k - 1].Rate), X(rates[k].Level), Y(rates[k].Rate), 1.4f, c, 1);
            foreach (var (level, rate) in rates)
            {
                canvas.Disc(X(level), Y(rate), 3.2f, c, 1);
                // A level without a band gets no ring, whatever its rate.
                if (bandOf.TryGetValue(level, out var band) && !band.Contains(rate)) canvas.Ring(X(level), Y(rate), 7, 1.2f, Ink);
            }
        }

        // The font has no small letters, so text from the caller is raised to capitals first.
        canvas.Text(Left, 22, title.ToUpperInvariant(), Ink);
        // Running left edge of the next legend entry, moved on by each entry's own width.
        float lx = Left;
        for (int i = 0; i < lines.Count; i++)
        {
            var c = Colours[i % Colours.Length];
            canvas.Rect(lx, 58, 26, 12, c, 0.16f);
            canvas.Segment(lx, 64, lx + 26, 64, 1.4f, c, 1);
            canvas.Disc(lx + 13, 64, 3.2f, c, 1);
            string name = lines[i].Bot.ToUpperInvariant();
            canvas.Text(lx + 34, 57, name, Ink);
            // Swatch and gap take 34, then the name, then 40 of space: a four-letter name moves
            // the next entry 34 + 46 + 40 = 120 pixels to the right.
            lx += 34 + TextWidth(name) + 40;
        }
        canvas.Text(lx, 57, "SHADED: ITS BAND", Ink);
        lx += TextWidth("SHADED: ITS BAND") + 40;
        canvas.Ring(lx + 7, 64, 7, 1.2f, Ink);
        canvas.Text(lx + 22, 57, "OUTSIDE ITS BAND", Ink);
        return (Width, Height, canvas.Pixels());
    }

    /// <summary>
    /// A letter advances by six font pixels, five of shape and one of gap, and the gap after the
    /// last letter is taken off: four letters give 4 * 12 - 2 = 46. It must agree with the advance
    /// in Canvas.Text.
    /// </summary>
    static int TextWidth(string text) => text.Length * 6 * Scale - Scale;

    /// <summary>Straight RGB floats on an opaque paper; shapes are blended over it with their coverage.</summary>
    sealed class Canvas
    {
        readonly int w, h;
        /// <summary>
        /// Three floats per pixel, row by row from the top; pixel (x, y) starts at 3 * (y * w + x).
        /// </summary>
        readonly float[] px;

        public Canvas(int w, int h, (float r, float g, float b) paper)
        {
            this.w = w;
            this.h = h;
            px = new float[w * h * 3];
            for (int i = 0; i < w * h; i++) (px[3 * i], px[3 * i + 1], px[3 * i + 2]) = paper;
        }

        void Blend(int x, int y, (float r, float g, float b) c, float a)
        {
            // Clipping happens here, so shapes may reach past the picture without checking their
            // own bounds.
            if (x < 0 || y < 0 || x >= w || y >= h || a <= 0) return;
            int i = 3 * (y * w + x);
            a = Math.Min(1, a);
            // Moves the channel towards the colour by the share a: paper red 0.985 under 0.16 at
            // strength 0.16 becomes about 0.853. With a at most 1 the result stays between the two
            // values.
            px[i] += (c.r - px[i]) * a;
            px[i + 1] += (c.g - px[i + 1]) * a;
            px[i + 2] += (c.b - px[i + 2]) * a;
        }

        /// <summary>An axis-aligned rectangle, its edges covering the pixels they cross in part.</summary>
        public void Rect(float x, float y, float rw, float rh, (float r, float g, float b) c, float a)
        {
            for (int py = (int)MathF.Floor(y); py < MathF.Ceiling(y + rh); py++)
            {
                // The part of this pixel row the rectangle covers; multiplied by the column's part
                // it gives the covered area. A span from 10.25 to 11.75 covers 0.75 of pixel 10
                // and 0.75 of pixel 11.
                float cy = Math.Clamp(Math.Min(py + 1, y + rh) - Math.Max(py, y), 0, 1);
                for (int px0 = (int)MathF.Floor(x); px0 < MathF.Ceiling(x + rw); px0++)
                {
                    float cx = Math.Clamp(Math.Min(px0 + 1, x + rw) - Math.Max(px0, x), 0, 1);
                    Blend(px0, py, c, a * cx * cy);
                }
            }
        }

        /// <summary>Pixels by their distance to a shape: full inside, fading over one pixel at the edge.</summary>
        void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, (float r, float g, float b) c, float a)
        {
            // The box is widened by a pixel so the fading edge is not cut off. Distances are taken
            // at pixel centres and are negative inside: -0.5 or less paints fully, 0 paints half,
            // 0.5 or more nothing.
            for (int y = (int)MathF.Floor(y0) - 1; y <= (int)MathF.Ceiling(y1) + 1; y++)
                for (int x = (int)MathF.Floor(x0) - 1; x <= (int)MathF.Ceiling(x1) + 1; x++)
                    Blend(x, y, c, a * Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0, 1));
        }

        public void Segment(float ax, float ay, float bx, float by, float halfWidth, (float r, float g, float b) c, float a)
        {
            // The floor on the squared length avoids dividing zero by zero when both ends
            // coincide; the segment then becomes a dot of radius halfWidth.
            float dx = bx - ax, dy = by - ay, len2 = Math.Max(1e-6f, dx * dx + dy * dy);
            Shape(Math.Min(ax, bx) - halfWidth, Math.Min(ay, by) - halfWidth, Math.Max(ax, bx) + halfWidth, Math.Max(ay, by) + halfWidth, (x, y) =>
            {
                // Position of the nearest point along the segment, clamped to its ends, which
                // rounds them off. From (0, 0) to (10, 0), the point (13, 4) gives 1.3, clamped to
                // 1, and so lies 5 from the end.
                float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0, 1);
                float ex = x - ax - t * dx, ey = y - ay - t * dy;
                return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
            }, c, a);
        }

        public void Disc(float cx, float cy, float r, (float r, float g, float b) c, float a) =>
            Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, a);

        /// <summary>
        /// Distance to the circle's outline rather than to its centre, so the middle stays open:
        /// radius 7 and half width 1.2 paint roughly from 5.8 to 8.2, clear of the 3.2 disc inside.
        /// </summary>
        public void Ring(float cx, float cy, float r, float halfWidth, (float r, float g, float b) c) =>
            Shape(cx - r - halfWidth, cy - r - halfWidth, cx + r + halfWidth, cy + r + halfWidth,
                (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth, c, 1);

        /// <summary>Text in the pixel font, each font pixel a square of <see cref="Scale"/>; letters it lacks are left blank.</summary>
        public void Text(float x, float y, string text, (float r, float g, float b) c)
        {
            // Whole-pixel origins keep the font's squares sharp, since letters are painted without
            // partial coverage.
            int ox = (int)MathF.Round(x), oy = (int)MathF.Round(y);
            foreach (char ch in text)
            {
                if (PixelFont.Glyphs.TryGetValue(ch, out var rows))
                {
                    for (int row = 0; row < rows.Length; row++)
                        for (int col = 0; col < rows[row].Length; col++)
                            if (rows[row][col] == '#')
                                for (int sy = 0; sy < Scale; sy++)
                                    for (int sx = 0; sx < Scale; sx++) Blend(ox + col * Scale + sx, oy + row * Scale + sy, c, 1);
                }
                // Advances for unknown characters too, so a blank keeps its place and the text
                // keeps the width TextWidth reports.
                ox += 6 * Scale;
            }
        }

        public byte[] Pixels()
        {
            var bytes = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                // Rounds to the nearest byte, 0.985 becoming 251; the clamp keeps the cast from
                // wrapping around.
                bytes[4 * i] = (byte)Math.Clamp((int)MathF.Round(px[3 * i] * 255), 0, 255);
                bytes[4 * i + 1] = (byte)Math.Clamp((int)MathF.Round(px[3 * i + 1] * 255), 0, 255);
                bytes[4 * i + 2] = (byte)Math.Clamp((int)MathF.Round(px[3 * i + 2] * 255), 0, 255);
                bytes[4 * i + 3] = 255;
            }
            return bytes;
        }
    }

    /// <summary>Capitals, digits and a few signs, five pixels by seven.</summary>
    static class PixelFont
    {
        public static readonly Dictionary<char, string[]> Glyphs = Build();

        static Dictionary<char, string[]> Build()
        {
            // Each glyph is seven rows from top to bottom, parted by single spaces, with '#' for
            // ink. The space is the separator, so a row must not contain one.
            var table = new (char ch, string rows)[]
            {
                ('A', ".###. #...# #...# ##### #...# #...# #...#"), ('B', "####. #...# #...# ####. #...# #...# ####."),
                ('C', ".###. #...# #.... #.... #.... #...# .###."), ('D', "####. #...# #...# #...# #...# #...# ####."),
                ('E', "##### #.... #.... ####. #.... #.... #####"), ('F', "##### #.... #.... ####. #.... #.... #...."),
                ('G', ".###. #...# #.... #.### #...# #...# .####"), ('H', "#...# #...# #...# ##### #...# #...# #...#"),
                ('I', ".###. ..#.. ..#.. ..#.. ..#.. ..#.. .###."), ('J', "..### ...#. ...#. ...#. ...#. #..#. .##.."),
                ('K', "#...# #..#. #.#.. ##... #.#.. #..#. #...#"), ('L', "#.... #.... #.... #.... #.... #.... #####"),
                ('M', "#...# ##.## #.#.# #.#.# #...# #...# #...#"), ('N', "#...# #...# ##..# #.#.# #..## #...# #...#"),
                ('O', ".###. #...# #...# #...# #...# #...# .###."), ('P', "####. #...# #...# ####. #.... #.... #...."),
                ('Q', ".###. #...# #...# #...# #.#.# #..#. .##.#"), ('R', "####. #...# #...# ####. #.#.. #..#. #...#"),
                ('S', ".#### #.... #.... .###. ....# ....# ####."), ('T', "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#.."),
                ('U', "#...# #...# #...# #...# #...# #...# .###."), ('V', "#...# #...# #...# #...# #...# .#.#. ..#.."),
                ('W', "#...# #...# #...# #.#.# #.#.# #.#.# .#.#."), ('X', "#...# #...# .#.#. ..#.. .#.#. #...# #...#"),
                ('Y', "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#.."), ('Z', "##### ....# ...#. ..#.. .#... #.... #####"),
                ('0', ".###. #...# #..## #.#.# ##..# #...# .###."), ('1', "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###."),
                ('2', ".###. #...# ....# ...#. ..#.. .#... #####"), ('3', "##### ...#. ..#.. ...#. ....# #...# .###."),
                ('4', "...#. ..##. .#.#. #..#. ##### ...#. ...#."), ('5', "##### #.... ####. ....# ....# #...# .###."),
                ('6', "..##. .#... #.... ####. #...# #...# .###."), ('7', "##### ....# ...#. ..#.. .#... .#... .#..."),
                ('8', ".###. #...# #...# .###. #...# #...# .###."), ('9', ".###. #...# #...# .#### ....# ...#. .##.."),
                ('%', "##... ##..# ...#. ..#.. .#... #..## ...##"), (',', "..... ..... ..... ..... .##.. ..#.. .#..."),
                ('.', "..... ..... ..... ..... ..... .##.. .##.."), ('-', "..... ..... ..... ##### ..... ..... ....."),
                (':', "..... .##.. .##.. ..... .##.. .##.. ....."), ('(', "...#. ..#.. .#... .#... .#... ..#.. ...#."),
                (')', ".#... ..#.. ...#. ...#. ...#. ..#.. .#..."), ('/', "..... ....# ...#. ..#.. .#... #.... ....."),
            };
            var glyphs = new Dictionary<char, string[]>();
            foreach (var (ch, rows) in table) glyphs[ch] = rows.Split(' ');
            return glyphs;
        }
    }
}
