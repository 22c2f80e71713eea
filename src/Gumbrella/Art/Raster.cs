using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

enum Blend
{
    /// <summary>Paint over what is there.</summary>
    Over,
    /// <summary>Add light (glows, sparkles).</summary>
    Add,
    /// <summary>Paint only where something is already drawn, keeping its alpha (patterns on a body).</summary>
    Atop,
    /// <summary>Cut away what is there.</summary>
    Erase,
}

/// <summary>
/// A picture being drawn: premultiplied RGBA floats, row 0 at the top. Shapes are filled with
/// antialiased edges (one pixel wide) or with a soft edge of a given width for glows and shadows.
/// </summary>
sealed class Raster
{
    // Whole-picture passes over large pictures are split over rows on the thread pool; shape
    // fills stay on the caller's thread (pictures are drawn side by side already, and many short
    // parallel loops would cost more in waiting than they gain).
    const int ParallelArea = 48 * 1024;
    const int BlockSize = 8;
    // How much faster than one pixel per pixel a distance may change: room for approximations such as the ellipse's.
    const float Slack = 1.5f;
    // Beyond this error a shape is measured pixel by pixel.
    const float Far = 64;
    /// <summary>Off only to check that skipping blocks never changes a picture.</summary>
    internal static bool SkipBlocks { get; set; } = true;

    // Pictures are drawn one after another on every core: their buffers are borrowed and given
    // back, so start-up does not fault in and zero a fresh 100 MB of floats. The pool is the
    // pictures' own, so that once they are all drawn its buffers (tens of megabytes) can go.
    const int LargestPooled = 1 << 22;
    static System.Buffers.ArrayPool<float> buffers = NewPool();
    float[] px;
    readonly int length;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        length = width * height * 4;
        px = buffers.Rent(length);
        Array.Clear(px, 0, length);
    }

    /// <summary>Gives the buffer back once the picture has become a texture; the raster is unusable after.</summary>
    public void Release()
    {
        var buffer = px;
        px = Array.Empty<float>();
        // To the pool of now: a raster kept past the drop (the plain pieces) must not keep the old pool alive.
        if (buffer.Length > 0) buffers.Return(buffer);
    }

    /// <summary>Lets the pool's buffers go (once every picture is drawn); a picture drawn later starts a new pool.</summary>
    public static void DropBuffers() => Interlocked.Exchange(ref buffers, NewPool());

    static System.Buffers.ArrayPool<float> NewPool() => System.Buffers.ArrayPool<float>.Create(LargestPooled, Environment.ProcessorCount);

    public int Width { get; }
    public int Height { get; }
    public float Cx => Width / 2f;
    public float Cy => Height / 2f;

    /// <summary>Fills a shape. A soft edge fades over ±soft pixels around the outline.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1, float soft = 0, Shape? clip = null, Blend blend = Blend.Over)
    {
        var b = shape.Bounds;
        if (clip != null) b = Intersect(b, clip.Bounds);
        if (!Span(b, MathF.Max(soft, 0) + 1.5f, out int x0, out int x1, out int y0, out int y1)) return;
        bool solid = paint.IsSolid(out var color);
        float band = soft <= 0.5f ? 0.5f : soft;
        float error = SkipBlocks ? shape.Error : float.PositiveInfinity, clipError = clip != null && SkipBlocks ? clip.Error : float.PositiveInfinity;
        ForBlocks(x0, x1, y0, y1, [MethodImpl(Jit.Hot)] (bx0, bx1, by0, by1, cx, cy, reach) =>
        {
            bool inside = false, clipInside = clip == null;
            if (error < Far)
            {
                float dc = shape.D(cx, cy), r = reach + error;
                if (dc - r > band) return;
                inside = dc + r < -band;
            }
            if (clipError < Far)
            {
                float dc = clip!.D(cx, cy), r = reach + clipError;
                if (dc - r > 0.5f) return;
                clipInside = dc + r < -0.5f;
            }
            var px = this.px;
            for (int y = by0; y < by1; y++)
            {
                float fy = y + 0.5f;
                int k = (y * Width + bx0) * 4;
                for (int x = bx0; x < bx1; x++, k += 4)
                {
                    float fx = x + 0.5f;
                    float c = inside ? 1 : Coverage(shape.D(fx, fy), soft);
                    if (c <= 0) continue;
                    if (!clipInside)
                    {
                        c *= Coverage(clip!.D(fx, fy), 0);
                        if (c <= 0) continue;
                    }
                    Put(px, k, solid ? color : paint.At(fx, fy), c * opacity, blend);
                }
            }
        });
    }

    /// <summary>A blurred copy of the shape below what comes next.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity = 0.35f, Color? color = null) =>
        Fill(shape.Move(dx, dy), color ?? Color.black, opacity, blur);

    /// <summary>A soft halo around the shape.</summary>
    public void Glow(Shape shape, float radius, Color color, float opacity = 1, Blend blend = Blend.Over) =>
        Fill(shape.Grow(radius * 0.25f), color, opacity, radius, null, blend);

    /// <summary>
    /// Shade inside the shape along the edges facing away from (dx, dy): light from that side
    /// leaves the opposite rim in shadow (or in glow with a light colour).
    /// </summary>
    public void InnerShade(Shape shape, Paint paint, float dx, float dy, float blur, float opacity = 1, Blend blend = Blend.Over)
    {
        if (!Span(shape.Bounds, 1.5f, out int x0, out int x1, out int y0, out int y1)) return;
        bool solid = paint.IsSolid(out var color);
        float error = SkipBlocks ? shape.Error : float.PositiveInfinity;
        ForBlocks(x0, x1, y0, y1, [MethodImpl(Jit.Hot)] (bx0, bx1, by0, by1, cx, cy, reach) =>
        {
            bool inside = false;
            if (error < Far)
            {
                float dc = shape.D(cx, cy), r = reach + error;
                if (dc - r > 0.5f) return;
                inside = dc + r < -0.5f;
                // Deep inside the shifted outline nothing is shaded.
                if (shape.D(cx - dx, cy - dy) + r < -blur) return;
            }
            var px = this.px;
            for (int y = by0; y < by1; y++)
            {
                float fy = y + 0.5f;
                int k = (y * Width + bx0) * 4;
                for (int x = bx0; x < bx1; x++, k += 4)
                {
                    float fx = x + 0.5f;
                    float c = inside ? 1 : Coverage(shape.D(fx, fy), 0);
                    if (c <= 0) continue;
                    float v = SmoothStep(-blur, blur * 0.3f, shape.D(fx - dx, fy - dy));
                    if (v <= 0) continue;
                    Put(px, k, solid ? color : paint.At(fx, fy), c * v * opacity, blend);
                }
            }
        });
    }

    /// <summary>
    /// Rounds the rim of whatever is drawn inside the shape: its edges within `width` pixels
    /// are lit from the upper left and shaded toward the lower right.
    /// </summary>
    public void Bevel(Shape shape, float width, float strength = 0.5f, float lightX = -0.55f, float lightY = -0.75f)
    {
        if (!Span(shape.Bounds, 1.5f, out int x0, out int x1, out int y0, out int y1)) return;
        float lz = 0.9f, ln = MathF.Sqrt(lightX * lightX + lightY * lightY + lz * lz);
        float lx = lightX / ln, ly = lightY / ln;
        lz /= ln;
        float error = SkipBlocks ? shape.Error : float.PositiveInfinity;
        ForBlocks(x0, x1, y0, y1, [MethodImpl(Jit.Hot)] (bx0, bx1, by0, by1, cx, cy, reach) =>
        {
            if (error < Far)
            {
                float dc = shape.D(cx, cy), r = reach + error;
                if (dc - r > 0.5f || dc + r < -width) return;
            }
            var px = this.px;
            for (int y = by0; y < by1; y++)
            {
                float fy = y + 0.5f;
                int k = (y * Width + bx0) * 4;
                for (int x = bx0; x < bx1; x++, k += 4)
                {
                    float fx = x + 0.5f;
                    float d = shape.D(fx, fy);
                    float c = Coverage(d, 0);
                    if (c <= 0 || -d > width) continue;
                    float gx = shape.D(fx + 0.5f, fy) - shape.D(fx - 0.5f, fy);
                    float gy = shape.D(fx, fy + 0.5f) - shape.D(fx, fy - 0.5f);
                    float gl = MathF.Sqrt(gx * gx + gy * gy);
                    if (gl < 1e-4f) continue;
                    float t = 1 - Math.Clamp(-d / width, 0, 1);
                    float tilt = t * t * 1.6f;
                    float nx = gx / gl * tilt, ny = gy / gl * tilt;
                    float nl = MathF.Sqrt(nx * nx + ny * ny + 1);
                    float shade = ((nx * lx + ny * ly + lz) / nl - lz) * strength * c;
                    float a = px[k + 3];
                    if (shade > 0)
                    {
                        px[k] += (a - px[k]) * shade;
                        px[k + 1] += (a - px[k + 1]) * shade;
                        px[k + 2] += (a - px[k + 2]) * shade;
                    }
                    else
                    {
                        float m = 1 + shade;
                        px[k] *= m; px[k + 1] *= m; px[k + 2] *= m;
                    }
                }
            }
        });
    }

    /// <summary>
    /// Paints every pixel of the picture (or of a region of it) from a function: landscapes,
    /// backdrops. A transparent result leaves the pixel alone.
    /// </summary>
    public void Shade(Func<float, float, Vector4> paint, Blend blend = Blend.Over, RectF? region = null)
    {
        if (!Span(region ?? new RectF(0, 0, Width, Height), 0, out int x0, out int x1, out int y0, out int y1)) return;
        Rows(y0, y1, (x1 - x0) * (y1 - y0), [MethodImpl(Jit.Hot)] (y) =>
        {
            var px = this.px;
            float fy = y + 0.5f;
            int k = (y * Width + x0) * 4;
            for (int x = x0; x < x1; x++, k += 4)
            {
                var c = paint(x + 0.5f, fy);
                if (c.W > 0) Put(px, k, c, 1, blend);
            }
        });
    }

    /// <summary>Copies another picture in at the given offset and scale, over what is there.</summary>
    public void Draw(Raster src, float x0, float y0, float scale = 1, float opacity = 1)
    {
        if (!Span(new RectF(x0, y0, src.Width * scale, src.Height * scale), 0, out int ix0, out int ix1, out int iy0, out int iy1)) return;
        Rows(iy0, iy1, (ix1 - ix0) * (iy1 - iy0), [MethodImpl(Jit.Hot)] (y) =>
        {
            var px = this.px;
            int k = (y * Width + ix0) * 4;
            for (int x = ix0; x < ix1; x++, k += 4)
            {
                var c = src.Sample((x + 0.5f - x0) / scale, (y + 0.5f - y0) / scale);
                if (c.W <= 0) continue;
                float inv = 1 - c.W * opacity;
                px[k] = c.X * opacity + px[k] * inv;
                px[k + 1] = c.Y * opacity + px[k + 1] * inv;
                px[k + 2] = c.Z * opacity + px[k + 2] * inv;
                px[k + 3] = c.W * opacity + px[k + 3] * inv;
            }
        });
    }

    /// <summary>Copies another picture of the same size over this one.</summary>
    public void CopyFrom(Raster src) => Array.Copy(src.px, px, length);

    /// <summary>Bilinear sample in pixel coordinates, premultiplied, transparent outside.</summary>
    [MethodImpl(Jit.Hot)]
    public Vector4 Sample(float x, float y)
    {
        x -= 0.5f; y -= 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        var a = Texel(ix, iy); var b = Texel(ix + 1, iy);
        var c = Texel(ix, iy + 1); var d = Texel(ix + 1, iy + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy);
    }

    public Vector4 Texel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return default;
        int k = (y * Width + x) * 4;
        return new Vector4(px[k], px[k + 1], px[k + 2], px[k + 3]);
    }

    public Texture ToTexture(string name) => new(Width, Height, ToPixels()) { Name = name };

    /// <summary>The picture as premultiplied RGBA bytes, row 0 at the top.</summary>
    public byte[] ToPixels()
    {
        var bytes = new byte[length];
        for (int k = 0; k < length; k += 4)
        {
            float a = Math.Clamp(px[k + 3], 0, 1);
            bytes[k] = ToByte(MathF.Min(px[k], a));
            bytes[k + 1] = ToByte(MathF.Min(px[k + 1], a));
            bytes[k + 2] = ToByte(MathF.Min(px[k + 2], a));
            bytes[k + 3] = ToByte(a);
        }
        return bytes;
    }

    // ---- helpers ----

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255f + 0.5f);

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>How much of a pixel a shape covers at distance d: a one-pixel ramp, or a soft fade.</summary>
    public static float Coverage(float d, float soft) =>
        soft <= 0.5f ? Math.Clamp(0.5f - d, 0, 1) : 1 - SmoothStep(-soft, soft, d);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Put(float[] px, int k, Vector4 c, float cov, Blend blend)
    {
        float a = c.W * cov;
        switch (blend)
        {
            case Blend.Over:
            {
                float inv = 1 - a;
                px[k] = c.X * a + px[k] * inv;
                px[k + 1] = c.Y * a + px[k + 1] * inv;
                px[k + 2] = c.Z * a + px[k + 2] * inv;
                px[k + 3] = a + px[k + 3] * inv;
                break;
            }
            case Blend.Add:
                px[k] += c.X * a;
                px[k + 1] += c.Y * a;
                px[k + 2] += c.Z * a;
                px[k + 3] = MathF.Min(1, px[k + 3] + a);
                break;
            case Blend.Atop:
            {
                float da = px[k + 3];
                float inv = 1 - a;
                px[k] = c.X * a * da + px[k] * inv;
                px[k + 1] = c.Y * a * da + px[k + 1] * inv;
                px[k + 2] = c.Z * a * da + px[k + 2] * inv;
                break;
            }
            case Blend.Erase:
            {
                float inv = 1 - a;
                px[k] *= inv; px[k + 1] *= inv; px[k + 2] *= inv; px[k + 3] *= inv;
                break;
            }
        }
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x0), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y0));
    }

    bool Span(RectF b, float pad, out int x0, out int x1, out int y0, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(b.X - pad)); x1 = Math.Min(Width, (int)MathF.Ceiling(b.XMax + pad));
        y0 = Math.Max(0, (int)MathF.Floor(b.Y - pad)); y1 = Math.Min(Height, (int)MathF.Ceiling(b.YMax + pad));
        return x1 > x0 && y1 > y0;
    }

    delegate void BlockAction(int x0, int x1, int y0, int y1, float cx, float cy, float reach);

    /// <summary>
    /// Visits the span in blocks of 8 × 8 pixels, giving each its centre and how far a distance
    /// can change within it, so a block wholly inside or outside a shape is settled at once.
    /// </summary>
    static void ForBlocks(int x0, int x1, int y0, int y1, BlockAction block)
    {
        int cols = (x1 - x0 + BlockSize - 1) / BlockSize;
        void Row(int j)
        {
            int by0 = y0 + j * BlockSize, by1 = Math.Min(y1, by0 + BlockSize);
            for (int i = 0; i < cols; i++)
            {
                int bx0 = x0 + i * BlockSize, bx1 = Math.Min(x1, bx0 + BlockSize);
                float w = bx1 - bx0 - 1, h = by1 - by0 - 1;
                block(bx0, bx1, by0, by1, (bx0 + bx1) * 0.5f, (by0 + by1) * 0.5f, MathF.Sqrt(w * w + h * h) * 0.5f * Slack);
            }
        }
        int rows = (y1 - y0 + BlockSize - 1) / BlockSize;
        for (int j = 0; j < rows; j++) Row(j);
    }

    static void Rows(int y0, int y1, int area, Action<int> row)
    {
        if (area >= ParallelArea) Parallel.For(y0, y1, row);
        else for (int y = y0; y < y1; y++) row(y);
    }
}
