/*
 * Paints the flashes, beams, sparks and flying items shown over the board. Most painters stack
 * radial gradients and soft shapes from Candy or Shape, while Ray and StripeBeam compute each
 * pixel's colour and opacity directly. Square pictures use Cx for both coordinates, so they rely
 * on a raster as wide as it is high. Burst takes its colour and shard outline from PieceArt, which
 * ties it to the piece numbering used in ArtCatalog.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>
/// Effects: mostly white or pale so particles and tints can colour them, drawn with soft edges
/// that fade out well before the texture's border.
/// </summary>
static class EffectArt
{
    public static void ParticleRound(Raster r)
    {
        float c = r.Cx;
        // The gradient reaches zero alpha at the circle's own radius, so the circle's edge never
        // shows.
        r.Fill(Shape.Circle(c, c, c - 1), Paint.Radial(c, c, c - 1, new Gradient(
            (0f, Color.white), (0.35f, Rgba.White(0.9f)), (0.7f, Rgba.White(0.35f)), (1f, Rgba.White(0)))));
    }

    public static void ParticleStar(Raster r)
    {
        float c = r.Cx;
        var star = Shape.Star(c, c + 1, 5, c - 4, (c - 4) * 0.45f, 1.5f);
        r.Glow(star, 3, Rgba.White(0.6f));
        r.Fill(star, Paint.Radial(c, c, c, Color.white, Rgba.White(0.85f)));
    }

    public static void Sparkle(Raster r)
    {
        float c = r.Cx;
        r.Fill(Shape.Circle(c, c, c - 2), Paint.Radial(c, c, c - 2, Rgba.White(0.55f), Rgba.White(0.12f), Rgba.White(0)));
        r.Fill(Candy.Twinkle(c, c, c - 4), Color.white, soft: 1.5f);
        // A half-size copy turned by 45 degrees adds four short rays between the four long ones.
        r.Fill(Candy.Twinkle(c, c, (c - 4) * 0.5f).Rotate(45, c, c), Rgba.White(0.8f), soft: 1.2f);
        r.Fill(Shape.Circle(c, c, 5), Color.white, soft: 2);
    }

    /// <summary>A long soft beam, brightest along its axis and fading at both ends.</summary>
    public static void Ray(Raster r)
    {
        float w = r.Width, h = r.Height;
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            // u runs from 0 to 1 along the beam; v is 0 on the axis and 1 at the upper and lower
            // edges.
            float u = x / w, v = MathF.Abs(y - h / 2) / (h / 2);
            // The second ramp has its edges reversed, so it falls from 1 at u = 0.8 to 0 at the
            // right end. The beam fades in over 12 percent of its length and out over 20 percent.
            float along = Raster.SmoothStep(0, 0.12f, u) * Raster.SmoothStep(1, 0.8f, u);
            // The exponential alone would leave a trace of light at the border; the factor (1 - v)
            // brings it to exactly zero there.
            float across = MathF.Exp(-v * v * 5) * (1 - v);
            float core = MathF.Exp(-v * v * 40);
            // On the axis the two parts add up to 1.3, so the clamp is what keeps alpha in range
            // and gives the beam a solid centre.
            float a = Math.Clamp((across * 0.7f + core * 0.6f) * along, 0, 1);
            return new Vector4(1, 1, 1, a);
        });
    }

    /// <summary>The blast along a row (turned for a column): a white-hot core in a golden glow, with sparks.</summary>
    public static void StripeBeam(Raster r)
    {
        float w = r.Width, h = r.Height;
        var gold = Rgba.Of(Color.Hex("#FFC83A"));
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            float u = x / w, v = MathF.Abs(y - h / 2) / (h / 2);
            float along = Raster.SmoothStep(0, 0.08f, u) * Raster.SmoothStep(1, 0.92f, u);
            float glow = MathF.Exp(-v * v * 4) * (1 - v) * along;
            float core = MathF.Exp(-v * v * 60) * along;
            // The core decides how far gold turns to white: fully on the axis, but only about 9
            // percent at v = 0.2. The alpha from this blend is replaced on the next line.
            var c = Vector4.Lerp(gold, Vector4.One, core);
            c.W = Math.Clamp(glow * 0.85f + core, 0, 1);
            return c;
        });
        var rnd = new ArtRandom(12);
        for (int i = 0; i < 10; i++)
        {
            // Sparks keep 30 px from both ends and within 30 percent of the height from the axis,
            // where the beam is still bright.
            float x = rnd.Range(30, w - 30), y = h / 2 + rnd.Range(-h * 0.3f, h * 0.3f);
            r.Fill(Candy.Twinkle(x, y, rnd.Range(4, 9)), Color.white, 0.9f, soft: 1);
        }
    }

    public static void ExplosionRing(Raster r)
    {
        float c = r.Cx;
        var ring = Shape.Circle(c, c, c - 16).Ring(4);
        r.Glow(ring, 10, Rgba.White(0.7f));
        r.Fill(ring, Color.white, soft: 1.5f);
        // Runs from clear in the middle to faint white at the ring, so the inside looks like a
        // hollow bubble.
        r.Fill(Shape.Circle(c, c, c - 16), Paint.Radial(c, c, c - 16, Rgba.White(0), Rgba.White(0.05f), Rgba.White(0.35f)));
    }

    /// <summary>The bonus flower that flies from the move counter onto the board.</summary>
    public static void Flower(Raster r)
    {
        float c = r.Cx;
        var petals = Shape.Circle(c, c - 30, 20);
        // Starts at 1 because the first petal already exists; the other four are turned in steps
        // of 72 degrees.
        for (int i = 1; i < 5; i++) petals |= Shape.Circle(c, c - 30, 20).Rotate(i * 72, c, c);
        petals = petals.SmoothOr(Shape.Circle(c, c, 28), 8).Bake(16);
        r.Glow(petals, 10, Rgba.White(0.5f));
        // Gloss is left out here because the veins follow on top; the yellow heart then covers
        // their inner ends and gets a gloss of its own.
        Candy.Glossy(r, petals, Color.Hex("#FF6FB8"), 3, 4, 12, gloss: false);
        for (int i = 0; i < 5; i++)
        {
            var vein = Shape.Capsule(c, c - 18, c, c - 40, 1.8f).Rotate(i * 72, c, c);
            r.Fill(vein, Rgba.Lighten(Color.Hex("#FF6FB8"), 0.5f), 0.6f, soft: 1.5f);
        }
        var heart = Shape.Circle(c, c, 18);
        Candy.Glossy(r, heart, Color.Hex("#FFD23A"), 2.5f, 2, 8, scale: 0.6f);
        var rnd = new ArtRandom(5);
        for (int i = 0; i < 7; i++)
        {
            // Steps of 2.4 radians, about 137.5 degrees, spread the dots around without lining
            // them up. At 5 to 13 px from the centre they stay within the heart's radius of 18.
            float a = i * 2.4f, d = 5 + rnd.Range(0, 8);
            r.Fill(Shape.Circle(c + MathF.Cos(a) * d, c + MathF.Sin(a) * d, 1.8f), Color.Hex("#C87A10"), 0.7f);
        }
    }

    /// <summary>A glowing orb: the power flyer.</summary>
    public static void PowerItem(Raster r)
    {
        float c = r.Cx;
        r.Fill(Shape.Circle(c, c, c - 1), Paint.Radial(c, c, c - 1, new Gradient(
            (0f, Color.white), (0.25f, Color.Hex("#D8FFFF")), (0.45f, Rgba.Alpha(Color.Hex("#5CE0FF"), 0.75f)), (1f, Rgba.Alpha(Color.Hex("#2A80FF"), 0)))));
        r.Fill(Candy.Twinkle(c, c, c * 0.8f), Rgba.White(0.9f), soft: 1.2f);
        r.Fill(Shape.Circle(c - 5, c - 5, 3), Color.white, soft: 1.5f);
    }

    /// <summary>Sparks flying out in a ring, each with a trail.</summary>
    public static void Firework(Raster r)
    {
        float c = r.Cx;
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            // Long and short trails alternate, which closes evenly around the ring only while n is
            // even.
            float r0 = 16, r1 = i % 2 == 0 ? 52 : 44;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            var trail = Shape.Capsule(c + ca * r0, c + sa * r0, c + ca * r1, c + sa * r1, 2.2f);
            // The gradient uses the same end points as the capsule, so each trail is clear near
            // the centre and brightest at its spark.
            r.Fill(trail, Paint.Linear(c + ca * r0, c + sa * r0, c + ca * r1, c + sa * r1, Rgba.White(0), Rgba.White(0.95f)), soft: 1.2f);
            r.Fill(Shape.Circle(c + ca * (r1 + 3), c + sa * (r1 + 3), 4), Color.white, soft: 1.5f);
        }
        r.Fill(Shape.Circle(c, c, 18), Paint.Radial(c, c, 18, Color.white, Rgba.White(0)));
    }

    /// <summary>The burst a destroyed piece leaves: a flash and shards in the piece's colour.</summary>
    public static void Burst(Raster r, int color)
    {
        float c = r.Cx;
        // color must be a valid index into PieceArt.Colors. It also shifts the random seed below,
        // so the colours do not share one shard pattern.
        var col = PieceArt.Colors[color];
        r.Fill(Shape.Circle(c, c, 50), Paint.Radial(c, c, 50, new Gradient(
            (0f, Color.white), (0.3f, Rgba.Alpha(Rgba.Lighten(col, 0.5f), 0.8f)), (0.7f, Rgba.Alpha(col, 0.25f)), (1f, Rgba.Alpha(col, 0)))));
        var rnd = new ArtRandom(90 + color);
        const int n = 9;
        for (int i = 0; i < n; i++)
        {
            // Each shard may stray a quarter of its 40 degree slot either way, so neighbours stay
            // at least 20 degrees apart.
            float a = (i + rnd.Range(-0.25f, 0.25f)) * MathF.PI * 2 / n, d = rnd.Range(32, 46);
            float x = c + MathF.Cos(a) * d, y = c + MathF.Sin(a) * d, s = rnd.Range(0.11f, 0.16f);
            // The shards are tiny turned copies of the piece's own body, so a change to
            // PieceArt.Body alters the burst as well.
            var shard = PieceArt.Body(color, x, y, s).Rotate(rnd.Range(-40, 40), x, y);
            r.Fill(shard.Grow(1.5f), Rgba.Darken(col, 0.5f));
            r.Fill(shard, Paint.Linear(x - 6, y - 6, x + 6, y + 6, Rgba.Lighten(col, 0.45f), col));
            r.Fill(Shape.Circle(x - 2, y - 2, 1.8f), Rgba.White(0.85f), soft: 1);
        }
        for (int i = 0; i < 6; i++)
        {
            // The half step places the twinkles at 30, 90, 150 degrees and so on, 24 px out and so
            // inside the ring of shards.
            float a = (i + 0.5f) * MathF.PI * 2 / 6;
            r.Fill(Candy.Twinkle(c + MathF.Cos(a) * 24, c + MathF.Sin(a) * 24, 6), Color.white, 0.9f, soft: 1);
        }
    }

    public static void PopupGlow(Raster r)
    {
        float c = r.Cx;
        // Ellipse and gradient share the same two radii, so the glow reaches zero alpha right at
        // the edge in every direction.
        r.Fill(Shape.Ellipse(c, c, c - 2, (c - 2) * 0.75f), Paint.Radial(c, c, c - 2, (c - 2) * 0.75f, new Gradient(
            (0f, Rgba.White(0.85f)), (0.45f, Rgba.White(0.45f)), (1f, Rgba.White(0)))));
    }
}
