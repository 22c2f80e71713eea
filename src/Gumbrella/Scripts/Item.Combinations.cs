namespace Gumbrella;

/// <summary>
/// Two special pieces swapped together, or a colour bomb with any piece: the checks the swap runs
/// on the dragged piece once both pieces are in their new cells.
/// </summary>
public partial class Item
{
    /// <summary>
    /// If <paramref name="item1"/> is a colour bomb, starts its combination with
    /// <paramref name="item2"/>; the cascade then starts 0.2 s late, except with an ingredient.
    /// </summary>
    public void CheckChocoBomb(Item item1, Item item2)
    {
        if (item1 == null || item2 == null || item1.currentType != ItemsTypes.BOMB) return;
        var level = Level;
        switch (item2.currentType)
        {
            case ItemsTypes.NONE:
            case ItemsTypes.BombTimer:
                level.StartBoardSequence(level.DestroyColorCor(item2.COLOR, item1));
                break;
            case ItemsTypes.VERTICAL_STRIPPED:
            case ItemsTypes.HORIZONTAL_STRIPPED:
                level.StartBoardSequence(level.DestroyBombColor(item2.COLOR, ItemsTypes.HORIZONTAL_STRIPPED, item1));
                break;
            case ItemsTypes.PACKAGE:
                level.StartBoardSequence(level.DestroyBombColor(item2.COLOR, ItemsTypes.PACKAGE, item1));
                break;
            case ItemsTypes.BOMB:
                // One colour goes now; the other bomb, armed, takes its own colour at the end of the move.
                level.DestroyDoubleChoco(GameRandom.Range(0, level.colorLimit), item1);
                item2.nextType = ItemsTypes.BombActive;
                item2.ChangeType();
                break;
            case ItemsTypes.INGREDIENT:
                return;
        }
        checkFIndDelay = true;
    }

    /// <summary>Starts the package-and-stripe blast: three rows and three columns centred on <paramref name="item1"/>.</summary>
    public void NewCheckPackageAndStripes(Item item1, Item item2)
    {
        var level = Level;
        level.StartBoardSequence(level.DestroyPackageAndStripesCor(item1, item2));
    }

    /// <summary>
    /// If both are packages: everything in the 5 × 5 square around <paramref name="item2"/> goes,
    /// reached through the 3 × 3 squares of the pieces around it, then both packages blast.
    /// </summary>
    public void CheckPackageAndPackage(Item item1, Item item2)
    {
        if (item1 == null || item2 == null) return;
        if (item1.currentType != ItemsTypes.PACKAGE || item2.currentType != ItemsTypes.PACKAGE) return;
        var level = Level;
        item1.nextType = ItemsTypes.DoublePackage;
        item2.nextType = ItemsTypes.DoublePackage;

        var area = ItemLists.Rent();
        if (item2.square != null)
        {
            var around = ItemLists.Rent();
            var further = ItemLists.Rent();
            PiecesAround(level, item2.square, around);
            area.AddRange(around);
            foreach (var q in around)
                if (q != null && q.square != null) area.AddRange(PiecesAround(level, q.square, further));
            ItemLists.Return(around);
            ItemLists.Return(further);
        }
        foreach (var q in area)
        {
            if (q == null) continue;
            if (q.currentType == ItemsTypes.BOMB)
            {
                q.nextType = ItemsTypes.BombActive;
                q.ChangeType();
                continue;
            }
            if (q.currentType is ItemsTypes.INGREDIENT or ItemsTypes.DoublePackage or ItemsTypes.BombActive) continue;
            if (q.nextType == ItemsTypes.DoublePackage) continue;
            q.DestroyItem(true, "destroy_package", false, false, 0);
        }
        ItemLists.Return(area);

        item1.DestroyPackage();
        item2.DestroyPackage();
    }

    // The 3 × 3 around a cell, where a cell whose piece is already going still counts as holding it:
    // the second check of a swap starts among the pieces the first has set off, and must reach
    // through them to cover its own 5 × 5.
    static List<Item?> PiecesAround(LevelManager level, Square cell, List<Item?> into)
    {
        level.GetItemsAround(cell, into);
        for (int i = 0; i < into.Count; i++)
        {
            if (into[i] != null) continue;
            var at = level.GetSquare(cell.col - 1 + i % 3, cell.row - 1 + i / 3, true);
            if (at != null) into[i] = level.GoingPieceOf(at);
        }
        return into;
    }
}
