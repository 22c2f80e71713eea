namespace Gumbrella;

/// <summary>
/// Boosters in play: the armed booster and the icons it locks, the bomb and colour boosters
/// applied to a tapped piece, and the boosters chosen before the level placed on its new board.
/// </summary>
public partial class LevelManager
{
    /// <summary>Pieces turned by each booster chosen in the pre-level menu.</summary>
    public const int PrePackages = 5;
    public const int PreStripes = 5;
    public const int PreColourBombs = 1;

    /// <summary>The armed booster's icon, or none.</summary>
    public BoostIcon? activatedBoost;
    /// <summary>Stands for "no booster armed": an icon whose type is none.</summary>
    public BoostIcon? emptyBoostIcon;

    /// <summary>Pieces to turn when the board is ready, set by the pre-level menu's icons.</summary>
    public int BoostPackage;
    public int BoostStriped;
    public int BoostColorfullBomb;

    /// <summary>The effect a booster plays over the piece it was tapped onto.</summary>
    public const string BombBoostEffect = "Prefabs/Effects/bomb";
    public const string ColourBoostEffect = "Prefabs/Effects/random_color_item";

    /// <summary>
    /// The armed booster (an empty icon when none). Writing none disarms, which uses the booster
    /// up while playing; writing an icon arms it and locks the others. Extra moves and extra time
    /// act at once and disarm again.
    /// </summary>
    public BoostIcon? ActivatedBoost
    {
        get => activatedBoost != null ? activatedBoost : EmptyBoost();
        set
        {
            if (value == null || value == emptyBoostIcon || value.type == BoostType.None)
            {
                if (activatedBoost != null && GameStatus == GameState.Playing) InitScript.Instance?.SpendBoost(activatedBoost.type);
                activatedBoost = null;
                UnLockBoosts();
                return;
            }
            activatedBoost = value;
            LockBoosts();
            if (value.type is BoostType.ExtraMoves or BoostType.ExtraTime)
            {
                // The raise follows the level's limit, whichever of the two icons was tapped.
                Limit += limitType == LIMIT.MOVES ? 5 : 30;
#pragma warning disable CA2011 // The raise disarms the booster at once, through this setter's own branch for none.
                ActivatedBoost = null;
#pragma warning restore CA2011
            }
        }
    }

    /// <summary>
    /// The kind of the armed booster, <see cref="BoostType.None"/> when none is armed. Writing a
    /// kind arms the level screen's icon of that kind as <see cref="ActivatedBoost"/> does.
    /// </summary>
    public BoostType ActivatedBoostType
    {
        get => activatedBoost != null ? activatedBoost.type : BoostType.None;
        set
        {
            BoostIcon? icon = null;
            foreach (var i in InGameBoosts)
                if (i != null && i.type == value) icon = i;
            ActivatedBoost = icon;
        }
    }

    /// <summary>Disarms the armed booster, which uses it up when playing.</summary>
    public void DisarmBoost() => ActivatedBoost = null;

    BoostIcon EmptyBoost()
    {
        if (emptyBoostIcon != null) return emptyBoostIcon;
        var holder = new GameObject(World, "EmptyBoost", transform);
        holder.SetActive(false);
        emptyBoostIcon = holder.AddComponent<BoostIcon>();
        return emptyBoostIcon;
    }

    /// <summary>Every in-level icon but the armed one shows its lock.</summary>
    public void LockBoosts()
    {
        foreach (var icon in InGameBoosts)
            if (icon != null && icon != activatedBoost) icon.LockBoost();
    }

    /// <summary>Every in-level icon of an unlocked type is usable again.</summary>
    public void UnLockBoosts()
    {
        foreach (var icon in InGameBoosts)
            if (icon != null && icon.IsUnlockedType()) icon.UnLockBoost();
    }

    /// <summary>The armed bomb or colour booster acts on the piece the player tapped.</summary>
    void ApplyBoostToItem(Item piece)
    {
        var boost = ActivatedBoostType;
        string effect;
        if (boost == BoostType.Bomb)
        {
            Sounds.Play(SoundBase.Instance?.boostBomb);
            effect = BombBoostEffect;
        }
        else if (boost == BoostType.Random_color)
        {
            Sounds.Play(SoundBase.Instance?.boostColorReplace);
            effect = ColourBoostEffect;
        }
        else return;
        dragBlocked = true;
        haveBoost = true;
        haveMoveFinish = false;
        // A booster is no move: growing obstacles wait for the player's next one.
        thrivingBlockDestroyed = seedBlockDestroyed = leafBasketDestroyed = true;
        var template = Resources.Load(effect);
        if (template is null)
        {
            // Without its effect the booster still acts, so input is never left locked.
            Debug.LogError("no booster effect " + effect);
            BoostAnimation.Act(boost, piece.square);
        }
        else
        {
            var go = Instantiate(template, piece.transform.position);
            go.transform.localRotation = piece.transform.localRotation;
            foreach (var sprite in go.GetComponentsInChildren<SpriteRenderer>(true)) sprite.sortingOrder = 4;
            var animation = go.GetComponent<BoostAnimation>();
            if (animation is not null) animation.square = piece.square;
        }
        ActivatedBoost = null;
    }

    // ---- before the level ----

    /// <summary>Places the boosters chosen before the level on a board that is ready; each is used up once.</summary>
    public void SetPreBoosts()
    {
        if (BoostPackage > 0)
        {
            InitScript.Instance?.SpendBoost(BoostType.Packages);
            foreach (var piece in GetRandomItems(BoostPackage)) Turn(piece, ItemsTypes.PACKAGE);
            BoostPackage = 0;
        }
        if (BoostColorfullBomb > 0)
        {
            InitScript.Instance?.SpendBoost(BoostType.Colorful_bomb);
            foreach (var piece in GetRandomItems(BoostColorfullBomb)) Turn(piece, ItemsTypes.BOMB);
            BoostColorfullBomb = 0;
        }
        if (BoostStriped > 0)
        {
            InitScript.Instance?.SpendBoost(BoostType.Stripes);
            foreach (var piece in GetRandomItems(BoostStriped))
                Turn(piece, GameRandom.Range(0, 2) == 0 ? ItemsTypes.VERTICAL_STRIPPED : ItemsTypes.HORIZONTAL_STRIPPED);
            BoostStriped = 0;
        }
    }

    static void Turn(Item piece, ItemsTypes kind)
    {
        piece.nextType = kind;
        piece.ChangeType();
    }

    /// <summary>
    /// Up to <paramref name="count"/> distinct plain pieces drawn at random from those free to
    /// change: not being destroyed, no kind pending, not held by a wire.
    /// </summary>
    public List<Item> GetRandomItems(int count)
    {
        var eligible = new List<Item>();
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece == null || piece.destroying || piece.currentType != ItemsTypes.NONE || piece.nextType != ItemsTypes.NONE) continue;
            if (piece.square == null || piece.square.type == SquareTypes.WIREBLOCK) continue;
            eligible.Add(piece);
        }
        var result = new List<Item>(Math.Min(Math.Max(count, 0), eligible.Count));
        // Drawing without putting back is the same as drawing again whenever a piece repeats.
        while (result.Count < count && eligible.Count > 0)
        {
            int pick = GameRandom.Range(0, eligible.Count);
            result.Add(eligible[pick]);
            eligible[pick] = eligible[^1];
            eligible.RemoveAt(eligible.Count - 1);
        }
        return result;
    }
}
