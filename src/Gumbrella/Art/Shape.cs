/*
 * Builds trees of distance functions: the static factories make leaf shapes, and Grow, Or, Rotate
 * and the rest wrap existing shapes in a node that adjusts the query point or the answer. A D call
 * therefore runs down the whole tree, and Bake cuts that cost by sampling the tree into a grid
 * once. Bounds and Error travel up the same tree: each node derives them from its operands, so a
 * new node has to get all three right together. A box that is too small clips the drawing, and an
 * Error that is too low lets pixels near the outline be skipped.
 */
using System.Runtime.CompilerServices;

namespace Gumbrella.Art;

/// <summary>
/// A signed-distance shape in texture pixels (x right, y down, pixel centres at +0.5): the
/// distance is negative inside. Every shape knows the box it lives in, so drawing touches only
/// the pixels near it.
/// </summary>
abstract class Shape
{
    /// <summary>
    /// The box is fixed here, before a derived constructor body runs, so subclasses compute it in
    /// the base call or in a static helper.
    /// </summary>
    protected Shape(RectF bounds) => Bounds = bounds;

    public RectF Bounds { get; }

    /// <summary>
    /// The result has to depend on x and y alone, since BakedShape samples it once and reuses the
    /// answers. It must also work outside Bounds, because wrappers and baking margins query there.
    /// </summary>
    public abstract float D(float x, float y);

    /// <summary>
    /// How much the distance may overstate the true one (0 for exact shapes): drawing skips
    /// blocks of pixels that are farther than this from the outline. Infinite turns skipping off.
    /// </summary>
    public virtual float Error => 0;

    /// <summary>
    /// Taking r off the distance moves the outline out by r, which also rounds convex corners.
    /// Shrink is the same step with the sign turned.
    /// </summary>
    public Shape Grow(float r) => new Offset(this, r);
    public Shape Shrink(float r) => new Offset(this, -r);
    /// <summary>The band of the given half width around the outline.</summary>
    public Shape Ring(float halfWidth) => new Onion(this, halfWidth);
    public Shape Move(float dx, float dy) => new Moved(this, dx, dy);
    public Shape Rotate(float degrees, float cx, float cy) => new Rotated(this, degrees, cx, cy);
    /// <summary>
    /// Equal factors keep an exact distance exact, because dividing the point by s and multiplying
    /// the answer by s cancel out.
    /// </summary>
    public Shape Scale(float s, float cx, float cy) => new Scaled(this, s, s, cx, cy);
    /// <summary>Stretches unevenly; the distance stays close enough for edges and glows.</summary>
    public Shape Scale(float sx, float sy, float cx, float cy) => new Scaled(this, sx, sy, cx, cy);
    public Shape Or(Shape b) => new Union(this, b, 0);
    /// <summary>
    /// The parameter k is the difference in distance below which the two shapes start to blend; 0
    /// gives the same result as Or.
    /// </summary>
    public Shape SmoothOr(Shape b, float k) => new Union(this, b, k);
    public Shape And(Shape b) => new Intersection(this, b);
    public Shape Minus(Shape b) => new Difference(this, b);

    /// <summary>
    /// Samples the distance once per pixel over the shape's box (plus a margin) and answers from
    /// that grid afterwards: a shape drawn in many layers is then cheap, however complex it is.
    /// </summary>
    public Shape Bake(float margin = 20) => this is BakedShape ? this : new BakedShape(this, margin);

    /// <summary>
    /// C# precedence applies to these operators: minus binds tighter than &amp;, and &amp; tighter
    /// than |, so a | b - c subtracts c from b only.
    /// </summary>
    public static Shape operator |(Shape a, Shape b) => a.Or(b);
    public static Shape operator &(Shape a, Shape b) => a.And(b);
    public static Shape operator -(Shape a, Shape b) => a.Minus(b);

    // ---- primitives ----

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    /// <summary>A box of half sizes hw × hh with rounded corners of radius r.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float r = 0) => new BoxShape(cx, cy, hw, hh, r);
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => new CapsuleShape(ax, ay, bx, by, r);
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => new CapsuleShape(a.X, a.Y, b.X, b.Y, r);
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);
    /// <summary>A circular arc of radius r from angle a0 to a1 (degrees, 0 = right, 90 = down), round caps.</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float halfWidth) => new ArcShape(cx, cy, r, a0, a1, halfWidth);
    /// <summary>A heart whose lobes and tip fit a box of the given width, centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float width) => new HeartShape(cx, cy, width);

    /// <summary>
    /// Needs at least two points, as the first capsule reads points[0] and points[1]. Each further
    /// point adds one capsule that shares an end with the last, so the joints come out round.
    /// </summary>
    public static Shape Polyline(float r, params Vector2[] points)
    {
        Shape s = Capsule(points[0], points[1], r);
        for (int i = 2; i < points.Length; i++) s |= Capsule(points[i - 1], points[i], r);
        return s;
    }

    /// <summary>A regular star with rounded tips; angle 0 points its first tip up.</summary>
    public static Shape Star(float cx, float cy, int points, float outer, float inner, float rounding = 0, float angle = 0)
    {
        // Both radii are reduced by the rounding that Grow adds back, so the tips still reach
        // outer. With outer 28 and rounding 3.5 the sharp star reaches 24.5 and the grown one 28.
        var st = new StarShape(cx, cy, points, outer - rounding, inner - rounding, angle);
        return rounding > 0 ? st.Grow(rounding) : st;
    }

    /// <summary>A regular polygon with rounded corners; angle 0 puts a corner on top.</summary>
    public static Shape RegularPolygon(float cx, float cy, int sides, float r, float rounding = 0, float angle = 0)
    {
        float rr = r - rounding;
        // A polygon is a star whose inner corners sit on the middle of its sides, at rr * cos(π /
        // sides) from the centre, so the two halves of a side form one line. For 4 sides and rr 10
        // that is 7.07.
        var st = new StarShape(cx, cy, sides, rr, rr * MathF.Cos(MathF.PI / sides), angle);
        return rounding > 0 ? st.Grow(rounding) : st;
    }

    public static Shape Custom(RectF bounds, Func<float, float, float> distance) => new CustomShape(bounds, distance);

    // ---- helpers ----

    protected static RectF Expand(RectF b, float r) => new(b.X - r, b.Y - r, b.Width + 2 * r, b.Height + 2 * r);

    protected static RectF Cover(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// Boxes that do not meet give a size of 0 rather than a negative one: x from 0 to 10 against
    /// 20 to 30 yields x0 = 20 and width max(0, 10 - 20) = 0.
    /// </summary>
    protected static RectF Overlap(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x0), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y0));
    }

    sealed class CircleShape(float cx, float cy, float r) : Shape(new RectF(cx - r, cy - r, 2 * r, 2 * r))
    {
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape(new RectF(cx - rx, cy - ry, 2 * rx, 2 * ry))
    {
        // The quick approximation is exact on the axes and near the outline, but along the long
        // axis inside it measures to the far tip instead of the near side.
        public override float Error => MathF.Abs(rx - ry);

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            // k0 is the radius in units of the ellipse, 1 on the outline, and k1 turns the excess
            // back into pixels. For a circle, k0 = d / r and k1 = d / r², so the result is exactly
            // d - r.
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            float qx = px / rx, qy = py / ry;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // At the centre both lengths are 0 and the quotient would be 0 / 0, so the nearest
            // edge, the smaller radius, is returned instead.
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
        }
    }

    sealed class BoxShape(float cx, float cy, float hw, float hh, float r) : Shape(new RectF(cx - hw, cy - hh, 2 * hw, 2 * hh))
    {
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y)
        {
            // The point is measured against the box shrunk by r, and taking r off at the end
            // restores the size with round corners. At the centre of a 72 × 44 box with r 30, q is
            // (-42, -14), so the result is -14 - 30 = -44, the way to the top edge.
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    sealed class CapsuleShape(float ax, float ay, float bx, float by, float r)
        : Shape(new RectF(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Abs(bx - ax) + 2 * r, MathF.Abs(by - ay) + 2 * r))
    {
        /// <summary>
        /// The floor on the squared length keeps inv finite when both ends coincide; h is then 0
        /// and the capsule becomes a circle.
        /// </summary>
        readonly float bax = bx - ax, bay = by - ay, inv = 1f / MathF.Max(1e-6f, (bx - ax) * (bx - ax) + (by - ay) * (by - ay));

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            float pax = x - ax, pay = y - ay;
            // h is the fraction of the way from a to b at which the segment is nearest; the clamp
            // holds it at an end, which makes the round caps.
            float h = Math.Clamp((pax * bax + pay * bay) * inv, 0, 1);
            float dx = pax - bax * h, dy = pay - bay * h;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    /// <summary>
    /// The array is kept by reference while the box is computed once, so the points must not change
    /// after construction.
    /// </summary>
    sealed class PolygonShape(Vector2[] v) : Shape(BoundsOf(v))
    {
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y)
        {
            // The search starts from the squared distance to the first corner and stays squared
            // through the loop, so one square root at the end is enough.
            float dx0 = x - v[0].X, dy0 = y - v[0].Y;
            float d = dx0 * dx0 + dy0 * dy0;
            float s = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                // Neighbouring points must differ, the last and first included: a zero-length edge
                // gives 0 / 0, and the NaN passes through MathF.Min into the result.
                float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                float bx = wx - ex * h, by = wy - ey * h;
                d = MathF.Min(d, bx * bx + by * by);
                // The sign flips for each edge crossed by a horizontal ray from the point, so an
                // odd count means inside, whatever the winding. Pairing >= with < counts a corner
                // shared by two edges once.
                bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }

        static RectF BoundsOf(Vector2[] v)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in v)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    sealed class StarShape : Shape
    {
        /// <summary>
        /// The edge is kept in a frame whose x axis runs through a tip: tx is the tip, (ex, ey)
        /// leads from it to the next inner corner, and inv is one over the squared edge length.
        /// </summary>
        readonly float cx, cy, sector, rot, tx, ex, ey, inv;

        /// <summary>
        /// The box is sized from outer alone, so inner must not exceed it.
        /// </summary>
        public StarShape(float cx, float cy, int n, float outer, float inner, float angle)
            : base(new RectF(cx - outer, cy - outer, 2 * outer, 2 * outer))
        {
            this.cx = cx; this.cy = cy;
            sector = MathF.PI / n;
            rot = angle * MathF.PI / 180f;
            tx = outer;
            ex = inner * MathF.Cos(sector) - outer;
            ey = inner * MathF.Sin(sector);
            inv = 1f / (ex * ex + ey * ey);
        }

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            // Fold the point into the half sector between a tip and the next inner corner.
            float a = MathF.Atan2(dx, -dy) - rot;
            float period = 2 * sector;
            // Wraps the angle into one tip's period and then mirrors the far half. With 5 points
            // the period is 72°: -10° becomes 62°, which is past 36° and folds to 10°.
            a -= MathF.Floor(a / period) * period;
            if (a > sector) a = period - a;
            float qx = len * MathF.Cos(a) - tx, qy = len * MathF.Sin(a);
            float h = Math.Clamp((qx * ex + qy * ey) * inv, 0, 1);
            float wx = qx - ex * h, wy = qy - ey * h;
            float d = MathF.Sqrt(wx * wx + wy * wy);
            // The cross product tells the side of the edge. At the centre q is (-tx, 0), which
            // gives ey * tx > 0 and so a negative distance.
            return ex * qy - ey * qx > 0 ? -d : d;
        }
    }

    sealed class ArcShape : Shape
    {
        readonly float cx, cy, r, a0, span, hw;
        readonly float e0x, e0y, e1x, e1y;

        /// <summary>
        /// a1 must not be below a0, or the span is negative and only the end caps are left. The box
        /// covers the full circle however short the arc is.
        /// </summary>
        public ArcShape(float cx, float cy, float r, float a0, float a1, float hw)
            : base(new RectF(cx - r - hw, cy - r - hw, 2 * (r + hw), 2 * (r + hw)))
        {
            this.cx = cx; this.cy = cy; this.r = r; this.hw = hw;
            this.a0 = a0 * MathF.PI / 180f;
            span = (a1 - a0) * MathF.PI / 180f;
            e0x = cx + r * MathF.Cos(this.a0); e0y = cy + r * MathF.Sin(this.a0);
            e1x = cx + r * MathF.Cos(this.a0 + span); e1y = cy + r * MathF.Sin(this.a0 + span);
        }

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) - a0;
            // Wraps the angle from the start into 0 to 2π so that one comparison with span
            // decides. For an arc from 0° to 180°, a point straight above the centre has -90°,
            // becomes 270°, and is measured to the nearer cap.
            a -= MathF.Floor(a / (2 * MathF.PI)) * 2 * MathF.PI;
            if (a <= span) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - hw;
            float d0 = (x - e0x) * (x - e0x) + (y - e0y) * (y - e0y);
            float d1 = (x - e1x) * (x - e1x) + (y - e1y) * (y - e1y);
            return MathF.Sqrt(MathF.Min(d0, d1)) - hw;
        }
    }

    sealed class HeartShape(float cx, float cy, float width)
        : Shape(new RectF(cx - width / 2, cy - width * 0.46f, width, width * 0.92f))
    {
        // The unit heart spans x in [-0.604, 0.604] and y in [0, 1.104] (tip at the origin, y up).
        readonly float scale = width / 1.207f;
        readonly float tipY = cy + width * 0.46f;

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            float px = MathF.Abs(x - cx) / scale, py = (tipY - y) / scale;
            float d;
            // Mirroring x leaves one half to solve. Beyond this diagonal the outline is the lobe's
            // circle, which meets the straight side at (0.5, 0.5) and the notch at (0, 1), so the
            // two branches join there.
            if (py + px > 1)
            {
                float dx = px - 0.25f, dy = py - 0.75f;
                d = MathF.Sqrt(dx * dx + dy * dy) - 0.35355339f;
            }
            else
            {
                float ax = px, ay = py - 1;
                // (m, m) is the nearest point on the diagonal side, held at the tip for points
                // below it. The smaller of that distance and the one to the notch wins, and px <
                // py marks the inside.
                float m = 0.5f * MathF.Max(px + py, 0);
                float bx = px - m, by = py - m;
                d = MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(px - py);
            }
            return d * scale;
        }
    }

    sealed class BakedShape : Shape
    {
        readonly Shape source;
        readonly float[] grid;
        readonly int x0, y0, w, h;

        /// <summary>
        /// All samples are taken here, so the cost is paid at construction. Bounds stays that of
        /// the source: the margin widens the grid but not the area drawn.
        /// </summary>
        public BakedShape(Shape source, float margin) : base(source.Bounds)
        {
            this.source = source;
            var b = source.Bounds;
            x0 = (int)MathF.Floor(b.X - margin);
            y0 = (int)MathF.Floor(b.Y - margin);
            // The two extra columns make up for the floor in x0 and give interpolation its
            // right-hand neighbour. A box 140 wide from x = 10 with margin 16 gives x0 = -6 and w
            // = 174.
            w = (int)MathF.Ceiling(b.Width + 2 * margin) + 2;
            h = (int)MathF.Ceiling(b.Height + 2 * margin) + 2;
            grid = new float[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                    grid[j * w + i] = source.D(x0 + i + 0.5f, y0 + j + 0.5f);
        }

        public override float Error => source.Error + 0.5f;

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            // Samples sit on pixel centres, so a query at a centre returns the stored value
            // unchanged and other points blend the four around them.
            float gx = x - x0 - 0.5f, gy = y - y0 - 0.5f;
            int ix = (int)MathF.Floor(gx), iy = (int)MathF.Floor(gy);
            // Cells without a right or lower neighbour go to the source, so a small margin costs
            // time but does not limit where D can be asked.
            if (ix < 0 || iy < 0 || ix >= w - 1 || iy >= h - 1) return source.D(x, y);
            float fx = gx - ix, fy = gy - iy;
            int k = iy * w + ix;
            float a = grid[k], b = grid[k + 1], c = grid[k + w], d = grid[k + w + 1];
            return a + (b - a) * fx + (c - a + (a - b - c + d) * fx) * fy;
        }
    }

    sealed class CustomShape(RectF bounds, Func<float, float, float> f) : Shape(bounds)
    {
        /// <summary>
        /// Nothing is known about the function's accuracy. The wrappers pass the infinity on, so a
        /// union with or a bake of a custom shape turns skipping off too.
        /// </summary>
        public override float Error => float.PositiveInfinity;
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => f(x, y);
    }

    /// <summary>
    /// The box grows for a positive r only; a shrunken shape keeps its source's box, which is
    /// larger than needed but still covers it.
    /// </summary>
    sealed class Offset(Shape s, float r) : Shape(Expand(s.Bounds, MathF.Max(r, 0)))
    {
        public override float Error => s.Error;
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => s.D(x, y) - r;
    }

    sealed class Onion(Shape s, float w) : Shape(Expand(s.Bounds, w))
    {
        public override float Error => s.Error;
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => MathF.Abs(s.D(x, y)) - w;
    }

    /// <summary>
    /// The query moves the opposite way to the shape. Moving a baked shape by whole pixels keeps
    /// queries on its samples; a fraction makes them interpolate.
    /// </summary>
    sealed class Moved(Shape s, float dx, float dy) : Shape(new RectF(s.Bounds.X + dx, s.Bounds.Y + dy, s.Bounds.Width, s.Bounds.Height))
    {
        public override float Error => s.Error;
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => s.D(x - dx, y - dy);
    }

    sealed class Rotated : Shape
    {
        readonly Shape s;
        readonly float cos, sin, cx, cy;

        public Rotated(Shape s, float degrees, float cx, float cy) : base(RotatedBounds(s.Bounds, degrees, cx, cy))
        {
            this.s = s; this.cx = cx; this.cy = cy;
            cos = MathF.Cos(degrees * MathF.PI / 180f);
            sin = MathF.Sin(degrees * MathF.PI / 180f);
        }

        public override float Error => s.Error;

        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            // Turns the point back by the angle, the inverse of the corner rotation in
            // RotatedBounds, so both must use the same sense: positive degrees turn clockwise on
            // screen.
            return s.D(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos);
        }

        /// <summary>
        /// Boxes the four turned corners, not the shape itself, so the result can be loose: a 100 ×
        /// 100 box turned by 45° becomes about 141 wide even for a circle.
        /// </summary>
        static RectF RotatedBounds(RectF b, float degrees, float cx, float cy)
        {
            float c = MathF.Cos(degrees * MathF.PI / 180f), sn = MathF.Sin(degrees * MathF.PI / 180f);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (px, py) in new[] { (b.X, b.Y), (b.XMax, b.Y), (b.X, b.YMax), (b.XMax, b.YMax) })
            {
                float dx = px - cx, dy = py - cy;
                float rx = cx + dx * c - dy * sn, ry = cy + dx * sn + dy * c;
                x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    sealed class Scaled(Shape s, float sx, float sy, float cx, float cy) : Shape(ScaledBounds(s.Bounds, sx, sy, cx, cy))
    {
        // A negative factor mirrors; the distance scales by the smaller stretch.
        readonly float k = MathF.Min(MathF.Abs(sx), MathF.Abs(sy));

        public override float Error => s.Error * MathF.Max(MathF.Abs(sx), MathF.Abs(sy));

        /// <summary>
        /// Neither factor may be 0, as both divide. With factors 2 and 1, a point 10 px to the
        /// right of the shape reads 5 in the source and 5 * 1 here: too low rather than too high.
        /// </summary>
        [MethodImpl(Jit.Hot)]

        public override float D(float x, float y) => s.D(cx + (x - cx) / sx, cy + (y - cy) / sy) * k;

        /// <summary>
        /// A negative factor swaps the edges, hence Min and Abs. Mirrored about x = 180, a box from
        /// 6 to 62 lands on 354 and 298, giving x = 298 and width 56.
        /// </summary>
        static RectF ScaledBounds(RectF b, float sx, float sy, float cx, float cy)
        {
            float x0 = cx + (b.X - cx) * sx, x1 = cx + (b.XMax - cx) * sx;
            float y0 = cy + (b.Y - cy) * sy, y1 = cy + (b.YMax - cy) * sy;
            return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    sealed class Union(Shape a, Shape b, float k) : Shape(Expand(Cover(a.Bounds, b.Bounds), k * 0.25f))
    {
        public override float Error => MathF.Max(a.Error, b.Error) + k * 0.25f;
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y)
        {
            float da = a.D(x, y), db = b.D(x, y);
            if (k <= 0) return MathF.Min(da, db);
            // h runs from 0, where the distances differ by k or more, to 1, where they are equal
            // and the result drops by k / 4. With both at 2 and k = 10 it is 2 - 2.5 = -0.5, and
            // that largest bulge is what the box and Error allow for.
            float h = MathF.Max(k - MathF.Abs(da - db), 0) / k;
            return MathF.Min(da, db) - h * h * k * 0.25f;
        }
    }

    sealed class Intersection(Shape a, Shape b) : Shape(Overlap(a.Bounds, b.Bounds))
    {
        public override float Error => MathF.Max(a.Error, b.Error);
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => MathF.Max(a.D(x, y), b.D(x, y));
    }

    /// <summary>
    /// Negating b swaps its inside and outside, so the maximum keeps the part of a outside b.
    /// Cutting cannot enlarge a, so its box still fits.
    /// </summary>
    sealed class Difference(Shape a, Shape b) : Shape(a.Bounds)
    {
        public override float Error => MathF.Max(a.Error, b.Error);
        [MethodImpl(Jit.Hot)]
        public override float D(float x, float y) => MathF.Max(a.D(x, y), -b.D(x, y));
    }
}
