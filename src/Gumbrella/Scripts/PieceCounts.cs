namespace Gumbrella;

/// <summary>
/// Live pieces of one world by kind (plain ones not counted), and those on their way out: while a
/// kind has none, a search of the board for it finds nothing, and while none is going, no cell
/// can be waiting for a burst. A count can only err high (a piece dropped without its object
/// being destroyed), which costs the search, never its answer.
/// </summary>
public sealed class PieceCounts
{
    readonly int[] ofKind = new int[(int)ItemsTypes.BombTimer + 1];

    /// <summary>Pieces with their destroying flag set and their object not yet gone.</summary>
    public int Destroying { get; internal set; }

    internal static bool IsCounted(ItemsTypes kind) => kind != ItemsTypes.NONE && (uint)kind < (uint)ItemsTypes.BombTimer + 1;

    /// <summary>Whether a piece of the kind may be on the board (always for plain pieces, which are not counted).</summary>
    public bool AnyOfKind(ItemsTypes kind) => !IsCounted(kind) || ofKind[(int)kind] > 0;

    internal void Move(ItemsTypes from, ItemsTypes to)
    {
        if (from != ItemsTypes.NONE) ofKind[(int)from]--;
        if (to != ItemsTypes.NONE) ofKind[(int)to]++;
    }
}
