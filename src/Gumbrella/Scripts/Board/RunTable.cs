namespace Gumbrella;

/// <summary>
/// The pieces of one run, listed in the run's own order (<see cref="RunOrder"/>). It reuses its
/// storage, so finding lines allocates nothing.
/// </summary>
public sealed class RunTable
{
    readonly RunOrder order = new();
    readonly List<Item> added = new();

    public int Count => added.Count;

    /// <summary>Adds a piece with the key (number of entries) − 1.</summary>
    public void Add(Item piece)
    {
        order.Add();
        added.Add(piece);
    }

    public bool Contains(Item piece)
    {
        foreach (var p in added)
            if (ReferenceEquals(p, piece)) return true;
        return false;
    }

    /// <summary>Empties the table and returns it to its first size.</summary>
    public void Clear()
    {
        order.Clear();
        added.Clear();
    }

    /// <summary>Fills the list with the pieces in listing order and returns it.</summary>
    public List<Item> CopyTo(List<Item> into)
    {
        into.Clear();
        order.Listing();
        for (int i = 0; i < added.Count; i++) into.Add(added[order[i]]);
        return into;
    }

    /// <summary>The pieces in listing order.</summary>
    public List<Item> ToList() => CopyTo(new List<Item>(Count));
}
