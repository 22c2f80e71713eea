using Gumbrella.Engine;
using Gumbrella.Simulation;

namespace Gumbrella.Tests.Level;

public class BonusHurryTests
{
    /// <summary>How a won level's bonus went: the sounds in order, the score, the stars, the store, and host frames from the goal to the win menu.</summary>
    sealed record Bonus(string Sounds, int Score, int Stars, string Store, long Frames);

    // Level 1 played by the greedy bot to its goal, then the bonus of the moves left runs to the
    // win menu; half a second into it the player taps the board, presses a key, or does nothing.
    static Bonus Play(string hurry)
    {
        using var session = GameSession.Start(1, seed: 5, strictErrors: true);
        var bot = new GreedyBot(3);
        while (session.WaitForTurn(stopAtGoal: true)) session.Play(bot.Choose(session.Board, session.LegalMoves));
        var level = session.Level;
        Assert.Equal(GameState.PreWinAnimations, level.GameStatus);
        var sounds = new List<string>();
        session.World.Audio.ClipStarted += (_, clip) => sounds.Add(clip.name);
        long start = session.Host.Frames;
        session.Host.RunFor(0.5f);
        if (hurry == "tap") session.Host.Tap(level.GetSquare(3, 3)!.transform.position);
        else if (hurry == "key") session.Host.PressKey(Key.Space);
        else session.Host.RunFor(2f / 60);
        session.Host.RunUntil(() => level.GameStatus == GameState.Win, 300, "the win menu");
        Assert.Equal(1f, Time.timeScale);
        return new Bonus(string.Join(",", sounds), LevelManager.Score, level.stars, session.World.Settings.Snapshot(), session.Host.Frames - start);
    }

    [Fact]
    public void A_tap_or_a_key_during_the_bonus_plays_the_rest_faster_with_the_same_sequence_score_and_store()
    {
        var calm = Play("none");
        Assert.True(calm.Frames > 60 * 10, $"the bonus took {calm.Frames} frames");
        foreach (var hurry in new[] { "tap", "key" })
        {
            var fast = Play(hurry);
            Assert.Equal(calm with { Frames = 0 }, fast with { Frames = 0 });
            // Four times faster from the tap on: well under half the frames.
            Assert.True(fast.Frames < calm.Frames * 0.4, $"{hurry}: {fast.Frames} frames against {calm.Frames}");
        }
    }
}
