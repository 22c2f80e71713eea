namespace Gumbrella;

/// <summary>
/// The obstacle of a cell under fire and on the move: hits that break its layers one by one,
/// the broken layer flying off, leaf baskets filling and draining, grilles travelling through
/// the holes of the board with their piece.
/// </summary>
public partial class Square
{
    /// <summary>The top layer is removed from the scene this long after it broke.</summary>
    public const float BrokenLayerLifetime = 1.5f;
    /// <summary>A basket hit through its piece fills up to this and closes.</summary>
    public const int FullBasket = 3;

    readonly List<Square> neighbourScratch = new(4);

    /// <summary>
    /// A hit on this cell's obstacle. A hit on a cell that is not itself solid, growing or a seed
    /// also hits every such neighbour. <paramref name="LeafDestroy"/> is true when an ordinary
    /// piece was destroyed in the cell; only a leaf basket reads it.
    /// </summary>
    public void DestroyBlock(bool LeafDestroy)
    {
        if (type == SquareTypes.UNDESTROYABLE) return;
        if (!IsHaveDestroybleObstacle())
        {
            // A neighbour hit here is solid, growing or a seed and passes nothing back.
            foreach (var neighbour in GetAllNeghbors(neighbourScratch))
                if (neighbour.IsHaveDestroybleObstacle()) neighbour.DestroyBlock(false);
        }
        if (block.Count == 0) return;

        var level = Level;
        var cellPosition = transform.position;
        switch (type)
        {
            case SquareTypes.BLOCK:
                var counted = transform.Find("Block(Clone)");
                if (counted != null) level.CheckCollectedTarget(counted.gameObject);
                level.PopupScore(level.scoreForBlock, cellPosition, 0, false);
                level.TargetBlocks = level.TargetBlocks - 1;
                if (block[^1] != null && block[^1].GetComponent<SpriteRenderer>() is { } blockPicture) blockPicture.enabled = false;
                break;
            case SquareTypes.WIREBLOCK:
                level.PopupScore(level.scoreForWireBlock, cellPosition, 0, false);
                break;
            case SquareTypes.SOLIDBLOCK:
                level.PopupScore(level.scoreForSolidBlock, cellPosition, 0, false);
                break;
            case SquareTypes.THRIVING:
                level.PopupScore(level.scoreForThrivingBlock, cellPosition, 0, false);
                level.thrivingBlockDestroyed = true;
                break;
            case SquareTypes.SEED:
            case SquareTypes.DOUBLESEED:
            case SquareTypes.TRIPLESEED:
                level.PopupScore(level.scoreForThrivingBlock, cellPosition, 0, false);
                level.seedBlockDestroyed = true;
                break;
        }

        var top = block[^1];
        var basket = LeafBasket();
        if (basket != null && LeafDestroy)
        {
            FillBasket(basket);
            return;
        }
        if (type is not (SquareTypes.BLOCK or SquareTypes.GRILLE or SquareTypes.LEAFBASKET) && top != null) FlyOff(top);
        if (type is SquareTypes.GRILLE or SquareTypes.LEAFBASKET) return;

        block.RemoveAt(block.Count - 1);
        if (top != null) Destroy(top, BrokenLayerLifetime);
        if (block.Count == 0)
        {
            type = SquareTypes.EMPTY;
            return;
        }
        var next = block[^1];
        var nextRecord = next == null ? null : next.GetComponent<Square>();
        // Wires and growing blocks carry no kind of their own; what lies under them (a block) does.
        type = nextRecord != null && nextRecord.type != SquareTypes.NONE ? nextRecord.type : SquareTypes.EMPTY;
        if (next != null && next.GetComponent<SpriteRenderer>() is { } shown) shown.enabled = true;
    }

    // The broken layer tumbles away over the pieces, pushed up and sideways, and falls off the board.
    static void FlyOff(GameObject layer)
    {
        SoundBase.Instance?.Play(SoundBase.Instance.block_destroy);
        layer.GetComponent<Animator>()?.Play("BrickRotate");
        if (layer.GetComponent<SpriteRenderer>() is { } picture) picture.sortingOrder = 4;
        var body = layer.GetComponent<Rigidbody2D>() ?? layer.AddComponent<Rigidbody2D>();
        float side = GameRandom.insideUnitCircle.X * GameRandom.Range(30, 200);
        float up = GameRandom.Range(100, 150);
        // The push is in the layer's own frame, as it stands when it breaks.
        float turn = layer.transform.localRotation * MathF.PI / 180f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        body.AddForce(new Vector2(side * cos - up * sin, side * sin + up * cos));
    }

    // ---- leaf baskets ----

    /// <summary>
    /// The basket layer of this cell, or none: the one rule for where a cell's basket is. It is
    /// the cell's only layer, or lies on top of a block (level tokens such as 214 and 514).
    /// </summary>
    public Square? LeafBasket()
    {
        foreach (var layer in block)
        {
            var record = layer == null ? null : layer.GetComponent<Square>();
            if (record != null && record.type == SquareTypes.LEAFBASKET) return record;
        }
        return null;
    }

    /// <summary>Fills and closes this cell's basket, if it has one; a piece in it is going.</summary>
    public void FillLeafBasket()
    {
        var basket = LeafBasket();
        if (basket != null) FillBasket(basket);
    }

    // A piece destroyed in the basket fills it to the brim, which closes it. When another piece
    // has dropped in while the destroyed one was still bursting, the basket stays open over it:
    // a closed basket never holds a piece.
    void FillBasket(Square basket)
    {
        if (item != null) return;
        basket.strength = FullBasket;
        basket.transform.Find("WaterEffect")?.gameObject.SetActive(false);
        ShowBasket(basket);
    }

    /// <summary>The end of a player move: the basket loses one part of water, and is open again at none.</summary>
    public void DrainLeafBasket()
    {
        var basket = LeafBasket();
        if (basket == null) return;
        basket.strength = Math.Max(0, basket.strength - 1);
        ShowBasket(basket);
        basket.transform.Find("WaterEffect")?.gameObject.SetActive(true);
    }

    void ShowBasket(Square basket)
    {
        if (basket.strength >= 0 && basket.strength < leafBasketItem.Length && basket.GetComponent<SpriteRenderer>() is { } picture)
            picture.sprite = leafBasketItem[basket.strength];
    }

    // ---- grilles ----

    /// <summary>Grilles travel at this speed (units per second), slower while the level plays out its win.</summary>
    public const float GrilleSpeed = 15f;
    public const float GrilleSpeedPreWin = 10f;

    /// <summary>
    /// Moves this cell's grille one cell into a neighbouring hole: up or down when its sides are
    /// closed and a hole lies above or below, else left or right; it keeps its heading while it can
    /// and turns back at the end of its track.
    /// </summary>
    public void CheckMoveGrille()
    {
        var right = GetNeighborRight(false);
        var left = GetNeighborLeft(false);
        var top = GetNeighborTop(false);
        var bottom = GetNeighborBottom(false);
        bool vertical = !IsHole(right) && !IsHole(left) && (IsHole(top) || IsHole(bottom));

        Square? target;
        if (vertical) target = moveRight ? (IsHole(top) ? top : IsHole(bottom) ? bottom : null) : (IsHole(bottom) ? bottom : IsHole(top) ? top : null);
        else target = moveRight ? (IsHole(right) ? right : IsHole(left) ? left : null) : (IsHole(left) ? left : IsHole(right) ? right : null);
        if (target == null) return;

        bool forward = target == top || target == right;
        moveRight = forward;
        target.moveRight = forward;
        StartCoroutine(FallingLeaf(target, this));
    }

    // A hole another grille is already moving into is taken.
    static bool IsHole(Square? cell) => cell != null && cell.type == SquareTypes.NONE && cell.block.Count == 0;

    /// <summary>The grille of <paramref name="oldSquare"/> travels into <paramref name="newSquare"/>, its piece riding on it.</summary>
    public IEnumerator FallingLeaf(Square newSquare, Square oldSquare)
    {
        oldSquare.falling = true;
        var grille = GrilleLayer(oldSquare);
        if (grille == null)
        {
            oldSquare.falling = false;
            yield break;
        }
        if (newSquare.block.Count == 0)
        {
            grille.transform.SetParent(newSquare.transform, true);
            newSquare.block.Add(grille);
            if (grille.GetComponent<SpriteRenderer>() is { } picture) picture.sortingOrder = 1;
        }
        // The hole becomes a grille cell when the grille is there: while it travels, no piece may
        // fall into the cell it is heading for, where its own piece will land.

        var level = Level;
        var start = grille.transform.position;
        var target = newSquare.transform.position + new Vector3(0, 0, -0.5f);
        float speed = level.gameStatus == GameState.PreWinAnimations ? GrilleSpeedPreWin : GrilleSpeed;
        float distance = Vector3.Distance(start, target);
        float startTime = Time.time;
        if (distance > 0.5f)
        {
            float fraction = 0;
            while (fraction < 1)
            {
                speed += 0.2f;
                fraction = Math.Clamp((Time.time - startTime) * speed / distance, 0, 1);
                if (grille == null) break;
                grille.transform.position = start + (target - start) * fraction;
                if (oldSquare.item != null) oldSquare.item.transform.position = grille.transform.position;
                yield return Wait.FixedStep;
            }
        }
        // The grille ends on its new cell even when the way was too short to animate.
        if (grille != null) grille.transform.position = target;

        if (newSquare.type == SquareTypes.NONE) newSquare.type = SquareTypes.GRILLE;
        var piece = oldSquare.item;
        if (piece != null)
        {
            oldSquare.item = null;
            newSquare.item = piece;
            piece.transform.SetParent(newSquare.transform.parent, true);
            piece.transform.position = newSquare.transform.position;
            piece.square = newSquare;
        }
        oldSquare.block.Remove(grille!);
        if (oldSquare.type == SquareTypes.GRILLE) oldSquare.type = SquareTypes.NONE;
        oldSquare.falling = false;
    }

    static GameObject? GrilleLayer(Square cell)
    {
        foreach (var layer in cell.block)
            if (layer != null && layer.GetComponent<Square>() is { type: SquareTypes.GRILLE }) return layer;
        return null;
    }
}
