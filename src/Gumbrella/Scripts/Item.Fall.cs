namespace Gumbrella;

/// <summary>A piece moving into its cell: straight falls, diagonal slides and the landing.</summary>
public partial class Item
{
    // Whether the running fall ends with the landing bounce and its sound.
    bool fallAnimated;

    /// <summary>This piece falls into cell C, which it now belongs to.</summary>
    public void CheckNeedToFall(Square C)
    {
        var level = Level;
        var old = square;
        C.item = this;
        if (old != null && old != C && old.item == this) old.item = null;
        square = C;
        // Set before the fall starts, so a fall that ends at once still clears it.
        level.waitfallItem = true;
        level.isHaveFallOut = true;
        BeginFall(C, false);
    }

    /// <summary>Sends the piece to its own cell unless it is already falling.</summary>
    public void StartFalling()
    {
        if (falling || square == null) return;
        // Most pieces of a cascade pass are already home: they end at once as a fall would,
        // without a sequence each.
        if (gameObject.activeInHierarchy && Vector3.Distance(transform.localPosition, CellPosition(square)) <= 0.5f)
        {
            justCreatedItem = false;
            Level.waitfallItem = false;
            return;
        }
        BeginFall(square, true);
    }

    // A piece has one fall at a time: a new one takes over from where the piece is now, and keeps
    // the landing of the one it replaces.
    void BeginFall(Square cell, bool animate)
    {
        if (!gameObject.activeInHierarchy) return;
        if (!fall.IsFinished)
        {
            animate |= fallAnimated;
            fall.Stop();
        }
        fallAnimated = animate;
        // The piece's fall routine is reused once its last fall has ended or been stopped; a new
        // piece takes one of a piece that has gone.
        fallRoutine ??= World.Local<Spares<PieceFall>>().Routines.TryPop(out var spare) ? spare.For(this) : new PieceFall(this);
        fall = StartPooledCoroutine(fallRoutine.Restart(cell, animate));
    }

    PieceFall? fallRoutine;

    // Called as the piece goes, after its sequences have stopped: nothing runs its routine any more.
    void HandBackFall()
    {
        if (fallRoutine is null) return;
        World.Local<Spares<PieceFall>>().Routines.Push(fallRoutine);
        fallRoutine = null;
    }

    // Routines of pieces that have gone (falls, destroys, swaps), a world's own, a stack for each kind.
    sealed class Spares<T>
    {
        public readonly Stack<T> Routines = new();
    }

    // Moves the piece to the cell, faster with every step. Positions are in the field's
    // coordinates, so a board that slides in carries its falling pieces along. The piece keeps
    // this routine and starts it again for each fall, so a fall makes no new routine object.
    sealed class PieceFall : Steps
    {
        Item piece;
        Square cell = null!;
        bool animate;
        LevelManager level = null!;
        float startTime, fallSpeed, distance, fraction;
        Vector3 start;

        public PieceFall(Item piece) { this.piece = piece; }

        public PieceFall For(Item owner)
        {
            piece = owner;
            return this;
        }

        public PieceFall Restart(Square target, bool animated)
        {
            cell = target;
            animate = animated;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    level = Level;
                    piece.falling = true;
                    startTime = Time.time;
                    start = piece.transform.localPosition;
                    fallSpeed = level.gameStatus == GameState.PreWinAnimations ? 20 : 10;
                    distance = Vector3.Distance(start, CellPosition(cell));
                    if (distance > 0.5f) return Step();
                    return Land();
                case 1:
                    if (fraction < 1) return Step();
                    if (animate)
                    {
                        var anim = piece.anim;
                        // The landing never cuts short the pop of a new piece or the burst of a destroyed one.
                        if (anim != null && !piece.destroying && !(anim.IsPlaying && anim.CurrentClipName == "appear")) anim.SetTrigger("stop");
                        SoundBase.Instance?.PlayRandom(SoundBase.Instance.drop);
                    }
                    return Land();
                default:
                    return false;
            }
        }

        bool Step()
        {
            fallSpeed += 0.5f;
            fraction = Math.Clamp((Time.time - startTime) * fallSpeed / distance, 0, 1);
            piece.transform.localPosition = start + (CellPosition(cell) - start) * fraction;
            state = 1;
            Current = Wait.FixedStep;
            return true;
        }

        bool Land()
        {
            state = 2;
            Current = null;
            piece.falling = false;
            piece.justCreatedItem = false;
            level.waitfallItem = false;
            return false;
        }
    }

    /// <summary>
    /// Slides the piece one cell down to the right, or else down to the left, when the cell beside
    /// it and the one below that are both free; says whether it moved.
    /// </summary>
    public bool GetNearEmptySquares()
    {
        var level = Level;
        var cell = square;
        if (cell == null || !cell.CanGoOut()) return false;
        bool moved = false;
        int bottom = level.maxRows - 1;
        if (cell.row < bottom && cell.col + 1 < level.maxCols)
        {
            var side = level.GetSquare(cell.col + 1, cell.row, false);
            var below = level.GetSquare(cell.col + 1, cell.row + 1, false);
            if (IsFree(side) && IsFree(below) && !below!.IsAwaitingDestruction())
            {
                MoveTo(below!);
                moved = true;
            }
        }
        cell = square!;
        if (cell.row < bottom && cell.col > 0)
        {
            var side = level.GetSquare(cell.col - 1, cell.row, false);
            var below = level.GetSquare(cell.col - 1, cell.row + 1, false);
            if (IsFree(side) && IsFree(below) && !below!.IsAwaitingDestruction())
            {
                MoveTo(below!);
                moved = true;
            }
        }
        return moved;
    }

    static bool IsFree(Square? cell) => cell != null && cell.CanGoInto() && cell.item == null;

    void MoveTo(Square target)
    {
        if (square != null && square.item == this) square.item = null;
        target.item = this;
        square = target;
        BeginFall(target, true);
    }
}
