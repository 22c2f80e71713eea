namespace Gumbrella;

/// <summary>
/// A move: the pointer drags a piece toward a neighbour, the two pieces trade places with a
/// short slide, and the swap either stands (a move is spent and the cascade starts) or slides back.
/// </summary>
public partial class Item
{
    /// <summary>Seconds of the slide are 1 / this.</summary>
    const float SwitchSpeed = 5f;
    /// <summary>A drag shorter than this (world units) chooses no direction yet.</summary>
    const float DragThreshold = 0.1f;

    // The running swap.
    public bool backMove;
    /// <summary>The swap score: the lines made at both cells plus the bonus of special pairs.</summary>
    public int matchesHere;
    /// <summary>Length of the line the dragged piece makes in its new cell, 0 if none.</summary>
    public int matchesInThisItem;
    public int matchesHereOneColor;
    /// <summary>Length of the line the partner makes in the dragged piece's old cell, 0 if none.</summary>
    public int matchesInNeithborItem;
    public bool thisItemHaveMatch;
    public float startTime;
    public Vector3 startPos;
    public float speed;
    public float distCovered;

    protected override void Update()
    {
        if (currentType != ItemsTypes.INGREDIENT && currentType != debugType)
        {
            nextType = debugType;
            ChangeType();
        }
        if (dragThis)
        {
            deltaPos = mousePos - GetMousePosition();
            if (switchDirection.LengthSquared() < 1e-10f) SwitchDirection(deltaPos);
        }
        if (currentType == ItemsTypes.BombTimer)
        {
            if (timerText != null) ShowBombCount();
            return;
        }
        // A piece lying still has nothing to do here until it is dragged or given a new kind.
        Resting = !dragThis && (currentType == ItemsTypes.INGREDIENT || currentType == debugType);
    }

    /// <summary>The pointer's world position, through the main camera.</summary>
    public Vector3 GetMousePosition()
    {
        var cam = Camera.main;
        if (cam == null) return mousePos;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>
    /// Chooses the direction once the drag is long enough and one axis dominates, finds the
    /// partner, and starts the swap. Without a partner the direction stays set, so the piece
    /// tries nothing more until the touch ends.
    /// </summary>
    public void SwitchDirection(Vector3 delta)
    {
        deltaPos = delta;
        if (delta.Length() <= DragThreshold) return;
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        if (ax > ay && delta.X != 0) switchDirection = new Vector3(delta.X > 0 ? 1 : -1, 0, 0);
        else if (ax < ay) switchDirection = new Vector3(0, delta.Y > 0 ? 1 : -1, 0);
        else return;

        if (square == null) return;
        // The delta is the drag start minus the pointer: +x means the pointer went left.
        if (switchDirection.X > 0) neighborSquare = square.GetNeighborLeft(false);
        else if (switchDirection.X < 0) neighborSquare = square.GetNeighborRight(false);
        else if (switchDirection.Y > 0) neighborSquare = square.GetNeighborBottom(false);
        else neighborSquare = square.GetNeighborTop(false);

        if (neighborSquare != null) switchItem = neighborSquare.item;
        if (switchItem == null) return;
        // A wire holds its plain piece against a plain partner; special pieces may still swap into it.
        if (neighborSquare!.type == SquareTypes.WIREBLOCK && currentType == ItemsTypes.NONE && switchItem.currentType == ItemsTypes.NONE) return;
        StartPooledCoroutine(Switching());
    }

    /// <summary>Ends the piece's drag.</summary>
    public void ResetDrag()
    {
        dragThis = false;
        switchDirection = Vector3.Zero;
        neighborSquare = null;
        switchItem = null;
    }

    /// <summary>The swap of this piece with <see cref="switchItem"/>, decided when the slide ends.</summary>
    public IEnumerator Switching() =>
        (World.Local<Spares<SwapSteps>>().Routines.TryPop(out var spare) ? spare : new SwapSteps()).Restart(this);

    // Swap routines go back to the world's spares when they end; one stopped midway, with its
    // piece gone, is simply dropped.
    // The steps of a swap, each resumed where it last waited: the cells trade pieces and both
    // slide one fixed step at a time until the slide has covered its whole way; then the swap
    // stands, or both slide back.
    sealed class SwapSteps : Steps
    {
        Item piece = null!, partner = null!;
        Engine.World world = null!;
        LevelManager level = null!;
        Square home = null!, target = null!;
        Vector3 partnerPos, fromThis, toThis, fromPartner, toPartner;
        int a, b;
        bool returning;
        const int Over = 2;

        public SwapSteps Restart(Item owner)
        {
            piece = owner;
            world = owner.World;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            var p = piece;
            switch (state)
            {
                case 0:
                    if (p.switchDirection.LengthSquared() < 1e-10f || p.neighborSquare == null || p.switchItem == null || p.square == null)
                    {
                        p.ResetDrag();
                        goto End;
                    }
                    level = Level;
                    partner = p.switchItem;
                    target = p.neighborSquare;
                    home = p.square;

                    p.checkFIndDelay = false;
                    p.backMove = false;
                    level.DragBlocked = true;

                    // The cells trade pieces at once; the pieces' own cells change only if the swap stands.
                    target.item = p;
                    home.item = partner;

                    a = target.CollectLineAround(FindSeparating.NONE, 3, level.swapScratch).Count;
                    b = home.CollectLineAround(FindSeparating.NONE, 3, level.swapScratch).Count;
                    p.matchesInThisItem = p.matchesHereOneColor = a;
                    p.matchesInNeithborItem = b;
                    p.thisItemHaveMatch = a > 3 && b < 4;
                    p.matchesHere = SwapRule.Score(a, b, p.currentType, partner.currentType);

                    p.startPos = p.transform.position;
                    partnerPos = target.transform.position;
                    returning = false;
                    fromThis = p.startPos;
                    toThis = partnerPos with { Z = partnerPos.Z - 0.3f };
                    fromPartner = partnerPos with { Z = partnerPos.Z - 0.2f };
                    toPartner = p.startPos;
                    goto Slide;
                case 1:
                    p.distCovered = (Time.time - p.startTime) * p.speed;
                    float f = Math.Clamp(p.distCovered, 0, 1);
                    // Either piece may have gone meanwhile (the null test of a gone object).
                    Item? self = p, other = partner;
                    if (self != null) p.transform.position = Vector3.Lerp(fromThis, toThis, f);
                    if (other != null) partner.transform.position = Vector3.Lerp(fromPartner, toPartner, f);
                    if (p.distCovered < 1) return Pause(1, Wait.FixedStep);
                    if (returning)
                    {
                        level.DragBlocked = false;
                        p.ResetDrag();
                        goto End;
                    }
                    bool hand = level.ActivatedBoostType == BoostType.Hand;
                    if (SwapRule.Stands(p.currentType, partner.currentType, p.matchesHere, b, hand))
                    {
                        p.KeepSwap(level, partner, home, target, a, b, hand);
                        goto End;
                    }
                    // The swap makes no line: the cells take their pieces back, and both slide home.
                    target.item = partner;
                    home.item = p;
                    p.backMove = true;
                    SoundBase.Instance?.Play(SoundBase.Instance.wrongMatch);
                    returning = true;
                    fromThis = partnerPos with { Z = partnerPos.Z - 0.3f };
                    toThis = p.startPos;
                    fromPartner = p.startPos;
                    toPartner = partnerPos with { Z = partnerPos.Z - 0.2f };
                    goto Slide;
                default:
                    return false;
            }
        Slide:
            p.startTime = Time.time;
            p.speed = SwitchSpeed;
            p.distCovered = 0;
            return Pause(1, Wait.FixedStep);
        End:
            state = Over;
            Current = null;
            piece = partner = null!;
            level = null!;
            home = target = null!;
            world.Local<Spares<SwapSteps>>().Routines.Push(this);
            return false;
        }
    }

    void KeepSwap(LevelManager level, Item partner, Square home, Square target, int a, int b, bool hand)
    {
        if (!hand)
        {
            if (level.limitType == LIMIT.MOVES) level.Limit--;
            level.moveID++;
            level.thrivingBlockDestroyed = level.seedBlockDestroyed = false;
            level.haveBoost = false;
            level.haveMoveFinish = true;
        }
        else
        {
            // A hand move spends no move, and has no obstacle step and no bomb count at its end.
            level.DisarmBoost();
            level.haveBoost = true;
            level.haveMoveFinish = false;
            level.thrivingBlockDestroyed = level.seedBlockDestroyed = level.leafBasketDestroyed = true;
        }

        partner.square = home;
        square = target;

        level.lastDraggedItem = this;
        level.lastSwitchedItem = partner;
        level.currentItem = this;

        // A swap along a row leaves a vertical stripe, along a column a horizontal one.
        var d = startPos - target.transform.position;
        if (a == 4 || b == 4)
        {
            if (thisItemHaveMatch)
            {
                SetStrippedExtra(d);
            }
            else
            {
                level.lastDraggedItem = partner;
                level.lastSwitchedItem = this;
                level.currentItem = partner;
                partner.SetStrippedExtra(d);
                if (a == 4) SetStrippedExtra(d);
            }
        }
        if (matchesHere > 4)
        {
            if (thisItemHaveMatch)
            {
                if (a > 4) nextType = ItemsTypes.BOMB;
            }
            else if (b > 4)
            {
                level.lastDraggedItem = partner;
                level.currentItem = partner;
                level.lastSwitchedItem = this;
                partner.nextType = ItemsTypes.BOMB;
                if (a > 4) nextType = ItemsTypes.BOMB;
            }
        }

        if (currentType != ItemsTypes.INGREDIENT)
        {
            if (partner.currentType != ItemsTypes.INGREDIENT)
            {
                CheckChocoBomb(this, partner);
                if (!(currentType == ItemsTypes.BOMB && partner.currentType == ItemsTypes.BOMB)) CheckChocoBomb(partner, this);
            }
            if (IsStriped && partner.IsStriped)
            {
                DestroyHorizontal(this);
                partner.DestroyVertical(partner);
            }
            if ((IsStriped && partner.currentType == ItemsTypes.PACKAGE) || (currentType == ItemsTypes.PACKAGE && partner.IsStriped))
            {
                NewCheckPackageAndStripes(this, partner);
                checkFIndDelay = true;
            }
        }
        CheckPackageAndPackage(this, partner);
        CheckPackageAndPackage(partner, this);

        if (checkFIndDelay) level.FindMatchDelayCor();
        else level.FindMatches();
        // Input stays blocked: the cascade frees it when the board is still.
        ResetDrag();
    }

    /// <summary>A striped piece of either direction.</summary>
    public bool IsStriped => currentType is ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED;
}
