namespace Gumbrella;

/// <summary>
/// A piece leaving the board: its destruction sequence with effects, score and obstacle damage,
/// the blasts of striped pieces and packages, the special piece it may leave behind, and the
/// change of a piece into another kind.
/// </summary>
public partial class Item
{
    /// <summary>Score of a package, whatever its destroyer says.</summary>
    const int PackageScore = 500;
    /// <summary>Score of an ingredient brought down.</summary>
    const int IngredientScore = 10000;

    /// <summary>
    /// Starts the destruction of this piece. A wire takes the hit instead of its piece. The anim
    /// name and score arguments are kept for callers; the score depends on the kind only.
    /// </summary>
    public void DestroyItem(bool showScore = false, string anim_name = "", bool explEffect = false, bool packageswithstripes = false, int scoreItem = 0)
    {
        if (destroying || this == null) return;
        if (square != null && square.type == SquareTypes.WIREBLOCK)
        {
            square.DestroyBlock(true);
            return;
        }
        destroying = true;
        // The cell is free at once, so the cascade may drop another piece in while the effect plays.
        if (square != null && square.item == this) square.item = null;
        // A basket fills as its piece goes, not when the burst has played: while open it would
        // take a falling piece in, and the late fill would then shut that piece inside.
        if (square != null && nextType is ItemsTypes.NONE or ItemsTypes.BombActive) square.FillLeafBasket();
        StartPooledCoroutine(DestroyCor(showScore, explEffect, packageswithstripes));
    }

    /// <summary>
    /// The destruction sequence; its first step runs inside <see cref="DestroyItem"/>. The piece's
    /// kind decides how it bursts and what blast it fires; in between come the score, the goal and
    /// the cell's obstacle, and last the special piece the move left in its cell. The piece keeps
    /// its routine object, handed to a new piece when it goes, so a destroy makes none.
    /// </summary>
    PieceDestroy DestroyCor(bool showScore, bool explEffect, bool packageswithstripes)
    {
        // A destroy cut short keeps its routine where it stopped; another one gets its own.
        if (destroyRoutine is { Midway: true }) return new PieceDestroy().Restart(this, showScore, explEffect, packageswithstripes);
        destroyRoutine ??= World.Local<Spares<PieceDestroy>>().Routines.TryPop(out var spare) ? spare : new PieceDestroy();
        return destroyRoutine.Restart(this, showScore, explEffect, packageswithstripes);
    }

    PieceDestroy? destroyRoutine;

    // Called as the piece goes, after its sequences have stopped: nothing runs its routine any more.
    void HandBackDestroy()
    {
        if (destroyRoutine is null) return;
        World.Local<Spares<PieceDestroy>>().Routines.Push(destroyRoutine);
        destroyRoutine = null;
    }

    // The steps of a destroy, each resumed where the routine last waited: the burst (a package's
    // waits, as a nested routine), then the score, the goal and the wait for the destroy
    // animation, then the cell's obstacle, the blast, the special piece left, and the object's end.
    sealed class PieceDestroy : Steps
    {
        Item piece = null!;
        LevelManager level = null!;
        bool showScore, explEffect, packageswithstripes;
        int score;

        public PieceDestroy Restart(Item owner, bool showScore, bool explEffect, bool packageswithstripes)
        {
            piece = owner;
            this.showScore = showScore;
            this.explEffect = explEffect;
            this.packageswithstripes = packageswithstripes;
            Rewind();
            return this;
        }

        /// <summary>True between its first step and its last.</summary>
        public bool Midway => state is 1 or 2;

        public override bool MoveNext()
        {
            var p = piece;
            switch (state)
            {
                case 0:
                    level = Level;
                    score = p.currentType switch
                    {
                        ItemsTypes.PACKAGE => PackageScore,
                        ItemsTypes.INGREDIENT => IngredientScore,
                        _ => 0,
                    };
                    // A package's bursts wait and run as nested routines; the others have no wait,
                    // and run at once as such a nested routine would.
                    if (p.currentType is ItemsTypes.PACKAGE or ItemsTypes.DoublePackage)
                    {
                        state = 1;
                        Current = p.currentType == ItemsTypes.PACKAGE ? p.PackageBurst(level) : p.DoublePackageBurst();
                        return true;
                    }
                    p.BurstAtOnce(level, explEffect);
                    goto case 1;
                case 1:
                    p.TakeTimeBonus(level);
                    if (showScore) level.PopupScore(score > 0 ? score : level.scoreForItem, p.transform.position, p.COLOR, false);
                    level.CheckCollectedTarget(p.gameObject);
                    state = 2;
                    Current = p.WaitForDestroyAnimation();
                    return true;
                case 2:
                    state = 3;
                    Current = null;
                    p.square?.DestroyBlock(p.nextType is ItemsTypes.NONE or ItemsTypes.BombActive);
                    if (!packageswithstripes) p.FireBlast();
                    if (p.currentType == ItemsTypes.BOMB && level.gameStatus == GameState.PreWinAnimations)
                        level.DestroyDoubleChoco(GameRandom.Range(0, level.colorLimit), p);
                    p.LeaveSpecialPiece();
                    Destroy(p.gameObject);
                    return false;
                default:
                    return false;
            }
        }
    }

    // How the piece bursts, by its kind, when the burst has no wait; special pieces on the way out
    // during play feed the power bar. Ingredients and colour bombs set off by a blast simply go.
    void BurstAtOnce(LevelManager level, bool explEffect)
    {
        switch (currentType)
        {
            case ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED:
                StripedBurst(level);
                break;
            case ItemsTypes.BOMB:
                ColorBombBurst(level);
                break;
            case ItemsTypes.INGREDIENT or ItemsTypes.BombActive:
                break;
            default:
                PlainBurst(level, explEffect);
                break;
        }
    }

    void StripedBurst(LevelManager level)
    {
        anim?.SetTrigger("destroy");
        if (level.gameStatus == GameState.Playing) level.LaunchPowerItem(transform.position, PowerForStripes);
    }

    IEnumerator PackageBurst(LevelManager level)
    {
        anim?.SetTrigger("destroy");
        if (level.gameStatus == GameState.Playing) level.LaunchPowerItem(transform.position, PowerForPackages);
        yield return Wait.Seconds(0.1f);
        ShowFirework();
    }

    void ColorBombBurst(LevelManager level)
    {
        if (level.gameStatus == GameState.Playing) level.LaunchPowerItem(transform.position, PowerForChocoBomb);
    }

    IEnumerator DoublePackageBurst()
    {
        anim?.SetTrigger("destroy");
        yield return Wait.Seconds(0.1f);
        ShowFirework();
    }

    // A plain piece plays its destroy animation over an explosion of its colour from the pool.
    void PlainBurst(LevelManager level, bool explEffect)
    {
        anim?.SetTrigger("destroy");
        var expl = level.GetExplFromPool();
        if (expl != null)
        {
            var events = expl.GetComponent<ItemAnimEvents>();
            if (events != null)
            {
                events.item = this;
                events.Tint(level.ScoreColor(COLOR));
            }
            expl.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            expl.transform.position = transform.position;
            expl.GetComponent<Animator>()?.SetInteger("color", COLOR);
            SoundBase.Instance?.PlayRandom(SoundBase.Instance.destroy);
        }
        if (explEffect && Resources.Load("Prefabs/Effects/Replace") is { } replace)
            Destroy(Instantiate(replace, transform.position), 1f);
    }

    // A plain piece leaves only when its destroy animation has played; special pieces go at once.
    IEnumerator WaitForDestroyAnimation() => Wait.Polling(this, DestroyAnimationOver, Wait.FixedStep);

    static readonly Func<object, bool> DestroyAnimationOver = static state =>
    {
        var piece = (Item)state;
        if (piece.animationFinished || piece.currentType != ItemsTypes.NONE) return true;
        // A destroy animation cut short by another clip still counts as ended.
        var anim = piece.anim;
        if (anim != null && !(anim.IsPlaying && anim.CurrentClipName == "destroy"))
        {
            piece.animationFinished = true;
            return true;
        }
        return false;
    };

    // A striped piece fires along its stripe, a package blasts the cells around it.
    void FireBlast()
    {
        switch (currentType)
        {
            case ItemsTypes.VERTICAL_STRIPPED:
                DestroyVertical(null);
                break;
            case ItemsTypes.HORIZONTAL_STRIPPED:
                DestroyHorizontal(null);
                break;
            case ItemsTypes.PACKAGE:
                nextType = ItemsTypes.DoublePackage;
                DestroyPackage();
                break;
        }
    }

    // A piece marked by the move leaves its special piece in the same cell.
    void LeaveSpecialPiece()
    {
        if (nextType == ItemsTypes.NONE || nextType == ItemsTypes.BombActive || square == null) return;
        var occupant = square.item;
        Item? replacement;
        if (occupant == null || occupant == this) replacement = square.GenItem(true);
        // Another sequence's cascade may already have dropped a piece in: a new piece would leave
        // that one belonging to a cell that no longer holds it, so a plain one becomes the special piece.
        else replacement = occupant.currentType == ItemsTypes.NONE ? occupant : null;
        if (replacement == null) return;
        replacement.nextType = nextType;
        replacement.SetColor(COLOR);
        replacement.ChangeType();
    }

    // On a timed level a piece carrying the time marker gives five seconds when it goes during play.
    void TakeTimeBonus(LevelManager level)
    {
        if (level.limitType != LIMIT.TIME) return;
        var marker = transform.Find("5sec");
        if (marker == null) return;
        marker.SetParent(transform.parent, true);
        marker.gameObject.GetComponent<Animator>()?.Play("5secfly");
        Destroy(marker.gameObject, 1f);
        if (level.gameStatus == GameState.Playing) level.Limit += 5;
    }

    void ShowFirework()
    {
        if (Resources.Load("Prefabs/Effects/Firework") is not { } firework) return;
        var go = Instantiate(firework, transform.position);
        var particles = go.GetComponent<ParticleSystem>() ?? go.GetComponentInChildren<ParticleSystem>();
        if (particles != null)
        {
            particles.startColor = Level.ScoreColor(COLOR);
            particles.Play();
        }
        Destroy(go, 1f);
    }

    /// <summary>Row blast from this piece's cell; <paramref name="currentItem"/> is treated like the origin.</summary>
    public void DestroyHorizontal(Item? currentItem) => Blast(currentItem, horizontal: true);

    /// <summary>Column blast from this piece's cell; <paramref name="currentItem"/> is treated like the origin.</summary>
    public void DestroyVertical(Item? currentItem) => Blast(currentItem, horizontal: false);

    void Blast(Item? currentItem, bool horizontal)
    {
        var level = Level;
        if (square == null) return;
        SoundBase.Instance?.Play(SoundBase.Instance.strippedExplosion);
        level.StrippedShow(gameObject, horizontal);
        var line = ItemLists.Rent();
        if (horizontal) level.GetRow(square.row, line);
        else level.GetColumn(square.col, line);
        // A stripe lying along the blast fires across it instead.
        var parallel = horizontal ? ItemsTypes.HORIZONTAL_STRIPPED : ItemsTypes.VERTICAL_STRIPPED;
        foreach (var q in line)
        {
            if (q == null) continue;
            if (q.currentType == ItemsTypes.PACKAGE)
            {
                q.nextType = ItemsTypes.DoublePackage;
            }
            else if (q.currentType == ItemsTypes.BOMB)
            {
                q.nextType = ItemsTypes.BombActive;
                q.ChangeType();
                continue;
            }
            else if (q.currentType is ItemsTypes.INGREDIENT or ItemsTypes.DoublePackage or ItemsTypes.BombActive)
            {
                continue;
            }

            if (q == currentItem || q == this || q == switchItem) q.DestroyItem(true, "", false, true, 60);
            else if (q.currentType == parallel)
            {
                if (horizontal) q.DestroyVertical(null);
                else q.DestroyHorizontal(null);
            }
            else q.DestroyItem(true, "", false, false, 60);
        }
        ItemLists.Return(line);

        var cells = horizontal ? level.GetRowSquaresObstacles(square.row) : level.GetColumnSquaresObstacles(square.col);
        foreach (var cell in cells) cell.DestroyBlock(false);
    }

    /// <summary>3 × 3 blast of a package. Packages inside it, this one too, are left standing and later leave double packages.</summary>
    public void DestroyPackage()
    {
        if (square == null) return;
        BlastAround(second: false);
        nextType = ItemsTypes.DoublePackage;
        DestroyItem(true, "", false, false, 0);
    }

    /// <summary>The second 3 × 3 blast, of a package that has gone off once.</summary>
    public void DestroyDoublePackage()
    {
        if (square == null) return;
        BlastAround(second: true);
        // Now plain, the running sequence waits for the destroy animation before it ends. The
        // mirror follows, or the per-frame check would turn the piece back into a double package.
        currentType = ItemsTypes.NONE;
        debugType = ItemsTypes.NONE;
        DestroyItem(true, "", false, false, 0);
    }

    // The 3 × 3 blast around the piece: colour bombs in it are set off, packages marked to blast
    // again, ingredients spared; the first blast also spares double packages and the packages it
    // marks, which go with their own second blast.
    void BlastAround(bool second)
    {
        SoundBase.Instance?.Play(SoundBase.Instance.destroyPackage);
        var around = ItemLists.Rent();
        Level.GetItemsAround(square!, around);
        foreach (var q in around)
        {
            if (q == null || q.destroying) continue;
            if (q.currentType == ItemsTypes.PACKAGE) q.nextType = ItemsTypes.DoublePackage;
            else if (q.currentType == ItemsTypes.BOMB)
            {
                q.nextType = ItemsTypes.BombActive;
                q.ChangeType();
                continue;
            }
            else if (q.currentType is ItemsTypes.INGREDIENT or ItemsTypes.BombActive || (!second && q.currentType == ItemsTypes.DoublePackage)) continue;
            if (second) q.DestroyItem(true, "destroy_package", false, false, 0);
            else if (q.nextType != ItemsTypes.DoublePackage) q.DestroyItem(true, "destroy_package", false, false, 120);
        }
        ItemLists.Return(around);
        SoundBase.Instance?.Play(SoundBase.Instance.explosion);
    }

    /// <summary>Marks the piece to become striped across the swap: a swap along a row gives a vertical stripe.</summary>
    public void SetStrippedExtra(Vector3 dir) =>
        nextType = MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? ItemsTypes.VERTICAL_STRIPPED : ItemsTypes.HORIZONTAL_STRIPPED;

    /// <summary>Called when the destroy animation ends.</summary>
    public void SetAnimationDestroyingFinished() => animationFinished = true;

    /// <summary>Called when the appear animation ends.</summary>
    public void SetAppeared() => appeared = true;

    /// <summary>
    /// Turns the piece into the kind in <see cref="nextType"/>. A piece already on the board changes
    /// at once; one that is still appearing changes when its appear animation has ended.
    /// </summary>
    public void ChangeType()
    {
        if (this == null || !gameObject.activeInHierarchy) return;
        StartPooledCoroutine((World.Local<Spares<KindChange>>().Routines.TryPop(out var spare) ? spare : new KindChange()).Restart(this));
    }

    // The change: the appear clip and its sound for the kind to come, a wait for the clip's end,
    // then the new kind's picture and state. Taken from the world's spares and given back when it
    // ends (one stopped midway is simply dropped).
    sealed class KindChange : Steps
    {
        Item piece = null!;

        public KindChange Restart(Item owner)
        {
            piece = owner;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            var p = piece;
            switch (state)
            {
                case 0:
                    switch (p.nextType)
                    {
                        case ItemsTypes.PACKAGE:
                        case ItemsTypes.DoublePackage:
                            p.anim?.SetTrigger("appear");
                            SoundBase.Instance?.Play(SoundBase.Instance.appearPackage);
                            break;
                        case ItemsTypes.BOMB:
                        case ItemsTypes.BombActive:
                            p.anim?.SetTrigger("appear");
                            SoundBase.Instance?.Play(SoundBase.Instance.appearStipedColorBomb);
                            p.COLOR = ColorBombColor;
                            break;
                        case ItemsTypes.VERTICAL_STRIPPED:
                        case ItemsTypes.HORIZONTAL_STRIPPED:
                        case ItemsTypes.BombTimer:
                            p.anim?.SetTrigger("appear");
                            SoundBase.Instance?.Play(SoundBase.Instance.appearStipedColorBomb);
                            break;
                    }
                    goto case 1;
                case 1:
                    if (!p.appeared) return Pause(1, Wait.FixedStep);
                    var kind = p.nextType;
                    if (kind != ItemsTypes.NONE)
                    {
                        if (kind != ItemsTypes.INGREDIENT) p.ShowPicture(p.SpecialPicture(kind));
                        if (kind == ItemsTypes.BombTimer) p.SetupBomb();
                        p.currentType = kind;
                        p.debugType = kind;
                        p.nextType = ItemsTypes.NONE;
                    }
                    var world = p.World;
                    piece = null!;
                    world.Local<Spares<KindChange>>().Routines.Push(this);
                    return Finish(2);
                default:
                    return false;
            }
        }
    }

    /// <summary>Quiet removal when the board is rebuilt: no score, no goal, no obstacle damage.</summary>
    public IEnumerator SmoothDestroyCor()
    {
        if (square != null && square.item == this) square.item = null;
        anim?.SetTrigger("disAppear");
        yield return Wait.Seconds(1f);
        Destroy(gameObject);
    }
}

/// <summary>Lists of pieces lent to blasts, which may nest (a stripe fired by another stripe's blast).</summary>
static class ItemLists
{
    [ThreadStatic] static Stack<List<Item?>>? free;

    public static List<Item?> Rent() => free is { Count: > 0 } ? free.Pop() : new List<Item?>(16);

    public static void Return(List<Item?> list)
    {
        list.Clear();
        (free ??= new Stack<List<Item?>>()).Push(list);
    }
}
