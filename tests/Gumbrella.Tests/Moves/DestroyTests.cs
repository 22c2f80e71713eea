/*
 * Checks how pieces are hit, transformed, removed and scored, along with the explosion pool and
 * the timer bombs that can end a level. Each test opens its own headless MoveHost and lays out a
 * small board from text with StartBoard. Tests then call DestroyItem on a piece directly, with no
 * move involved, or play a swap through Move or Drag. The virtual time run after that decides
 * which stage of a burst the assertions see. Piece references are taken before the hit, because
 * the cell may be empty or hold another piece afterwards.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class DestroyTests
{
    const int R = 0, Y = 3;

    /// <summary>
    /// Reads the first and third character of each entry, so "3,2" becomes column 3, row 2, and
    /// both numbers must be single digits.
    /// </summary>
    static (int col, int row)[] Cells(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (t[0] - '0', t[2] - '0')).ToArray();

    /// <summary>
    /// The wire uses up the first hit: the cell's type becomes EMPTY and the same piece stays in
    /// it. Half a second passes between the hits so that they stay separate.
    /// </summary>
    [Fact]
    public void A_wire_takes_the_first_hit_on_its_piece_and_the_second_hit_destroys_the_piece()
    {
        using var m = new MoveHost();
        m.StartBoard("g 13:r b");
        var piece = m.Piece(1, 0)!;
        piece.DestroyItem(true);
        m.RunFor(0.5f);
        Assert.False(piece.destroying);
        Assert.Equal(SquareTypes.EMPTY, m.Cell(1, 0).type);
        Assert.Same(piece, m.Piece(1, 0));
        piece.DestroyItem(true);
        m.RunFor(0.5f);
        Assert.True(piece.destroying);
        // The reference itself is still set, as reading destroying on it shows; it compares equal
        // to null because the object has been destroyed, as in Unity.
        Assert.True(piece == null);
        Assert.Null(m.Piece(1, 0));
    }

    [Fact]
    public void A_marked_piece_keeps_its_cell_while_it_bursts_and_leaves_its_special_piece_there()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            b y p
            g r b
            y p g
            """);
        var marked = m.Piece(1, 1)!;
        var above = m.Piece(1, 0)!;
        // Set before the hit, since nextType names the piece that takes over the cell once the
        // burst is over.
        marked.nextType = ItemsTypes.VERTICAL_STRIPPED;
        marked.DestroyItem(true);
        // A gravity pass of some other run while the burst plays must not drop the piece above in.
        m.Cell(1, 1).FallOut();
        Assert.Same(above, m.Piece(1, 0));
        m.RunFor(0.6f);
        Assert.True(marked == null);
        var special = m.Piece(1, 1)!;
        Assert.NotSame(above, special);
        Assert.Equal(ItemsTypes.VERTICAL_STRIPPED, special.currentType);
        Assert.Equal(R, special.COLOR);
        Assert.Single(m.Pieces(), p => p.square == m.Cell(1, 1));
    }

    /// <summary>
    /// Each entry pairs a board with the cells that must be destroyed. In the first, R- clears the
    /// five cells of row 1, G- at (2,1) adds the other three of column 2 and B| at (3,1) the other
    /// three of column 3, 11 in all. In the second, R| clears column 1, and G| and B- add the rest
    /// of rows 2 and 3.
    /// </summary>
    public static TheoryData<string, string> StripesInABlast => new()
    {
        // A row blast: the horizontal stripe lying along it fires its column, the vertical one its own.
        {
            """
            b  y  p  g  y
            R- g  G- B| o
            y  p  b  y  g
            p  b  y  p  b
            """,
            "0,1 1,1 2,1 3,1 4,1 2,0 2,2 2,3 3,0 3,2 3,3"
        },
        // A column blast: the vertical stripe lying along it fires its row, the horizontal one its own.
        {
            """
            b  R| y  p
            y  g  p  b
            p  G| b  y
            g  B- y  p
            y  o  g  b
            """,
            "1,0 1,1 1,2 1,3 1,4 0,2 2,2 3,2 0,3 2,3 3,3"
        },
    };

    [Theory]
    [MemberData(nameof(StripesInABlast))]
    public void A_stripe_lying_along_a_blast_fires_across_it_and_one_lying_across_fires_its_own_line(string fixture, string hitCells)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture);
        // Pieces are remembered by their starting cell, because after the blast the board no
        // longer tells which piece stood where.
        var before = new Dictionary<(int, int), Item>();
        for (int row = 0; row < m.Level.maxRows; row++)
            for (int col = 0; col < m.Level.maxCols; col++) before[(col, row)] = m.Piece(col, row)!;
        // The first cell listed holds the stripe that starts it.
        var hit = Cells(hitCells);
        before[hit[0]].DestroyItem(true);
        m.RunFor(1f);
        foreach (var (cell, piece) in before)
            Assert.True(hit.Contains(cell) == piece.destroying, $"piece at {cell} {(piece.destroying ? "was" : "was not")} destroyed");
    }

    /// <summary>
    /// The stripe at (0,1) must reach the package at (5,1), so its blast has to carry on past the
    /// four pieces between them without destroying any.
    /// </summary>
    [Fact]
    public void A_row_blast_passes_over_ingredients_double_packages_and_armed_bombs_arms_a_colour_bomb_and_sets_off_a_package()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            b  y  p  g  y  b
            R- i1 G* @! @  Y+
            y  p  b  y  g  p
            """);
        var ingredient = m.Piece(1, 1)!;
        var doublePackage = m.Piece(2, 1)!;
        var armed = m.Piece(3, 1)!;
        var bomb = m.Piece(4, 1)!;
        m.Piece(0, 1)!.DestroyItem(true);
        m.RunFor(0.6f);
        Assert.False(ingredient.destroying);
        Assert.False(doublePackage.destroying);
        Assert.False(armed.destroying);
        Assert.False(bomb.destroying);
        Assert.Equal(ItemsTypes.BombActive, bomb.currentType);
        // The package blasted its 3 × 3 and left a double package of its colour in its cell.
        var left = m.Piece(5, 1)!;
        Assert.Equal(ItemsTypes.DoublePackage, left.currentType);
        Assert.Equal(Y, left.COLOR);
        Assert.Null(m.Piece(5, 0));
        Assert.Null(m.Piece(5, 2));
        Assert.Null(m.Piece(4, 2));
        // The stripe and the package with the four pieces of its blast; the bomb is only armed.
        Assert.Equal(10 + 500 + 40, LevelManager.Score);
    }

    /// <summary>
    /// The second package lies inside the first one's 3 × 3. It keeps its PACKAGE type and has only
    /// nextType changed, while the first has already become a double package by 0.6 seconds.
    /// </summary>
    [Fact]
    public void A_package_blast_leaves_a_second_package_in_it_standing()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            b  y  p  g
            R+ G+ b  y
            y  p  g  p
            """);
        var second = m.Piece(1, 1)!;
        m.Piece(0, 1)!.DestroyItem(true);
        m.RunFor(0.6f);
        Assert.False(second.destroying);
        Assert.Equal(ItemsTypes.PACKAGE, second.currentType);
        Assert.Equal(ItemsTypes.DoublePackage, second.nextType);
        Assert.Equal(ItemsTypes.DoublePackage, m.Piece(0, 1)!.currentType);
        Assert.Null(m.Piece(0, 0));
        Assert.Null(m.Piece(0, 2));
        Assert.Null(m.Piece(1, 0));
    }

    /// <summary>
    /// Dragging the r at (0,3) right swaps it with the y at (1,3) and completes column 1 as r, R+,
    /// r in rows 1 to 3, so a match sets the package off, not a direct hit.
    /// </summary>
    [Fact]
    public void A_package_matched_by_a_move_scores_500_blasts_and_its_double_package_fires_once_the_board_is_still()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            16 16 16 16
            g  r  p  y
            b  R+ g  p
            r  y  b  g
            p  b  y  b
            """);
        m.Drag(0, 3, 'R');
        var second = m.WaitForPiece(ItemsTypes.DoublePackage, R);
        m.Host.RunUntil(() => second.destroying, 10, "the double package firing");
        // It went off by its own blast (which leaves it plain), on a board at rest.
        Assert.Equal(ItemsTypes.NONE, second.currentType);
        Assert.True(m.Level.IsAllItemsFallDown());
        Assert.Empty(m.Level.GetMatches(FindSeparating.NONE, 3));
        m.WaitStill();
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.DoublePackage);
        // It left as a plain piece, after its destroy animation, and left nothing behind.
        Assert.Equal(ItemsTypes.NONE, second.currentType);
        Assert.True(second.animationFinished && second == null);
        // Two pieces and the package in the line, six pieces in its blast; then five pieces that
        // fell and slid around the double package, and the double package itself.
        Assert.Equal(20 + 500 + 60 + 50 + 10, LevelManager.Score);
    }

    /// <summary>
    /// Dragging the b at (0,2) up swaps it with the y above and completes row 1 as b b b.
    /// </summary>
    [Fact]
    public void With_every_explosion_in_use_plain_pieces_are_still_destroyed_without_one()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p");
        Assert.Equal(LevelManager.ExplosionPoolSize, m.Level.itemExplPool.Count);
        // An enabled renderer marks an explosion as taken, so this exhausts the pool without
        // playing anything; the null at the end confirms that none came free during the move.
        foreach (var go in m.Level.itemExplPool) go.GetComponent<SpriteRenderer>()!.enabled = true;
        var line = new[] { m.Piece(1, 1)!, m.Piece(2, 1)!, m.Piece(0, 2)! };
        m.Move(0, 2, 'U');
        Assert.All(line, p => Assert.True(p.destroying && p == null));
        Assert.Equal(1, m.Level.moveID);
        Assert.Null(m.Level.GetExplFromPool());
    }

    /// <summary>
    /// Handing out an explosion reserves it at once: the second call gets index 1 with no time run
    /// in between.
    /// </summary>
    [Fact]
    public void Explosions_come_from_the_pool_in_order_and_return_to_it_a_second_later()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p");
        var first = m.Level.GetExplFromPool();
        Assert.Same(m.Level.itemExplPool[0], first);
        Assert.Same(m.Level.itemExplPool[1], m.Level.GetExplFromPool());
        m.RunFor(1.1f);
        Assert.Same(first, m.Level.GetExplFromPool());
    }

    [Fact]
    public void A_reused_explosion_bursts_in_the_colour_of_each_piece_it_is_taken_for()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p");
        Sprite? Burst(GameObject explosion) => explosion.transform.Find("Ring")!.gameObject.GetComponent<SpriteRenderer>()!.sprite;
        // Neighbouring colours in this list differ, so a sprite left over from the previous use
        // would fail the check.
        foreach (var colour in new[] { 2, 4, 0 })
        {
            var explosion = m.Level.GetExplFromPool()!;
            Assert.Same(m.Level.itemExplPool[0], explosion);
            explosion.GetComponent<Animator>()!.SetInteger("color", colour);
            m.RunFor(0.05f);
            Assert.Same(Gumbrella.Art.GameArt.Get("burst_" + colour), Burst(explosion));
            // Hidden by its timer a second later, it is the first free one again.
            m.RunFor(1.1f);
        }
    }

    [Fact]
    public void A_timer_bomb_counts_down_after_each_move_but_not_a_hand_move_and_ends_the_level_at_zero()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r  g  p  y  p  y
            y  b  b  g  o  o
            b  r  g  o  r  g
            """);
        m.Level.bombTimer = 2;
        var bomb = m.Piece(5, 2)!;
        bomb.nextType = ItemsTypes.BombTimer;
        bomb.ChangeType();
        Assert.Equal(ItemsTypes.BombTimer, bomb.currentType);
        Assert.NotNull(bomb.timerText);

        // The hand swap leaves the count at 2. The next move makes a line of b in row 1 and is
        // counted, so the boost covered one move only.
        m.Level.ActivatedBoostType = BoostType.Hand;
        m.Move(0, 0, 'R');
        Assert.Equal(2, bomb.bombTimer);
        m.Move(0, 2, 'U');
        Assert.Equal(1, bomb.bombTimer);
        m.RunFor(0.1f);
        Assert.Equal("1", bomb.timerText!.text);

        // Swapping o and g in column 3 makes o o o in row 1, and this second counted move takes
        // the bomb from 1 to 0. The wait is for the failure state, not for a board at rest.
        m.Drag(3, 2, 'U');
        m.Host.RunUntil(() => m.Level.gameStatus == GameState.PreFailedBomb, 10, "the bomb running out");
        Assert.Null(bomb.square);
        Assert.True(bomb.light != null && bomb.light.activeSelf);
        Assert.True(m.World.Log.Contains("Game over Bomb Fail"));
        m.Host.RunUntil(() => m.Level.gameStatus == GameState.GameOver, 5, "the failure flight ending");
    }

    [Fact]
    public void A_timer_bomb_laid_by_a_fixture_is_set_up_as_the_games_own_and_ends_the_level_when_it_runs_out()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r  g  p  y  p  y
            y  b  b  g  o  B!2
            b  r  g  o  r  g
            """);
        var bomb = m.Piece(5, 1)!;
        Assert.Equal("2", bomb.timerText?.text);
        Assert.NotNull(bomb.GetComponent<StripesWrappEffect>());
        Assert.NotNull(bomb.transform.Find("WickBurning(Clone)") ?? bomb.transform.Find("WickBurning"));

        m.Move(0, 2, 'U');
        Assert.Equal(1, bomb.bombTimer);
        Assert.Contains("B!1", m.Print());
        // New pieces have come in since the first move, so the swap is looked up. Starting left of
        // column 4, it cannot drag the bomb in column 5.
        var swap = BoardChecks.Swaps(m.Level).lines.First(s => s.Col < 4);
        m.Drag(swap.Col, swap.Row, swap.Dir);
        m.Host.RunUntil(() => m.Level.gameStatus == GameState.GameOver, 15, "the bomb running out");
    }

    [Fact]
    public void A_timer_bomb_that_runs_out_outside_play_does_nothing()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p");
        m.Level.bombTimer = 1;
        var bomb = m.Piece(0, 0)!;
        bomb.nextType = ItemsTypes.BombTimer;
        bomb.ChangeType();
        m.Level.gameStatus = GameState.Pause;
        // The tick still takes the count from 1 to 0, but during Pause it changes neither the game
        // state nor the bomb's place in its cell.
        bomb.BombTick();
        m.RunFor(1f);
        Assert.Equal(0, bomb.bombTimer);
        Assert.Equal(GameState.Pause, m.Level.gameStatus);
        Assert.Same(m.Cell(0, 0), bomb.square);
    }

    /// <summary>
    /// From a limit of 60, a hit while Playing gives 65 and one in PreWinAnimations leaves 60.
    /// Either way the marker leaves the piece and is destroyed afterwards.
    /// </summary>
    [Theory]
    [InlineData(GameState.Playing, 65)]
    [InlineData(GameState.PreWinAnimations, 60)]
    public void On_a_time_level_a_piece_with_the_bonus_marker_adds_five_seconds_only_during_play(GameState state, int limit)
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p", LIMIT.TIME, 60);
        var piece = m.Piece(1, 0)!;
        var marker = GameObject.Instantiate(Resources.Load("Prefabs/5sec")!);
        marker.name = "5sec";
        marker.transform.SetParent(piece.transform, false);
        m.Level.JumpToState(state);
        piece.DestroyItem(true);
        m.RunFor(0.5f);
        Assert.Equal(limit, m.Level.Limit);
        Assert.True(marker.transform.parent != piece.transform);
        m.RunFor(1f);
        Assert.True(marker == null);
    }

    /// <summary>
    /// Of six pieces, G+ and B| stay and the four plain ones go, with no refill after 1.2 seconds.
    /// The score stays 0, where ordinary hits give 10 a piece.
    /// </summary>
    [Fact]
    public void The_quiet_removal_takes_every_plain_piece_without_score_and_leaves_special_pieces()
    {
        using var m = new MoveHost();
        m.StartBoard("r G+ b\ny b B|");
        var special = new[] { m.Piece(1, 0)!, m.Piece(2, 1)! };
        m.Level.DestroyItems(true);
        m.RunFor(1.2f);
        Assert.Equal(0, LevelManager.Score);
        Assert.Equal(2, m.Pieces().Count);
        Assert.All(special, p => Assert.False(p.destroying));
    }
}
