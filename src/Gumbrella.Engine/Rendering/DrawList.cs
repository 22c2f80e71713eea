using System.Numerics;

namespace Gumbrella.Engine;

public enum DrawKind { Quad, Text }

/// <summary>
/// One thing for the host to draw, already in screen pixels (origin top left, y down): a
/// textured quad placed the way a sprite batch places it, or a text in a box.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture Texture;
    /// <summary>Source rectangle in texture pixels.</summary>
    public RectInt Source;
    /// <summary>Screen position of the source rectangle's top-left corner.</summary>
    public Vector2 Position;
    /// <summary>Screen pixels per source pixel along the quad's own axes.</summary>
    public Vector2 Scale;
    /// <summary>Clockwise rotation on screen, radians.</summary>
    public float Rotation;
    public bool FlipX, FlipY;
    public Color Color;
    /// <summary>Clip rectangle in screen pixels; Width 0 means no clipping.</summary>
    public RectInt Clip;
    // Texts: Position is the top-left of the box, Size its size, FontSize in pixels.
    public string? Text;
    /// <summary>A text that is a whole number, given as the number (its digits are drawn; <see cref="Text"/> is null).</summary>
    public bool IsNumber;
    public int Number;
    public Vector2 Size;
    public float FontSize;
    public TextAnchor Align;
    public Color OutlineColor;
    public float OutlineWidth;
    public bool Wrap;
    /// <summary>A text field's caret is drawn before the character at <see cref="CaretIndex"/>.</summary>
    public bool ShowCaret;
    public int CaretIndex;
}

/// <summary>
/// Turns the object tree into the frame's list of draws: world sprites, lines, particles and
/// world texts by sorting layer, then order, then depth (farther first), as seen by the main
/// camera; then every canvas by its sorting order, its elements in tree order. The list and its
/// helpers are reused, so building it allocates nothing.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawItem> items = new();
    readonly List<WorldEntry> world = new();
    // A cached comparison: sorting with an IComparer would wrap it in a new delegate every frame.
    static readonly Comparison<WorldEntry> compare = CompareEntries;
    int sequence;

    public IReadOnlyList<DrawItem> Items => items;
    public Color Background { get; private set; }

    struct WorldEntry
    {
        public int Layer, Order, Sequence;
        public float Depth;
        public Component Source;
        public RectInt Clip;
    }

    // The world's order packed in one number per entry, sorted as plain numbers: layer (4 bits),
    // order (16), depth farther first (32), sequence (12, which is also the entry's index). Sorting
    // the entries themselves with the comparison was most of the draw list's time on the map.
    const int SequenceBits = 12;
    const ulong SequenceMask = (1UL << SequenceBits) - 1;
    ulong[] keys = new ulong[256];

    /// <summary>Sorts <see cref="keys"/> in the order <see cref="CompareEntries"/> gives, or says it cannot (an entry out of range).</summary>
    bool SortByKeys()
    {
        int n = world.Count;
        if (n > (int)SequenceMask + 1) return false;
        if (keys.Length < n) keys = new ulong[Math.Max(n, keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var e = world[i];
            int order = e.Order + 32768;
            if ((uint)e.Layer > 15 || (uint)order > 0xFFFF || float.IsNaN(e.Depth)) return false;
            // Zero's two signs compare equal; a larger depth (farther) comes first.
            uint bits = BitConverter.SingleToUInt32Bits(e.Depth == 0 ? 0f : e.Depth);
            uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            keys[i] = ((ulong)e.Layer << 60) | ((ulong)order << 44) | ((ulong)~ascending << SequenceBits) | (uint)e.Sequence;
        }
        Array.Sort(keys, 0, n);
        return true;
    }

    static int CompareEntries(WorldEntry a, WorldEntry b)
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Sequence.CompareTo(b.Sequence);
    }

    public void Build(World w)
    {
        items.Clear();
        world.Clear();
        sequence = 0;
        var screen = w.Screen;
        var camera = Camera.main;
        Background = camera?.backgroundColor ?? Color.black;
        var roots = w.Roots;
        if (camera is not null)
        {
            var toScreen = WorldToScreen(camera, screen);
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.activeSelf && !r.IsDestroyed) CollectWorld(r.transform, toScreen, default);
            }
            if (SortByKeys())
            {
                for (int i = 0; i < world.Count; i++)
                {
                    var e = world[(int)(keys[i] & SequenceMask)];
                    EmitWorld(e.Source, toScreen, camera, e.Clip);
                }
            }
            else
            {
                world.Sort(compare);
                foreach (var e in world) EmitWorld(e.Source, toScreen, camera, e.Clip);
            }
        }
        var canvases = w.Ui.CollectCanvases();
        foreach (var c in canvases)
        {
            float f = c.scaleFactor;
            var toScreen = Matrix3x2.CreateScale(f, -f) * Matrix3x2.CreateTranslation(0, screen.Height);
            EmitUi(c.transform, c, toScreen, default, Matrix3x2.Identity, c.size);
        }
    }

    static Matrix3x2 WorldToScreen(Camera camera, ScreenState screen)
    {
        float ppu = 1f / camera.UnitsPerPixel;
        var c = camera.transform.position;
        return Matrix3x2.CreateTranslation(-c.X, -c.Y) * Matrix3x2.CreateScale(ppu, -ppu) * Matrix3x2.CreateTranslation(screen.Width / 2f, screen.Height / 2f);
    }

    void CollectWorld(Transform t, Matrix3x2 toScreen, RectInt clip)
    {
        var go = t.gameObject;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A canvas inside a world object is drawn with the canvases, not as world texts.
            if (c is Canvas && !c.IsDestroyed) return;
            // The object's own clip covers its own drawings too, whatever the order of its components.
            if (c is WorldClip { enabled: true } wc && !Overlap(ref clip, ScreenBounds(LocalToWorld(wc.frame ?? t) * toScreen, wc.rect)))
                return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            switch (c)
            {
                case Renderer r:
                    world.Add(new WorldEntry { Layer = r.SortingLayerIndex, Order = r.sortingOrder, Depth = t.PositionZ, Sequence = sequence++, Source = r, Clip = clip });
                    break;
                case Text text:
                    world.Add(new WorldEntry { Layer = SortingLayers.IndexOf(text.sortingLayerName), Order = text.sortingOrder, Depth = t.PositionZ, Sequence = sequence++, Source = text, Clip = clip });
                    break;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) CollectWorld(child, toScreen, clip);
        }
    }

    static Matrix3x2 LocalToWorld(Transform t)
    {
        var m = Matrix3x2.Identity;
        for (var x = t; x is not null; x = x.parent)
        {
            var s = x.localScale;
            // Most objects only move: a translation's product is the same sums without a sine and a cosine.
            if (x.localRotation == 0 && s.X == 1 && s.Y == 1)
            {
                m.M31 += x.localPosition.X;
                m.M32 += x.localPosition.Y;
                continue;
            }
            m *= Matrix3x2.CreateScale(s.X, s.Y)
                 * Matrix3x2.CreateRotation(x.localRotation * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(x.localPosition.X, x.localPosition.Y);
        }
        return m;
    }

    void EmitWorld(Component source, Matrix3x2 toScreen, Camera camera, RectInt clip)
    {
        var m = LocalToWorld(source.transform) * toScreen;
        switch (source)
        {
            case SpriteRenderer sr when sr.sprite is not null:
            {
                var sp = sr.sprite;
                var size = sp.size;
                var local = new RectF(-size.X * sp.pivot.X, -size.Y * sp.pivot.Y, size.X, size.Y);
                AddQuad(m, local, sp.texture, sp.rect, sr.color, sr.flipX, sr.flipY, clip);
                break;
            }
            case LineRenderer lr:
                EmitLine(lr, lr.useWorldSpace ? toScreen : m, clip);
                break;
            case ParticleSystem ps:
                ps.Emit(this, toScreen, new Vector2(ps.transform.position.X, ps.transform.position.Y), clip);
                break;
            case Text text:
            {
                var size = text.transform.sizeDelta;
                var local = new RectF(-size.X * text.transform.pivot.X, -size.Y * text.transform.pivot.Y, size.X, size.Y);
                AddText(m, local, text, 1f / camera.UnitsPerPixel * text.transform.lossyScale.Y, clip);
                break;
            }
        }
    }

    void EmitLine(LineRenderer lr, Matrix3x2 toScreen, RectInt clip)
    {
        var pts = lr.Points;
        int n = pts.Count;
        if (n < 2) return;
        float scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        for (int i = 0; i < n - 1; i++)
        {
            float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
            var a = Vector2.Transform(new Vector2(pts[i].X, pts[i].Y), toScreen);
            var b = Vector2.Transform(new Vector2(pts[i + 1].X, pts[i + 1].Y), toScreen);
            var d = b - a;
            float len = d.Length();
            if (len < 0.01f) continue;
            float width = (lr.startWidth + (lr.endWidth - lr.startWidth) * (t0 + t1) / 2) * scale;
            var color = Color.Lerp(lr.startColor, lr.endColor, (t0 + t1) / 2);
            var tex = lr.sprite?.texture ?? Texture.White;
            var src = lr.sprite?.rect ?? new RectInt(0, 0, 1, 1);
            float rot = MathF.Atan2(d.Y, d.X);
            var normal = new Vector2(-d.Y, d.X) / len;
            items.Add(new DrawItem
            {
                Kind = DrawKind.Quad,
                Texture = tex,
                Source = src,
                Position = a - normal * width / 2,
                Scale = new Vector2(len / src.Width, width / src.Height),
                Rotation = rot,
                Color = color,
                Clip = clip,
            });
        }
    }

    /// <summary>Adds a quad covering a rectangle of some local frame (y up), mapped to the screen by m.</summary>
    public void AddQuad(Matrix3x2 m, RectF local, Texture texture, RectInt source, Color color, bool flipX, bool flipY, RectInt clip)
    {
        if (color.a <= 0.001f || local.Width == 0 || local.Height == 0) return;
        var topLeft = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var ux = new Vector2(m.M11, m.M12);
        var uy = new Vector2(m.M21, m.M22);
        float lx = ux.Length(), ly = uy.Length();
        if (lx < 1e-6f || ly < 1e-6f) return;
        // The screen is y-down; a frame that is not mirrored has a negative determinant here.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        bool mirrored = det > 0;
        float rotation = MathF.Atan2(ux.Y, ux.X);
        var scale = new Vector2(lx * local.Width / source.Width, ly * local.Height / source.Height);
        if (mirrored) flipY = !flipY;
        items.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            Source = source,
            Position = topLeft,
            Scale = scale,
            Rotation = rotation,
            FlipX = flipX,
            FlipY = flipY,
            Color = color,
            Clip = clip,
        });
    }

    void AddText(Matrix3x2 m, RectF local, Text text, float unitToPixels, RectInt clip)
    {
        bool caret = text.caretIndex >= 0;
        bool number = text.ShowsNumber;
        if ((!number && string.IsNullOrEmpty(text.text) && !caret) || text.color.a <= 0.001f) return;
        var topLeft = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var ux = new Vector2(m.M11, m.M12);
        float sx = ux.Length(), sy = new Vector2(m.M21, m.M22).Length();
        items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Texture = Texture.White,
            // A number goes as itself, so a changing score makes no string.
            Text = number ? null : text.text,
            IsNumber = number,
            Number = number ? text.Number : 0,
            Position = topLeft,
            Size = new Vector2(local.Width * sx, local.Height * sy),
            FontSize = text.fontSize * sy,
            Rotation = MathF.Atan2(ux.Y, ux.X),
            Color = text.color * text.Tint,
            Align = text.alignment,
            OutlineColor = text.outlineColor,
            OutlineWidth = text.outlineWidth * sy,
            Wrap = text.wrap,
            Clip = clip,
            ShowCaret = caret,
            CaretIndex = caret ? Math.Clamp(text.caretIndex, 0, text.text.Length) : 0,
        });
        _ = unitToPixels;
    }

    // The element's frame comes down from its parent's (toCanvas and size, as UiLayout finds them):
    // asking UiLayout for each element walked back up to the canvas, twice, for every one.
    void EmitUi(Transform t, Canvas canvas, Matrix3x2 canvasToScreen, RectInt clip, Matrix3x2 toCanvas, Vector2 size)
    {
        var go = t.gameObject;
        var m = toCanvas * canvasToScreen;
        var rect = t == canvas.transform
            ? new RectF(0, 0, canvas.size.X, canvas.size.Y)
            : new RectF(-size.X * t.pivot.X, -size.Y * t.pivot.Y, size.X, size.Y);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            switch (c)
            {
                case Image img:
                    EmitImage(img, m, rect, clip);
                    break;
                case Text text:
                    AddText(m, rect, text, 1, clip);
                    break;
                case ParticleSystem ps:
                    ps.Emit(this, m, Vector2.Zero, clip);
                    break;
                case RectMask:
                    clip = Intersect(clip, ScreenBounds(m, rect));
                    break;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            UiLayout.ChildFrame(child, canvas, toCanvas, size, out var childToCanvas, out var childSize);
            EmitUi(child, canvas, canvasToScreen, clip, childToCanvas, childSize);
        }
    }

    static RectInt ScreenBounds(Matrix3x2 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        int x0 = (int)MathF.Floor(Math.Min(a.X, b.X)), y0 = (int)MathF.Floor(Math.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(Math.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(Math.Max(a.Y, b.Y));
        return new RectInt(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    static RectInt Intersect(RectInt a, RectInt b)
    {
        if (a.Width == 0) return b;
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectInt(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }

    // Narrows a clip (width 0: none yet) to its overlap with a rectangle; false when nothing is left.
    static bool Overlap(ref RectInt clip, RectInt r)
    {
        if (clip.Width == 0) { clip = r; return r.Width > 0 && r.Height > 0; }
        int x0 = Math.Max(clip.X, r.X), y0 = Math.Max(clip.Y, r.Y);
        int x1 = Math.Min(clip.X + clip.Width, r.X + r.Width), y1 = Math.Min(clip.Y + clip.Height, r.Y + r.Height);
        if (x1 <= x0 || y1 <= y0) return false;
        clip = new RectInt(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    void EmitImage(Image img, Matrix3x2 m, RectF rect, RectInt clip)
    {
        var color = img.color * img.Tint;
        var sp = img.sprite;
        var tex = sp?.texture ?? Texture.White;
        var src = sp?.rect ?? new RectInt(0, 0, 1, 1);
        if (img.preserveAspect && sp is not null)
        {
            float aspect = (float)src.Width / src.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
            }
        }
        if (img.type == ImageType.Filled)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            if (f <= 0) return;
            if (img.fillMethod == FillMethod.Vertical)
            {
                int sh = Math.Max(1, (int)MathF.Round(src.Height * f));
                float h = rect.Height * f;
                if (img.fillOrigin) { src = src with { Height = sh }; rect = new RectF(rect.X, rect.YMax - h, rect.Width, h); }
                else { src = new RectInt(src.X, src.Y + src.Height - sh, src.Width, sh); rect = rect with { Height = h }; }
            }
            else
            {
                int sw = Math.Max(1, (int)MathF.Round(src.Width * f));
                float w = rect.Width * f;
                if (img.fillOrigin) { src = new RectInt(src.X + src.Width - sw, src.Y, sw, src.Height); rect = new RectF(rect.XMax - w, rect.Y, w, rect.Height); }
                else { src = src with { Width = sw }; rect = rect with { Width = w }; }
            }
            AddQuad(m, rect, tex, src, color, false, false, clip);
            return;
        }
        if (img.type == ImageType.Sliced && sp is not null && sp.border != Vector4.Zero)
        {
            EmitSliced(m, rect, sp, color, clip);
            return;
        }
        AddQuad(m, rect, tex, src, color, false, false, clip);
    }

    void EmitSliced(Matrix3x2 m, RectF rect, Sprite sp, Color color, RectInt clip)
    {
        // Border sizes in the element's units equal the sprite's pixels, shrunk when the rectangle is too small.
        var b = sp.border; // left, bottom, right, top
        float l = b.X, bo = b.Y, r = b.Z, to = b.W;
        float sxk = Math.Min(1, rect.Width / Math.Max(1, l + r)), syk = Math.Min(1, rect.Height / Math.Max(1, bo + to));
        float k = Math.Min(sxk, syk);
        float lw = l * k, rw = r * k, bh = bo * k, th = to * k;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + lw, rect.XMax - rw, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bh, rect.YMax - th, rect.YMax };
        var s = sp.rect;
        Span<int> sxs = stackalloc int[] { s.X, s.X + (int)l, s.X + s.Width - (int)r, s.X + s.Width };
        // Source rows run top-down while the local frame runs bottom-up.
        Span<int> sys = stackalloc int[] { s.Y + s.Height, s.Y + s.Height - (int)bo, s.Y + (int)to, s.Y };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var local = new RectF(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                var src = new RectInt(sxs[xi], sys[yi + 1], sxs[xi + 1] - sxs[xi], sys[yi] - sys[yi + 1]);
                if (local.Width <= 0 || local.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
                AddQuad(m, local, sp.texture, src, color, false, false, clip);
            }
    }
}
