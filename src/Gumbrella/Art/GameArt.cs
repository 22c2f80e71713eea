using System.Collections.Concurrent;

namespace Gumbrella.Art;

/// <summary>
/// Every picture of the game by name, drawn by code the first time it is asked for. World
/// sprites use 64 pixels per unit: a piece texture is 128 px (shown at scale 0.6, one cell of
/// 1.2 units), a cell or obstacle texture 77 px. UI sprites use one pixel per canvas unit.
/// </summary>
public static class GameArt
{
    public const float WorldPixelsPerUnit = 64f;
    public const float UiPixelsPerUnit = 1f;

    static readonly List<ArtEntry> catalog = ArtCatalog.Build();
    static readonly Dictionary<string, ArtEntry> byName = catalog.ToDictionary(e => e.Name, StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> cache = new(StringComparer.Ordinal);
    static readonly Func<string, Lazy<Sprite>> makeLazy = name => new Lazy<Sprite>(() => Create(name), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The process-wide switch of a process that never shows a picture (the lab's headless games):
    /// set before the first picture is asked for, pictures keep their size and are drawn only when
    /// something reads their pixels.
    /// </summary>
    public const string DrawOnDemandSwitch = "Gumbrella.Art.DrawOnDemand";

    /// <summary>Every name the game may ask for, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = catalog.ConvertAll(e => e.Name);

    /// <summary>The sprite of that name; an unknown name gets a round placeholder so a typo shows on screen.</summary>
    public static Sprite Get(string name)
    {
        if (cache.TryGetValue(name, out var lazy)) return lazy.Value;
        return cache.GetOrAdd(name, makeLazy).Value;
    }

    /// <summary>Draws every picture now, spread over the processor's cores (biggest first so none trails).</summary>
    public static void Preload()
    {
        var order = catalog.ToArray();
        Array.Sort(order, (a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        Parallel.ForEach(order, e => Get(e.Name));
        Raster.DropBuffers();
    }

    /// <summary>The textures of every catalogued picture (drawn now if they were not yet), in catalogue order.</summary>
    public static IReadOnlyList<Texture> Textures() => catalog.ConvertAll(e => Get(e.Name).texture);

    /// <summary>Draws the picture afresh, without the cache (what start-up pays for each one; the benchmarks).</summary>
    public static Sprite Draw(string name) => Create(name);

    static Sprite Create(string name)
    {
        if (!byName.TryGetValue(name, out var e)) return Placeholder(name);
        // The window lets the pixels go once they are on the GPU; they are drawn again only if asked for.
        // A process that shows nothing (the lab) draws a picture only if something reads its pixels.
        var texture = AppContext.TryGetSwitch(DrawOnDemandSwitch, out bool onDemand) && onDemand
            ? Texture.OnDemand(e.Width, e.Height, () => Pixels(e))
            : new Texture(e.Width, e.Height, Pixels(e), () => Pixels(e));
        texture.Name = name;
        return new Sprite(texture, new RectInt(0, 0, e.Width, e.Height), new Vector2(0.5f, 0.5f), e.PixelsPerUnit, e.Border) { name = name };
    }

    static byte[] Pixels(ArtEntry e) => Paint(e);

    static byte[] Paint(ArtEntry e)
    {
        var raster = new Raster(e.Width, e.Height);
        e.Draw(raster);
        var pixels = raster.ToPixels();
        raster.Release();
        return pixels;
    }

    /// <summary>A round placeholder whose hue comes from the name.</summary>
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

/// <summary>One named picture: its size, how it maps to world or canvas units, and how to draw it.</summary>
sealed record ArtEntry(string Name, int Width, int Height, float PixelsPerUnit, Vector4 Border, Action<Raster> Draw);
