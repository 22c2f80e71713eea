/*
 * Drives whole headless games to check that abandoning one cleans up: a level left mid-cascade
 * must stop its cascades and let another level play, and a disposed game must become collectable.
 * The second test leaves making the game to PlayAndDispose, so that only a weak reference comes
 * back.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Robustness;

public class LeavingTests
{
    [Fact]
    public void Leaving_a_level_in_the_middle_of_its_cascade_stops_what_the_board_started_and_the_next_level_plays()
    {
        // Strict errors: a sequence started on a switched-off piece would throw out of the frame.
        using var game = new LevelGame(startLevel: 4);
        game.RunUntilState(GameState.Playing, 10);
        game.WaitStill();
        Assert.True(game.MakeAMove());
        game.Host.RunUntil(() => game.LM.RunningCascades > 0, 2, "the cascade starting");
        game.Host.RunFor(0.15f);
        game.LM.gameStatus = GameState.Map;
        game.Host.RunFor(5);
        Assert.Equal(0, game.LM.RunningCascades);
        Assert.Empty(game.LM.BombDestroyColor);

        // The expected moveID is 1 although this game has now made two moves, so the count must
        // begin again with the new level.
        game.PlayThroughMenu(5);
        game.Move();
        Assert.Equal(1, game.LM.moveID);
        Assert.DoesNotContain(game.World.Log.Recent, l => l.IsError);
    }

    [Fact]
    public void A_disposed_game_leaves_nothing_behind_that_keeps_its_world_reachable()
    {
        var first = PlayAndDispose(1);
        // The next game replaces what the game holds class-wide (the controllers' own instance fields).
        PlayAndDispose(2);
        // Objects with finalizers survive the collection that finds them, so up to three rounds
        // collect, finalize and collect again.
        for (int i = 0; i < 3 && first.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.IsAlive, "the first game's world is still reachable after it was disposed");
    }

    /// <summary>
    /// Without inlining, the game local lives in this method's own frame and cannot keep the world
    /// reachable from the caller's stack.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PlayAndDispose(int seed)
    {
        var game = new LevelGame(seed: seed);
        game.LeaveMainMenu();
        var world = new WeakReference(game.World);
        game.Dispose();
        return world;
    }
}
