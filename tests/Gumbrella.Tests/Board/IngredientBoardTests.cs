/*
 * Starts the shipped ingredient levels from many seeds and checks that each piece on the opening
 * board has a kind and colour that belong together.
 */
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Board;

public class IngredientBoardTests
{
    static IEnumerable<int> IngredientLevels() =>
        Enumerable.Range(1, ShippedLevels.Count).Where(n => Gumbrella.ShippedLevels.Text(n)!.StartsWith("MODE 2", StringComparison.Ordinal));

    [Fact]
    public void Every_piece_of_an_ingredient_level_start_board_is_an_ingredient_of_an_ingredient_colour_or_a_piece_of_a_level_colour()
    {
        // The seed whose first board of level 37 held an ingredient of a plain colour, and a spread of others.
        var starts = new List<(int level, int seed)> { (37, 1357546319) };
        // Twelve seeds per level. Adding the level number gives each level its own seeds: level 37
        // starts with 7919 + 37 = 7956.
        foreach (int level in IngredientLevels())
            for (int seed = 1; seed <= 12; seed++) starts.Add((level, seed * 7919 + level));
        foreach (var (level, seed) in starts)
        {
            using var m = new MoveHost(seed);
            m.StartLevel(level);
            foreach (var piece in m.Pieces())
            {
                // The check returns null for a valid piece and otherwise a description, which goes
                // into the failure message.
                var wrong = BoardChecks.PieceIdentity(piece, m.Level.colorLimit);
                Assert.True(wrong is null, $"level {level}, seed {seed}, cell ({piece.square?.col}, {piece.square?.row}): {wrong}\n{m.Print()}");
            }
        }
    }
}
