namespace Gumbrella;

// Stand-in for the boosters' random pick until their branch is merged.
public partial class LevelManager
{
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
}
