namespace Gumbrella.Engine;

/// <summary>Objects by tag, so "every live piece" and "every cell" need no tree walk.</summary>
public sealed class TagRegistry
{
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    internal void Add(string tag, GameObject go)
    {
        if (tag == "Untagged") return;
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        list.Add(go);
    }

    internal void Remove(string tag, GameObject go)
    {
        if (byTag.TryGetValue(tag, out var list)) list.RemoveSame(go);
    }

    /// <summary>The live list of objects with the tag (active or not); do not change it while iterating.</summary>
    public IReadOnlyList<GameObject> Live(string tag) => byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

    /// <summary>Fills the given list with the active objects that carry the tag, and returns it.</summary>
    public List<GameObject> Collect(string tag, List<GameObject> into)
    {
        into.Clear();
        if (byTag.TryGetValue(tag, out var list))
            foreach (var go in list)
                if (!go.DestroyRequested && go.activeInHierarchy) into.Add(go);
        return into;
    }

    public GameObject? First(string tag)
    {
        if (byTag.TryGetValue(tag, out var list))
            foreach (var go in list)
                if (go.activeInHierarchy) return go;
        return null;
    }

    public GameObject[] All(string tag) => Collect(tag, new List<GameObject>()).ToArray();
}
