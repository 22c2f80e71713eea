using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>Hash-based noise and a small seeded random source, so every picture comes out the same each run.</summary>
static class Noise
{
    [MethodImpl(Jit.Hot)]
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    [MethodImpl(Jit.Hot)]

    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in 0..1 with a lattice step of 1, wrapping every `periodX` / `periodY` cells (0 = no wrap).</summary>
    [MethodImpl(Jit.Hot)]
    public static float Value(float x, float y, int seed, int periodX = 0, int periodY = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x0 = ix, x1 = ix + 1;
        int y0 = iy, y1 = iy + 1;
        if (periodX > 0) { x0 = Wrap(x0, periodX); x1 = Wrap(x1, periodX); }
        if (periodY > 0) { y0 = Wrap(y0, periodY); y1 = Wrap(y1, periodY); }
        float a = Hash01(x0, y0, seed), b = Hash01(x1, y0, seed);
        float c = Hash01(x0, y1, seed), d = Hash01(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of value noise (four by default), 0..1, wrapping like <see cref="Value"/>.</summary>
    [MethodImpl(Jit.Hot)]
    public static float Fbm(float x, float y, int seed, int periodX = 0, int periodY = 0, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 131, periodX, periodY) * amp;
            norm += amp;
            x *= 2; y *= 2; periodX *= 2; periodY *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;

    // Lattice points are almost always within one period of the origin: skip the division then.
    static int Wrap(int a, int m) => (uint)a < (uint)m ? a : a >= m && a < 2 * m ? a - m : Mod(a, m);
}

/// <summary>
/// A slowly varying function sampled every `step` pixels and interpolated in between: the broad
/// noise of a landscape costs a few lookups per pixel instead of several octaves.
/// </summary>
sealed class Field
{
    readonly float[] v;
    readonly int w, h;
    readonly float inv;

    public Field(int width, int height, int step, Func<float, float, float> f)
    {
        w = width / step + 2;
        h = height / step + 2;
        inv = 1f / step;
        v = new float[w * h];
        Parallel.For(0, h, [MethodImpl(Jit.Hot)] (j) =>
        {
            for (int i = 0; i < w; i++) v[j * w + i] = f(i * step, j * step);
        });
    }

    [MethodImpl(Jit.Hot)]

    public float At(float x, float y)
    {
        float gx = Math.Clamp(x * inv, 0, w - 1.001f), gy = Math.Clamp(y * inv, 0, h - 1.001f);
        int ix = (int)gx, iy = (int)gy;
        float fx = gx - ix, fy = gy - iy;
        int k = iy * w + ix;
        float a = v[k], b = v[k + 1], c = v[k + w], d = v[k + w + 1];
        return a + (b - a) * fx + (c - a + (a - b - c + d) * fx) * fy;
    }
}

/// <summary>A deterministic random sequence for placing sprinkles, leaves, stones and the like.</summary>
struct ArtRandom(int seed)
{
    uint state = (uint)seed * 2654435761u + 12345u | 1u;

    public float Next()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
    public int Range(int a, int b) => a + (int)(Next() * (b - a));
}

/// <summary>
/// Pixel loops and the functions they call are compiled fully optimised at once: the whole
/// art set is drawn within a fraction of a second at start-up, before tiered compilation would
/// have caught up with them.
/// </summary>
static class Jit
{
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}
