using System.CommandLine;
using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Lab;

/// <summary>
/// <c>lab playout LEVEL --games N --seed S</c>: plays whole games of a level headless with random
/// moves that make lines, to the end of the limit or the win, and reports how often the goal is
/// met and the final scores against the level's star thresholds. A designer's first look at
/// whether a level's stars are in reach; a random player is weaker than a person.
/// </summary>
static class PlayoutCommand
{
    public static Command Create()
    {
        var level = new Argument<int>("LEVEL") { Description = "a shipped level number" };
        var games = new Option<int>("--games") { Description = "games to play", DefaultValueFactory = _ => 10 };
        var seed = new Option<int>("--seed") { Description = "seed of the first game", DefaultValueFactory = _ => 1 };
        var command = new Command("playout", "Play whole games of a level with random line-making moves and report wins and scores.")
        {
            level, games, seed,
        };
        command.SetAction(r => Run(r.GetValue(level), r.GetValue(games), r.GetValue(seed), Console.Out));
        return command;
    }

    /// <summary>The end of one game: its final score, whether it was won, the moves played.</summary>
    public readonly record struct Game(int Score, bool Won, int Moves, string End, int GoalLeft);

    public static int Run(int levelNumber, int count, int seed, TextWriter output)
    {
        var results = new List<Game>();
        int star1 = 0, star2 = 0, star3 = 0;
        for (int g = 0; g < count; g++)
        {
            var game = Play(levelNumber, seed + g, out star1, out star2, out star3);
            if (game is null)
            {
                output.WriteLine($"playout: level {levelNumber} did not start");
                return 1;
            }
            results.Add(game.Value);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game {g + 1} seed {seed + g}: score {game.Value.Score} after {game.Value.Moves} moves, {game.Value.End}, goal left {game.Value.GoalLeft}"));
        }
        var scores = results.ConvertAll(r => r.Score);
        scores.Sort();
        int won = results.Count(r => r.Won);
        output.WriteLine($"level {levelNumber}: stars {star1}/{star2}/{star3}; won {won} of {results.Count}");
        output.WriteLine($"score p10 {Pick(scores, 0.1)}  median {Pick(scores, 0.5)}  p90 {Pick(scores, 0.9)}  max {scores[^1]}");
        output.WriteLine($"reached star 1: {scores.Count(s => s >= star1)}, star 2: {scores.Count(s => s >= star2)}, star 3: {scores.Count(s => s >= star3)}");
        return 0;
    }

    static int Pick(List<int> sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];

    /// <summary>Plays one game to its end; none when the level does not start.</summary>
    public static Game? Play(int levelNumber, int seed, out int star1, out int star2, out int star3)
    {
        star1 = star2 = star3 = 0;
        using var host = new HeadlessHost(new WorldOptions { Seed = seed, LogToConsole = false });
        var level = LevelSession.BuildScene(host.World);
        host.Frame();
        if (!LevelSession.Begin(level, levelNumber)) return null;
        if (!host.TryRunUntil(() => LevelSession.IsReady(level), 30)) return null;
        star1 = level.star1;
        star2 = level.star2;
        star3 = level.star3;
        var pick = new Random(seed);
        int moves = 0;
        // A game is bounded: no level lasts this many moves.
        while (level.gameStatus == GameState.Playing && moves < 500)
        {
            var swaps = LineSwaps(level);
            if (swaps.Count == 0)
            {
                // No line to make: let the time of a timed level run, or give up on the board.
                if (level.limitType == LIMIT.TIME) { host.RunFor(1); continue; }
                break;
            }
            var (col, row, dir) = swaps[pick.Next(swaps.Count)];
            LevelSession.Drag(host, level, col, row, dir);
            moves++;
            if (!host.TryRunUntil(() => LevelSession.IsSettled(level) || level.gameStatus != GameState.Playing, 120))
                return new Game(LevelManager.Score, false, moves, "a move that did not settle", GoalLeft(level));
        }
        if (level.gameStatus == GameState.PreWinAnimations)
            host.TryRunUntil(() => level.gameStatus != GameState.PreWinAnimations, 180);
        bool won = level.gameStatus is GameState.Win or GameState.PreWinAnimations;
        string end = level.gameStatus switch
        {
            GameState.Win => "won",
            GameState.PreWinAnimations => "won (the win sequence did not end)",
            GameState.Playing => "no line left to make",
            var s => "lost (" + s + ")",
        };
        return new Game(LevelManager.Score, won, moves, end, GoalLeft(level));
    }

    // What the goal still asks for: block layers, or pieces to collect or bring down.
    static int GoalLeft(LevelManager level) => level.target switch
    {
        Target.BLOCKS => Math.Max(0, level.targetBlocks),
        Target.COLLECT or Target.INGREDIENT => level.ingrCountTarget[0] + level.ingrCountTarget[1],
        _ => Math.Max(0, level.star1 - LevelManager.Score),
    };

    // Swaps that make a line or pair two special pieces, as the touch path would keep them.
    static List<(int, int, char)> LineSwaps(LevelManager level)
    {
        var list = new List<(int, int, char)>();
        for (int row = 0; row < level.maxRows; row++)
        {
            for (int col = 0; col < level.maxCols; col++)
            {
                foreach (var (dc, dr, dir) in new[] { (1, 0, 'R'), (0, 1, 'D') })
                {
                    var a = level.GetSquare(col, row);
                    var b = level.GetSquare(col + dc, row + dr);
                    if (a?.item == null || b?.item == null || a.type == SquareTypes.WIREBLOCK || b.type == SquareTypes.WIREBLOCK) continue;
                    bool specials = a.item.currentType is not (ItemsTypes.NONE or ItemsTypes.INGREDIENT or ItemsTypes.BombTimer)
                        && b.item.currentType is not (ItemsTypes.NONE or ItemsTypes.INGREDIENT or ItemsTypes.BombTimer);
                    if (specials || LevelSession.SwapMakesLine(level, col, row, col + dc, row + dr)) list.Add((col, row, dir));
                }
            }
        }
        return list;
    }
}
