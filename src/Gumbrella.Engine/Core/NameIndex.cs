using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gumbrella.Engine;

/// <summary>
/// The number of live objects of each name in a world, and the object itself while it is the only
/// one. A search for a name no object or just one object carries is then answered without walking
/// the scene; names shared by several objects are still searched in the tree's own order.
/// </summary>
sealed class NameIndex
{
    struct Entry
    {
        public int Count;
        public GameObject? Only;
    }

    readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);

    public void Add(GameObject go, string name)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(byName, name, out _);
        entry.Count++;
        entry.Only = entry.Count == 1 ? go : null;
    }

    public void Remove(string name)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(byName, name);
        if (Unsafe.IsNullRef(ref entry)) return;
        // Of two, the one left is not known here: the next search walks the tree for it.
        if (--entry.Count <= 0) byName.Remove(name);
        else entry.Only = null;
    }

    /// <summary>
    /// True when the index alone tells which object carries the name: none (<paramref name="only"/>
    /// null) or the only one. False when the tree has to be searched.
    /// </summary>
    public bool Answers(string name, out GameObject? only)
    {
        if (!byName.TryGetValue(name, out var entry)) { only = null; return true; }
        only = entry.Only;
        return only is not null;
    }
}
