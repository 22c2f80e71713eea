namespace Gumbrella;

/// <summary>
/// Building the board of a level: cells with their blocks and obstacles, the field's slide-in,
/// the first pieces recoloured until no line is left, and the timer bombs.
/// </summary>
public partial class LevelManager
{
    // Templates and pictures of the board, set in the scene.
    public Prefab? squarePrefab;
    public Sprite? squareSprite1;
    public Sprite? squareLeaf;
    public Prefab? blockPrefab;
    public Prefab? wireBlockPrefab;
    public Prefab? solidBlockPrefab;
    public Prefab? undesroyableBlockPrefab;
    public Prefab? thrivingBlockPrefab;
    public Prefab? seedBlockPrefab;
    public Prefab? grilleBlockPrefab;
    public Prefab? leafBlockPrefab;
    public Sprite? doubleBlock;
    public Sprite? doubleSolidBlock;
    public Sprite? tripleSolidBlock;
    public Sprite? doubleSeed;
    public Sprite? tripleSeed;
    public Prefab? itemPrefab;
    /// <summary>Parent of every cell and piece; plays the board's entry animation.</summary>
    public GameObject? GameField;

    /// <summary>More recolouring rounds than this means the colours cannot make a board without lines.</summary>
    const int MaxRegenerationRounds = 10000;

    /// <summary>Builds every cell row by row, then slides the field in.</summary>
    public void GenerateLevel()
    {
        int cols = maxCols, rows = maxRows;
        // The flag flips after every cell, across row ends too: a checkerboard on odd widths, stripes on even ones.
        bool chess = false;
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                CreateSquare(col, row, chess);
                chess = !chess;
            }
        }
        var at = FieldPosition(cols, rows);
        AnimateField(new Vector3(at.X, at.Y, -10));
        // Pieces for the board and a board's worth of new ones wait ready, so that moves make none:
        // a move's gone pieces come back only once the board is at rest, so the first moves would
        // otherwise make every new piece they need.
        itemPrefab?.Prepare(World, 2 * cols * rows);
        // So do a level's first score popups, trail copies and blasts; a level after another finds
        // the last one's.
        if (showPopupScores) popupScore?.Prepare(World, PopupsAhead - popupPool.Count);
        TrailPool.Ghost.Prepare(World, TrailCopiesAhead - TrailPool.FreeIn(this));
        EffectTemplates.Prepare(World);
    }

    const int PopupsAhead = 24, TrailCopiesAhead = 12;

    /// <summary>Where the field comes to rest for a board of that size: a 9 × 9 board stands in the middle of the world.</summary>
    public static Vector2 FieldPosition(int cols, int rows) => new(-cols / 2.75f, rows / 2.75f);

    /// <summary>The world rectangle the cells of a board of that size cover once the field has come to rest.</summary>
    public static RectF BoardRect(int cols, int rows)
    {
        float cell = 1.2f * BoardTemplates.FieldScale;
        var at = FieldPosition(cols, rows);
        float left = at.X - cell / 2, top = at.Y + cell / 2;
        return new RectF(left, top - rows * cell, cols * cell, rows * cell);
    }

    /// <summary>Builds one cell and what the level file lays on it.</summary>
    public void CreateSquare(int col, int row, bool chessColor = false)
    {
        var go = Instantiate(squarePrefab!);
        go.transform.SetParent(GameField!.transform, false);
        go.transform.localPosition = SquarePosition(col, row);
        var picture = go.GetComponent<SpriteRenderer>();
        if (chessColor && picture != null && squareSprite1 is not null) picture.sprite = squareSprite1;

        var square = go.GetComponent<Square>()!;
        int index = row * maxCols + col;
        if (index < squaresArray.Length) squaresArray[index] = square;
        square.row = row;
        square.col = col;
        square.type = SquareTypes.EMPTY;

        var record = index < levelSquaresFile.Length ? levelSquaresFile[index] : null;
        var block = record?.block ?? SquareTypes.EMPTY;
        switch (block)
        {
            case SquareTypes.NONE:
                if (picture != null) picture.enabled = false;
                square.type = SquareTypes.NONE;
                break;
            case SquareTypes.EMPTY:
                CreateObstacles(col, row, square, SquareTypes.NONE);
                break;
            case SquareTypes.BLOCK:
                LayObstacle(square, blockPrefab, SquareTypes.BLOCK, null, null);
                square.type = SquareTypes.BLOCK;
                CreateObstacles(col, row, square, SquareTypes.NONE);
                break;
            case SquareTypes.DOUBLEBLOCK:
                LayObstacle(square, blockPrefab, SquareTypes.BLOCK, null, null);
                LayObstacle(square, blockPrefab, SquareTypes.BLOCK, doubleBlock, 1);
                square.type = SquareTypes.BLOCK;
                CreateObstacles(col, row, square, SquareTypes.NONE);
                break;
        }
    }

    /// <summary>
    /// Builds the obstacle of a cell: the one the level file names when <paramref name="type"/> is
    /// NONE, otherwise that kind whatever the file says (a growing block spreading into the cell).
    /// </summary>
    public void CreateObstacles(int col, int row, Square square, SquareTypes type)
    {
        var kind = type;
        if (kind == SquareTypes.NONE)
        {
            int index = row * maxCols + col;
            kind = index >= 0 && index < levelSquaresFile.Length && levelSquaresFile[index] is { } record ? record.obstacle : SquareTypes.NONE;
        }
        switch (kind)
        {
            case SquareTypes.WIREBLOCK:
                LayObstacle(square, wireBlockPrefab, null, null, 3);
                square.type = SquareTypes.WIREBLOCK;
                break;
            case SquareTypes.SOLIDBLOCK:
            case SquareTypes.DOUBLESOLIDBLOCK:
            case SquareTypes.TRIPLESOLIDBLOCK:
                LayLayers(square, solidBlockPrefab, SquareTypes.SOLIDBLOCK, LayerCount(kind), doubleSolidBlock, tripleSolidBlock);
                square.type = SquareTypes.SOLIDBLOCK;
                break;
            case SquareTypes.UNDESTROYABLE:
                LayObstacle(square, undesroyableBlockPrefab, null, null, null);
                square.type = SquareTypes.UNDESTROYABLE;
                break;
            case SquareTypes.THRIVING:
                if (square.item != null)
                {
                    Destroy(square.item.gameObject);
                    square.item = null;
                }
                LayObstacle(square, thrivingBlockPrefab, null, null, 3);
                square.type = SquareTypes.THRIVING;
                break;
            case SquareTypes.SEED:
            case SquareTypes.DOUBLESEED:
            case SquareTypes.TRIPLESEED:
                LayLayers(square, seedBlockPrefab, SquareTypes.SEED, LayerCount(kind), doubleSeed, tripleSeed);
                square.type = SquareTypes.SEED;
                break;
            case SquareTypes.GRILLE:
                LayObstacle(square, grilleBlockPrefab, SquareTypes.GRILLE, null, 1);
                HideCellPicture(square);
                square.type = SquareTypes.GRILLE;
                break;
            case SquareTypes.LEAFBASKET:
                var basket = LayObstacle(square, leafBlockPrefab, SquareTypes.LEAFBASKET, null, 1);
                int fill = GameRandom.Range(0, 3);
                if (basket != null)
                {
                    basket.strength = fill;
                    var picture = Pick(square.leafBasketItem, fill);
                    if (picture is not null && basket.GetComponent<SpriteRenderer>() is { } r) r.sprite = picture;
                }
                if (squareLeaf is not null && square.GetComponent<SpriteRenderer>() is { } cellPicture) cellPicture.sprite = squareLeaf;
                square.type = SquareTypes.LEAFBASKET;
                break;
        }
    }

    static int LayerCount(SquareTypes kind) => kind switch
    {
        SquareTypes.DOUBLESOLIDBLOCK or SquareTypes.DOUBLESEED => 2,
        SquareTypes.TRIPLESOLIDBLOCK or SquareTypes.TRIPLESEED => 3,
        _ => 1,
    };

    static Sprite? Pick(Sprite[] pictures, int index) => index >= 0 && index < pictures.Length ? pictures[index] : null;

    // Solid blocks and seeds: one object per layer, orders 3, 4, 5, only the top layer showing.
    void LayLayers(Square square, Prefab? template, SquareTypes kind, int layers, Sprite? second, Sprite? third)
    {
        for (int i = 0; i < layers; i++)
        {
            var picture = i == 1 ? second : i == 2 ? third : null;
            var layer = LayObstacle(square, template, kind, picture, 3 + i);
            if (layer != null && i < layers - 1 && layer.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
        }
    }

    static void HideCellPicture(Square square)
    {
        if (square.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
    }

    /// <summary>
    /// Lays an object on the cell: a child at (0, 0, −0.01) for blocks and (0, 0, −0.5) for other
    /// obstacles, appended on top of the cell's layers. Returns its record.
    /// </summary>
    Square? LayObstacle(Square square, Prefab? template, SquareTypes? kind, Sprite? picture, int? order)
    {
        if (template is null) return null;
        var go = Instantiate(template);
        // Named as instances of a template are, so the goal panel finds a cell's "Block(Clone)".
        go.name = template.Name + "(Clone)";
        go.transform.SetParent(square.transform, false);
        float z = template == blockPrefab ? -0.01f : -0.5f;
        go.transform.localPosition = new Vector3(0, 0, z);
        square.block.Add(go);
        if (go.GetComponent<SpriteRenderer>() is { } r)
        {
            if (picture is not null) r.sprite = picture;
            if (order is { } o) r.sortingOrder = o;
        }
        var record = go.GetComponent<Square>();
        if (record != null)
        {
            record.row = square.row;
            record.col = square.col;
            if (kind is { } k) record.type = k;
        }
        return record;
    }

    // ---- the field's entry ----

    /// <summary>Slides the field in from 15 units to the right; play begins when the clip's event fires at 1 s.</summary>
    public void AnimateField(Vector3 pos)
    {
        var field = GameField!;
        var animator = field.GetComponent<Animator>() ?? field.AddComponent<Animator>();
        if (field.GetComponent<LevelManager>() == null && field.GetComponent<GameFieldEvents>() == null)
            field.AddComponent<GameFieldEvents>();
        var clip = new AnimationClip("appear");
        clip.SetCurve("", "localPosition.x", AnimationCurve.Flat((0, pos.X + 15), (0.7f, pos.X - 0.2f), (0.8f, pos.X)));
        clip.SetCurve("", "localPosition.y", AnimationCurve.Flat((0, pos.Y), (1, pos.Y)));
        clip.AddEvent(1, "EndAnimGamField");
        animator.AddClip(clip);
        animator.Play("appear");
        field.transform.localPosition = new Vector3(pos.X + 15, pos.Y, 0);
    }

    /// <summary>The field has settled: play begins.</summary>
    public void EndAnimGamField() => gameStatus = GameState.Playing;

    // ---- pieces ----

    /// <summary>
    /// Creates a piece in every cell that can take one and has none, column by column from the
    /// bottom up. A refill (<paramref name="falling"/>) skips cells under a solid obstacle.
    /// </summary>
    public void GenerateNewItems(bool falling = true)
    {
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = maxRows - 1; row >= 0; row--)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null || cell.IsNone() || !cell.CanGoInto() || cell.item != null) continue;
                if (falling && (cell.IsHaveSolidAbove() || cell.IsAwaitingDestruction())) continue;
                cell.GenItem(falling);
            }
        }
    }

    /// <summary>Empties the board of plain pieces and fills it again without lines.</summary>
    public void ReGenLevel()
    {
        DragBlocked = true;
        if (gameStatus != GameState.Playing) DestroyItems(gameStatus == GameState.RegenLevel);
        StartBoardSequence(RegenMatches(false));
        RaiseLevelLoaded();
    }

    /// <summary>
    /// Fills the board (or, with <paramref name="onlyFalling"/>, lets the cascade refill it) and
    /// recolours the pieces of every line until none is left.
    /// </summary>
    public IEnumerator RegenMatches(bool onlyFalling = false) =>
        (spareRegens.Count > 0 ? spareRegens.Pop() : new RegenSteps()).Restart(this, onlyFalling);

    // Regeneration routines that have ended, for the next refill (one that is stopped midway is simply dropped).
    readonly Stack<RegenSteps> spareRegens = new();

    // The steps of a regeneration, each resumed where it last waited: the board filled, a physics
    // step for the new pieces to draw their colours, the lines recoloured, a physics step, and the
    // board handed back.
    sealed class RegenSteps : LevelSteps<RegenSteps>
    {
        bool onlyFalling;

        public RegenSteps Restart(LevelManager owner, bool onlyFalling)
        {
            this.onlyFalling = onlyFalling;
            return Restart(owner);
        }

        public override bool MoveNext()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    if (l.gameStatus == GameState.RegenLevel) return Pause(1, Wait.Seconds(0.5f));
                    goto case 1;
                case 1:
                    if (onlyFalling) l.onlyFalling = true;
                    else l.GenerateNewItems(false);
                    // Every new piece has started and drawn its colour by the next physics step.
                    return Pause(2, Wait.FixedStep);
                case 2:
                    int rounds = 0;
                    for (var lines = l.GetMatches(FindSeparating.NONE, 3); lines.Count > 0; lines = l.GetMatches(FindSeparating.NONE, 3))
                    {
                        if (++rounds > MaxRegenerationRounds)
                        {
                            Debug.LogError($"Level {l.currentLevel}: {l.colorLimit} colours cannot fill this board without lines");
                            break;
                        }
                        foreach (var line in lines)
                            for (int i = 0; i < line.Count; i++)
                                line[i].GenColor(line[i].COLOR + i, false);
                    }
                    return Pause(3, Wait.FixedStep);
                case 3:
                    state = 4;
                    Current = null;
                    l.SetPreBoosts();
                    if (!onlyFalling) l.dragBlocked = false;
                    l.onlyFalling = false;
                    if (l.gameStatus == GameState.RegenLevel) l.gameStatus = GameState.Playing;
                    l.spareRegens.Push(this);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A second after play is set up, turns random plain pieces into timer bombs.</summary>
    public IEnumerator InitBombs()
    {
        yield return Wait.Seconds(1);
        var eligible = new List<Item>();
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece == null || piece.currentType != ItemsTypes.NONE || piece.destroying || piece.nextType != ItemsTypes.NONE) continue;
            if (piece.square == null || piece.square.type == SquareTypes.WIREBLOCK) continue;
            eligible.Add(piece);
        }
        int count = Math.Min(bombsCollect, eligible.Count);
        for (int i = 0; i < count; i++)
        {
            int pick = GameRandom.Range(i, eligible.Count);
            (eligible[i], eligible[pick]) = (eligible[pick], eligible[i]);
            eligible[i].nextType = ItemsTypes.BombTimer;
            eligible[i].ChangeType();
        }
    }
}
