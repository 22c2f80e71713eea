namespace Gumbrella.Engine;

/// <summary>An object template: a named recipe that builds a fresh object each time it is created.</summary>
public sealed class Prefab
{
    readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Create(World world)
    {
        var go = new GameObject(world, Name, null, this);
        build(go);
        return go;
    }

    /// <summary>
    /// The most components an instance has held (its template's and those added in play), the room
    /// a new one starts with. Only a size: worlds on other threads that share the template may
    /// race on it without changing what any game does.
    /// </summary>
    internal int ComponentRoom { get; private set; }

    internal void Held(int components)
    {
        if (components > ComponentRoom) ComponentRoom = components;
    }
}

/// <summary>Templates registered by name, loaded by game code with a resource path ("Prefabs/5sec").</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Prefab> byName = new(StringComparer.Ordinal);

    public void Register(string path, Prefab prefab) => byName[path] = prefab;
    public void Register(string path, Action<GameObject> build) => byName[path] = new Prefab(LastSegment(path), build);
    public Prefab? Get(string path) => byName.GetValueOrDefault(path);
    public bool Contains(string path) => byName.ContainsKey(path);

    static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

/// <summary>Loads templates and other named resources from the running world.</summary>
public static class Resources
{
    public static Prefab? Load(string path) => World.Require().Templates.Get(path);
}
