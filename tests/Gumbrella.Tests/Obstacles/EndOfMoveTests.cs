using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Obstacles;

public class EndOfMoveTests
{
    [Fact]
    public void Seeds_grow_one_layer_up_to_three_after_a_move_without_a_seed_hit_and_none_grows_after_a_move_with_one()
    {
        using var m = new MoveHost();
        // Blockers along the top: nothing refills, so both moves play out exactly.
        m.StartBoard("""
            112 16 16 16 110
            r   r  p  o  16
            g   y  b  y  16
            r   p  o  b  16
            y   b  b  o  16
            """);
        // b b b along the bottom row, far from both seeds.
        m.Move(3, 4, 'U');
        Assert.Equal("112", ObstacleBoards.Token(m, 0, 0));
        Assert.Equal("111", ObstacleBoards.Token(m, 4, 0));
        var grown = m.Cell(4, 0);
        Assert.Equal(new[] { false, true }, grown.block.Select(l => l.GetComponent<SpriteRenderer>()!.enabled));
        Assert.Equal(4, grown.block[^1].GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.All(grown.block, l => Assert.Equal(SquareTypes.SEED, l.GetComponent<Square>()!.type));

        // r r r down the first column, its top piece under the triple seed.
        m.Move(0, 2, 'R');
        Assert.Equal("111", ObstacleBoards.Token(m, 0, 0));
        Assert.Equal("111", ObstacleBoards.Token(m, 4, 0));
        Assert.Empty(BoardChecks.Problems(m));
    }

    [Fact]
    public void A_growing_block_takes_an_open_neighbour_one_time_in_five_and_never_more_than_one_cell_a_move()
    {
        using var m = new MoveHost(seed: 3);
        const string lone = "17 r\n16 16";
        int taken = 0, tries = 500;
        m.StartBoard(lone);
        for (int i = 0; i < tries; i++)
        {
            m.Level.SpreadThriving();
            if (m.Cell(1, 0).type != SquareTypes.THRIVING) continue;
            taken++;
            m.StartBoard(lone);
        }
        Assert.InRange(taken, 70, 130);

        // Many growing blocks with many open neighbours still take one cell per move, only plain
        // empty ones, and the piece in a taken cell goes without score.
        m.StartBoard("""
            17   2:r  g    17
            13:b y    p    o
            17   g    2:b  17
            """);
        int before = ObstacleBoards.Count(m, SquareTypes.THRIVING);
        for (int i = 0; i < 20; i++)
        {
            var pieces = m.Pieces().Count(p => p != null);
            m.Level.SpreadThriving();
            m.RunFor(0.05f);
            int now = ObstacleBoards.Count(m, SquareTypes.THRIVING);
            Assert.InRange(now - before, 0, 1);
            if (now > before) Assert.Equal(pieces - 1, m.Pieces().Count);
            before = now;
        }
        Assert.Equal(SquareTypes.BLOCK, m.Cell(1, 0).type);
        Assert.Equal(SquareTypes.WIREBLOCK, m.Cell(0, 1).type);
        Assert.Equal(SquareTypes.BLOCK, m.Cell(2, 2).type);
        Assert.Equal(0, LevelManager.Score);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
                if (m.Cell(col, row).type == SquareTypes.THRIVING) Assert.Null(m.Piece(col, row));
    }

    // Blockers along the top: nothing refills, so each move plays out exactly.
    public static TheoryData<string, int, int, char, int, int> Spreads => new()
    {
        // The line runs over one growing block, which breaks: none of the other five spreads.
        {
            """
            16 16 16 16 16
            r  r  b  r  g
            y  17 p  o  y
            17 o  17 y  17
            p  17 g  17 b
            """,
            2, 1, 'R', 5, 30 + 100
        },
        // The line touches none of the five: one of them takes a neighbour.
        {
            """
            16 16 16 16 16
            r  r  b  r  g
            y  g  p  o  y
            17 o  17 y  17
            p  17 g  17 b
            """,
            2, 1, 'R', 6, 30
        },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_growing_block_spreads_by_one_cell_after_a_move_that_hit_none_and_not_after_one_that_hit_one(string fixture, int col, int row, char dir, int growing, int score)
    {
        using var m = new MoveHost(seed: 4);
        m.StartBoard(fixture);
        int pieces = m.Pieces().Count;
        bool spreads = growing > ObstacleBoards.Count(m, SquareTypes.THRIVING);
        m.Move(col, row, dir);
        m.WaitQuiet();
        Assert.Equal(growing, ObstacleBoards.Count(m, SquareTypes.THRIVING));
        // The piece in a taken cell goes without score.
        Assert.Equal(score, LevelManager.Score);
        Assert.Equal(pieces - 3 - (spreads ? 1 : 0), m.Pieces().Count);
        Assert.True(m.Level.thrivingBlockDestroyed && m.Level.seedBlockDestroyed, "growth is spent for the rest of the move");
        Assert.Empty(BoardChecks.Problems(m));
    }

    [Fact]
    public void A_grille_between_two_holes_goes_back_and_forth_one_cell_per_move_with_its_piece()
    {
        using var m = new MoveHost(seed: 11);
        m.StartBoard("""
            #  113:r #
            g  b     y
            p  y     b
            b  g     p
            y  o     g
            r  p     o
            """);
        var expected = new[] { 2, 1, 0, 1, 2, 1 };
        foreach (int col in expected)
        {
            // A move at the bottom, far from the grille: two reds and a red that drops into line.
            m.Piece(0, 5)!.SetColor(0);
            m.Piece(1, 5)!.SetColor(0);
            m.Piece(2, 4)!.SetColor(0);
            m.Piece(2, 5)!.SetColor(1);
            m.Drag(2, 4, 'D');
            m.WaitQuiet();
            for (int c = 0; c < 3; c++)
                Assert.Equal(c == col ? SquareTypes.GRILLE : SquareTypes.NONE, m.Cell(c, 0).type);
            var cell = m.Cell(col, 0);
            Assert.Single(cell.block);
            Assert.NotNull(cell.item);
            Assert.Empty(BoardChecks.Problems(m));
        }
    }

    [Fact]
    public void A_moving_grille_carries_its_piece_and_the_cell_it_leaves_becomes_a_hole()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            # 113:r
            b y
            """);
        var grille = m.Cell(1, 0).block[0];
        var piece = m.Piece(1, 0)!;
        m.Cell(1, 0).CheckMoveGrille();
        // Its sides: the board edge and a hole; it goes left, and both cells now head left. The
        // hole it heads for is taken at once, but stays a hole until the grille is there.
        Assert.True(m.Cell(1, 0).falling);
        Assert.Same(grille, m.Cell(0, 0).block.Single());
        Assert.Equal(SquareTypes.NONE, m.Cell(0, 0).type);
        Assert.False(m.Cell(0, 0).moveRight || m.Cell(1, 0).moveRight);
        m.RunFor(0.03f);
        Assert.Equal(grille.transform.position.X, piece.transform.position.X, 3);
        Assert.False(m.Level.IsAllGrilleFallDown());
        m.Host.RunUntil(m.Level.IsAllGrilleFallDown, 2, "the grille arriving");
        Assert.Equal(SquareTypes.GRILLE, m.Cell(0, 0).type);
        Assert.Same(piece, m.Piece(0, 0));
        Assert.Same(m.Cell(0, 0), piece.square);
        Assert.Same(grille, m.Cell(0, 0).block[0]);
        Assert.Empty(m.Cell(1, 0).block);
        Assert.Equal(SquareTypes.NONE, m.Cell(1, 0).type);
        Assert.Equal(m.Cell(0, 0).transform.position.X, piece.transform.position.X, 3);
    }

    [Theory]
    [InlineData("114")]
    [InlineData("214")]   // laid over a block, the basket drains just the same
    public void A_basket_whose_piece_is_destroyed_fills_drains_at_the_end_of_each_move_and_opens_again_two_moves_later(string cell)
    {
        using var m = new MoveHost(seed: 2);
        m.StartBoard($"""
            r  r  {cell}~0:b y  g
            p  o  r       g  b
            y  g  b       o  p
            o  b  y       p  y
            """);
        var basket = m.Cell(2, 0);
        var layer = basket.LeafBasket()!;
        m.Move(2, 0, 'D');
        Assert.Equal(2, layer.strength);
        Assert.Null(basket.item);
        Assert.False(basket.CanGoInto());
        Assert.True(basket.IsHaveSolidAbove());
        Assert.Same(basket.leafBasketItem[2], layer.GetComponent<SpriteRenderer>()!.sprite);
        var water = layer.transform.Find("WaterEffect")!.gameObject;

        PlayLineMoveAwayFrom(m, 2);
        Assert.Equal(1, layer.strength);
        Assert.Null(basket.item);

        m.Drag(FirstLine(m).Col, FirstLine(m).Row, FirstLine(m).Dir);
        // The basket drains before the board settles again, and splashes.
        m.Host.RunUntil(() => layer.strength == 0, 20, "the basket draining");
        Assert.True(water.activeSelf);
        m.WaitQuiet();
        Assert.False(water.activeSelf);
        Assert.True(basket.CanGoInto());
        Assert.NotNull(basket.item);
        Assert.Empty(BoardChecks.Problems(m));
    }

    [Fact]
    public void Two_runs_ending_one_move_give_the_obstacles_one_turn()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            16  16  16     #
            g   b   114~2  113:o
            y   b   y      g
            b   r   p      y
            """);
        var layer = m.Cell(2, 1).LeafBasket()!;
        // The swap starts one run; a second one (as a booster would) sees the same board settle.
        m.Drag(0, 3, 'R');
        m.Level.FindMatches();
        m.WaitQuiet();
        Assert.Equal(1, layer.strength);
        Assert.Equal(SquareTypes.GRILLE, m.Cell(3, 0).type);
        Assert.Equal(SquareTypes.NONE, m.Cell(3, 1).type);
        Assert.Single(m.Cell(3, 0).block);
        Assert.Empty(BoardChecks.Problems(m));
    }

    static BoardChecks.Swap FirstLine(MoveHost m) => BoardChecks.Swaps(m.Level).lines[0];

    static void PlayLineMoveAwayFrom(MoveHost m, int col)
    {
        var swap = BoardChecks.Swaps(m.Level).lines.First(s => s.Col != col);
        m.Move(swap.Col, swap.Row, swap.Dir);
    }
}
