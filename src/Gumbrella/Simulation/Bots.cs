namespace Gumbrella.Simulation;

/// <summary>A player that picks one of the legal moves of a still board.</summary>
public interface IBot
{
    string Name { get; }
    BoardMove Choose(BoardView board, IReadOnlyList<BoardMove> legal);
}

public static class Bots
{
    public static readonly string[] Names = { "random", "greedy", "casual" };

    /// <summary>
    /// The bot of that name. Its own random source comes from the game's seed but is not the
    /// game's: a bot's choices must not shift the pieces the game deals.
    /// </summary>
    public static IBot? Create(string name, int seed) => name switch
    {
        "random" => new RandomBot(seed),
        "greedy" => new GreedyBot(seed),
        "casual" => new CasualBot(seed),
        _ => null,
    };
}

/// <summary>Any legal move, each as likely as the others.</summary>
public sealed class RandomBot(int seed) : IBot
{
    readonly Random random = new(seed);

    public string Name => "random";

    public BoardMove Choose(BoardView board, IReadOnlyList<BoardMove> legal) => legal[random.Next(legal.Count)];
}

/// <summary>
/// A hurried player: instead of weighing every legal move, it spots a few of them, as an eye
/// scanning the board finds some lines and not others, and makes the one of those that looks
/// best by the same immediate worth the greedy bot uses. Spotting one move would be the random
/// bot, spotting all of them the greedy bot.
/// </summary>
public sealed class CasualBot(int seed) : IBot
{
    /// <summary>Moves seen before one is made.</summary>
    public const int Spotted = 3;

    readonly Random random = new(seed);
    int[] order = new int[64];

    public string Name => "casual";

    public BoardMove Choose(BoardView board, IReadOnlyList<BoardMove> legal)
    {
        int n = legal.Count;
        if (order.Length < n) order = new int[Math.Max(n, 2 * order.Length)];
        for (int i = 0; i < n; i++) order[i] = i;
        double best = double.NegativeInfinity;
        BoardMove chosen = legal[0];
        // A partial shuffle: each step spots one move not seen yet.
        for (int i = 0; i < Math.Min(Spotted, n); i++)
        {
            int j = i + random.Next(n - i);
            (order[i], order[j]) = (order[j], order[i]);
            var m = legal[order[i]];
            double value = MoveValue.Of(board, m);
            if (value > best)
            {
                best = value;
                chosen = m;
            }
        }
        return chosen;
    }
}

/// <summary>
/// The legal move with the largest immediate effect, judged on the still board by the line rules
/// without running the cascade: pieces removed, special pieces made or fired, and what of that
/// serves the level's goal. Ties go to the lower move (more pieces fall after it), then at random.
/// </summary>
public sealed class GreedyBot(int seed) : IBot
{
    readonly Random random = new(seed);

    public string Name => "greedy";

    public BoardMove Choose(BoardView board, IReadOnlyList<BoardMove> legal)
    {
        double best = double.NegativeInfinity;
        int bestCount = 0;
        BoardMove chosen = legal[0];
        // By index: a foreach over the interface would box its enumerator on every move.
        for (int i = 0; i < legal.Count; i++)
        {
            var m = legal[i];
            double value = MoveValue.Of(board, m) + 0.01 * Math.Max(m.Row, m.ToRow);
            if (value > best + 1e-9)
            {
                best = value;
                chosen = m;
                bestCount = 1;
            }
            else if (Math.Abs(value - best) <= 1e-9 && random.Next(++bestCount) == 0)
            {
                chosen = m;
            }
        }
        return chosen;
    }
}

/// <summary>The immediate worth of a move, shared by the bots that weigh moves.</summary>
public static class MoveValue
{
    /// <summary>Worth of a piece removed, before the goal's weights.</summary>
    const double Piece = 1;
    const double Striped = 6;
    const double Package = 9;
    const double ColorBomb = 14;

    public static double Of(BoardView board, BoardMove m)
    {
        var lines = board.Try(m);
        int pc = board.ColorAt(m.Col, m.Row), qc = board.ColorAt(m.ToCol, m.ToRow);
        var pk = board.KindAt(m.Col, m.Row);
        var qk = board.KindAt(m.ToCol, m.ToRow);
        double value = 0;

        // Two special pieces, or a colour bomb with a piece, fire together whatever the lines.
        value += Combination(board, pk, qk, pc, qc);

        // The line each piece makes in its new cell: its pieces, what special it leaves, what specials in it fire.
        value += Line(board, m.ToCol, m.ToRow, pc, lines.RunsAtTarget, m, moved: true);
        value += Line(board, m.Col, m.Row, qc, lines.RunsAtHome, m, moved: false);

        if (board.Goal == Target.INGREDIENT) value += IngredientProgress(board, m, lines);
        return value;
    }

    static bool IsStriped(ItemsTypes k) => k is ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED;

    static double Combination(BoardView board, ItemsTypes p, ItemsTypes q, int pc, int qc)
    {
        bool pb = p == ItemsTypes.BOMB, qb = q == ItemsTypes.BOMB;
        if (pb && qb) return board.Cols * board.Rows * Piece * 1.5;
        if (pb || qb)
        {
            if (p == ItemsTypes.INGREDIENT || q == ItemsTypes.INGREDIENT) return 0;
            int other = pb ? qc : pc;
            var otherKind = pb ? q : p;
            int count = BoardView.Matches(other, otherKind) ? board.CountColor(other) : 0;
            double per = IsStriped(otherKind) ? Striped : otherKind == ItemsTypes.PACKAGE ? Package : Piece;
            return ColorBomb + count * per * (BoardView.Matches(other, otherKind) && board.Wanted[Math.Clamp(other, 0, 7)] ? 2 : 1);
        }
        bool ps = IsStriped(p), qs = IsStriped(q);
        if (ps && qs) return (board.Cols + board.Rows) * Piece + Striped;
        if ((ps && q == ItemsTypes.PACKAGE) || (qs && p == ItemsTypes.PACKAGE)) return 3 * (board.Cols + board.Rows) * Piece + Package;
        if (p == ItemsTypes.PACKAGE && q == ItemsTypes.PACKAGE) return 25 * Piece + Package;
        return 0;
    }

    static double Line(BoardView board, int col, int row, int c, (int row, int col) runs, BoardMove m, bool moved)
    {
        bool across = runs.row >= 3 && runs.col >= 3;
        int len = runs.row >= 3 ? runs.row : runs.col >= 3 ? runs.col : 0;
        if (len == 0) return 0;
        double value = 0;
        // The cells of the line(s), with the swapped piece standing at (col, row).
        if (runs.row >= 3) value += Cells(board, col, row, c, horizontal: true, m);
        if (runs.col >= 3) value += Cells(board, col, row, c, horizontal: false, m);
        // What the line leaves behind.
        int longest = Math.Max(runs.row, runs.col);
        if (longest >= 5) value += ColorBomb;
        else if (across) value += Package;
        else if (longest == 4) value += Striped;
        return value;
    }

    // Worth of the pieces of one run through (col, row), counting the moved piece in place.
    static double Cells(BoardView board, int col, int row, int c, bool horizontal, BoardMove m)
    {
        double value = 0;
        int dx = horizontal ? 1 : 0, dy = horizontal ? 0 : 1;
        value += CellWorth(board, col, row, c, MovedKind(board, col, row, m));
        for (int s = -1; s <= 1; s += 2)
        {
            for (int x = col + s * dx, y = row + s * dy; Inside(board, x, y); x += s * dx, y += s * dy)
            {
                if (x == m.Col && y == m.Row || x == m.ToCol && y == m.ToRow)
                {
                    // The other cell of the swap holds the other piece now.
                    int oc = x == m.Col && y == m.Row ? board.ColorAt(m.ToCol, m.ToRow) : board.ColorAt(m.Col, m.Row);
                    if (oc != c) break;
                    value += CellWorth(board, x, y, c, MovedKind(board, x, y, m));
                    continue;
                }
                int k = board.ColorAt(x, y);
                if (k != c || !BoardView.Matches(k, board.KindAt(x, y))) break;
                value += CellWorth(board, x, y, c, board.KindAt(x, y));
            }
        }
        return value;
    }

    static bool Inside(BoardView board, int x, int y) => x >= 0 && y >= 0 && x < board.Cols && y < board.Rows;

    static ItemsTypes MovedKind(BoardView board, int col, int row, BoardMove m) =>
        col == m.Col && row == m.Row ? board.KindAt(m.ToCol, m.ToRow)
        : col == m.ToCol && row == m.ToRow ? board.KindAt(m.Col, m.Row)
        : board.KindAt(col, row);

    // One piece removed from a cell: its own worth, a special piece firing, and what the goal gains there.
    static double CellWorth(BoardView board, int col, int row, int c, ItemsTypes k)
    {
        double value = Piece;
        if (IsStriped(k)) value += board.Cols;
        else if (k == ItemsTypes.PACKAGE) value += 12;
        if (board.Goal == Target.COLLECT && c >= 0 && c < board.Wanted.Length && board.Wanted[c]) value += 2;
        var cell = board.CellAt(col, row);
        if (board.Goal == Target.BLOCKS && cell == SquareTypes.BLOCK) value += 2 * Math.Max(1, board.LayersAt(col, row));
        // A line beside an obstacle that lines damage wears it down.
        value += 0.5 * DamageableNeighbours(board, col, row);
        return value;
    }

    static int DamageableNeighbours(BoardView board, int col, int row)
    {
        int n = 0;
        if (Damageable(board, col - 1, row)) n++;
        if (Damageable(board, col + 1, row)) n++;
        if (Damageable(board, col, row - 1)) n++;
        if (Damageable(board, col, row + 1)) n++;
        return n;
    }

    static bool Damageable(BoardView board, int col, int row) =>
        Inside(board, col, row) && board.CellAt(col, row) is SquareTypes.SOLIDBLOCK or SquareTypes.THRIVING or SquareTypes.SEED
            or SquareTypes.DOUBLESEED or SquareTypes.TRIPLESEED or SquareTypes.DOUBLESOLIDBLOCK or SquareTypes.TRIPLESOLIDBLOCK;

    // Pieces removed under an ingredient let it fall; an ingredient swapped downward moves it at once.
    static double IngredientProgress(BoardView board, BoardMove m, BoardView.SwapLines lines)
    {
        double value = 0;
        if (board.KindAt(m.Col, m.Row) == ItemsTypes.INGREDIENT && m.Dir == 'D' && lines.B > 0) value += 6;
        if (board.KindAt(m.ToCol, m.ToRow) == ItemsTypes.INGREDIENT && m.Dir == 'U' && lines.A > 0) value += 6;
        for (int col = 0; col < board.Cols; col++)
        {
            for (int row = 0; row < board.Rows; row++)
            {
                if (board.KindAt(col, row) != ItemsTypes.INGREDIENT) continue;
                // Lines through cells below the ingredient in its column make it drop.
                if (BelowInLine(m.ToCol, m.ToRow, lines.RunsAtTarget, col, row) || BelowInLine(m.Col, m.Row, lines.RunsAtHome, col, row))
                    value += 4;
            }
        }
        return value;
    }

    static bool BelowInLine(int lc, int lr, (int row, int col) runs, int col, int row)
    {
        if (runs.row < 3 && runs.col < 3) return false;
        if (runs.row >= 3 && lr > row && Math.Abs(lc - col) < runs.row) return true;
        return runs.col >= 3 && lc == col && lr > row;
    }
}
