namespace Gumbrella;

/// <summary>Gravity of one cell: which piece, if any, falls into it next.</summary>
public partial class Square
{
    /// <summary>
    /// One gravity step for this empty cell: a new piece in the top row, else the piece above,
    /// or past a hole or a blocker, a piece from the row above diagonally.
    /// </summary>
    public void FallOut()
    {
        if (item != null || type == SquareTypes.NONE || type == SquareTypes.WIREBLOCK || !CanFallInto() || IsAwaitingDestruction()) return;
        if (row == 0)
        {
            GenItem(true);
            return;
        }
        var level = Level;
        var top = level.GetSquare(col, row - 1, false);
        if (top == null || top.type == SquareTypes.WIREBLOCK) return;

        Square? source;
        if (top.type == SquareTypes.NONE)
        {
            source = PieceBesideHole(level, col + 1) ?? PieceBesideHole(level, col - 1) ?? PieceAboveHole(level);
        }
        else if (top.CanFallInto())
        {
            source = top;
        }
        else
        {
            source = PieceBesideBlocker(level, col + 1) ?? PieceBesideBlocker(level, col - 1);
        }
        if (source != null && source.item != null) source.item.CheckNeedToFall(this);
    }

    /// <summary>
    /// Whether a piece destroyed in this cell is still bursting: the hit on the cell's obstacle
    /// and the special piece it may leave behind are still to come, so nothing may enter yet.
    /// Cascade runs that interleave would otherwise drop a piece in that the late hit closes a
    /// basket over, or that the new special piece takes the place of.
    /// </summary>
    public bool IsAwaitingDestruction()
    {
        if (World.Local<PieceCounts>().Destroying == 0) return false;
        var live = World.Tags.Live("Item");
        for (int i = 0; i < live.Count; i++)
        {
            var go = live[i];
            if (go.IsDestroyPending) continue;
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.destroying && piece.square == this && go.activeInHierarchy) return true;
        }
        return false;
    }

    // Under a hole a piece comes from the row above, diagonally. A wired piece stays in its wire.
    Square? PieceBesideHole(LevelManager level, int c)
    {
        if (c < 0) return null;
        var cell = level.GetSquare(c, row - 1, false);
        return cell != null && cell.type != SquareTypes.NONE && cell.item != null && cell.CanGoOut() ? cell : null;
    }

    // Else the nearest piece above the hole drops through it, past empty cells of any kind; a wire stops it.
    Square? PieceAboveHole(LevelManager level)
    {
        for (int r = row - 1; r >= 0; r--)
        {
            var cell = level.GetSquare(col, r, false);
            if (cell == null || cell.type == SquareTypes.NONE || cell.item == null) continue;
            return cell.CanGoOut() ? cell : null;
        }
        return null;
    }

    Square? PieceBesideBlocker(LevelManager level, int c)
    {
        if (c < 0) return null;
        var cell = level.GetSquare(c, row - 1, false);
        return cell != null && cell.type != SquareTypes.NONE && cell.CanFallInto() && cell.item != null ? cell : null;
    }
}
