/*
 * Plays whole games headless and checks how they end, whether the game agrees with the board view
 * about legal swaps, whether equal seeds give equal results, and whether a closed session frees
 * its world. A test either hands a bot to PlayOut or goes turn by turn: WaitForTurn must return
 * true before a move is picked from LegalMoves and passed to Play. The tests on seeds and on the
 * lab go through Simulator and compare whole GameResult values, so a difference in any compared
 * field fails them.
 */
using Gumbrella.Simulation;

namespace Gumbrella.Tests.Lab;

public class SimulationTests
{
    /// <summary>Always the first legal move in reading order: a weak, fully predictable player.</summary>
    sealed class FirstMoveBot : IBot
    {
        public string Name => "first";
        /// <summary>
        /// Needs a non-empty list, so the loop that uses this bot asks for a move after WaitForTurn
        /// has returned true.
        /// </summary>
        public BoardMove Choose(BoardView board, IReadOnlyList<BoardMove> legal) => legal[0];
    }

    [Fact]
    public void A_level_played_through_the_touch_path_is_won_with_stars_and_its_score()
    {
        using var session = GameSession.Start(1, seed: 11, strictErrors: true);
        Assert.Equal(GameState.Playing, session.Level.GameStatus);
        Assert.True(session.FirstBoardHadMove);
        var result = session.PlayOut(Bots.Create("greedy", 1)!);
        Assert.Equal(GameEnd.Won, result.End);
        Assert.Equal(GameState.Win, session.Level.GameStatus);
        Assert.InRange(result.Stars, 1, 3);
        Assert.True(result.Score >= session.Level.star1);
        Assert.True(result.MovesMade >= 1);
        Assert.True(SceneObjects.IsOpen("CanvasGlobal", "MenuComplete"));
    }

    [Fact]
    public void A_level_whose_limit_runs_out_declines_the_continue_and_ends_in_the_failure_menu()
    {
        // The first game of level 16 that the plain bot loses; most of them are lost.
        for (int seed = 1; seed <= 20; seed++)
        {
            // Disposed at the end of each pass, so one seed's session is closed before the next
            // starts.
            using var session = GameSession.Start(16, seed, strictErrors: true);
            var bot = new FirstMoveBot();
            if (!session.WaitForTurn()) continue;
            // Read before the first move, because the limit has run down to 0 by the end; a lost
            // game must have made exactly this many moves.
            int moves = session.Level.Limit;
            // The wait above has already reached the first turn, so the loop plays first and waits
            // afterwards.
            do session.Play(bot.Choose(session.Board, session.LegalMoves));
            while (session.WaitForTurn());
            var result = session.Result();
            // A won game proves nothing here and the next seed is tried; the first lost one is
            // checked and ends the test.
            if (result.End != GameEnd.Lost) continue;
            Assert.Equal(1, session.ContinuesDeclined);
            Assert.Equal(GameState.GameOver, session.Level.GameStatus);
            Assert.Equal(0, session.Level.Limit);
            Assert.Equal(moves, result.MovesMade);
            Assert.Equal(0, result.Stars);
            Assert.True(SceneObjects.IsOpen("CanvasGlobal", "MenuFailed"));
            Assert.False(SceneObjects.IsOpen("CanvasGlobal", "PreFailed"));
            return;
        }
        Assert.Fail("the bot won every game of level 16");
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(7, 6)]
    [InlineData(12, 2)]
    public void Every_move_the_board_view_calls_legal_is_kept_by_the_game_and_a_swap_it_calls_illegal_is_returned(int level, int seed)
    {
        using var session = GameSession.Start(level, seed, strictErrors: true);
        var random = new Random(seed);
        for (int i = 0; i < 12 && session.WaitForTurn(); i++)
        {
            // Passes 2, 5, 8 and 11 try an illegal swap. When the board offers none, the pass
            // falls through to a legal move.
            if (i % 3 == 2 && Illegal(session.Board, session.LegalMoves) is { } wrong)
            {
                int before = session.Level.moveID;
                Assert.False(session.Play(wrong), $"{wrong} was kept on level {level}");
                // A returned swap must not count as a move either.
                Assert.Equal(before, session.Level.moveID);
                continue;
            }
            var move = session.LegalMoves[random.Next(session.LegalMoves.Count)];
            Assert.True(session.Play(move), $"{move} was refused on level {level}");
        }
    }

    // A swap of two pieces the view does not list in either direction.
    static BoardMove? Illegal(BoardView board, IReadOnlyList<BoardMove> legal)
    {
        // Looks at horizontal neighbours alone, row by row from the left, and gives null when no
        // pair fits.
        for (int row = 0; row < board.Rows; row++)
            for (int col = 0; col + 1 < board.Cols; col++)
            {
                var m = new BoardMove(col, row, 'R');
                if (!board.HasPiece(col, row) || !board.HasPiece(col + 1, row)) continue;
                // A swap held back by a wire would say nothing about whether it makes a line, so
                // wired cells are passed over.
                if (board.CellAt(col, row) == SquareTypes.WIREBLOCK || board.CellAt(col + 1, row) == SquareTypes.WIREBLOCK) continue;
                // The pair (2,0) and (3,0) may be listed as 2,0 to the right or as 3,0 to the
                // left.
                if (legal.Contains(m) || legal.Contains(new BoardMove(col + 1, row, 'L'))) continue;
                return m;
            }
        return null;
    }

    [Fact]
    public void The_same_seed_gives_the_same_games_on_one_thread_or_several()
    {
        // Each worker keeps its world for its games, reset before each: its second game must play as in a new world.
        var jobs = Simulator.Jobs(new[] { 2, 6 }, runs: 3, seed: 42, bot: "random");
        // Six jobs on three threads, so at least one worker has to play a second game in a world
        // it has reset.
        var parallel = Simulator.Run(jobs, threads: 3).Select(g => g.Result).ToList();
        var again = Simulator.Run(jobs, threads: 2).Select(g => g.Result).ToList();
        var here = jobs.Select(job => Simulator.PlayHere(job)).ToList();
        // Compared position by position, so Run must return results in job order, whichever game
        // finishes first.
        Assert.Equal(here, parallel);
        Assert.Equal(here, again);
        Assert.Equal(6, here.Select(r => r.Seed).Distinct().Count());
        // A neighbouring seed, 43 instead of 42, must lead to different game seeds.
        Assert.NotEqual(Simulator.Jobs(new[] { 2 }, 3, 43, "random").Select(j => j.Seed), jobs.Take(3).Select(j => j.Seed));
    }

    [Fact]
    public void A_lab_game_plays_as_the_same_game_in_a_whole_scene_that_is_drawn()
    {
        // The lab's games build the map bare, leave out the menus they never open and skip what only
        // shows (trails, sparks, colour curves): wins with their bonus and losses must come out the same.
        foreach (var job in Simulator.Jobs(new[] { 3, 9 }, runs: 2, seed: 5, bot: "greedy"))
        {
            var lab = Simulator.PlayHere(job);
            GameResult whole;
            // The bot's seed is derived from the job's; a bot that chose differently from the
            // lab's would play another game and fail the comparison.
            using (var session = GameSession.Start(job.Level, job.Seed))
                whole = session.PlayOut(Bots.Create(job.Bot, job.Seed ^ 0x5EED)!);
            Assert.Equal(whole, lab);
        }
    }

    [Fact]
    public void A_closed_session_lets_go_of_its_world_so_thousands_of_games_fit_in_memory()
    {
        var world = PlayAndClose();
        // The controllers' class-wide references point at the newest game's world, not at this one.
        PlayAndClose();
        // Finalizers may let go of further objects, so up to three rounds are run, stopping once
        // the world is gone.
        for (int i = 0; i < 3 && world.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(world.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the session local lives in this method's own frame and cannot hold
    /// the world alive from the test's.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PlayAndClose()
    {
        var session = GameSession.Start(5, seed: 8);
        // A weak reference lets the test watch the world without keeping it alive itself.
        var world = new WeakReference(session.World);
        session.Dispose();
        return world;
    }
}
