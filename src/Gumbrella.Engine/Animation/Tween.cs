/*
 * Moves, scales and rotates transforms, or feeds a number to a callback, over time. Tweener
 * creates a tween and puts it in the world's TweenRunner, where nothing happens until the next
 * Advance, so the chained setters called right after creation still take effect. Each Advance
 * spends the delay, reads the start value once, turns elapsed time into progress and has the tween
 * apply the eased result. Ending a tween only sets IsDone; the list itself shrinks at the end of
 * Advance, which lets callbacks add or cancel tweens during the loop.
 */
using System.Numerics;

namespace Gumbrella.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutElastic, OutBounce, InOutSine }

public enum LoopMode { Once, Loop, PingPong }

/// <summary>Easing curves: each maps 0..1 to 0..1 (some overshoot on the way).</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The two halves meet at 0.5; for example t = 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Passes the target before settling: the peak is about 1.1 near t = 0.58. InBack
            // mirrors this, dipping to about -0.1 near t = 0.42.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutElastic:
                // The formula below gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                // Each later arc shifts t to its own centre, then adds the height of its low
                // point: t = 0.5 becomes about -0.045 and gives 0.7656.
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// One running tween: moves, scales or rotates an object (or drives a value) from a start to an
/// end over a time, with an easing, a loop mode and an end callback. Built with the fluent setters.
/// </summary>
public sealed class Tween
{
    internal enum Channel { LocalPosition, Position, Scale, Rotation, Value }

    internal Channel channel;
    internal Transform? target;
    /// <summary>
    /// Rotation and Value use X alone, so a start angle passed to From belongs in X.
    /// </summary>
    internal Vector3 from, to;
    internal Action<float>? onValue;
    internal float duration, elapsed, delay;
    internal Ease ease = Ease.Linear;
    internal LoopMode loopMode;
    /// <summary>
    /// The last pass is the one that begins at 1; zero or a negative count never runs down, so the
    /// tween repeats until killed or its target is destroyed.
    /// </summary>
    internal int loopsLeft = -1;
    internal bool forward = true, started, unscaled;
    internal Action? onComplete;
    internal bool fromSet;

    public bool IsDone { get; internal set; }
    public Transform? Target => target;

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>Loops for ever (count -1) or a number of times; ping-pong counts each way as one.</summary>
    public Tween SetLoop(LoopMode mode, int count = -1) { loopMode = mode; loopsLeft = count; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    public Tween OnComplete(Action callback) { onComplete = callback; return this; }
    public Tween From(Vector3 start) { from = start; fromSet = true; return this; }
    /// <summary>
    /// Leaves the object where it is and does not call onComplete.
    /// </summary>
    public void Kill() => IsDone = true;

    /// <summary>
    /// Runs at the first step after the delay, so the tween starts from wherever the object is by
    /// then. Loops do not run it again and reuse the same start.
    /// </summary>
    internal void Begin()
    {
        started = true;
        if (fromSet || target is null) return;
        from = channel switch
        {
            Channel.LocalPosition => target.localPosition,
            Channel.Position => target.position,
            Channel.Scale => target.localScale,
            Channel.Rotation => new Vector3(target.localRotation, 0, 0),
            _ => from,
        };
    }

    internal void Apply(float t)
    {
        float k = Easing.Apply(ease, t);
        // k is not clamped, which lets the back and elastic curves go beyond the end value.
        var v = from + (to - from) * k;
        if (channel == Channel.Value) { onValue?.Invoke(v.X); return; }
        if (target is null || target.gameObject.IsDestroyed) { IsDone = true; return; }
        switch (channel)
        {
            case Channel.LocalPosition: target.localPosition = v; break;
            case Channel.Position: target.position = v; break;
            case Channel.Scale: target.localScale = v; break;
            case Channel.Rotation: target.localRotation = v.X; break;
        }
    }
}

/// <summary>Runs the tweens of a world once a frame, after the animations.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> tweens = new();
    readonly Clock clock;

    internal TweenRunner(Clock clock) { this.clock = clock; }

    /// <summary>
    /// Includes finished tweens until the next Advance removes them.
    /// </summary>
    public int Count => tweens.Count;

    internal Tween Add(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    /// <summary>Stops every tween on the object (without calling their end callbacks).</summary>
    public void Cancel(Transform target)
    {
        foreach (var t in tweens) if (t.target == target) t.IsDone = true;
    }

    public bool IsTweening(Transform target)
    {
        foreach (var t in tweens) if (!t.IsDone && t.target == target) return true;
        return false;
    }

    internal void Advance(World world)
    {
        // Tweens added by callbacks during this pass land beyond n and take their first step next
        // frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.IsDone) continue;
            if (t.target is not null && (t.target.gameObject.IsDestroyed)) { t.IsDone = true; continue; }
            float dt = t.unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (t.delay > 0)
            {
                t.delay -= dt;
                if (t.delay > 0) continue;
                // Time left over after the delay goes into the motion: a delay of 0.1 with a step
                // of 0.25 leaves 0.15.
                dt = -t.delay;
                t.delay = 0;
            }
            if (!t.started) t.Begin();
            t.elapsed += dt;
            // A zero or negative duration jumps straight to the end and avoids a division by zero.
            float p = t.duration <= 0 ? 1 : Math.Min(1, t.elapsed / t.duration);
            t.Apply(t.forward ? p : 1 - p);
            // A callback may have killed the tween during Apply; it then ends without onComplete.
            if (p < 1 || t.IsDone) continue;
            if (t.loopMode == LoopMode.Once || t.loopsLeft == 1)
            {
                // Set before the callback, so a callback that throws is not called again next
                // frame.
                t.IsDone = true;
                if (t.onComplete is not null)
                {
                    try { t.onComplete(); }
                    catch (Exception ex) when (!world.Options.StrictErrors) { world.Log.Error(ex.ToString()); }
                }
                continue;
            }
            if (t.loopsLeft > 0) t.loopsLeft--;
            // Keeps the overshoot so loops do not drift: 1.05 s into a 1 s tween starts the next
            // pass at 0.05.
            t.elapsed -= t.duration;
            if (t.loopMode == LoopMode.PingPong) t.forward = !t.forward;
        }
        tweens.RemoveAll(static t => t.IsDone);
    }
}

/// <summary>Starts tweens on the running world.</summary>
public static class Tweener
{
    static Tween Start(Transform target, Tween.Channel channel, Vector3 to, float time)
    {
        var t = new Tween { target = target, channel = channel, to = to, duration = time };
        return target.gameObject.World.Tweens.Add(t);
    }

    public static Tween MoveLocal(Transform target, Vector3 to, float time) => Start(target, Tween.Channel.LocalPosition, to, time);
    public static Tween Move(Transform target, Vector3 to, float time) => Start(target, Tween.Channel.Position, to, time);
    public static Tween Scale(Transform target, Vector3 to, float time) => Start(target, Tween.Channel.Scale, to, time);
    /// <summary>Rotates about z to an angle in degrees.</summary>
    public static Tween Rotate(Transform target, float toDegrees, float time) => Start(target, Tween.Channel.Rotation, new Vector3(toDegrees, 0, 0), time);

    public static Tween Value(float from, float to, float time, Action<float> onValue)
    {
        var t = new Tween { channel = Tween.Channel.Value, from = new Vector3(from, 0, 0), to = new Vector3(to, 0, 0), fromSet = true, duration = time, onValue = onValue };
        // With no target to lead to a world, this asks for the current one.
        return World.Require().Tweens.Add(t);
    }

    public static void Cancel(Transform target) => target.gameObject.World.Tweens.Cancel(target);
    public static bool IsTweening(Transform target) => target.gameObject.World.Tweens.IsTweening(target);
}
