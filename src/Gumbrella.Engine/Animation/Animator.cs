namespace Gumbrella.Engine;

/// <summary>
/// A named clip: curves on properties of the object or its children, events that call named
/// methods at given times, a length, a speed and what follows when it ends.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string path, string property, AnimationCurve curve)> Curves = new();
    // What a frame reads of each curve, in one array: the curve, the property it drives (read
    // once when the curve is set rather than every frame) and whether it is the curve before
    // it again (a scale's x and y), whose value is then not evaluated twice.
    internal CurveSlot[] Slots = [];
    internal readonly List<(float time, string function, object? argument)> Events = new();
    // Whether a curve animates a child rather than the animated object itself.
    internal bool OnChildren;
    float? explicitLength;
    float keyedLength = -1;

    public AnimationClip(string name) { this.name = name; }

    public string name { get; }
    public bool loop { get; set; }
    /// <summary>Playback speed of this clip (1 = as keyed).</summary>
    public float speed { get; set; } = 1f;
    /// <summary>The clip to play when this one ends (none: hold the last pose).</summary>
    public string? next { get; set; }

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength is { } l) return l;
            if (keyedLength >= 0) return keyedLength;
            float max = 0;
            foreach (var c in Curves) max = Math.Max(max, c.curve.Duration);
            foreach (var e in Events) max = Math.Max(max, e.time);
            return keyedLength = max;
        }
        set => explicitLength = value;
    }

    /// <summary>
    /// Animates a property of the object at a child path ("" for the object itself):
    /// "localPosition.x|y|z", "localScale.x|y|z", "localRotation", "color.r|g|b|a", "fillAmount".
    /// </summary>
    public AnimationClip SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        if (relativePath.Length > 0) OnChildren = true;
        Curves.Add((relativePath, property, curve));
        bool again = Slots.Length > 0 && ReferenceEquals(Slots[^1].Curve, curve);
        Slots = [.. Slots, new CurveSlot(curve, CurveTargets.Of(property), again)];
        keyedLength = -1;
        return this;
    }

    /// <summary>Calls the named method on the animated object's components when playback passes the time.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        Events.Add((time, functionName, argument));
        Events.Sort(static (a, b) => a.time.CompareTo(b.time));
        keyedLength = -1;
        return this;
    }
}

/// <summary>
/// The clips and transitions of an animator. Many objects of one kind (every piece on the board)
/// share one set, so a new piece costs no tables of its own; an animator that adds to a shared
/// set gets its own copy first.
/// </summary>
public sealed class AnimatorClipSet
{
    /// <summary>The empty set an animator starts with (shared, so copied before anything is added).</summary>
    internal static readonly AnimatorClipSet None = new();

    internal readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> TriggerTransitions = new(StringComparer.Ordinal);
    internal readonly List<(string parameter, bool value, string clip)> BoolTransitions = new();

    public AnimatorClipSet AddClip(AnimationClip clip)
    {
        Clips[clip.name] = clip;
        Forget();
        return this;
    }

    /// <summary>A trigger of this name plays that clip.</summary>
    public AnimatorClipSet AddTriggerTransition(string trigger, string clip)
    {
        TriggerTransitions[trigger] = clip;
        Forget();
        return this;
    }

    // The answers for the names last asked, found by reference: the game asks with the same few
    // literal names again and again (a piece's "appear", "destroy"), and a string's hash and
    // comparison are most of a look-up in the tables. Only interned names are kept, a few at
    // most; each array is replaced whole, so animators of other worlds sharing the set read it safely.
    const int KnownNames = 16;
    (string Name, AnimationClip? Clip)[] knownClips = [];
    (string Name, string? Clip)[] knownTriggers = [];

    void Forget()
    {
        Volatile.Write(ref knownClips, []);
        Volatile.Write(ref knownTriggers, []);
    }

    /// <summary>The clip of that name, if any.</summary>
    internal AnimationClip? FindClip(string name)
    {
        var known = Volatile.Read(ref knownClips);
        for (int i = 0; i < known.Length; i++)
            if (ReferenceEquals(known[i].Name, name)) return known[i].Clip;
        var clip = Clips.GetValueOrDefault(name);
        if (known.Length < KnownNames && string.IsInterned(name) is not null) Volatile.Write(ref knownClips, [.. known, (name, clip)]);
        return clip;
    }

    /// <summary>The name of the clip a trigger plays (by its transition, or the clip of its own name); none when it only sets the parameter.</summary>
    internal string? FindTrigger(string trigger)
    {
        var known = Volatile.Read(ref knownTriggers);
        for (int i = 0; i < known.Length; i++)
            if (ReferenceEquals(known[i].Name, trigger)) return known[i].Clip;
        string? clip = TriggerTransitions.TryGetValue(trigger, out var to) ? to : Clips.ContainsKey(trigger) ? trigger : null;
        if (known.Length < KnownNames && string.IsInterned(trigger) is not null) Volatile.Write(ref knownTriggers, [.. known, (trigger, clip)]);
        return clip;
    }

    /// <summary>Setting the bool parameter to the value plays that clip.</summary>
    public AnimatorClipSet AddBoolTransition(string parameter, bool value, string clip)
    {
        BoolTransitions.Add((parameter, value, clip));
        return this;
    }

    internal AnimatorClipSet Copy()
    {
        var copy = new AnimatorClipSet();
        foreach (var (k, v) in Clips) copy.Clips[k] = v;
        foreach (var (k, v) in TriggerTransitions) copy.TriggerTransitions[k] = v;
        copy.BoolTransitions.AddRange(BoolTransitions);
        return copy;
    }
}

/// <summary>
/// Plays clips on its object. Triggers and bool parameters start clips (by a transition, or a
/// clip of the trigger's name); clip ends report back through events and <see cref="ClipEnded"/>.
/// </summary>
public sealed class Animator : Component, IFrameAnimated, IReusable
{
    static readonly Target[] noTargets = Array.Empty<Target>();

    // No clips of its own until one is added: most animators play from a shared set at once.
    AnimatorClipSet set = AnimatorClipSet.None;
    bool setShared = true;
    // Parameters are rare on the game's objects, so their tables are made on first use.
    Dictionary<string, bool>? bools;
    Dictionary<string, int>? ints;
    Dictionary<string, float>? floats;
    HashSet<string>? triggers;
    // Each curve's object, and what its colour or fill is written to, for clips that animate
    // children; a clip on the object alone (every piece's) writes through the object's own.
    Target[] targets = noTargets;
    Painted own;
    AnimationClip? current;
    float clipTime;
    bool firstFrame;
    bool playing;

    /// <summary>Overall speed of the animator, times each clip's own speed.</summary>
    public float speed { get; set; } = 1f;
    public AnimationClip? CurrentClip => current;
    public string CurrentClipName => current?.name ?? "";
    public float CurrentTime => clipTime;
    public bool IsPlaying => playing;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? ClipEnded;

    /// <summary>Plays from a clip set shared with other animators (it is copied if this one adds to it).</summary>
    public Animator UseClips(AnimatorClipSet shared)
    {
        set = shared;
        setShared = true;
        return this;
    }

    AnimatorClipSet OwnSet()
    {
        if (setShared) { set = set.Copy(); setShared = false; }
        return set;
    }

    public Animator AddClip(AnimationClip clip)
    {
        OwnSet().AddClip(clip);
        return this;
    }

    public AnimationClip? GetClip(string clipName) => set.FindClip(clipName);
    public bool HasClip(string clipName) => set.FindClip(clipName) is not null;

    /// <summary>A trigger of this name plays that clip.</summary>
    public Animator AddTriggerTransition(string trigger, string clip)
    {
        OwnSet().AddTriggerTransition(trigger, clip);
        return this;
    }

    /// <summary>Setting the bool parameter to the value plays that clip.</summary>
    public Animator AddBoolTransition(string parameter, bool value, string clip)
    {
        OwnSet().AddBoolTransition(parameter, value, clip);
        return this;
    }

    public void Play(string clipName, float startTime = 0)
    {
        if (set.FindClip(clipName) is not { } clip) return;
        current = clip;
        clipTime = startTime;
        firstFrame = true;
        playing = true;
        if (!InAnimated) World.WakeAnimated(this);
        var curves = clip.Curves;
        if (clip.OnChildren)
        {
            if (targets.Length < curves.Count) targets = new Target[Math.Max(4, curves.Count)];
            for (int i = 0; i < curves.Count; i++)
            {
                var path = curves[i].path;
                var found = path.Length == 0 ? transform : transform.Find(path);
                // The same object as in the last play keeps what was found on it (checked against
                // its components' version): a pooled effect plays the same clip on the same children.
                if (!ReferenceEquals(targets[i].Object, found)) targets[i] = new Target { Object = found };
            }
        }
        ApplyCurves();
    }

    public void Stop() => playing = false;

    public void SetTrigger(string trigger)
    {
        if (set.FindTrigger(trigger) is { } clip)
        {
            triggers?.Remove(trigger);
            Play(clip);
            return;
        }
        (triggers ??= new HashSet<string>(StringComparer.Ordinal)).Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggers?.Remove(trigger);
    public bool GetTrigger(string trigger) => triggers?.Contains(trigger) ?? false;

    public void SetBool(string parameter, bool value)
    {
        (bools ??= new Dictionary<string, bool>(StringComparer.Ordinal))[parameter] = value;
        foreach (var (p, v, clip) in set.BoolTransitions)
            if (p == parameter && v == value) { Play(clip); break; }
    }

    public bool GetBool(string parameter) => bools?.GetValueOrDefault(parameter) ?? false;
    public void SetInteger(string parameter, int value) => (ints ??= new Dictionary<string, int>(StringComparer.Ordinal))[parameter] = value;
    public int GetInteger(string parameter) => ints?.GetValueOrDefault(parameter) ?? 0;
    public void SetFloat(string parameter, float value) => (floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[parameter] = value;
    public float GetFloat(string parameter) => floats?.GetValueOrDefault(parameter) ?? 0f;

    bool IFrameAnimated.Idle => !playing;

    // Kept tables are emptied rather than dropped: a reused animator then makes none again.
    void IReusable.PutBackAsNew()
    {
        set = AnimatorClipSet.None;
        setShared = true;
        bools?.Clear();
        ints?.Clear();
        floats?.Clear();
        triggers?.Clear();
        // Filled again by the next play of a clip on children, which reads no more than it fills.
        Array.Clear(targets);
        own = default;
        current = null;
        clipTime = 0;
        firstFrame = false;
        playing = false;
        speed = 1f;
        ClipEnded = null;
    }

    void IFrameAnimated.Animate() => Animate();

    // Called by the world's walk of animators directly (no interface call), and through the interface.
    internal void Animate()
    {
        if (!playing || current is null) return;
        var clip = current;
        float from = clipTime;
        // The animator's own world is the one stepping it: its clock needs no thread look-up.
        float dt = gameObject.World.Clock.StepDelta * speed * clip.speed;
        float to = from + dt;
        float length = clip.length;
        bool ends = !clip.loop && to >= length;
        if (ends) to = length;
        FireEvents(clip, from, to, firstFrame);
        firstFrame = false;
        if (current != clip) return; // an event started another clip
        if (clip.loop && length > 0 && to >= length)
        {
            while (to >= length)
            {
                to -= length;
                FireEvents(clip, -1, to, true);
                if (current != clip) return;
            }
        }
        clipTime = to;
        ApplyCurves();
        if (!ends) return;
        playing = false;
        ClipEnded?.Invoke(clip.name);
        if (current == clip && clip.next is not null) Play(clip.next);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        // Most clips have no events: no call for them.
        if (clip.Events.Count != 0) FireClipEvents(clip, from, to, includeStart);
    }

    void FireClipEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var (time, function, argument) = events[i];
            bool passed = includeStart ? time >= from && time <= to : time > from && time <= to;
            if (!passed) continue;
            gameObject.SendMessage(function, argument);
            if (current != clip || IsDestroyed) return;
        }
    }

    void ApplyCurves()
    {
        var clip = current!;
        var slots = clip.Slots;
        var self = transform;
        // Colours are only seen: a world no one sees leaves their curves out.
        bool unseen = self.gameObject.World.Options.Unseen;
        if (!clip.OnChildren)
        {
            // Every curve on the object itself (every piece's clips): one object, alive or not.
            if (self.gameObject.IsDestroyed) return;
            float value = 0;
            for (int i = 0; i < slots.Length; i++)
            {
                ref readonly var slot = ref slots[i];
                if (unseen && CurveTargets.IsColour(slot.Target))
                {
                    // Still read when the next property is driven by the same curve.
                    if ((i == 0 || !slot.Again) && i + 1 < slots.Length && slots[i + 1].Again) value = slot.Curve.Evaluate(clipTime);
                    continue;
                }
                // A curve that drives two properties (a scale's x and y) is read once.
                if (i == 0 || !slot.Again) value = slot.Curve.Evaluate(clipTime);
                Apply(self, slot.Target, value, ref own);
            }
            return;
        }
        AnimationCurve? read = null;
        float last = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var target = ref targets[i];
            var t = target.Object;
            if (t is null || t.gameObject.IsDestroyed) continue;
            ref readonly var slot = ref slots[i];
            if (unseen && CurveTargets.IsColour(slot.Target)) continue;
            if (!ReferenceEquals(slot.Curve, read))
            {
                last = slot.Curve.Evaluate(clipTime);
                read = slot.Curve;
            }
            Apply(t, slot.Target, last, ref target.Painted);
        }
    }

    struct Target
    {
        public Transform? Object;
        public Painted Painted;
    }

    // The renderer, graphic and image of a curve's target object, looked up again only after its
    // components change: a colour curve is applied every frame, to pieces with several components.
    struct Painted
    {
        int version;
        public SpriteRenderer? Picture;
        public Graphic? Graphic;
        public Image? Fill;

        public void Refresh(GameObject go)
        {
            if (version == go.ComponentVersion + 1) return;
            version = go.ComponentVersion + 1;
            Picture = go.GetComponent<SpriteRenderer>();
            Graphic = go.GetComponent<Graphic>();
            Fill = go.GetComponent<Image>();
        }
    }

    static void Apply(Transform t, CurveTarget target, float v, ref Painted painted)
    {
        switch (target)
        {
            case CurveTarget.PositionX: t.localPosition = t.localPosition with { X = v }; break;
            case CurveTarget.PositionY: t.localPosition = t.localPosition with { Y = v }; break;
            case CurveTarget.PositionZ: t.localPosition = t.localPosition with { Z = v }; break;
            case CurveTarget.ScaleX: t.localScale = t.localScale with { X = v }; break;
            case CurveTarget.ScaleY: t.localScale = t.localScale with { Y = v }; break;
            case CurveTarget.ScaleZ: t.localScale = t.localScale with { Z = v }; break;
            case CurveTarget.Rotation: t.localRotation = v; break;
            case CurveTarget.FillAmount:
                painted.Refresh(t.gameObject);
                if (painted.Fill is { } fill) fill.fillAmount = v;
                break;
            case CurveTarget.ColorR: ApplyColor(t.gameObject, ref painted, 'r', v); break;
            case CurveTarget.ColorG: ApplyColor(t.gameObject, ref painted, 'g', v); break;
            case CurveTarget.ColorB: ApplyColor(t.gameObject, ref painted, 'b', v); break;
            case CurveTarget.ColorA: ApplyColor(t.gameObject, ref painted, 'a', v); break;
        }
    }

    static void ApplyColor(GameObject go, ref Painted painted, char channel, float v)
    {
        static Color Set(Color c, char ch, float v) => ch switch
        {
            'r' => c with { r = v },
            'g' => c with { g = v },
            'b' => c with { b = v },
            _ => c with { a = v },
        };
        painted.Refresh(go);
        if (painted.Picture is { } sr) sr.color = Set(sr.color, channel, v);
        if (painted.Graphic is { } g) g.color = Set(g.color, channel, v);
    }
}

readonly record struct CurveSlot(AnimationCurve Curve, CurveTarget Target, bool Again);

enum CurveTarget { None, PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, Rotation, FillAmount, ColorR, ColorG, ColorB, ColorA }

static class CurveTargets
{
    public static bool IsColour(CurveTarget target) => target >= CurveTarget.ColorR;

    public static CurveTarget Of(string property) => property switch
    {
        "localPosition.x" => CurveTarget.PositionX,
        "localPosition.y" => CurveTarget.PositionY,
        "localPosition.z" => CurveTarget.PositionZ,
        "localScale.x" => CurveTarget.ScaleX,
        "localScale.y" => CurveTarget.ScaleY,
        "localScale.z" => CurveTarget.ScaleZ,
        "localRotation" or "localEulerAngles.z" => CurveTarget.Rotation,
        "fillAmount" => CurveTarget.FillAmount,
        "color.r" => CurveTarget.ColorR,
        "color.g" => CurveTarget.ColorG,
        "color.b" => CurveTarget.ColorB,
        _ when property.StartsWith("color.", StringComparison.Ordinal) => CurveTarget.ColorA,
        _ => CurveTarget.None,
    };
}
