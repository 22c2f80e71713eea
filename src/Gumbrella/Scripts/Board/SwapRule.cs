namespace Gumbrella;

/// <summary>
/// Whether a swap stands. Its score is the lines it makes at both cells, plus one for a colour
/// bomb (unless an ingredient is in the pair) and one for two special pieces; a pair with an
/// ingredient or a timer bomb stands only with enough lines, every other pair always.
/// </summary>
public static class SwapRule
{
    /// <summary>The score that decides, with the lines made, whether a swap may stand.</summary>
    /// <param name="a">The line the dragged piece makes in its new cell, 0 if none.</param>
    /// <param name="b">The line the partner makes in the dragged piece's old cell, 0 if none.</param>
    public static int Score(int a, int b, ItemsTypes dragged, ItemsTypes partner)
    {
        int score = a + b;
        if ((dragged == ItemsTypes.BOMB || partner == ItemsTypes.BOMB) && dragged != ItemsTypes.INGREDIENT && partner != ItemsTypes.INGREDIENT)
            score++;
        if (dragged != ItemsTypes.NONE)
        {
            if (partner != ItemsTypes.NONE) score++;
            if (dragged == ItemsTypes.BombTimer && partner == ItemsTypes.BombTimer && score + b <= 2) score = 0;
            if (dragged == ItemsTypes.INGREDIENT && partner == ItemsTypes.INGREDIENT) score = 0;
        }
        return score;
    }

    /// <summary>Whether a swap with this score and partner line stands, for this pair of kinds; a hand booster's swap needs no line.</summary>
    public static bool Stands(ItemsTypes dragged, ItemsTypes partner, int score, int b, bool hand) =>
        (score > 0 || b > 0 || hand) && PairMayStand(dragged, partner, score + b);

    /// <summary>Pairs with an ingredient or a timer bomb stand only with enough lines; every other pair always.</summary>
    public static bool PairMayStand(ItemsTypes p, ItemsTypes q, int s)
    {
        bool guarded =
            Pair(p, q, IsColorBomb, ItemsTypes.INGREDIENT)
            || Pair(p, q, IsPackage, ItemsTypes.INGREDIENT)
            || Pair(p, q, IsStriped, ItemsTypes.INGREDIENT)
            || Pair(p, q, IsPackage, ItemsTypes.BombTimer)
            || Pair(p, q, IsStriped, ItemsTypes.BombTimer);
        return !guarded || s >= 3;
    }

    static bool IsColorBomb(ItemsTypes t) => t == ItemsTypes.BOMB;

    static bool IsPackage(ItemsTypes t) => t == ItemsTypes.PACKAGE;

    static bool IsStriped(ItemsTypes t) => t is ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED;

    static bool Pair(ItemsTypes p, ItemsTypes q, Func<ItemsTypes, bool> first, ItemsTypes second) =>
        (first(p) && q == second) || (first(q) && p == second);
}
