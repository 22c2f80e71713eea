/*
 * Plays into a level, overwrites its score and remaining goal pieces, forces the GameOver state,
 * and compares the failure menu's texts with what those numbers call for.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

public class FailureMenuTests
{
    [Theory]
    // Level 3 asks for a score; level 4 for 40 red pieces (and its first star's score).
    [InlineData(3, 0f, -1, "Not this time.")]
    [InlineData(3, 0.5f, -1, "Good try!")]
    [InlineData(3, 0.9f, -1, "So close!")]
    [InlineData(4, 1f, 36, "Not this time.")]
    [InlineData(4, 1f, 4, "So close!")]
    [InlineData(4, 0.2f, 0, "Not this time.")]
    public void The_failure_menu_shows_the_score_under_a_headline_that_fits_how_far_the_level_came(int level, float scoreShare, int piecesLeft, string headline)
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(level);
        var lm = game.LM;
        // The share is taken of the first star's score, and the cast drops the fraction.
        LevelManager.Score = (int)(lm.star1 * scoreShare);
        // With -1 the goal counter stays as loaded. Of 40 pieces, 4 left means 90% collected and
        // "So close!"; 36 left means only 10%.
        if (piecesLeft >= 0) lm.ingrCountTarget[0] = piecesLeft;
        lm.JumpToState(GameState.GameOver);
        game.Host.RunFor(1);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed"));
        Assert.StartsWith(headline, Text(game, "MenuFailed/Image/Subtitle"));
        Assert.Equal(LevelManager.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(game, "MenuFailed/Image/Score"));
    }

    static string Text(LevelGame game, string path) => game.Find("CanvasGlobal", path)!.GetComponent<Text>()!.text;
}
