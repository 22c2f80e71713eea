/*
 * Paints the cell backgrounds, obstacles and basket effects of the board. Each painter builds
 * shapes in pixel coordinates around the shared centre C and lays them on the Raster from back to
 * front: usually shadow, a slightly grown dark outline, body, then details and highlights.
 * Reordering the calls therefore hides or uncovers parts. Layer, stage and fill numbers come from
 * ArtCatalog and choose colours and the amount of detail. Leaf and LeafVein supply the foliage,
 * while Candy gives some pictures their glossy finish.
 */
namespace Gumbrella.Art;

/// <summary>The board: cell backgrounds and every obstacle, 77 px per cell.</summary>
static class BoardArt
{
    /// <summary>
    /// The centre of a 77 px cell on both axes. The other coordinates are fixed pixels as well, so
    /// these pictures do not adapt to another raster size.
    /// </summary>
    const float C = 38.5f;

    /// <summary>
    /// Both variants are translucent, so whatever lies behind the board shows through. The
    /// half-size of 38 leaves a margin of half a pixel on each side, and with it a thin seam
    /// between neighbouring cells.
    /// </summary>
    public static void Cell(Raster r, bool light)
    {
        var tile = Shape.Box(C, C, 38, 38, 5);
        var c = light ? Color.Hex("#4E5FA8") : Color.Hex("#1C2660");
        r.Fill(tile, Paint.Vertical(0, 77, Rgba.Alpha(Rgba.Lighten(c, 0.08f), light ? 0.5f : 0.6f), Rgba.Alpha(c, light ? 0.42f : 0.55f)));
        // White and black are given opposite offsets, so they fall on opposite edges and the tile
        // gets a lit side and a shaded one.
        r.InnerShade(tile, Rgba.White(1), 2, 3, 3, light ? 0.16f : 0.1f);
        r.InnerShade(tile, Rgba.Black(1), -2, -3, 4, 0.18f);
    }

    public static void LeafCell(Raster r)
    {
        var tile = Shape.Box(C, C, 38, 38, 5);
        r.Fill(tile, Paint.Radial(C, C, 54, Rgba.Alpha(Color.Hex("#4FB04A"), 0.78f), Rgba.Alpha(Color.Hex("#1E6A32"), 0.78f)));
        var rnd = new ArtRandom(77);
        for (int i = 0; i < 7; i++)
        {
            float x = rnd.Range(8, 69), y = rnd.Range(8, 69), a = rnd.Range(0, 360);
            var leaf = Leaf(x, y, 11, a);
            // Kept faint and clipped to the tile, so the leaves read as a pattern and cannot spill
            // past the rounded corners.
            r.Fill(leaf, Rgba.Alpha(Color.Hex("#8FE06A"), 0.28f), clip: tile);
        }
        r.InnerShade(tile, Rgba.Black(1), -2, -3, 5, 0.3f);
        r.InnerShade(tile, Color.Hex("#C8FFB0"), 2, 3, 3, 0.25f);
    }

    /// <summary>A jelly block under the piece: one layer pale, two layers deeper with a second rim.</summary>
    public static void Block(Raster r, int layers)
    {
        var c = layers == 1 ? Color.Hex("#FF8AD0") : Color.Hex("#C03AA8");
        var jelly = Shape.Box(C, C, 35.5f, 35.5f, 11);
        // This is a full shape, not a ring: its dark colour also lies beneath the translucent body
        // and deepens it. Making it a ring would turn the whole block paler.
        r.Fill(jelly.Grow(1.5f), Rgba.Alpha(Rgba.Darken(c, 0.45f), 0.85f));
        r.Fill(jelly, Paint.Vertical(3, 74, Rgba.Alpha(Rgba.Lighten(c, 0.3f), 0.62f), Rgba.Alpha(c, 0.5f)));
        r.InnerShade(jelly, Rgba.Alpha(Rgba.Lighten(c, 0.6f), 1), 3, 4, 5, 0.7f);
        r.InnerShade(jelly, Rgba.Alpha(Rgba.Darken(c, 0.4f), 1), -3, -4, 6, 0.5f);
        if (layers > 1)
        {
            var inner = Shape.Box(C, C, 25, 25, 8).Ring(1.6f);
            r.Fill(inner, Rgba.Alpha(Rgba.Lighten(c, 0.55f), 0.75f));
            r.Fill(inner.Move(0, 2), Rgba.Alpha(Rgba.Darken(c, 0.4f), 0.35f), soft: 1.5f);
        }
        var gloss = Shape.Box(C - 6, 12, 22, 5, 5);
        r.Fill(gloss, Paint.Vertical(7, 17, Rgba.White(0.65f), Rgba.White(0.1f)), soft: 1);
        r.Fill(Shape.Circle(13, 13, 3), Rgba.White(0.8f), soft: 1.2f);
    }

    /// <summary>Chains crossing the cell: they hold the piece, which shows through between the links.</summary>
    public static void Wire(Raster r)
    {
        foreach (var (ax, ay, bx, by) in new[] { (4f, 4f, 73f, 73f), (73f, 4f, 4f, 73f) })
        {
            // Both diagonals are about 97.6 px long, which gives seven steps of about 13.9 px. The
            // angles come out as 45 and 135 degrees.
            float len = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            float ang = MathF.Atan2(by - ay, bx - ax) * 180 / MathF.PI;
            int links = 7;
            for (int i = 0; i < links; i++)
            {
                // The half step puts links in the middle of their slots, so the chain is symmetric
                // and link 3 sits at t = 0.5, the centre of the cell.
                float t = (i + 0.5f) / links;
                float x = ax + (bx - ax) * t, y = ay + (by - ay) * t;
                float step = len / links;
                bool flat = i % 2 == 1;
                // Flat links seen edge-on alternate with open rings. Their half-lengths of 0.55
                // and 0.62 steps add up to more than one step, so neighbours overlap and the chain
                // has no gaps.
                Shape link = flat
                    ? Shape.Capsule(x - step * 0.55f, y, x + step * 0.55f, y, 2.6f)
                    : Shape.Box(x, y, step * 0.62f, 5.6f, 5.6f).Ring(1.9f);
                // The link is built lying flat and then turned about its own centre, which keeps
                // its place on the diagonal.
                link = link.Rotate(ang, x, y);
                r.Shadow(link, 1, 2, 2, 0.45f);
                r.Fill(link.Grow(1), Color.Hex("#2C2F3A"));
                r.Fill(link, Paint.Linear(x - 6, y - 6, x + 6, y + 6, Color.Hex("#F2F4F8"), Color.Hex("#9AA2B4"), Color.Hex("#5E6678")));
            }
        }
        // The stud comes last because it covers the spot where the middle links of both chains
        // cross.
        r.Fill(Shape.Circle(C, C, 6.5f).Grow(1), Color.Hex("#2C2F3A"));
        r.Fill(Shape.Circle(C, C, 6.5f), Paint.Radial(C - 2, C - 2, 8, Color.Hex("#FFE08A"), Color.Hex("#C8922A")));
    }

    /// <summary>A chocolate block: each layer darker, with more segments and cracks.</summary>
    public static void Solid(Raster r, int layers)
    {
        var c = layers switch { 1 => Color.Hex("#B87A48"), 2 => Color.Hex("#8A5232"), _ => Color.Hex("#5E3220") };
        var slab = Shape.Box(C, C, 36, 36, 8).Bake(8);
        r.Shadow(slab, 0, 2, 3, 0.35f);
        r.Fill(slab.Grow(1), Rgba.Darken(c, 0.6f));
        r.Fill(slab, Paint.Vertical(2, 75, Rgba.Lighten(c, 0.15f), Rgba.Darken(c, 0.12f)));
        // One more segment per side than layers: one layer gives 2 × 2 segments of 34 px, three
        // layers give 4 × 4 of 17 px. The grid spans 4.5 to 72.5 and so stays centred.
        int n = layers + 1;
        float cellSize = 68f / n;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = 4.5f + cellSize * (i + 0.5f), y = 4.5f + cellSize * (j + 0.5f);
                // Taking 3 px off each half-size leaves grooves of 6 px between segments; the dark
                // seat drawn next, grown by 1.5 px, narrows them to 3 px.
                var seg = Shape.Box(x, y, cellSize / 2 - 3, cellSize / 2 - 3, 3);
                r.Fill(seg.Grow(1.5f), Rgba.Darken(c, 0.35f), 0.6f);
                r.Fill(seg, Paint.Vertical(y - cellSize / 2, y + cellSize / 2, Rgba.Lighten(c, 0.2f), c));
                r.Bevel(seg, 5, 0.6f);
            }
        r.Bevel(slab, 4, 0.5f);
        var rnd = new ArtRandom(400 + layers);
        // A single layer has no crack, two layers have one and three have two. The first runs
        // downwards and the second upwards.
        for (int k = 0; k < layers - 1; k++)
        {
            float x = rnd.Range(14, 63), y = rnd.Range(14, 63);
            var pts = new Vector2[5];
            for (int p = 0; p < pts.Length; p++)
            {
                // The point is stored before the step, so the crack begins at the random start. It
                // can wander up to 40 px from there, past the edge of the slab, which is why both
                // fills are clipped.
                pts[p] = new Vector2(x, y);
                x += rnd.Range(-9, 9); y += rnd.Range(4, 10) * (k % 2 == 0 ? 1 : -1);
            }
            var crack = Shape.Polyline(1.1f, pts);
            // The pale copy, shifted by less than a pixel, goes under the dark line and shows as a
            // lit edge beside it.
            r.Fill(crack.Move(0.8f, 0.8f), Rgba.White(0.25f), clip: slab);
            r.Fill(crack, Rgba.Darken(c, 0.7f), clip: slab);
        }
    }

    public static void Undestroyable(Raster r)
    {
        var plate = Shape.Box(C, C, 36, 36, 7).Bake(8);
        r.Shadow(plate, 0, 2, 3, 0.4f);
        r.Fill(plate.Grow(1), Color.Hex("#23262E"));
        r.Fill(plate, Paint.Linear(0, 0, 77, 77, Color.Hex("#D9DEE8"), Color.Hex("#8E96A8"), Color.Hex("#B8BFCC"), Color.Hex("#6C7486")));
        // Brushed metal.
        for (int i = 0; i < 14; i++)
            r.Fill(Shape.Capsule(0, 6 + i * 5.2f, 77, 6 + i * 5.2f + 3, 0.5f), Rgba.White(0.12f), clip: plate);
        var inner = Shape.Box(C, C, 24, 24, 4);
        // A light ring one pixel below a dark one makes the square look engraved; swapping the two
        // calls would let the light ring cover the groove.
        r.Fill(inner.Ring(1.4f).Move(0, 1), Rgba.White(0.4f));
        r.Fill(inner.Ring(1.4f), Rgba.Black(0.3f));
        r.Bevel(plate, 6, 0.7f);
        foreach (var (x, y) in new[] { (9f, 9f), (68f, 9f), (9f, 68f), (68f, 68f) })
        {
            var rivet = Shape.Circle(x, y, 4.2f);
            r.Fill(rivet.Move(0.6f, 1.2f), Rgba.Black(0.45f), soft: 1);
            r.Fill(rivet, Paint.Radial(x - 1.5f, y - 1.5f, 5.5f, Color.white, Color.Hex("#9AA2B4"), Color.Hex("#4A5060")));
        }
    }

    /// <summary>The growing block: a mossy mound covered in leaves.</summary>
    public static void Thriving(Raster r)
    {
        var mound = Shape.Box(C, C + 1, 35, 35, 14).Bake(8);
        r.Shadow(mound, 0, 2, 3, 0.35f);
        r.Fill(mound.Grow(1.2f), Color.Hex("#123A16"));
        r.Fill(mound, Paint.Vertical(2, 75, Color.Hex("#5CB83C"), Color.Hex("#2A7426")));
        var rnd = new ArtRandom(7);
        for (int i = 0; i < 22; i++)
        {
            // Leaves near the edge reach beyond the mound, so their fills are clipped to it. Later
            // leaves cover earlier ones, each bringing its own shadow and vein.
            float x = rnd.Range(8, 69), y = rnd.Range(8, 69), a = rnd.Range(0, 360), s = rnd.Range(8, 13);
            var leaf = Leaf(x, y, s, a);
            var col = Rgba.Hsv(rnd.Range(88, 128), rnd.Range(0.55f, 0.8f), rnd.Range(0.55f, 0.85f));
            r.Fill(leaf.Move(0.5f, 1.5f), Rgba.Black(0.3f), soft: 1, clip: mound);
            r.Fill(leaf, Paint.Linear(x - s, y - s, x + s, y + s, Rgba.Lighten(col, 0.3f), col), clip: mound);
            r.Fill(LeafVein(x, y, s, a), Rgba.Darken(col, 0.3f), 0.6f, clip: mound);
        }
        // Shaded after the leaves, so the dark rim falls on them too and the mound still looks
        // round.
        r.InnerShade(mound, Color.Hex("#0E3010"), -2, -3, 5, 0.6f);
        // A fresh sprout on top: it grows.
        var stem = Shape.Polyline(1.6f, new(C, 30), new(C + 1, 20), new(C + 4, 14));
        r.Fill(stem, Color.Hex("#C8F07A"));
        r.Fill(Leaf(C + 10, 12, 8, 60), Color.Hex("#B8F060"));
        r.Fill(Leaf(C - 4, 14, 7, -50), Color.Hex("#A0E050"));
    }

    /// <summary>The seed in its three states: a fresh sprouting seed, a closed pod, a thorny pod.</summary>
    public static void Seed(Raster r, int stage)
    {
        var soil = Shape.Ellipse(C, 60, 30, 10);
        r.Fill(soil.Move(0, 2), Rgba.Black(0.3f), soft: 3);
        r.Fill(soil, Paint.Vertical(50, 70, Color.Hex("#8A5A34"), Color.Hex("#5A3418")));
        var c = stage switch { 1 => Color.Hex("#D8C070"), 2 => Color.Hex("#7CB83A"), _ => Color.Hex("#3F7A2C") };
        // The pod swells by 2 px per stage in both radii, from 24 × 26 at stage 1 to 28 × 30 at
        // stage 3.
        var pod = Shape.Ellipse(C, 38, 22 + stage * 2, 24 + stage * 2).Bake(10);
        if (stage == 3)
        {
            // Ten thorns stand 36 degrees apart. They are drawn before the pod, which hides their
            // bases at radius 24 while the tips at radius 36 stick out.
            for (int i = 0; i < 10; i++)
            {
                float a = i * 36 + 18;
                var thorn = Shape.Polygon(new(C - 4, 38 - 24), new(C + 4, 38 - 24), new(C, 38 - 36)).Rotate(a, C, 38);
                r.Fill(thorn.Grow(1), Color.Hex("#1A3A12"));
                r.Fill(thorn, Color.Hex("#C8D890"));
            }
        }
        Candy.Glossy(r, pod, c, 2.5f, 3, 10, scale: 0.6f);
        if (stage == 1)
        {
            foreach (var (x, y) in new[] { (C - 8f, 44f), (C + 6f, 50f), (C + 9f, 36f), (C - 3f, 56f) })
                r.Fill(Shape.Ellipse(x, y, 2.4f, 1.6f), Rgba.Darken(c, 0.35f), 0.7f);
            var stem = Shape.Polyline(1.8f, new(C, 16), new(C + 2, 8), new(C + 6, 4));
            r.Fill(stem, Color.Hex("#5EAA32"));
            r.Fill(Leaf(C + 12, 6, 7, 70), Color.Hex("#7CD040"));
        }
        else
        {
            // The seam grows by a pixel at each end per stage along with the pod; stages 2 and 3
            // share this branch and differ in size, colour and thorns.
            r.Fill(Shape.Capsule(C, 18 - stage, C, 58 + stage, 1.4f), Rgba.Darken(c, 0.45f), 0.8f, clip: pod);
            // Runs twice, with k at -1 and 1, for a pale patch on either side of the seam.
            for (int k = -1; k <= 1; k += 2)
                r.Fill(Shape.Ellipse(C + k * 10, 40, 5, 8), Rgba.Lighten(c, 0.25f), 0.45f, soft: 2, clip: pod);
        }
    }

    /// <summary>A metal grille: a frame and bars over the cell; the piece shows between them.</summary>
    public static void Grille(Raster r)
    {
        var frame = Shape.Box(C, C, 36, 36, 6).Ring(3.2f).Move(0, 0);
        Shape bars = Shape.Box(C, 26, 34, 1.8f) | Shape.Box(C, 51, 34, 1.8f) | Shape.Box(26, C, 1.8f, 34) | Shape.Box(51, C, 1.8f, 34);
        // Frame and bars are joined into one shape first, so that the outline and bevel follow the
        // whole grille instead of cutting across each joint.
        var all = (frame | bars).Bake(6);
        r.Shadow(all, 1, 2.5f, 2, 0.5f);
        r.Fill(all.Grow(1), Color.Hex("#1C2030"));
        r.Fill(all, Paint.Linear(0, 0, 77, 77, Color.Hex("#E8ECF4"), Color.Hex("#8C96AC"), Color.Hex("#5A6276")));
        r.Bevel(all, 2.5f, 0.6f);
        // The bolts sit where the bars cross, so these numbers must match the bar positions above.
        foreach (var x in new[] { 26f, 51f })
            foreach (var y in new[] { 26f, 51f })
            {
                var bolt = Shape.Circle(x, y, 3.6f);
                r.Fill(bolt.Grow(0.8f), Color.Hex("#1C2030"));
                r.Fill(bolt, Paint.Radial(x - 1, y - 1, 4.5f, Color.white, Color.Hex("#7C869C")));
            }
    }

    /// <summary>A woven basket holding 0 to 3 parts of water with floating leaves, heaped when full.</summary>
    public static void LeafBasket(Raster r, int fill)
    {
        const float top = 30;
        // The box cuts the tall ellipse off above the rim line and keeps its lower half, down to y
        // = 66. The flat ellipse is then blended in as the mouth.
        var bowl = (Shape.Ellipse(C, top - 8, 34, 44) & Shape.Box(C, top + 30, 40, 30)).SmoothOr(Shape.Ellipse(C, top, 34, 11), 2).Bake(8);
        var opening = Shape.Ellipse(C, top, 31, 9.5f);
        r.Shadow(bowl, 0, 3, 4, 0.4f);
        r.Fill(bowl.Grow(1.5f), Color.Hex("#3A2210"));
        r.Fill(bowl, Paint.Vertical(top, 72, Color.Hex("#E0A864"), Color.Hex("#8A5A2C")));
        // Weave: alternating bricks of straw.
        for (int row = 0; row < 5; row++)
            for (int col = -1; col < 8; col++)
            {
                // Odd rows are shifted by half of the 10 px spacing, as in brickwork. Columns
                // start at -1 so the shifted rows still reach the left side; the clip drops what
                // falls outside the bowl.
                float x = 4 + col * 10 + (row % 2) * 5, y = top + 10 + row * 6.5f;
                r.Fill(Shape.Box(x, y, 4.2f, 2.4f, 2.2f), Color.Hex("#F6D098"), 0.55f, clip: bowl.Shrink(1));
                r.Fill(Shape.Box(x, y + 1.5f, 4.2f, 1f, 1f), Color.Hex("#6A4020"), 0.35f, clip: bowl.Shrink(1));
            }
        r.Bevel(bowl, 6, 0.5f);
        r.Fill(opening.Grow(1.5f), Color.Hex("#5A3418"));
        r.Fill(opening, Paint.Vertical(top - 9, top + 9, Color.Hex("#2A1608"), Color.Hex("#4A2A12")));
        if (fill > 0)
        {
            // The water rises in the opening: a third, two thirds, then brim-full under a heap of leaves.
            float level = top + 6 - fill * 4.5f;
            // The box starts at the water line and keeps only the part of the opening below it.
            // That line lies at y = 31.5, 27 and 22.5 for fills 1, 2 and 3; smaller y is higher.
            var water = opening.Shrink(1.2f) & Shape.Box(C, level + 20, 40, 20);
            r.Fill(water, Paint.Vertical(level, top + 9, Color.Hex("#9AEBFF"), Color.Hex("#1E8CD8")));
            r.Fill(Shape.Capsule(C - 16, level + 2, C - 6, level + 2, 1.1f), Rgba.White(0.8f), clip: water);
            var rnd = new ArtRandom(fill * 13);
            // Gives 2, 4 and 7 leaves for fills 1, 2 and 3.
            int leaves = fill == 3 ? 7 : fill * 2;
            for (int i = 0; i < leaves; i++)
            {
                float x = C - 22 + 44f * (i + 0.5f) / leaves + rnd.Range(-3, 3);
                // When full, the leaves follow a sine arch: the middle one of seven lies near y =
                // 12 and the outer ones near 24, before the random shift. Otherwise they float
                // just under the water line.
                float y = fill == 3 ? top - 2 - MathF.Sin((i + 0.5f) / leaves * MathF.PI) * 16 + rnd.Range(-2, 2) : level + 3 + rnd.Range(-1, 2);
                var leaf = Leaf(x, y, fill == 3 ? 13 : 9, rnd.Range(-35, 35) + (i % 2) * 180);
                r.Fill(leaf.Move(0, 1.2f), Rgba.Black(0.35f), soft: 1);
                r.Fill(leaf, Paint.Linear(x - 8, y - 4, x + 8, y + 4, Color.Hex("#A8F064"), Color.Hex("#3EA030")));
                // The vein draws a tilt of its own rather than reusing the leaf's, and the clip
                // keeps it inside the leaf.
                r.Fill(LeafVein(x, y, fill == 3 ? 13 : 9, rnd.Range(-35, 35)), Color.Hex("#2E7A22"), 0.4f, clip: leaf);
            }
            if (fill == 3)
                for (int i = 0; i < 3; i++)
                    r.Fill(Candy.Twinkle(C - 24 + i * 24, 7 + (i % 2) * 4, 6), Color.white, 0.95f, soft: 1);
        }
        // The rim is drawn in two halves that meet at y = 30, the lighter one in front. It comes
        // last so that it covers water and leaves crossing the edge.
        r.Fill(Shape.Ellipse(C, top, 32.5f, 10.5f).Ring(2.2f) & Shape.Box(C, top + 6, 40, 6), Color.Hex("#D89A58"));
        r.Fill(Shape.Ellipse(C, top, 32.5f, 10.5f).Ring(2.2f) & Shape.Box(C, top - 6, 40, 6), Color.Hex("#9A6432"));
    }

    /// <summary>A splash of water droplets for a leaf basket being filled.</summary>
    public static void LeafWater(Raster r)
    {
        var blue = Color.Hex("#4CC4FF");
        var crown = Shape.Ellipse(C, 56, 24, 7).Ring(2.5f);
        r.Fill(crown, Rgba.Alpha(blue, 0.8f), soft: 1);
        var rnd = new ArtRandom(31);
        for (int i = 0; i < 9; i++)
        {
            // The angles fan from -160 to -20 degrees, give or take 5. As y grows downwards,
            // negative angles throw the drops upwards.
            float a = (-160 + i * 17.5f + rnd.Range(-5, 5)) * MathF.PI / 180, d = rnd.Range(18, 32);
            float x = C + MathF.Cos(a) * d, y = 52 + MathF.Sin(a) * d * 1.1f, s = rnd.Range(3, 6);
            // The triangle's tip points back along the flight path, 2.4 radii from the drop's
            // centre, and forms its tail.
            var drop = Shape.Circle(x, y, s) | Shape.Polygon(new(x - s * 0.9f, y - s * 0.2f), new(x + s * 0.9f, y - s * 0.2f), new(x - MathF.Cos(a) * s * 2.4f, y - MathF.Sin(a) * s * 2.4f));
            r.Fill(drop.Grow(1), Rgba.Alpha(Rgba.Darken(blue, 0.4f), 0.7f));
            r.Fill(drop, Paint.Radial(x - s * 0.3f, y - s * 0.3f, s * 1.3f, Color.Hex("#E8FAFF"), blue));
        }
        r.Fill(Shape.Ellipse(C, 56, 18, 4), Rgba.White(0.5f), soft: 2);
    }

    /// <summary>The exit arrow under the bottom row, pointing down.</summary>
    public static void IngredientArrow(Raster r)
    {
        // The shaft reaches down to y = 38, past the triangle's base at 34, so the two merge into
        // one outline without a seam.
        var arrow = (Shape.Polygon(new(C - 26, 34), new(C + 26, 34), new(C, 66)).Grow(3) | Shape.Box(C, 22, 11, 16, 4)).Bake(10);
        Candy.Glossy(r, arrow, Color.Hex("#7CDC3A"), 3, 3, 8, scale: 0.6f);
    }

    /// <summary>
    /// A leaf is the overlap of two circles of radius size, so size is not its length: size 10
    /// gives a leaf about 13 px long and 5 px wide. At angle 0 it lies horizontally.
    /// </summary>
    public static Shape Leaf(float x, float y, float size, float angle)
    {
        var l = Shape.Circle(x, y - size * 0.75f, size) & Shape.Circle(x, y + size * 0.75f, size);
        return l.Rotate(angle, x, y);
    }

    /// <summary>
    /// Needs the same position, size and angle as its Leaf to run along the middle. At 0.6 of size
    /// to each side it ends just short of the tips.
    /// </summary>
    static Shape LeafVein(float x, float y, float size, float angle) =>
        Shape.Capsule(x - size * 0.6f, y, x + size * 0.6f, y, 0.6f).Rotate(angle, x, y);
}
