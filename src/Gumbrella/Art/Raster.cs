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
    // Large fills are split over rows on the thread pool; small ones stay on the caller's thread.
    const int ParallelArea = 48 * 1024;

    readonly float[] px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public float Cx => Width / 2f;
    public float Cy => Height / 2f;

    /// <summary>Fills a shape. A soft edge fades over ±soft pixels around the outline.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1, float soft = 0, Shape? clip = null, Blend blend = Blend.Over)
    {
        var b = shape.Bounds;
        if (clip != null) b = Intersect(b, clip.Bounds);
        float pad = MathF.Max(soft, 0) + 1.5f;
        ForPixels(b, pad, (x, y, i) =>
        {
            float c = Coverage(shape.D(x, y), soft);
            if (c <= 0) return;
            if (clip != null)
            {
                c *= Coverage(clip.D(x, y), 0);
                if (c <= 0) return;
            }
            Put(i, paint.At(x, y), c * opacity, blend);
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
        ForPixels(shape.Bounds, 1.5f, (x, y, i) =>
        {
            float c = Coverage(shape.D(x, y), 0);
            if (c <= 0) return;
            float d = shape.D(x - dx, y - dy);
            float v = SmoothStep(-blur, blur * 0.3f, d);
            if (v <= 0) return;
            Put(i, paint.At(x, y), c * v * opacity, blend);
        });
    }

    /// <summary>
    /// Rounds the rim of whatever is drawn inside the shape: its edges within `width` pixels
    /// are lit from the upper left and shaded toward the lower right.
    /// </summary>
    public void Bevel(Shape shape, float width, float strength = 0.5f, float lightX = -0.55f, float lightY = -0.75f)
    {
        float lz = 0.9f, ln = MathF.Sqrt(lightX * lightX + lightY * lightY + lz * lz);
        float lx = lightX / ln, ly = lightY / ln;
        lz /= ln;
        ForPixels(shape.Bounds, 1.5f, (x, y, i) =>
        {
            float d = shape.D(x, y);
            float c = Coverage(d, 0);
            if (c <= 0 || -d > width) return;
            float gx = shape.D(x + 0.5f, y) - shape.D(x - 0.5f, y);
            float gy = shape.D(x, y + 0.5f) - shape.D(x, y - 0.5f);
            float gl = MathF.Sqrt(gx * gx + gy * gy);
            if (gl < 1e-4f) return;
            float t = 1 - Math.Clamp(-d / width, 0, 1);
            float tilt = t * t * 1.6f;
            float nx = gx / gl * tilt, ny = gy / gl * tilt;
            float nl = MathF.Sqrt(nx * nx + ny * ny + 1);
            float shade = ((nx * lx + ny * ly + lz) / nl - lz) * strength * c;
            int k = i * 4;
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
        });
    }

    /// <summary>Paints every pixel of a region from a function (landscapes, backdrops).</summary>
    public void Shade(Func<float, float, Vector4> paint, Blend blend = Blend.Over)
    {
        ForPixels(new RectF(0, 0, Width, Height), 0, (x, y, i) =>
        {
            var c = paint(x, y);
            if (c.W > 0) Put(i, c, 1, blend);
        });
    }

    /// <summary>Copies another picture in at the given offset and scale, over what is there.</summary>
    public void Draw(Raster src, float x0, float y0, float scale = 1, float opacity = 1)
    {
        var b = new RectF(x0, y0, src.Width * scale, src.Height * scale);
        ForPixels(b, 0, (x, y, i) =>
        {
            var c = src.Sample((x - x0) / scale, (y - y0) / scale);
            if (c.W <= 0) return;
            int k = i * 4;
            float inv = 1 - c.W * opacity;
            px[k] = c.X * opacity + px[k] * inv;
            px[k + 1] = c.Y * opacity + px[k + 1] * inv;
            px[k + 2] = c.Z * opacity + px[k + 2] * inv;
            px[k + 3] = c.W * opacity + px[k + 3] * inv;
        });
    }

    /// <summary>Bilinear sample in pixel coordinates, premultiplied, transparent outside.</summary>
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

    public Texture ToTexture(string name)
    {
        var bytes = new byte[px.Length];
        for (int k = 0; k < px.Length; k += 4)
        {
            float a = Math.Clamp(px[k + 3], 0, 1);
            bytes[k] = ToByte(MathF.Min(px[k], a));
            bytes[k + 1] = ToByte(MathF.Min(px[k + 1], a));
            bytes[k + 2] = ToByte(MathF.Min(px[k + 2], a));
            bytes[k + 3] = ToByte(a);
        }
        return new Texture(Width, Height, bytes) { Name = name };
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

    void Put(int i, Vector4 c, float cov, Blend blend)
    {
        int k = i * 4;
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

    delegate void PixelAction(float x, float y, int index);

    void ForPixels(RectF b, float pad, PixelAction action)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(b.X - pad)), x1 = Math.Min(Width, (int)MathF.Ceiling(b.XMax + pad));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y - pad)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.YMax + pad));
        if (x1 <= x0 || y1 <= y0) return;
        int w = Width;
        void Row(int y)
        {
            float fy = y + 0.5f;
            int i = y * w + x0;
            for (int x = x0; x < x1; x++, i++) action(x + 0.5f, fy, i);
        }
        if ((x1 - x0) * (y1 - y0) >= ParallelArea) Parallel.For(y0, y1, Row);
        else for (int y = y0; y < y1; y++) Row(y);
    }
}
