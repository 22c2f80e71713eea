namespace Gumbrella;

/// <summary>
/// The cascade after a move: lines are destroyed, pieces fall and slide, new pieces drop in, and
/// again until no line is left; then the move is closed and the board handed back to the player.
/// </summary>
public partial class LevelManager
{
    /// <summary>At most this many gravity passes between two line searches.</summary>
    public const int MaxGravityPasses = 20;

    /// <summary>Passes of the current move that destroyed lines.</summary>
    public int combo;

    /// <summary>
    /// A move whose cascade has run this many passes ends with the lines it still finds left on
    /// the board: on a level of too few colours the refills make new lines for ever. The longest
    /// chains of the shipped levels take about half of this (78 passes in 4,000 simulated games).
    /// </summary>
    public const int MaxPassesPerMove = 150;

    /// <summary>Passes run so far by the cascade runs of the current move.</summary>
    public int movePasses;
    bool passLimitReported;

    /// <summary>The lines found in the current pass.</summary>
    public List<List<Item>> combinedItems = new();
    /// <summary>The other piece of the last kept swap.</summary>
    public Item? lastSwitchedItem;
    /// <summary>The piece of the last kept swap that is to become special.</summary>
    public Item? currentItem;
    /// <summary>Set when a piece starts falling in a gravity pass; cleared when any fall ends.</summary>
    public bool waitfallItem;
    /// <summary>Set when a gravity pass moved at least one piece.</summary>
    public bool isHaveFallOut;
    /// <summary>In a move with a colour bomb, true once the first pass has left the lines to the bomb.</summary>
    public bool isBomb;

    // Set while a run releases the bonus flyer of a full power bar.
    bool bonusReleasing;

    // The runs started by FindMatches; a run stopped with its controller counts as ended.
    readonly List<SequenceHandle> runs = new();

    /// <summary>Cascade runs started and not yet ended (several may interleave).</summary>
    public int RunningCascades
    {
        get
        {
            for (int i = runs.Count - 1; i >= 0; i--)
                if (runs[i].IsFinished) runs.RemoveAt(i);
            return runs.Count;
        }
    }

    readonly List<Item?> cellScratch = new();
    readonly List<Item> extraScratch = new();
    /// <summary>Where a swap counts the lines it makes.</summary>
    internal readonly List<Item> swapScratch = new();

    // Everything started to work on the board: the cascade runs, colour-bomb sweeps and other
    // combinations, refills, the obstacles' turn, the rebuild of a board without a move.
    // They run in sequence objects the world reuses, known here by their handles.
    readonly List<SequenceHandle> boardSequences = new();
    readonly List<SequenceHandle> stoppingScratch = new();

    /// <summary>Starts a sequence that works on the board; it stops when the board is taken down.</summary>
    public SequenceHandle StartBoardSequence(IEnumerator routine)
    {
        for (int i = boardSequences.Count - 1; i >= 0; i--)
            if (boardSequences[i].IsFinished) boardSequences.RemoveAt(i);
        var sequence = StartPooledCoroutine(routine);
        if (!sequence.IsFinished) boardSequences.Add(sequence);
        return sequence;
    }

    /// <summary>
    /// Stops every sequence still working on the board, as the level is left: with the board's
    /// objects switched off they would go on breaking pieces that can no longer run anything. The
    /// flags they hold for the move are put back as a still board has them.
    /// </summary>
    public void StopBoardSequences()
    {
        if (boardSequences.Count == 0) return;
        // Stopping one can end others (a run waiting for another): a copy is walked.
        var running = stoppingScratch;
        running.AddRange(boardSequences);
        boardSequences.Clear();
        foreach (var sequence in running) sequence.Stop();
        running.Clear();
        BombDestroyColor.Clear();
        bonusReleasing = false;
        onlyFalling = false;
        isBomb = false;
        waitfallItem = false;
        combo = 0;
        movePasses = 0;
        finishFallOut = true;
    }

    /// <summary>Starts a new run of the cascade.</summary>
    public void FindMatches()
    {
        // A run that starts while none is running starts a move's cascade; one started by a run
        // (a colour bomb set off, a package's second blast) carries on the same move.
        if (RunningCascades == 0)
        {
            movePasses = 0;
            passLimitReported = false;
        }
        var run = StartBoardSequence(FallingDown());
        if (!run.IsFinished) runs.Add(run);
    }

    /// <summary>Starts the cascade 0.2 s from now, after a combination has begun its own sequence.</summary>
    public void FindMatchDelayCor() => StartBoardSequence(FindMatchDelay());

    public IEnumerator FindMatchDelay()
    {
        yield return Wait.Seconds(0.2f);
        FindMatches();
    }

    /// <summary>
    /// One run of the cascade, from the first line search to the end of the move: pass after pass
    /// it destroys the lines, lets the board settle and refills it, until no line is left; then
    /// the special pieces the blasts left are fired and the move is closed.
    /// </summary>
    public IEnumerator FallingDown()
    {
        var run = cascadeRuns.Count > 0 ? cascadeRuns.Pop() : new CascadeRun();
        return run.steps.Restart(this, run);
    }

    // The run's own steps, kept by it: the passes, then the special pieces the blasts left (stray
    // pieces go, then colour bombs set off by blasts and packages that blasted once go off, each
    // followed by a cascade of its own), then the move's end. The run goes back to the level's
    // spares when its steps end.
    sealed class RunSteps : CascadeSteps<RunSteps>
    {
        const int Over = 7;

        public override bool MoveNext()
        {
            if (state == Over) return false;
            try
            {
                return Step();
            }
            catch
            {
                End();
                throw;
            }
        }

        bool Step()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    l.BeginRun(run);
                    goto Pass;
                case 1:
                    return Pause(2, run.settle.Restart(l, run));
                case 2:
                    return Pause(3, run.refill.Restart(l, run));
                case 3:
                    if (l.CascadeSettled(run)) goto Specials;
                    goto Pass;
                case 4:
                    goto Bombs;
                case 5:
                    goto Packages;
                default:
                    End();
                    return false;
            }
        Pass:
            return Pause(1, run.destroy.Restart(l, run));
        Specials:
            l.finishFallOut = true;
            l.RemoveStrayPieces();
        Bombs:
            if (l.CollectPieces(ItemsTypes.BombActive, l.extraScratch).Count > 0)
            {
                var bomb = l.extraScratch[0];
                l.DestroyDoubleChoco(GameRandom.Range(0, l.colorLimit), bomb);
                bomb.DestroyItem(false, "", false, false, 0);
                return Pause(4, l.WaitForNextCascade());
            }
        Packages:
            if (l.CollectPieces(ItemsTypes.DoublePackage, l.extraScratch).Count > 0)
            {
                var toDestroy = run.toDestroy;
                toDestroy.Clear();
                toDestroy.AddRange(l.extraScratch);
                foreach (var package in toDestroy) package.DestroyDoublePackage();
                toDestroy.Clear();
                return Pause(5, l.WaitForNextCascade());
            }
            return Pause(6, run.close.Restart(l));
        }

        void End()
        {
            state = Over;
            Current = null;
            run.toDestroy.Clear();
            level.cascadeRuns.Push(run);
        }
    }

    // A hand-written routine of the level's, kept and started again for each use.
    abstract class LevelSteps<TSelf> : Steps where TSelf : LevelSteps<TSelf>
    {
        protected LevelManager level = null!;

        public TSelf Restart(LevelManager owner)
        {
            level = owner;
            Rewind();
            return (TSelf)this;
        }
    }

    // One of a cascade run's routines, started again for each pass of its run.
    abstract class CascadeSteps<TSelf> : Steps where TSelf : CascadeSteps<TSelf>
    {
        protected LevelManager level = null!;
        protected CascadeRun run = null!;

        public TSelf Restart(LevelManager owner, CascadeRun of)
        {
            level = owner;
            run = of;
            Rewind();
            return (TSelf)this;
        }
    }

    // What one run of the cascade keeps from step to step; runs interleave, so each has its own.
    sealed class CascadeRun
    {
        public readonly List<Item> toDestroy = new(32);
        public readonly RunSteps steps = new();
        public readonly DestroySteps destroy = new();
        public readonly CloseSteps close = new();
        public readonly SettleSteps settle = new();
        public readonly RefillSteps refill = new();
        // Set when a piece could still slide into a cell beside it: the next pass runs before any refill.
        public bool nearEmptySquareDetected;
    }

    readonly Stack<CascadeRun> cascadeRuns = new();

    // The board is taken from the player, and hints stop until the move is over.
    void BeginRun(CascadeRun run)
    {
        Screen.keepScreenOn = true;
        run.nearEmptySquareDetected = false;
        waitfallItem = isHaveFallOut = false;
        isBomb = false;
        finishFallOut = true;
        ForbidHints();
    }

    // The pass's lines are found and destroyed (the run waits a moment before each special
    // piece); the special piece a line leaves appears, and the pass waits for the bursts.
    sealed class DestroySteps : CascadeSteps<DestroySteps>
    {
        List<Item>.Enumerator pieces;
        // A colour bomb swapped or moved: the pass's lines are the bomb's, and it is marked as such once they are dealt with.
        bool markBomb;

        public override bool MoveNext()
        {
            var l = level;
            var toDestroy = run.toDestroy;
            switch (state)
            {
                case 0:
                    l.finishFallOut = false;
                    return Pause(1, Wait.Seconds(0.1f));
                case 1:
                    l.combinedItems.Clear();
                    l.combinedItems.AddRange(l.GetMatches(FindSeparating.NONE, 3));
                    // A row line crossed by a column line leaves a package.
                    l.CheckPackageMark();
                    if (l.combinedItems.Count == 0) goto Leaving;
                    l.combo++;
                    toDestroy.Clear();
                    foreach (var line in l.combinedItems)
                    {
                        l.MarkSpecialOfLine(line);
                        toDestroy.AddRange(line);
                    }
                    markBomb = IsColorBomb(l.lastSwitchedItem) || IsColorBomb(l.currentItem);
                    // The first pass of a colour-bomb move leaves its lines to the bomb.
                    if (!markBomb || (l.isBomb && l.BombDestroyColor.Count == 0))
                    {
                        pieces = toDestroy.GetEnumerator();
                        goto NextPiece;
                    }
                    goto LinesDone;
                case 2:
                    pieces.Current.DestroyItem(true, "", false, false, 0);
                    goto NextPiece;
                case 3:
                    goto Dragged;
                case 4:
                    goto Bursts;
                default:
                    return false;
            }
        NextPiece:
            while (pieces.MoveNext())
            {
                var piece = pieces.Current;
                if (piece.currentType != ItemsTypes.NONE) return Pause(2, Wait.Seconds(0.1f));
                piece.DestroyItem(true, "", false, false, 0);
            }
        LinesDone:
            if (markBomb) l.isBomb = true;
            toDestroy.Clear();
        Leaving:
            // Ingredients that reached the bottom row leave the board.
            if (l.destroyAnyway.Count > 0)
            {
                toDestroy.AddRange(l.destroyAnyway);
                l.destroyAnyway.Clear();
                foreach (var piece in toDestroy) piece.DestroyItem(true, "", true, false, 0);
                toDestroy.Clear();
            }
            // The piece marked by the swap or the pass takes its new kind, and the pass waits while it appears.
            if (l.lastDraggedItem != null)
            {
                l.CheckPackageMark();
                if (l.lastDraggedItem != null && l.lastDraggedItem.nextType != ItemsTypes.NONE) return Pause(3, Wait.Seconds(0.5f));
            }
        Dragged:
            l.lastDraggedItem = null;
        Bursts:
            if (!l.IsAllDestoyFinished()) return Pause(4, Wait.Seconds(0.1f));
            return Finish(5);
        }
    }

    // Pieces fall into the cells freed, ingredients at the bottom are noted, and pieces slide
    // down beside obstacles: gravity passes, bottom row first, until nothing moves; then every
    // piece falls into place, and a piece beside a cell that nothing can fall into slides down
    // into it. Kept by its run and started again at every pass, as are the refill's steps below.
    sealed class SettleSteps : CascadeSteps<SettleSteps>
    {
        int pass;

        public override bool MoveNext()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    pass = 0;
                    goto GravityPass;
                case 1:
                    l.isHaveFallOut = false;
                    for (int row = l.maxRows - 1; row >= 0; row--)
                        for (int col = 0; col < l.maxCols; col++)
                            l.GetSquare(col, row, false)?.FallOut();
                    return Pause(2, l.WaitForFallingItem());
                case 2:
                    if (!l.isHaveFallOut) goto Fall;
                    pass++;
                    goto GravityPass;
                case 3:
                    goto Falling;
                case 4:
                    run.nearEmptySquareDetected = false;
                    for (int col = 0; col < l.maxCols; col++)
                    {
                        for (int row = l.maxRows - 1; row >= 0; row--)
                        {
                            var cell = l.GetSquare(col, row, false);
                            if (cell == null || cell.type == SquareTypes.NONE || cell.item == null) continue;
                            if (cell.item.GetNearEmptySquares()) run.nearEmptySquareDetected = true;
                        }
                    }
                    goto Sliding;
                case 5:
                    goto Sliding;
                default:
                    return false;
            }
        GravityPass:
            if (pass < MaxGravityPasses) return Pause(1, l.WaitForBursts());
        Fall:
            l.CheckIngredient();
            l.ForEachPieceBottomUp(static p => p.StartFalling());
        Falling:
            if (!l.IsAllItemsFallDown()) return Pause(3, Engine.Wait.FixedStep);
            return Pause(4, l.WaitForBursts());
        Sliding:
            if (!l.IsAllItemsFallDown()) return Pause(5, Engine.Wait.FixedStep);
            return Finish(6);
        }
    }

    // New pieces drop in, unless an ingredient leaves or a slide is under way: then the next pass comes first.
    sealed class RefillSteps : CascadeSteps<RefillSteps>
    {

        public override bool MoveNext()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    if (l.destroyAnyway.Count > 0)
                    {
                        run.nearEmptySquareDetected = true;
                        break;
                    }
                    if (run.nearEmptySquareDetected) break;
                    return Pause(1, l.WaitForFallingItem());
                case 1:
                    return Pause(2, l.WaitForBursts());
                case 2:
                    l.GenerateNewItems(true);
                    l.StartBoardSequence(l.RegenMatches(true));
                    return Pause(3, Engine.Wait.Seconds(0.1f));
            }
            return Finish(4);
        }
    }

    // The cascade ends when the board holds no line and nothing waits for another pass, or when
    // the move has run too many passes.
    bool CascadeSettled(CascadeRun run)
    {
        if (GetMatches(FindSeparating.NONE, 3).Count == 0 && !run.nearEmptySquareDetected) return true;
        if (++movePasses < MaxPassesPerMove || run.nearEmptySquareDetected || destroyAnyway.Count > 0) return false;
        if (!passLimitReported)
            Debug.LogError($"Level {currentLevel}: the cascade of move {moveID} did not settle within {MaxPassesPerMove} passes; the move ends with lines left on the board");
        passLimitReported = true;
        return true;
    }

    // A cascade started half a second after a blast, waited for until the board is still again.
    IEnumerator WaitForNextCascade()
    {
        finishFallOut = false;
        yield return Wait.Seconds(0.5f);
        FindMatches();
        yield return Wait.Seconds(1f);
        while (!finishFallOut) yield return Wait.FixedStep;
    }

    // The end of the move: praise, the win, the obstacles' turn, the failure, the power bar's
    // flyer, the timer bombs' count, and the board handed back to the player. Kept by its run.
    sealed class CloseSteps : LevelSteps<CloseSteps>
    {
        public override bool MoveNext()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    // Another run is in charge of the end of this move.
                    if (!l.finishFallOut || l.BombDestroyColor.Count > 0 || l.CollectPieces(ItemsTypes.BombActive, l.extraScratch).Count > 0
                        || l.CollectPieces(ItemsTypes.DoublePackage, l.extraScratch).Count > 0)
                        goto End;
                    goto case 1;
                case 1:
                    // Goal pieces still flying to the panel count when they land. After the last move the
                    // move's end waits for them: judged before they land, the level would be left playing
                    // with no moves. Earlier moves go on at once; the landing checks the win itself.
                    if (l.ingredientFly && l.Limit <= 0) return Pause(1, Wait.FixedStep);
                    goto case 2;
                case 2:
                    // A move whose board comes to rest under the pause menu ends when play resumes, as if
                    // there had been no pause: the obstacles' turn, the win or the failure and the bombs'
                    // count all come then, and a last move cannot leave a free one behind it.
                    if (l.GameStatus == GameState.Pause) return Pause(2, Wait.FixedStep);
                    if (l.gameStatus == GameState.Playing) l.ShowPraise(l.combo);
                    l.combo = 0;
                    if (l.gameStatus == GameState.Playing && !l.ingredientFly && l.IsAllDestoyFinished()) l.CheckWin();
                    // The obstacles' turn. A run that gets here while another takes it leaves the rest of
                    // the move to that one, or grilles would move and baskets drain twice.
                    if (l.IsObstacleTurnRunning) goto End;
                    if (l.haveMoveFinish && l.gameStatus == GameState.Playing)
                    {
                        l.obstacleTurn = l.StartBoardSequence(l.ObstacleTurn());
                        l.obstacleTurnWait.Run = l.obstacleTurn;
                        return Pause(3, l.obstacleTurnWait);
                    }
                    goto case 3;
                case 3:
                    // Growing blocks and seeds spread unless the move broke one.
                    if (!l.thrivingBlockDestroyed) l.SpreadThriving();
                    if (!l.seedBlockDestroyed) l.GrowSeeds();
                    l.leafBasketDestroyed = false;
                    l.thrivingBlockDestroyed = l.seedBlockDestroyed = true;
                    goto case 4;
                case 4:
                    // (The obstacles' turn may have sent pieces flying too.)
                    if (l.ingredientFly && l.Limit <= 0) return Pause(4, Wait.FixedStep);
                    if (l.gameStatus == GameState.Playing && !l.ingredientFly) l.CheckWinLose();
                    // The flyer's routine ends at once unless the bar is full: only then is it run.
                    if (l.PowerStrength >= l.MaxPowerStrength && !l.bonusReleasing) return Pause(5, l.ReleaseFullPowerBar());
                    goto case 5;
                case 5:
                    // Timer bombs count the move, and the board is the player's again.
                    l.combo = 0;
                    if (!l.haveBoost)
                    {
                        l.TickBombs();
                        l.haveBoost = true;
                    }
                    l.DragBlocked = false;
                    if (l.gameStatus == GameState.Playing) l.CheckPossibleCombines();
                    goto End;
                default:
                    return false;
            }
        End:
            return Finish(6);
        }
    }

    // A full power bar sends its bonus flyer once the colour-bomb sweeps are over. A run that
    // waited for another can get here while that one still waits below; one flyer is enough.
    IEnumerator ReleaseFullPowerBar()
    {
        if (PowerStrength < MaxPowerStrength || bonusReleasing) yield break;
        bonusReleasing = true;
        while (BombDestroyColor.Count > 0) yield return Wait.FixedStep;
        ReleaseBonusPowerItem();
        SoundBase.Instance?.Play(SoundBase.Instance.FlowerWaterEndedSound);
        yield return Wait.Seconds(0.5f);
        PowerStrength = 0;
        ResetPowerBar();
        bonusReleasing = false;
    }

    static bool IsColorBomb(Item? piece) => piece != null && piece.currentType == ItemsTypes.BOMB;

    // The package check: a horizontal line crossed by a vertical one turns the swapped piece of the
    // crossing's colour into a package; a piece already marked by the swap takes its kind now.
    void CheckPackageMark()
    {
        if (!CheckExtraPackage(GetMatches(FindSeparating.HORIZONTAL, 3))) return;
        if (lastDraggedItem != null && latstMatchColor == lastDraggedItem.COLOR) lastDraggedItem.nextType = ItemsTypes.PACKAGE;
        else if (lastSwitchedItem != null && latstMatchColor == lastSwitchedItem.COLOR) lastSwitchedItem.nextType = ItemsTypes.PACKAGE;
        if (lastDraggedItem != null) lastDraggedItem.ChangeType();
        if (lastSwitchedItem != null) lastSwitchedItem.ChangeType();
    }

    // A cascade line of four leaves a striped piece, of five or more a colour bomb; one per pass.
    void MarkSpecialOfLine(List<Item> line)
    {
        if (lastDraggedItem != null) return;
        if (line.Count == 4)
        {
            lastDraggedItem = line[GameRandom.Range(0, line.Count)];
            lastDraggedItem.nextType = GameRandom.Range(0, 2) == 0 ? ItemsTypes.VERTICAL_STRIPPED : ItemsTypes.HORIZONTAL_STRIPPED;
        }
        else if (line.Count >= 5)
        {
            lastDraggedItem = line[GameRandom.Range(0, line.Count)];
            lastDraggedItem.nextType = ItemsTypes.BOMB;
        }
    }

    // A sequence running beside this run (a colour bomb's sweep) may set pieces off while it lets
    // others fall: a cell is free at once, but the going piece still fills its basket or leaves its
    // special piece there when its burst ends, so nothing may fall in or appear there before.
    IEnumerator WaitForBursts() => Wait.Polling(this, BurstsOver, BurstsPoll);

    static readonly Func<object, bool> BurstsOver = static level => ((LevelManager)level).IsAllDestoyFinished();
    static readonly WaitForSeconds BurstsPoll = Wait.Seconds(0.1f);

    // Waits while a piece set falling by a gravity pass is still on its way. A fall cut short by
    // its piece's removal ends the wait as well, so the run never waits for ever.
    IEnumerator WaitForFallingItem() => Wait.Polling(this, FallsOver, Wait.FixedStep);

    static readonly Func<object, bool> FallsOver = static state =>
    {
        var level = (LevelManager)state;
        if (level.waitfallItem && level.AnyPieceFalling()) return false;
        level.waitfallItem = false;
        return true;
    };

    // The live pieces of one kind, into a list the run keeps.
    List<Item> CollectPieces(ItemsTypes kind, List<Item> into)
    {
        into.Clear();
        if (!World.Local<PieceCounts>().AnyOfKind(kind)) return into;
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.currentType == kind) into.Add(piece);
        }
        return into;
    }

    // Pieces that set out to fall since they were last seen at rest: the fall waits run at every
    // fixed step, and looking at these few instead of every piece on the board keeps them cheap.
    readonly List<Item> fallingPieces = new();

    internal void NoteFalling(Item piece)
    {
        piece.fallingListOf = this;
        fallingPieces.Add(piece);
    }

    // A live piece of this world on the board (as the tag search sees it) that is falling.
    bool AnyPieceFalling()
    {
        var list = fallingPieces;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var piece = list[i];
            if (piece.IsDestroyed || !piece.falling)
            {
                if (piece.fallingListOf == this) piece.fallingListOf = null;
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }
            var go = piece.gameObject;
            if (go.World == World && go.CompareTag("Item") && !go.IsDestroyPending && go.activeInHierarchy) return true;
        }
        return false;
    }

    void ForEachPieceBottomUp(Action<Item> action)
    {
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = maxRows - 1; row >= 0; row--)
            {
                var cell = GetSquare(col, row, false);
                if (cell != null && cell.type != SquareTypes.NONE && cell.item != null) action(cell.item);
            }
        }
    }

    // A piece whose own cell holds another piece, or none, has been left behind by interleaved sequences.
    void RemoveStrayPieces()
    {
        foreach (var piece in GetItems(cellScratch))
        {
            if (piece == null) continue;
            if (piece.square == null || piece.square.item != piece) Destroy(piece.gameObject);
        }
    }

    // The bottom row as the check after every gravity pass reads it.
    readonly List<Square> bottomScratch = new();

    /// <summary>Every ingredient in the lowest cell of its column leaves the board in the next pass.</summary>
    public void CheckIngredient()
    {
        foreach (var cell in GetBottomRow(bottomScratch))
        {
            var piece = cell.item;
            if (piece != null && piece.currentType == ItemsTypes.INGREDIENT && !destroyAnyway.Contains(piece)) destroyAnyway.Add(piece);
        }
    }

    /// <summary>Whether no piece is falling (always, while the level plays out its win).</summary>
    public bool IsAllItemsFallDown()
    {
        if (gameStatus == GameState.PreWinAnimations) return true;
        return !AnyPieceFalling();
    }

    /// <summary>Whether no grille is moving (always, while the level plays out its win).</summary>
    public bool IsAllGrilleFallDown()
    {
        if (gameStatus == GameState.PreWinAnimations) return true;
        foreach (var go in World.Tags.Collect("Square", liveScratch))
        {
            var cell = go.GetComponent<Square>();
            if (cell == null || cell.falling) return false;
        }
        return true;
    }

    // The praise word for a move of many passes.
    void ShowPraise(int passes)
    {
        int word = passes >= 7 ? 2 : passes >= 5 ? 1 : passes >= 3 ? 0 : -1;
        if (word < 0 || word >= gratzWords.Length || gratzWords[word] == null) return;
        gratzWords[word]!.SetActive(true);
    }

    // Every timer bomb on the board counts down one.
    void TickBombs()
    {
        if (GameField == null) return;
        var field = GameField.transform;
        extraScratch.Clear();
        for (int i = 0; i < field.childCount; i++)
            if (field.GetChild(i).gameObject.GetComponent<Item>() is { } piece) extraScratch.Add(piece);
        foreach (var piece in extraScratch) piece.BombTick();
        extraScratch.Clear();
    }
}
