using System.Runtime.CompilerServices;

namespace Gumbrella.Audio;

/// <summary>
/// A small room: four damped feedback combs in parallel and two all-passes in series (the
/// classic Schroeder layout). Adds its wet signal to a buffer. A looping track is fed the end of
/// the loop before its start, so the tail of the loop's end already rings at its start.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombDelays = { 1116, 1188, 1277, 1356 };
    static readonly int[] AllPassDelays = { 556, 441 };

    readonly float[][] combs;
    readonly float[] combStore;
    readonly int[] combPos;
    readonly float[][] allPasses;
    readonly int[] allPassPos;
    readonly float feedback, damp, size, damping, scale;

    /// <param name="size">0..1: longer tails for larger rooms.</param>
    /// <param name="damping">0..1: how quickly the highs die away in the tail.</param>
    /// <param name="scale">Stretches the delay lines: below 1 a smaller, brighter space.</param>
    public Reverb(float size = 0.5f, float damping = 0.4f, float scale = 1f)
    {
        this.size = size;
        this.damping = damping;
        this.scale = scale;
        feedback = 0.7f + 0.28f * Math.Clamp(size, 0, 1);
        damp = Math.Clamp(damping, 0, 0.95f);
        combs = new float[CombDelays.Length][];
        for (int i = 0; i < combs.Length; i++) combs[i] = new float[Math.Max(8, (int)(CombDelays[i] * scale))];
        combStore = new float[combs.Length];
        combPos = new int[combs.Length];
        allPasses = new float[AllPassDelays.Length][];
        for (int i = 0; i < allPasses.Length; i++) allPasses[i] = new float[Math.Max(8, (int)(AllPassDelays[i] * scale))];
        allPassPos = new int[allPasses.Length];
    }

    /// <summary>Adds the room's answer to <paramref name="input"/>, times <paramref name="wet"/>, into <paramref name="output"/>.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output, float wet)
    {
        for (int i = 0; i < input.Length; i++) output[i] += Tick(input[i] * 0.2f) * wet;
    }

    /// <summary>
    /// For a loop, in parallel slices. Each slice gets a fresh room that first hears the few
    /// seconds before the slice (wrapping round the loop), long enough for any earlier sound to
    /// have died away; so the slices join without a seam and the loop point is like any other.
    /// </summary>
    public void ProcessLooped(float[] input, float[] output, float wet)
    {
        const int Slices = 8;
        int n = input.Length;
        int preRoll = Math.Min(n, Dsp.Samples(PreRollSeconds));
        Parallel.For(0, Slices, k =>
        {
            int from = (int)((long)n * k / Slices), to = (int)((long)n * (k + 1) / Slices);
            var room = new Reverb(size, damping, scale);
            for (int i = from - preRoll; i < from; i++) room.Tick(input[(i % n + n) % n] * 0.2f);
            for (int i = from; i < to; i++) output[i] += room.Tick(input[i] * 0.2f) * wet;
        });
    }

    /// <summary>Seconds after which the tail has fallen far below hearing (some 60 dB under the room's own level).</summary>
    const float PreRollSeconds = 2f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Tick(float x)
    {
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            var buf = combs[c];
            int p = combPos[c];
            float y = buf[p];
            combStore[c] = y * (1 - damp) + combStore[c] * damp;
            buf[p] = x + combStore[c] * feedback;
            combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            var buf = allPasses[a];
            int p = allPassPos[a];
            float b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum * 0.5f;
            allPassPos[a] = p + 1 == buf.Length ? 0 : p + 1;
        }
        return sum;
    }
}

/// <summary>A feedback echo with a darkening repeat, for the airy and magical effects.</summary>
public static class Echo
{
    /// <summary>Adds repeats of the buffer's own sound into it, in place.</summary>
    public static void Apply(Span<float> s, float delaySeconds, float feedback, float mix, float toneHz = 3500f)
    {
        int d = Math.Max(1, Dsp.Samples(delaySeconds));
        // The delayed signal is read from a separate ring so the dry part is not fed back twice.
        var ring = new float[d];
        var lp = new LowPass(toneHz);
        int pos = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float delayed = ring[pos];
            ring[pos] = s[i] + lp.Process(delayed) * feedback;
            s[i] += delayed * mix;
            pos = pos + 1 == d ? 0 : pos + 1;
        }
    }
}
