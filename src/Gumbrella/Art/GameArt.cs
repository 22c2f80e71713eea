namespace Gumbrella.Art;

/// <summary>
/// Every picture of the game by name, drawn by code the first time it is asked for. World
/// sprites use 64 pixels per unit: a piece texture is 128 px (shown at scale 0.6, one cell of
/// 1.2 units), a cell or obstacle texture 77 px.
/// </summary>
public static class GameArt
{
    public const float WorldPixelsPerUnit = 64f;
    static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    public static Sprite Get(string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            s = Placeholder(name);
            cache[name] = s;
            return s;
        }
    }

    /// <summary>A round placeholder whose hue comes from the name, until the real picture exists.</summary>
    static Sprite Placeholder(string name)
    {
        const int size = 64;
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        byte r = (byte)(80 + (h & 0x7F)), g = (byte)(80 + ((h >> 8) & 0x7F)), b = (byte)(80 + ((h >> 16) & 0x7F));
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                float a = Math.Clamp(size / 2f - 1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * size + x) * 4;
                px[i] = (byte)(r * a); px[i + 1] = (byte)(g * a); px[i + 2] = (byte)(b * a); px[i + 3] = (byte)(255 * a);
            }
        return new Sprite(new Texture(size, size, px) { Name = name }, size / 1.2f) { name = name };
    }
}
