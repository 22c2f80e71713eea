using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>A picture in memory: RGBA bytes with premultiplied alpha, row 0 at the top.</summary>
public sealed class Texture
{
    static int nextId;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer has the wrong size");
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Raised by whoever changes the pixels, so the host uploads them again.</summary>
    public int Version { get; private set; }
    /// <summary>The host's own copy of the texture (a GPU texture), set and read only by the host.</summary>
    public object? HostHandle { get; set; }

    public void MarkChanged() => Version++;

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
