/*
 * Draws the game's pieces, special forms and badges into a Raster by painting layers from back to
 * front. A colour number from 0 to 5 ties the code together: it picks the entry in Colors, the
 * outline in Body, the extra shading in Details and the cached picture in plain. Piece is the full
 * recipe for a plain sweet; Item and Striped start from a cached copy of its result, TimerBomb
 * calls it at a smaller scale, and Package uses just the outline as an emblem. Call order matters
 * throughout, since later fills cover earlier ones and the gloss has to lie above the details.
 */
namespace Gumbrella.Art;

/// <summary>
/// The pieces: six sweets that differ in shape as much as in hue (red heart, orange star,
/// yellow lemon drop, green jelly square, blue drop, purple gem), and their special forms.
/// </summary>
static class PieceArt
{
    /// <summary>
    /// Indexed by piece colour, in the same order as the cases in Body and Details; reordering one
    /// means reordering all three.
    /// </summary>
    public static readonly Color[] Colors =
    [
        Color.Hex("#F22B45"), Color.Hex("#FF8A1A"), Color.Hex("#FFD21C"),
        Color.Hex("#3DC94B"), Color.Hex("#2E8CF2"), Color.Hex("#A54CE6"),
    ];

    /// <summary>The outline of piece colour `color`, centred on (cx, cy), at scale s of a 128 px piece.</summary>
    public static Shape Body(int color, float cx, float cy, float s) => color switch
    {
        0 => Shape.Heart(cx, cy + 3 * s, 112 * s),
        1 => Shape.Star(cx, cy + 4 * s, 5, 60 * s, 30 * s, 9 * s),
        2 => Lemon(cx, cy, s),
        3 => Shape.Box(cx, cy, 44 * s, 44 * s, 15 * s),
        4 => Drop(cx, cy, s),
        _ => Shape.Polygon(new(cx, cy - 48 * s), new(cx + 38 * s, cy), new(cx, cy + 48 * s), new(cx - 38 * s, cy)).Grow(8 * s),
    };

    // The plain pieces, kept so their striped forms start from a copy instead of drawing them again.
    static readonly Lazy<Raster>[] plain = Enumerable.Range(0, 6).Select(c => new Lazy<Raster>(() =>
    {
        // Drawn on first use and then kept. These rasters must not be released, because Release
        // empties the buffer that later copies read from.
        var r = new Raster(128, 128);
        Piece(r, c, r.Cx, r.Cy - 2, 1);
        return r;
    })).ToArray();

    /// <summary>
    /// The target must be 128 × 128 like the cached picture, since CopyFrom copies the raw buffer
    /// without looking at width or height.
    /// </summary>
    public static void Item(Raster r, int color) => r.CopyFrom(plain[color].Value);

    /// <summary>One plain piece with all its shading, at any position and scale.</summary>
    public static void Piece(Raster r, int color, float cx, float cy, float s, float outline = 3.5f)
    {
        var c = Colors[color];
        var body = Body(color, cx, cy, s).Bake(24 * s + 4);
        // Gloss is held back here and added after Details, so that the highlight lies over the
        // inner shading instead of under it.
        Candy.Glossy(r, body, c, outline * s, 5 * s, color == 1 ? 11 : 16, gloss: false, scale: s);
        Details(r, color, body, cx, cy, s);
        Candy.Gloss(r, body, s);
    }

    public static void Striped(Raster r, int color, bool horizontal)
    {
        // The same centre as the cached plain piece, so the outline built below lines up with the
        // copied picture.
        float cx = r.Cx, cy = r.Cy - 2;
        r.CopyFrom(plain[color].Value);
        var body = Body(color, cx, cy, 1).Bake(8);
        // Slightly smaller than the body, which keeps the stripes off its very edge.
        var clip = body.Shrink(1.5f);
        var c = Colors[color];
        for (int k = -1; k <= 1; k++)
        {
            // The three stripes sit at -27, 0 and 27 pixels from the centre, along y for
            // horizontal stripes and along x for vertical ones.
            float o = k * 27;
            var band = horizontal ? Shape.Box(cx, cy + o, 70, 7.5f, 3) : Shape.Box(cx + o, cy, 7.5f, 70, 3);
            // Each stripe is three layers: a soft shadow nudged down or to the right, a darker rim
            // 1.6 pixels wider, then the pale band itself.
            r.Fill(band.Move(horizontal ? 0 : 2, horizontal ? 2.5f : 0), Rgba.Darken(c, 0.5f), 0.45f, soft: 2, clip: clip);
            r.Fill(band.Grow(1.6f), Rgba.Darken(c, 0.35f), 0.8f, clip: clip);
            // The gradient is fixed to the piece, not to the band, so all three stripes share one
            // diagonal run from near white to white tinted with a quarter of the piece's colour.
            r.Fill(band, Paint.Linear(cx - 40, cy - 40, cx + 40, cy + 40, Rgba.White(0.98f), Rgba.Mix(Color.white, c, 0.25f)), clip: clip);
        }
        // The stripes have covered the gloss in the copied picture, so a weaker one is laid over
        // them.
        Candy.Gloss(r, body, 1, 0.6f);
    }

    /// <summary>A wrapped sweet in the piece's colour with the piece's own shape as its emblem.</summary>
    public static void Package(Raster r, int color, bool blasted)
    {
        float cx = r.Cx, cy = r.Cy - 2;
        var c = Colors[color];
        if (blasted)
        {
            // Comes first so that the wrapper hides all of the halo but its outer part.
            r.Glow(Shape.Box(cx, cy, 44, 40, 16), 18, Color.Hex("#FFF2A0"), 0.9f);
        }
        // Twisted wrapper ends, pleated, behind the body.
        for (int side = -1; side <= 1; side += 2)
        {
            // Multiplying by side mirrors the right end to the left. The inner edge, 30 pixels
            // out, lies within the body's half width of 36, so the body drawn later hides the
            // join.
            var end = Shape.Polygon(new(cx + side * 30, cy - 8), new(cx + side * 58, cy - 30), new(cx + side * 52, cy), new(cx + side * 58, cy + 30), new(cx + side * 30, cy + 8)).Grow(3);
            r.Shadow(end, 0, 4, 5, 0.25f);
            r.Fill(end.Grow(3), Rgba.Darken(c, 0.58f));
            r.Fill(end, Paint.Linear(0, cy - 32, 0, cy + 32, Rgba.Lighten(c, 0.35f), Rgba.Darken(c, 0.15f)));
            // Three pleats fan out from 3 pixels apart near the body to 21 pixels apart at the
            // outer edge, trimmed to the wrapper end.
            for (int p = -1; p <= 1; p++)
                r.Fill(Shape.Capsule(cx + side * 32, cy + p * 3, cx + side * 56, cy + p * 21, 1.4f), Rgba.Darken(c, 0.35f), 0.7f, clip: end);
            r.Fill(Shape.Capsule(cx + side * 34, cy - 5, cx + side * 50, cy - 22, 2.5f), Rgba.White(0.55f), soft: 1.5f, clip: end);
        }
        var body = Shape.Box(cx, cy, 36, 36, 13);
        // Gloss waits until the stripes and emblem are in place.
        Candy.Glossy(r, body, c, 3.5f, 4, 14, gloss: false);
        // Diagonal candy stripes on the wrapper.
        for (int k = -3; k <= 3; k++)
        {
            // Each stripe climbs 120 pixels over 120 across, so it runs at 45 degrees. Steps of 20
            // pixels sideways put the stripes about 14 pixels apart, measured across them.
            var stripe = Shape.Capsule(cx - 60 + k * 20, cy + 60, cx + 60 + k * 20, cy - 60, 3.5f);
            r.Fill(stripe, Rgba.Lighten(c, 0.45f), 0.35f, clip: body.Shrink(2));
        }
        // At 0.38 the green square's half width of 44 becomes about 17 pixels, well inside the
        // wrapper's 36.
        var emblem = Body(color, cx, cy + 1, 0.38f);
        r.Fill(emblem.Grow(2.5f), Rgba.Darken(c, 0.5f));
        r.Fill(emblem, Paint.Linear(0, cy - 20, 0, cy + 20, Color.white, Rgba.Lighten(c, 0.55f)));
        Candy.Gloss(r, body);
        if (blasted)
        {
            // A bright core showing through cracks: the wrapper has burst once.
            r.Fill(Shape.Circle(cx, cy, 34), Paint.Radial(cx, cy, 34, Rgba.White(0.55f), Rgba.White(0)), blend: Blend.Add, clip: body);
            // The cracks are joined into one shape so that the glow and the fill each paint them
            // in a single pass.
            var crack = Shape.Polyline(1.6f, new(cx - 34, cy - 14), new(cx - 22, cy - 8), new(cx - 16, cy - 18), new(cx - 4, cy - 10))
                | Shape.Polyline(1.6f, new(cx + 34, cy + 12), new(cx + 22, cy + 6), new(cx + 18, cy + 18), new(cx + 6, cy + 12), new(cx + 2, cy + 22))
                | Shape.Polyline(1.3f, new(cx - 10, cy + 34), new(cx - 12, cy + 24), new(cx - 4, cy + 18));
            // The glow has no clip and may spill past the wrapper, while the white crack lines are
            // cut to the body.
            r.Glow(crack, 4, Color.Hex("#FFF6B0"), 0.9f);
            r.Fill(crack, Color.white, clip: body);
            r.Fill(Candy.Twinkle(cx + 30, cy - 30, 12), Color.white, soft: 1.2f);
            r.Fill(Candy.Twinkle(cx - 36, cy + 32, 8), Color.white, soft: 1.2f);
        }
    }

    /// <summary>The colour bomb: a dark chocolate ball rolled in sprinkles of every colour.</summary>
    public static void Bomb(Raster r, bool armed)
    {
        float cx = r.Cx, cy = r.Cy - 2;
        // The armed ball is smaller to make room for its halo. Glow grows the shape by a quarter
        // of the radius and then fades over the full radius, so 14 reaches 17.5 pixels out: 44 +
        // 17.5 = 61.5, which just fits around a centre at y 62.
        var ball = Shape.Circle(cx, cy, armed ? 44 : 47);
        if (armed)
        {
            // The wide pink halo goes first; the narrower yellow one covers its inner part and
            // leaves pink showing outside.
            r.Glow(ball, 14, Color.Hex("#FF3FD0"), 1f);
            r.Glow(ball, 9, Color.Hex("#FFF07A"), 1f);
        }
        r.Shadow(ball, 0, 5, 6, 0.35f);
        r.Fill(ball.Grow(3), Color.Hex("#1A0C08"));
        r.Fill(ball, Paint.Radial(cx - 16, cy - 18, 70, Color.Hex(armed ? "#8C5A44" : "#6E4534"), Color.Hex("#3A2018"), Color.Hex("#1E0E0A")));
        r.Bevel(ball, 14, 0.45f);
        // Both forms take the same number of values in the same order, so a sequence fixed by the
        // seed turns each sprinkle alike in both pictures. Adding a draw for one form only would
        // break that match.
        var rnd = new ArtRandom(555);
        // Sprinkles on a sunflower spiral, so they cover the ball evenly without clumping.
        const int count = 22;
        for (int i = 0; i < count; i++)
        {
            // The square root gives each sprinkle an equal share of the area; a plain ratio would
            // crowd the middle. On the unarmed ball the distances run from about 6.4 to 38.6
            // pixels.
            float a = i * 2.39996f + rnd.Range(-0.3f, 0.3f), d = MathF.Sqrt((i + 0.6f) / count) * (armed ? 36 : 39);
            float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
            float ang = rnd.Range(0, 180);
            // Sprinkles 6, 13 and 20 are white. For the rest, stepping by 5 modulo 6 visits the
            // palette as 0, 5, 4, 3, 2, 1, so no colour is left out.
            var col = i % 7 == 6 ? Color.white : Colors[(i * 5) % 6];
            if (armed) col = Rgba.Lighten(col, 0.25f);
            var sp = Shape.Capsule(x - 4, y, x + 4, y, 2.8f).Rotate(ang, x, y);
            r.Fill(sp.Move(0.8f, 1.4f), Rgba.Black(0.55f), soft: 1);
            r.Fill(sp, col, clip: ball.Shrink(1));
            // Turned about the sprinkle's centre, not the highlight's own, so the highlight stays
            // along the same side of the sprinkle at any angle.
            r.Fill(Shape.Capsule(x - 2.5f, y - 0.9f, x + 2.5f, y - 0.9f, 0.9f).Rotate(ang, x, y), Rgba.White(0.6f), clip: sp);
        }
        Candy.Gloss(r, ball, 1, armed ? 0.9f : 0.7f);
        if (armed)
        {
            // Added light tints the upper left rim: those pixels fall outside the ball once it is
            // shifted by (4, 6).
            r.InnerShade(ball, Color.Hex("#FFB0F0"), 4, 6, 6, 0.7f, Blend.Add);
            r.Fill(Candy.Twinkle(cx + 34, cy - 34, 14), Color.white, soft: 1.2f);
            r.Fill(Candy.Twinkle(cx - 40, cy + 30, 9), Color.white, soft: 1.2f);
            r.Fill(Candy.Twinkle(cx + 40, cy + 34, 7), Color.white, soft: 1.2f);
        }
    }

    /// <summary>A piece with a lit fuse and a white dial where the count is drawn.</summary>
    public static void TimerBomb(Raster r, int color)
    {
        // Lower and smaller than a plain piece, leaving space above for the fuse.
        float cx = r.Cx, cy = r.Cy + 6;
        var c = Colors[color];
        // Built here only to find the top edge; Piece makes its own body. The position and scale
        // must match the call to Piece below, or the fuse and cap will not meet the sweet.
        var body = Body(color, cx, cy, 0.84f).Bake(8);
        float top = body.Bounds.Y;
        // Painted before the piece, so the sweet covers the fuse's lower end, which starts 8
        // pixels below the top edge.
        var fuse = Shape.Polyline(3.2f, new(cx + 4, top + 8), new(cx + 12, top - 4), new(cx + 24, top - 12), new(cx + 36, top - 14));
        r.Fill(fuse.Grow(1.5f), Color.Hex("#4A2A12"));
        r.Fill(fuse, Color.Hex("#C89A5A"));
        Piece(r, color, cx, cy, 0.84f);
        // The fuse's cap on the piece.
        var cap = Shape.Box(cx + 4, top + 6, 9, 6, 3);
        r.Fill(cap.Grow(1.5f), Color.Hex("#2A2A3A"));
        r.Fill(cap, Paint.Vertical(top, top + 12, Color.Hex("#C8CCDA"), Color.Hex("#6A6E82")));
        // Centred just past the fuse's last point, so it hides the cut end.
        var spark = Shape.Star(cx + 38, top - 15, 8, 13, 5, 1);
        r.Glow(spark, 8, Color.Hex("#FFB020"), 0.9f);
        r.Fill(spark, Color.Hex("#FFE45C"));
        r.Fill(Shape.Circle(cx + 38, top - 15, 4), Color.white);
        var dial = Shape.Circle(cx, cy + 2, 23);
        r.Fill(dial.Grow(3.5f), Rgba.Darken(c, 0.6f));
        r.Fill(dial, Paint.Vertical(cy - 22, cy + 26, Color.white, Color.Hex("#E4E4EE")));
        // Shifting the shape down by 4 pixels darkens the upper rim, which makes the dial look
        // sunken.
        r.InnerShade(dial, Rgba.Black(1), 0, 4, 5, 0.25f);
    }

    public static void Cherry(Raster r)
    {
        var red = Color.Hex("#E0162B");
        var stem = Color.Hex("#5E8A22");
        // Coordinates are absolute pixels here. Both stems end at (72, 18), where they join.
        var s1 = Shape.Polyline(3, new(44, 78), new(50, 52), new(62, 30), new(72, 18));
        var s2 = Shape.Polyline(3, new(86, 74), new(82, 48), new(76, 28), new(72, 18));
        foreach (var s in new[] { s1, s2 })
        {
            r.Fill(s.Grow(1.5f), Rgba.Darken(stem, 0.55f));
            r.Fill(s, stem);
        }
        // The overlap of two circles is a lens with two pointed tips, near (72, 14) and (96, 38);
        // the first lies beside the stems' joint.
        var leaf = Shape.Circle(92, 18, 20) & Shape.Circle(76, 34, 20);
        r.Fill(leaf.Grow(2.5f), Rgba.Darken(stem, 0.6f));
        r.Fill(leaf, Paint.Linear(74, 36, 94, 16, Color.Hex("#3D9A2A"), Color.Hex("#8EDC4A")));
        r.Fill(Shape.Capsule(76, 34, 93, 18, 1), Color.Hex("#2E7A1E"), 0.8f);
        // The cherries come last and cover the stems' lower ends. Their centres are about 44
        // pixels apart with radii of 26, so the second overlaps the first.
        foreach (var (x, y) in new[] { (42f, 88f), (86f, 84f) })
        {
            var ball = Shape.Circle(x, y, 26);
            Candy.Glossy(r, ball, red, 3, 4, 14);
        }
    }

    public static void Acorn(Raster r)
    {
        float cx = r.Cx;
        // Grow applies to the triangle alone. Its rounded point reaches about y 119, below the
        // ellipse's bottom at 112, and forms the nut's tip.
        var nut = Shape.Ellipse(cx, 76, 34, 36) | Shape.Polygon(new(cx - 20, 96), new(cx + 20, 96), new(cx, 116)).Grow(3);
        Candy.Glossy(r, nut, Color.Hex("#C9803A"), 3.5f, 5, 14);
        // The subtraction hollows the underside of the cup; the box is added afterwards, so the
        // cut does not touch it.
        var cap = (Shape.Ellipse(cx, 52, 44, 26) - Shape.Ellipse(cx, 76, 44, 12)) | Shape.Box(cx, 58, 42, 6, 6);
        r.Fill(cap.Grow(3.5f), Color.Hex("#3A2410"));
        r.Fill(cap, Paint.Vertical(26, 66, Color.Hex("#A87444"), Color.Hex("#6A4222")));
        // Crosshatch of the cup.
        for (int k = -6; k <= 6; k++)
        {
            r.Fill(Shape.Capsule(cx + k * 10 - 30, 80, cx + k * 10 + 30, 20, 1.3f), Color.Hex("#4A2C14"), 0.6f, clip: cap.Shrink(1));
            r.Fill(Shape.Capsule(cx + k * 10 + 30, 80, cx + k * 10 - 30, 20, 1.3f), Color.Hex("#4A2C14"), 0.6f, clip: cap.Shrink(1));
        }
        // Bevel relights pixels already drawn, so it has to follow the crosshatch for the lines to
        // take the shading too.
        r.Bevel(cap, 10, 0.5f);
        var stalk = Shape.Polyline(4, new(cx, 30), new(cx + 4, 18), new(cx + 12, 12));
        r.Fill(stalk.Grow(2), Color.Hex("#3A2410"));
        r.Fill(stalk, Color.Hex("#8A5A30"));
        Candy.Gloss(r, cap, 1, 0.6f);
    }

    /// <summary>The time-bonus badge, sitting in the lower right of its piece.</summary>
    public static void FiveSeconds(Raster r)
    {
        // The centre is fixed, not taken from the raster. With its outline the rim reaches 43 + 18
        // + 2 = 63 pixels.
        float cx = 43, cy = 43;
        var rim = Shape.Circle(cx, cy, 18);
        r.Shadow(rim, 0, 2, 3, 0.4f);
        r.Fill(rim.Grow(2), Color.Hex("#0B3A66"));
        r.Fill(rim, Paint.Vertical(cy - 18, cy + 18, Color.Hex("#5CC8FF"), Color.Hex("#1A78D2")));
        var face = Shape.Circle(cx, cy, 12.5f);
        r.Fill(face, Paint.Vertical(cy - 12, cy + 12, Color.white, Color.Hex("#DDE8F4")));
        r.Fill(Shape.Capsule(cx, cy, cx, cy - 9, 1.6f), Color.Hex("#18385A"));
        r.Fill(Shape.Capsule(cx, cy, cx + 6, cy + 2, 1.6f), Color.Hex("#18385A"));
        // Drawn after the two hands to cover the point where they meet.
        r.Fill(Shape.Circle(cx, cy, 2.2f), Color.Hex("#E23A3A"));
        // The "plus" tab at its upper left.
        var tab = Shape.Circle(cx - 15, cy - 15, 8.5f);
        r.Fill(tab.Grow(1.8f), Color.Hex("#1E6A14"));
        r.Fill(tab, Paint.Vertical(cy - 24, cy - 6, Color.Hex("#9CF05C"), Color.Hex("#3AAE22")));
        var plus = Shape.Box(cx - 15, cy - 15, 5, 1.6f, 1) | Shape.Box(cx - 15, cy - 15, 1.6f, 5, 1);
        r.Fill(plus, Color.white);
        Candy.Gloss(r, rim, 0.4f, 0.7f);
    }

    static Shape Drop(float cx, float cy, float s)
    {
        float r = 38 * s, oy = cy + 13 * s;
        var tip = new Vector2(cx, cy - 50 * s);
        var ball = Shape.Circle(cx, oy, r);
        // Finds where straight lines from the tip touch the circle, so the sides run into the ball
        // without a corner. At scale 1, r = 38 and l = 63 give about 53 degrees, and contact
        // points 30.3 pixels to each side and 22.9 above the ball's centre. For positive s the
        // ratio does not change, so r stays below l as Acos needs.
        float l = oy - tip.Y, ang = MathF.Acos(r / l);
        float tx = r * MathF.Sin(ang), ty = oy - r * MathF.Cos(ang);
        return (ball | Shape.Polygon(tip, new(cx + tx, ty), new(cx, oy), new(cx - tx, ty))).Grow(3 * s);
    }

    /// <summary>A wide oval with pointed ends, unlike the round and square pieces beside it.</summary>
    static Shape Lemon(float cx, float cy, float s)
    {
        // At scale 1 the circles overlap in a lens about 56 pixels to each side and 30 up and
        // down. The 47 by 38 ellipse supplies the height, the lens's tips stand out some 9 pixels
        // at the sides, and SmoothOr softens the joins.
        var pointed = Shape.Circle(cx, cy - 37 * s, 67 * s) & Shape.Circle(cx, cy + 37 * s, 67 * s);
        return Shape.Ellipse(cx, cy, 47 * s, 38 * s).SmoothOr(pointed, 12 * s);
    }

    /// <summary>
    /// Adds the shading particular to one shape, between the body and the gloss in Piece. Colours 0
    /// and 4 have none. Lengths are multiplied by s, so the details keep their proportions at any
    /// scale.
    /// </summary>
    static void Details(Raster r, int color, Shape body, float cx, float cy, float s)
    {
        var c = Colors[color];
        switch (color)
        {
            case 1:
                r.Fill(Shape.Star(cx, cy + 5 * s, 5, 33 * s, 16 * s, 5 * s), Rgba.Lighten(c, 0.35f), 0.55f, soft: 3 * s);
                break;
            case 2:
                r.Fill(body, Paint.Radial(cx - 14 * s, cy - 14 * s, 50 * s, Rgba.White(0.4f), Rgba.White(0)));
                // The box keeps only the lower right part of the ring, leaving an arc of reflected
                // light.
                r.Fill(Shape.Ellipse(cx, cy + 2 * s, 30 * s, 22 * s).Ring(2.2f * s) & Shape.Box(cx + 14 * s, cy + 14 * s, 30 * s, 14 * s), Rgba.White(0.3f), soft: 1.5f * s);
                break;
            case 3:
                var face = Shape.Box(cx, cy - 2 * s, 29 * s, 29 * s, 10 * s);
                r.Fill(face, Paint.Vertical(cy - 30 * s, cy + 30 * s, Rgba.Lighten(c, 0.32f), Rgba.Lighten(c, 0.08f)), 0.8f, soft: 3 * s);
                break;
            case 5:
                var top = Shape.Polygon(new(cx, cy - 56 * s), new(cx + 46 * s, cy), new(cx, cy), new(cx - 46 * s, cy));
                // The facets' outer corners reach the gem's rounded points, so clipping to the
                // body keeps them from poking out. The lower right facet is darkened and the upper
                // left one lightened, as if lit from the upper left.
                r.Fill(Shape.Polygon(new(cx, cy), new(cx + 46 * s, cy), new(cx, cy + 56 * s)), Rgba.Darken(c, 0.45f), 0.35f, clip: body);
                r.Fill(Shape.Polygon(new(cx - 46 * s, cy), new(cx, cy - 56 * s), new(cx, cy)), Rgba.Lighten(c, 0.5f), 0.3f, clip: body);
                r.Fill(top.Scale(0.45f, cx, cy - 8 * s), Rgba.Lighten(c, 0.4f), 0.35f, soft: 2 * s);
                r.Fill(Shape.Polygon(new(cx, cy - 22 * s), new(cx + 18 * s, cy), new(cx, cy + 22 * s), new(cx - 18 * s, cy)), Rgba.Lighten(c, 0.3f), 0.45f, soft: 2 * s);
                break;
        }
    }
}
