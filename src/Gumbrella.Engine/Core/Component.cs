using System.Collections;
using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle methods you need: Awake (when the
/// object is first active), OnEnable/OnDisable, Start (before the first frame update), Update,
/// LateUpdate, FixedUpdate (every 0.02 s of game time) and OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    bool selfEnabled = true;
    bool awoken;
    bool isEnabledNow;
    internal bool Started;
    // Place in the world's per-frame lists: registration order, which of them it belongs to, and
    // whether it is in them now (it stays there, skipped, from a switch-off to the next sweep).
    internal long RunSeq;
    // Its slot in the world's list of every component.
    internal int AllIndex = -1;
    internal RunHooks Hooks;
    internal bool InRunLists;
    bool resting;
    // In the world's walk of animators and particle systems (only while they have work).
    internal bool InAnimated;
    // The newest of this component's running sequences; each links to the one started before it.
    internal Sequence? LastSequence;
    // The methods messages have found on this component's class.
    internal MessageTable? Messages;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public World World => gameObject.World;

    internal void Bind(GameObject owner)
    {
        gameObject = owner;
        name = owner.name;
    }

    public bool enabled
    {
        get => selfEnabled;
        set
        {
            if (selfEnabled == value) return;
            selfEnabled = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            // A component switched off before its first enable (say, in its own Awake) never sees a disable.
            if (value) { if (isEnabledNow) return; SwitchedOn(); QueueStart(); OnEnable(); }
            else { if (!isEnabledNow) return; SwitchedOff(); OnDisable(); }
        }
    }

    public bool isActiveAndEnabled => isEnabledNow && !IsDestroyed;

    /// <summary>
    /// A component with nothing to do can rest: the world stops calling its Update, LateUpdate and
    /// FixedUpdate until it is woken (set back to false), then calls them again in its own place
    /// among the others. A component that rests only while its hooks would do nothing, and is woken
    /// by whatever gives them work, plays exactly as if it had been called every frame; the many
    /// pieces lying still on a board then cost a frame nothing.
    /// </summary>
    public bool Resting
    {
        get => resting;
        set
        {
            if (resting == value) return;
            resting = value;
            // A resting component stays in its lists, skipped, until the next sweep, like one switched off.
            if (value) { if (InRunLists) gameObject.World.RunListsChanged(); }
            else if (!InRunLists && isEnabledNow && !IsDestroyed && Hooks != RunHooks.None) gameObject.World.AddToRunLists(this);
        }
    }

    // A spare of a reused object, made what a new component is before it is added again: the
    // engine's own state here, the component's own through IReusable.
    internal void PutBackAsNew()
    {
        ((IReusable)this).PutBackAsNew();
        NewIdentity();
        IsDestroyed = false;
        selfEnabled = true;
        awoken = false;
        isEnabledNow = false;
        Started = false;
        resting = false;
        LastSequence = null;
    }

    internal void OnHierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
        }
        if (selfEnabled && !isEnabledNow && !IsDestroyed)
        {
            SwitchedOn();
            QueueStart();
            OnEnable();
        }
    }

    // Only a component that is on can start, so the world's start queue holds just those and never
    // rescans the many switched-off menus every frame.
    void QueueStart()
    {
        if (!Started) gameObject.World.QueueStart(this);
    }

    void SwitchedOn()
    {
        isEnabledNow = true;
        if (!InRunLists && !resting && Hooks != RunHooks.None) gameObject.World.AddToRunLists(this);
        if (!InAnimated && (Hooks & RunHooks.Animated) != 0) gameObject.World.WakeAnimated(this);
    }

    void SwitchedOff()
    {
        isEnabledNow = false;
        if (InRunLists) gameObject.World.RunListsChanged();
    }

    internal void OnHierarchyDeactivated()
    {
        StopAllCoroutines();
        if (!isEnabledNow) return;
        SwitchedOff();
        OnDisable();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (isEnabledNow) { SwitchedOff(); OnDisable(); }
        StopAllCoroutines();
        if (awoken) OnDestroy();
        IsDestroyed = true;
        gameObject.RemoveComponent(this);
        World.Unregister(this);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- conveniences ----

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartCoroutine(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a sequence on inactive object '{gameObject.name}'");
        return World.Sequences.Start(this, routine);
    }

    /// <summary>
    /// Starts a timed sequence as <see cref="StartCoroutine"/> does, in a sequence object the world
    /// reuses once the run has ended: the run is known by its handle alone, which no other
    /// sequence can wait for. The many short runs of play (a piece's fall, its burst) start so
    /// without garbage.
    /// </summary>
    public SequenceHandle StartPooledCoroutine(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a sequence on inactive object '{gameObject.name}'");
        return World.Sequences.StartPooled(this, routine);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scripts stop their sequences through their component, as they start them.")]
    public void StopCoroutine(Sequence? sequence) => sequence?.Stop();

    public void StopAllCoroutines()
    {
        // Newest first; each leaves the chain as it stops.
        while (LastSequence is { } s)
        {
            if (s.IsFinished) s.LeaveOwner();
            else s.Stop();
        }
    }

    /// <summary>Calls a method of this component by name after a delay in game time.</summary>
    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeLater(methodName, delay));

    IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return Wait.Seconds(delay);
        MessageDispatch.Invoke(this, methodName, null);
    }

    protected static void Destroy(GameObject? obj, float delay = 0) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component? component) => GameObject.Destroy(component);
    protected static GameObject Instantiate(Prefab template) => GameObject.Instantiate(template);
    protected static GameObject Instantiate(Prefab template, Vector3 position, Transform? parent = null) =>
        GameObject.Instantiate(template, position, parent);
}

/// <summary>
/// A component that can be put back as its constructor made it, so that an object of a reusable
/// template (see <see cref="Prefab"/>) can be built again from its own parts.
/// </summary>
public interface IReusable
{
    /// <summary>
    /// Sets every field of the component's own back to what a new one has (the engine resets the
    /// part every component shares). Tables may be kept, emptied, in place of none.
    /// </summary>
    void PutBackAsNew();
}
