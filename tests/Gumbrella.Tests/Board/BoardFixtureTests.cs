/*
 * Tests the text fixtures that other board tests rely on. LevelHost lays out a board from such
 * text or from a level file, and Print must turn it back into the same tokens; bad text must
 * throw.
 */
namespace Gumbrella.Tests.Board;

public class BoardFixtureTests
{
    [Fact]
    public void A_board_laid_out_from_a_fixture_prints_back_as_the_same_fixture()
    {
        const string fixture = """
            r    g      b   R|  R-   .
            #    2:y    5:g 13:b 23:p 14
            18   19     16  17  110  112
            113:o 114~0:r 114~3 R+ G* B!4
            @    @!     i1  i2  r^   Y|^
            """;
        using var h = new LevelHost();
        h.Board(fixture);
        // Compared with the formatted fixture, since the text above is padded into columns.
        Assert.Equal(BoardFixture.Format(fixture), h.Print());
        // GetSquare takes column, then row, both from 0: (4, 1) is the fixture's 23:p.
        var wired = h.Level.GetSquare(4, 1)!;
        Assert.Equal((SquareTypes.WIREBLOCK, 4, 2), (wired.type, wired.item!.COLOR, wired.block.Count));
        Assert.Equal(4, h.Level.GetSquare(5, 3)!.item!.bombTimer);
        Assert.True(h.Level.GetSquare(4, 4)!.item!.justCreatedItem);
    }

    [Fact]
    public void A_generated_level_prints_its_cells_as_the_level_file_wrote_them()
    {
        using var h = new LevelHost();
        h.Load("MODE 0\nSIZE 4/2\nCOLOR LIMIT 3\nSTARS 1/2/3\n0 14 19 111\n5 23 16 4");
        h.StartLevel();
        var tokens = h.Print().Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "#", "14", "19", "111" }, tokens.Take(4));
        // The piece is chosen at random, so only the cell number before the colon is fixed.
        Assert.StartsWith("5:", tokens[4]);
        Assert.StartsWith("23:", tokens[5]);
        Assert.Equal("16", tokens[6]);
        // A plain cell prints just its piece, and a colour limit of 3 leaves r, g and b.
        Assert.Matches("^[rgb]$", tokens[7]);
    }

    [Theory]
    [InlineData("r g\nb")]
    [InlineData("r x")]
    [InlineData("0:r")]
    [InlineData("R")]
    [InlineData("z:r")]
    [InlineData("")]
    public void A_malformed_fixture_fails_the_test_that_wrote_it(string fixture)
    {
        Assert.Throws<FormatException>(() => BoardFixture.Parse(fixture));
    }
}
