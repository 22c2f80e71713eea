using System.Text;

namespace Gumbrella;

/// <summary>
/// The level's states and the changes allowed between them. Writing
/// <see cref="LevelManager.gameStatus"/> checks each change against this table: one that is not
/// in it is a fault of the code that asked for it, logged (and thrown where errors are strict,
/// as in the tests). The table also draws the diagram in docs/level-states.md.
/// </summary>
public static class LevelStates
{
    /// <summary>One allowed change: from a state (none: from every state) to another, and what makes it.</summary>
    public readonly record struct Change(GameState? From, GameState To, string When);

    /// <summary>Every allowed change, in the order of a level's road from the map to its end.</summary>
    public static readonly Change[] Changes =
    {
        new(null, GameState.Map, "the level is left for the map"),
        new(GameState.Map, GameState.PrepareGame, "play in the pre-level menu, or a level opened at start"),
        new(GameState.Win, GameState.PrepareGame, "play again from the win menu"),
        new(GameState.GameOver, GameState.PrepareGame, "play again from the failure menu"),
        new(GameState.PrepareGame, GameState.WaitForPopup, "the goal banner has closed"),
        new(GameState.WaitForPopup, GameState.Playing, "the board's entry animation ends"),
        new(GameState.Playing, GameState.Pause, "the pause menu opens"),
        new(GameState.Pause, GameState.Playing, "the pause menu's play button"),
        new(GameState.Pause, GameState.WaitAfterClose, "the pause menu closes"),
        new(GameState.WaitAfterClose, GameState.Playing, "the pause menu's play button"),
        new(GameState.Pause, GameState.GameOver, "the pause menu's way back to the map"),
        new(GameState.Playing, GameState.RegenLevel, "no move is left"),
        new(GameState.RegenLevel, GameState.Playing, "the new board stands"),
        new(GameState.Playing, GameState.PreWinAnimations, "the goal is met"),
        new(GameState.PreWinAnimations, GameState.Win, "the moves left have played out"),
        new(GameState.Playing, GameState.PreFailed, "the limit runs out"),
        new(GameState.PreFailed, GameState.Playing, "more moves or seconds bought"),
        new(GameState.PreFailed, GameState.GameOver, "the continue offer declined"),
        new(GameState.Playing, GameState.PreFailedBomb, "a timer bomb runs out"),
        new(GameState.PreFailedBomb, GameState.GameOver, "the bomb's flight ends"),
        new(GameState.GameOver, GameState.WaitAfterClose, "more moves bought on the out-of-moves menu"),
    };

    static readonly bool[,] allowed = Build();

    static bool[,] Build()
    {
        int n = Enum.GetValues<GameState>().Length;
        var table = new bool[n, n];
        foreach (var c in Changes)
            for (int from = 0; from < n; from++)
                if (c.From is null || (int)c.From == from) table[from, (int)c.To] = true;
        return table;
    }

    /// <summary>Whether the level may go from one state to the other.</summary>
    public static bool Allows(GameState from, GameState to) => allowed[(int)from, (int)to];

    /// <summary>The table as a mermaid state diagram, the text of docs/level-states.md between its fences.</summary>
    public static string Diagram()
    {
        var text = new StringBuilder();
        text.Append("stateDiagram-v2\n");
        text.Append("    [*] --> Map\n");
        foreach (var c in Changes)
        {
            string from = c.From is { } f ? f.ToString() : "AnyState";
            text.Append("    ").Append(from).Append(" --> ").Append(c.To).Append(" : ").Append(c.When).Append('\n');
        }
        text.Append("    note right of AnyState : every state\n");
        return text.ToString();
    }
}
