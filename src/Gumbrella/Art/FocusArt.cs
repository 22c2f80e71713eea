namespace Gumbrella.Art;

/// <summary>The marks of keyboard play: a golden frame around the chosen button or board cell.</summary>
static class FocusArt
{
    public static readonly Vector4 FrameBorder = new(40, 40, 40, 40);
    static readonly Color Gold = Color.Hex("#FFD23F");
    static readonly Color Ink = Color.Hex("#2E2352");

    /// <summary>A rounded frame for buttons, nine-sliced to any size.</summary>
    public static void ButtonFrame(Raster r) => Frame(r, 30, 7);

    /// <summary>The frame of the board cell the arrow keys have reached.</summary>
    public static void CellFrame(Raster r) => Frame(r, 16, 5);

    /// <summary>The ring around the map's level button the arrow keys have reached.</summary>
    public static void MapRing(Raster r)
    {
        var ring = Shape.Circle(r.Cx, r.Cy, r.Width / 2f - 12).Ring(3.5f).Bake(8);
        r.Glow(ring, 5, Gold, 0.8f);
        r.Fill(ring.Grow(2), Ink);
        r.Fill(ring, Paint.Vertical(0, r.Height, Color.Hex("#FFF4B8"), Gold));
    }

    static void Frame(Raster r, float rounding, float width)
    {
        float hw = r.Width / 2f - width - 3, hh = r.Height / 2f - width - 3;
        var ring = Shape.Box(r.Cx, r.Cy, hw, hh, rounding).Ring(width / 2).Bake(8);
        r.Glow(ring, 4, Gold, 0.7f);
        r.Fill(ring.Grow(2), Ink);
        r.Fill(ring, Paint.Vertical(0, r.Height, Color.Hex("#FFF4B8"), Gold));
    }
}
