using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gumbrella.Engine;

/// <summary>A key of a curve: a value at a time, with the slopes (value per second) arriving and leaving.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>
/// A value over time through keys, with cubic Hermite segments between them. Flat tangents
/// (the default) make the motion ease in and out at every key.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public float Duration => keys[^1].time;

    /// <summary>A curve through (time, value) pairs, flat at every key.</summary>
    public static AnimationCurve Flat(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) k[i] = new Keyframe(points[i].time, points[i].value);
        return new AnimationCurve(k);
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        // Read without bounds checks: a curve has at least one key, and a time short of the last
        // key's stops the walk at a key before the end. Every frame evaluates a few dozen curves.
        ref Keyframe k = ref MemoryMarshal.GetArrayDataReference(keys);
        if (t <= k.time) return k.value;
        ref readonly var last = ref Unsafe.Add(ref k, keys.Length - 1);
        if (t >= last.time) return last.value;
        int i = 1;
        while (Unsafe.Add(ref k, i).time < t) i++;
        ref readonly var a = ref Unsafe.Add(ref k, i - 1);
        ref readonly var b = ref Unsafe.Add(ref k, i);
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
