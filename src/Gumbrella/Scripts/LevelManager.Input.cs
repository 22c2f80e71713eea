namespace Gumbrella;

/// <summary>Touches on the board while playing: a press on a piece starts its drag, the release ends it.</summary>
public partial class LevelManager
{
    // The piece the last press started dragging.
    Item? pressedItem;

    /// <summary>The touch part of the controller's per-frame update.</summary>
    internal void HandleTouch()
    {
        // Ending a drag is always safe, so a release counts in every state: a piece left dragged
        // would otherwise swap on the next pointer move without a press.
        var input = World.Input;
        if (input.PointerReleasedThisFrame) ReleaseTouch();
        if (gameStatus != GameState.Playing) return;
        if (!input.PointerPressedThisFrame) return;

        RaiseStartPlay();
        // A press on a HUD button is not a touch on the board.
        if (World.Input.PressConsumedByUi) return;
        var piece = ItemUnderPointer();
        if (piece == null) return;
        if (dragBlocked || gameStatus != GameState.Playing) return;
        var boost = ActivatedBoostType;
        if ((boost == BoostType.Bomb && piece.currentType != ItemsTypes.BOMB && piece.currentType != ItemsTypes.INGREDIENT)
            || (boost == BoostType.Random_color && piece.currentType == ItemsTypes.NONE))
        {
            ApplyBoostToItem(piece);
            return;
        }
        if (piece.square != null && piece.square.type == SquareTypes.WIREBLOCK) return;
        piece.dragThis = true;
        piece.mousePos = piece.GetMousePosition();
        piece.deltaPos = Vector3.Zero;
        pressedItem = piece;
    }

    void ReleaseTouch()
    {
        var piece = ItemUnderPointer();
        if (piece != null)
        {
            piece.dragThis = false;
            piece.switchDirection = Vector3.Zero;
        }
        // The pressed piece stops too when the finger leaves it somewhere else (off the board, on a hole).
        if (pressedItem != null)
        {
            pressedItem.dragThis = false;
            pressedItem.switchDirection = Vector3.Zero;
        }
        pressedItem = null;
    }

    /// <summary>The piece under the pointer, by a point query at its world position.</summary>
    Item? ItemUnderPointer()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        var hit = Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
        return hit == null ? null : hit.GetComponent<Item>();
    }
}
