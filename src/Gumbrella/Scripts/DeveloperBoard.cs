namespace Gumbrella;

/// <summary>
/// A developer's way to see a chosen board in the window (screenshots, play-testing): the
/// environment variable GUMBRELLA_BOARD names a board fixture file, laid over the level once play
/// has begun; GUMBRELLA_MOVES lists moves to play on it ("3,4>R;5,5>D", column, row and the
/// direction of the drag), the first a second after the board is laid and each next one when the
/// board is still again.
/// </summary>
public sealed class DeveloperBoard : Component
{
    public const string BoardVariable = "GUMBRELLA_BOARD";
    public const string MovesVariable = "GUMBRELLA_MOVES";

    string fixture = "";
    string moves = "";

    /// <summary>Puts the hook on the level controller when the environment asks for a board.</summary>
    public static void AttachIfAsked(LevelManager level)
    {
        var path = Environment.GetEnvironmentVariable(BoardVariable);
        if (string.IsNullOrEmpty(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
            BoardFixture.Parse(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError($"{BoardVariable}: cannot use '{path}': {e.Message}");
            return;
        }
        var hook = level.gameObject.AddComponent<DeveloperBoard>();
        hook.fixture = text;
        hook.moves = Environment.GetEnvironmentVariable(MovesVariable) ?? "";
    }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        var level = GetComponent<LevelManager>()!;
        while (level.gameStatus != GameState.Playing || level.dragBlocked) yield return Wait.Frame;
        BoardFixture.Apply(level, fixture);
        // Centred where the field's entry animation leaves a board of this size.
        if (level.GameField != null)
            level.GameField.transform.localPosition = new Vector3(-level.maxCols / 2.75f, level.maxRows / 2.75f, 0);
        Debug.Log($"{BoardVariable}: board of {level.maxCols} x {level.maxRows} laid at {Time.time:0.00} s");

        yield return Wait.Seconds(1f);
        foreach (var move in moves.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            while (level.dragBlocked || !level.IsAllItemsFallDown()) yield return Wait.Frame;
            if (!TryParse(move, out int col, out int row, out var delta))
            {
                Debug.LogError($"{MovesVariable}: '{move}' is not column,row>L|R|U|D");
                yield break;
            }
            var piece = level.GetSquare(col, row)?.item;
            if (piece == null) continue;
            Debug.Log($"{MovesVariable}: {move} at {Time.time:0.00} s");
            // The delta is the drag start minus the pointer, as a drag by the touch would give.
            piece.SwitchDirection(delta);
            yield return Wait.Seconds(0.5f);
        }
    }

    static bool TryParse(string move, out int col, out int row, out Vector3 delta)
    {
        col = row = 0;
        delta = Vector3.Zero;
        var parts = move.Split('>');
        if (parts.Length != 2 || parts[1].Length != 1) return false;
        var cell = parts[0].Split(',');
        if (cell.Length != 2 || !int.TryParse(cell[0], out col) || !int.TryParse(cell[1], out row)) return false;
        delta = char.ToUpperInvariant(parts[1][0]) switch
        {
            'L' => new Vector3(0.5f, 0, 0),
            'R' => new Vector3(-0.5f, 0, 0),
            'U' => new Vector3(0, -0.5f, 0),
            'D' => new Vector3(0, 0.5f, 0),
            _ => Vector3.Zero,
        };
        return delta != Vector3.Zero;
    }
}
