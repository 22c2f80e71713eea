namespace Gumbrella.Audio;

/// <summary>
/// Recipes of the game's sound effects. Every effect is short, starts and ends in silence, and
/// is scaled to its own peak: the effects heard in bursts (landings, pops, ticks) sit lower than
/// the rare ones (blasts, fanfares), and none comes near full scale.
/// </summary>
public static class SoundEffects
{
    /// <summary>One effect: its clip name (list entries end in "_" and the entry number) and how it is made.</summary>
    public readonly record struct Recipe(string Name, Func<float[]> Render);

    /// <summary>Pitches of the landing and popping variants: a pentatonic scale, so any overlap sounds sweet.</summary>
    static readonly string[] DropNotes = { "A4", "C5", "D5", "E5", "G5" };
    static readonly float[] PopPitches = { 520, 585, 655, 780, 875 };

    public static IReadOnlyList<Recipe> All { get; } = BuildTable();

    static Recipe[] BuildTable()
    {
        var list = new List<Recipe>
        {
            new("click", Click),
            new("swish_0", () => Swish(up: true)),
            new("swish_1", () => Swish(up: false)),
            new("alert", Alert),
            new("timeOut", TimeOut),
            new("star_0", () => Star("E5", "B4", 0)),
            new("star_1", () => Star("G5", "D5", 1)),
            new("star_2", () => Star("C6", "G5", 2)),
            new("gameOver_0", GameOverOffer),
            new("gameOver_1", GameOverFinal),
            new("cash", Cash),
            new("boostBomb", BoostBomb),
            new("boostColorReplace", BoostColorReplace),
            new("explosion", Explosion),
            new("getStarIngr", GetStarIngr),
            new("strippedExplosion", StrippedExplosion),
            new("complete_0", CompleteBanner),
            new("complete_1", CompleteMenu),
            new("block_destroy", BlockDestroy),
            new("wrongMatch", WrongMatch),
            new("noMatch", NoMatch),
            new("appearStipedColorBomb", AppearStriped),
            new("appearPackage", AppearPackage),
            new("destroyPackage", DestroyPackage),
            new("colorBombExpl", ColorBombExpl),
            new("SpineSound", SpineTick),
            new("ChoiceEndedSound", ChoiceDing),
            new("FlowerWaterEndedSound", FlowerWhoosh),
        };
        for (int i = 0; i < DropNotes.Length; i++)
        {
            int k = i;
            list.Add(new($"drop_{k}", () => Drop(Dsp.Hz(DropNotes[k]), (uint)(k + 1))));
        }
        for (int i = 0; i < PopPitches.Length; i++)
        {
            int k = i;
            list.Add(new($"destroy_{k}", () => Pop(PopPitches[k], (uint)(k + 7))));
        }
        return list.ToArray();
    }

    // ---- menus ----

    /// <summary>A soft tick: a tiny falling blip over a breath of noise.</summary>
    static float[] Click()
    {
        var s = Buffer(0.07f);
        var noise = new Noise(11);
        var bp = new Svf(3200, 1.5f);
        float p = 0, q = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float hz = Env.Glide(t, 2300, 1500, 0.01f);
            float tone = Dsp.Sin(p) * Env.Perc(t, 0.0008f, 0.012f);
            float body = Dsp.Sin(q) * Env.Perc(t, 0.001f, 0.02f) * 0.45f;
            float tick = bp.BandPass(noise.Next()) * Env.Perc(t, 0.0003f, 0.002f) * 0.7f;
            s[i] = tone + body + tick;
            p = Wrap(p + hz * Dsp.Dt);
            q = Wrap(q + hz * 0.45f * Dsp.Dt);
        }
        return Finish(s, 0.35f, fadeOut: 0.005f);
    }

    /// <summary>Air moving: noise through a resonant band that sweeps up (opening) or down (closing).</summary>
    static float[] Swish(bool up)
    {
        const float length = 0.34f;
        var s = Buffer(length);
        var noise = new Noise(up ? 21u : 22u);
        var bp1 = new Svf(500, 3f);
        var bp2 = new Svf(500, 3f);
        float from = up ? 450 : 4200, to = up ? 4200 : 450;
        float peakAt = up ? 0.2f : 0.08f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                float cut = Env.Sweep(t, from, to, length * 0.85f);
                bp1.Set(cut, 3f);
                bp2.Set(cut * 1.5f, 3.5f);
            }
            float env = Hump(t, peakAt, length);
            float x = noise.Next();
            s[i] = env * (bp1.BandPass(x) + 0.5f * bp2.BandPass(x) + 0.04f * x);
        }
        return Finish(s, 0.3f);
    }

    // ---- board ----

    /// <summary>A piece landing: a small pluck whose pitch settles from above, with a soft knock under it.</summary>
    static float[] Drop(float hz, uint seed)
    {
        var s = Buffer(0.22f);
        var noise = new Noise(seed * 31);
        var lp = new LowPass(1800);
        float p = 0, q = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float f = Env.Glide(t, hz * 1.35f, hz, 0.008f);
            float pluck = (Dsp.Sin(p) + 0.25f * Dsp.Sin(2 * p) * Env.Perc(t, 0.001f, 0.02f)) * Env.Perc(t, 0.0012f, 0.055f);
            float knock = Dsp.Sin(q) * Env.Perc(t, 0.001f, 0.025f) * 0.5f;
            float tap = lp.Process(noise.Next()) * Env.Perc(t, 0.0005f, 0.003f) * 0.4f;
            s[i] = pluck + knock + tap;
            p = Wrap(p + f * Dsp.Dt);
            q = Wrap(q + f * 0.5f * Dsp.Dt);
        }
        return Finish(s, 0.24f);
    }

    /// <summary>A bubble popping: a sine whose pitch shoots up as it fades, then a smaller second bubble.</summary>
    static float[] Pop(float hz, uint seed)
    {
        var s = Buffer(0.2f);
        AddBubble(s, 0, hz, 0.035f, 1f);
        AddBubble(s, Dsp.Samples(0.038f), hz * 1.5f, 0.025f, 0.45f);
        var noise = new Noise(seed * 17);
        var bp = new Svf(2600, 1.2f);
        for (int i = 0; i < Dsp.Samples(0.01f); i++)
            s[i] += bp.BandPass(noise.Next()) * Env.Perc(i * Dsp.Dt, 0.0004f, 0.0025f) * 0.5f;
        return Finish(s, 0.26f);
    }

    static void AddBubble(float[] s, int start, float hz, float decay, float gain)
    {
        float p = 0;
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) * Dsp.Dt;
            float f = hz * (1 + 1.6f * (1 - MathF.Exp(-t / 0.03f)));
            s[i] += gain * Dsp.Sin(p) * Env.Perc(t, 0.001f, decay);
            p = Wrap(p + f * Dsp.Dt);
        }
    }

    /// <summary>A piece turning striped or into a colour bomb: high bell grains rising into a twinkle.</summary>
    static float[] AppearStriped()
    {
        var s = Buffer(0.8f);
        var rnd = new Noise(101);
        string[] notes = { "C6", "D6", "E6", "G6", "A6", "C7" };
        for (int g = 0; g < 14; g++)
        {
            float at = 0.03f * g + 0.01f * rnd.Next01();
            int step = Math.Min(notes.Length - 1, g * notes.Length / 14 + rnd.Range(0, 2));
            float vel = 0.5f + 0.5f * Hump(at, 0.2f, 0.5f);
            Instruments.Bell(s, Dsp.Samples(at), Dsp.Hz(notes[step]), vel, decay: 0.09f + 0.05f * rnd.Next01(), ratio: 2f, index: 1.2f);
        }
        AddShimmer(s, 0, 0.55f, 0.08f, 102);
        Echo.Apply(s, 0.09f, 0.35f, 0.4f, 5000);
        return Finish(s, 0.4f);
    }

    /// <summary>A piece becoming a package: a warm tone swelling upward under a few lower sparkles.</summary>
    static float[] AppearPackage()
    {
        var s = Buffer(0.65f);
        float pc = 0, pm = 0;
        for (int i = 0; i < Dsp.Samples(0.45f); i++)
        {
            float t = i * Dsp.Dt;
            float f = Env.Sweep(t, 440, 880, 0.3f);
            float idx = 0.8f * Env.Perc(t, 0.05f, 0.15f);
            s[i] += 0.6f * Hump(t, 0.12f, 0.45f) * Dsp.Sin(pc + idx * Dsp.Sin(pm));
            pc = Wrap(pc + f * Dsp.Dt);
            pm = Wrap(pm + f * 2 * Dsp.Dt);
        }
        string[] notes = { "E6", "G6", "C7", "E7", "G7" };
        for (int g = 0; g < notes.Length; g++)
            Instruments.Bell(s, Dsp.Samples(0.08f + 0.06f * g), Dsp.Hz(notes[g]), 0.35f, decay: 0.1f, ratio: 2f, index: 1f);
        Echo.Apply(s, 0.08f, 0.3f, 0.3f, 4000);
        return Finish(s, 0.4f);
    }

    /// <summary>A package blast: a round low thump inside a short burst of darkening noise.</summary>
    static float[] DestroyPackage()
    {
        var s = Buffer(0.55f);
        var noise = new Noise(303);
        var lp1 = new LowPass(2500);
        var lp2 = new LowPass(2500);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                float cut = Env.Sweep(t, 2600, 260, 0.25f);
                lp1.SetCutoff(cut);
                lp2.SetCutoff(cut);
            }
            float f = Env.Glide(t, 150, 48, 0.04f);
            float thump = Dsp.Sin(p) * Env.Perc(t, 0.0015f, 0.12f);
            float burst = lp2.Process(lp1.Process(noise.Next())) * Env.Perc(t, 0.001f, 0.08f) * 1.6f;
            s[i] = MathF.Tanh(1.4f * (thump + burst));
            p = Wrap(p + f * Dsp.Dt);
        }
        return Finish(s, 0.55f);
    }

    /// <summary>A striped blast: a resonant zap diving from high to low with a trail of echoes.</summary>
    static float[] StrippedExplosion()
    {
        var s = Buffer(0.6f);
        var noise = new Noise(404);
        var zap = new Svf(2000, 3f);
        var air = new Svf(2000, 1f);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float f = Env.Sweep(t, 2400, 170, 0.3f);
            if ((i & 7) == 0)
            {
                zap.Set(f * 2.5f, 3f);
                air.Set(f * 3, 0.9f);
            }
            float env = Env.Perc(t, 0.003f, 0.12f);
            float tone = zap.LowPassed(Dsp.SoftSaw(p));
            float hiss = air.BandPass(noise.Next()) * 0.35f;
            s[i] = env * (tone + hiss);
            p = Wrap(p + f * Dsp.Dt);
        }
        Echo.Apply(s, 0.07f, 0.3f, 0.35f, 3000);
        return Finish(s, 0.45f);
    }

    /// <summary>A colour bomb going off: a cascade of bell grains down and back up over a shimmer.</summary>
    static float[] ColorBombExpl()
    {
        var s = Buffer(1.15f);
        var rnd = new Noise(505);
        int[] scale = { 0, 2, 4, 7, 9 };
        int grains = 26;
        for (int g = 0; g < grains; g++)
        {
            float at = 0.025f * g + 0.008f * rnd.Next01();
            // Down two octaves for the first half, then back up: a sweep of colour across the board.
            int pos = g < grains / 2 ? 12 - g : g - grains / 2 + 1;
            int midi = Dsp.Midi("C5") + 12 * (pos / 5) + scale[pos % 5];
            float vel = 0.55f * (1 - 0.5f * g / grains);
            Instruments.Bell(s, Dsp.Samples(at), Dsp.Hz(midi), vel, decay: 0.12f, ratio: 3.5f, index: 1f);
        }
        var noise = new Noise(506);
        var bp = new Svf(600, 1f);
        for (int i = 0; i < Dsp.Samples(0.5f); i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0) bp.Set(Env.Sweep(t, 300, 2000, 0.4f), 1f);
            s[i] += bp.BandPass(noise.Next()) * Hump(t, 0.06f, 0.5f) * 0.5f;
        }
        AddShimmer(s, 0.05f, 0.9f, 0.12f, 507);
        var dry = (float[])s.Clone();
        new Reverb(0.55f, 0.5f).Process(dry, s, 0.5f);
        return Finish(s, 0.5f);
    }

    /// <summary>A block layer breaking: a crackle of short bright grains over a dull knock.</summary>
    static float[] BlockDestroy()
    {
        var s = Buffer(0.3f);
        var rnd = new Noise(606);
        for (int g = 0; g < 9; g++)
        {
            float at = g == 0 ? 0 : 0.004f + 0.11f * rnd.Next01() * rnd.Next01();
            float cut = 1800 + 3500 * rnd.Next01();
            var bp = new Svf(cut, 1.8f);
            var grain = new Noise((uint)(700 + g));
            int start = Dsp.Samples(at);
            float gain = g == 0 ? 1f : 0.4f + 0.4f * rnd.Next01();
            for (int i = 0; i < Dsp.Samples(0.03f) && start + i < s.Length; i++)
                s[start + i] += gain * bp.BandPass(grain.Next()) * Env.Perc(i * Dsp.Dt, 0.0003f, 0.004f) * 2f;
        }
        var hp = new HighPass(900);
        for (int i = 0; i < s.Length; i++) s[i] = hp.Process(s[i]);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            s[i] += Dsp.Sin(p) * Env.Perc(t, 0.001f, 0.035f) * 0.6f;
            p = Wrap(p + Env.Glide(t, 180, 95, 0.02f) * Dsp.Dt);
        }
        return Finish(s, 0.4f);
    }

    /// <summary>A swap that makes no line: a dull, slightly wobbly bonk.</summary>
    static float[] WrongMatch()
    {
        var s = Buffer(0.3f);
        var lp = new LowPass(1100);
        float p = 0, q = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float f = Env.Glide(t, 270, 165, 0.03f) * (1 + 0.02f * Dsp.Sin(t * 22));
            float env = Env.Perc(t, 0.002f, 0.075f);
            float tone = Dsp.Sin(p) + 0.35f * Dsp.Triangle(q);
            s[i] = lp.Process(tone) * env;
            p = Wrap(p + f * Dsp.Dt);
            q = Wrap(q + f * 1.5f * Dsp.Dt);
        }
        return Finish(s, 0.42f);
    }

    /// <summary>No move left: three soft blips stepping down.</summary>
    static float[] NoMatch()
    {
        var s = Buffer(0.5f);
        string[] notes = { "E5", "C5", "A4" };
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = Dsp.Hz(notes[k]);
            int start = Dsp.Samples(0.1f * k);
            float len = k == notes.Length - 1 ? 0.2f : 0.075f;
            float p = 0;
            var lp = new LowPass(2400);
            for (int i = 0; start + i < s.Length; i++)
            {
                float t = i * Dsp.Dt;
                // The last blip sags a little, like a shrug.
                float f = k == notes.Length - 1 ? hz * (1 - 0.06f * Math.Clamp((t - 0.05f) / 0.15f, 0, 1)) : hz;
                float env = Env.Adsr(t, 0.004f, 0.05f, 0.6f, 0.025f, len);
                s[start + i] += lp.Process(Dsp.SoftSquare(p, 2.5f)) * env;
                p = Wrap(p + f * Dsp.Dt);
            }
        }
        return Finish(s, 0.38f);
    }

    // ---- level flow ----

    /// <summary>The moves running low: two friendly but urgent beeps.</summary>
    static float[] Alert()
    {
        var s = Buffer(0.34f);
        for (int k = 0; k < 2; k++) AddBeep(s, 0.15f * k, Dsp.Hz("A5"), 0.09f, 1f);
        return Finish(s, 0.42f);
    }

    /// <summary>The clock running low: tick-tock woodblocks.</summary>
    static float[] TimeOut()
    {
        var s = Buffer(0.7f);
        for (int k = 0; k < 4; k++)
            Instruments.Marimba(s, Dsp.Samples(0.16f * k), k % 2 == 0 ? 1568 : 1175, k == 3 ? 0.8f : 1f, decay: 0.035f);
        return Finish(s, 0.42f);
    }

    /// <summary>A star reached during play: a quick ting a fifth up.</summary>
    static float[] GetStarIngr()
    {
        var s = Buffer(0.75f);
        Instruments.Bell(s, 0, Dsp.Hz("A5"), 0.6f, decay: 0.12f, ratio: 2f, index: 1.3f);
        Instruments.Bell(s, Dsp.Samples(0.07f), Dsp.Hz("E6"), 1f, decay: 0.22f, ratio: 2f, index: 1.5f);
        Instruments.Bell(s, Dsp.Samples(0.07f), Dsp.Hz("E7"), 0.2f, decay: 0.1f, ratio: 3.5f, index: 1f);
        Echo.Apply(s, 0.1f, 0.3f, 0.3f, 5000);
        return Finish(s, 0.45f);
    }

    /// <summary>A star of the win menu: a grace note, then its chime; each star sits higher than the last.</summary>
    static float[] Star(string note, string grace, int index)
    {
        var s = Buffer(0.95f);
        float hz = Dsp.Hz(note);
        Instruments.Bell(s, 0, Dsp.Hz(grace), 0.45f, decay: 0.08f, ratio: 2f, index: 1.2f);
        Instruments.Bell(s, Dsp.Samples(0.07f), hz, 1f, decay: 0.32f + 0.04f * index, ratio: 2f, index: 1.2f);
        Instruments.Bell(s, Dsp.Samples(0.07f), hz * 3, 0.18f, decay: 0.15f, ratio: 2f, index: 1f);
        AddShimmer(s, 0.07f, 0.4f, 0.04f + 0.02f * index, (uint)(800 + index));
        Echo.Apply(s, 0.12f, 0.3f, 0.35f, 5000);
        return Finish(s, 0.5f);
    }

    /// <summary>The pre-win banner: a bright arpeggio up to the octave.</summary>
    static float[] CompleteBanner()
    {
        var s = Buffer(1.05f);
        string[] notes = { "C5", "E5", "G5", "C6" };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            int at = Dsp.Samples(0.09f * k);
            Instruments.Pluck(s, at, Dsp.Hz(notes[k]), last ? 0.42f : 0.08f, 1f, brightness: 5f, sustain: 0.6f);
            Instruments.Bell(s, at, Dsp.Hz(notes[k]) * 2, 0.25f, decay: last ? 0.3f : 0.1f, ratio: 2f, index: 1f);
        }
        AddReverb(s, 0.35f, 0.35f);
        return Finish(s, 0.55f);
    }

    /// <summary>The win menu: a rising fanfare that lands on a full major chord with sparkles.</summary>
    static float[] CompleteMenu()
    {
        var s = Buffer(1.18f);
        (string note, float at, float len)[] run =
        {
            ("G4", 0f, 0.07f), ("C5", 0.08f, 0.07f), ("E5", 0.16f, 0.07f), ("G5", 0.24f, 0.1f),
        };
        foreach (var (note, at, len) in run)
            Instruments.Pluck(s, Dsp.Samples(at), Dsp.Hz(note), len, 0.9f, brightness: 5f, sustain: 0.6f);
        int chordAt = Dsp.Samples(0.38f);
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            Instruments.Pluck(s, chordAt, Dsp.Hz(note), 0.36f, 0.55f, brightness: 4.5f, sustain: 0.7f);
            Instruments.Pad(s, chordAt, Dsp.Hz(note), 0.3f, 0.25f);
        }
        string[] sparkle = { "C6", "E6", "G6", "C7", "G6", "E6" };
        for (int g = 0; g < sparkle.Length; g++)
            Instruments.Bell(s, chordAt + Dsp.Samples(0.05f * g), Dsp.Hz(sparkle[g]), 0.25f, decay: 0.1f, ratio: 2f, index: 1f);
        AddReverb(s, 0.4f, 0.3f);
        return Finish(s, 0.6f);
    }

    /// <summary>The continue offer: a gentle falling "uh-oh".</summary>
    static float[] GameOverOffer()
    {
        var s = Buffer(0.9f);
        AddSadNote(s, 0, Dsp.Hz("Bb4"), 0.2f, vibrato: false);
        AddSadNote(s, 0.24f, Dsp.Hz("G4"), 0.38f, vibrato: true);
        AddReverb(s, 0.3f, 0.25f);
        return Finish(s, 0.48f);
    }

    /// <summary>The game-over screen: four falling muted-horn tones, the last one wobbling down.</summary>
    static float[] GameOverFinal()
    {
        var s = Buffer(1.2f);
        string[] notes = { "G4", "F#4", "F4" };
        for (int k = 0; k < notes.Length; k++) AddSadNote(s, 0.21f * k, Dsp.Hz(notes[k]), 0.17f, vibrato: false);
        AddSadNote(s, 0.63f, Dsp.Hz("E4"), 0.34f, vibrato: true);
        AddReverb(s, 0.3f, 0.2f);
        return Finish(s, 0.5f);
    }

    static void AddSadNote(float[] s, float at, float hz, float len, bool vibrato)
    {
        int start = Dsp.Samples(at);
        var lp = new LowPass(800);
        float p = 0;
        for (int i = 0; start + i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float env = Env.Adsr(t, 0.02f, 0.15f, 0.75f, 0.06f, len);
            if (t > len + 0.4f) break;
            // A "wah": the tone opens and closes once per note, like a hand over a horn.
            float wah = Hump(t, len * 0.35f, len + 0.1f);
            if ((i & 15) == 0) lp.SetCutoff(hz * (1.2f + 3.5f * wah));
            float f = hz;
            if (vibrato) f *= (1 + 0.012f * Dsp.Sin(t * 5.5f) * Math.Clamp(t / 0.15f, 0, 1)) * (1 - 0.03f * Math.Clamp((t - len * 0.5f) / len, 0, 1));
            s[start + i] += env * lp.Process(Dsp.SoftSaw(p));
            p = Wrap(p + f * Dsp.Dt);
        }
    }

    // ---- economy and boosters ----

    /// <summary>Gems spent: the two-note coin chime with a glint on top.</summary>
    static float[] Cash()
    {
        var s = Buffer(0.6f);
        AddCoinNote(s, 0, Dsp.Hz("B5"), 0.07f, 0.015f);
        AddCoinNote(s, Dsp.Samples(0.075f), Dsp.Hz("E6"), 0.45f, 0.16f);
        Instruments.Bell(s, Dsp.Samples(0.075f), Dsp.Hz("E7"), 0.25f, decay: 0.1f, ratio: 3.5f, index: 1.2f);
        var noise = new Noise(909);
        var hp = new Svf(8000, 1f);
        for (int i = 0; i < Dsp.Samples(0.03f); i++)
        {
            hp.Process(noise.Next());
            s[Dsp.Samples(0.075f) + i] += hp.High * Env.Perc(i * Dsp.Dt, 0.0005f, 0.006f) * 0.3f;
        }
        return Finish(s, 0.45f);
    }

    static void AddCoinNote(float[] s, int start, float hz, float len, float decay)
    {
        var lp = new LowPass(6000);
        float p = 0;
        for (int i = 0; start + i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float env = t < len ? Env.Perc(t, 0.002f, decay * 3) : Env.Perc(len, 0.002f, decay * 3) * MathF.Exp(-(t - len) / decay);
            if (t > len + decay * 7) break;
            s[start + i] += env * lp.Process(Dsp.SoftSquare(p, 2.5f));
            p = Wrap(p + hz * Dsp.Dt);
        }
    }

    /// <summary>The bomb booster: a crackling fuse racing up, then a soft thoomp.</summary>
    static float[] BoostBomb()
    {
        var s = Buffer(0.95f);
        var noise = new Noise(111);
        var crackle = new Noise(112);
        var bp = new Svf(1500, 1.5f);
        const float fuse = 0.5f;
        float crack = 0, crackDecay = MathF.Exp(-Dsp.Dt / 0.0015f);
        for (int i = 0; i < Dsp.Samples(fuse + 0.02f); i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0) bp.Set(Env.Sweep(t, 1400, 6000, fuse), 1.5f);
            float env = MathF.Min(1, t / 0.05f) * (0.4f + 0.6f * t / fuse) * Math.Clamp((fuse + 0.02f - t) / 0.02f, 0, 1);
            // Sparse bright pops on top of the hiss are what make it read as a burning fuse.
            if (crackle.Next01() > 0.9975f) crack = 1;
            s[i] += env * bp.BandPass(noise.Next()) * (0.6f + 2.5f * crack);
            crack *= crackDecay;
        }
        var hp = new HighPass(700);
        for (int i = 0; i < s.Length; i++) s[i] = hp.Process(s[i]);
        int boom = Dsp.Samples(fuse);
        float p = 0;
        var lp = new LowPass(900);
        for (int i = 0; boom + i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float f = Env.Glide(t, 130, 45, 0.05f);
            s[boom + i] += (Dsp.Sin(p) + lp.Process(noise.Next()) * 0.4f) * Env.Perc(t, 0.002f, 0.12f) * 1.1f;
            p = Wrap(p + f * Dsp.Dt);
        }
        return Finish(s, 0.55f);
    }

    /// <summary>The random-colour booster: a swirl of bells climbing the scale over a warbling tone.</summary>
    static float[] BoostColorReplace()
    {
        var s = Buffer(0.95f);
        float pc = 0, pm = 0;
        for (int i = 0; i < Dsp.Samples(0.6f); i++)
        {
            float t = i * Dsp.Dt;
            float f = 660 * (1 + 0.03f * Dsp.Sin(t * 7f));
            float idx = 0.8f + 0.6f * Dsp.Sin(t * 3f);
            s[i] += 0.3f * Hump(t, 0.2f, 0.6f) * Dsp.Sin(pc + idx * Dsp.Sin(pm));
            pc = Wrap(pc + f * Dsp.Dt);
            pm = Wrap(pm + f * 1.5f * Dsp.Dt);
        }
        string[] notes = { "C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7" };
        for (int k = 0; k < notes.Length; k++)
            Instruments.Bell(s, Dsp.Samples(0.05f * k), Dsp.Hz(notes[k]), 0.6f, decay: 0.12f, ratio: 2f, index: 1.3f);
        Echo.Apply(s, 0.11f, 0.35f, 0.4f, 4500);
        return Finish(s, 0.5f);
    }

    /// <summary>A blast: noise whose low-pass closes from bright to a rumble over a dropping sub thump.</summary>
    static float[] Explosion()
    {
        var s = Buffer(1.0f);
        var noise = new Noise(222);
        var lp1 = new LowPass(3500);
        var lp2 = new LowPass(3500);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0)
            {
                float cut = Env.Sweep(t, 3500, 140, 0.6f);
                lp1.SetCutoff(cut);
                lp2.SetCutoff(cut);
            }
            float rumble = lp2.Process(lp1.Process(noise.Next())) * Env.Perc(t, 0.002f, 0.22f) * 2.2f;
            float sub = Dsp.Sin(p) * Env.Perc(t, 0.002f, 0.18f);
            s[i] = MathF.Tanh(1.3f * (rumble + sub));
            p = Wrap(p + Env.Glide(t, 95, 38, 0.08f) * Dsp.Dt);
        }
        return Finish(s, 0.62f);
    }

    // ---- bonus wheel and flyers ----

    /// <summary>The wheel passing a segment: one short ratchet tick.</summary>
    static float[] SpineTick()
    {
        var s = Buffer(0.04f);
        var noise = new Noise(333);
        var bp = new Svf(2800, 3f);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            float tick = bp.BandPass(noise.Next()) * Env.Perc(t, 0.0002f, 0.0025f) * 2f;
            float body = Dsp.Sin(p) * Env.Perc(t, 0.0005f, 0.006f) * 0.5f;
            s[i] = tick + body;
            p = Wrap(p + 950 * Dsp.Dt);
        }
        return Finish(s, 0.35f, fadeIn: 0.0005f, fadeOut: 0.004f);
    }

    /// <summary>The wheel stopping: one clear ding.</summary>
    static float[] ChoiceDing()
    {
        var s = Buffer(1.1f);
        Instruments.Bell(s, 0, Dsp.Hz("A5"), 1f, decay: 0.32f, ratio: 2f, index: 1.4f);
        Instruments.Bell(s, 0, Dsp.Hz("A6"), 0.22f, decay: 0.18f, ratio: 3.5f, index: 1.2f);
        Instruments.Bell(s, 0, Dsp.Hz("E6"), 0.15f, decay: 0.25f, ratio: 2f, index: 0.5f);
        Echo.Apply(s, 0.13f, 0.25f, 0.3f, 5000);
        return Finish(s, 0.5f);
    }

    /// <summary>A flyer or flower released: a rising whoosh that ends in a sparkle.</summary>
    static float[] FlowerWhoosh()
    {
        var s = Buffer(0.72f);
        var noise = new Noise(444);
        var bp = new Svf(700, 1.4f);
        for (int i = 0; i < Dsp.Samples(0.4f); i++)
        {
            float t = i * Dsp.Dt;
            if ((i & 15) == 0) bp.Set(Env.Sweep(t, 700, 3600, 0.36f), 1.4f);
            s[i] += bp.BandPass(noise.Next()) * Hump(t, 0.25f, 0.4f);
        }
        string[] notes = { "G6", "C7", "E7", "G7" };
        for (int k = 0; k < notes.Length; k++)
            Instruments.Bell(s, Dsp.Samples(0.24f + 0.045f * k), Dsp.Hz(notes[k]), 0.4f, decay: 0.09f, ratio: 2f, index: 1.1f);
        Echo.Apply(s, 0.08f, 0.3f, 0.3f, 5000);
        return Finish(s, 0.4f);
    }

    // ---- helpers ----

    static float[] Buffer(float seconds) => new float[Dsp.Samples(seconds)];

    static float Wrap(float phase) => phase >= 1 ? phase - 1 : phase;

    /// <summary>A smooth rise to 1 at <paramref name="peakAt"/> and fall to 0 at <paramref name="end"/>.</summary>
    static float Hump(float t, float peakAt, float end)
    {
        if (t <= 0 || t >= end) return 0;
        float x = t < peakAt ? t / peakAt : 1 - (t - peakAt) / (end - peakAt);
        return x * x * (3 - 2 * x);
    }

    static void AddBeep(float[] s, float at, float hz, float len, float gain)
    {
        int start = Dsp.Samples(at);
        float p = 0;
        for (int i = 0; start + i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            if (t > len + 0.05f) break;
            float env = Env.Adsr(t, 0.005f, 0.04f, 0.7f, 0.012f, len);
            s[start + i] += gain * env * (Dsp.Sin(p) + 0.3f * Dsp.Sin(2 * p) + 0.12f * Dsp.Sin(3 * p));
            p = Wrap(p + hz * Dsp.Dt);
        }
    }

    /// <summary>A wash of very high noise that glitters in and out.</summary>
    static void AddShimmer(float[] s, float at, float length, float gain, uint seed)
    {
        var noise = new Noise(seed);
        var hp = new Svf(9000, 0.7f);
        int start = Dsp.Samples(at);
        for (int i = 0; i < Dsp.Samples(length) && start + i < s.Length; i++)
        {
            float t = i * Dsp.Dt;
            hp.Process(noise.Next());
            float flutter = 0.6f + 0.4f * Dsp.Sin(t * 23);
            s[start + i] += gain * hp.High * Hump(t, length * 0.3f, length) * flutter;
        }
    }

    static void AddReverb(float[] s, float size, float wet)
    {
        var dry = (float[])s.Clone();
        new Reverb(size, 0.45f, 0.6f).Process(dry, s, wet);
    }

    /// <summary>Takes off any DC and the harshest top, scales to the effect's peak and smooths both ends.</summary>
    static float[] Finish(float[] s, float peak, float fadeIn = 0.002f, float fadeOut = 0.012f)
    {
        var hp = new HighPass(20);
        var lp = new LowPass(12000);
        for (int i = 0; i < s.Length; i++) s[i] = lp.Process(hp.Process(s[i]));
        Dsp.NormalizePeak(s, peak);
        Dsp.FadeEdges(s, fadeIn, fadeOut);
        return s;
    }
}
