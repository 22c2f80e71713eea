namespace Gumbrella;

/// <summary>The row and column blasts through a cell that make up the package-and-stripe combination.</summary>
public partial class Square
{
    /// <summary>One row blast through this cell; <paramref name="item1"/> and <paramref name="item2"/> are the package and the stripe.</summary>
    public void SquareDestroyHorizontal(Item item1, Item item2) => CombinationBlast(item1, item2, horizontal: true);

    /// <summary>One column blast through this cell; <paramref name="item1"/> and <paramref name="item2"/> are the package and the stripe.</summary>
    public void SquareDestroyVertical(Item item1, Item item2) => CombinationBlast(item1, item2, horizontal: false);

    void CombinationBlast(Item item1, Item item2, bool horizontal)
    {
        var level = Level;
        SoundBase.Instance?.Play(SoundBase.Instance.strippedExplosion);
        level.StrippedShow(gameObject, horizontal);
        var line = ItemLists.Rent();
        if (horizontal) level.GetRow(row, line);
        else level.GetColumn(col, line);
        foreach (var q in line)
        {
            if (q == null) continue;
            bool ofCombination = q == item1 || q == item2;
            if (q.currentType == ItemsTypes.PACKAGE && !ofCombination) q.nextType = ItemsTypes.DoublePackage;
            if (q.currentType == ItemsTypes.BOMB)
            {
                q.nextType = ItemsTypes.BombActive;
                q.ChangeType();
            }
            if (q.currentType is ItemsTypes.INGREDIENT or ItemsTypes.DoublePackage or ItemsTypes.BombActive) continue;
            // The package of the combination goes without its own blast; its stripe fires as it goes.
            if (ofCombination && q.currentType == ItemsTypes.PACKAGE) q.DestroyItem(true, "", false, true, 0);
            else q.DestroyItem(true, "", false, false, 0);
        }
        ItemLists.Return(line);
        foreach (var cell in horizontal ? level.GetRowSquaresObstacles(row) : level.GetColumnSquaresObstacles(col))
            cell.DestroyBlock(false);
    }
}
