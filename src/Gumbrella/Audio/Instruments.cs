using System.Runtime.CompilerServices;

namespace Gumbrella.Audio;

/// <summary>
/// The synthesizer's instruments. Each adds one note into a buffer from a start sample and says
/// how many samples it wrote; a note running past the end wraps round to the start when
/// <c>wrap</c> is set, which is what makes a looping track seamless.
/// </summary>
public static class Instruments
{
    /// <summary>Samples of a note of <paramref name="seconds"/> that fit the buffer (a wrapped note may fill it at most once).</summary>
    static int Length(Span<float> target, int start, float seconds, bool wrap)
    {
        int n = Dsp.Samples(seconds);
        return wrap ? Math.Min(n, target.Length) : Math.Max(0, Math.Min(n, target.Length - start));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Index(int i, int n) => i < n ? i : i % n;

    /// <summary>An FM bell: an inharmonic modulator whose brightness fades faster than the tone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Bell(Span<float> target, int start, float hz, float velocity, float decay = 0.6f,
        float ratio = 3.5f, float index = 2.2f, bool wrap = false)
    {
        int len = Length(target, start, decay * 5f, wrap);
        float pc = 0, pm = 0, fm = hz * ratio;
        float amp = velocity, ampStep = MathF.Exp(-Dsp.Dt / decay);
        // High bells get less modulation, so their upper partials stay soft and below the Nyquist limit.
        float idx = hz > 1000 ? index * MathF.Sqrt(1000 / hz) : index;
        float idxStep = MathF.Exp(-Dsp.Dt / (decay * 0.35f));
        int attack = Dsp.Samples(0.003f);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float a = i < attack ? amp * i / attack : amp;
            target[Index(start + i, n)] += a * Dsp.Sin(pc + idx * Dsp.Sin(pm));
            pc += hz * Dsp.Dt;
            pm += fm * Dsp.Dt;
            if (pc >= 1) pc -= 1;
            if (pm >= 1) pm -= 1;
            amp *= ampStep;
            idx *= idxStep;
        }
        return len;
    }

    /// <summary>A soft electric piano: a one-to-one FM pair with a short bright strike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int EPiano(Span<float> target, int start, float hz, float seconds, float velocity, bool wrap = false)
    {
        float release = 0.25f;
        int len = Length(target, start, seconds + release * 5, wrap);
        int gate = Dsp.Samples(seconds);
        float pc = 0, pt = 0;
        float amp = velocity, ampStep = MathF.Exp(-Dsp.Dt / 1.1f), relStep = MathF.Exp(-Dsp.Dt / release);
        float idx = 1.1f, idxStep = MathF.Exp(-Dsp.Dt / 0.18f);
        float tine = 0.18f, tineStep = MathF.Exp(-Dsp.Dt / 0.05f);
        int attack = Dsp.Samples(0.003f);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float a = i < attack ? amp * i / attack : amp;
            float s = Dsp.Sin(pc + (idx + 0.15f) * Dsp.Sin(pc)) + tine * Dsp.Sin(pt);
            target[Index(start + i, n)] += a * s;
            pc += hz * Dsp.Dt;
            pt += hz * 7.01f * Dsp.Dt;
            if (pc >= 1) pc -= 1;
            if (pt >= 1) pt -= 1;
            amp *= i < gate ? ampStep : relStep;
            idx *= idxStep;
            tine *= tineStep;
        }
        return len;
    }

    /// <summary>A breathy ocarina: a near-pure tone with a soft onset and a vibrato that comes in late.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Ocarina(Span<float> target, int start, float hz, float seconds, float velocity, uint seed, bool wrap = false)
    {
        float release = 0.12f;
        int len = Length(target, start, seconds + release * 5, wrap);
        var noise = new Noise(seed);
        var breath = new Svf(hz * 2, 2f);
        var env = new Adsr(0.045f, 0.3f, 0.8f, release, seconds);
        float p = 0, step = hz * Dsp.Dt;
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            if ((i & 31) == 0)
            {
                float t = i * Dsp.Dt;
                step = hz * (1 + 0.004f * Dsp.Sin(t * 5.2f) * Math.Clamp((t - 0.25f) / 0.3f, 0, 1)) * Dsp.Dt;
            }
            float s = Dsp.Ocarina(p) + 0.06f * breath.BandPass(noise.Next());
            target[Index(start + i, n)] += velocity * env.Next() * s;
            p += step;
            if (p >= 1) p -= 1;
        }
        return len;
    }

    /// <summary>A wooden bar: the fundamental with a quickly fading fourth and tenth partial.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Marimba(Span<float> target, int start, float hz, float velocity, float decay = 0.35f, bool wrap = false)
    {
        int len = Length(target, start, decay * 5f, wrap);
        float p = 0, q4 = 0, q10 = 0;
        float amp = velocity, ampStep = MathF.Exp(-Dsp.Dt / decay);
        float p4 = 0.3f, p4Step = MathF.Exp(-Dsp.Dt / 0.06f);
        float p10 = 0.08f, p10Step = MathF.Exp(-Dsp.Dt / 0.02f);
        int attack = Dsp.Samples(0.0015f);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float a = i < attack ? amp * i / attack : amp;
            float s = Dsp.Sin(p) + p4 * Dsp.Sin(q4) + p10 * Dsp.Sin(q10);
            target[Index(start + i, n)] += a * s;
            p += hz * Dsp.Dt;
            q4 += hz * 3.93f * Dsp.Dt;
            q10 += hz * 9.9f * Dsp.Dt;
            if (p >= 1) p -= 1;
            if (q4 >= 1) q4 -= 1;
            if (q10 >= 1) q10 -= 1;
            amp *= ampStep;
            p4 *= p4Step;
            p10 *= p10Step;
        }
        return len;
    }

    /// <summary>A plucked synth: a rounded saw whose low-pass closes after the strike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pluck(Span<float> target, int start, float hz, float seconds, float velocity,
        float brightness = 6f, float sustain = 0.45f, bool wrap = false)
    {
        float release = 0.07f;
        int len = Length(target, start, seconds + release * 5, wrap);
        var env = new Adsr(0.004f, 0.16f, sustain, release, seconds);
        var lp = new LowPass(hz * brightness);
        var lp2 = new LowPass(hz * brightness);
        float p = 0;
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            if ((i & 31) == 0)
            {
                float cut = Env.Glide(i * Dsp.Dt, hz * brightness, hz * 1.6f, 0.12f);
                lp.SetCutoff(cut);
                lp2.SetCutoff(cut);
            }
            float s = lp2.Process(lp.Process(Dsp.SoftSaw(p) * 0.7f + Dsp.RoundSquare(p * 0.5f) * 0.3f));
            target[Index(start + i, n)] += velocity * env.Next() * s;
            p += hz * Dsp.Dt;
            // Wrapped at two cycles so the half-speed square stays continuous.
            if (p >= 2) p -= 2;
        }
        return len;
    }

    /// <summary>A warm pad: two slightly detuned triangles over a sine, slow to rise and to fade.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pad(Span<float> target, int start, float hz, float seconds, float velocity, bool wrap = false)
    {
        float release = 0.5f;
        int len = Length(target, start, seconds + release * 5, wrap);
        var env = new Adsr(0.35f, 0.8f, 0.75f, release, seconds);
        var lp = new LowPass(1600);
        float p1 = 0, p2 = 0.31f, p3 = 0.67f;
        float f1 = hz * 1.004f, f2 = hz * 0.996f;
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float s = lp.Process(0.4f * (Dsp.Triangle(p1) + Dsp.Triangle(p2)) + 0.5f * Dsp.Sin(p3));
            target[Index(start + i, n)] += velocity * env.Next() * s;
            p1 += f1 * Dsp.Dt;
            p2 += f2 * Dsp.Dt;
            p3 += hz * Dsp.Dt;
            if (p1 >= 1) p1 -= 1;
            if (p2 >= 1) p2 -= 1;
            if (p3 >= 1) p3 -= 1;
        }
        return len;
    }

    /// <summary>A round bass: a sine body with a little filtered saw for definition on small speakers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Bass(Span<float> target, int start, float hz, float seconds, float velocity, bool wrap = false)
    {
        float release = 0.05f;
        int len = Length(target, start, seconds + release * 5, wrap);
        var env = new Adsr(0.006f, 0.35f, 0.7f, release, seconds);
        var lp = new LowPass(900);
        float p = 0;
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            if ((i & 31) == 0) lp.SetCutoff(Env.Glide(i * Dsp.Dt, 1100, 300, 0.1f));
            float s = Dsp.Sin(p) * 0.85f + lp.Process(Dsp.SoftSaw(p)) * 0.35f;
            target[Index(start + i, n)] += velocity * env.Next() * s;
            p += hz * Dsp.Dt;
            if (p >= 1) p -= 1;
        }
        return len;
    }

    /// <summary>A soft kick: a sine whose pitch drops fast from a thump to a low hum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Kick(Span<float> target, int start, float velocity, float decay = 0.16f, bool wrap = false)
    {
        int len = Length(target, start, decay * 5f, wrap);
        float p = 0;
        var noise = new Noise(0xC0FFEEu);
        var lp = new LowPass(2500);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float t = i * Dsp.Dt;
            float hz = 48 + 110 * MathF.Exp(-t / 0.03f);
            float env = Env.Perc(t, 0.0015f, decay);
            float click = lp.Process(noise.Next()) * MathF.Exp(-t / 0.003f) * 0.25f;
            target[Index(start + i, n)] += velocity * (env * Dsp.Sin(p) + click);
            p += hz * Dsp.Dt;
            if (p >= 1) p -= 1;
        }
        return len;
    }

    /// <summary>A hi-hat: high-passed noise; short when closed, longer when open.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Hat(Span<float> target, int start, float velocity, float decay, uint seed, bool wrap = false)
    {
        int len = Length(target, start, decay * 6f + 0.002f, wrap);
        var noise = new Noise(seed);
        var hp = new Svf(7500, 0.8f);
        var soft = new LowPass(12000);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float t = i * Dsp.Dt;
            hp.Process(noise.Next());
            float env = Env.Perc(t, 0.0008f, decay);
            target[Index(start + i, n)] += velocity * env * soft.Process(hp.High);
        }
        return len;
    }

    /// <summary>A light snare or clap: band-passed noise over a short tone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Snap(Span<float> target, int start, float velocity, uint seed, bool wrap = false)
    {
        int len = Length(target, start, 0.5f, wrap);
        var noise = new Noise(seed);
        var bp = new Svf(1900, 0.9f);
        float p = 0;
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float t = i * Dsp.Dt;
            // Three quick bursts before the tail, the way several hands never clap at once.
            float burst = t < 0.024f ? MathF.Exp(-(t % 0.008f) / 0.0025f) * 0.8f : 0;
            float env = Env.Perc(t, 0.001f, 0.085f) + burst;
            float tone = Dsp.Sin(p) * Env.Perc(t, 0.001f, 0.04f) * 0.45f;
            target[Index(start + i, n)] += velocity * (env * bp.BandPass(noise.Next()) * 1.6f + tone);
            p += 185 * Dsp.Dt;
            if (p >= 1) p -= 1;
        }
        return len;
    }

    /// <summary>A shaker grain: high band noise with a soft rise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Shaker(Span<float> target, int start, float velocity, uint seed, bool wrap = false)
    {
        int len = Length(target, start, 0.12f, wrap);
        var noise = new Noise(seed);
        var bp = new Svf(6500, 1.2f);
        int n = target.Length;
        for (int i = 0; i < len; i++)
        {
            float t = i * Dsp.Dt;
            float env = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.025f);
            target[Index(start + i, n)] += velocity * env * bp.BandPass(noise.Next());
        }
        return len;
    }
}
