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

    /// <summary>How many live objects carry the name; <paramref name="only"/> is the one when it is known to be the only one.</summary>
    public int Count(string name, out GameObject? only)
    {
        if (!byName.TryGetValue(name, out var entry)) { only = null; return 0; }
        only = entry.Only;
        return entry.Count;
    }
}
