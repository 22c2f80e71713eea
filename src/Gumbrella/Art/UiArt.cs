/*
 * Paints each picture back to front onto the Raster it is given, so the order of calls is the
 * layering: shadow, then a grown dark copy that remains visible as a rim, then the gradient face,
 * then shades and gloss. Shapes read by several layers are baked first, and copies made from them
 * with Grow, Shrink, Ring or Move read the same grid. Title adds its name band through Ribbon, and
 * both backgrounds scatter their lights through Bokeh. Coordinates are mostly fixed canvas units,
 * so shapes, gradients and nine-slice borders have to be changed together.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>
/// Menu pictures in canvas units: nine-slice panels and buttons (their middle rows and columns
/// are even, so they stretch cleanly), bars, the bonus wheel, the title and the backdrops.
/// </summary>
static class UiArt
{
    /// <summary>
    /// The border has to enclose the rounded corner, or stretching would distort it: the panel's
    /// edge is at 10 and its radius 34, so the curve ends at 44, inside 56.
    /// </summary>
    public static readonly Vector4 PanelBorder = new(56, 56, 56, 56);
    /// <summary>
    /// The tails and folds end 62 units in from the left and are mirrored on the right, so they
    /// stay inside the 110 and only the band stretches.
    /// </summary>
    public static readonly Vector4 HeaderBorder = new(110, 40, 110, 40);
    public static readonly Vector4 ButtonBorder = new(56, 52, 56, 48);
    /// <summary>
    /// The groove starts at 4 with radius 24, so its round end stops at 28, inside 32.
    /// </summary>
    public static readonly Vector4 BarBorder = new(32, 24, 32, 24);

    public static readonly Color Green = Color.Hex("#5CCF34"), Blue = Color.Hex("#36A4F2"), Orange = Color.Hex("#FF9A1C"),
        Red = Color.Hex("#F2434E"), Purple = Color.Hex("#A55CE8");

    public static void Panel(Raster r, bool dark)
    {
        // Shadow, rim, face, inner line and shades all ask for this distance, so it is sampled
        // once.
        var body = Shape.Box(80, 76, 70, 66, 34).Bake(16);
        r.Shadow(body, 0, 6, 9, dark ? 0.45f : 0.3f);
        if (dark)
        {
            // Drawn before the face, which covers all but the outer 3 units. The face is slightly
            // transparent here, so a change of this colour tints it as well.
            r.Fill(body.Grow(3), Rgba.Alpha(Color.Hex("#120A30"), 0.9f));
            r.Fill(body, Paint.Vertical(10, 142, Rgba.Alpha(Color.Hex("#3E2E7A"), 0.94f), Rgba.Alpha(Color.Hex("#221852"), 0.94f)));
            r.Fill(body.Shrink(7).Ring(1.3f), Rgba.Alpha(Color.Hex("#9C8CF0"), 0.55f));
            r.InnerShade(body, Rgba.White(1), 0, 3, 3, 0.25f);
        }
        else
        {
            // A violet deep enough for the menus' white and gold type, lighter than the dark boxes set in it.
            r.Fill(body.Grow(3), Color.Hex("#2B1660"));
            r.Fill(body, Paint.Vertical(10, 142, Color.Hex("#9A6AE6"), Color.Hex("#6440BC")));
            r.Fill(body.Shrink(8).Ring(1.4f), Rgba.Alpha(Color.Hex("#D9C2FF"), 0.7f));
            // The two shades have opposite vertical offsets, which puts the light and the dark on
            // opposite edges and makes the panel look raised.
            r.InnerShade(body, Rgba.White(1), 0, 4, 4, 0.55f);
            r.InnerShade(body, Color.Hex("#3A2080"), 0, -4, 6, 0.5f);
        }
    }

    /// <summary>A ribbon banner with folded swallowtail ends.</summary>
    public static void Header(Raster r)
    {
        var c = Color.Hex("#FF4F7E");
        var deep = Rgba.Darken(c, 0.35f);
        for (int side = 0; side < 2; side++)
        {
            Shape tail = Shape.Polygon(new(6, 36), new(62, 36), new(62, 98), new(6, 98), new(24, 67));
            Shape fold = Shape.Polygon(new(38, 84), new(62, 84), new(62, 98));
            // The right side is the left one mirrored about x = 180, so the tail from 6 to 62
            // lands on 298 to 354. Both factors have size 1, so the distances are not altered.
            if (side == 1) { tail = tail.Scale(-1, 1, 180, 0); fold = fold.Scale(-1, 1, 180, 0); }
            tail = tail.Bake(10);
            r.Shadow(tail, 0, 4, 5, 0.3f);
            r.Fill(tail.Grow(2.5f), Rgba.Darken(c, 0.65f));
            r.Fill(tail, Paint.Vertical(36, 98, deep, Rgba.Darken(c, 0.5f)));
            r.Fill(fold, Rgba.Darken(c, 0.7f));
        }
        // Painted after both tails to hide their inner ends: the band spans x 48 to 312 and
        // overlaps each tail by 14. Its lower edge at y = 84 is where the folds begin, so they
        // seem to pass behind it.
        var band = Shape.Box(180, 52, 132, 32, 6).Bake(12);
        r.Shadow(band, 0, 5, 6, 0.3f);
        r.Fill(band.Grow(2.5f), Rgba.Darken(c, 0.65f));
        r.Fill(band, Paint.Vertical(20, 84, Rgba.Lighten(c, 0.3f), c, Rgba.Darken(c, 0.15f)));
        r.Fill(Shape.Box(180, 27, 128, 1.3f), Rgba.White(0.55f));
        r.Fill(Shape.Box(180, 77, 128, 1.3f), Rgba.Darken(c, 0.4f), 0.6f);
        r.Fill(Shape.Box(180, 36, 126, 10, 4), Paint.Vertical(26, 46, Rgba.White(0.35f), Rgba.White(0.05f)));
    }

    public static void Button(Raster r, Color c)
    {
        var body = Shape.Box(80, 52, 72, 44, 30).Bake(14);
        // The lip is the face moved down by 8 and painted first, so only its lowest strip shows
        // below the face and reads as the button's thickness.
        var lip = body.Move(0, 8);
        r.Shadow(lip, 0, 2, 4, 0.35f);
        r.Fill(lip.Grow(3), Rgba.Darken(c, 0.62f));
        r.Fill(lip, Rgba.Darken(c, 0.38f));
        // This rim goes over the finished lip, which leaves a dark seam of 3 units between face
        // and lip.
        r.Fill(body.Grow(3), Rgba.Darken(c, 0.62f));
        r.Fill(body, Paint.Vertical(8, 96, Rgba.Lighten(c, 0.3f), c, Rgba.Darken(c, 0.08f)));
        r.InnerShade(body, Rgba.White(1), 0, 3, 3, 0.55f);
        r.InnerShade(body, Rgba.Darken(c, 0.4f), 0, -3, 5, 0.4f);
        // The radius equals the half height, so the gloss ends in half circles. It spans x 18 to
        // 142 and stays within the face.
        var gloss = Shape.Box(80, 28, 62, 15, 15);
        r.Fill(gloss, Paint.Vertical(13, 43, Rgba.White(0.55f), Rgba.White(0.12f)), soft: 1);
    }

    public static void RoundButton(Raster r)
    {
        var c = Blue;
        // The centre sits above y = 64 to leave room for the lip: the face ends at 110, the lip at
        // 116 and its rim at 119.
        var body = Shape.Circle(64, 58, 52);
        var lip = body.Move(0, 6);
        r.Shadow(lip, 0, 2, 4, 0.35f);
        r.Fill(lip.Grow(3), Rgba.Darken(c, 0.62f));
        r.Fill(lip, Rgba.Darken(c, 0.38f));
        r.Fill(body.Grow(3), Rgba.Darken(c, 0.62f));
        r.Fill(body, Paint.Vertical(6, 110, Rgba.Lighten(c, 0.3f), c, Rgba.Darken(c, 0.08f)));
        r.InnerShade(body, Rgba.White(1), 0, 3, 3, 0.55f);
        // The intersection keeps the gloss at least 5 units inside the edge, where the ellipse
        // alone could come closer.
        r.Fill(Shape.Ellipse(64, 34, 38, 22) & body.Shrink(5), Paint.Vertical(12, 56, Rgba.White(0.55f), Rgba.White(0.08f)), soft: 1);
    }

    public static void BarBack(Raster r)
    {
        var groove = Shape.Box(56, 32, 52, 24, 24).Bake(10);
        // A pale copy 2 units lower goes down first; what the groove leaves uncovered is a light
        // line along its lower edge.
        r.Fill(groove.Move(0, 2), Rgba.White(0.35f), soft: 1.5f);
        r.Fill(groove.Grow(1.5f), Rgba.Alpha(Color.Hex("#1A0E3A"), 0.9f));
        r.Fill(groove, Paint.Vertical(8, 56, Rgba.Alpha(Color.Hex("#2A1C58"), 0.92f), Rgba.Alpha(Color.Hex("#47357E"), 0.92f)));
        r.InnerShade(groove, Rgba.Black(1), 0, 4, 5, 0.5f);
    }

    public static void BarFill(Raster r)
    {
        var c = Color.Hex("#8CE03A");
        // Shares its centre with the groove in BarBack and is 6 units shorter at each end and 7 at
        // top and bottom, so the groove stays visible around it. Change the two together.
        var bar = Shape.Box(56, 32, 46, 17, 17).Bake(8);
        r.Fill(bar.Grow(1.5f), Rgba.Darken(c, 0.55f));
        r.Fill(bar, Paint.Vertical(15, 49, Rgba.Lighten(c, 0.4f), c, Rgba.Darken(c, 0.2f)));
        r.Fill(Shape.Box(56, 24, 40, 5, 5), Paint.Vertical(19, 29, Rgba.White(0.7f), Rgba.White(0.2f)), soft: 1);
    }

    public static void StarMark(Raster r)
    {
        // A star with one tip up reaches less far down than up, so its centre is at 34 rather than
        // 32: the top tip is at y = 6 and the lower ones end near 57.
        var star = Shape.Star(32, 34, 5, 28, 13, 3.5f);
        Candy.Glossy(r, star, Color.Hex("#FFC81E"), 2.5f, 2.5f, 6, scale: 0.5f);
    }

    // The bonus wheel's segments, from the one straight up clockwise.
    static readonly string[] WheelColors = { "#F23B4E", "#FF8A1C", "#FFD21C", "#4CCB3A", "#2EC4D8", "#2E7CF2", "#9B4CE6", "#FF5FB4" };

    /// <summary>
    /// The bonus wheel: eight segments, segment 0 centred straight up and the rest following
    /// clockwise, inside a golden rim of lights.
    /// </summary>
    public static void Wheel(Raster r)
    {
        float c = r.Cx;
        const float rim = 236, inner = 210;
        // Converted once up front, because the shader below reads a colour for each pixel.
        var colors = WheelColors.Select(h => Rgba.Of(Color.Hex(h))).ToArray();
        var white = Vector4.One;
        r.Shadow(Shape.Circle(c, c, rim + 10), 0, 8, 10, 0.4f);
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            float dx = x - c, dy = y - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > inner + 1) return default;
            // Measured clockwise from straight up, with half a segment added so that segment 0 is
            // centred there. A point to the right gives 90 + 22.5 = 112.5, which is segment 2,
            // 22.5° in and thus its middle.
            float a = MathF.Atan2(dx, -dy) * 180 / MathF.PI + 22.5f;
            a -= MathF.Floor(a / 360) * 360;
            // For a tiny negative angle, float rounding can make the wrapped value exactly 360,
            // which would index 8; the remainder brings it back to 0.
            int seg = (int)(a / 45) % 8;
            float within = a - seg * 45;
            // Turns the angle to the nearer boundary into an arc length, so the dividers keep one
            // width from hub to rim instead of widening as wedges.
            float edge = MathF.Min(within, 45 - within) * MathF.PI / 180 * d;
            var col = colors[seg];
            // Brightness falls from 1.1 at the centre to 0.8 at the inner radius, so the channels
            // are capped at 1 below.
            float light = 0.8f + 0.3f * (1 - d / inner);
            col = new Vector4(MathF.Min(1, col.X * light), MathF.Min(1, col.Y * light), MathF.Min(1, col.Z * light), 1);
            if (seg % 2 == 1) col = Vector4.Lerp(col, white, 0.08f);
            // Solid white up to 2.2 units from a boundary, fading to nothing at 3.2.
            float divider = Math.Clamp(3.2f - edge, 0, 1);
            col = Vector4.Lerp(col, white, divider);
            // Coverage goes from 1 at d = 209.5 to 0 at 210.5, an edge one unit wide. The early
            // exit and the region both leave it room.
            col.W = Math.Clamp(inner + 0.5f - d, 0, 1);
            return col;
        }, region: new RectF(c - inner - 1, c - inner - 1, 2 * inner + 2, 2 * inner + 2));
        // Centre radius 223 and half width 13 give a band from exactly 210 to 236, so its inner
        // side meets the segments.
        var ring = Shape.Circle(c, c, (rim + inner) / 2).Ring((rim - inner) / 2).Bake(8);
        r.Fill(ring.Grow(3), Color.Hex("#7A3E08"));
        r.Fill(ring, Paint.Linear(0, 0, 512, 512, Color.Hex("#FFE27A"), Color.Hex("#F0A81E"), Color.Hex("#FFD860"), Color.Hex("#C87A10")));
        r.Bevel(ring, 9, 0.6f);
        r.InnerShade(Shape.Circle(c, c, inner), Rgba.Black(1), 0, 0, 18, 0.35f);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen bulbs stand 22.5° apart: the even, lit ones fall on segment centres and the
            // odd ones on the dividers.
            float a = (i * 22.5f) * MathF.PI / 180;
            float x = c + MathF.Sin(a) * (rim + inner) / 2, y = c - MathF.Cos(a) * (rim + inner) / 2;
            var bulb = Shape.Circle(x, y, 6.5f);
            bool on = i % 2 == 0;
            if (on) r.Glow(bulb, 7, Color.Hex("#FFF6C0"), 0.8f);
            r.Fill(bulb.Grow(1.5f), Color.Hex("#8A4A08"));
            r.Fill(bulb, Paint.Radial(x - 2, y - 2, 8, Color.white, on ? Color.Hex("#FFF07A") : Color.Hex("#F4C060")));
        }
        // The disc covers the middle, where the constant-width dividers run together into white.
        var hub = Shape.Circle(c, c, 40);
        Candy.Glossy(r, hub, Color.Hex("#FFC21E"), 4, 6, 14, scale: 1.2f);
        r.Fill(Shape.Star(c, c + 2, 5, 24, 11, 3), Paint.Vertical(c - 24, c + 24, Color.white, Color.Hex("#FFE8A0")));
    }

    /// <summary>The wheel's pointer: a red pin pointing down into the wheel.</summary>
    public static void WheelPointer(Raster r)
    {
        var c = Color.Hex("#F0303E");
        var head = Shape.Circle(48, 42, 32);
        // Near the disc both operands of SmoothOr are equal, so the distance drops by 10 / 4 = 2.5
        // and the disc swells to a radius of about 34.5 while its joint with the point softens.
        // Far from the disc the values differ by more than 10 and the tip is unchanged.
        var pin = (head | Shape.Polygon(new(24, 62), new(72, 62), new(48, 118)).Grow(2)).SmoothOr(head, 10).Bake(14);
        Candy.Glossy(r, pin, c, 4, 5, 12);
        var stud = Shape.Circle(48, 42, 12);
        Candy.Glossy(r, stud, Color.Hex("#FFD23A"), 2.5f, 2, 6, scale: 0.5f);
    }

    /// <summary>
    /// The title backdrop: a striped umbrella of the six piece colours with a candy-cane handle,
    /// sweets around it, and a ribbon where the game's name is written.
    /// </summary>
    public static void Title(Raster r)
    {
        float cx = 320;
        // Soft halo behind everything.
        var halo = new Gradient((0f, Rgba.White(0.5f)), (0.6f, Rgba.White(0.18f)), (1f, Rgba.White(0)));
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            // Scaling the offsets makes d = 1 an ellipse of 300 × 210, outside which the pixel
            // stays empty.
            float dx = (x - cx) / 300, dy = (y - 200) / 210;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d >= 1) return default;
            var c = halo.Sample(d);
            // The sine has eight peaks per turn, giving eight soft rays that fade to nothing at
            // the ellipse. The multiplier must be whole, or a seam would show where Atan2 jumps
            // from π to -π.
            float rays = Raster.SmoothStep(0.2f, 0.5f, MathF.Sin(MathF.Atan2(dy, dx) * 8)) * 0.1f * (1 - d);
            c.W = MathF.Min(1, c.W + rays);
            return c;
        }, region: new RectF(cx - 300, 0, 600, 410));

        // Handle: a candy cane from under the canopy down to a hook.
        var shaft = Shape.Capsule(cx, 180, cx, 400, 9) | Shape.Arc(cx - 34, 400, 34, 0, 180, 9);
        // Baked because the shape also serves as the clip of each stripe below.
        shaft = shaft.Bake(10);
        r.Shadow(shaft, 4, 6, 6, 0.3f);
        r.Fill(shaft.Grow(3), Color.Hex("#7A1020"));
        r.Fill(shaft, Color.white);
        for (int k = 0; k < 16; k++)
        {
            // Slanted stripes start every 18 units and are 8 tall, leaving gaps of 10. They are
            // wider than the shaft and rely on the clip for their ends.
            float y = 190 + k * 18;
            r.Fill(Shape.Polygon(new(cx - 20, y), new(cx + 20, y - 16), new(cx + 20, y - 8), new(cx - 20, y + 8)), Color.Hex("#F0303E"), clip: shaft);
        }
        // The stripes above cover only x 300 to 340, so the far end of the hook gets one of its
        // own.
        r.Fill(Shape.Capsule(cx - 48, 400, cx - 66, 410, 6), Color.Hex("#F0303E"), clip: shaft);
        r.Bevel(shaft, 8, 0.6f);

        // Canopy: gores in the piece colours under a scalloped edge.
        Shape canopy = Shape.Ellipse(cx, 200, 250, 170) & Shape.Box(cx, 110, 260, 100);
        // Bites six scallops from the lower edge, one per gore and 500 / 6 wide. Each ellipse is 1
        // unit wider on both sides than its share, so neighbours overlap and meet in a point.
        for (int i = 0; i < 6; i++)
        {
            float x = cx - 250 + 250f / 6 + i * 500f / 6;
            canopy = canopy.Minus(Shape.Ellipse(x, 220, 250f / 6 + 1, 24));
        }
        // Collapses the chain of six subtractions into one grid before the layers and the shader
        // query it.
        canopy = canopy.Bake(16);
        r.Shadow(canopy, 0, 10, 12, 0.35f);
        r.Fill(canopy.Grow(4), Color.Hex("#5A1A4A"));
        // Gores follow the canopy's curve like meridians from the tip to each scallop; each bulges, lighter along its middle.
        var colors = PieceArt.Colors;
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            float d = canopy.D(x, y);
            if (d > 1) return default;
            // v is the height above the ellipse's centre line, 0 at y = 200 and 1 at the top, y =
            // 30.
            float v = Math.Clamp((200 - y) / 170, 0, 1);
            // Half the canopy's width at this height. The floor of 0.0004 keeps it at 5 units or
            // more, so the division below does not reach zero at the tip.
            float half = 250 * MathF.Sqrt(MathF.Max(1 - v * v, 0.0004f));
            // Maps the width at this height to 0 to 6, so the gores narrow towards the tip. The
            // cap at 5.999 keeps the index at 5 or less, and the colour table needs six entries.
            float u = Math.Clamp(((x - cx) / half + 1) * 3, 0, 5.999f);
            int gore = (int)u;
            var col = Rgba.Of(colors[gore]);
            // The sine is 0 at both seams of a gore and 1 midway, so the shade goes from 0.74 to
            // 1.04, and the channels are capped at 1.
            float bulge = MathF.Sin((u - gore) * MathF.PI);
            float shade = 0.74f + 0.3f * MathF.Sqrt(MathF.Max(0, bulge));
            return new Vector4(MathF.Min(1, col.X * shade), MathF.Min(1, col.Y * shade), MathF.Min(1, col.Z * shade), Math.Clamp(0.5f - d, 0, 1));
        }, region: canopy.Bounds);
        r.Bevel(canopy, 16, 0.5f);
        r.InnerShade(canopy, Rgba.White(1), 0, 6, 8, 0.35f);
        var shine = canopy.Shrink(14) & Shape.Ellipse(cx - 70, 70, 150, 50);
        r.Fill(shine, Paint.Vertical(30, 120, Rgba.White(0.6f), Rgba.White(0.05f)), soft: 2);
        // Painted after the canopy because it overlaps the top: it spans y 5 to 41, and the canopy
        // starts at 30.
        var tip = Shape.Capsule(cx, 12, cx, 34, 7);
        Candy.Glossy(r, tip, Color.Hex("#FFD21C"), 3, 2, 6, scale: 0.5f);

        // Ribbon for the name.
        Ribbon(r, cx, 300, 230, 46, Color.Hex("#FF4F7E"));

        // Sweets around.
        var spots = new (float x, float y, int c, float s)[]
        {
            (64, 110, 0, 0.55f), (580, 96, 1, 0.55f), (40, 250, 4, 0.45f), (604, 246, 3, 0.45f),
            (120, 400, 5, 0.5f), (520, 410, 2, 0.5f), (210, 452, 1, 0.35f), (440, 452, 0, 0.35f),
        };
        foreach (var (x, y, c, s) in spots) PieceArt.Piece(r, c, x, y, s);
        // Twinkles, kept off the ribbon where the name goes.
        var spark = new ArtRandom(300);
        // Only accepted points count, so nine twinkles are drawn however many are rejected. The
        // excluded box is about a quarter of the area drawn from; enlarging it makes the loop run
        // longer.
        for (int placed = 0; placed < 9;)
        {
            float x = spark.Range(20, 620), y = spark.Range(20, 470);
            // A rejected point has already used two values from the generator, so changing this
            // box also moves the twinkles that follow.
            if (y > 236 && y < 370 && x > 60 && x < 580) continue;
            r.Fill(Candy.Twinkle(x, y, spark.Range(7, 13)), Color.white, 0.9f, soft: 1.2f);
            placed++;
        }
    }

    public static void Ribbon(Raster r, float cx, float cy, float hw, float hh, Color c)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // The sign of side mirrors the tail: it starts 30 units under the band and ends 40
            // beyond it. The mirrored corners run the other way round, which PolygonShape accepts.
            float x0 = cx + side * (hw - 30), x1 = cx + side * (hw + 40);
            var tail = Shape.Polygon(new(x0, cy - hh + 24), new(x1, cy - hh + 24), new(x1 - side * 22, cy + 12), new(x1, cy + hh + 18), new(x0, cy + hh + 18)).Bake(10);
            r.Shadow(tail, 0, 4, 5, 0.3f);
            r.Fill(tail.Grow(3), Rgba.Darken(c, 0.65f));
            r.Fill(tail, Rgba.Darken(c, 0.3f));
        }
        // Painted last so that it hides the inner 30 units of both tails, which hang 18 lower and
        // look as if they were behind it.
        var band = Shape.Box(cx, cy, hw, hh, 10).Bake(12);
        r.Shadow(band, 0, 6, 8, 0.35f);
        r.Fill(band.Grow(3), Rgba.Darken(c, 0.65f));
        r.Fill(band, Paint.Vertical(cy - hh, cy + hh, Rgba.Lighten(c, 0.3f), c, Rgba.Darken(c, 0.15f)));
        // Covers from 0.8 to 0.1 of the half height above the centre, so the gloss stays in the
        // upper half for any hh.
        r.Fill(Shape.Box(cx, cy - hh * 0.45f, hw - 8, hh * 0.35f, 8), Paint.Vertical(cy - hh, cy, Rgba.White(0.4f), Rgba.White(0.05f)));
        r.Fill(Shape.Box(cx, cy, hw - 8, hh - 8, 6).Ring(1.2f), Rgba.White(0.4f));
    }

    /// <summary>The level screen's backdrop: a calm dusk gradient with soft lights, quiet enough for the board.</summary>
    public static void LevelBackground(Raster r)
    {
        var g = new Gradient((0f, Color.Hex("#4A7BE0")), (0.5f, Color.Hex("#7A6FDC")), (1f, Color.Hex("#C77AD0")));
        float h = r.Height;
        var clouds = new Field(r.Width, r.Height, 4, (x, y) => Noise.Fbm(x / 90f, y / 90f, 3));
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            var c = g.Sample(y / h);
            // Taking off 0.5 lets the noise darken as well as lighten; for noise from 0 to 1 a
            // channel shifts by 0.03 at most.
            float n = clouds.At(x, y) - 0.5f;
            c.X += n * 0.06f; c.Y += n * 0.05f; c.Z += n * 0.06f;
            return c;
        });
        Bokeh(r, 11, 26, 0.1f);
        for (int i = 0; i < 5; i++)
        {
            // The beams start 50 units apart and end 90 apart, so they fan out downwards. They run
            // past the gradient's 0 to 640 range, which keeps their soft ends out of it.
            var beam = Shape.Polygon(new(80 + i * 50, -10), new(130 + i * 50, -10), new(20 + i * 90, 660), new(-40 + i * 90, 660));
            r.Fill(beam, Paint.Vertical(0, 640, Rgba.White(0.08f), Rgba.White(0)), soft: 8);
        }
    }

    /// <summary>The main menu's backdrop: a warm sunburst with floating sweets.</summary>
    public static void MenuBackground(Raster r)
    {
        var g = new Gradient((0f, Color.Hex("#FF7EB8")), (0.55f, Color.Hex("#FFA6A0")), (1f, Color.Hex("#FFD08A")));
        float w = r.Width, h = r.Height, cx = w / 2, cy = h * 0.36f;
        r.Shade([MethodImpl(Jit.Hot)] (x, y) =>
        {
            var c = g.Sample(y / h);
            float a = MathF.Atan2(y - cy, x - cx);
            // The sign of a sine with ten periods gives ten rays of 18° with equal gaps. A whole
            // number of periods keeps the pattern unbroken where Atan2 wraps.
            float ray = MathF.Sin(a * 10) > 0 ? 1 : 0;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            float fade = Math.Clamp(1 - d / 520, 0, 1);
            // The weight towards white is largest at the centre, 0.12 + 0.35 = 0.47 on a ray. The
            // rays end at 520 units, while the round glow has dropped to about 0.13 by 140.
            c = Vector4.Lerp(c, Vector4.One, ray * 0.12f * fade + 0.35f * MathF.Exp(-d * d / (140 * 140)));
            c.W = 1;
            return c;
        });
        Bokeh(r, 21, 18, 0.16f);
        var rnd = new ArtRandom(8);
        for (int i = 0; i < 9; i++)
        {
            // Keeps the sweets in the lowest 38 percent of the picture, with their centres 20
            // units or more from the sides and bottom.
            float x = rnd.Range(20, w - 20), y = rnd.Range(h * 0.62f, h - 20);
            PieceArt.Piece(r, i % 6, x, y, rnd.Range(0.22f, 0.34f), 3);
        }
    }

    static void Bokeh(Raster r, int seed, int count, float opacity)
    {
        var rnd = new ArtRandom(seed);
        for (int i = 0; i < count; i++)
        {
            // Position and size are drawn in this order from one seeded sequence, so adding or
            // reordering a draw rearranges the lights that follow.
            float x = rnd.Range(0, r.Width), y = rnd.Range(0, r.Height), s = rnd.Range(8, 34);
            // The paint is half as strong at the centre as at the rim, which makes each disc look
            // like an out-of-focus light.
            r.Fill(Shape.Circle(x, y, s), Paint.Radial(x, y, s, Rgba.White(opacity * 0.5f), Rgba.White(opacity)), soft: 1.5f);
        }
    }
}
