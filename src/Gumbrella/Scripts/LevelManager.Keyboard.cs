using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// Playing with the keys: the arrows move a frame over the board's cells; Enter picks the
/// piece under it (or lets an armed bomb or colour booster act on it), and an arrow then swaps
/// it with that neighbour, exactly as a drag would.
/// </summary>
public partial class LevelManager
{
    int keyCol = -1, keyRow = -1;
    /// <summary>A piece picked with Enter waits for the arrow of its swap.</summary>
    bool keyPicked;
    SpriteRenderer? keyFrame;

    static readonly Color KeyFrameColor = new(1, 1, 1, 0.85f);
    static readonly Color KeyPickedColor = new(0.55f, 1f, 0.55f, 1f);

    /// <summary>The cell the keys have reached, or (−1, −1) before the first key.</summary>
    public (int col, int row) KeyCell => (keyCol, keyRow);
    public bool KeyPicked => keyPicked;

    /// <summary>An arrow: moves the frame to the next cell that way, or swaps the picked piece that way.</summary>
    internal void KeyArrow(int dc, int dr, bool swap)
    {
        if (GameStatus != GameState.Playing || !KeyCellReady()) return;
        if (swap || keyPicked)
        {
            keyPicked = false;
            KeySwap(dc, dr);
        }
        else
        {
            // Holes are stepped over; the frame stops at the board's edge.
            for (int c = keyCol + dc, r = keyRow + dr; c >= 0 && r >= 0 && c < maxCols && r < maxRows; c += dc, r += dr)
            {
                var cell = GetSquare(c, r, false);
                if (cell == null || cell.IsNone()) continue;
                (keyCol, keyRow) = (c, r);
                break;
            }
        }
        ShowKeyFrame();
    }

    /// <summary>Enter on the board: an armed bomb or colour booster acts on the piece, else the piece is picked (or put back).</summary>
    internal void KeyEnter()
    {
        if (GameStatus != GameState.Playing || !KeyCellReady()) return;
        RaiseStartPlay();
        var piece = GetSquare(keyCol, keyRow, false)?.item;
        if (piece == null || dragBlocked) return;
        var boost = ActivatedBoostType;
        if ((boost == BoostType.Bomb && piece.currentType != ItemsTypes.BOMB && piece.currentType != ItemsTypes.INGREDIENT)
            || (boost == BoostType.Random_color && piece.currentType == ItemsTypes.NONE))
        {
            keyPicked = false;
            ApplyBoostToItem(piece);
            ShowKeyFrame();
            return;
        }
        keyPicked = !keyPicked && piece.square != null && piece.square.type != SquareTypes.WIREBLOCK;
        ShowKeyFrame();
    }

    void KeySwap(int dc, int dr)
    {
        var piece = GetSquare(keyCol, keyRow, false)?.item;
        if (piece == null || dragBlocked || piece.square == null || piece.square.type == SquareTypes.WIREBLOCK) return;
        // A drag is read as its start minus the pointer: a move to the right is a negative x, down a positive y.
        piece.SwitchDirection(new Vector3(-dc, dr, 0));
        // With no partner that way no swap began, and the piece must not keep the direction.
        if (!dragBlocked) piece.ResetDrag();
    }

    bool KeyCellReady()
    {
        var cell = keyCol >= 0 ? GetSquare(keyCol, keyRow, false) : null;
        if (cell != null && !cell.IsNone()) return true;
        keyPicked = false;
        // The first key starts from the cell nearest the middle of the board.
        float best = float.MaxValue;
        for (int r = 0; r < maxRows; r++)
            for (int c = 0; c < maxCols; c++)
            {
                var s = GetSquare(c, r, false);
                if (s == null || s.IsNone()) continue;
                float d = (c - (maxCols - 1) / 2f) * (c - (maxCols - 1) / 2f) + (r - (maxRows - 1) / 2f) * (r - (maxRows - 1) / 2f);
                if (d < best) (best, keyCol, keyRow) = (d, c, r);
            }
        return best < float.MaxValue;
    }

    void ShowKeyFrame()
    {
        var cell = keyCol >= 0 ? GetSquare(keyCol, keyRow, false) : null;
        if (cell == null || GameField == null) return;
        if (keyFrame == null)
        {
            // It lives under the field, so it goes with the board when the level is left.
            var go = new GameObject(World, "KeyFrame", GameField.transform);
            keyFrame = go.AddComponent<SpriteRenderer>();
            keyFrame.sprite = GameArt.Get("cell_focus");
            keyFrame.sortingLayerName = EffectTemplates.Layer;
        }
        keyFrame.transform.localPosition = cell.transform.localPosition + new Vector3(0, 0, -0.5f);
        keyFrame.color = keyPicked ? KeyPickedColor : KeyFrameColor;
        keyFrame.enabled = true;
    }

    /// <summary>Hides the board's frame (the mouse is back in play, or the level is over).</summary>
    /// <summary>Whether the keyboard's frame on the board is shown or a piece is picked with it.</summary>
    internal bool KeyFrameShown => keyPicked || (keyFrame != null && keyFrame.enabled);

    internal void HideKeyFrame()
    {
        keyPicked = false;
        if (keyFrame != null) keyFrame.enabled = false;
    }
}
