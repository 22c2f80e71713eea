namespace Gumbrella.Art;

/// <summary>
/// The pictures of the help pages (480 × 300 px, canvas units): small boards and "this makes
/// that" diagrams built from the pieces and obstacles themselves, so the help shows exactly
/// what the player will meet.
/// </summary>
static class HelpArt
{
    public const int Width = 480;
    public const int Height = 300;
    /// <summary>The help pages, in reading order.</summary>
    public const int Pages = 8;

    const float Tile = 70;

    public static void Page(Raster r, int page)
    {
        switch (page)
        {
            case 0: Match(r); break;
            case 1: Striped(r); break;
            case 2: PackageFromCross(r); break;
            case 3: ColourBomb(r); break;
            case 4: Combinations(r); break;
            case 5: Obstacles(r); break;
            case 6: GrowingObstacles(r); break;
            default: BombsAndFruit(r); break;
        }
    }

    // A swap that lines up three: the heart above comes down into the gap of the bottom row.
    static void Match(Raster r)
    {
        float x0 = 60, top = 115, bottom = top + Tile;
        Board(r, x0, top, 4, 2);
        int[] upper = { 4, 1, 0, 2 }, lower = { 0, 0, 3, 3 };
        for (int i = 0; i < 4; i++)
        {
            Piece(r, Plain(upper[i]), x0 + Tile * (i + 0.5f), top);
            Piece(r, Plain(lower[i]), x0 + Tile * (i + 0.5f), bottom);
        }
        SwapArrow(r, x0 + Tile * 2.5f, top, bottom);
        Arrow(r, 360, 150, 405, 150);
        Spark(r, 440, 150, 30);
    }

    static void Striped(Raster r) => Makes(r, Row(2, 4), Special(c => PieceArt.Striped(c, 2, horizontal: true)));

    // An L of five: three down and two more along the bottom.
    static void PackageFromCross(Raster r)
    {
        float x0 = 70, y0 = 80, step = Tile * 0.8f;
        for (int i = 0; i < 3; i++) Piece(r, Plain(4), x0, y0 + i * step, 0.8f);
        for (int i = 1; i < 3; i++) Piece(r, Plain(4), x0 + i * step, y0 + 2 * step, 0.8f);
        Arrow(r, 240, 150, 300, 150);
        Piece(r, Special(c => PieceArt.Package(c, 4, blasted: false)), 380, 150, 1.6f);
    }

    static void ColourBomb(Raster r) => Makes(r, Row(5, 5), Special(c => PieceArt.Bomb(c, armed: false)));

    // Three pairs of special pieces, each swapped into the other.
    static void Combinations(Raster r)
    {
        var stripeH = Special(c => PieceArt.Striped(c, 1, horizontal: true));
        var stripeV = Special(c => PieceArt.Striped(c, 4, horizontal: false));
        var package = Special(c => PieceArt.Package(c, 0, blasted: false));
        var bomb = Special(c => PieceArt.Bomb(c, armed: false));
        Pair(r, 160, 55, stripeH, stripeV);
        Pair(r, 160, 150, package, stripeV);
        Pair(r, 160, 245, bomb, stripeH);
        for (int i = 0; i < 3; i++)
        {
            Arrow(r, 275, 55 + i * 95, 330, 55 + i * 95);
            Spark(r, 380 + i * 6, 55 + i * 95, 26 + i * 7);
        }
    }

    // Blocks under pieces, a wire holding a piece, a solid block beside pieces.
    static void Obstacles(Raster r)
    {
        Cell(r, c => BoardArt.Block(c, 2), 100, 150);
        Piece(r, Plain(3), 100, 150, 1.1f);
        Cell(r, BoardArt.Cell, 240, 150);
        Piece(r, Plain(5), 240, 150, 1.1f);
        Cell(r, BoardArt.Wire, 240, 150);
        Cell(r, c => BoardArt.Solid(c, 2), 380, 150);
    }

    static void GrowingObstacles(Raster r)
    {
        Cell(r, BoardArt.Thriving, 75, 150);
        Cell(r, c => BoardArt.Seed(c, 2), 185, 150);
        Cell(r, BoardArt.Grille, 295, 150);
        Piece(r, Plain(1), 295, 150, 1.1f);
        Cell(r, c => BoardArt.LeafBasket(c, 2), 405, 150);
    }

    // A timer bomb to clear in time, and a fruit brought down to the exit of its column.
    static void BombsAndFruit(Raster r)
    {
        Piece(r, Special(c => PieceArt.TimerBomb(c, 0)), 130, 150, 1.8f);
        Cell(r, BoardArt.Cell, 340, 70);
        Cell(r, BoardArt.Cell, 340, 150);
        Piece(r, Special(PieceArt.Cherry), 340, 70, 1.1f);
        Arrow(r, 340, 95, 340, 135);
        Cell(r, BoardArt.IngredientArrow, 340, 235);
    }

    // ---- building blocks ----

    // A line of pieces, an arrow, and what the line leaves behind.
    static void Makes(Raster r, Raster[] line, Raster result)
    {
        float s = line.Length > 4 ? 0.75f : 0.9f;
        float step = Tile * s, x = 30 + step / 2;
        foreach (var piece in line)
        {
            Piece(r, piece, x, 150, s);
            x += step;
        }
        Arrow(r, x - step / 2 + 14, 150, x - step / 2 + 70, 150);
        Piece(r, result, x - step / 2 + 140, 150, 1.6f);
    }

    static void Pair(Raster r, float cx, float cy, Raster a, Raster b)
    {
        Piece(r, a, cx - 62, cy, 1.05f);
        Plus(r, cx, cy);
        Piece(r, b, cx + 62, cy, 1.05f);
    }

    static Raster[] Row(int color, int n)
    {
        var pieces = new Raster[n];
        for (int i = 0; i < n; i++) pieces[i] = Plain(color);
        return pieces;
    }

    static Raster Plain(int color)
    {
        var r = new Raster(128, 128);
        PieceArt.Item(r, color);
        return r;
    }

    static Raster Special(Action<Raster> draw)
    {
        var r = new Raster(128, 128);
        draw(r);
        return r;
    }

    /// <summary>A piece picture (128 px) centred on (cx, cy); at scale 1 it fills one tile as on the board.</summary>
    static void Piece(Raster r, Raster piece, float cx, float cy, float scale = 1)
    {
        float s = scale * Tile / 128 * 1.1f;
        r.Draw(piece, cx - 64 * s, cy - 64 * s, s);
    }

    /// <summary>A cell picture (77 px) centred on (cx, cy), at 1.3 tiles.</summary>
    static void Cell(Raster r, Action<Raster> draw, float cx, float cy)
    {
        var cell = new Raster(77, 77);
        draw(cell);
        float s = Tile * 1.3f / 77;
        r.Draw(cell, cx - 38.5f * s, cy - 38.5f * s, s);
    }

    static void Cell(Raster r, Action<Raster, bool> draw, float cx, float cy) => Cell(r, c => draw(c, false), cx, cy);

    /// <summary>Cells of a small board whose first row has its middle at y0.</summary>
    static void Board(Raster r, float x0, float y0, int cols, int rows)
    {
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
            {
                var cell = new Raster(77, 77);
                BoardArt.Cell(cell, (row + col) % 2 == 0);
                r.Draw(cell, x0 + col * Tile, y0 + row * Tile - Tile / 2, Tile / 77);
            }
    }

    static readonly Color Ink = Color.Hex("#2E2352");

    static void Arrow(Raster r, float x0, float y0, float x1, float y1)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        float len = d.Length();
        var u = d / len;
        var n = new Vector2(-u.Y, u.X);
        var tip = new Vector2(x1, y1);
        var back = tip - u * 22;
        var head = Shape.Polygon(tip, back + n * 16, back - n * 16);
        var shaft = Shape.Capsule(new Vector2(x0, y0), back, 6);
        var arrow = (shaft | head).Bake(16);
        r.Fill(arrow.Grow(4), Ink);
        r.Fill(arrow, Paint.Vertical(Math.Min(y0, y1) - 16, Math.Max(y0, y1) + 16, Color.white, Color.Hex("#FFE7A0")));
    }

    // Two arrows beside a column, down and up: the pieces of its two cells trade places.
    static void SwapArrow(Raster r, float x, float y0, float y1)
    {
        Arrow(r, x + Tile / 2 + 2, y0 - 4, x + Tile / 2 + 2, y1 + 4);
        Arrow(r, x - Tile / 2 - 2, y1 + 4, x - Tile / 2 - 2, y0 - 4);
    }

    static void Plus(Raster r, float cx, float cy)
    {
        var plus = (Shape.Box(cx, cy, 16, 5, 3) | Shape.Box(cx, cy, 5, 16, 3)).Bake(10);
        r.Fill(plus.Grow(4), Ink);
        r.Fill(plus, Color.white);
    }

    // A burst of light: what a cleared line or a fired combination leaves.
    static void Spark(Raster r, float cx, float cy, float size)
    {
        r.Fill(Shape.Circle(cx, cy, size * 1.6f), Paint.Radial(cx, cy, size * 1.6f, Rgba.White(0.9f), Rgba.White(0)), soft: 2);
        var star = Shape.Star(cx, cy, 8, size, size * 0.4f, 2).Bake(8);
        r.Fill(star.Grow(3), Color.Hex("#FFB000"));
        r.Fill(star, Paint.Radial(cx, cy, size, Color.white, Color.Hex("#FFE45C")));
    }
}
