/*
 * Paints the three numbered level backdrops, which ArtCatalog registers as background_level_1 to
 * background_level_3. Level picks a scene; each scene first lays down its gradient through Sky and
 * then draws its details over it, so that call has to stay first. Details are scattered by an
 * ArtRandom with a constant seed, and adding or reordering Range calls changes the values that
 * later details receive.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>
/// The level backdrops beside the first one (360 × 640, stretched over the view): a sunset
/// with drifting lanterns, a sea-green deep with bubbles, and a starry night. Each is quiet
/// enough for the board to read in front of it.
/// </summary>
static class BackdropArt
{
    /// <summary>Backdrops the levels take turns with, the first included.</summary>
    public const int Count = 4;

    /// <summary>
    /// Expects 1 to Count - 1. Other values fall through to Night, so raising Count without adding
    /// a case would repeat the night sky.
    /// </summary>
    public static void Level(Raster r, int kind)
    {
        switch (kind)
        {
            case 1: Sunset(r); break;
            case 2: Deep(r); break;
            default: Night(r); break;
        }
    }

    static void Sunset(Raster r)
    {
        Sky(r, new Gradient((0f, Color.Hex("#5B4BB8")), (0.45f, Color.Hex("#D86A9E")), (1f, Color.Hex("#FFB36B"))), 5);
        var rnd = new ArtRandom(17);
        for (int i = 0; i < 14; i++)
        {
            float x = rnd.Range(10, r.Width - 10), y = rnd.Range(40, r.Height - 40), s = rnd.Range(6, 16);
            // The halo fades to the same colour at zero alpha exactly at the circle's radius, so
            // it has no visible edge; a lantern of size 10 gets a halo of 24 px.
            r.Fill(Shape.Circle(x, y, s * 2.4f), Paint.Radial(x, y, s * 2.4f, Rgba.Alpha(Color.Hex("#FFD27A"), 0.35f), Rgba.Alpha(Color.Hex("#FFD27A"), 0)), soft: 2);
            r.Fill(Shape.Box(x, y, s * 0.7f, s, s * 0.4f), Paint.Vertical(y - s, y + s, Rgba.Alpha(Color.Hex("#FFE7A8"), 0.55f), Rgba.Alpha(Color.Hex("#FF9A4C"), 0.5f)), soft: 1);
        }
    }

    static void Deep(Raster r)
    {
        Sky(r, new Gradient((0f, Color.Hex("#3BC3C8")), (0.5f, Color.Hex("#2A8FB5")), (1f, Color.Hex("#1D4F8C"))), 9);
        for (int i = 0; i < 4; i++)
        {
            // The rays start above the picture and end below it, so their ends stay out of sight.
            // They stand 90 px apart at the top but 70 px at the bottom, which makes them lean
            // together.
            var ray = Shape.Polygon(new(40 + i * 90, -10), new(90 + i * 90, -10), new(60 + i * 70, 660), new(10 + i * 70, 660));
            r.Fill(ray, Paint.Vertical(0, 640, Rgba.White(0.1f), Rgba.White(0)), soft: 10);
        }
        var rnd = new ArtRandom(23);
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Range(0, r.Width), y = rnd.Range(0, r.Height), s = rnd.Range(3, 13);
            r.Fill(Shape.Circle(x, y, s).Ring(1.2f), Rgba.White(0.35f), soft: 0.8f);
            r.Fill(Shape.Circle(x - s * 0.35f, y - s * 0.35f, s * 0.25f), Rgba.White(0.4f), soft: 0.8f);
        }
    }

    static void Night(Raster r)
    {
        Sky(r, new Gradient((0f, Color.Hex("#1B1548")), (0.6f, Color.Hex("#3A2A7E")), (1f, Color.Hex("#6A4AA8"))), 13);
        var rnd = new ArtRandom(29);
        for (int i = 0; i < 60; i++)
        {
            // Stars stay in the upper 85 percent, above y = 544 on a 640 px picture.
            float x = rnd.Range(0, r.Width), y = rnd.Range(0, r.Height * 0.85f), s = rnd.Range(0.8f, 2.6f);
            r.Fill(Shape.Circle(x, y, s * 2.5f), Paint.Radial(x, y, s * 2.5f, Rgba.White(0.5f), Rgba.White(0)), soft: 1);
            r.Fill(Shape.Circle(x, y, s * 0.6f), Rgba.White(0.9f), soft: 0.6f);
        }
        float mx = 270, my = 110;
        r.Glow(Shape.Circle(mx, my, 34), 30, Color.Hex("#FFF2C0"), 0.45f);
        // Cutting a circle of radius 30, moved right and up, out of one of radius 34 leaves a
        // crescent that is thickest at the lower left.
        r.Fill(Shape.Circle(mx, my, 34) - Shape.Circle(mx + 14, my - 8, 30), Paint.Vertical(my - 34, my + 34, Color.Hex("#FFF8DC"), Color.Hex("#FFE08A")), soft: 1);
    }

    // A gradient from top to bottom with soft cloud noise.
    static void Sky(Raster r, Gradient g, int seed)
    {
        float h = r.Height;
        var clouds = new Field(r.Width, r.Height, 4, (x, y) => Noise.Fbm(x / 90f, y / 90f, seed));
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            var c = g.Sample(y / h);
            float n = clouds.At(x, y) - 0.5f;
            // Noise above 0.5 brightens and noise below it darkens: a reading of 0.7 adds 0.012 to
            // red and blue and 0.010 to green. Alpha is left alone.
            c.X += n * 0.06f; c.Y += n * 0.05f; c.Z += n * 0.06f;
            return c;
        });
    }
}
