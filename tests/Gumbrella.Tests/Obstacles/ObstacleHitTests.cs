using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Obstacles;

public class ObstacleHitTests
{
    // Every board keeps blockers along its top row, so nothing refills and the outcome is exact.
    public static TheoryData<string, int, int, string, int> Hits => new()
    {
        // A piece destroyed between two solids damages both; the single one is gone.
        { "16 16 16\n14 r 18\ng b y", 1, 1, "16 16 16\n. . 14\ng b y", 210 },
        // A stripe fires along a row of indestructible blocks: they never change.
        { "16 16 16 16\n16 R- g 16\ny b p o", 1, 1, "16 16 16 16\n16 . . 16\ny b p o", 20 },
        // A stripe through a triple solid: its own cell and the next piece hit it beside, the blast
        // hits it directly; none of those passes on to the solid above it.
        { "16 14 16 16\nR- 19 g b\ny b p o", 0, 1, "16 14 16 16\n. . . .\ny b p o", 330 },
        // A wired piece keeps its place and loses the wire.
        { "16 16\n13:r g\ny b", 0, 1, "16 16\nr g\ny b", 100 },
        // A double block loses one layer; the piece on it goes.
        { "16 16\n5:r g\ny b", 0, 1, "16 16\n2 g\ny b", 110 },
        // A wire over a block: the wire goes first, the block stays under the piece.
        { "16 16\n23:r g\ny b", 0, 1, "16 16\n2:r g\ny b", 100 },
        // A piece destroyed in an open basket fills it up, and no piece may enter it.
        { "16 16\n114~0:r g\ny b", 0, 1, "16 16\n114~3 g\ny b", 10 },
        // A growing block and a seed beside a destroyed piece lose their layer and score.
        { "16 16 16\n17 r 111\ng b y", 1, 1, "16 16 16\n. . 110\ng b y", 210 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_destroyed_piece_hits_the_layer_under_it_and_the_solid_growing_and_seed_blocks_beside_it(string fixture, int col, int row, string expected, int score)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture);
        m.Piece(col, row)!.DestroyItem(true);
        m.WaitQuiet();
        Assert.Equal(BoardFixture.Format(expected), m.Print());
        Assert.Equal(score, LevelManager.Score);
    }

    [Fact]
    public void A_vertical_stripe_fired_by_a_move_hits_the_solids_of_its_column_and_none_of_its_row()
    {
        using var m = new MoveHost();
        // The drag makes r R| r down the middle column; the solid at its foot, below an
        // indestructible block, is reached by the blast alone, and the solids at the ends of the
        // stripe's row stand two cells from anything destroyed.
        m.StartBoard("""
            16 16 16 16 16
            y  b  r  g  p
            14 g  R| b  14
            o  p  y  r  y
            p  y  16 g  b
            b  o  14 p  o
            """);
        m.Move(3, 3, 'L');
        m.WaitQuiet();
        Assert.Equal("14", ObstacleBoards.Token(m, 0, 2));
        Assert.Equal("14", ObstacleBoards.Token(m, 4, 2));
        Assert.Equal(SquareTypes.EMPTY, m.Cell(2, 5).type);
        Assert.Empty(m.Cell(2, 5).block);
        // Three pieces and the one solid layer.
        Assert.Equal(130, LevelManager.Score);
    }

    [Fact]
    public void A_basket_that_a_new_piece_entered_while_the_old_one_burst_stays_open()
    {
        using var m = new MoveHost();
        m.StartBoard("16 16\n114~0:r g\ny b");
        var cell = m.Cell(0, 1);
        // The hit of the piece destroyed before it, arriving late.
        cell.DestroyBlock(true);
        Assert.Equal(0, cell.LeafBasket()!.strength);
        Assert.True(cell.CanGoInto());
    }

    [Fact]
    public void Nothing_enters_a_cell_while_the_piece_destroyed_in_it_is_still_bursting()
    {
        using var m = new MoveHost();
        m.StartBoard(". b\n114~0:r y\np o");
        var cell = m.Cell(0, 1);
        m.Piece(0, 1)!.DestroyItem(true);
        Assert.True(cell.IsAwaitingDestruction());
        // Another run's slides and refill pass the cell by until the burst has hit the basket.
        Assert.False(m.Piece(1, 0)!.GetNearEmptySquares());
        m.Level.GenerateNewItems(true);
        cell.FallOut();
        Assert.Null(cell.item);
        m.Host.RunUntil(() => !cell.IsAwaitingDestruction(), 2, "the burst ending");
        Assert.Equal(Square.FullBasket, cell.LeafBasket()!.strength);
        Assert.Null(cell.item);
    }

    [Fact]
    public void A_basket_is_closed_from_the_moment_its_piece_is_destroyed_not_only_once_the_burst_has_played()
    {
        using var m = new MoveHost();
        m.StartBoard("16 r 16\n16 114~0:g 16\ny b p");
        var above = m.Piece(1, 0)!;
        m.Piece(1, 1)!.DestroyItem(true);
        // Open during the burst, the basket would take a falling piece in and then shut it inside.
        Assert.False(m.Cell(1, 1).CanGoInto());
        Assert.True(m.Cell(1, 1).IsHaveSolidAbove());
        m.Level.FindMatches();
        m.WaitQuiet();
        Assert.Equal(BoardFixture.Format("16 r 16\n16 114~3 16\ny b p"), m.Print());
        Assert.Same(above, m.Piece(1, 0));
    }

    [Fact]
    public void A_three_layer_solid_beside_matches_loses_one_layer_and_100_points_per_match_then_pieces_fall_into_it()
    {
        using var m = new MoveHost();
        // One playable column: the refill can only stack three new pieces, which never line up.
        m.StartBoard("""
            r  16
            r  16
            r  16
            19 16
            g  16
            """);
        var below = m.Piece(0, 4)!;
        for (int match = 1; match <= 3; match++)
        {
            if (match > 1)
                for (int row = 0; row < 3; row++) m.Piece(0, row)!.SetColor(0);
            int before = LevelManager.Score;
            m.Level.FindMatches();
            m.WaitQuiet();
            Assert.Equal(30 + 100, LevelManager.Score - before);
            var cell = m.Cell(0, 3);
            Assert.Equal(3 - match, cell.block.Count);
            if (match < 3)
            {
                Assert.Equal(SquareTypes.SOLIDBLOCK, cell.type);
                // Only the top layer shows: the next one is revealed by the hit.
                Assert.True(cell.block[^1].GetComponent<SpriteRenderer>()!.enabled);
                Assert.All(cell.block.SkipLast(1), l => Assert.False(l.GetComponent<SpriteRenderer>()!.enabled));
                Assert.Null(cell.item);
            }
        }
        Assert.Equal(SquareTypes.EMPTY, m.Cell(0, 3).type);
        Assert.NotNull(m.Piece(0, 3));
        Assert.Same(below, m.Piece(0, 4));
        Assert.Empty(BoardChecks.Problems(m));
    }

    [Fact]
    public void A_broken_layer_tumbles_off_the_board_over_the_pieces_and_is_removed()
    {
        using var m = new MoveHost();
        m.StartBoard("16 16\n18 r\ng b");
        var cell = m.Cell(0, 1);
        var top = cell.block[^1];
        m.Piece(1, 1)!.DestroyItem(true);
        m.Host.RunUntil(() => cell.block.Count == 1, 5, "the hit");
        var start = top.transform.position;
        Assert.Equal(4, top.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal("BrickRotate", top.GetComponent<Animator>()!.CurrentClipName);
        Assert.NotNull(top.GetComponent<Rigidbody2D>());
        m.RunFor(1f);
        Assert.True(top.transform.position.Y < start.Y - 1, "the layer falls away");
        Assert.True(top.GetComponent<SpriteRenderer>()!.color.a < 0.6f, "the layer fades");
        m.RunFor(0.6f);
        Assert.True(top == null);
        // The layer below shows now, and the cell is still solid.
        Assert.True(cell.block[0].GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal(SquareTypes.SOLIDBLOCK, cell.type);
    }

    [Fact]
    public void Each_block_layer_counts_down_the_block_goal_and_flies_to_the_goal_panel()
    {
        using var m = new MoveHost();
        m.StartBoard("16 16\n5:r 2:g\ny b");
        m.Level.target = Target.BLOCKS;
        Assert.Equal(3, m.Level.TargetBlocks);
        m.Piece(0, 1)!.DestroyItem(true);
        m.Piece(1, 1)!.DestroyItem(true);
        m.Host.RunUntil(() => m.Level.TargetBlocks == 1, 5, "two layers breaking");
        Assert.True(m.Level.ingredientFly, "a block flies to the goal panel");
        m.WaitQuiet();
        // The double block needs a second hit before the goal is met.
        Assert.Equal("2", ObstacleBoards.Token(m, 0, 1));
        Assert.Equal(SquareTypes.BLOCK, m.Cell(0, 1).type);
        Assert.Equal(1, m.Level.TargetBlocks);
    }
}
