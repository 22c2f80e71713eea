using Gumbrella.Engine;
using Gumbrella.Replays;

namespace Gumbrella.Lab;

/// <summary><c>lab replay --file REPLAY</c>: plays a game recorded in the window back headless and compares its end.</summary>
static class RecordedGame
{
    /// <summary>0 when the playback ends as the recording says, 1 when it ends otherwise, 2 when the file cannot be read or is no recording the game can play (one line says why).</summary>
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        InputRecording recording;
        try { recording = InputRecording.Read(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            errors.WriteLine($"replay: cannot read {path}: {ex.Message}");
            return 2;
        }
        ReplayOutcome outcome;
        string board = "";
        int moves = -1;
        try
        {
            outcome = LevelReplay.Play(recording, (_, level) =>
            {
                if (level.moveID == moves) return;
                moves = level.moveID;
                board = BoardFixture.Print(level);
            });
        }
        catch (FormatException ex)
        {
            errors.WriteLine($"replay: {path}: {ex.Message}");
            return 2;
        }
        output.WriteLine($"recorded game: level {outcome.Level}, seed {outcome.Seed}, {recording.Frames.Count} frames" + (recording["recorded"] is { } at ? $", recorded {at}" : ""));
        output.WriteLine($"played back:   {outcome.State}, score {outcome.Score}, {outcome.Moves} moves, limit left {outcome.Limit}, {outcome.Stars} stars");
        if (outcome.RecordedState is null)
        {
            output.WriteLine("recorded end:  none (the recording was cut short)");
            return 1;
        }
        output.WriteLine($"recorded end:  {outcome.RecordedState}, score {outcome.RecordedScore}, {outcome.RecordedMoves} moves, limit left {recording["end-limit"]}, {recording["end-stars"]} stars");
        output.WriteLine(outcome.SameEnd ? "same end: yes" : "same end: NO, the playback went another way");
        if (!outcome.SameEnd) output.Write("board after the last move played back:\n" + board);
        return outcome.SameEnd ? 0 : 1;
    }
}
