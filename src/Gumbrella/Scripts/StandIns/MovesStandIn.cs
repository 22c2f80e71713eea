namespace Gumbrella;

// Stand-ins for the moves and the boosters until their branches are merged: only the names the
// level flow calls, with the least behaviour that lets a level start, play and end.
public partial class LevelManager
{
    public int combo;
    public int PowerStrength;
    public int MaxPowerStrength = 12;

    /// <summary>Up to <paramref name="count"/> distinct plain pieces, free to change, drawn at random.</summary>
    public List<Item> GetRandomItems(int count)
    {
        var eligible = new List<Item>();
        foreach (var go in World.Tags.All("Item"))
        {
            var piece = go.GetComponent<Item>();
            if (piece == null || piece.destroying || piece.currentType != ItemsTypes.NONE || piece.nextType != ItemsTypes.NONE) continue;
            if (piece.square == null || piece.square.type == SquareTypes.WIREBLOCK) continue;
            eligible.Add(piece);
        }
        var result = new List<Item>();
        while (result.Count < count && eligible.Count > 0)
        {
            int pick = GameRandom.Range(0, eligible.Count);
            result.Add(eligible[pick]);
            eligible.RemoveAt(pick);
        }
        return result;
    }

    public void FindMatches() => finishFallOut = true;

    public void NoMatches() { }
}

public partial class Item
{
    public void DestroyItem(bool showScore = false, string anim_name = "", bool explEffect = false, bool packageswithstripes = false, int scoreItem = 0)
    {
        if (destroying) return;
        destroying = true;
        var lm = LevelManager.THIS;
        if (showScore) lm.PopupScore(lm.scoreForItem, transform.position, COLOR, false);
        lm.CheckCollectedTarget(gameObject);
        if (square != null && square.item == this) square.item = null;
        GameObject.Destroy(gameObject);
    }
}

public sealed class AI : Component
{
    public static AI? THIS;
    public bool allowShowTip;
    public void CheckPossibleCombines() { }
}
