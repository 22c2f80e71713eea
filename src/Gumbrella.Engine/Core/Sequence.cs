using System.Collections;

namespace Gumbrella.Engine;

/// <summary>What a timed sequence waits for when it yields.</summary>
public abstract class WaitInstruction { }

/// <summary>Waits a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits a number of seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction { }

/// <summary>Waits for the next fixed step (0.02 s of game time).</summary>
public sealed class WaitForFixedUpdate : WaitInstruction { }

/// <summary>Waits, checking once a frame, until the condition holds.</summary>
public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Waits, checking once a frame, while the condition holds.</summary>
public sealed class WaitWhile : WaitInstruction
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Shared wait objects, so that a sequence's waits allocate nothing.</summary>
public static class Wait
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> seconds = new();
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static readonly WaitForFixedUpdate FixedStep = new();

    /// <summary>One frame: resume on the next frame's update.</summary>
    public static object? Frame => null;

    /// <summary>
    /// A routine to yield from a sequence: it checks <paramref name="done"/> on <paramref name="state"/>
    /// at once and after each <paramref name="wait"/>, and ends as soon as it holds, as a nested
    /// loop <c>while (!done(state)) yield return wait;</c> would. Its object is reused after it
    /// ends, so with a static condition such a wait allocates nothing.
    /// </summary>
    public static IEnumerator Polling(object state, Func<object, bool> done, object? wait)
    {
        var poll = free is { Count: > 0 } ? free.Pop() : new Poll();
        poll.Restart(state, done, wait);
        return poll;
    }

    // Ended polls of this thread's worlds, ready for the next wait.
    [ThreadStatic] static Stack<Poll>? free;

    sealed class Poll : IEnumerator
    {
        object? state;
        Func<object, bool>? done;

        public object? Current { get; private set; }

        public void Restart(object target, Func<object, bool> condition, object? wait)
        {
            state = target;
            done = condition;
            Current = wait;
        }

        public bool MoveNext()
        {
            if (done is null) return false;
            if (!done(state!)) return true;
            // Over: its sequence moves on to the routine below it and never asks again.
            state = null;
            done = null;
            Current = null;
            (free ??= new Stack<Poll>()).Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    public static WaitForSeconds Seconds(float s)
    {
        // Read without a lock: worlds on several threads (parallel tests, the lab) share the table.
        if (seconds.TryGetValue(s, out var w)) return w;
        w = new WaitForSeconds(s);
        if (seconds.Count < 4096) seconds.TryAdd(s, w);
        return w;
    }
}

/// <summary>
/// A running timed sequence: a C# iterator that yields waits. It belongs to a component and stops
/// when that component is destroyed or its object is switched off. Another sequence may yield
/// it to wait for its end.
/// </summary>
public sealed class Sequence : WaitInstruction
{
    internal enum WaitKind { None, Frame, Seconds, Realtime, EndOfFrame, FixedStep, Sequence, Until, While }

    // The running routine; routines it yielded into wait below it, in a stack made only when one
    // nests, so a plain sequence is a single small object.
    IEnumerator? top;
    // The running routine again when it is hand-written steps (most routines of a move): stepped
    // by a virtual call instead of one through the interface, its class tested once per routine.
    Steps? topSteps;
    Stack<IEnumerator>? below;
    internal WaitKind Kind;
    internal double ResumeAt;
    // What the wait is on: the sequence awaited, or the condition of a WaitUntil or WaitWhile.
    internal object? Awaited;
    // The use of the awaited sequence waited for: a pooled one reused since has ended that run.
    internal int AwaitedUse;
    // The frame (or, for a fixed-step wait, the fixed step) in which the wait began.
    internal long Armed;
    // Its place in the runner's order of starts, and whether the runner's list of sequences
    // armed for a fixed step holds it.
    internal long Order;
    internal bool InFixedList;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
        topSteps = routine as Steps;
    }

    public Component Owner { get; private set; }
    public bool IsFinished { get; private set; }
    // A sequence known only by handles (see SequenceHandle) is reused once it has ended and left
    // the runner's list; each use has a number of its own, so an old handle sees its use ended.
    internal bool Pooled;
    internal int Use;

    // Takes the sequence, ended and out of every list, for another routine.
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
        topSteps = routine as Steps;
        IsFinished = false;
        Kind = WaitKind.None;
        ResumeAt = 0;
        Awaited = null;
        Use++;
    }
    // The runner that walks it, told when it finishes so that it sweeps its list only then.
    internal SequenceRunner? Runner;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (Runner is not null)
        {
            Runner.FinishedSinceSweep++;
            Runner.Waits(Kind, -1);
            Kind = WaitKind.None;
        }
        top = null;
        topSteps = null;
        if (below is not null)
        {
            below.Clear();
            // The stack is the sequence's own: a plain sequence, which may still be held, hands
            // it back for the next one that nests; a pooled one keeps it for its next run.
            if (!Pooled && Runner is not null)
            {
                Runner.SpareStacks.Push(below);
                below = null;
            }
        }
        LeaveOwner();
    }

    // The owner's running sequences, a chain through the sequences themselves, so that starting
    // one allocates no list for its component.
    internal Sequence? BeforeInOwner, AfterInOwner;
    bool inOwner;

    internal void JoinOwner()
    {
        var last = Owner.LastSequence;
        BeforeInOwner = last;
        AfterInOwner = null;
        if (last is not null) last.AfterInOwner = this;
        Owner.LastSequence = this;
        inOwner = true;
    }

    internal void LeaveOwner()
    {
        if (!inOwner) return;
        inOwner = false;
        if (AfterInOwner is not null) AfterInOwner.BeforeInOwner = BeforeInOwner;
        else Owner.LastSequence = BeforeInOwner;
        if (BeforeInOwner is not null) BeforeInOwner.AfterInOwner = AfterInOwner;
        BeforeInOwner = AfterInOwner = null;
    }

    /// <summary>Runs the routine until it waits or ends.</summary>
    internal void Step(SequenceRunner runner)
    {
        while (!IsFinished)
        {
            if (Owner.IsDestroyed) { Stop(); return; }
            var top = this.top!;
            var steps = topSteps;
            bool more;
            try
            {
                more = steps is not null ? steps.MoveNext() : top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            // The routine may have switched off its own object, which stops it.
            if (IsFinished) return;
            if (!more)
            {
                if (below is null || below.Count == 0) { Stop(); return; }
                this.top = below.Pop();
                topSteps = this.top as Steps;
                continue;
            }
            var current = steps is not null ? steps.Current : top.Current;
            switch (current)
            {
                case null:
                    Arm(runner, WaitKind.Frame);
                    return;
                // The wait of every falling piece's step, so tested first.
                case WaitForFixedUpdate:
                    Arm(runner, WaitKind.FixedStep);
                    return;
                case WaitForSeconds w:
                    Arm(runner, WaitKind.Seconds);
                    ResumeAt = runner.Clock.Time + w.Seconds;
                    runner.Sleeps(ResumeAt);
                    return;
                case WaitForSecondsRealtime r:
                    Arm(runner, WaitKind.Realtime);
                    ResumeAt = runner.Clock.RealTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Arm(runner, WaitKind.EndOfFrame);
                    return;
                case Sequence other:
                    if (other.IsFinished) continue;
                    Arm(runner, WaitKind.Sequence);
                    Awaited = other;
                    AwaitedUse = other.Use;
                    return;
                case WaitForRun run:
                    // Read at the yield: the wait object is free for its holder's next wait at once.
                    if (run.Run.IsFinished) continue;
                    Arm(runner, WaitKind.Sequence);
                    Awaited = run.Run.Target;
                    AwaitedUse = run.Run.Use;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Arm(runner, WaitKind.Until);
                    Awaited = u.Condition;
                    return;
                case WaitWhile ww:
                    if (!ww.Condition()) continue;
                    Arm(runner, WaitKind.While);
                    Awaited = ww.Condition;
                    return;
                case IEnumerator nested:
                    (below ??= runner.SpareStacks.TryPop(out var stack) ? stack : new Stack<IEnumerator>()).Push(top);
                    this.top = nested;
                    topSteps = nested as Steps;
                    continue;
                default:
                    // Any other value waits one frame, as a bare yield does.
                    Arm(runner, WaitKind.Frame);
                    return;
            }
        }
    }

    void Arm(SequenceRunner runner, WaitKind kind)
    {
        runner.Waits(Kind, -1);
        Kind = kind;
        runner.Waits(kind, +1);
        Awaited = null;
        Armed = kind == WaitKind.FixedStep ? runner.Clock.FixedStepCount : runner.Clock.FrameCount;
        if (kind == WaitKind.FixedStep && !InFixedList) runner.ArmedForFixedStep(this);
    }
}

/// <summary>
/// Waits for the run of a pooled sequence to end, as yielding a sequence waits for it. The
/// sequence reads the run when it yields this, so a holder keeps one such object and sets its
/// run again before each wait: waiting allocates nothing.
/// </summary>
public sealed class WaitForRun : WaitInstruction
{
    public SequenceHandle Run { get; set; }
}

/// <summary>
/// A sequence started by <see cref="Component.StartPooledCoroutine"/>: it tells whether its run goes
/// on and stops it. The sequence's object itself is reused for other routines once the run has
/// ended, so nothing else may hold it; another sequence waits for the run with a
/// <see cref="WaitForRun"/>.
/// </summary>
public readonly struct SequenceHandle
{
    readonly Sequence? sequence;
    readonly int use;

    internal SequenceHandle(Sequence sequence)
    {
        this.sequence = sequence;
        use = sequence.Use;
    }

    /// <summary>True once the run has ended or was stopped (and for a handle of no run).</summary>
    public bool IsFinished => sequence is null || sequence.Use != use || sequence.IsFinished;

    internal Sequence? Target => sequence;
    internal int Use => use;

    public void Stop()
    {
        if (!IsFinished) sequence!.Stop();
    }
}

/// <summary>Keeps every running sequence and resumes them at their points of the frame.</summary>
public sealed class SequenceRunner
{
    readonly List<Sequence> running = new();
    // Ended sequences known only by handles, ready for the next such start.
    readonly Stack<Sequence> spare = new();
    // The emptied stacks of nested routines of plain sequences that have ended.
    internal readonly Stack<Stack<IEnumerator>> SpareStacks = new();

    internal SequenceRunner(Clock clock) { Clock = clock; }

    internal Clock Clock { get; }
    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator routine) => Launch(new Sequence(owner, routine) { Runner = this });

    // As Start, in a reused sequence object when one is free: it joins the end of the list, as a
    // new one does, so the order in which sequences resume stays that of their starts.
    internal SequenceHandle StartPooled(Component owner, IEnumerator routine)
    {
        Sequence s;
        if (spare.Count > 0)
        {
            s = spare.Pop();
            s.Reuse(owner, routine);
        }
        else s = new Sequence(owner, routine) { Runner = this, Pooled = true };
        var handle = new SequenceHandle(s);
        Launch(s);
        return handle;
    }

    Sequence Launch(Sequence s)
    {
        s.JoinOwner();
        s.Order = nextOrder++;
        running.Add(s);
        s.Step(this);
        return s;
    }

    /// <summary>Moves the deadlines of waiting sequences with a clock that is set forward or back.</summary>
    internal void ShiftDeadlines(double time, double realTime)
    {
        // The next update's pass looks at every sequence and finds the earliest end again.
        earliestWake = double.NegativeInfinity;
        foreach (var s in running)
        {
            if (s.Kind == Sequence.WaitKind.Seconds) s.ResumeAt += time;
            else if (s.Kind == Sequence.WaitKind.Realtime) s.ResumeAt += realTime;
        }
    }

    /// <summary>Resumes the sequences waiting for a fixed step.</summary>
    internal void ResumeFixed() => Resume(Phase.Fixed);

    /// <summary>Resumes the sequences waiting for a frame, for seconds, for a condition or for another sequence.</summary>
    internal void ResumeUpdate() => Resume(Phase.Update);

    internal void ResumeEndOfFrame() => Resume(Phase.EndOfFrame);

    enum Phase { Fixed, Update, EndOfFrame }

    // Sequences waiting for a fixed step and for the end of the frame: most frames have none, and
    // those passes then look at no sequence. Of those the frame's update resumes, the ones that
    // must be looked at every frame (a frame, a condition, another sequence, real time) are
    // counted, and of the ones asleep for game time only the earliest end is kept: a frame before
    // it with none of the others looks at no sequence either. Any pass that does run walks the
    // whole list in order, so sequences resume in the same order and at the same frames as if
    // every pass had looked at all of them.
    int fixedWaiting, endWaiting, polledWaiting;
    double earliestWake = double.NegativeInfinity;

    internal void Waits(Sequence.WaitKind kind, int change)
    {
        switch (kind)
        {
            case Sequence.WaitKind.FixedStep: fixedWaiting += change; break;
            case Sequence.WaitKind.EndOfFrame: endWaiting += change; break;
            case Sequence.WaitKind.Frame:
            case Sequence.WaitKind.Realtime:
            case Sequence.WaitKind.Sequence:
            case Sequence.WaitKind.Until:
            case Sequence.WaitKind.While:
                polledWaiting += change;
                break;
        }
    }

    // A sequence fell asleep until this game time.
    internal void Sleeps(double until)
    {
        if (until < earliestWake) earliestWake = until;
    }

    void Resume(Phase phase)
    {
        bool noneWaiting = phase switch
        {
            Phase.Fixed => fixedWaiting == 0,
            Phase.EndOfFrame => endWaiting == 0,
            _ => polledWaiting == 0 && Clock.Time < earliestWake - 1e-9,
        };
        if (phase == Phase.Fixed && fixedWaiting == 0) ForgetFixedList();
        if (noneWaiting && FinishedSinceSweep == 0) return;
        int count = phase == Phase.Fixed ? 0 : running.Count;
        if (phase == Phase.Fixed) ResumeFixedWaiters();
        // The update's pass sees every sleeper that stays asleep: their earliest end is found
        // again on the way (those that fall asleep during the pass tell it themselves).
        if (phase == Phase.Update) earliestWake = double.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsFinished) continue;
            if (!Due(s, phase))
            {
                if (s.Kind == Sequence.WaitKind.Seconds && s.ResumeAt < earliestWake) earliestWake = s.ResumeAt;
                continue;
            }
            Waits(s.Kind, -1);
            s.Kind = Sequence.WaitKind.None;
            s.Step(this);
        }
        // Most frames end no sequence: the list is swept only after one did.
        if (FinishedSinceSweep == 0) return;
        FinishedSinceSweep = 0;
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsFinished) running[kept++] = s;
            else if (s.Pooled) spare.Push(s);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>Sequences that finished since the list was last swept of them.</summary>
    internal int FinishedSinceSweep;

    // The sequences armed for a fixed step (each once, in no order; some may have ended or gone
    // on to another wait since). A fixed step's pass resumes only these, in the order of their
    // starts: the very ones, in the very order, that a walk of the whole list would resume, as
    // only a sequence's own step arms it and one armed in this step is not due before the next.
    // Falling pieces wait for fixed steps through most of a move, beside dozens of sleepers.
    // (Sized for a full board of falling pieces, so that a world's first moves do not grow them.)
    List<Sequence> fixedList = new(128);
    // The list a fixed step's pass walks, while the sequences armed during it join the other one.
    List<Sequence> fixedPass = new(128);
    long nextOrder;

    internal void ArmedForFixedStep(Sequence s)
    {
        s.InFixedList = true;
        fixedList.Add(s);
    }

    void ForgetFixedList()
    {
        foreach (var s in fixedList) s.InFixedList = false;
        fixedList.Clear();
    }

    void ResumeFixedWaiters()
    {
        if (fixedList.Count == 0) return;
        (fixedList, fixedPass) = (fixedPass, fixedList);
        var pass = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fixedPass);
        // By start, as the list of every sequence has them (a few, mostly in order already).
        for (int i = 1; i < pass.Length; i++)
        {
            var s = pass[i];
            int j = i - 1;
            for (; j >= 0 && pass[j].Order > s.Order; j--) pass[j + 1] = pass[j];
            pass[j + 1] = s;
        }
        int at = 0;
        try
        {
            for (; at < pass.Length; at++)
            {
                var s = pass[at];
                s.InFixedList = false;
                if (s.IsFinished || s.Kind != Sequence.WaitKind.FixedStep) continue;
                if (!Due(s, Phase.Fixed))
                {
                    ArmedForFixedStep(s);
                    continue;
                }
                Waits(s.Kind, -1);
                s.Kind = Sequence.WaitKind.None;
                s.Step(this);
            }
        }
        finally
        {
            // A step that threw ends the pass, as it ends a walk of the whole list: the rest wait on.
            for (at++; at < pass.Length; at++)
            {
                var s = pass[at];
                s.InFixedList = false;
                if (!s.IsFinished && s.Kind == Sequence.WaitKind.FixedStep) ArmedForFixedStep(s);
            }
            fixedPass.Clear();
        }
    }

    bool Due(Sequence s, Phase phase)
    {
        switch (s.Kind)
        {
            case Sequence.WaitKind.FixedStep:
                return phase == Phase.Fixed && Clock.FixedStepCount > s.Armed;
            case Sequence.WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame;
            case Sequence.WaitKind.Frame:
                return phase == Phase.Update && Clock.FrameCount > s.Armed;
            case Sequence.WaitKind.Seconds:
                return phase == Phase.Update && Clock.Time >= s.ResumeAt - 1e-9;
            case Sequence.WaitKind.Realtime:
                return phase == Phase.Update && Clock.RealTime >= s.ResumeAt;
            case Sequence.WaitKind.Sequence:
                if (phase != Phase.Update) return false;
                var awaited = (Sequence)s.Awaited!;
                return awaited.IsFinished || awaited.Use != s.AwaitedUse;
            case Sequence.WaitKind.Until:
                return phase == Phase.Update && ((Func<bool>)s.Awaited!)();
            case Sequence.WaitKind.While:
                return phase == Phase.Update && !((Func<bool>)s.Awaited!)();
            default:
                return false;
        }
    }
}
