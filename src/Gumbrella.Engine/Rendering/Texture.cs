using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>A picture in memory: RGBA bytes with premultiplied alpha, row 0 at the top.</summary>
public sealed class Texture
{
    static int nextId;

    byte[]? pixels;
    Func<byte[]>? remake;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer has the wrong size");
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A picture that can be made again: once the host holds its own copy, <see cref="ReleasePixels"/>
    /// lets the pixels go, and <paramref name="remake"/> draws them again should anyone ask for them.
    /// </summary>
    public Texture(int width, int height, byte[] pixels, Func<byte[]> remake)
        : this(width, height, pixels)
    {
        this.remake = remake;
    }

    /// <summary>
    /// A picture drawn only when its pixels are first asked for (a headless game that never shows
    /// it never draws it); <paramref name="make"/> also draws them again after <see cref="ReleasePixels"/>.
    /// </summary>
    public static Texture OnDemand(int width, int height, Func<byte[]> make) => new(width, height, make);

    Texture(int width, int height, Func<byte[]> make)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        remake = make;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; a texture that let them go makes them again here.</summary>
    public byte[] Pixels
    {
        get
        {
            var p = pixels;
            if (p is not null) return p;
            p = remake!();
            if (p.Length != Width * Height * 4) throw new InvalidOperationException($"the picture {Name} was made again at the wrong size");
            return pixels = p;
        }
    }

    /// <summary>Whether the pixels are in memory (false once released and not asked for since).</summary>
    public bool HoldsPixels => pixels is not null;

    /// <summary>
    /// Lets the pixels go if they can be made again (the host calls it once its copy is up);
    /// false, keeping them, for a picture that cannot be made again or has been painted into.
    /// </summary>
    public bool ReleasePixels()
    {
        if (remake is null) return false;
        pixels = null;
        return true;
    }

    /// <summary>Raised by whoever changes the pixels, so the host uploads them again.</summary>
    public int Version { get; private set; }
    /// <summary>The host's own copy of the texture (a GPU texture), set and read only by the host.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Called after painting into <see cref="Pixels"/>: the host uploads them again, and they are kept from then on.</summary>
    public void MarkChanged()
    {
        // What was painted cannot be made again from the recipe (and a texture whose pixels had
        // gone is given them back first, so the upload finds some).
        _ = Pixels;
        remake = null;
        Version++;
    }

    static Texture? white;
    /// <summary>One white pixel, for solid rectangles, lines and untextured particles.</summary>
    public static Texture White => white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "white" };
}

/// <summary>Part of a texture drawn as one picture, with a pivot and a size in world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Sprite(Texture texture, float pixelsPerUnit = 100f)
        : this(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { }

    public string name { get; set; } = "";
    public Texture texture { get; }
    /// <summary>Source rectangle in texture pixels (top-left origin).</summary>
    public RectInt rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle, (0, 0) bottom left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public Vector2 size => new(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>A rectangle in floats, origin at its minimum corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
