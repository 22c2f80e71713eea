namespace Gumbrella.Art;

/// <summary>Hash-based noise and a small seeded random source, so every picture comes out the same each run.</summary>
static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in 0..1 with a lattice step of 1, wrapping every `period` cells in x (0 = no wrap).</summary>
    public static float Value(float x, float y, int seed, int periodX = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x0 = ix, x1 = ix + 1;
        if (periodX > 0) { x0 = Mod(x0, periodX); x1 = Mod(x1, periodX); }
        float a = Hash01(x0, iy, seed), b = Hash01(x1, iy, seed);
        float c = Hash01(x0, iy + 1, seed), d = Hash01(x1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Four octaves of value noise, 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int periodX = 0, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 131, periodX) * amp;
            norm += amp;
            x *= 2; y *= 2; periodX *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;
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
