namespace Gumbrella.Art;

/// <summary>The shared look of the game's sweets: a shadow, a dark outline, a shaded body with a rounded rim and a gloss.</summary>
static class Candy
{
    /// <summary>Draws a glossy sweet: the full recipe used by pieces, icons and buttons.</summary>
    public static void Glossy(Raster r, Shape body, Color c, float outline = 3.5f, float shadow = 5, float bevel = 16, bool gloss = true, float scale = 1)
    {
        body = body.Bake(MathF.Max(outline, shadow * 2) + 12);
        if (shadow > 0) r.Shadow(body.Grow(outline * 0.6f), 0, shadow, shadow * 1.2f, 0.32f);
        if (outline > 0) r.Fill(body.Grow(outline), Rgba.Deepen(c, 0.58f));
        Body(r, body, c, bevel, scale);
        if (gloss) Gloss(r, body, scale);
    }

    /// <summary>The shaded body without outline or gloss.</summary>
    public static void Body(Raster r, Shape body, Color c, float bevel = 16, float scale = 1)
    {
        body = body.Bake(14);
        var b = body.Bounds;
        r.Fill(body, Paint.Linear(0, b.Y, 0, b.YMax, new Gradient(
            (0f, Rgba.Lighten(c, 0.38f)), (0.45f, c), (1f, Rgba.Deepen(c, 0.22f)))));
        r.InnerShade(body, Rgba.Deepen(c, 0.55f), -5 * scale, -7 * scale, 10 * scale, 0.55f);
        r.InnerShade(body, Rgba.Lighten(c, 0.7f), 3 * scale, 5 * scale, 5 * scale, 0.45f);
        if (bevel > 0) r.Bevel(body, bevel * scale, 0.55f);
    }

    /// <summary>A soft white highlight over the upper part of the body and a bright spot at its upper left.</summary>
    public static void Gloss(Raster r, Shape body, float scale = 1, float strength = 1)
    {
        var b = body.Bounds;
        var blob = Shape.Ellipse(b.X + b.Width * 0.46f, b.Y + b.Height * 0.3f, b.Width * 0.36f, b.Height * 0.22f);
        var area = body.Shrink(7 * scale) & blob;
        r.Fill(area, Paint.Linear(0, area.Bounds.Y, 0, area.Bounds.YMax, Rgba.White(0.75f * strength), Rgba.White(0.06f * strength)), soft: 1.2f * scale);
        r.Fill(Shape.Ellipse(b.X + b.Width * 0.28f, b.Y + b.Height * 0.27f, 5.5f * scale, 4 * scale).Rotate(-35, b.X + b.Width * 0.28f, b.Y + b.Height * 0.27f),
            Rgba.White(0.9f * strength), soft: 2f * scale, clip: body.Shrink(3 * scale));
    }

    /// <summary>A small sharp four-point sparkle.</summary>
    public static Shape Twinkle(float cx, float cy, float size)
    {
        var h = Shape.Ellipse(cx, cy, size, size * 0.16f);
        var v = Shape.Ellipse(cx, cy, size * 0.16f, size);
        return h.SmoothOr(v, size * 0.25f);
    }
}
