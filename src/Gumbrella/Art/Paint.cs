/*
 * Supplies the colour of each pixel a Raster fills, along with the arithmetic used to choose those
 * colours. Raster.Fill first calls IsSolid, so a flat paint is read once, while other paints are
 * asked through At at the covered pixel centres. The linear and radial paints reduce a position to
 * one number t and let Gradient.Sample turn it into a colour. Rgba.Of gives the Vector4 form that
 * paints hand out, with straight alpha in W, which Raster multiplies in as it blends.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>What fills a shape: a colour per pixel, with straight (not premultiplied) alpha.</summary>
abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    /// <summary>True for one flat colour, so fills can skip asking per pixel.</summary>
    public bool IsSolid(out Vector4 color)
    {
        // The colour means something only when the result is true; other paints leave it zeroed
        // and must be asked through At.
        color = this is Solid s ? s.Color : default;
        return this is Solid;
    }

    public static implicit operator Paint(Color c) => new Solid(Rgba.Of(c));

    public static Paint Linear(float x0, float y0, float x1, float y1, params Color[] colors) => new LinearPaint(x0, y0, x1, y1, new Gradient(colors));
    public static Paint Linear(float x0, float y0, float x1, float y1, Gradient g) => new LinearPaint(x0, y0, x1, y1, g);
    /// <summary>Top to bottom across the given rows.</summary>
    public static Paint Vertical(float y0, float y1, params Color[] colors) => new LinearPaint(0, y0, 0, y1, new Gradient(colors));
    public static Paint Radial(float cx, float cy, float r, params Color[] colors) => new RadialPaint(cx, cy, r, r, new Gradient(colors));
    public static Paint Radial(float cx, float cy, float r, Gradient g) => new RadialPaint(cx, cy, r, r, g);
    public static Paint Radial(float cx, float cy, float rx, float ry, Gradient g) => new RadialPaint(cx, cy, rx, ry, g);
    public static Paint Custom(Func<float, float, Vector4> f) => new CustomPaint(f);

    sealed class Solid(Vector4 c) : Paint
    {
        public Vector4 Color => c;
        [MethodImpl(Jit.Hot)]
        public override Vector4 At(float x, float y) => c;
    }

    sealed class LinearPaint(float x0, float y0, float x1, float y1, Gradient g) : Paint
    {
        /// <summary>
        /// Projecting onto the line divides by its squared length, so the inverse is worked out
        /// once. The floor keeps coinciding end points from dividing by zero: dx and dy are then 0,
        /// so t is 0 everywhere. From y 10 to 30, a pixel at y 15 gives 5 * 20 / 400 = 0.25.
        /// </summary>
        readonly float dx = x1 - x0, dy = y1 - y0, inv = 1f / MathF.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

        [MethodImpl(Jit.Hot)]

        public override Vector4 At(float x, float y) => g.Sample(((x - x0) * dx + (y - y0) * dy) * inv);
    }

    sealed class RadialPaint(float cx, float cy, float rx, float ry, Gradient g) : Paint
    {
        [MethodImpl(Jit.Hot)]
        public override Vector4 At(float x, float y)
        {
            // Dividing by the radii makes t 0 at the centre and 1 on the ellipse's edge.
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return g.Sample(MathF.Sqrt(u * u + v * v));
        }
    }

    sealed class CustomPaint(Func<float, float, Vector4> f) : Paint
    {
        [MethodImpl(Jit.Hot)]
        public override Vector4 At(float x, float y) => f(x, y);
    }
}

/// <summary>Colour stops spread evenly (or at given positions) over 0..1.</summary>
sealed class Gradient
{
    readonly float[] at;
    readonly Vector4[] colors;

    public Gradient(params Color[] colors)
    {
        this.colors = new Vector4[colors.Length];
        at = new float[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            this.colors[i] = Rgba.Of(colors[i]);
            // A single colour has no interval to divide by, so it sits at 0; three colours land at
            // 0, 0.5 and 1.
            at[i] = colors.Length == 1 ? 0 : i / (float)(colors.Length - 1);
        }
    }

    /// <summary>
    /// Positions are stored as given, unsorted, so pass them in ascending order: Sample's scan
    /// relies on it.
    /// </summary>
    public Gradient(params (float at, Color color)[] stops)
    {
        colors = new Vector4[stops.Length];
        at = new float[stops.Length];
        for (int i = 0; i < stops.Length; i++) { at[i] = stops[i].at; colors[i] = Rgba.Of(stops[i].color); }
    }

    [MethodImpl(Jit.Hot)]

    public Vector4 Sample(float t)
    {
        // Needs at least one stop; with none, at[0] throws.
        if (t <= at[0]) return colors[0];
        // The first stop beyond t closes the interval: with stops 0, 0.5 and 1, t = 0.75 ends at i
        // = 2, halfway between the last two colours. Two stops at one position make a hard edge,
        // not a division by zero, because t has already reached the earlier one.
        for (int i = 1; i < at.Length; i++)
            if (t < at[i]) return Vector4.Lerp(colors[i - 1], colors[i], (t - at[i - 1]) / (at[i] - at[i - 1]));
        return colors[^1];
    }
}

/// <summary>Colour arithmetic for the art: mixing, lightening, hues.</summary>
static class Rgba
{
    public static Vector4 Of(Color c) => new(c.r, c.g, c.b, c.a);

    public static Color Lighten(Color c, float t) => new(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);
    public static Color Darken(Color c, float t) => new(c.r * (1 - t), c.g * (1 - t), c.b * (1 - t), c.a);
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Darkens the way sweets do in shadow: richer rather than greyer, and yellows warm toward
    /// amber instead of turning olive.
    /// </summary>
    public static Color Deepen(Color c, float t)
    {
        float h = Hue(c);
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float sat = max <= 0 ? 0 : (max - min) / max;
        // Near-grey colours have no dependable hue to enrich, so they are only darkened.
        if (sat < 0.2f) return Darken(c, t);
        // The hue shift peaks at 55 degrees and falls to nothing at 30 and 80. With t = 0.5, hue
        // 55 moves by 14 to 41.
        float warm = h > 30 && h < 80 ? 28 * t * (1 - MathF.Abs(h - 55) / 25) : 0;
        return Hsv(h - warm, MathF.Min(1, sat + (1 - sat) * t * 0.5f), max * (1 - t), c.a);
    }
    public static Color Alpha(Color c, float a) => c with { a = a };
    public static Color White(float a) => new(1, 1, 1, a);
    public static Color Black(float a) => new(0, 0, 0, a);

    /// <summary>Hue in degrees, saturation and value in 0..1.</summary>
    public static Color Hsv(float h, float s, float v, float a = 1)
    {
        // C#'s % keeps the sign, hence the second wrap: -30 becomes 330, then sector 5.5.
        h = ((h % 360) + 360) % 360 / 60f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        if (d < 1e-5f) return 0;
        float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2 + (c.b - c.r) / d : 4 + (c.r - c.g) / d;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5, or -30 degrees, which
        // wraps to 330.
        return ((h * 60) + 360) % 360;
    }
}
