/*
 * Plays swaps of two stripes, a stripe with a package, and two packages, and checks which cells
 * each one clears. Every test builds a plain board around the special pieces, takes a snapshot of
 * the pieces before the swap, and lets KeptSwap drag and run until the move is counted. Hit then
 * reports the starting cells of pieces that are going or gone, which are compared with a
 * hand-built set. The snapshot must come before the swap, as its keys are the cells from which
 * pieces are followed. WaitStill closes each test by letting the board settle.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;
using static Gumbrella.Tests.Combinations.Combo;

namespace Gumbrella.Tests.Combinations;

public class BlastCombinationTests
{
    // The dragged stripe at (2, 2), its partner beside it; the row of the dragged piece's new cell
    // and the column of the partner's new cell go, whatever the stripes' directions.
    [Theory]
    [InlineData("R|", "G|", 'R', 3, 2, 2)]
    [InlineData("R-", "G-", 'R', 3, 2, 2)]
    [InlineData("R|", "G-", 'D', 2, 3, 2)]
    [InlineData("R-", "G|", 'U', 2, 1, 2)]
    public void Two_stripes_blast_the_row_of_the_dragged_piece_and_the_column_of_its_partner(string dragged, string partner, char dir, int newCol, int newRow, int partnerCol)
    {
        using var m = new MoveHost();
        // Puts the partner one step along the drag: 'R' gives (3, 2), 'D' gives (2, 3) and 'U'
        // gives (2, 1).
        int pc = dir switch { 'R' => 3, _ => 2 }, pr = dir switch { 'D' => 3, 'U' => 1, _ => 2 };
        m.StartBoard(Plain(6, 6, (2, 2, dragged), (pc, pr, partner)));
        var pieces = Snapshot(m);
        KeptSwap(m, 2, 2, dir);
        Assert.Same(pieces[(2, 2)], m.Level.lastDraggedItem);
        Assert.Equal(newCol, pieces[(2, 2)].square!.col);
        Assert.Equal(newRow, pieces[(2, 2)].square!.row);
        // Cells here are positions after the swap while Hit gives starting cells; the two agree
        // because both swapped cells lie inside the cross. For 'D' the cross is row 3 and column
        // 2, which holds (2, 2) and (2, 3). Row and column share a cell, so 6 + 6 - 1 = 11 cells
        // go.
        var expected = Lines(6, 6, new[] { newRow }, new[] { partnerCol });
        var hit = Hit(pieces);
        Assert.True(expected.SetEquals(hit), $"hit {Describe(hit)}");
        // The two stripes went without firing again: nothing more goes once their blasts are over.
        m.RunFor(0.05f);
        Assert.True(expected.SetEquals(Hit(pieces)), $"hit {Describe(Hit(pieces))}");
        m.WaitStill();
    }

    [Theory]
    [InlineData("R+", "G|")]
    [InlineData("R+", "G-")]
    [InlineData("R|", "G+")]
    [InlineData("R-", "G+")]
    public void A_package_and_a_stripe_show_enlarged_copies_then_blast_three_rows_and_three_columns_around_the_dragged_piece(string dragged, string partner)
    {
        using var m = new MoveHost();
        // The dragged piece goes right from (2, 3) to (3, 3), the centre of the blast.
        m.StartBoard(Plain(7, 7, (2, 3, dragged), (3, 3, partner)));
        var pieces = Snapshot(m);
        KeptSwap(m, 2, 3, 'R');
        Assert.True(pieces[(2, 3)].checkFIndDelay);

        var copies = Copies(m);
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal("UI", c.GetComponent<SpriteRenderer>()!.sortingLayerName));
        Assert.Contains(copies, c => c.GetComponent<SpriteRenderer>()!.sprite == pieces[(2, 3)].sprRenderer!.sprite);
        // Nothing may go by 0.25 s and everything must be going by 0.35 s, so the blast has to
        // fall between the two, while the enlarged copies are on show.
        m.RunFor(0.25f);
        Assert.Empty(Hit(pieces));
        m.RunFor(0.1f);
        // Three rows and three columns of seven cells overlap in nine, so 21 + 21 - 9 = 33 of the
        // 49 cells go.
        var expected = Lines(7, 7, new[] { 2, 3, 4 }, new[] { 2, 3, 4 });
        Assert.True(expected.SetEquals(Hit(pieces)), $"hit {Describe(Hit(pieces))}");
        m.RunFor(0.3f);
        Assert.Empty(Copies(m));
        m.WaitStill();
    }

    [Fact]
    public void A_package_and_a_stripe_in_a_corner_blast_only_the_rows_and_columns_that_exist()
    {
        using var m = new MoveHost();
        m.StartBoard(Plain(5, 5, (1, 0, "R+"), (0, 0, "G|")));
        var pieces = Snapshot(m);
        KeptSwap(m, 1, 0, 'L');
        m.RunFor(0.35f);
        // The dragged piece ends at (0, 0), so row -1 and column -1 fall off the board. Two rows
        // and two columns remain: 10 + 10 - 4 = 16 cells.
        var expected = Lines(5, 5, new[] { 0, 1 }, new[] { 0, 1 });
        Assert.True(expected.SetEquals(Hit(pieces)), $"hit {Describe(Hit(pieces))}");
        m.WaitStill();
    }

    [Fact]
    public void Two_packages_clear_two_overlapping_five_by_five_squares_reached_through_pieces_and_leave_two_double_packages()
    {
        using var m = new MoveHost();
        // The dragged package goes left from (4, 3) to (3, 3); the hole at (2, 2) cuts (1, 1) off.
        m.StartBoard(Plain(9, 7, (4, 3, "R+"), (3, 3, "G+"), (2, 2, "#")));
        var pieces = Snapshot(m);
        KeptSwap(m, 4, 3, 'L');
        // The packages end at (3, 3) and (4, 3), so their squares span columns 1 to 5 and 2 to 6
        // over rows 1 to 5. Together they cover 30 cells; without the hole and the cut-off corner,
        // 28 are expected.
        var expected = new HashSet<(int, int)>();
        for (int c = 1; c <= 6; c++)
            for (int r = 1; r <= 5; r++)
                if ((c, r) != (2, 2) && (c, r) != (1, 1)) expected.Add((c, r));
        Assert.True(expected.SetEquals(Hit(pieces)), $"hit {Describe(Hit(pieces))}");
        // The cascade starts at once.
        m.RunFor(0.05f);
        Assert.Equal(1, m.Level.RunningCascades);

        // Each package blasts once more as it goes and leaves a double package in its cell.
        m.Host.RunUntil(() => m.Pieces().Count(p => p.currentType == ItemsTypes.DoublePackage && !p.destroying) == 2, 2, "two double packages");
        var doubles = m.Pieces().Where(p => p.currentType == ItemsTypes.DoublePackage).ToList();
        // Colours and columns are sorted before comparing, so the order in which the board lists
        // its pieces does not matter.
        Assert.Equal(new[] { R, G }, doubles.Select(p => p.COLOR).OrderBy(c => c));
        Assert.Equal(new[] { 3, 4 }, doubles.Select(p => p.square!.col).OrderBy(c => c));
        // A piece may already be gone when the condition is checked, so the null test comes before
        // its state is read.
        m.Host.RunUntil(() => doubles.All(p => p == null || p.destroying), 10, "the double packages firing at the end of the move");
        m.WaitStill();
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.DoublePackage);
    }

    /// <summary>
    /// Finds the enlarged copies by object name among the direct children of the game field; deeper
    /// descendants are not searched.
    /// </summary>
    static List<GameObject> Copies(MoveHost m)
    {
        var found = new List<GameObject>();
        var field = m.Level.GameField!.transform;
        for (int i = 0; i < field.childCount; i++)
        {
            var go = field.GetChild(i).gameObject;
            if (go.name == "BigItem") found.Add(go);
        }
        return found;
    }
}
