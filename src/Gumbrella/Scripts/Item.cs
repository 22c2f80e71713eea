namespace Gumbrella;

/// <summary>
/// One piece on the board: its kind, its pending kind, its colour, the cell it belongs to, and
/// the flags of its drag, fall and destruction.
/// </summary>
public sealed partial class Item : Component
{
    /// <summary>The colour of a colour bomb.</summary>
    public const int ColorBombColor = 555;
    /// <summary>An ingredient's colour is this plus its kind (1001, 1002).</summary>
    public const int IngredientColorBase = 1000;

    // Pictures, set in the scene.
    public Sprite[] items = Array.Empty<Sprite>();
    // Until the scene gives a piece the shared pictures, it has none (an empty list no piece changes).
    public List<StripedItem> stripedItems = NoStripedPictures;
    static readonly List<StripedItem> NoStripedPictures = new();
    public Sprite[] packageItems = Array.Empty<Sprite>();
    public Sprite[] doublePackageItems = Array.Empty<Sprite>();
    public Sprite[] bombItems = Array.Empty<Sprite>();
    public Sprite[] bombActiveItems = Array.Empty<Sprite>();
    public Sprite[] ingredientItems = Array.Empty<Sprite>();
    public Sprite[] bombTimerItem = Array.Empty<Sprite>();
    public SpriteRenderer? sprRenderer;

    /// <summary>The cell the piece belongs to; during a fall or a swap the piece may still be on its way there.</summary>
    public Square? square;
    /// <summary>True while the player's touch holds this piece.</summary>
    public bool dragThis
    {
        get => dragged;
        set { dragged = value; if (value) Resting = false; }
    }
    bool dragged;
    public Vector3 mousePos;
    public Vector3 deltaPos;
    public Vector3 switchDirection;
    public Square? neighborSquare;
    public Item? switchItem;
    /// <summary>True while the piece moves toward its cell.</summary>
    public bool falling
    {
        get => isFalling;
        set
        {
            if (isFalling == value) return;
            isFalling = value;
            if (value && LevelManager.THIS is { } level && fallingListOf != level) level.NoteFalling(this);
        }
    }
    bool isFalling;
    /// <summary>The level whose list of falling pieces holds this piece, if any.</summary>
    internal LevelManager? fallingListOf;
    /// <summary>The kind the piece is to become; NONE when nothing is pending.</summary>
    public ItemsTypes nextType;
    public ItemsTypes currentType
    {
        get => kind;
        set
        {
            if (kind == value) return;
            kind = value;
            CountKind();
            WakeUp();
        }
    }
    ItemsTypes kind;

    // The kind this piece is counted under, NONE when it is not.
    ItemsTypes countedKind;
    // The counts of this piece's world.
    PieceCounts Counts => counts ??= World.Local<PieceCounts>();
    PieceCounts? counts;

    // Moves this piece's count to its kind now; a destroyed piece is counted under none.
    void CountKind()
    {
        var now = IsDestroyed || !PieceCounts.IsCounted(kind) ? ItemsTypes.NONE : kind;
        if (now == countedKind) return;
        Counts.Move(countedKind, now);
        countedKind = now;
    }
    /// <summary>A copy of the kind; when it differs from <see cref="currentType"/> the piece is changed to it.</summary>
    public ItemsTypes debugType
    {
        get => kindWanted;
        set
        {
            if (kindWanted == value) return;
            kindWanted = value;
            WakeUp();
        }
    }
    ItemsTypes kindWanted;

    /// <summary>The piece's idle wobble, when it has one.</summary>
    internal PieceIdle? idle;

    // A new kind gives the piece's own frame hooks work again (see Update and PieceIdle).
    void WakeUp()
    {
        Resting = false;
        if (idle is not null) idle.Resting = false;
    }
    /// <summary>0 … colorLimit − 1; 555 for a colour bomb; 1000 + kind for an ingredient.</summary>
    public int COLOR;
    public int PowerForStripes = 1;
    public int PowerForPackages = 3;
    public int PowerForChocoBomb = 5;
    /// <summary>The piece's animations, driven by named triggers.</summary>
    public Animator? anim;
    /// <summary>Set when the piece starts to be destroyed; it stays set until its object goes.</summary>
    public bool destroying
    {
        get => beingDestroyed;
        set
        {
            if (beingDestroyed == value) return;
            beingDestroyed = value;
            if (IsDestroyed) return;
            Counts.Destroying += value ? 1 : -1;
            countedDestroying = value;
        }
    }
    bool beingDestroyed, countedDestroying;

    protected override void OnDestroy()
    {
        HandBackFall();
        HandBackDestroy();
        if (countedKind != ItemsTypes.NONE)
        {
            Counts.Move(countedKind, ItemsTypes.NONE);
            countedKind = ItemsTypes.NONE;
        }
        if (!countedDestroying) return;
        countedDestroying = false;
        Counts.Destroying--;
    }
    /// <summary>Set when the appear animation has ended.</summary>
    public bool appeared;
    /// <summary>Set when the destroy animation has ended.</summary>
    public bool animationFinished;
    /// <summary>True for a piece created above the board until it has landed.</summary>
    public bool justCreatedItem;
    /// <summary>The piece's scale when it started, the base of its idle animation.</summary>
    public float xScale;
    public float yScale;

    // The timer bomb's counter, its moves left and its effects.
    public Prefab? timerTextPrefab;
    public Text? timerText;
    public int bombTimer;
    public GameObject? bombSelection;
    public GameObject? bombSelection1;
    public GameObject? light;
    public Prefab? wickBurningPrefab;

    /// <summary>The record itself, set when the piece starts.</summary>
    public Item? item;
    /// <summary>Set when this piece's swap started a combination with its own timed sequence; the cascade then starts later.</summary>
    public bool checkFIndDelay;
    /// <summary>Pieces collected by colour-bomb effects.</summary>
    public List<Item> itemDestroyColor => destroyColor ??= new();
    // Made on first use: most pieces never meet a colour bomb.
    List<Item>? destroyColor;

    /// <summary>Set by a board fixture: the piece keeps the colour and kind it was given when it starts.</summary>
    internal bool laidOutByFixture;

    // The running fall, so that a second colour draw does not start a second fall.
    SequenceHandle fall;

    public int color
    {
        get => COLOR;
        set => COLOR = value;
    }

    public ItemsTypes NextType
    {
        get => nextType;
        set => nextType = value;
    }

    static LevelManager Level => LevelManager.THIS;

    /// <summary>Whether the piece can be part of a line of colour k.</summary>
    internal bool MatchesColor(int k, bool onlyFalling) =>
        !destroying && COLOR == k && currentType != ItemsTypes.INGREDIENT
        && COLOR >= 0 && COLOR < ColorBombColor && (!onlyFalling || justCreatedItem);

    // The appear clip's end is told by its event (SetAppeared), so a piece needs no handler of its own on the animator.
    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void Start()
    {
        item = this;
        // A piece without an appear animation is there from its first frame.
        if (anim == null || !anim.HasClip("appear")) appeared = true;
        if (!laidOutByFixture)
        {
            falling = true;
            GenColor(-1, false);
            if (nextType != ItemsTypes.NONE)
            {
                // Created to be a special piece: it takes its kind now, already in its cell.
                currentType = nextType;
                debugType = nextType;
                nextType = ItemsTypes.NONE;
                PlaceOnCell();
                falling = false;
            }
            else if (Level.limitType == LIMIT.TIME && GameRandom.Range(0, 28) == 1)
            {
                AttachTimeBonus();
            }
        }
        xScale = transform.localScale.X;
        yScale = transform.localScale.Y;
    }

    void AttachTimeBonus()
    {
        var marker = Resources.Load("Prefabs/5sec");
        if (marker is null) return;
        var go = Instantiate(marker);
        go.name = "5sec";
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = new Vector3(2, 2, 2);
    }

    /// <summary>
    /// Gives the piece its colour and picture. A piece waiting to become a special piece keeps its
    /// colour and shows the special picture; on an ingredient level a new piece may become an ingredient.
    /// </summary>
    public void GenColor(int exceptColor = -1, bool onlyNONEType = false)
    {
        var level = Level;
        int colors = Math.Min(level.colorLimit, items.Length);
        int c = GameRandom.Range(0, Math.Max(colors, 1));
        ShowPicture(Pick(items, c));

        if (nextType != ItemsTypes.NONE && nextType != ItemsTypes.INGREDIENT)
        {
            ShowPicture(SpecialPicture(nextType));
            return;
        }

        // A special piece drawing a new colour (the rebuild recolours the pieces of every line and
        // keeps special ones) stays of its kind and shows it in that colour; colour bombs have none.
        if (currentType != ItemsTypes.NONE && currentType != ItemsTypes.INGREDIENT)
        {
            if (currentType is not (ItemsTypes.BOMB or ItemsTypes.BombActive)) COLOR = c;
            ShowCurrentPicture();
            FallIntoCell();
            return;
        }

        for (int slot = 0; slot < 2; slot++)
        {
            if (!IngredientDrawFalls(level, slot, onlyNONEType)) continue;
            // The slot's own kind decides, so a level that lists its ingredients the other way round still drops both.
            var kind = level.ingrTarget[slot];
            currentType = ItemsTypes.INGREDIENT;
            COLOR = IngredientColorBase + (int)kind;
            ShowPicture(Pick(ingredientItems, (int)kind - 1));
            FallIntoCell();
            return;
        }

        // A redraw can land on a piece that an earlier draw made an ingredient (a piece on two
        // crossing lines of the start board is recoloured twice): a plain colour makes it plain again.
        if (currentType == ItemsTypes.INGREDIENT) currentType = ItemsTypes.NONE;
        COLOR = c;
        FallIntoCell();
    }

    bool IngredientDrawFalls(LevelManager level, int slot, bool onlyNONEType)
    {
        var kind = level.ingrTarget[slot];
        return level.target == Target.INGREDIENT
            && (kind == Ingredients.Ingredient1 || kind == Ingredients.Ingredient2)
            && GameRandom.Range(0, 30) == 0
            && square != null && square.row != level.maxRows - 1
            && !onlyNONEType
            && level.CountIngredients(slot) < level.ingrCountTarget[slot];
    }

    /// <summary>Makes the piece a plain piece of that colour.</summary>
    public void SetColor(int col)
    {
        COLOR = col;
        ShowPicture(Pick(items, col));
    }

    /// <summary>The picture of a special kind in the piece's colour, or none for a plain kind.</summary>
    Sprite? SpecialPicture(ItemsTypes kind) => kind switch
    {
        ItemsTypes.VERTICAL_STRIPPED => COLOR >= 0 && COLOR < stripedItems.Count ? stripedItems[COLOR].vertical : null,
        ItemsTypes.HORIZONTAL_STRIPPED => COLOR >= 0 && COLOR < stripedItems.Count ? stripedItems[COLOR].horizontal : null,
        ItemsTypes.PACKAGE => Pick(packageItems, COLOR),
        ItemsTypes.BOMB => Pick(bombItems, 0),
        ItemsTypes.DoublePackage => Pick(doublePackageItems, COLOR),
        ItemsTypes.BombActive => Pick(bombActiveItems, 0),
        ItemsTypes.BombTimer => Pick(bombTimerItem, COLOR),
        _ => null,
    };

    /// <summary>Shows the picture of the piece's current kind and colour.</summary>
    internal void ShowCurrentPicture()
    {
        if (currentType == ItemsTypes.INGREDIENT) ShowPicture(Pick(ingredientItems, COLOR - IngredientColorBase - 1));
        else if (currentType == ItemsTypes.NONE) ShowPicture(Pick(items, COLOR));
        else ShowPicture(SpecialPicture(currentType));
    }

    static Sprite? Pick(Sprite[] pictures, int index) => index >= 0 && index < pictures.Length ? pictures[index] : null;

    void ShowPicture(Sprite? picture)
    {
        if (sprRenderer != null && picture is not null) sprRenderer.sprite = picture;
    }

    // ---- falling ----

    // A new piece's colour draw sends it into its cell; a piece already in place does not move.
    void FallIntoCell()
    {
        if (square == null || !gameObject.activeInHierarchy) return;
        if (!fall.IsFinished) return;
        BeginFall(square, true);
    }

    /// <summary>Puts the piece onto its cell at once.</summary>
    internal void PlaceOnCell()
    {
        if (square != null) transform.localPosition = CellPosition(square);
    }

    // A piece stands 0.2 in front of its cell.
    static Vector3 CellPosition(Square cell) => cell.transform.localPosition + new Vector3(0, 0, -0.2f);
}
