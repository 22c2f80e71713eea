using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// The templates of the board (cells, obstacle layers, pieces, markers) and the level
/// controller's board pictures, as the scene sets them.
/// </summary>
/// <remarks>
/// Everything on the board is drawn on the "Default" layer. Orders, back to front: cells and
/// blocks 0 (a block's second layer 1), grilles and leaf baskets 1 (a floor the piece stands
/// on), pieces 2, and above the pieces the wires that hold them, then solid, indestructible,
/// growing and seed blocks 3 to 5 (their cells hold no piece, so a falling or sliding piece
/// passes behind them, and a layer flying off at order 4 passes over the pieces).
/// </remarks>
public static class BoardTemplates
{
    public const string Layer = "Default";
    public const int CellOrder = 0;
    public const int PieceOrder = 2;
    public const int CoverOrder = 3;
    /// <summary>
    /// The field's scale: a 9 × 9 board entered at (−9/2.75, 9/2.75) has its centre, 4.8 cells'
    /// units in, exactly at the origin, and at 7.4 units across it fits every camera size.
    /// </summary>
    public const float FieldScale = 9 / 2.75f / 4.8f;

    public static readonly Prefab SquareTemplate = new("Square", go =>
    {
        go.tag = "Square";
        Picture(go, "cell_a", CellOrder);
        var cell = go.AddComponent<Square>();
        cell.leafBasketItem = Sprites("leaf_basket_{0}", 0, 4);
    });

    public static readonly Prefab BlockTemplate = Obstacle("Block", "block_1", CellOrder);
    public static readonly Prefab WireBlockTemplate = Obstacle("WireBlock", "wire", CoverOrder, breaks: true);
    public static readonly Prefab SolidBlockTemplate = Obstacle("SolidBlock", "solid_1", CoverOrder, breaks: true);
    public static readonly Prefab UndestroyableBlockTemplate = Obstacle("UndestroyableBlock", "undestroyable", CoverOrder);
    public static readonly Prefab ThrivingBlockTemplate = Obstacle("ThrivingBlock", "thriving", CoverOrder, breaks: true);
    public static readonly Prefab SeedBlockTemplate = Obstacle("SeedBlock", "seed_1", CoverOrder, breaks: true);
    public static readonly Prefab GrilleBlockTemplate = Obstacle("GrilleBlock", "grille", 1);

    public static readonly Prefab LeafBlockTemplate = new("LeafBlock", go =>
    {
        Picture(go, "leaf_basket_0", 1);
        go.AddComponent<Square>();
        // The water a drying basket spills; hidden until the basket drains, then it splashes once.
        var water = new GameObject(go.World, "WaterEffect", go.transform);
        water.transform.localPosition = new Vector3(0, 0, -0.1f);
        Picture(water, "leaf_water", CoverOrder);
        ObstacleAnimations.InstallSplash(water.AddComponent<Animator>());
        water.AddComponent<WaterSplash>();
        water.SetActive(false);
    });

    sealed record PieceSprites(Sprite[] items, List<StripedItem> striped, Sprite[] package, Sprite[] doublePackage,
        Sprite[] bomb, Sprite[] bombActive, Sprite[] ingredient, Sprite[] bombTimer);

    static readonly Lazy<PieceSprites> SharedPieceArt = new(() =>
    {
        var striped = new List<StripedItem>();
        for (int i = 0; i < LevelManager.MaxColors; i++)
            striped.Add(new StripedItem { horizontal = GameArt.Get($"striped_h_{i}"), vertical = GameArt.Get($"striped_v_{i}") });
        return new PieceSprites(Sprites("item_{0}", 0, LevelManager.MaxColors), striped,
            Sprites("package_{0}", 0, LevelManager.MaxColors), Sprites("double_package_{0}", 0, LevelManager.MaxColors),
            new[] { GameArt.Get("bomb") }, new[] { GameArt.Get("bomb_active") },
            new[] { GameArt.Get("ingredient_1"), GameArt.Get("ingredient_2") }, Sprites("bomb_timer_{0}", 0, LevelManager.MaxColors));
    });

    public static readonly Prefab ItemTemplate = new Prefab("Item", go =>
    {
        go.tag = "Item";
        var renderer = Picture(go, "item_0", PieceOrder);
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var anim = go.AddComponent<Animator>();
        PieceAnimations.Install(anim);
        var piece = go.AddComponent<Item>();
        piece.sprRenderer = renderer;
        piece.anim = anim;
        go.AddComponent<PieceIdle>();
        // The pictures are the same for every piece, so each new piece takes the shared tables.
        var art = SharedPieceArt.Value;
        piece.items = art.items;
        piece.stripedItems = art.striped;
        piece.packageItems = art.package;
        piece.doublePackageItems = art.doublePackage;
        piece.bombItems = art.bomb;
        piece.bombActiveItems = art.bombActive;
        piece.ingredientItems = art.ingredient;
        piece.bombTimerItem = art.bombTimer;
    }, reuse: true)
        // What a piece holds, for the pieces made ahead of a level's first moves: the build's parts
        // (learned from the first pieces built, but a process's first board is made after them)
        // and the entry clip with its clip rectangle, added as a piece falls in.
        .Holds<SpriteRenderer>().Holds<BoxCollider2D>().Holds<Animator>().Holds<Item>().Holds<PieceIdle>()
        .Holds<EntryClip>().Holds<WorldClip>();


    /// <summary>The time-bonus marker a piece of a timed level may carry.</summary>
    public static readonly Prefab TimeBonus = new("5sec", go =>
    {
        Picture(go, "5sec", PieceOrder);
        go.AddComponent<Animator>();
    });

    /// <summary>The exit under the bottom row of an ingredient level.</summary>
    public static readonly Prefab IngredientExit = new("arrow_ingredients", go => Picture(go, "ingredient_arrow", 1));

    /// <summary>Registers the templates the game loads by name.</summary>
    public static void Register(World world)
    {
        world.Templates.Register("Prefabs/5sec", TimeBonus);
        world.Templates.Register("Prefabs/arrow_ingredients", IngredientExit);
    }

    /// <summary>
    /// Gives the level controller the board's templates and pictures, the field it builds under,
    /// and the hint controller that watches the board beside it.
    /// </summary>
    public static void Wire(LevelManager level, GameObject gameField)
    {
        if (level.GetComponent<AI>() == null) level.gameObject.AddComponent<AI>();
        level.squarePrefab = SquareTemplate;
        level.squareSprite1 = GameArt.Get("cell_b");
        level.squareLeaf = GameArt.Get("cell_leaf");
        level.blockPrefab = BlockTemplate;
        level.wireBlockPrefab = WireBlockTemplate;
        level.solidBlockPrefab = SolidBlockTemplate;
        level.undesroyableBlockPrefab = UndestroyableBlockTemplate;
        level.thrivingBlockPrefab = ThrivingBlockTemplate;
        level.seedBlockPrefab = SeedBlockTemplate;
        level.grilleBlockPrefab = GrilleBlockTemplate;
        level.leafBlockPrefab = LeafBlockTemplate;
        level.doubleBlock = GameArt.Get("block_2");
        level.doubleSolidBlock = GameArt.Get("solid_2");
        level.tripleSolidBlock = GameArt.Get("solid_3");
        level.doubleSeed = GameArt.Get("seed_2");
        level.tripleSeed = GameArt.Get("seed_3");
        level.itemPrefab = ItemTemplate;
        level.GameField = gameField;
        gameField.transform.localScale = new Vector3(FieldScale, FieldScale, 1);
    }

    // A layer that breaks tumbles off the board when it does.
    static Prefab Obstacle(string name, string sprite, int order, bool breaks = false) => new(name, go =>
    {
        Picture(go, sprite, order);
        go.AddComponent<Square>();
        if (breaks) ObstacleAnimations.InstallLayer(go.AddComponent<Animator>());
    });

    static SpriteRenderer Picture(GameObject go, string sprite, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = GameArt.Get(sprite);
        r.sortingLayerName = Layer;
        r.sortingOrder = order;
        return r;
    }

    static Sprite[] Sprites(string pattern, int first, int count)
    {
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++) sprites[i] = GameArt.Get(string.Format(pattern, first + i));
        return sprites;
    }
}
