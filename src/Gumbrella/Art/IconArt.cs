/*
 * Paints button symbols and coloured objects onto a raster the caller supplies, using fixed
 * coordinates for a 128 px square whose middle is (64, 64). Methods build a Shape and then paint
 * from back to front, so the order of the calls decides what covers what. Plain symbols go through
 * Glyph for their shadow, rim and shading; coloured objects mostly go through Candy.Glossy and
 * then gain details; a few boosters borrow whole pieces from PieceArt. Nothing is kept between
 * calls: the static fields are read-only colours, and scratch rasters are local.
 */
namespace Gumbrella.Art;

/// <summary>
/// Icons (128 px, canvas units) and booster pictures. Symbols meant to sit on buttons are white
/// glyphs with a dark outline; objects (heart, gem, gift...) are drawn in colour.
/// </summary>
static class IconArt
{
    /// <summary>
    /// FocusArt and HelpArt hold their own copies of this value, so a new rim colour has to be set
    /// in all three classes to keep the pictures matching.
    /// </summary>
    static readonly Color Ink = Color.Hex("#2E2352");
    /// <summary>
    /// Not the Gold of FocusArt, which is a lighter yellow; the two can be changed separately.
    /// </summary>
    static readonly Color Gold = Color.Hex("#FFC21E");
    static readonly Color Danger = Color.Hex("#F0303E");

    /// <summary>A white symbol with a dark outline and a drop shadow, readable on any button.</summary>
    public static void Glyph(Raster r, Shape s, float outline = 5)
    {
        // The bake argument stays 10 above the outline, and so above the Grow used for the rim and
        // shadow below; keep it larger if either grows.
        s = s.Bake(outline + 10);
        r.Shadow(s.Grow(outline), 0, 4, 3, 0.3f);
        r.Fill(s.Grow(outline), Ink);
        // Measured on the symbol without its rim, so the gradient runs from its own top to its own
        // bottom whatever its height.
        var b = s.Bounds;
        r.Fill(s, Paint.Vertical(b.Y, b.YMax, Color.white, Color.Hex("#DCE2F2")));
        r.InnerShade(s, Color.Hex("#B8C0DA"), -2, -3, 3, 0.6f);
    }

    /// <summary>A red bar across a symbol: the "off" state of a switch.</summary>
    static void Slash(Raster r)
    {
        // Callers draw the bar after Glyph; painted earlier, it would be covered by the symbol.
        var bar = Shape.Capsule(26, 26, 102, 102, 7);
        r.Fill(bar.Grow(4), Ink);
        r.Fill(bar, Paint.Vertical(20, 108, Color.Hex("#FF6A6A"), Danger));
    }

    public static void Life(Raster r) => Candy.Glossy(r, Shape.Heart(64, 64, 112), Color.Hex("#F2304A"));

    public static void Gem(Raster r)
    {
        var c = Color.Hex("#3CC6FF");
        // The flat top lies at y 24, the widest line at y 50 and the tip at y 112. The right
        // corner is rr because r is the raster.
        Vector2 tl = new(44, 24), tr = new(84, 24), l = new(14, 50), rr = new(114, 50), bottom = new(64, 112);
        var gem = Shape.Polygon(tl, tr, rr, bottom, l).Grow(3).Bake(14);
        r.Shadow(gem, 0, 5, 5, 0.35f);
        r.Fill(gem.Grow(3.5f), Rgba.Darken(c, 0.62f));
        // The six facets below exactly tile the polygon before its Grow(3), so this base coat
        // stays visible only in the 3 px margin around them.
        r.Fill(gem, c);
        // Facets: the crown's table and bezels, then the pavilion's halves.
        Vector2 ml = new(40, 50), mr = new(88, 50);
        r.Fill(Shape.Polygon(tl, tr, mr, ml), Rgba.Lighten(c, 0.55f), clip: gem);
        r.Fill(Shape.Polygon(l, tl, ml), Rgba.Lighten(c, 0.25f), clip: gem);
        r.Fill(Shape.Polygon(tr, rr, mr), Rgba.Darken(c, 0.1f), clip: gem);
        r.Fill(Shape.Polygon(l, ml, bottom), Rgba.Lighten(c, 0.1f), clip: gem);
        r.Fill(Shape.Polygon(ml, mr, bottom), Rgba.Mix(c, Color.white, 0.3f), clip: gem);
        r.Fill(Shape.Polygon(mr, rr, bottom), Rgba.Darken(c, 0.3f), clip: gem);
        // One stroke from l to rr draws the whole middle edge, since ml and mr lie on it at y 50.
        // The strokes also cover the seams between neighbouring facets.
        foreach (var (a, b) in new[] { (l, rr), (ml, bottom), (mr, bottom), (tl, ml), (tr, mr) })
            r.Fill(Shape.Capsule(a, b, 0.8f), Rgba.White(0.5f), clip: gem);
        r.Fill(Candy.Twinkle(46, 36, 12), Color.white, soft: 1);
    }

    public static void Star(Raster r, bool filled)
    {
        // Both states start from this one shape, so their points line up when a filled star
        // replaces an empty one.
        var star = Shape.Star(64, 68, 5, 60, 28, 8);
        if (filled)
        {
            Candy.Glossy(r, star, Gold, 4, 5, 12);
            return;
        }
        // The empty star is see-through. With ordinary blending the two fills cover 1 - 0.4 × 0.25
        // = 90% inside the star, but the rim only 60%, so the background tints it.
        var s = star.Bake(12);
        r.Fill(s.Grow(3), Rgba.Alpha(Color.Hex("#1A1030"), 0.6f));
        r.Fill(s, Rgba.Alpha(Color.Hex("#5A4E7A"), 0.75f));
        r.InnerShade(s, Rgba.Black(1), 0, 6, 7, 0.55f);
        r.InnerShade(s, Rgba.White(1), 0, -3, 3, 0.2f);
    }

    public static void Lock(Raster r)
    {
        // The arc runs over the top from (38, 54) to (90, 54), and the capsules carry its ends
        // down to y 66. The body starts at y 56 and is painted later, so it hides the ends.
        var shackle = Shape.Arc(64, 54, 26, 180, 360, 7) | Shape.Capsule(38, 54, 38, 66, 7) | Shape.Capsule(90, 54, 90, 66, 7);
        shackle = shackle.Bake(10);
        r.Shadow(shackle, 0, 3, 3, 0.3f);
        r.Fill(shackle.Grow(3.5f), Ink);
        r.Fill(shackle, Paint.Linear(30, 30, 98, 70, Color.Hex("#F4F6FA"), Color.Hex("#98A0B4")));
        r.Bevel(shackle, 6, 0.6f);
        var body = Shape.Box(64, 86, 40, 30, 10);
        Candy.Glossy(r, body, Gold, 3.5f, 4, 10);
        var hole = Shape.Circle(64, 80, 8) | Shape.Polygon(new(60, 82), new(68, 82), new(71, 100), new(57, 100)).Grow(1);
        r.Fill(hole, Color.Hex("#5A3A08"));
        r.InnerShade(hole, Rgba.Black(1), 0, 2, 3, 0.5f);
    }

    public static void Moves(Raster r) => Glyph(r, SwapArrows());

    /// <summary>Two arrows, right over left: a swap of two pieces.</summary>
    static Shape SwapArrows()
    {
        // The shaft runs to x 84, past the head's base at x 80, so no gap shows. The lower arrow
        // is this one mirrored (x becomes 128 - x) and moved down 40. Hand reuses the pair, so a
        // change here alters that picture too.
        var top = Shape.Capsule(26, 44, 84, 44, 8) | Shape.Polygon(new(80, 22), new(108, 44), new(80, 66)).Grow(2);
        var bottom = Shape.Capsule(44, 84, 102, 84, 8) | Shape.Polygon(new(48, 62), new(20, 84), new(48, 106)).Grow(2);
        return top | bottom;
    }

    public static void Time(Raster r)
    {
        var c = Color.Hex("#36A4F2");
        // Painted before the rim, whose top at y 22 covers the lower part of the crown, which
        // reaches y 26.
        var crown = Shape.Box(64, 18, 10, 8, 3) | Shape.Capsule(92, 30, 100, 22, 5);
        r.Fill(crown.Grow(3.5f), Ink);
        r.Fill(crown, Paint.Vertical(8, 34, Color.Hex("#F4F6FA"), Color.Hex("#98A0B4")));
        var rim = Shape.Circle(64, 70, 48);
        // Gloss is switched off here and added at the end, so the shine also lies over the face,
        // ticks and hands like glass.
        Candy.Glossy(r, rim, c, 4, 4, 10, gloss: false);
        var face = Shape.Circle(64, 70, 36);
        r.Fill(face, Paint.Vertical(34, 106, Color.white, Color.Hex("#DDE6F2")));
        r.InnerShade(face, Rgba.Black(1), 0, 4, 5, 0.25f);
        for (int i = 0; i < 12; i++)
        {
            // Angles run clockwise from twelve o'clock, and the quarter hours get the longer
            // ticks.
            float a = i * 30 * MathF.PI / 180, len = i % 3 == 0 ? 7 : 3;
            // A unit direction, not a centre; the cosine is negated because y grows downwards. For
            // i = 3 it is (1, 0), giving a tick from x 94 in to x 87 at y 70.
            float sx = MathF.Sin(a), cy = -MathF.Cos(a);
            r.Fill(Shape.Capsule(64 + sx * 30, 70 + cy * 30, 64 + sx * (30 - len), 70 + cy * (30 - len), 1.6f), Ink, 0.8f);
        }
        // The long hand rises 24 px to twelve; the next, just under 20 px, points near four. The
        // red hub comes last to cover where they meet.
        r.Fill(Shape.Capsule(64, 70, 64, 46, 3.2f), Ink);
        r.Fill(Shape.Capsule(64, 70, 82, 78, 3.2f), Ink);
        r.Fill(Shape.Circle(64, 70, 5), Danger);
        Candy.Gloss(r, rim, 1, 0.7f);
    }

    public static void Settings(Raster r)
    {
        Shape gear = Shape.Circle(64, 64, 36);
        // The tooth at the top spans y 12 to 36 and the disc starts at y 28, so they overlap by 8
        // px; turning it in steps of 45° about the middle gives the eight teeth.
        for (int i = 0; i < 8; i++) gear |= Shape.Box(64, 24, 11, 12, 3).Rotate(i * 45, 64, 64);
        // The hole is cut after the teeth are joined. Glyph's rim also grows inwards, so a radius
        // of 15 leaves about 10 clear.
        Glyph(r, gear.Minus(Shape.Circle(64, 64, 15)));
    }

    static Shape Speaker() =>
        Shape.Box(30, 64, 12, 16, 3) | Shape.Polygon(new(34, 50), new(64, 24), new(64, 104), new(34, 78)).Grow(2);

    public static void Sound(Raster r, bool on)
    {
        var s = Speaker() | Shape.Arc(62, 64, 22, -48, 48, 5) | Shape.Arc(62, 64, 40, -48, 48, 5);
        // The "off" picture drops the outer wave as well as gaining the bar, so the two states
        // differ in outline too.
        Glyph(r, on ? s : Speaker() | Shape.Arc(62, 64, 22, -48, 48, 5));
        if (!on) Slash(r);
    }

    /// <summary>
    /// Each stem ends at the height of its note head's centre (58 + 34 = 92 and 48 + 34 = 82), so
    /// moving a head means moving its stem.
    /// </summary>
    static Shape Note() =>
        Shape.Ellipse(40, 92, 16, 12).Rotate(-20, 40, 92) | Shape.Ellipse(92, 82, 16, 12).Rotate(-20, 92, 82)
        | Shape.Box(52, 58, 4.5f, 34) | Shape.Box(104, 48, 4.5f, 34)
        | Shape.Polygon(new(48, 24), new(108, 12), new(108, 32), new(48, 44));

    public static void Music(Raster r, bool on)
    {
        Glyph(r, Note());
        if (!on) Slash(r);
    }

    public static void Pause(Raster r) => Glyph(r, Shape.Box(44, 64, 13, 38, 6) | Shape.Box(84, 64, 13, 38, 6));

    public static void Close(Raster r) =>
        Glyph(r, Shape.Capsule(32, 32, 96, 96, 12) | Shape.Capsule(96, 32, 32, 96, 12));

    public static void Play(Raster r) => Glyph(r, Shape.Polygon(new(42, 28), new(100, 64), new(42, 100)).Grow(7));

    public static void Plus(Raster r)
    {
        var badge = Shape.Circle(64, 64, 52);
        // The gloss waits until the white sign is painted, so that it shines over badge and sign
        // together.
        Candy.Glossy(r, badge, UiArt.Green, 4, 4, 12, gloss: false);
        var plus = Shape.Box(64, 64, 32, 10, 5) | Shape.Box(64, 64, 10, 32, 5);
        r.Fill(plus.Grow(3), Rgba.Darken(UiArt.Green, 0.55f));
        r.Fill(plus, Color.white);
        Candy.Gloss(r, badge, 1, 0.6f);
    }

    public static void Check(Raster r)
    {
        var c = UiArt.Green;
        var tick = Shape.Polyline(11, new(24, 66), new(52, 94), new(104, 34));
        r.Shadow(tick.Grow(4), 0, 4, 4, 0.3f);
        r.Fill(tick.Grow(5), Rgba.Darken(c, 0.6f));
        r.Fill(tick, Paint.Vertical(24, 104, Rgba.Lighten(c, 0.35f), c));
        // A thinner stroke set slightly above the tick's middle line, and inside its ends, so it
        // reads as light from above.
        r.Fill(Shape.Polyline(3, new(28, 64), new(52, 88), new(100, 36)), Rgba.White(0.45f), soft: 1.5f);
    }

    /// <summary>Friends: two people, one before the other.</summary>
    public static void Friends(Raster r)
    {
        // The smaller, higher figure goes first so that the front one overlaps it.
        Person(r, 84, 46, 0.85f, Color.Hex("#8C7CF0"));
        Person(r, 50, 54, 1, Color.Hex("#3A8CF2"));
    }

    /// <summary>
    /// (x, y) is the middle of the head, and the rest hangs from it in multiples of s.
    /// </summary>
    static void Person(Raster r, float x, float y, float s, Color c)
    {
        var head = Shape.Circle(x, y, 20 * s);
        // The box cuts the ellipse flat at y + 62 × s. For the front figure (y 54, s 1) the
        // shoulders run from y 78 to y 116, starting 4 px below the head.
        var shoulders = Shape.Ellipse(x, y + 56 * s, 36 * s, 32 * s) & Shape.Box(x, y + 42 * s, 40 * s, 20 * s);
        var body = (head | shoulders.Move(0, 0)).Bake(14);
        Candy.Glossy(r, body, c, 4, 4, 10);
    }

    public static void Video(Raster r)
    {
        var c = Color.Hex("#A55CE8");
        // The body ends at x 96 and the lens starts at x 92, so they join into one outline before
        // the gloss is applied.
        var body = Shape.Box(54, 66, 42, 32, 10);
        var lens = Shape.Polygon(new(92, 58), new(118, 42), new(118, 90), new(92, 74)).Grow(3);
        var cam = (body | lens).Bake(14);
        Candy.Glossy(r, cam, c, 4, 4, 10);
        var play = Shape.Polygon(new(44, 50), new(70, 66), new(44, 82)).Grow(3);
        r.Fill(play.Grow(2), Rgba.Darken(c, 0.5f));
        r.Fill(play, Color.white);
    }

    public static void Gift(Raster r)
    {
        var c = Color.Hex("#F2436E");
        var ribbon = Color.Hex("#FFD23A");
        foreach (var side in new[] { -1, 1 })
        {
            // Multiplying both the offset and the angle by side makes the loops mirror images.
            // They are painted first so the lid covers their lower parts.
            var loop = Shape.Ellipse(64 + side * 20, 28, 20, 13).Rotate(side * -25, 64 + side * 20, 28).Ring(5).Bake(8);
            r.Fill(loop.Grow(3), Rgba.Darken(ribbon, 0.6f));
            r.Fill(loop, Paint.Vertical(12, 44, Rgba.Lighten(ribbon, 0.3f), ribbon));
        }
        var box = Shape.Box(64, 84, 42, 32, 6);
        Candy.Glossy(r, box, c, 4, 4, 8, gloss: false);
        var lid = Shape.Box(64, 48, 50, 12, 6);
        Candy.Glossy(r, lid, Rgba.Lighten(c, 0.1f), 4, 3, 8, gloss: false);
        var band = Shape.Box(64, 84, 10, 32) | Shape.Box(64, 48, 10, 12);
        // The clip keeps the ribbon off the dark rims, with half a pixel to spare so no box colour
        // shows at the edges.
        r.Fill(band, Paint.Vertical(36, 116, Rgba.Lighten(ribbon, 0.3f), ribbon), clip: box.Grow(0.5f) | lid.Grow(0.5f));
        r.Fill(Shape.Circle(64, 36, 9).Grow(3), Rgba.Darken(ribbon, 0.6f));
        r.Fill(Shape.Circle(64, 36, 9), ribbon);
        Candy.Gloss(r, lid, 1, 0.7f);
    }

    public static void Trophy(Raster r)
    {
        foreach (var side in new[] { -1, 1 })
        {
            // The angles pick the outward half of the circle: 90 to 270 passes through the left,
            // -90 to 90 through the right. The cup, painted later, covers the inner ends.
            var handle = Shape.Arc(64 + side * 38, 44, 14, side < 0 ? 90 : -90, side < 0 ? 270 : 90, 5).Bake(8);
            r.Fill(handle.Grow(3.5f), Rgba.Darken(Gold, 0.6f));
            r.Fill(handle, Gold);
        }
        // The box cuts the tall ellipse flat at y 22, leaving a bowl that ends at y 88. The stem
        // starts at y 84, so it must be painted before the cup.
        var cup = (Shape.Ellipse(64, 36, 40, 52) & Shape.Box(64, 58, 42, 36)).Bake(12);
        var stem = Shape.Box(64, 94, 8, 10, 2) | Shape.Box(64, 110, 28, 8, 4);
        Candy.Glossy(r, stem, Rgba.Darken(Gold, 0.1f), 3.5f, 4, 6, gloss: false);
        Candy.Glossy(r, cup, Gold, 4, 4, 12);
        r.Fill(Shape.Star(64, 56, 5, 16, 7, 2), Rgba.Lighten(Gold, 0.6f), 0.9f);
    }

    /// <summary>A player's badge: a white head and shoulders on a violet disc (an online account with no picture).</summary>
    public static void Account(Raster r)
    {
        var badge = Shape.Circle(64, 64, 56);
        Candy.Glossy(r, badge, Color.Hex("#7A5CFF"), 4, 4, 12, gloss: false);
        // The shoulders reach y 148, beyond both disc and canvas; clipping to the badge trims them
        // along its curve.
        var person = Shape.Circle(64, 48, 21) | Shape.Ellipse(64, 112, 42, 36);
        r.Fill(person.Grow(3), Rgba.Darken(Color.Hex("#7A5CFF"), 0.55f), clip: badge);
        r.Fill(person, Paint.Vertical(26, 120, Color.white, Color.Hex("#DCE2F2")), clip: badge);
        Candy.Gloss(r, badge, 1, 0.5f);
    }

    // ---- boosters ----

    /// <summary>"+5" in thick strokes on a green badge: five more moves.</summary>
    public static void ExtraMoves(Raster r)
    {
        var badge = Shape.Circle(64, 64, 54);
        Candy.Glossy(r, badge, UiArt.Green, 4, 4, 12, gloss: false);
        var text = PlusFive(64, 66, 1);
        r.Fill(text.Grow(4), Rgba.Darken(UiArt.Green, 0.6f));
        r.Fill(text, Color.white);
        Candy.Gloss(r, badge, 1, 0.6f);
    }

    /// <summary>The strokes of "+5", about 80 px wide at scale 1.</summary>
    public static Shape PlusFive(float cx, float cy, float s)
    {
        // The stroke width scales with the lengths, so the sign keeps its proportions at any s.
        float w = 6.5f * s;
        var plus = Shape.Capsule(cx - 40 * s, cy, cx - 12 * s, cy, w) | Shape.Capsule(cx - 26 * s, cy - 14 * s, cx - 26 * s, cy + 14 * s, w);
        float fx = cx + 8 * s;
        // The bowl starts at (fx - 1, cy + 2.5) at scale 1, 6.5 px below the end of the upright;
        // the thickness of the strokes closes that gap.
        var five = Shape.Capsule(fx, cy - 26 * s, fx + 28 * s, cy - 26 * s, w)
            | Shape.Capsule(fx, cy - 26 * s, fx - 1 * s, cy - 4 * s, w)
            | Shape.Arc(fx + 12 * s, cy + 10 * s, 15 * s, -150, 140, w);
        return plus | five;
    }

    public static void Packages(Raster r) => PieceArt.Package(r, 0, blasted: false);

    public static void Stripes(Raster r)
    {
        // The pieces are painted at 128 px on rasters of their own so they can be shrunk to about
        // 95 px. The second is drawn later and overlaps the first at the lower right.
        var a = new Raster(128, 128);
        PieceArt.Striped(a, 4, horizontal: false);
        var b = new Raster(128, 128);
        PieceArt.Striped(b, 1, horizontal: true);
        r.Draw(a, -2, -4, 0.74f);
        r.Draw(b, 34, 34, 0.74f);
    }

    public static void ExtraTime(Raster r)
    {
        // The whole clock comes first, so changes to Time show here too, and the green tab covers
        // its lower right.
        Time(r);
        var tab = Shape.Circle(100, 100, 20);
        Candy.Glossy(r, tab, UiArt.Green, 3, 3, 6, scale: 0.5f);
        var plus = Shape.Box(100, 100, 11, 4, 2) | Shape.Box(100, 100, 4, 11, 2);
        r.Fill(plus, Color.white);
    }

    /// <summary>A round black bomb with a lit fuse.</summary>
    public static void Bomb(Raster r)
    {
        // Set left of and below the middle to leave the upper right corner for cap, fuse and
        // spark.
        var ball = Shape.Circle(58, 72, 44);
        Candy.Glossy(r, ball, Color.Hex("#3A3F5E"), 4, 5, 14);
        var cap = Shape.Box(84, 34, 12, 9, 3).Rotate(40, 84, 34);
        r.Fill(cap.Grow(3), Ink);
        r.Fill(cap, Paint.Vertical(24, 44, Color.Hex("#C8CCDA"), Color.Hex("#6A6E82")));
        var fuse = Shape.Polyline(3, new(90, 28), new(98, 16), new(108, 12));
        r.Fill(fuse.Grow(1.5f), Color.Hex("#4A2A12"));
        r.Fill(fuse, Color.Hex("#C89A5A"));
        // Its upper point touches the canvas edge (12 - 12 = 0), so a larger or higher spark would
        // be cut off.
        var spark = Shape.Star(110, 12, 8, 12, 5, 1);
        r.Glow(spark, 6, Color.Hex("#FFB020"));
        r.Fill(spark, Color.Hex("#FFE45C"));
        r.Fill(Shape.Circle(110, 12, 3.5f), Color.white);
    }

    public static void ColourBomb(Raster r) => PieceArt.Bomb(r, armed: false);

    /// <summary>A pointing hand between two swap arrows.</summary>
    public static void Hand(Raster r)
    {
        var skin = Color.Hex("#FFC89A");
        // Scaling about the middle and then moving puts the arrows at roughly x 72 to 112 and y 11
        // to 49, above and right of the hand; the gradient's 8 to 52 is matched to that.
        var arrowShape = SwapArrows().Scale(0.46f, 64, 64).Move(28, -34).Bake(8);
        r.Fill(arrowShape.Grow(3.5f), Ink);
        r.Fill(arrowShape, Paint.Vertical(8, 52, Color.Hex("#FFF08A"), Color.Hex("#FFC21E")));
        var palm = Shape.Box(60, 88, 24, 22, 11);
        var finger = Shape.Capsule(46, 42, 46, 82, 9);
        var fingers = Shape.Capsule(60, 72, 60, 84, 8) | Shape.Capsule(74, 74, 74, 86, 8);
        var thumb = Shape.Capsule(36, 86, 44, 98, 8);
        // Joining the palm again with a smooth union softens the creases where fingers and thumb
        // meet it.
        var hand = (palm | finger | fingers | thumb).SmoothOr(palm, 4).Bake(12);
        Candy.Glossy(r, hand, skin, 4, 4, 10, gloss: false);
        // The union has merged the fingers, so these strokes at x 53 and 67, halfway between
        // neighbours, draw them apart again.
        r.Fill(Shape.Capsule(53, 74, 53, 86, 1.2f) | Shape.Capsule(67, 78, 67, 88, 1.2f), Rgba.Darken(skin, 0.35f), 0.7f);
        r.Fill(Shape.Ellipse(46, 46, 5, 4), Rgba.White(0.6f), soft: 1);
    }

    /// <summary>A paint brush dripping the piece colours.</summary>
    public static void Brush(Raster r)
    {
        var handle = Shape.Capsule(96, 100, 70, 62, 9).Bake(10);
        Candy.Glossy(r, handle, Color.Hex("#C87A3A"), 3.5f, 4, 6, gloss: false, scale: 0.5f);
        var ferrule = Shape.Box(64, 52, 12, 10, 3).Rotate(-34, 64, 52);
        r.Fill(ferrule.Grow(3.5f), Ink);
        r.Fill(ferrule, Paint.Linear(52, 40, 76, 64, Color.Hex("#F4F6FA"), Color.Hex("#8890A4")));
        var bristles = (Shape.Ellipse(46, 30, 14, 24).Rotate(-34, 46, 30) & Shape.Box(46, 24, 30, 30).Rotate(-34, 46, 30)).Bake(10);
        r.Fill(bristles.Grow(3.5f), Ink);
        var colors = PieceArt.Colors;
        // The six piece colours serve as gradient stops, so PieceArt.Colors must hold at least six
        // entries or the indexing throws.
        r.Fill(bristles, Paint.Linear(26, 10, 62, 50, colors[0], colors[1], colors[2], colors[3], colors[4], colors[5]));
        r.Bevel(bristles, 6, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            // Drops step 14 px to the right and alternate between y 70 and y 86.
            float x = 18 + i * 14, y = 70 + (i % 2) * 16;
            var drop = Shape.Circle(x, y, 6) | Shape.Polygon(new(x - 5, y - 3), new(x + 5, y - 3), new(x, y - 14));
            // Takes colours 0, 2, 4 and then 0 again, so the last drop repeats the first.
            Candy.Glossy(r, drop, colors[(i * 2) % 6], 2.5f, 2, 4, scale: 0.4f);
        }
    }
}
