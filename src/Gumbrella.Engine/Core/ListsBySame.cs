namespace Gumbrella.Engine;

static class ListsBySame
{
    /// <summary>
    /// Removes the first entry that is this very object. The scene's lists (children, roots, tags)
    /// hold only live objects, for which that is what <c>List.Remove</c> finds, without a virtual
    /// equality call per entry: a tag list holds every piece on the board.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
