namespace Gumbrella.Engine;

/// <summary>Services a host gives the world: where files go, the screen, the browser, quitting.</summary>
public sealed class WorldOptions
{
    /// <summary>Folder of the settings store and the log file; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    /// <summary>When true an exception in a component or sequence is thrown out of the frame (tests); otherwise it is logged and the game goes on.</summary>
    public bool StrictErrors { get; init; }
    /// <summary>Also write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;
    /// <summary>
    /// No one will ever see this world (the level lab's games): components may leave out work that
    /// only changes what is drawn, never anything that is played.
    /// </summary>
    public bool Unseen { get; init; }
}

/// <summary>
/// One running game: the object tree, its components, the clock and every engine service.
/// A host creates it, feeds it input, calls <see cref="Update"/> and <see cref="EndFrame"/> once a
/// frame (drawing in between) and disposes it when the game ends.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    readonly List<GameObject> roots = new();
    readonly List<Component> startQueue = new();
    // The per-frame lists hold only components that are switched on, in registration order, so
    // the many components of switched-off menus cost a frame nothing.
    readonly RunOrderList updaters = new();
    readonly RunOrderList lateUpdaters = new();
    readonly RunOrderList fixedUpdaters = new();
    readonly RunOrderList animated = new();
    readonly RunOrderList simulated = new();
    // Every component in registration order, for the whole-scene searches. A destroyed one leaves
    // a hole (its slot set to none, found by its own index) that a later squeeze closes from the
    // first hole on: the scene's own components, made first and kept, are neither read nor moved,
    // only the pieces' and effects' that come and go behind them.
    readonly List<Component?> all = new();
    int firstHole = int.MaxValue;
    // Objects of reusable templates destroyed this frame, and those ready to be built again.
    readonly List<GameObject> parkedThisFrame = new();
    readonly List<GameObject> parkedWaiting = new();
    Stack<GameObject>?[] parked = Array.Empty<Stack<GameObject>?>();
    // Emptied lists of spare components, for the next object that parks.
    readonly Stack<List<Component>> spareLists = new();
    bool disposing;
    readonly List<(EngineObject target, double at)> destroyQueue = new();
    long registered;
    bool runListsChanged;
    bool animatedIdleSeen;
    readonly HashSet<GameObject> keptAcrossScenes = new();
    object?[] locals = new object?[16];
    Action<World>? pendingScene;
    int componentsRemoved;
    bool quitting;
    // Work handed over by other threads (answers of the network), run between frames.
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    public World(WorldOptions? options = null)
    {
        Start(options ?? new WorldOptions());
    }

    // The world's services as a new world has them.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Options), nameof(Clock), nameof(Sequences), nameof(Tags), nameof(Names), nameof(Templates),
        nameof(Random), nameof(EffectsRandom), nameof(Input), nameof(Screen), nameof(Log), nameof(Settings), nameof(Audio), nameof(Tweens), nameof(Ui), nameof(Platform))]
    void Start(WorldOptions options)
    {
        Options = options;
        Clock = new Clock();
        Sequences = new SequenceRunner(Clock);
        Tags = new TagRegistry();
        Names = new NameIndex();
        Templates = new TemplateRegistry();
        Random = new RandomSource(Options.Seed);
        EffectsRandom = new RandomSource(Options.Seed ^ 0x2545F491);
        ParticleEmission = 1f;
        Input = new InputState();
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Log = new GameLog(Options.DataDirectory, Options.LogToConsole);
        Settings = new SettingsStore(Options.DataDirectory is null ? null : Path.Combine(Options.DataDirectory, "settings.json"), Log);
        Audio = new AudioMixer();
        Tweens = new TweenRunner(Clock);
        Ui = new UiSystem(this);
        Platform = new NullPlatformServices();
        current = this;
    }

    /// <summary>
    /// Makes this world what a new world with these options is, for a host that plays one game
    /// after another (the lab's workers keep one world each). The scene is dropped as it stands:
    /// its objects are neither switched off nor destroyed, as no one is left to hear it (the
    /// world's own values go with it, and every service starts afresh with its listeners); so
    /// nothing outside the world may keep an object of the old scene. The host's own handlers of
    /// <see cref="FrameStarting"/> and <see cref="PauseNotified"/> are dropped too.
    /// </summary>
    public void Reset(WorldOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(disposed, this);
        Log.Dispose();
        roots.Clear();
        startQueue.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        fixedUpdaters.Clear();
        animated.Clear();
        simulated.Clear();
        all.Clear();
        parkedThisFrame.Clear();
        parkedWaiting.Clear();
        parked = Array.Empty<Stack<GameObject>?>();
        spareLists.Clear();
        firstHole = int.MaxValue;
        destroyQueue.Clear();
        registered = 0;
        runListsChanged = false;
        animatedIdleSeen = false;
        keptAcrossScenes.Clear();
        Array.Clear(locals);
        pendingScene = null;
        componentsRemoved = 0;
        quitting = false;
        posted.Clear();
        Colliders.Clear();
        SceneName = "";
        FramesShown = 0;
        FrameStarting = null;
        PauseNotified = null;
        Start(options);
    }

    /// <summary>The world running on this thread.</summary>
    public static World? Current => current;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static World Require() => current ?? NoWorld();

    static World NoWorld() => throw new InvalidOperationException("no world is running on this thread");

    public WorldOptions Options { get; private set; }
    public Clock Clock { get; private set; }
    public SequenceRunner Sequences { get; private set; }
    public TagRegistry Tags { get; private set; }
    /// <summary>How many objects carry each name, so a search for a name only one carries walks no tree.</summary>
    internal NameIndex Names { get; private set; }
    public TemplateRegistry Templates { get; private set; }
    public RandomSource Random { get; private set; }
    /// <summary>
    /// The source of looks only (particle spread, sizes, spins). Kept apart from <see cref="Random"/>
    /// so that how many sparks a frame draws never changes the game that a seed plays.
    /// </summary>
    public RandomSource EffectsRandom { get; private set; }
    /// <summary>
    /// How many of the particles they ask for every emitter of this world gives off, from 0 (none)
    /// to 1 (all): a player who wants less motion on screen turns the sparkle down in one place.
    /// </summary>
    public float ParticleEmission { get; set; }
    public InputState Input { get; private set; }
    public ScreenState Screen { get; private set; }
    public GameLog Log { get; private set; }
    public SettingsStore Settings { get; private set; }
    public AudioMixer Audio { get; private set; }
    public TweenRunner Tweens { get; private set; }
    public UiSystem Ui { get; private set; }
    public IPlatformServices Platform { get; set; }
    public IReadOnlyList<GameObject> Roots => roots;
    /// <summary>Active 2D colliders, for point queries.</summary>
    public List<Collider2D> Colliders { get; } = new();
    public string SceneName { get; private set; } = "";

    /// <summary>
    /// Puts another store in the place of the settings (a demo plays on a copy of the profile held
    /// in memory) and hands back the one it replaced.
    /// </summary>
    public SettingsStore SwapSettings(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var old = Settings;
        Settings = store;
        return old;
    }

    /// <summary>Keeps a root object alive when another scene is loaded.</summary>
    public void DontDestroyOnLoad(GameObject go) => keptAcrossScenes.Add(go);

    /// <summary>
    /// The world's own instance of a class, made on first use: state that belongs to one game,
    /// so that worlds running side by side in one process never share it.
    /// </summary>
    // Inlined into its callers, which know T: the slot's number is then a constant of the call
    // site instead of a look-up in the runtime's tables of shared generic code, and the class-wide
    // reads of the game (a controller's THIS) cost a few loads.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        var table = locals;
        if ((uint)i < (uint)table.Length && table[i] is { } found) return System.Runtime.CompilerServices.Unsafe.As<T>(found);
        return MakeLocal<T>(i);
    }

    T MakeLocal<T>(int i) where T : class, new()
    {
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        return (T)(locals[i] ??= new T());
    }

    /// <summary>The world's own instance of <typeparamref name="T"/> in the world running on this thread (see <see cref="Local{T}"/>); none when no world runs here.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? CurrentLocal<T>() where T : class, new() => current?.Local<T>();

    // Each class kept per world has a number of its own, its place in every world's table.
    static int lastLocalSlot;

    static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref lastLocalSlot) - 1;
    }

    /// <summary>
    /// Replaces the scene at the end of this frame: every root object not kept across scenes is
    /// destroyed, then the builder lays out the new one.
    /// </summary>
    public void LoadScene(string sceneName, Action<World> build)
    {
        SceneName = sceneName;
        pendingScene = build;
    }

    /// <summary>
    /// Hands work to the main thread from any thread: it runs as the next frame begins, before
    /// anything else of that frame, so game code sees every answer of the network on the main
    /// thread and no frame waits for one.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
    }

    /// <summary>Work handed over and not run yet.</summary>
    public int PostedCount => posted.Count;

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.RemoveSame(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRootLast(GameObject go)
    {
        roots.RemoveSame(go);
        roots.Add(go);
    }

    internal void Register(Component c)
    {
        c.AllIndex = all.Count;
        all.Add(c);
        c.RunSeq = registered++;
        var hooks = LifecycleHooks.Of(c.GetType());
        var runs = RunHooks.None;
        if (hooks.Update) runs |= RunHooks.Update;
        if (hooks.LateUpdate) runs |= RunHooks.LateUpdate;
        if (hooks.FixedUpdate) runs |= RunHooks.FixedUpdate;
        if (c is IFrameAnimated) runs |= RunHooks.Animated;
        if (c is IFixedSimulated) runs |= RunHooks.Simulated;
        c.Hooks = runs;
    }

    internal void AddToRunLists(Component c)
    {
        c.InRunLists = true;
        var runs = c.Hooks;
        if ((runs & RunHooks.Update) != 0) updaters.Insert(c);
        if ((runs & RunHooks.LateUpdate) != 0) lateUpdaters.Insert(c);
        if ((runs & RunHooks.FixedUpdate) != 0) fixedUpdaters.Insert(c);
        if ((runs & RunHooks.Simulated) != 0) simulated.Insert(c);
    }

    // Animators and particle systems are walked only while they have something to do: one joins
    // the walk when it starts playing (or is switched on playing) and leaves it at the sweep after
    // it fell idle, so the many resting pieces and parked effects cost a frame nothing.
    internal void WakeAnimated(Component c)
    {
        if (c.InAnimated || !c.isActiveAndEnabled || (c.Hooks & RunHooks.Animated) == 0 || ((IFrameAnimated)c).Idle) return;
        c.InAnimated = true;
        animated.Insert(c);
    }

    // A component switched off stays in its lists, skipped, until the next sweep between frames:
    // removing it mid-walk would shift the walk.
    internal void RunListsChanged() => runListsChanged = true;

    void SweepRunLists()
    {
        runListsChanged = false;
        updaters.Sweep();
        lateUpdaters.Sweep();
        fixedUpdaters.Sweep();
        simulated.Sweep();
        SweepAnimated();
    }

    void SweepAnimated()
    {
        animatedIdleSeen = false;
        animated.SweepAnimated();
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    /// <summary>Slots of the list of every component, and the holes among them not squeezed out yet.</summary>
    internal (int Slots, int Holes) ComponentList => (all.Count, componentsRemoved);

    internal void Unregister(Component c)
    {
        int i = c.AllIndex;
        // (A component of a scene dropped by a reset is in no list of this one.)
        if ((uint)i >= (uint)all.Count || !ReferenceEquals(all[i], c)) return;
        all[i] = null;
        c.AllIndex = -1;
        if (i < firstHole) firstHole = i;
        componentsRemoved++;
    }

    // ---- finding ----

    public GameObject? Find(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = path[..slash];
            foreach (var r in roots)
            {
                if (r.name != rootName || !r.activeInHierarchy) continue;
                var t = r.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        if (Names.Answers(path, out var only)) return only is not null && only.activeInHierarchy ? only : null;
        foreach (var r in roots)
        {
            var found = FindActive(r.transform, path);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindActive(Transform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindActive(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by name or path whether it is active or not (the scene builder's view).</summary>
    public GameObject? FindIncludingInactive(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        if (slash < 0 && Names.Answers(path, out var only)) return only;
        foreach (var r in roots)
        {
            if (slash >= 0)
            {
                if (r.name != path[..slash]) continue;
                var t = r.transform.Find(path[(slash + 1)..]);
                if (t is not null) return t.gameObject;
            }
            else
            {
                var t = r.transform.FindDeep(path);
                if (t is not null) return t.gameObject;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    // ---- destroying ----

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (target is GameObject go && delay <= 0) go.DestroyRequested = true;
        destroyQueue.Add((target, Clock.Time + Math.Max(0, delay)));
    }

    internal void ScheduleDestroy(Component c) => destroyQueue.Add((c, Clock.Time));

    // ---- reuse ----

    /// <summary>False while the world is torn down, when nothing is parked for reuse.</summary>
    internal bool Parks => !disposing;

    internal void Park(GameObject go, Prefab template)
    {
        parkedThisFrame.Add(go);
        // Tweens on the old instance end as they would on a destroyed one.
        Tweens.Cancel(go.transform);
    }

    internal List<Component>? TakeSpareList() => spareLists.TryPop(out var list) ? list : null;
    internal void GiveSpareList(List<Component> list) => spareLists.Push(list);

    internal GameObject? TakeParked(Prefab template)
    {
        int slot = template.Slot;
        return slot < parked.Length && parked[slot] is { Count: > 0 } stack ? stack.Pop() : null;
    }

    // Once the frame's lists have dropped them, the objects destroyed in the frame wait for the
    // game's word that nothing holds them any more.
    void ReleaseParked()
    {
        // A destroy still queued for a parked object (one asked with a delay, then the scene went)
        // belongs to its old life: it must never reach the object built again.
        if (destroyQueue.Count > 0)
        {
            int kept = 0;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var e = destroyQueue[i];
                var owner = e.target as GameObject ?? (e.target as Component)?.gameObject;
                if (owner is not null && owner.IsDestroyed && parkedThisFrame.Contains(owner)) continue;
                destroyQueue[kept++] = e;
            }
            destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
        }
        parkedWaiting.AddRange(parkedThisFrame);
        parkedThisFrame.Clear();
    }

    /// <summary>True when destroyed objects of reusable templates wait for <see cref="ReuseParked"/>.</summary>
    public bool HasParkedWaiting => parkedWaiting.Count > 0;

    /// <summary>
    /// Lets the objects of reusable templates destroyed before this frame be built again. Call it
    /// where no game code holds a destroyed instance any more (the game does when the board is
    /// at rest after a move): a reference kept to one would read as alive once it is reused.
    /// </summary>
    public void ReuseParked()
    {
        for (int i = 0; i < parkedWaiting.Count; i++) PushReady(parkedWaiting[i]);
        parkedWaiting.Clear();
    }

    // Objects of the template ready for its next creates.
    internal int ReadyCount(Prefab template)
    {
        int slot = template.Slot;
        return slot < parked.Length && parked[slot] is { } stack ? stack.Count : 0;
    }

    internal void PushReady(GameObject go)
    {
        int slot = go.Template!.Slot;
        if (slot >= parked.Length) Array.Resize(ref parked, Math.Max(slot + 1, parked.Length * 2));
        (parked[slot] ??= new Stack<GameObject>()).Push(go);
    }

    // ---- the frame ----

    /// <summary>More fixed steps than this in one frame means the fixed time was left far behind.</summary>
    const int MaxFixedStepsPerFrame = 1000;

    /// <summary>
    /// Runs the first half of a frame: starts, fixed steps catching up with game time, updates,
    /// sequences, animations and tweens, late updates. The host draws after it.
    /// </summary>
    public void Update(float realDelta)
    {
        current = this;
        FrameStarting?.Invoke(realDelta);
        var clock = Clock;
        clock.RealTime += realDelta;
        float unscaled = Math.Clamp(realDelta, 0, Clock.MaxFrame);
        // Time running faster is more frames, not longer ones: a frame's length changes how far
        // a piece falls between two looks at the board, so longer frames would play a different
        // game. Above 1 the scale runs whole frames one after another (each no longer than the
        // host's), ending all but the last here, as they would have ended unseen between two drawings.
        float scale = clock.TimeScale;
        int frames = scale > 1 ? (int)MathF.Ceiling(scale - 1e-4f) : 1;
        for (int i = 0; i < frames; i++)
        {
            if (i > 0)
            {
                // The scale may drop back during the frames: the rest of them are not run.
                if (clock.TimeScale <= 1) break;
                EndFrame();
            }
            RunFrame(unscaled, frames == 1 ? unscaled * scale : unscaled * scale / frames);
        }
        Audio.Advance(unscaled);
    }

    void RunFrame(float unscaled, float delta)
    {
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.DeltaTime = delta;
        clock.Time += clock.DeltaTime;

        if (!posted.IsEmpty) RunPosted();
        if (runListsChanged) SweepRunLists();
        else if (animatedIdleSeen) SweepAnimated();
        RunStarts();
        int steps = 0;
        while (clock.FixedTime + Clock.FixedStep <= clock.Time + 1e-7)
        {
            // A frame is at most a third of a second, a few dozen steps even when time runs fast:
            // a fixed time left far behind (a clock set from outside) skips ahead instead of
            // catching up step by step, and a step too small to change a huge time cannot spin.
            if (++steps > MaxFixedStepsPerFrame)
            {
                clock.FixedTime = clock.Time;
                break;
            }
            clock.FixedTime += Clock.FixedStep;
            clock.FixedStepCount++;
            clock.InFixedStep = true;
            try
            {
                RunList(fixedUpdaters, RunHooks.FixedUpdate);
                RunSimulated();
                GuardSequences(static r => r.ResumeFixed());
            }
            finally { clock.InFixedStep = false; }
        }

        Ui.ProcessPointer();
        Ui.ProcessKeys();
        RunList(updaters, RunHooks.Update);
        GuardSequences(static r => r.ResumeUpdate());
        RunAnimated();
        Tweens.Advance(this);
        RunList(lateUpdaters, RunHooks.LateUpdate);
    }

    /// <summary>Runs the end of a frame after drawing: sequences waiting for it, then destroys.</summary>
    public void EndFrame()
    {
        current = this;
        GuardSequences(static r => r.ResumeEndOfFrame());
        ProcessDestroys();
        if (pendingScene is not null) SwitchScene();
        // The list of every component is read only by whole-scene searches, which skip destroyed
        // ones: it is compacted once a good share of it is dead, not after every frame that destroyed a piece.
        if (componentsRemoved > 64 && componentsRemoved * 8 > all.Count) Compact();
        // Parked objects leave every list before they can come back.
        if (runListsChanged || parkedThisFrame.Count > 0) SweepRunLists();
        else if (animatedIdleSeen) SweepAnimated();
        if (parkedThisFrame.Count > 0) ReleaseParked();
        Input.EndFrame();
    }

    /// <summary>
    /// Sets the clock to a reading taken in another world at the same point of play; what waits
    /// on game or real time (sequences, delayed destroys) keeps its remaining wait.
    /// </summary>
    public void AlignClock(ClockReading reading)
    {
        double time = reading.Time - Clock.Time, real = reading.RealTime - Clock.RealTime;
        Clock.Time = reading.Time;
        Clock.FixedTime = reading.FixedTime;
        Clock.RealTime = reading.RealTime;
        Clock.FrameCount = reading.FrameCount;
        Clock.FixedStepCount = reading.FixedStepCount;
        Sequences.ShiftDeadlines(time, real);
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i] = (destroyQueue[i].target, destroyQueue[i].at + time);
    }

    /// <summary>Frames whose picture the host has put on screen (none in a headless run).</summary>
    public long FramesShown { get; private set; }

    /// <summary>Called by a host that draws, once a frame's picture is on screen.</summary>
    public void NotifyFrameShown() => FramesShown++;

    /// <summary>Raised as a frame begins, with the delta the host gave it (an input recorder listens here).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised when the host reports the app pausing (true) or resuming (false).</summary>
    public event Action<bool>? PauseNotified;

    /// <summary>One whole frame without drawing (the headless host).</summary>
    public void Step(float delta)
    {
        Update(delta);
        EndFrame();
    }

    void RunPosted()
    {
        // Only what was there when the frame began: work that posts more waits for the next frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var work); n--)
            Guard(work, static w => w());
    }

    void RunStarts()
    {
        // Components created during a start also start in this pass. One switched off before its
        // start is queued again when it is switched back on.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.Started || !c.isActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, static x => x.Start());
        }
        startQueue.Clear();
    }

    // Components created during a walk wait for the next one, as those registered after its start.
    // The hooks are called directly, not through a delegate: these walks are most of a frame.
    void RunList(RunOrderList list, RunHooks hook)
    {
        // Most frames have no late updates, and most fixed steps no fixed ones: an empty list
        // costs no walk (nothing can join it while nothing of it runs).
        if (list.Count == 0) return;
        bool strict = Options.StrictErrors;
        list.Begin(registered);
        try
        {
            for (var c = list.Next(); c is not null; c = list.Next())
            {
                if (!c.Started || !c.isActiveAndEnabled || c.Resting) continue;
                if (strict) { Call(c, hook); continue; }
                try { Call(c, hook); }
                catch (Exception ex) { Log.Error(ex.ToString()); }
            }
        }
        finally { list.End(); }
    }

    static void Call(Component c, RunHooks hook)
    {
        if (hook == RunHooks.Update) c.Update();
        else if (hook == RunHooks.LateUpdate) c.LateUpdate();
        else c.FixedUpdate();
    }

    void RunSimulated()
    {
        if (simulated.Count == 0) return;
        simulated.Begin(registered);
        try
        {
            for (var c = simulated.Next(); c is not null; c = simulated.Next())
                if (c.isActiveAndEnabled && !c.Resting) Guard((IFixedSimulated)c, static s => s.FixedSimulate(Clock.FixedStep));
        }
        finally { simulated.End(); }
    }

    void RunAnimated()
    {
        if (animated.Count == 0) return;
        animated.Begin(registered);
        try
        {
            for (var c = animated.Next(); c is not null; c = animated.Next())
            {
                // Most of the walk is animators: their class is sealed, so a type test and direct
                // calls take the place of three calls through the interface.
                if (c is Animator animator)
                {
                    if (!animator.IsPlaying) { animatedIdleSeen = true; continue; }
                    if (c.isActiveAndEnabled && c.Started)
                    {
                        if (Options.StrictErrors) animator.Animate();
                        else
                        {
                            try { animator.Animate(); }
                            catch (Exception ex) { Log.Error(ex.ToString()); }
                        }
                    }
                    if (!animator.IsPlaying) animatedIdleSeen = true;
                    continue;
                }
                var a = (IFrameAnimated)c;
                if (a.Idle) { animatedIdleSeen = true; continue; }
                if (c.isActiveAndEnabled && c.Started)
                {
                    // Called directly, not through a delegate: a move keeps dozens of animators busy.
                    if (Options.StrictErrors) a.Animate();
                    else
                    {
                        try { a.Animate(); }
                        catch (Exception ex) { Log.Error(ex.ToString()); }
                    }
                }
                if (a.Idle) animatedIdleSeen = true;
            }
        }
        finally { animated.End(); }
    }

    void Guard<T>(T target, Action<T> call)
    {
        if (Options.StrictErrors) { call(target); return; }
        try { call(target); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    void GuardSequences(Action<SequenceRunner> call)
    {
        if (Options.StrictErrors) { call(Sequences); return; }
        try { call(Sequences); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        double now = Clock.Time + 1e-9;
        // Objects destroyed here may queue more; only the entries present now are looked at.
        int n = destroyQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var (target, at) = destroyQueue[i];
            if (at > now) continue;
            if (target is GameObject go) go.DestroyNow();
            else if (target is Component c) c.DestroyComponent();
        }
        int kept = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var e = destroyQueue[i];
            if (e.target.IsDestroyed || (i < n && e.at <= now)) continue;
            destroyQueue[kept++] = e;
        }
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
    }

    void SwitchScene()
    {
        var build = pendingScene!;
        pendingScene = null;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!keptAcrossScenes.Contains(roots[i])) roots[i].DestroyNow();
        keptAcrossScenes.RemoveWhere(static g => g.IsDestroyed);
        build(this);
    }

    void Compact()
    {
        componentsRemoved = 0;
        // One pass from the first hole that keeps the order of the rest.
        int kept = Math.Min(firstHole, all.Count);
        firstHole = int.MaxValue;
        // Written through a span: a store into it needs no check of the element's type.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all);
        for (int i = kept; i < span.Length; i++)
        {
            var c = span[i];
            if (c is null) continue;
            c.AllIndex = kept;
            span[kept++] = c;
        }
        all.RemoveRange(kept, all.Count - kept);
    }

    // ---- application events ----

    /// <summary>The app lost focus (paused) or got it back.</summary>
    public void NotifyPause(bool paused)
    {
        current = this;
        PauseNotified?.Invoke(paused);
        int count = all.Count;
        for (int i = 0; i < count; i++)
            if (all[i] is { IsDestroyed: false } c && c.gameObject.activeInHierarchy) Guard(c, x => x.OnApplicationPause(paused));
    }

    /// <summary>The app is quitting: components get their quit call, then the store is flushed.</summary>
    public void NotifyQuit()
    {
        if (quitting) return;
        quitting = true;
        current = this;
        int count = all.Count;
        for (int i = 0; i < count; i++)
            if (all[i] is { IsDestroyed: false } c) Guard(c, static x => x.OnApplicationQuit());
        Settings.Save();
    }

    bool disposed;

    /// <summary>
    /// Ends the world: its scene is torn down the way a scene change tears it down (every
    /// component switched off and destroyed, so none stays subscribed to a class-wide event that
    /// would keep the whole world reachable), then the log is closed.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        disposing = true;
        var previous = current;
        current = this;
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                if (i >= roots.Count) continue;
                var root = roots[i];
                if (Options.StrictErrors) root.DestroyNow();
                else
                {
                    try { root.DestroyNow(); }
                    catch (Exception ex) { Log.Error(ex.ToString()); }
                }
            }
            destroyQueue.Clear();
        }
        finally
        {
            Log.Dispose();
            current = previous == this ? null : previous;
        }
    }
}

/// <summary>Components that advance once a frame after the updates (animators, particles).</summary>
public interface IFrameAnimated
{
    void Animate();
    /// <summary>True when a frame would do nothing (an animator with no clip playing), so the frame skips it.</summary>
    bool Idle => false;
}

/// <summary>Components that move with every fixed step (2D bodies).</summary>
public interface IFixedSimulated
{
    void FixedSimulate(float dt);
}

[Flags]
enum RunHooks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Animated = 8,
    Simulated = 16,
}

/// <summary>
/// Switched-on components of one per-frame call, in registration order. A component switched on
/// during a walk is inserted in its place and still runs in that walk if it comes later.
/// </summary>
sealed class RunOrderList
{
    readonly List<Component> items = new();
    int cursor = -1;
    long limit;

    public int Count => items.Count;

    public void Insert(Component c)
    {
        long seq = c.RunSeq;
        int lo = 0, hi = items.Count;
        if (hi == 0 || items[hi - 1].RunSeq < seq) lo = hi; // most often the newest: append
        else
        {
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (items[mid].RunSeq < seq) lo = mid + 1; else hi = mid;
            }
        }
        items.Insert(lo, c);
        if (cursor >= 0 && lo <= cursor) cursor++;
    }

    public void Begin(long registeredBefore)
    {
        limit = registeredBefore;
        cursor = -1;
    }

    // Called once for every component of every walk of a frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Component? Next()
    {
        int i = ++cursor;
        if (i >= items.Count) return null;
        var c = items[i];
        return c.RunSeq < limit ? c : null;
    }

    public void End() => cursor = -1;

    public void Clear()
    {
        items.Clear();
        cursor = -1;
        limit = 0;
    }

    /// <summary>Drops the components switched off, destroyed or resting since the last sweep.</summary>
    public void Sweep()
    {
        // One pass that keeps the order of the rest, without a call per component.
        int kept = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c.isActiveAndEnabled && !c.Resting)
            {
                if (kept != i) span[kept] = c;
                kept++;
            }
            else c.InRunLists = false;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    /// <summary>Drops the animated components switched off, destroyed or idle since the last sweep.</summary>
    public void SweepAnimated()
    {
        int kept = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c.isActiveAndEnabled && !(c is Animator animator ? !animator.IsPlaying : ((IFrameAnimated)c).Idle))
            {
                if (kept != i) span[kept] = c;
                kept++;
            }
            else c.InAnimated = false;
        }
        items.RemoveRange(kept, items.Count - kept);
    }
}

static class LifecycleHooks
{
    public readonly record struct Hooks(bool Update, bool LateUpdate, bool FixedUpdate);

    // Read on every new component, from worlds on several threads: no lock on the way.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> cache = new();
    static readonly Func<Type, Hooks> find = static type =>
        new Hooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "FixedUpdate"));

    public static Hooks Of(Type type) => cache.GetOrAdd(type, find);

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
