/*
 * Paints map pictures into a Raster that the caller supplies, either as small sprites or as a full
 * landscape tile. Sprite methods stack shapes from back to front, so call order decides what
 * covers what. Landscape first shades the ground pixel by pixel, starting from Meadow and blending
 * in the tile's own surface, then hands over to a Decorate method that places props with Scatter
 * or at fixed spots. The same Tree and House drawing code serves sprites, and Tree serves tiles
 * too. State shared between calls is limited to two lazily built noise tables, and random
 * placement is seeded by constants or positions, so a repeated call gives the same layout.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>
/// The level map: its buttons, marker and stars, the decorations, and four landscape tiles
/// (meadows, candy hills, forest, lake). Every tile fades into the same meadow along its top and
/// bottom edges, and its noise wraps every 640 px both ways, so the tiles stack seamlessly in any
/// order (and repeat sideways on wide screens).
/// </summary>
static class MapArt
{
    /// <summary>
    /// Side of a landscape tile in pixels. The wrapping noise calls below depend on it: divisor
    /// times period must equal 640 (80 x 8, 5 x 128, 64 x 10, 160 x 4, 40 x 16). Changing this
    /// number alone would leave visible breaks where tiles meet.
    /// </summary>
    const int Tile = 640;
    // Edge band where a tile turns into the shared meadow; scenery stays clear of it.
    const float Seam = 96;

    static readonly Color Pink = Color.Hex("#FF5FA0");

    // Broad noise shared by all tiles (sampled coarsely), and the fine grain of grass (every pixel, once).
    static readonly Lazy<Field> meadowPatches = new(() => new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 80f, y / 80f, 11, 8, 8, 3)));
    /// <summary>
    /// Built on first use and then shared by Meadow and ForestFloor. One float per pixel is stored
    /// row by row at y * Tile + x; the parallel loop needs no lock because each y writes only its
    /// own row. Sampling at +0.5 takes the pixel's centre.
    /// </summary>
    static readonly Lazy<float[]> grain = new(() =>
    {
        var g = new float[Tile * Tile];
        Parallel.For(0, Tile, [MethodImpl(Jit.Hot)] (y) =>
        {
            for (int x = 0; x < Tile; x++) g[y * Tile + x] = Noise.Value((x + 0.5f) / 5f, (y + 0.5f) / 5f, 12, 128, 128);
        });
        return g;
    });

    // ---- buttons, marker, stars ----

    /// <summary>A level button: 0 played or open, 1 the current level (glowing), 2 locked.</summary>
    public static void LevelButton(Raster r, int kind)
    {
        float cx = r.Cx, cy = r.Cy - 3, rad = 30;
        var body = Shape.Circle(cx, cy, rad);
        // Kinds other than 1 and 2 fall through to pink, so a played level and an open one look
        // alike here.
        var c = kind switch { 1 => Color.Hex("#FFB21E"), 2 => Color.Hex("#9AA0B4"), _ => Pink };
        if (kind == 1)
        {
            r.Glow(Shape.Circle(cx, cy + 2, rad + 4), 12, Color.Hex("#FFF4A0"), 0.9f);
            // Twelve rays 30 degrees apart close the circle. Each is built pointing straight up,
            // from 32 to 43 px off the centre, then rotated about it. They are painted before the
            // body, whose dark rim reaches 35.5 px and so hides their flat bases.
            for (int i = 0; i < 12; i++)
            {
                var ray = Shape.Polygon(new(cx - 3, cy - rad - 2), new(cx + 3, cy - rad - 2), new(cx, cy - rad - 13)).Rotate(i * 30, cx, cy);
                r.Fill(ray, Rgba.White(0.85f), soft: 1);
            }
        }
        r.Shadow(body.Grow(4), 0, 4, 4, 0.35f);
        // Largest disc first: radius 35.5 dark, then 33.5 pale, then the 30 px body. Each layer
        // covers the middle of the one before, which leaves a 2 px dark outline around a 3.5 px
        // pale ring.
        r.Fill(body.Grow(5.5f), Rgba.Darken(c, 0.62f));
        r.Fill(body.Grow(3.5f), Paint.Vertical(cy - rad, cy + rad, Color.white, Color.Hex("#E4E4F0")));
        Candy.Body(r, body, c, 10, 0.7f);
        r.Fill(body.Shrink(6).Ring(1), Rgba.White(0.35f));
        Candy.Gloss(r, body, 0.7f, 0.8f);
        if (kind == 2)
        {
            // The shackle goes down before the lock body, so the body's outline covers the place
            // where they join.
            var shackle = Shape.Arc(cx, cy - 4, 9, 180, 360, 3);
            r.Fill(shackle.Grow(2), Color.Hex("#2E2352"));
            r.Fill(shackle, Color.Hex("#E8ECF4"));
            var lockBody = Shape.Box(cx, cy + 8, 13, 10, 3);
            r.Fill(lockBody.Grow(2), Color.Hex("#2E2352"));
            r.Fill(lockBody, Paint.Vertical(cy - 2, cy + 18, Color.Hex("#FFE07A"), Color.Hex("#E8A01E")));
            r.Fill(Shape.Circle(cx, cy + 7, 2.6f) | Shape.Box(cx, cy + 11, 1.3f, 3.5f), Color.Hex("#5A3A08"));
        }
    }

    /// <summary>The player's pin, pointing down at the current level.</summary>
    public static void Marker(Raster r)
    {
        // Coordinates here are fixed pixels rather than taken from the raster's size. The head
        // spans x 8 to 64 and the tip ends near y 92, so the raster must be large enough to hold
        // that, with a little more for outline and shadow.
        float cx = 36;
        var head = Shape.Circle(cx, 34, 28);
        var pin = (head | Shape.Polygon(new(cx - 20, 50), new(cx + 20, 50), new(cx, 90)).Grow(2)).SmoothOr(head, 8).Bake(12);
        r.Fill(Shape.Ellipse(cx, 90, 14, 4), Rgba.Black(0.3f), soft: 2);
        Candy.Glossy(r, pin, Color.Hex("#7A5CF0"), 3.5f, 3, 10);
        var face = Shape.Circle(cx, 34, 17);
        r.Fill(face.Grow(2.5f), Rgba.Darken(Color.Hex("#7A5CF0"), 0.5f));
        r.Fill(face, Paint.Vertical(17, 51, Color.white, Color.Hex("#E6E0FA")));
        var heart = Shape.Heart(cx, 35, 22);
        r.Fill(heart, Paint.Vertical(25, 46, Color.Hex("#FF6A80"), Color.Hex("#E0203C")));
        r.Fill(Shape.Circle(cx - 4, 30, 2), Rgba.White(0.8f), soft: 1);
    }

    public static void Star(Raster r, bool filled)
    {
        // Half the width serves as the centre on both axes and also sets the star's radius (c -
        // 2), so the star scales with the raster and expects it to be square.
        float c = r.Cx;
        var star = Shape.Star(c, c + 1, 5, c - 2, (c - 2) * 0.47f, 2.5f);
        if (filled)
        {
            Candy.Glossy(r, star, Color.Hex("#FFC21E"), 2, 2, 4, scale: 0.3f);
            return;
        }
        // The empty star is built from translucent layers, so what lies behind the sprite shows
        // through; the filled one has already returned above.
        r.Fill(star.Grow(1.5f), Rgba.Alpha(Color.Hex("#1A1030"), 0.7f));
        r.Fill(star, Rgba.Alpha(Color.Hex("#6A5E8A"), 0.85f));
        r.InnerShade(star, Rgba.Black(1), 0, 2, 2, 0.5f);
    }

    public static void PathDot(Raster r)
    {
        float c = r.Cx;
        var dot = Shape.Circle(c, c - 1, 8);
        r.Shadow(dot, 0, 2, 2, 0.35f);
        r.Fill(dot.Grow(2), Color.Hex("#A86A32"));
        r.Fill(dot, Paint.Vertical(c - 9, c + 7, Color.white, Color.Hex("#FFE8B8")));
        r.Fill(Shape.Circle(c - 2.5f, c - 4, 2.2f), Rgba.White(0.9f), soft: 1);
    }

    // ---- decorations ----

    public static void TreeSprite(Raster r) => Tree(r, r.Cx, r.Height - 10, 1.55f, 0);
    /// <summary>
    /// (x, y) is the point where the house meets the ground. Its shadow ellipse reaches 8 px below
    /// that at scale 1, which is why the base is lifted 8 px off the bottom edge.
    /// </summary>
    public static void HouseSprite(Raster r) => House(r, r.Cx, r.Height - 8, 1);
    public static void CloudSprite(Raster r) => Cloud(r, r.Cx, r.Cy + 4, 1);

    /// <summary>A round tree standing on (x, y); `variant` shifts its green.</summary>
    static void Tree(Raster r, float x, float y, float s, int variant)
    {
        r.Fill(Shape.Ellipse(x, y, 26 * s, 7 * s), Rgba.Black(0.25f), soft: 3 * s);
        var trunk = Shape.Box(x, y - 14 * s, 6 * s, 15 * s, 3 * s);
        r.Fill(trunk.Grow(2 * s), Color.Hex("#3A2210"));
        r.Fill(trunk, Paint.Linear(x - 6 * s, 0, x + 6 * s, 0, Color.Hex("#B07840"), Color.Hex("#6A4220")));
        var crown = (Shape.Circle(x, y - 48 * s, 24 * s) | Shape.Circle(x - 17 * s, y - 34 * s, 17 * s) | Shape.Circle(x + 17 * s, y - 34 * s, 17 * s)
            | Shape.Circle(x, y - 30 * s, 18 * s)).Bake(8 * s + 8);
        var green = variant switch { 1 => Color.Hex("#4CB83A"), 2 => Color.Hex("#2E9A4A"), _ => Color.Hex("#5CC83C") };
        // The highlight is switched off here and added by the separate Gloss call, which takes its
        // own size and strength. Other props below do the same, some of them to paint details in
        // between.
        Candy.Glossy(r, crown, green, 2.5f * s, 0, 10 * s, gloss: false, scale: 0.5f * s);
        Candy.Gloss(r, crown, 0.5f * s, 0.55f);
        // Seeding from the position gives a tree the same fruit on each run, whatever was drawn
        // before it: at (70, 250) the seed is 740. Moving a tree therefore also rearranges its
        // fruit.
        var rnd = new ArtRandom((int)(x * 7 + y));
        for (int i = 0; i < 3; i++)
        {
            // Whole-number arguments pick the int overload of Range, so the offsets are -20 to 19
            // across and 26 to 55 up, scaled by s only afterwards. A fruit that lands beyond the
            // crown is cut off by the clip.
            float fx = x + rnd.Range(-20, 20) * s, fy = y - rnd.Range(26, 56) * s;
            r.Fill(Shape.Circle(fx, fy, 3 * s), Color.Hex(i == 0 ? "#FF5F7A" : "#FFE45C"), clip: crown.Shrink(2));
        }
    }

    static void Pine(Raster r, float x, float y, float s)
    {
        r.Fill(Shape.Ellipse(x, y, 18 * s, 5 * s), Rgba.Black(0.25f), soft: 3 * s);
        r.Fill(Shape.Box(x, y - 8 * s, 4 * s, 9 * s, 2 * s), Color.Hex("#6A4220"));
        // Three triangles, each narrower and higher than the last. Bases at 14, 30 and 46 lie
        // below the previous tips at 44 and 58, so the tiers overlap and merge into one silhouette
        // with a single outline.
        Shape tiers = Shape.Polygon(new(x - 22 * s, y - 14 * s), new(x + 22 * s, y - 14 * s), new(x, y - 44 * s)).Grow(2 * s);
        tiers |= Shape.Polygon(new(x - 18 * s, y - 30 * s), new(x + 18 * s, y - 30 * s), new(x, y - 58 * s)).Grow(2 * s);
        tiers |= Shape.Polygon(new(x - 13 * s, y - 46 * s), new(x + 13 * s, y - 46 * s), new(x, y - 70 * s)).Grow(2 * s);
        tiers = tiers.Bake(6 * s + 6);
        r.Fill(tiers.Grow(2 * s), Color.Hex("#123A1C"));
        r.Fill(tiers, Paint.Linear(x - 20 * s, 0, x + 20 * s, 0, Color.Hex("#3EA04A"), Color.Hex("#1E6A34")));
        r.InnerShade(tiers, Color.Hex("#8CE07A"), 2 * s, 3 * s, 3 * s, 0.5f);
    }

    static void Bush(Raster r, float x, float y, float s, Color c)
    {
        r.Fill(Shape.Ellipse(x, y, 22 * s, 5 * s), Rgba.Black(0.22f), soft: 3 * s);
        var bush = (Shape.Circle(x - 11 * s, y - 9 * s, 10 * s) | Shape.Circle(x + 10 * s, y - 9 * s, 11 * s) | Shape.Circle(x, y - 16 * s, 12 * s)
            | Shape.Box(x, y - 5 * s, 20 * s, 5 * s, 4 * s)).Bake(6);
        Candy.Glossy(r, bush, c, 2 * s, 0, 6 * s, gloss: false, scale: 0.4f * s);
        Candy.Gloss(r, bush, 0.4f * s, 0.45f);
    }

    /// <summary>
    /// Unlike the trees and bushes, (x, y) is the centre of the blossom, not the foot: the stem
    /// hangs 7 * s below it. Petals sit 72 degrees apart starting at the top, and the yellow centre
    /// is painted last to cover where they meet.
    /// </summary>
    static void Flower(Raster r, float x, float y, float s, Color c)
    {
        r.Fill(Shape.Capsule(x, y, x, y + 7 * s, 1 * s), Color.Hex("#3A8A2A"));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72 * MathF.PI / 180;
            r.Fill(Shape.Circle(x + MathF.Sin(a) * 3.4f * s, y - MathF.Cos(a) * 3.4f * s, 2.6f * s), c);
        }
        r.Fill(Shape.Circle(x, y, 2 * s), Color.Hex("#FFD23A"));
    }

    static void Rock(Raster r, float x, float y, float s)
    {
        r.Fill(Shape.Ellipse(x, y + 2 * s, 14 * s, 4 * s), Rgba.Black(0.25f), soft: 2 * s);
        var rock = Shape.Ellipse(x, y - 5 * s, 13 * s, 9 * s) | Shape.Ellipse(x + 8 * s, y - 2 * s, 8 * s, 6 * s);
        Candy.Glossy(r, rock.Bake(6), Color.Hex("#A8AEC0"), 1.8f * s, 0, 5 * s, gloss: false, scale: 0.35f * s);
    }

    static void Lollipop(Raster r, float x, float y, float s, Color c)
    {
        r.Fill(Shape.Ellipse(x, y, 12 * s, 3.5f * s), Rgba.Black(0.25f), soft: 2 * s);
        var stick = Shape.Capsule(x, y, x, y - 34 * s, 2.5f * s);
        r.Fill(stick.Grow(1.5f * s), Color.Hex("#8A6A5A"));
        r.Fill(stick, Color.white);
        var disc = Shape.Circle(x, y - 46 * s, 16 * s);
        Candy.Glossy(r, disc, c, 2.5f * s, 0, 6 * s, gloss: false, scale: 0.5f * s);
        // Three arcs with radii 4, 8.5 and 13 (times s), each starting 120 degrees after the
        // previous one and sweeping 220, suggest a spiral without a real spiral shape.
        for (int k = 0; k < 3; k++)
            r.Fill(Shape.Arc(x, y - 46 * s, (4 + k * 4.5f) * s, k * 120, k * 120 + 220, 1.6f * s), Rgba.White(0.8f), clip: disc);
        // Drawn after the arcs so that the highlight lies over the white swirl.
        Candy.Gloss(r, disc, 0.5f * s, 0.6f);
    }

    static void Gumdrop(Raster r, float x, float y, float s, Color c)
    {
        r.Fill(Shape.Ellipse(x, y, 12 * s, 3.5f * s), Rgba.Black(0.25f), soft: 2 * s);
        // The ellipse would reach 12 * s below the ground line; the box ends exactly at y, so the
        // intersection keeps a dome 16 * s tall with a flat foot.
        var drop = Shape.Ellipse(x, y - 2 * s, 11 * s, 14 * s) & Shape.Box(x, y - 9 * s, 12 * s, 9 * s);
        Candy.Glossy(r, drop.Bake(6), c, 2 * s, 0, 5 * s, scale: 0.35f * s);
        var rnd = new ArtRandom((int)(x * 3 + y * 5));
        for (int i = 0; i < 5; i++)
            r.Fill(Shape.Circle(x + rnd.Range(-7, 7) * s, y - rnd.Range(3, 14) * s, 0.9f * s), Rgba.White(0.8f), clip: drop);
    }

    static void House(Raster r, float x, float y, float s)
    {
        r.Fill(Shape.Ellipse(x, y, 50 * s, 8 * s), Rgba.Black(0.25f), soft: 4 * s);
        // The chimney is painted first because it extends below the roof slope; the roof then
        // hides its foot.
        var chimney = Shape.Box(x + 26 * s, y - 82 * s, 7 * s, 12 * s, 2 * s);
        r.Fill(chimney.Grow(2.5f * s), Color.Hex("#5A2A18"));
        r.Fill(chimney, Color.Hex("#C85A3A"));
        var walls = Shape.Box(x, y - 28 * s, 36 * s, 28 * s, 4 * s);
        r.Fill(walls.Grow(2.5f * s), Color.Hex("#6A3A1A"));
        r.Fill(walls, Paint.Vertical(y - 56 * s, y, Color.Hex("#FFE9C4"), Color.Hex("#F0C890")));
        var roof = Shape.Polygon(new(x - 46 * s, y - 52 * s), new(x, y - 92 * s), new(x + 46 * s, y - 52 * s)).Grow(4 * s).Bake(8);
        Candy.Glossy(r, roof, Color.Hex("#FF5F8A"), 2.5f * s, 3 * s, 8 * s, gloss: false, scale: 0.6f * s);
        // Icing dripping off the eaves.
        Shape icing = Shape.Box(x, y - 50 * s, 50 * s, 4 * s, 4 * s);
        // Seven drips, 14 * s apart, run from x - 42 * s to x + 42 * s and stay inside the icing
        // bar, which reaches 50 * s each way. Changing the count means changing the start or the
        // spacing too.
        for (int i = 0; i < 7; i++) icing |= Shape.Circle(x - 42 * s + i * 14 * s, y - 46 * s, 5 * s);
        r.Fill(icing.Grow(1.5f * s), Color.Hex("#C8B8D8"));
        r.Fill(icing, Color.white);
        Candy.Gloss(r, roof, 0.6f * s, 0.6f);
        var door = Shape.Box(x - 12 * s, y - 15 * s, 9 * s, 15 * s, 8 * s);
        r.Fill(door.Grow(2 * s), Color.Hex("#3A2210"));
        r.Fill(door, Paint.Vertical(y - 30 * s, y, Color.Hex("#B07040"), Color.Hex("#7A4A22")));
        r.Fill(Shape.Circle(x - 7 * s, y - 14 * s, 1.6f * s), Color.Hex("#FFD23A"));
        var window = Shape.Circle(x + 17 * s, y - 30 * s, 9 * s);
        r.Fill(window.Grow(2.5f * s), Color.Hex("#6A3A1A"));
        r.Fill(window, Paint.Vertical(y - 39 * s, y - 21 * s, Color.Hex("#FFF6B0"), Color.Hex("#FFC83A")));
        // The crossbars are as long as the pane is wide, and the clip trims their square ends to
        // the round window.
        r.Fill(Shape.Box(x + 17 * s, y - 30 * s, 9 * s, 1.2f * s) | Shape.Box(x + 17 * s, y - 30 * s, 1.2f * s, 9 * s), Color.Hex("#6A3A1A"), clip: window);
    }

    static void Cloud(Raster r, float x, float y, float s)
    {
        var cloud = (Shape.Circle(x - 46 * s, y + 6 * s, 24 * s) | Shape.Circle(x - 14 * s, y - 12 * s, 32 * s) | Shape.Circle(x + 24 * s, y - 6 * s, 28 * s)
            | Shape.Circle(x + 52 * s, y + 8 * s, 20 * s) | Shape.Box(x + 2 * s, y + 14 * s, 68 * s, 14 * s, 14 * s)).Bake(10);
        r.Fill(cloud.Move(0, 5 * s), Rgba.Alpha(Color.Hex("#5A78C0"), 0.18f), soft: 6 * s);
        r.Fill(cloud.Grow(1.5f), Rgba.Alpha(Color.Hex("#B8CCF0"), 0.9f));
        r.Fill(cloud, Paint.Vertical(y - 44 * s, y + 28 * s, Color.white, Color.white, Color.Hex("#DCE8FF")));
        r.InnerShade(cloud, Color.Hex("#B8CCF0"), -3, -5, 8, 0.5f);
    }

    // ---- landscape tiles ----

    public static void Landscape(Raster r, int kind)
    {
        // kind must be 0 to 3. The lake shape is built only for 3, yet both switches below send
        // other unlisted numbers down the lake branch, where it would be null. One shape is used
        // for the ground and the props so that both follow the same shoreline.
        var lake = kind == 3 ? LakeShape() : null;
        // Each tile type has its own seed and patch size. Divisor times period gives 640 in each
        // case, so the pattern at x = 640 equals the one at x = 0 and the tile can repeat
        // sideways.
        var own = kind switch
        {
            0 => new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 64f, y / 64f, 21, 10, 10, 3)),
            1 => new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 160f, y / 160f, 31, 4, 4, 3)),
            2 => new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 64f, y / 64f, 41, 10, 10, 4)),
            _ => null,
        };
        var icingWave = kind == 1 ? new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 40f, y / 40f, 35, 16, 16, 2)) : null;
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            // Distance to the nearer of the top and bottom edges only; the sides need no fade
            // because the noise wraps. The tile's own ground has no weight at the edge, half at 48
            // px and full weight from 96 px inward.
            float edge = MathF.Min(y, Tile - y);
            float w = Raster.SmoothStep(0, Seam, edge);
            var meadow = Meadow(x, y);
            if (kind == 1)
            {
                // Candy land meets the grass along a wavy line of icing.
                float e = edge + (icingWave!.At(x, y) - 0.5f) * 40;
                // Replaces the soft fade with a nearly hard border at e = 60. The noise shifts e
                // by up to 20 px either way, so the border wanders between 40 and 80 px from the
                // edge. For example, edge 50 with noise 0.75 gives e = 60, the middle of the
                // icing. The icing is solid within 2 px of that line and gone at 5.
                w = Raster.SmoothStep(58, 62, e);
                float icing = 1 - Raster.SmoothStep(2, 5, MathF.Abs(e - 60));
                // True up to e = 55, where neither candy nor icing shows, so the candy ground need
                // not be computed there.
                if (w <= 0 && icing <= 0) return meadow;
                return Vector4.Lerp(Vector4.Lerp(meadow, CandyGround(x, y, own!), w), new Vector4(1, 0.97f, 0.99f, 1), icing);
            }
            if (w <= 0) return meadow;
            var ground = kind switch
            {
                0 => MeadowFlowers(x, y, meadow, own!),
                2 => ForestFloor(x, y, own!),
                _ => Shore(x, y, meadow, lake!),
            };
            return Vector4.Lerp(meadow, ground, w);
        });
        // Props come after the shading, which returns a colour for the ground beneath them. They
        // stay out of the seam fade, since only ground colours are blended with w.
        switch (kind)
        {
            case 0: DecorateMeadow(r); break;
            case 1: DecorateCandyHills(r); break;
            case 2: DecorateForest(r); break;
            default: DecorateLake(r, lake!); break;
        }
    }

    /// <summary>The meadow every tile meets at its edges: soft patches of green with fine grass.</summary>
    [MethodImpl(Jit.Hot)]
    static Vector4 Meadow(float x, float y)
    {
        // Depends only on x, y and the shared tables, never on the kind of tile, which is what
        // lets different tiles meet without a visible line. Broad noise picks between the two
        // greens; the grain then scales brightness from 0.95 to 1.02 and leaves alpha at 1.
        float n = meadowPatches.Value.At(x, y);
        float fine = Grain(x, y);
        var light = new Vector4(0.55f, 0.83f, 0.32f, 1);
        var dark = new Vector4(0.37f, 0.70f, 0.25f, 1);
        var c = Vector4.Lerp(dark, light, n);
        float k = 0.95f + 0.07f * fine;
        return new Vector4(c.X * k, c.Y * k, c.Z * k, 1);
    }

    /// <summary>
    /// Takes the nearest stored pixel without interpolation. The upper clamp lets a coordinate of
    /// exactly 640 read the last row or column; there is no lower clamp, so callers must pass
    /// non-negative values.
    /// </summary>
    [MethodImpl(Jit.Hot)]

    static float Grain(float x, float y) => grain.Value[Math.Min((int)y, Tile - 1) * Tile + Math.Min((int)x, Tile - 1)];

    /// <summary>
    /// Adds only sunny patches; the blossoms are drawn later by DecorateMeadow. Patch noise below
    /// 0.5 leaves the meadow untouched, and from 0.7 up the sunny green is mixed in at 70 percent.
    /// </summary>
    [MethodImpl(Jit.Hot)]

    static Vector4 MeadowFlowers(float x, float y, Vector4 meadow, Field patches)
    {
        float patch = patches.At(x, y);
        var sunny = new Vector4(0.70f, 0.88f, 0.36f, 1);
        return Vector4.Lerp(meadow, sunny, Raster.SmoothStep(0.5f, 0.7f, patch) * 0.7f);
    }

    [MethodImpl(Jit.Hot)]

    static Vector4 CandyGround(float x, float y, Field swirl)
    {
        float n = swirl.At(x, y);
        var pink = new Vector4(1f, 0.76f, 0.86f, 1);
        var peach = new Vector4(1f, 0.87f, 0.72f, 1);
        var c = Vector4.Lerp(pink, peach, Raster.SmoothStep(0.3f, 0.7f, n));
        // The hash is uniform over 0 to 1, so about 1.5 percent of pixels become sugar grains,
        // each moved 12 percent towards white. Casting to int ties a grain to one whole pixel.
        float sugar = Noise.Hash01((int)x, (int)y, 33) > 0.985f ? 0.12f : 0;
        return Vector4.Lerp(c, Vector4.One, sugar);
    }

    [MethodImpl(Jit.Hot)]

    static Vector4 ForestFloor(float x, float y, Field patches)
    {
        float n = patches.At(x, y);
        var moss = new Vector4(0.30f, 0.58f, 0.24f, 1);
        var deep = new Vector4(0.18f, 0.42f, 0.20f, 1);
        var c = Vector4.Lerp(deep, moss, n);
        // The swapped arguments read the shared grain mirrored along the diagonal, so the forest's
        // texture differs from the meadow's without a second table. This works because the table
        // is square.
        float fine = Grain(y, x);
        float k = 0.93f + 0.1f * fine;
        return new Vector4(c.X * k, c.Y * k, c.Z * k, 1);
    }

    /// <summary>An irregular lake in the middle of the lake tile, its outline wobbled by noise.</summary>
    static Shape LakeShape()
    {
        var basin = Shape.Ellipse(330, 330, 230, 170);
        // Periods of 0 turn wrapping off, which is fine because the lake stays inside the tile.
        // The noise moves the shoreline by up to 35 px: a value of 0.2 subtracts 21 from the
        // distance and pushes the water outwards. The custom shape's bounds leave 40 px around the
        // ellipse to make room for this.
        var wobble = new Field(Tile, Tile, 4, (x, y) => Noise.Fbm(x / 60f, y / 60f, 51, 0, 0, 3));
        return Shape.Custom(new RectF(60, 120, 540, 420), (x, y) => basin.D(x, y) + (wobble.At(x, y) - 0.5f) * 70);
    }

    [MethodImpl(Jit.Hot)]

    static Vector4 Shore(float x, float y, Vector4 meadow, Shape lake)
    {
        // Signed distance to the shoreline: positive on land, negative in the water. Land is pure
        // sand up to 18 px out and plain meadow from 40 px.
        float d = lake.D(x, y);
        var sand = new Vector4(0.98f, 0.88f, 0.62f, 1);
        if (d > 0)
        {
            // Sand around the water, giving way to grass.
            float t = Raster.SmoothStep(18, 40, d);
            return Vector4.Lerp(sand, meadow, t);
        }
        // Reaches 1 at 90 px from the shore. The square root below makes the blue deepen quickly
        // near land: at 22.5 px depth is 0.25, yet the colour is already halfway to deep water.
        float depth = Math.Clamp(-d / 90, 0, 1);
        var shallow = new Vector4(0.45f, 0.85f, 0.95f, 1);
        var deepWater = new Vector4(0.16f, 0.50f, 0.86f, 1);
        var water = Vector4.Lerp(shallow, deepWater, MathF.Sqrt(depth));
        // Dividing x by 14 but y by 5 stretches the noise into flat horizontal streaks.
        // Multiplying by depth on the next line fades them out towards the shore, to at most 25
        // percent white in the deepest water.
        float ripple = Noise.Value(x / 14f, y / 5f, 52);
        water = Vector4.Lerp(water, Vector4.One, Raster.SmoothStep(0.72f, 0.8f, ripple) * 0.25f * depth);
        // Foam at the waterline.
        float foam = Raster.SmoothStep(-9, -2, d);
        return Vector4.Lerp(Vector4.Lerp(water, sand, Raster.SmoothStep(-2, 0, d)), Vector4.One, foam * (1 - Raster.SmoothStep(-1.5f, 0, d)) * 0.8f);
    }

    /// <summary>Points spread over the tile's inner area, away from the seams and the sides (tiles may repeat sideways).</summary>
    static IEnumerable<(float x, float y, float v)> Scatter(int seed, int count, float margin)
    {
        // Runs lazily, and a second enumeration starts again from the seed with the same points.
        // Each point draws x, y and v in that order, so raising count keeps the earlier points,
        // while an extra draw would shift the ones that follow. With margin 30, x falls in 60 to
        // 580 and y in 111 to 544; v is at least 0 and below 1.
        var rnd = new ArtRandom(seed);
        for (int i = 0; i < count; i++)
            yield return (rnd.Range(margin + 30, Tile - margin - 30), rnd.Range(Seam + margin * 0.5f, Tile - Seam), rnd.Next());
    }

    static void DecorateMeadow(Raster r)
    {
        var colors = new[] { Color.white, Color.Hex("#FF7AB0"), Color.Hex("#FFE45C"), Color.Hex("#B08CFF") };
        // v is below 1, so v * 4 truncates to 0 to 3, a valid colour index: 0.6 gives 2.
        foreach (var (x, y, v) in Scatter(60, 90, 12)) Flower(r, x, y, 1.1f, colors[(int)(v * 4) % 4]);
        foreach (var (x, y, v) in Scatter(61, 5, 30)) Rock(r, x, y, 1.1f + v * 0.5f);
        foreach (var (x, y, v) in Scatter(62, 7, 40)) Bush(r, x, y, 1 + v * 0.6f, Color.Hex("#6CCC46"));
        Tree(r, 70, 250, 1.2f, 0);
        Tree(r, 560, 430, 1.35f, 1);
        Tree(r, 600, 230, 0.9f, 0);
        // No house painted in: the map stands its house sprites beside the path, and one would land on this.
    }

    static void DecorateCandyHills(Raster r)
    {
        // Round candy mounds, ringed like a swirl of cream, with sweets around them.
        foreach (var (x, y, w, h, c) in new (float, float, float, float, string)[]
        {
            (170, 270, 110, 70, "#FF8AC0"), (470, 230, 120, 78, "#C89AFF"), (380, 450, 100, 62, "#FFB07A"),
        })
        {
            var hill = Shape.Ellipse(x, y, w, h).Bake(12);
            // Painted before the mound and shifted right and down, so only the part of the shadow
            // that sticks out stays visible.
            r.Fill(Shape.Ellipse(x + 6, y + h * 0.5f, w * 1.0f, h * 0.6f), Rgba.Black(0.22f), soft: 10);
            Candy.Glossy(r, hill, Color.Hex(c), 3, 0, 22, gloss: false, scale: 1.2f);
            for (int k = 1; k <= 3; k++)
            {
                // t takes 0.25, 0.5 and 0.75, and the rings shrink and climb as it grows. On the
                // first mound (110 by 70) the middle ring is 63.25 by 40.25 and sits 12.25 px
                // above the centre.
                float t = k / 4f;
                var ring = Shape.Ellipse(x, y - h * 0.35f * t, w * (1 - t * 0.85f), h * (1 - t * 0.85f)).Ring(4.5f);
                r.Fill(ring, Rgba.White(0.5f), soft: 1.2f, clip: hill.Shrink(3));
            }
            Candy.Gloss(r, hill, 1.4f, 0.55f);
        }
        // Both loops index this list modulo 6, so it must hold at least six colours. Lollipops use
        // v * 60 so that colour does not simply follow size, which also comes from v: 0.52 gives
        // 31 and thus index 1.
        var colors = PieceArt.Colors;
        foreach (var (x, y, v) in Scatter(70, 9, 30)) Gumdrop(r, x, y, 1.1f + v * 0.5f, colors[(int)(v * 6) % 6]);
        foreach (var (x, y, v) in Scatter(71, 6, 40)) Lollipop(r, x, y, 0.9f + v * 0.4f, colors[(int)(v * 60) % 6]);
    }

    static void DecorateForest(Raster r)
    {
        var spots = Scatter(80, 26, 34).ToList();
        // Sorted from top to bottom so that trees standing lower on the tile are painted later and
        // overlap those behind them. Scatter returns random order, hence the list first.
        spots.Sort((a, b) => a.y.CompareTo(b.y));
        foreach (var (x, y, v) in spots)
        {
            // One random value chooses both species and size: pines below 0.45 are scaled 0.9 to
            // 1.17, round trees from there on 0.8 to 1.24.
            if (v < 0.45f) Pine(r, x, y, 0.9f + v * 0.6f);
            else Tree(r, x, y, 0.8f + (v - 0.45f) * 0.8f, 2);
        }
        foreach (var (x, y, v) in Scatter(81, 12, 20))
        {
            // Toadstools in the moss.
            r.Fill(Shape.Capsule(x, y, x, y - 7, 2.2f), Color.Hex("#FFF2DC"));
            // The box ends at y - 7, which cuts the ellipse into a flat-bottomed cap resting
            // exactly on top of the stem.
            var cap = Shape.Ellipse(x, y - 8, 7, 5) & Shape.Box(x, y - 11, 8, 4);
            r.Fill(cap.Grow(1.2f), Color.Hex("#6A1010"));
            r.Fill(cap, Color.Hex("#F0303E"));
            r.Fill(Shape.Circle(x - 2, y - 10, 1.2f) | Shape.Circle(x + 3, y - 9, 1), Color.white);
        }
    }

    static void DecorateLake(Raster r, Shape lake)
    {
        foreach (var (x, y, v) in Scatter(90, 40, 20))
        {
            // Sorts each point by distance from the shoreline: pads and twinkles more than 30 px
            // into the water, reeds 4 to 30 px out on land, bushes and flowers beyond 50 px.
            // Points in the gaps between are dropped, as are reed points with v of 0.5 or more, so
            // fewer than 40 props appear.
            float d = lake.D(x, y);
            if (d < -30)
            {
                if (v < 0.5f)
                {
                    // Subtracting a thin triangle that starts at the centre and opens to the right
                    // cuts the notch of a lily pad.
                    var pad = Shape.Circle(x, y, 9 + v * 6) - Shape.Polygon(new(x, y), new(x + 14, y - 4), new(x + 14, y + 4));
                    r.Fill(pad.Move(0, 2), Rgba.Black(0.2f), soft: 2);
                    r.Fill(pad, Paint.Vertical(y - 12, y + 12, Color.Hex("#7CD44A"), Color.Hex("#3A9A30")));
                    if (v < 0.2f) Flower(r, x - 2, y - 2, 1, Color.Hex("#FF8AC0"));
                }
                else r.Fill(Candy.Twinkle(x, y, 5 + v * 4), Rgba.White(0.8f), soft: 1);
            }
            else if (d > 50)
            {
                if (v < 0.4f) Bush(r, x, y, 0.9f + v, Color.Hex("#5CC040"));
                else Flower(r, x, y, 1.1f, v < 0.7f ? Color.white : Color.Hex("#FFE45C"));
            }
            else if (d > 4 && d < 30 && v < 0.5f)
            {
                // Reeds at the water's edge.
                for (int k = -1; k <= 1; k++)
                {
                    // The tops are spaced 5 px apart against 4 px at the foot, so the reeds fan
                    // out slightly. k * k makes the two outer ones 4 px taller than the middle
                    // one.
                    r.Fill(Shape.Capsule(x + k * 4, y, x + k * 5, y - 18 - k * k * 4, 1.3f), Color.Hex("#4A8A2A"));
                    r.Fill(Shape.Capsule(x + k * 5, y - 14 - k * k * 4, x + k * 5, y - 20 - k * k * 4, 2.4f), Color.Hex("#8A5A2A"));
                }
            }
        }
        // A little island with a palm in the middle of the lake.
        var isle = Shape.Ellipse(330, 340, 46, 20);
        r.Fill(isle.Move(0, 3), Rgba.Black(0.2f), soft: 4);
        r.Fill(isle.Grow(4), Rgba.Alpha(Color.white, 0.6f), soft: 2);
        r.Fill(isle, Paint.Vertical(320, 360, Color.Hex("#FFEBB0"), Color.Hex("#E8C47A")));
        var trunk = Shape.Polyline(3.5f, new(334, 340), new(328, 316), new(334, 290));
        r.Fill(trunk.Grow(1.5f), Color.Hex("#5A3A18"));
        r.Fill(trunk, Color.Hex("#B08048"));
        for (int i = 0; i < 5; i++)
        {
            // Angles run from -160 to -20 in steps of 35, and as y grows downwards negative angles
            // point up, giving a fan above the trunk. Each leaf is moved 16 px along its own
            // direction from the trunk's top at (334, 290); the middle one goes straight up.
            var frond = BoardArt.Leaf(334, 290, 24, -160 + i * 35).Move(MathF.Cos((-160 + i * 35) * MathF.PI / 180) * 16, MathF.Sin((-160 + i * 35) * MathF.PI / 180) * 16);
            r.Fill(frond.Grow(1.5f), Color.Hex("#1E5A20"));
            r.Fill(frond, Color.Hex("#4CB83A"));
        }
        Tree(r, 80, 560, 1.1f, 1);
        Tree(r, 570, 160, 1.0f, 0);
    }
}
