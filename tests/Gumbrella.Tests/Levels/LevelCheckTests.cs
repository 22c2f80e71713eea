/*
 * Holds the level check to both sides of its job. Each shipped level text must come back with no
 * problems, and each of a few small 3 by 3 texts with a known fault must come back with a problem
 * that contains the given phrase.
 */
namespace Gumbrella.Tests.Levels;

public class LevelCheckTests
{
    [Fact]
    public void Every_shipped_level_loads_and_is_playable()
    {
        int count = ShippedLevels.Count;
        // Without this floor, a lookup that finds no levels would skip the loop and pass.
        Assert.True(count >= 20, $"only {count} levels are shipped");
        for (int n = 1; n <= count; n++)
            Assert.Empty(LevelCheck.Problems(ShippedLevels.Text(n)!, "Levels/" + n));
    }

    [Theory]
    [InlineData("MODE 0\nSIZE 3/3\nLIMIT 0/0\nCOLOR LIMIT 4\nSTARS 10/20/30\n1 1 1\n1 1 1\n1 1 1\n", "the limit is 0")]
    [InlineData("MODE 0\nSIZE 3/3\nLIMIT 0/9\nCOLOR LIMIT 4\nSTARS 30/20/10\n1 1 1\n1 1 1\n1 1 1\n", "star thresholds")]
    [InlineData("MODE 3\nSIZE 3/3\nLIMIT 0/9\nCOLOR LIMIT 4\nSTARS 10/20/30\n1 1 1\n1 1 1\n1 1 1\n", "without blocks")]
    [InlineData("MODE 0\nSIZE 3/3\nLIMIT 0/9\nCOLOR LIMIT 4\nSTARS 10/20/x\n", "not a whole number")]
    [InlineData("MODE 3\nSIZE 3/3\nLIMIT 0/9\nCOLOR LIMIT 4\nSTARS 10/20/30\n1 2 1\n1 214 1\n1 1 1\n", "can never be cleared")]
    [InlineData("MODE 1\nSIZE 3/3\nLIMIT 0/9\nCOLOR LIMIT 5\nSTARS 10/20/30\nCOLLECT COUNT 10/10\nCOLLECT ITEMS 1/6\n1 1 1\n1 1 1\n1 1 1\n", "never deal")]
    public void A_level_that_would_spoil_play_is_reported(string text, string expected)
    {
        var problems = LevelCheck.Problems(text, "test");
        // One problem with the phrase is enough, so a text may raise others as well.
        Assert.Contains(problems, p => p.Contains(expected));
    }
}
