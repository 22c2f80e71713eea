namespace Gumbrella;

/// <summary>
/// The pieces a board search has visited, keyed −1, 0, 1 … as they were added (a piece may be
/// added more than once). Emptied, not replaced, by each search, so searching allocates nothing.
/// </summary>
public sealed class CountedPieces
{
    readonly List<Item> entries = new();
    // The entries up to this one are in the set: it is filled when asked, as most searches only add.
    readonly HashSet<Item> members = new(ByInstance.Comparer);
    int hashed;

    public int Count => entries.Count;

    /// <summary>The entry with that key.</summary>
    public Item this[int key] => entries[key + 1];

    public void Add(Item piece) => entries.Add(piece);

    /// <summary>Adds the pieces of these cells, in order (a search adds every cell it visited).</summary>
    public void AddCells(List<int> cells, Item?[] pieces)
    {
        int start = entries.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(entries, start + cells.Count);
        var into = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries)[start..];
        var from = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells);
        for (int i = 0; i < from.Length; i++) into[i] = pieces[from[i]]!;
    }

    public bool ContainsValue(Item piece)
    {
        for (; hashed < entries.Count; hashed++) members.Add(entries[hashed]);
        return members.Contains(piece);
    }

    public void Clear()
    {
        entries.Clear();
        members.Clear();
        hashed = 0;
    }
}

/// <summary>
/// Identity of pieces by reference, hashed on the number each object gets at creation (cheaper
/// than the runtime's identity hash, which line searches would pay for every new piece).
/// </summary>
sealed class ByInstance : IEqualityComparer<Item>
{
    public static readonly ByInstance Comparer = new();

    public bool Equals(Item? a, Item? b) => ReferenceEquals(a, b);

    public int GetHashCode(Item piece) => piece.GetInstanceID();
}
