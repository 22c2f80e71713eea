namespace Gumbrella;

/// <summary>
/// The level controller's side of two special pieces swapped together: the colour-bomb sweeps
/// with their rays, and the package-and-stripe blast.
/// </summary>
/// <remarks>
/// Overlapping sweeps share <see cref="BombDestroyColor"/>, so each works through a list of its
/// own, only adds its pieces to the shared one and takes out only those when its fixed run of
/// waits is over: a sweep whose pieces another sweep has taken or cleared still ends on time.
/// </remarks>
public partial class LevelManager
{
    /// <summary>Between two rays of a timed sweep.</summary>
    public const float RayInterval = 0.15f;

    /// <summary>The ray drawer of the board.</summary>
    public Line? lineBoom;

    readonly Stack<List<Item>> sweepLists = new();

    /// <summary>The ray drawer, made from its template the first time a bomb needs it.</summary>
    Line? LineBoom
    {
        get
        {
            if (lineBoom == null && Resources.Load("Prefabs/Effects/Line") is { } template)
                lineBoom = Instantiate(template, Vector3.Zero).GetComponent<Line>();
            return lineBoom;
        }
    }

    /// <summary>
    /// Timed sweep of colour <paramref name="p"/> by the colour bomb <paramref name="tranformItem"/>:
    /// a ray to each piece of that colour in turn, then all of them go at once, without score popups.
    /// </summary>
    public IEnumerator DestroyColorCor(int p, Item tranformItem)
    {
        var bomb = tranformItem;
        var taken = RentSweepList();
        yield return Wait.Seconds(0.2f);
        int first = BeginSweep(p, taken);
        if (taken.Count == 0)
        {
            ReturnSweepList(taken);
            yield break;
        }
        var bombAt = BombPosition(bomb, Vector3.Zero);
        for (int k = 0; k < taken.Count; k++)
        {
            var piece = taken[k];
            if (HasLeftBoard(piece)) continue;
            bombAt = BombPosition(bomb, bombAt);
            LineBoom?.AddPoint(piece.transform.position, first + k, bombAt);
            yield return Wait.Seconds(RayInterval);
            SoundBase.Instance?.Play(SoundBase.Instance.colorBombExpl);
        }
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.2f);

        DestroyChocoLines();
        if (bomb != null) bomb.DestroyItem(true, "", false, false, 1000);
        foreach (var piece in taken)
            if (piece != null) piece.DestroyItem(false, "", false, false, 0);
        yield return Wait.Seconds(0.5f);

        EndSweep(taken);
        // Input stays blocked until this run has let the board settle; it frees it at its end.
        FindMatches();
    }

    /// <summary>
    /// Timed sweep that first turns every piece of colour <paramref name="p"/> into a striped piece
    /// of random direction (for a striped <paramref name="nextType"/>) or a package, then fires them all.
    /// </summary>
    public IEnumerator DestroyBombColor(int p, ItemsTypes nextType, Item chocobomb)
    {
        var bomb = chocobomb;
        var taken = RentSweepList();
        DragBlocked = true;
        yield return Wait.Seconds(0.2f);
        int first = BeginSweep(p, taken);
        if (taken.Count == 0)
        {
            ReturnSweepList(taken);
            yield break;
        }
        bool striped = nextType is ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED;
        var bombAt = BombPosition(bomb, Vector3.Zero);
        for (int k = 0; k < taken.Count; k++)
        {
            var piece = taken[k];
            if (HasLeftBoard(piece)) continue;
            bombAt = BombPosition(bomb, bombAt);
            LineBoom?.AddPoint(piece.transform.position, first + k, bombAt);
            piece.nextType = !striped ? ItemsTypes.PACKAGE
                : GameRandom.Range(0, 2) == 0 ? ItemsTypes.VERTICAL_STRIPPED : ItemsTypes.HORIZONTAL_STRIPPED;
            piece.ChangeType();
            SoundBase.Instance?.Play(SoundBase.Instance.colorBombExpl);
            yield return Wait.Seconds(RayInterval);
        }
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.2f);

        if (bomb != null) bomb.DestroyItem(true, "", false, false, 1000);
        DestroyChocoLines();
        foreach (var piece in taken)
        {
            if (piece == null || piece.currentType is ItemsTypes.INGREDIENT or ItemsTypes.BombActive) continue;
            piece.DestroyItem(false, "", false, false, 0);
        }
        yield return Wait.Seconds(0.5f);

        EndSweep(taken);
        FindMatches();
    }

    /// <summary>
    /// Instant sweep of colour <paramref name="p"/> by the colour bomb <paramref name="tranformItem"/>:
    /// every piece of that colour goes at once, with its score popup and the replace flash.
    /// </summary>
    public void DestroyDoubleChoco(int p, Item tranformItem)
    {
        SoundBase.Instance?.Play(SoundBase.Instance.colorBombExpl);
        var taken = RentSweepList();
        int first = BeginSweep(p, taken);
        var bombAt = BombPosition(tranformItem, Vector3.Zero);
        var rays = LineBoom;
        for (int k = 0; k < taken.Count; k++)
            rays?.AddPoint(taken[k].transform.position, first + k, bombAt);
        DestroyChocoLines();
        if (tranformItem != null) tranformItem.DestroyItem(true, "", false, false, 1000);
        foreach (var piece in taken)
            if (piece != null) piece.DestroyItem(true, "", true, false, 180);
        // Input is left to the cascade that every caller runs: freeing it here let a swap start
        // while the board was still falling.
        EndSweep(taken);
    }

    /// <summary>Hides the rays 0.3 s from now, fading them meanwhile.</summary>
    public void DestroyChocoLines() => StartBoardSequence(ClearLine());

    IEnumerator ClearLine()
    {
        LineBoom?.FadeOut(0.3f);
        yield return Wait.Seconds(0.3f);
        LineBoom?.SetVertexCount(0);
    }

    // Takes every piece of the colour on the board, row by row from the top, into the sweep's own
    // list and the shared one, and readies a ray for each; returns the index of the sweep's first ray.
    int BeginSweep(int p, List<Item> taken)
    {
        taken.Clear();
        for (int i = 0; i < squaresArray.Length; i++)
        {
            var piece = squaresArray[i]?.item;
            if (piece != null && !piece.destroying && piece.COLOR == p) taken.Add(piece);
        }
        int first = BombDestroyColor.Count;
        BombDestroyColor.AddRange(taken);
        LineBoom?.SetVertexCount(BombDestroyColor.Count);
        return first;
    }

    // One entry per piece leaves, as two sweeps may take the same piece; the rest belongs to sweeps still running.
    void EndSweep(List<Item> taken)
    {
        foreach (var piece in taken) BombDestroyColor.Remove(piece);
        ReturnSweepList(taken);
    }

    List<Item> RentSweepList() => sweepLists.Count > 0 ? sweepLists.Pop() : new List<Item>(32);

    void ReturnSweepList(List<Item> list)
    {
        list.Clear();
        sweepLists.Push(list);
    }

    // A piece taken by a sweep that has since been removed, or has begun its own destruction, gets no ray.
    static bool HasLeftBoard(Item? piece) => piece == null || piece.destroying;

    static Vector3 BombPosition(Item? bomb, Vector3 last) => bomb != null ? bomb.transform.position : last;

    /// <summary>
    /// The package-and-stripe blast centred on <paramref name="item1"/>'s cell: three columns and
    /// three rows, after enlarged copies of the two pieces have shown for 0.3 s.
    /// </summary>
    public IEnumerator DestroyPackageAndStripesCor(Item item1, Item item2)
    {
        var centre = item1 != null ? item1.square : null;
        if (centre == null) yield break;
        int c = centre.col, r = centre.row;
        var copy1 = EnlargedCopy(item1!);
        var copy2 = item2 != null ? EnlargedCopy(item2) : null;
        yield return Wait.Seconds(0.3f);

        for (int dc = -1; dc <= 1; dc++)
            if (OnBoard(c + dc, r)) GetSquare(c + dc, r)!.SquareDestroyVertical(item1!, item2!);
        for (int dr = -1; dr <= 1; dr++)
            if (OnBoard(c, r + dr)) GetSquare(c, r + dr)!.SquareDestroyHorizontal(item1!, item2!);
        yield return Wait.Seconds(0.3f);

        if (copy1 != null) Destroy(copy1);
        if (copy2 != null) Destroy(copy2);
    }

    bool OnBoard(int col, int row) => col >= 0 && row >= 0 && col < maxCols && row < maxRows && GetSquare(col, row) != null;

    // A copy of the piece's picture at twice the piece's size, drawn over the board and the HUD.
    GameObject? EnlargedCopy(Item piece)
    {
        if (piece.sprRenderer?.sprite is not { } picture) return null;
        var go = new GameObject(gameObject.World, "BigItem", GameField?.transform);
        go.transform.position = piece.transform.position;
        go.transform.localScale = new Vector3(2 * piece.xScale, 2 * piece.yScale, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = picture;
        r.sortingLayerName = "UI";
        r.sortingOrder = 1;
        return go;
    }

    /// <summary>The piece being destroyed that still belongs to the cell, if any.</summary>
    internal Item? GoingPieceOf(Square cell)
    {
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.destroying && piece.square == cell) return piece;
        }
        return null;
    }
}
