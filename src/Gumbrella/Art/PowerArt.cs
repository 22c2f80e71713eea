namespace Gumbrella.Art;

/// <summary>The power bar's fill: the cyan of the power flyers, so the bar reads as theirs.</summary>
static class PowerArt
{
    public static void Fill(Raster r)
    {
        var c = Color.Hex("#3CCBFF");
        var bar = Shape.Box(56, 32, 46, 17, 17).Bake(8);
        r.Fill(bar.Grow(1.5f), Rgba.Darken(c, 0.55f));
        r.Fill(bar, Paint.Vertical(15, 49, Rgba.Lighten(c, 0.45f), c, Rgba.Darken(c, 0.25f)));
        r.Fill(Shape.Box(56, 24, 40, 5, 5), Paint.Vertical(19, 29, Rgba.White(0.75f), Rgba.White(0.2f)), soft: 1);
    }
}
