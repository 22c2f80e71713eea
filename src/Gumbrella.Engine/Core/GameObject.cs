using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gumbrella.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components;
    string objectTag = "Untagged";
    bool selfActive = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(World.Current ?? throw new InvalidOperationException("no world is running"), name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
        : this(world, name, parent, null) { }

    // An instance of a template starts with room for as many components as its kind has had.
    internal GameObject(World world, string name, Transform? parent, Prefab? template)
    {
        madeFrom = template;
        components = new List<Component>(template?.ComponentRoom ?? 0);
        World = world;
        this.name = name;
        transform = new Transform(this);
        world.AddRoot(this);
        world.Names.Add(this, name);
        named = true;
        if (parent is not null) transform.SetParent(parent, false);
    }

    // An object of a reusable template made ahead of play (see Prefab.Prepare): parked as a
    // destroyed one is, out of the tree, the names and every list, with no number, holding a
    // new component of each kind (numbered when the build adds it again).
    internal static GameObject MadeAhead(World world, Prefab template, (Type type, Func<Component> make)[] parts)
    {
        bool was = MakingAhead;
        MakingAhead = true;
        try
        {
            var go = new GameObject(world, template, parts.Length);
            var list = go.spares = world.TakeSpareList() ?? new List<Component>(parts.Length);
            foreach (var (_, make) in parts)
            {
                var c = make();
                c.Bind(go);
                c.IsDestroyed = true;
                list.Add(c);
            }
            return go;
        }
        finally
        {
            MakingAhead = was;
        }
    }

    GameObject(World world, Prefab template, int parts)
    {
        madeFrom = template;
        components = new List<Component>(Math.Max(template.ComponentRoom, parts));
        World = world;
        name = template.Name;
        transform = new Transform(this);
        IsDestroyed = true;
    }

    // In the world's index of names from creation to destruction.
    bool named;
    readonly Prefab? madeFrom;
    internal Prefab? Template => madeFrom;
    // The components of an earlier life of a reused object, each taken again by the add of its type.
    List<Component>? spares;

    /// <summary>
    /// Makes a parked object of a reusable template what a new one is before its build runs: a
    /// fresh instance number, the template's name, untagged, switched on, a root at the origin,
    /// with no components (its old ones are spares that the build's adds take again).
    /// </summary>
    internal void PutBackAsNew()
    {
        NewIdentity();
        IsDestroyed = false;
        DestroyRequested = false;
        objectTag = "Untagged";
        selfActive = true;
        layer = 0;
        askedFirst = askedSecond = null;
        foundFirst = foundSecond = null;
        askedVersion = -1;
        ComponentVersion++;
        if (name != madeFrom!.Name) name = madeFrom.Name;
        World.Names.Add(this, name);
        named = true;
        transform.PutBackAsNew();
    }

    /// <summary>True when every component can be put back as new, so the whole object can be reused.</summary>
    internal bool Reusable()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not IReusable) return false;
        return true;
    }

    // The destroyed components become spares, in their order.
    void KeepSpares()
    {
        spares ??= World.TakeSpareList() ?? new List<Component>(components.Count);
        spares.AddRange(components);
        components.Clear();
    }

    // The spare of exactly this type, put back as new; none when the object has no spare of it.
    Component? TakeSpare(Type type)
    {
        var list = spares!;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.GetType() != type) continue;
            list.RemoveAt(i);
            // Once every spare is taken again the empty list goes back to the world for the next
            // object that parks: only objects with spares hold one.
            if (list.Count == 0)
            {
                World.GiveSpareList(list);
                spares = null;
            }
            c.PutBackAsNew();
            return c;
        }
        return null;
    }

    private protected override void Renamed(string oldName)
    {
        if (!named) return;
        World.Names.Remove(oldName);
        World.Names.Add(this, name);
    }

    public World World { get; }
    public Transform transform { get; }
    public IReadOnlyList<Component> Components => components;
    /// <summary>The same list without the interface, for the engine's walks of every object each frame.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>Set by the destroy at the end of the frame or by an explicit request, whichever comes first.</summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>True once a destroy without delay is asked for: the object is gone for searches though it lasts to the end of the frame.</summary>
    public bool IsDestroyPending => DestroyRequested;

    public string tag
    {
        get => objectTag;
        set
        {
            if (objectTag == value) return;
            World.Tags.Remove(objectTag, this);
            objectTag = value;
            World.Tags.Add(objectTag, this);
        }
    }

    public bool CompareTag(string t) => objectTag == t;

    public int layer { get; set; }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.selfActive) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Switches the object on or off; components run their enable or disable logic.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool was = activeInHierarchy;
        selfActive = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(); else Deactivate();
    }

    void Activate()
    {
        // Parents first, then children, like a scene being switched on.
        for (int i = 0; i < components.Count; i++) components[i].OnHierarchyActivated();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.selfActive) child.Activate();
        }
    }

    void Deactivate()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.selfActive) child.Deactivate();
        }
        for (int i = 0; i < components.Count; i++) components[i].OnHierarchyDeactivated();
    }

    // Inlined where T is known, so that the new component is made directly rather than through
    // the runtime's generic factory.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T AddComponent<T>() where T : Component, new()
    {
        // A reused object takes its own spare of the type again (see Prefab's reuse).
        T c;
        if (spares is { Count: > 0 } && TakeSpare(typeof(T)) is { } spare) c = Unsafe.As<T>(spare);
        else
        {
            c = new T();
            // What a reusable template's objects hold, for the ones made ahead.
            if (madeFrom is { Reuses: true } && c is IReusable) madeFrom.Learn(typeof(T), Maker<T>.Make);
        }
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        c.Bind(this);
        components.Add(c);
        ComponentVersion++;
        World.Register(c);
        if (activeInHierarchy) c.OnHierarchyActivated();
    }

    /// <summary>Changes whenever a component is added or removed, so what was found on the object can be kept until then.</summary>
    internal int ComponentVersion;
    // The last two types asked for and their answers, none included, while the components stay as
    // they were: game code asks a piece for its Item many times a frame, a camera for two
    // components in turn, and a type test per component is most of that cost.
    Type? askedFirst, askedSecond;
    Component? foundFirst, foundSecond;
    int askedVersion = -1;
    bool replaceSecond;

    // The look-up in the last answers is inlined where T is known: the type is then a constant.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        if (askedVersion == ComponentVersion)
        {
            if (askedFirst == typeof(T)) return Unsafe.As<T>(foundFirst);
            if (askedSecond == typeof(T)) return Unsafe.As<T>(foundSecond);
        }
        return FindComponent<T>();
    }

    T? FindComponent<T>() where T : class
    {
        if (askedVersion != ComponentVersion)
        {
            askedFirst = askedSecond = null;
            askedVersion = ComponentVersion;
        }
        Component? found = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.IsDestroyed) { found = c; break; }
        }
        if (replaceSecond) { askedSecond = typeof(T); foundSecond = found; }
        else { askedFirst = typeof(T); foundFirst = found; }
        replaceSecond = !replaceSecond;
        return Unsafe.As<T>(found);
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var t2 = transform;
        for (int i = 0; i < t2.childCount; i++) t2.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        // A reused object parks its components as they are: they are destroyed, and go as spares
        // (what was found on the object is forgotten either way).
        ComponentVersion++;
        if (!parking) components.Remove(c);
    }

    bool parking;

    /// <summary>Calls every method of that name (no parameters, or one int/string/float) on the object's components.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < components.Count; i++)
            MessageDispatch.Invoke(components[i], methodName, argument);
    }

    // ---- class-wide conveniences in the style game code expects ----

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Score").</summary>
    public static GameObject? Find(string nameOrPath) => World.Require().Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Require().Tags.First(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Require().Tags.All(tag);

    public static GameObject Instantiate(Prefab template) => template.Create(World.Require());

    public static GameObject Instantiate(Prefab template, Vector3 position) => Instantiate(template, position, null);

    public static GameObject Instantiate(Prefab template, Vector3 position, Transform? parent)
    {
        var go = template.Create(World.Require());
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        return go;
    }

    /// <summary>Destroys the object at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.gameObject.World.ScheduleDestroy(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        madeFrom?.Held(components.Count);
        bool wasActive = activeInHierarchy;
        var t = transform;
        while (t.childCount > 0) t.GetChild(t.childCount - 1).gameObject.DestroyNow();
        if (wasActive) for (int i = 0; i < components.Count; i++) components[i].OnHierarchyDeactivated();
        // Destroyed the same way whether it is reused or not; a reused one keeps its components.
        bool park = madeFrom is { Reuses: true } && Reusable() && World.Parks;
        parking = park;
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyComponent();
        parking = false;
        World.Tags.Remove(objectTag, this);
        t.DetachForDestroy();
        if (named) { World.Names.Remove(name); named = false; }
        IsDestroyed = true;
        if (!park) return;
        ComponentVersion++;
        KeepSpares();
        World.Park(this, madeFrom!);
    }
}
