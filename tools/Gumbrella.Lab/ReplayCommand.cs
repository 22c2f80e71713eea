/*
 * Plays a scripted list of moves on one level without a window and prints the board after each, or
 * hands a recorded game to RecordedGame. Create defines the options and chooses between the two.
 * Run checks the moves and the fixture before it builds a world, then keeps a fixed order: scene,
 * one frame, Begin, wait until ready, fixture on top. After that each move is dragged and must
 * settle before Report prints it and the next one starts.
 */
using System.CommandLine;
using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Lab;

/// <summary>
/// <c>lab replay LEVEL --seed N --moves "3,4>R;5,5>D" [--board FIXTURE]</c>: plays a level
/// headless, each move a real drag through the touch path, and prints the board after each.
/// </summary>
static class ReplayCommand
{
    /// <summary>Virtual seconds a move may take before the replay gives up on it.</summary>
    const float MoveTimeout = 120f;

    public static Command Create()
    {
        // LEVEL may be left out because --file needs none; the action below therefore has to test
        // for a missing one itself.
        var level = new Argument<string?>("LEVEL") { Description = "a shipped level number, or the path of a level file", Arity = ArgumentArity.ZeroOrOne };
        var seed = new Option<int>("--seed") { Description = "seed of the game's random source", DefaultValueFactory = _ => 1 };
        var moves = new Option<string>("--moves") { Description = "moves as col,row>DIR separated by ';' (DIR is L, R, U or D), e.g. \"3,4>R;5,5>D\"", DefaultValueFactory = _ => "" };
        var board = new Option<string?>("--board") { Description = "a board fixture to play on instead of the level's own board: a file, or the rows inline separated by '/'" };
        var file = new Option<FileInfo?>("--file") { Description = "a game recorded in the window with --record: play it back headless and check it ends as recorded" };
        var command = new Command("replay", "Play moves on a level headless and print the board, score, limit, move count and state after each; or play back a recorded game with --file.")
        {
            level, seed, moves, board, file,
        };
        command.SetAction(result =>
        {
            // A recording wins over everything else: LEVEL, --seed, --moves and --board are not
            // read then, and the exit code is the one RecordedGame.Run gives.
            if (result.GetValue(file) is { } recorded) return RecordedGame.Run(recorded.FullName, Console.Out, Console.Error);
            if (result.GetValue(level) is not { } levelArg)
            {
                Console.Error.WriteLine("replay: name a LEVEL to play moves on, or a recorded game with --file");
                // 64 keeps a command line that names nothing to play apart from the 1 of a replay
                // that failed.
                return 64;
            }
            return Run(levelArg, result.GetValue(seed), result.GetValue(moves) ?? "", result.GetValue(board), Console.Out, Console.Error);
        });
        return command;
    }

    /// <summary>Runs a replay; 0 when every move was played, 1 on a bad argument, a level that does not read or a move that did not settle.</summary>
    public static int Run(string levelArg, int seed, string movesArg, string? boardArg, TextWriter output, TextWriter errors)
    {
        // The whole list is read before any world exists, so a typo in the last move plays
        // nothing. An empty list is valid: the run then prints only the start board.
        if (!TryParseMoves(movesArg, out var moves, out var badMove))
        {
            errors.WriteLine($"replay: bad move '{badMove}' (expected col,row>DIR with DIR one of L, R, U, D)");
            return 1;
        }
        string? fixture = null;
        if (boardArg is not null)
        {
            // An existing file wins over inline rows. A mistyped path is therefore parsed as rows,
            // and any complaint is about the fixture, not about a missing file.
            fixture = File.Exists(boardArg) ? File.ReadAllText(boardArg) : boardArg.Replace('/', '\n');
            // The parsed result is dropped; this call only rejects bad text early, and the text
            // itself goes to BeginWithBoard later.
            try { BoardFixture.Parse(fixture); }
            catch (FormatException ex)
            {
                errors.WriteLine($"replay: bad board fixture: {ex.Message}");
                return 1;
            }
        }

        using var host = new HeadlessHost(new WorldOptions { Seed = seed, LogToConsole = false });
        var levelManager = LevelSession.BuildScene(host.World);
        host.Frame();
        if (!Begin(levelManager, levelArg, errors)) return 1;
        if (!host.TryRunUntil(() => LevelSession.IsReady(levelManager), 30))
        {
            errors.WriteLine("replay: the level did not start");
            return 1;
        }
        if (fixture is not null)
        {
            // The fixture needs a level that has already started, so it comes after the wait
            // above; the half second lets the game run on before the start board is printed.
            LevelSession.BeginWithBoard(levelManager, fixture);
            host.RunFor(0.5f);
        }

        output.WriteLine($"level {levelManager.currentLevel} seed {seed}");
        Report(output, levelManager, "start");
        int status = 0;
        for (int i = 0; i < moves.Count; i++)
        {
            var (col, row, dir) = moves[i];
            string name = $"move {i + 1} {col},{row}>{dir}";
            // An earlier move may have ended the game, and then none of the remaining moves can be
            // played, so the loop stops.
            if (levelManager.gameStatus != GameState.Playing)
            {
                output.WriteLine($"{name}: not played, the level is in state {levelManager.gameStatus}");
                status = 1;
                break;
            }
            // A missing cell spoils only this move: the later ones are still played, but the exit
            // code stays 1.
            if (levelManager.GetSquare(col, row) == null)
            {
                output.WriteLine($"{name}: not played, there is no cell {col},{row}");
                status = 1;
                continue;
            }
            // Taken before the drag, because a changed moveID is the sign that the game kept the
            // swap. A move that is not kept is reported but does not count as a failure.
            int movesBefore = levelManager.moveID;
            LevelSession.Drag(host, levelManager, col, row, dir);
            // Leaving the Playing state also ends the wait, so a move that wins or loses is
            // reported without waiting for the board to rest.
            if (!host.TryRunUntil(() => LevelSession.IsSettled(levelManager) || levelManager.gameStatus != GameState.Playing, MoveTimeout))
            {
                output.WriteLine($"{name}: the board did not come to rest within {MoveTimeout} s ({levelManager.movePasses} cascade passes)");
                status = 1;
                break;
            }
            Report(output, levelManager, name + (levelManager.moveID != movesBefore ? " kept" : " not kept"));
        }
        // Errors the game logged are shown for the reader only; they do not change the exit code.
        foreach (var line in host.World.Log.Recent)
            if (line.IsError) errors.WriteLine("game error: " + line.Text);
        return status;
    }

    /// <summary>
    /// Plain digits mean a shipped level and anything else a path, so a level file named "12" has
    /// to be given as "./12". A path that does not exist fails before any load is tried.
    /// </summary>
    static bool Begin(LevelManager level, string levelArg, TextWriter errors)
    {
        bool read = int.TryParse(levelArg, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? LevelSession.Begin(level, n)
            : File.Exists(levelArg) && LevelSession.Begin(level, File.ReadAllText(levelArg), levelArg);
        if (!read) errors.WriteLine($"replay: level '{levelArg}' did not read" + (level.LastLoadError is { } e ? ": " + e : ""));
        return read;
    }

    static void Report(TextWriter output, LevelManager level, string title)
    {
        output.WriteLine($"== {title}");
        output.Write(BoardFixture.Print(level));
        output.WriteLine($"Score {LevelManager.Score}  Limit {level.Limit}  moveID {level.moveID}  state {level.gameStatus}");
    }

    /// <summary>Reads "c,r>D;c,r>D"; spaces are allowed around the parts.</summary>
    public static bool TryParseMoves(string text, out List<(int col, int row, char dir)> moves, out string bad)
    {
        moves = new List<(int, int, char)>();
        bad = "";
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Set before the checks so that each failing return names its move. After success it
            // holds the last move, so it means something only when the result is false.
            bad = raw;
            int gt = raw.IndexOf('>');
            // The '>' must be the last character but one, which leaves room for a single letter:
            // in "3,4>R" it is at 3 = 5 - 2, while "3,4>RR" fails as 3 is not 4.
            if (gt < 0 || gt != raw.Length - 2) return false;
            char dir = char.ToUpperInvariant(raw[^1]);
            if ("LRUD".IndexOf(dir) < 0) return false;
            var cell = raw[..gt].Split(',', StringSplitOptions.TrimEntries);
            // NumberStyles.None takes digits only, so a column or row is never negative here;
            // whether the cell exists is left to Run, which asks the level.
            if (cell.Length != 2
                || !int.TryParse(cell[0], NumberStyles.None, CultureInfo.InvariantCulture, out int col)
                || !int.TryParse(cell[1], NumberStyles.None, CultureInfo.InvariantCulture, out int row))
                return false;
            moves.Add((col, row, dir));
        }
        return true;
    }
}
