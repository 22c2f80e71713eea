/*
 * Draws the house ads and serves them as PNG bytes. Picture is the way in: the first request for
 * an ad's frame makes a Painter, runs the ad's Draw delegate over it, encodes the pixels and keeps
 * the bytes, and later requests get those same bytes. The drawing methods work from back to front,
 * since each shape blends over what is already there. Painter turns its shapes into signed
 * distance functions, which Shape samples pixel by pixel and passes to Set; only Gradient calls
 * Set directly. Colours stay floats until ToRgba makes bytes of them.
 */
using System.Collections.Concurrent;
using Gumbrella.Server.Social;

namespace Gumbrella.Server.Ads;

/// <summary>One of Gumbrella's own offers, as an ad: its words, the place of the game it leads to, and a picture for each frame of its clip.</summary>
public sealed record HouseAd(string Id, string Headline, string Action, string Place, int Frames, Action<Painter, int, int> Draw);

/// <summary>
/// The house ads: gem packs, boosters and a level to come back to, each drawn by code and served
/// as PNG pictures (a still ad shows frame 0, a rewarded clip walks through every frame). The
/// words go with the answer, so the game sets them in its own font.
/// </summary>
public static class HouseAds
{
    /// <summary>
    /// The drawings mix this with absolute coordinates laid out for 512 pixels, such as the bomb at
    /// (190, 300), so another size would not scale them.
    /// </summary>
    public const int Size = 512;
    /// <summary>How long a rewarded clip runs.</summary>
    public const int ClipSeconds = 15;

    /// <summary>
    /// Ids must be unique: Find returns the first match, and the picture cache tells ads apart by
    /// id alone.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("gems", "A chest of gems for lives, boosters and extra moves", "Get gems", "GemsShop", 3, DrawGems),
        new("boosters", "Boosters break the hardest levels", "See boosters", "BoostInfo", 3, DrawBoosters),
        new("comeback", "Your next level is waiting for you", "Play now", "MenuPlay", 3, DrawComeback),
    ];

    /// <summary>
    /// The match is exact, including case; an unknown id gives null.
    /// </summary>
    public static HouseAd? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>
    /// Entries stay for the life of the process, and callers share the cached array, so they must
    /// not write to it.
    /// </summary>
    static readonly ConcurrentDictionary<(string, int), byte[]> pictures = new();

    /// <summary>The PNG of one frame, drawn once per process.</summary>
    public static byte[] Picture(HouseAd ad, int frame) => pictures.GetOrAdd((ad.Id, frame), key =>
    {
        // GetOrAdd may run this twice when two first requests meet, though only one result is
        // kept. A drawing must therefore depend on nothing but the ad and the frame.
        var painter = new Painter(Size, Size);
        ad.Draw(painter, key.Item2, ad.Frames);
        return Png.Encode(Size, Size, painter.ToRgba());
    });

    static readonly Rgb Sky = new(0.36f, 0.24f, 0.62f), Dusk = new(0.13f, 0.07f, 0.27f), Gold = new(1f, 0.82f, 0.25f);

    static void Backdrop(Painter p, Rgb top, Rgb bottom, int frame)
    {
        // The gradient is opaque and covers the whole picture, so it has to come before everything
        // else.
        p.Gradient(top, bottom);
        // Soft rays turn a little from frame to frame.
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart, and each frame turns them by 0.02 of a full
            // turn, which is 7.2 degrees.
            float a = (i / 12f + frame * 0.02f) * MathF.Tau;
            p.Ray(Size / 2f, Size / 2f, a, 0.12f, new Rgb(1, 1, 1), 0.07f);
        }
    }

    static void DrawGems(Painter p, int frame, int frames)
    {
        Backdrop(p, Sky, Dusk, frame);
        Rgb[] colours = [new(0.25f, 0.8f, 1f), new(1f, 0.35f, 0.6f), new(0.45f, 1f, 0.5f), Gold, new(0.7f, 0.45f, 1f)];
        // Frames 0, 1 and 2 show 1, 3 and 5 gems, so the last frame uses each of the five colours
        // once.
        int count = 1 + frame * 2;
        for (int i = 0; i < count; i++)
        {
            // Gem 0 sits in the middle. The others step round it by 2.4 radians, about 137.5
            // degrees, so neighbours in the sequence land well apart, while the radius grows from
            // 88 for gem 1 to 142 for gem 4. The 0.6 below flattens the ring into an ellipse.
            float angle = i * 2.4f, radius = i == 0 ? 0 : 70 + 18 * i;
            float x = Size / 2f + MathF.Cos(angle) * radius, y = Size / 2f + 20 + MathF.Sin(angle) * radius * 0.6f;
            Gem(p, x, y, i == 0 ? 120 : 70, colours[i % colours.Length]);
        }
        Sparkles(p, frame, 7);
    }

    /// <summary>
    /// All corners are fractions of r, so the gem scales freely: it is 2r wide and reaches from
    /// 0.7r above the centre to r below it. With r = 120 that is 240 by 204 pixels.
    /// </summary>
    static void Gem(Painter p, float cx, float cy, float r, Rgb colour)
    {
        // A cut gem: a crown of five facets over a pointed pavilion, lit from the top left.
        var outline = new (float, float)[] { (cx - r, cy - r * 0.25f), (cx - r * 0.55f, cy - r * 0.7f), (cx + r * 0.55f, cy - r * 0.7f), (cx + r, cy - r * 0.25f), (cx, cy + r) };
        // The dark outline goes first and the slightly smaller body over it, which leaves a rim
        // showing. The facets and the glint then cover parts of the body, so the order matters.
        p.Polygon(outline, colour.Scale(0.55f), 1);
        p.Polygon([(cx - r * 0.88f, cy - r * 0.25f), (cx - r * 0.5f, cy - r * 0.62f), (cx + r * 0.5f, cy - r * 0.62f), (cx + r * 0.88f, cy - r * 0.25f), (cx, cy + r * 0.85f)], colour, 1);
        p.Polygon([(cx - r * 0.5f, cy - r * 0.62f), (cx + r * 0.5f, cy - r * 0.62f), (cx + r * 0.3f, cy - r * 0.25f), (cx - r * 0.3f, cy - r * 0.25f)], colour.Mix(new Rgb(1, 1, 1), 0.45f), 1);
        p.Polygon([(cx - r * 0.88f, cy - r * 0.25f), (cx - r * 0.3f, cy - r * 0.25f), (cx, cy + r * 0.85f)], colour.Mix(new Rgb(1, 1, 1), 0.2f), 1);
        p.Polygon([(cx + r * 0.88f, cy - r * 0.25f), (cx + r * 0.3f, cy - r * 0.25f), (cx, cy + r * 0.85f)], colour.Scale(0.75f), 1);
        p.Circle(cx - r * 0.3f, cy - r * 0.45f, r * 0.08f, new Rgb(1, 1, 1), 0.9f);
    }

    static void DrawBoosters(Painter p, int frame, int frames)
    {
        Backdrop(p, new Rgb(0.95f, 0.45f, 0.3f), new Rgb(0.35f, 0.08f, 0.2f), frame);
        // The bomb, with its fuse and its spark.
        float bx = 190, by = 300;
        p.Circle(bx, by, 110, new Rgb(0.12f, 0.1f, 0.18f), 1);
        p.Circle(bx - 35, by - 40, 28, new Rgb(0.5f, 0.5f, 0.65f), 0.7f);
        p.Line(bx + 55, by - 95, bx + 95, by - 150, 12, new Rgb(0.8f, 0.6f, 0.35f));
        // The spark grows with the clip: radius 34, 40 and 46 in frames 0 to 2.
        p.Star(bx + 100, by - 160, 34 + frame * 6, 5, Gold, 1);
        // The striped piece.
        float sx = 380, sy = 220;
        p.RoundRect(sx - 80, sy - 80, 160, 160, 36, new Rgb(1f, 0.3f, 0.45f), 1);
        // Three parallel stripes, 44 pixels apart, each rising 112 pixels while it moves 50 to the
        // right.
        for (int i = -1; i <= 1; i++) p.Line(sx - 40 + i * 44, sy + 56, sx + 10 + i * 44, sy - 56, 16, new Rgb(1, 0.85f, 0.9f), 0.85f);
        // The colour bomb, once the clip has begun.
        if (frame >= 1)
        {
            p.Circle(370, 410, 62, new Rgb(0.2f, 0.12f, 0.3f), 1);
            Rgb[] dots = [new(1, 0.3f, 0.3f), new(0.3f, 0.8f, 1f), Gold, new(0.4f, 1, 0.5f), new(0.8f, 0.5f, 1f)];
            for (int i = 0; i < 10; i++)
            {
                // Ten dots, 36 degrees apart, go through the five colours twice.
                float a = i * MathF.Tau / 10;
                p.Circle(370 + MathF.Cos(a) * 38, 410 + MathF.Sin(a) * 38, 9, dots[i % dots.Length], 1);
            }
        }
        Sparkles(p, frame, 5);
    }

    static void DrawComeback(Painter p, int frame, int frames)
    {
        p.Gradient(new Rgb(0.45f, 0.75f, 1f), new Rgb(0.55f, 0.9f, 0.55f));
        // Both circles have their centres below the 512-pixel picture, so only their tops show, as
        // hills; Shape cuts off the rest.
        p.Circle(120, 560, 260, new Rgb(0.35f, 0.7f, 0.35f), 1);
        p.Circle(450, 600, 280, new Rgb(0.3f, 0.62f, 0.32f), 1);
        // The path of levels winds up to the one waiting, a golden star.
        var points = new List<(float x, float y)>();
        for (int i = 0; i <= 6; i++)
        {
            // t runs from 0 to 1 over seven points. The path climbs from y = 450 to y = 130 while
            // x moves right by 330, and the sine sways it by up to 40 pixels either way.
            float t = i / 6f;
            points.Add((90 + t * 330 + MathF.Sin(t * 7) * 40, 450 - t * 320));
        }
        // The path is drawn before the dots so that they cover its joints.
        for (int i = 0; i + 1 < points.Count; i++) p.Line(points[i].x, points[i].y, points[i + 1].x, points[i + 1].y, 16, new Rgb(0.95f, 0.88f, 0.7f));
        // Frames 0, 1 and 2 reach points 3, 4 and 5, so the star moves one level on per frame; the
        // cap keeps the index on the last point, 6. Points before it are pink, the rest grey.
        int reached = Math.Min(points.Count - 1, 3 + frame);
        for (int i = 0; i < points.Count; i++)
        {
            var colour = i < reached ? new Rgb(0.95f, 0.4f, 0.55f) : new Rgb(0.6f, 0.6f, 0.7f);
            p.Circle(points[i].x, points[i].y, 26, colour.Scale(0.6f), 1);
            p.Circle(points[i].x, points[i].y, 21, colour, 1);
        }
        var goal = points[reached];
        p.Star(goal.x, goal.y - 4, 44 + frame * 4, 5, Gold, 1);
        Sparkles(p, frame, 4);
    }

    static void Sparkles(Painter p, int frame, int count)
    {
        // The fixed seed gives a frame the same sparkles on each drawing, while another frame or
        // count gets another seed: frame 1 with 7 sparkles uses 38. The order of the Next calls
        // decides the picture too.
        var random = new Random(frame * 31 + count);
        for (int i = 0; i < count; i++)
            p.Star(random.Next(40, Size - 40), random.Next(40, Size - 40), random.Next(8, 18), 4, new Rgb(1, 1, 0.9f), 0.9f);
    }
}

/// <summary>
/// A colour as floats, nominally 0 to 1. Nothing here clamps them; values beyond that range are cut
/// only in ToRgba.
/// </summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public Rgb Scale(float k) => new(R * k, G * k, B * k);
    /// <summary>
    /// Moves each channel towards the other colour: t = 0 keeps this one, t = 1 gives the other. A
    /// channel of 0.25 mixed with white at 0.45 becomes 0.5875.
    /// </summary>
    public Rgb Mix(Rgb other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);
}

/// <summary>A small painter of soft-edged shapes on an opaque picture, for the house ads.</summary>
public sealed class Painter(int width, int height)
{
    /// <summary>
    /// Three floats per pixel, row by row from the top left. A new picture is black.
    /// </summary>
    readonly float[] rgb = new float[width * height * 3];

    public void Gradient(Rgb top, Rgb bottom)
    {
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the first row exactly `top` and the last exactly
            // `bottom`, so the height must be at least 2.
            var c = top.Mix(bottom, y / (float)(height - 1));
            for (int x = 0; x < width; x++) Set(x, y, c, 1);
        }
    }

    /// <summary>
    /// The distance is the radius minus the way to the centre: positive inside, zero on the rim,
    /// negative outside.
    /// </summary>
    public void Circle(float cx, float cy, float r, Rgb c, float alpha) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)), c, alpha);

    public void RoundRect(float x0, float y0, float w, float h, float radius, Rgb c, float alpha) =>
        Shape(x0, y0, x0 + w, y0 + h, (x, y) =>
        {
            // qx and qy tell how far the point lies beyond the inner rectangle left after taking
            // the corner radius off each side. For a 160-pixel square with radius 36, the centre
            // has both at -44 and a distance of 36 + 44 = 80, the way to the nearest side. The
            // square's sharp corner has both at 36, which gives about -14.9, so it is rounded off.
            float qx = MathF.Abs(x - (x0 + w / 2)) - (w / 2 - radius), qy = MathF.Abs(y - (y0 + h / 2)) - (h / 2 - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return radius - outside - MathF.Min(MathF.Max(qx, qy), 0);
        }, c, alpha);

    public void Line(float x0, float y0, float x1, float y1, float thickness, Rgb c, float alpha = 1)
    {
        // The lower bound on the squared length avoids a division by zero when both ends coincide;
        // the line is then a round dot.
        float dx = x1 - x0, dy = y1 - y0, length2 = MathF.Max(1e-6f, dx * dx + dy * dy);
        Shape(MathF.Min(x0, x1) - thickness, MathF.Min(y0, y1) - thickness, MathF.Max(x0, x1) + thickness, MathF.Max(y0, y1) + thickness, (x, y) =>
        {
            // t marks the point of the segment nearest to the pixel. Clamping it to the ends is
            // what gives the line round caps.
            float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / length2, 0, 1);
            float px = x0 + t * dx - x, py = y0 + t * dy - y;
            return thickness / 2 - MathF.Sqrt(px * px + py * py);
        }, c, alpha);
    }

    /// <summary>A thin wedge from a centre out to the edge, as a sunbeam.</summary>
    public void Ray(float cx, float cy, float angle, float halfWidth, Rgb c, float alpha) =>
        Shape(0, 0, width, height, (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) - angle;
            // Wraps the difference into -π to π, so a ray is not cut where Atan2 jumps: 6.2
            // radians becomes about -0.08.
            a = MathF.Abs(MathF.IEEERemainder(a, MathF.Tau));
            // This is an angle, not a length in pixels. The factor 60 makes the edge fade over
            // 1/60 radian, about one degree, so it grows softer away from the centre.
            return (halfWidth - a) * 60;
        }, c, alpha);

    public void Star(float cx, float cy, float r, int points, Rgb c, float alpha)
    {
        var corners = new (float, float)[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // The first corner points straight up, because y grows downwards. Even corners lie on
            // the full radius and odd ones at 0.45 of it; a five-pointed star has ten corners, 36
            // degrees apart.
            float a = -MathF.PI / 2 + i * MathF.PI / points, rr = i % 2 == 0 ? r : r * 0.45f;
            corners[i] = (cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        Polygon(corners, c, alpha);
    }

    /// <summary>A filled polygon (any winding), edges smoothed over one pixel.</summary>
    public void Polygon((float x, float y)[] corners, Rgb c, float alpha)
    {
        // Min and Max throw on an empty array, so at least one corner is needed.
        float minX = corners.Min(p => p.x), maxX = corners.Max(p => p.x), minY = corners.Min(p => p.y), maxY = corners.Max(p => p.y);
        Shape(minX, minY, maxX, maxY, (x, y) =>
        {
            float distance = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
            {
                var (ax, ay) = corners[j];
                var (bx, by) = corners[i];
                float ex = bx - ax, ey = by - ay;
                // Finds the nearest point of this edge, as Line does; the lower bound covers two
                // equal corners in a row. Distances stay squared until the loop ends, which saves
                // a root per edge.
                float t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / MathF.Max(1e-6f, ex * ex + ey * ey), 0, 1);
                float px = ax + t * ex - x, py = ay + t * ey - y;
                distance = MathF.Min(distance, px * px + py * py);
                // Even-odd rule: each edge crossed by a level ray to the right flips the flag, so
                // an odd count means inside. The first test also rules out level edges, so ey is
                // not zero in the division.
                if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey) inside = !inside;
            }
            float d = MathF.Sqrt(distance);
            return inside ? d : -d;
        }, c, alpha);
    }

    /// <summary>Paints where the signed distance (positive inside) says, over the box that holds the shape.</summary>
    void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> inside, Rgb c, float alpha)
    {
        // The box gets a spare pixel for the soft edge and is clipped to the picture, which keeps
        // Set within the array. A shape wholly outside leaves an empty loop.
        int ax = Math.Max(0, (int)x0 - 1), ay = Math.Max(0, (int)y0 - 1);
        int bx = Math.Min(width - 1, (int)x1 + 1), by = Math.Min(height - 1, (int)y1 + 1);
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                // Samples the pixel's centre. Distances from -0.5 to 0.5 become coverage from 0 to
                // 1, so a pixel 0.2 inside the edge is covered by 0.7.
                float cover = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0, 1);
                if (cover > 0) Set(x, y, c, cover * alpha);
            }
    }

    /// <summary>
    /// Moves the pixel towards c by the share a: 1 replaces it, and 0.5 takes a channel from 0.2 to
    /// 0.6 when c has 1. The coordinates are not checked here; callers keep them in range.
    /// </summary>
    void Set(int x, int y, Rgb c, float a)
    {
        int i = (y * width + x) * 3;
        rgb[i] += (c.R - rgb[i]) * a;
        rgb[i + 1] += (c.G - rgb[i + 1]) * a;
        rgb[i + 2] += (c.B - rgb[i + 2]) * a;
    }

    public byte[] ToRgba()
    {
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            // The cast drops the fraction, so 0.5 becomes 127. Clamping first keeps values beyond
            // 0 to 1 from wrapping round.
            rgba[p * 4] = (byte)(Math.Clamp(rgb[p * 3], 0, 1) * 255);
            rgba[p * 4 + 1] = (byte)(Math.Clamp(rgb[p * 3 + 1], 0, 1) * 255);
            rgba[p * 4 + 2] = (byte)(Math.Clamp(rgb[p * 3 + 2], 0, 1) * 255);
            rgba[p * 4 + 3] = 255;
        }
        return rgba;
    }
}
