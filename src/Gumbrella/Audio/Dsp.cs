using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gumbrella.Audio;

/// <summary>Small building blocks of the synthesizer: oscillators on a phase in cycles, pitches, buffer edits.</summary>
public static class Dsp
{
    public const int Rate = AudioMixer.SampleRate;
    public const float Dt = 1f / Rate;

    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    // One extra entry so interpolation never wraps inside the table.
    static readonly float[] sineTable = BuildTable(Math.Sin);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Sine of a phase given in cycles (any sign, any size).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float phase) => Lookup(sineTable, phase);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>A square with rounded edges: a sine pushed into saturation, so it has no aliasing corners.</summary>
    public static float SoftSquare(float phase, float hardness = 4f) => MathF.Tanh(hardness * Sin(phase)) / MathF.Tanh(hardness);

    /// <summary>A sawtooth built from its first five harmonics: bright but free of the buzz of a raw ramp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftSaw(float phase) => Lookup(softSawTable, phase);

    /// <summary>A gently rounded square (a sine driven twice into saturation), from a table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RoundSquare(float phase) => Lookup(roundSquareTable, phase);

    static readonly float[] softSawTable = BuildTable(p =>
        0.55 * (Math.Sin(p) + Math.Sin(2 * p) / 2 + Math.Sin(3 * p) / 3 + Math.Sin(4 * p) / 4 + Math.Sin(5 * p) / 5));

    /// <summary>A near-pure tone with a touch of second and third harmonic, from a table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ocarina(float phase) => Lookup(ocarinaTable, phase);

    static readonly float[] ocarinaTable = BuildTable(p => Math.Sin(p) + 0.12 * Math.Sin(2 * p) + 0.05 * Math.Sin(3 * p));

    static readonly float[] roundSquareTable = BuildTable(p => Math.Tanh(2 * Math.Sin(p)) / Math.Tanh(2));

    static float[] BuildTable(Func<double, double> wave)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)wave(2 * Math.PI * i / TableSize);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Lookup(float[] t, float phase)
    {
        float p = (phase - MathF.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = p - i;
        // The mask keeps the read inside the table (a phase a hair below a whole cycle rounds to
        // the table's end, where f is 0), so the hot path needs no bounds checks.
        ref float at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(t), i & (TableSize - 1));
        return at + (Unsafe.Add(ref at, 1) - at) * f;
    }

    public static float Hz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>MIDI number of a note name such as "C4", "F#5" or "Bb3" (C4 = 60).</summary>
    public static int Midi(string note)
    {
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: {note}"),
        };
        int i = 1;
        if (i < note.Length && note[i] == '#') { semis++; i++; }
        else if (i < note.Length && note[i] == 'b') { semis--; i++; }
        int octave = int.Parse(note.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    public static float Hz(string note) => Hz(Midi(note));

    public static float DbToGain(float db) => MathF.Pow(10, db / 20);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    /// <summary>Scales the buffer so its loudest sample reaches the given level.</summary>
    public static void NormalizePeak(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p <= 0) return;
        Scale(s, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Raised-cosine fades at both ends, so a clip never starts or stops with a jump.</summary>
    public static void FadeEdges(Span<float> s, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.01f)
    {
        int fin = Math.Min(s.Length / 2, Samples(fadeInSeconds));
        for (int i = 0; i < fin; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        int fout = Math.Min(s.Length / 2, Samples(fadeOutSeconds));
        for (int i = 0; i < fout; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from an offset, wrapping around its end when asked.</summary>
    public static void MixInto(Span<float> target, ReadOnlySpan<float> source, int offset, float gain = 1f, bool wrap = false)
    {
        int n = target.Length;
        if (n == 0) return;
        int at = offset % n;
        while (source.Length > 0)
        {
            int run = Math.Min(source.Length, n - at);
            AddScaled(target.Slice(at, run), source[..run], gain);
            if (!wrap) return;
            source = source[run..];
            at = 0;
        }
    }

    /// <summary>target[i] += source[i] * gain, several samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        int i = 0;
        int width = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= source.Length - width; i += width)
                (new Vector<float>(target[i..]) + new Vector<float>(source[i..]) * g).CopyTo(target[i..]);
        }
        for (; i < source.Length; i++) target[i] += source[i] * gain;
    }
}

/// <summary>White noise from a fixed seed (xorshift): the same numbers on every run and every thread.</summary>
public struct Noise
{
    uint state;

    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>A value in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>A value in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next01() => (Next() + 1f) * 0.5f;

    public int Range(int min, int maxExclusive) => min + (int)(Next01() * (maxExclusive - min));
}

/// <summary>A one-pole low-pass: a gentle 6 dB per octave roll-off.</summary>
public struct LowPass
{
    float z, g;

    public LowPass(float cutoffHz) { z = 0; g = 0; SetCutoff(cutoffHz); }

    public void SetCutoff(float hz)
    {
        float w = MathF.Tan(MathF.PI * Math.Clamp(hz, 5, Dsp.Rate * 0.45f) / Dsp.Rate);
        g = w / (1 + w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float v = (x - z) * g;
        float y = v + z;
        z = y + v;
        return y;
    }
}

/// <summary>A one-pole high-pass, the mirror of <see cref="LowPass"/>.</summary>
public struct HighPass
{
    LowPass low;

    public HighPass(float cutoffHz) { low = new LowPass(cutoffHz); }

    public void SetCutoff(float hz) => low.SetCutoff(hz);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - low.Process(x);
}

/// <summary>
/// A state-variable filter (trapezoidal form): low, band and high pass from one resonant core,
/// stable while its cutoff sweeps, which the whooshes and zaps rely on.
/// </summary>
public struct Svf
{
    float ic1, ic2, g, k, a1, a2, a3;

    public Svf(float cutoffHz, float q) { ic1 = ic2 = 0; g = k = a1 = a2 = a3 = 0; Set(cutoffHz, q); }

    public void Set(float cutoffHz, float q)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10, Dsp.Rate * 0.45f) / Dsp.Rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float BandPass(float x)
    {
        Process(x);
        return Band;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPassed(float x)
    {
        Process(x);
        return Low;
    }
}

/// <summary>
/// An attack-decay-sustain-release envelope stepped one sample at a time (no exponentials per
/// sample): a linear rise, a fall toward the sustain level while held, an exponential release.
/// </summary>
public struct Adsr
{
    readonly float attackStep, decayCoef, sustain, releaseCoef;
    readonly int gate;
    float level;
    int i;
    bool decaying;

    public Adsr(float attack, float decay, float sustain, float release, float gateSeconds)
    {
        attackStep = 1f / Math.Max(1, Dsp.Samples(attack));
        decayCoef = MathF.Exp(-Dsp.Dt / decay);
        this.sustain = sustain;
        releaseCoef = MathF.Exp(-Dsp.Dt / release);
        gate = Dsp.Samples(gateSeconds);
        level = 0;
        i = 0;
        decaying = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = level;
        if (i >= gate) level *= releaseCoef;
        else if (!decaying)
        {
            level += attackStep;
            if (level >= 1) { level = 1; decaying = true; }
        }
        else level = sustain + (level - sustain) * decayCoef;
        i++;
        return v;
    }
}

/// <summary>Envelope shapes as functions of the time since a note began.</summary>
public static class Env
{
    /// <summary>A quick linear rise, then an exponential fall with the given time constant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to sustain while the note is held, release after <paramref name="gate"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0) return 0;
        float held = t < attack ? t / attack : sustain + (1 - sustain) * MathF.Exp(-(t - attack) / decay);
        if (t < gate) return held;
        float atGate = gate < attack ? gate / attack : sustain + (1 - sustain) * MathF.Exp(-(gate - attack) / decay);
        return atGate * MathF.Exp(-(t - gate) / release);
    }

    /// <summary>Exponential glide from one value to another with a time constant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Glide(float t, float from, float to, float tau) => to + (from - to) * MathF.Exp(-t / tau);

    /// <summary>Exponential sweep that reaches <paramref name="to"/> exactly after <paramref name="time"/> seconds.</summary>
    public static float Sweep(float t, float from, float to, float time)
    {
        float x = Math.Clamp(t / time, 0, 1);
        return from * MathF.Pow(to / from, x);
    }
}
