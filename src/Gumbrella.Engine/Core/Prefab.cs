namespace Gumbrella.Engine;

/// <summary>
/// An object template: a named recipe that builds a fresh object each time it is created.
/// </summary>
/// <remarks>
/// A reusable template (<c>reuse: true</c>) builds its instances again from the parts of
/// destroyed ones: an instance destroyed in a world is torn down as any object is (switched off,
/// its sequences stopped, OnDestroy, out of tags, names and the tree; it compares equal to null)
/// and parked in that world; the next create there puts it back as new (a fresh instance number,
/// a root, untagged, no components) and runs the build on it, whose adds take the object's own
/// destroyed components again, each put back as new (<see cref="IReusable"/>). The object thus
/// goes through everything a new one does, in the same order: Awake and OnEnable as its
/// components are added, the end of every per-frame list, Start before its first frame. An
/// object is parked only when all its components are reusable, and comes back only after the
/// game's <see cref="World.ReuseParked"/> (the world's own lists have let go of it by then). What
/// it cannot change is a reference someone kept to the old instance: after that call it reads as
/// alive again, so whoever keeps an instance of a reusable template past it must let go first.
/// </remarks>
public sealed class Prefab
{
    readonly Action<GameObject> build;
    static int lastSlot;

    public Prefab(string name, Action<GameObject> build, bool reuse = false)
    {
        Name = name;
        this.build = build;
        if (reuse) Slot = Interlocked.Increment(ref lastSlot);
    }

    public string Name { get; }

    /// <summary>True when destroyed instances are built again instead of new ones being made.</summary>
    public bool Reuses => Slot > 0;

    // The place of this template's parked objects in every world's table.
    internal int Slot { get; }

    /// <summary>
    /// Makes sure at least <paramref name="count"/> objects of this reusable template wait in the
    /// world, ready for the next creates: those missing are made now, ahead of play, as parked
    /// objects that never lived, each holding a new one of every component its kind holds (those
    /// its build adds, learned from the instances built so far, and those named by
    /// <see cref="Holds{T}"/>). Nothing of them shows before a create takes one, and a create
    /// builds it as it builds a reused object: it takes its instance number then, its components
    /// theirs as they are added again, in the order a new object's would. So making them changes
    /// neither the objects nor the numbers nor the order of play, only when the memory is taken.
    /// </summary>
    public void Prepare(World world, int count)
    {
        if (Slot == 0 || !world.Parks) return;
        var parts = kit;
        for (int ready = world.ReadyCount(this); ready < count; ready++)
            world.PushReady(GameObject.MadeAhead(world, this, parts));
    }

    /// <summary>
    /// Names a component that instances take in play rather than in the build (a piece's entry
    /// clip), so that objects made ahead hold one.
    /// </summary>
    public Prefab Holds<T>() where T : Component, IReusable, new()
    {
        Learn(typeof(T), Maker<T>.Make);
        return this;
    }

    // The reusable component types its instances have held, each with a way to make a new one.
    // Replaced whole, never changed in place: worlds on other threads may share the template.
    (Type type, Func<Component> make)[] kit = Array.Empty<(Type, Func<Component>)>();
    readonly object kitLock = new();

    internal void Learn(Type type, Func<Component> make)
    {
        var parts = kit;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].type == type) return;
        lock (kitLock)
        {
            foreach (var part in kit)
                if (part.type == type) return;
            var grown = new (Type, Func<Component>)[kit.Length + 1];
            kit.CopyTo(grown, 0);
            grown[^1] = (type, make);
            kit = grown;
        }
    }

    public GameObject Create(World world)
    {
        GameObject go;
        if (Slot > 0 && world.TakeParked(this) is { } parked)
        {
            go = parked;
            go.PutBackAsNew();
        }
        else go = new GameObject(world, Name, null, this);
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

// Makes a new component of a type known only when an instance first added one.
static class Maker<T> where T : Component, new()
{
    internal static readonly Func<Component> Make = static () => new T();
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
