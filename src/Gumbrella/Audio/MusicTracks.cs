/*
 * Builds the game's two looping tracks, each returned as a Plan whose sounds have yet to be drawn.
 * Map and Level each parse a chord chart and a melody string, then add parts to an Arrangement and
 * schedule notes by beat. Each note carries a lambda that calls an Instruments method on a buffer
 * later, from sample 0 and at velocity 1, while the note's own velocity goes to Play. The Kick,
 * Hat, Snap and Shaker helpers do the same for the drums. Plan.Mix then hands the arrangement its
 * loudness settings and a reverb.
 */
namespace Gumbrella.Audio;

/// <summary>
/// The two loops of the game, written out as parts over a chord chart. The map theme is an
/// unhurried tune in F major; the level theme is a busier one in C major with a pushing bass.
/// Small velocity variations come from fixed seeds, so the tracks are the same on every start.
/// </summary>
public static class MusicTracks
{
    // ---- the map: F major, 84 beats a minute, sixteen bars ----

    const int MapBpm = 84;

    /// <summary>
    /// Bars are split by "|". A bar with two names, such as "Bb C", gives the chords shorter than
    /// four beats that the part loops below branch on.
    /// </summary>
    const string MapChords =
        "F | Dm | Bb | C | F | Am | Bb C | F | " +
        "Bb | C | Am | Dm | Gm | C | Bb | Csus4 C7";

    /// <summary>
    /// Entries read note:beats, with r for a silence. The lengths in each bar must add up to 4 (1 +
    /// 1 + 1.5 + .5 in the first), or later notes slide against the chords and drums.
    /// </summary>
    const string MapMelody =
        "A4:1 C5:1 F5:1.5 E5:.5 | D5:1.5 C5:.5 A4:2 | Bb4:1 D5:1 F5:1 D5:1 | E5:1.5 D5:.5 C5:2 | " +
        "A4:1 C5:1 F5:1.5 G5:.5 | A5:1.5 G5:.5 E5:2 | F5:1 D5:1 E5:1 G5:1 | F5:3 r:1 | " +
        "D5:.5 F5:.5 D5:.5 Bb4:.5 F5:2 | E5:.5 G5:.5 E5:.5 C5:.5 G5:2 | A5:1 G5:.5 E5:.5 C5:2 | D5:1 F5:1 A5:2 | " +
        "G5:1 F5:.5 D5:.5 Bb4:2 | C5:1 E5:1 G5:2 | F5:1.5 D5:.5 Bb4:1 D5:1 | C5:2 Bb4:1 G4:1";

    // ---- the levels: C major, 108 beats a minute, sixteen bars ----

    const int LevelBpm = 108;

    const string LevelChords =
        "C | G | Am | F | C | G | F | G | " +
        "F | G | Em | Am | F | G | C Am | Dm G7";

    const string LevelMelody =
        "E5:.5 G5:.5 r:.5 G5:.5 A5:.5 G5:.5 E5:.5 C5:.5 | D5:.5 r:.5 D5:.5 E5:.5 D5:1 B4:1 | " +
        "C5:.5 E5:.5 r:.5 E5:.5 G5:.5 E5:.5 A5:1 | A5:.5 G5:.5 F5:.5 E5:.5 F5:1 C5:1 | " +
        "E5:.5 G5:.5 r:.5 G5:.5 A5:.5 G5:.5 E5:.5 C5:.5 | D5:.5 r:.5 D5:.5 E5:.5 G5:1 D5:1 | " +
        "C5:.5 F5:.5 r:.5 F5:.5 A5:.5 G5:.5 F5:.5 E5:.5 | D5:1 G4:.5 A4:.5 B4:1 D5:1 | " +
        "A5:1 F5:.5 A5:.5 C6:1 A5:1 | B5:1 G5:.5 B5:.5 D6:1 B5:1 | " +
        "G5:.5 E5:.5 r:.5 E5:.5 B5:1 G5:1 | A5:.5 E5:.5 C5:.5 E5:.5 A5:2 | " +
        "F5:.5 A5:.5 C6:.5 A5:.5 G5:.5 F5:.5 E5:.5 F5:.5 | G5:1.5 D5:.5 B4:1 D5:1 | " +
        "E5:.5 G5:.5 C6:1 A5:.5 E5:.5 C5:1 | D5:.5 F5:.5 A5:1 G5:.5 F5:.5 D5:.5 B4:.5";

    /// <summary>
    /// Sets the loop length (16 * 4 = 64 beats) and the drum loops, but not the charts, which must
    /// be 16 bars long by themselves. The second-half changes sit at a fixed bar 8, or beat 32.
    /// </summary>
    const int Bars = 16;

    /// <summary>A track laid out but not yet mixed: its sounds are drawn as it is mixed.</summary>
    public sealed class Plan
    {
        /// <summary>
        /// A factory rather than a Reverb: Mix calls it each time, so one mix's reverb state can't
        /// leak into the next.
        /// </summary>
        readonly Func<Reverb> room;
        readonly float rmsDb, peakLimit, roomWet;

        public Plan(Arrangement arrangement, float rmsDb, float peakLimit, Func<Reverb> room, float roomWet)
        {
            Arrangement = arrangement;
            this.rmsDb = rmsDb;
            this.peakLimit = peakLimit;
            this.room = room;
            this.roomWet = roomWet;
        }

        public Arrangement Arrangement { get; }

        /// <summary>Mixes the loop; every sound of the arrangement must be drawn by now, or by <paramref name="drawSounds"/> part by part.</summary>
        public float[] Mix(Action<Sound[]>? drawSounds = null) => Arrangement.Mix(rmsDb, peakLimit, room(), roomWet, drawSounds);
    }

    public static Plan Map()
    {
        // At 84 beats a minute, 64 beats last about 45.7 seconds.
        var a = new Arrangement("map", Dsp.Rate * 60 / MapBpm, Bars * 4);
        var chords = Score.Chords(MapChords);
        var melody = Score.Melody(MapMelody);

        var tune = a.AddPart("melody", -21, 0.5f);
        foreach (var n in melody)
        {
            float gate = a.Seconds(n.Beats) * 0.92f;
            // Here and in the parts below, the two numbers before the lambda (pitch or seed, and
            // gate in samples) tell apart all the different sounds of one part. That is why the
            // breath noise is seeded from the pitch: equal pitch and gate mean equal samples. Keep
            // this true when a lambda gains a setting that varies from note to note.
            tune.Play(n.Beat, 1f, n.Midi, Dsp.Samples(gate), b => Instruments.Ocarina(b, 0, Dsp.Hz(n.Midi), gate, 1f, (uint)n.Midi));
        }

        var mallet = a.AddPart("melody mallet", -30, 0.4f);
        // Sounds an octave above the tune. The length is 0 because a marimba note ignores the
        // written beats and rings for five decays, here 1.5 seconds.
        foreach (var n in melody)
            mallet.Play(n.Beat, 1f, n.Midi, 0, b => Instruments.Marimba(b, 0, Dsp.Hz(n.Midi + 12), 1f, decay: 0.3f));

        var arpeggio = a.AddPart("arpeggio", -26, 0.45f);
        {
            // Values are drawn in step order, so adding or removing a step shifts the velocities
            // of all later ones.
            var rnd = new Noise(2024);
            float gate = a.Seconds(0.45);
            int[] fullBar = { 0, 1, 2, 3, 4, 3, 2, 1 };
            int[] halfBar = { 0, 1, 2, 3 };
            foreach (var c in chords)
            {
                int root = c.RootIn(45);
                // Root, fifth, octave, then third and fifth above the octave: a root of 50 with a
                // third of 3 gives 50, 57, 62, 65, 69.
                int[] v = { root, root + 7, root + 12, root + 12 + c.Third, root + 19 };
                // At half a beat a step, eight steps fill a four-beat chord and four steps a
                // two-beat one.
                var pattern = c.Beats >= 4 ? fullBar : halfBar;
                for (int k = 0; k < pattern.Length; k++)
                {
                    // Copied to a local because the lambda runs after the loop has ended;
                    // capturing k itself would give every note the final k.
                    int note = v[pattern[k]];
                    float vel = (k % 2 == 0 ? 1f : 0.72f) * (0.94f + 0.06f * rnd.Next01());
                    arpeggio.Play(c.Beat + k * 0.5, vel, note, 0, b => Instruments.EPiano(b, 0, Dsp.Hz(note), gate, 1f));
                }
            }
        }

        var pad = a.AddPart("pad", -29, 0.6f);
        foreach (var c in chords)
        {
            // The pad fills out in the second half, where the tune climbs.
            float vel = c.Beat < 32 ? 0.7f : 1f;
            // Ends the gate 0.15 beats before the next chord; the pad's release then fades out
            // across the change.
            float gate = a.Seconds(c.Beats - 0.15);
            foreach (var note in c.Voicing(55))
                pad.Play(c.Beat, vel, note, Dsp.Samples(gate), b => Instruments.Pad(b, 0, Dsp.Hz(note), gate, 1f));
        }

        var bass = a.AddPart("bass", -23, 0);
        // Each call has its own note and gate for the lambda to capture, so the drawing put off
        // until later still sees the right values.
        void Bass(double beat, int note, double beats, float vel)
        {
            float gate = a.Seconds(beats);
            bass.Play(beat, vel, note, Dsp.Samples(gate), b => Instruments.Bass(b, 0, Dsp.Hz(note), gate, 1f));
        }
        foreach (var c in chords)
        {
            int root = c.RootIn(36);
            if (c.Beats >= 4)
            {
                Bass(c.Beat, root, 2.8, 1f);
                // Plays the fifth on the last beat, dropped an octave if it would reach 48: root
                // 36 gives 43, but root 41 would give 48, so it plays 36.
                Bass(c.Beat + 3, root + 7 >= 48 ? root - 5 : root + 7, 0.9, 0.8f);
            }
            else Bass(c.Beat, root, c.Beats - 0.1, 1f);
        }

        var kick = a.AddPart("kick", -26, 0.05f);
        for (int bar = 0; bar < Bars; bar++)
        {
            Kick(kick, bar * 4, 1f);
            Kick(kick, bar * 4 + 2, 0.7f);
            // An extra pickup hit half a beat before the end of bars 8 and 16, leading into the
            // second half and back to the start.
            if (bar % 8 == 7) Kick(kick, bar * 4 + 3.5, 0.5f);
        }

        var hats = a.AddPart("hats", -36, 0.1f);
        {
            var rnd = new Noise(77);
            int k = 0;
            for (int bar = 0; bar < Bars; bar++)
                for (int e = 0; e < 8; e++)
                {
                    bool off = e % 2 == 1;
                    // Leaves just the offbeats in the first eight bars. Skipping before the
                    // velocity draw and k++ means that only hits that sound use up random values
                    // and noise variants.
                    if (!off && bar < 8) continue;
                    float vel = (off ? 0.65f : 0.25f) * (0.85f + 0.15f * rnd.Next01());
                    Hat(hats, bar * 4 + e * 0.5, vel, 0.03f, k++);
                }
        }

        var shaker = a.AddPart("shaker", -40, 0.2f);
        {
            var rnd = new Noise(78);
            int k = 0;
            // Enters at the second half; the added 0.25 puts each grain midway between two hat
            // positions.
            for (int bar = 8; bar < Bars; bar++)
                for (int e = 0; e < 8; e++)
                    Shaker(shaker, bar * 4 + e * 0.5 + 0.25, 0.5f + 0.2f * rnd.Next01(), k++);
        }

        var snap = a.AddPart("snap", -33, 0.35f);
        {
            int k = 0;
            for (int bar = 8; bar < Bars; bar++)
            {
                Snap(snap, bar * 4 + 1, 0.6f, k++);
                Snap(snap, bar * 4 + 3, 0.6f, k++);
            }
        }
        return new Plan(a, rmsDb: -25, peakLimit: 0.4f, () => new Reverb(size: 0.7f, damping: 0.45f), roomWet: 0.9f);
    }

    public static Plan Level()
    {
        // At 108 beats a minute, the 64 beats last about 35.6 seconds.
        var a = new Arrangement("level", Dsp.Rate * 60 / LevelBpm, Bars * 4);
        var chords = Score.Chords(LevelChords);
        var melody = Score.Melody(LevelMelody);

        var lead = a.AddPart("lead", -20, 0.3f);
        foreach (var n in melody)
        {
            float gate = a.Seconds(n.Beats) * 0.8f;
            lead.Play(n.Beat, 1f, n.Midi, Dsp.Samples(gate), b => Instruments.Pluck(b, 0, Dsp.Hz(n.Midi), gate, 1f, brightness: 5f, sustain: 0.45f));
        }

        // The second half lifts: the tune is doubled an octave up by a bell.
        var bells = a.AddPart("lead bells", -31, 0.45f);
        foreach (var n in melody)
            if (n.Beat >= 32)
                bells.Play(n.Beat, 1f, n.Midi, 0, b => Instruments.Bell(b, 0, Dsp.Hz(n.Midi + 12), 1f, decay: 0.18f, ratio: 2f, index: 1f));

        var stabs = a.AddPart("stabs", -27, 0.3f);
        {
            float gate = a.Seconds(0.2);
            foreach (var c in chords)
            {
                var v = c.Voicing(55);
                // Strikes halfway through each beat of the chord: 0.5, 1.5, 2.5 and 3.5 for four
                // beats, the first two of these for two beats.
                for (double off = 0.5; off < c.Beats; off += 1)
                    foreach (var note in v)
                        stabs.Play(c.Beat + off, 1f, note, 0, b => Instruments.Pluck(b, 0, Dsp.Hz(note), gate, 1f, brightness: 3.5f, sustain: 0.3f));
            }
        }

        var bass = a.AddPart("bass", -21, 0);
        {
            (double beat, int interval, double len)[] full = { (0, 0, 0.75), (1, 0, 0.4), (1.5, 12, 0.4), (2, 0, 0.75), (3, 7, 0.4), (3.5, 12, 0.4) };
            (double beat, int interval, double len)[] half = { (0, 0, 0.75), (1, 0, 0.4), (1.5, 12, 0.4) };
            foreach (var c in chords)
            {
                int root = c.RootIn(36);
                // The short figure is the first three steps of the full one and ends at beat 1.9,
                // so it stays inside a two-beat chord.
                foreach (var (beat, interval, len) in c.Beats >= 4 ? full : half)
                {
                    int note = root + interval;
                    float gate = a.Seconds(len);
                    bass.Play(c.Beat + beat, interval == 0 ? 1f : 0.8f, note, Dsp.Samples(gate), b => Instruments.Bass(b, 0, Dsp.Hz(note), gate, 1f));
                }
            }
        }

        var mallets = a.AddPart("mallet arpeggio", -30, 0.35f);
        {
            int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };
            foreach (var c in chords)
            {
                if (c.Beat < 32) continue;
                var v = c.Voicing(67);
                // Needs a voicing of at least three notes; any beyond the third are left out, and
                // the lowest returns an octave up as the top tone.
                int[] tones = { v[0], v[1], v[2], v[0] + 12 };
                // Two steps a beat: 8 for a full bar, 4 for half. The pattern has eight entries,
                // so a chord longer than four beats would index past its end.
                int steps = (int)(c.Beats * 2);
                for (int k = 0; k < steps; k++)
                {
                    int note = tones[pattern[k]];
                    mallets.Play(c.Beat + k * 0.5, k % 2 == 0 ? 1f : 0.7f, note, 0, b => Instruments.Marimba(b, 0, Dsp.Hz(note), 1f, decay: 0.2f));
                }
            }
        }

        var kick = a.AddPart("kick", -23, 0.05f);
        for (int bar = 0; bar < Bars; bar++)
        {
            Kick(kick, bar * 4, 1f);
            Kick(kick, bar * 4 + 2, 0.9f);
            if (bar % 2 == 1) Kick(kick, bar * 4 + 2.5, 0.6f);
            if (bar % 8 == 7) Kick(kick, bar * 4 + 3.5, 0.6f);
        }

        var snap = a.AddPart("snap", -28, 0.25f);
        {
            // Counts on across bars, so the four hits of the last bar, 30 to 33, take variants 2,
            // 3, 0 and 1 and no two of them sound alike.
            int k = 0;
            for (int bar = 0; bar < Bars; bar++)
            {
                Snap(snap, bar * 4 + 1, 0.8f, k++);
                Snap(snap, bar * 4 + 3, 0.8f, k++);
                if (bar == Bars - 1)
                {
                    // A little roll into the loop's start.
                    Snap(snap, bar * 4 + 3.5, 0.45f, k++);
                    Snap(snap, bar * 4 + 3.75, 0.55f, k++);
                }
            }
        }

        var hats = a.AddPart("hats", -33, 0.1f);
        {
            var rnd = new Noise(91);
            int k = 0;
            for (int bar = 0; bar < Bars; bar++)
                for (int e = 0; e < 8; e++)
                {
                    // Opens on the last eighth of bars 4, 8 and 12; bar 16 stays closed, leaving
                    // room for the snap roll. With eight hits a bar, these land on hits 31, 63 and
                    // 95, which all take variant 3.
                    bool open = e == 7 && bar % 4 == 3 && bar != Bars - 1;
                    float vel = (e % 2 == 1 ? 0.7f : 0.35f) * (0.85f + 0.15f * rnd.Next01());
                    Hat(hats, bar * 4 + e * 0.5, vel, open ? 0.15f : 0.028f, k++);
                }
        }

        var shaker = a.AddPart("shaker", -39, 0.2f);
        {
            var rnd = new Noise(92);
            int k = 0;
            for (int bar = 8; bar < Bars; bar++)
                for (int s = 0; s < 16; s++)
                    Shaker(shaker, bar * 4 + s * 0.25, (s % 2 == 1 ? 0.7f : 0.4f) * (0.85f + 0.15f * rnd.Next01()), k++);
        }
        return new Plan(a, rmsDb: -24, peakLimit: 0.4f, () => new Reverb(size: 0.55f, damping: 0.5f), roomWet: 0.8f);
    }

    // ---- drums: each drawn in four noise variants that the hits take in turn ----

    const int DrumVariants = 4;

    /// <summary>
    /// Has no variants: the instrument seeds its own noise with a constant, so every hit is one
    /// sound at a different velocity.
    /// </summary>
    static void Kick(Part part, double beat, float velocity) =>
        part.Play(beat, velocity, 0, 0, b => Instruments.Kick(b, 0, 1f));

    static void Hat(Part part, double beat, float velocity, float decay, int hit)
    {
        // The seed also serves as the sound's number in the part, so open and closed hats need
        // separate ranges: hit 5 closed gives 1001, hit 31 open gives 1103. The 0.1 threshold must
        // stay between the two kinds of decay in use.
        uint seed = (uint)(hit % DrumVariants) + (decay > 0.1f ? 1100u : 1000u);
        part.Play(beat, velocity, (int)seed, 0, b => Instruments.Hat(b, 0, 1f, decay, seed));
    }

    static void Snap(Part part, double beat, float velocity, int hit)
    {
        // Hits cycle through seeds 900 to 903, so hit 5 uses 901 and repeats the noise of hit 1.
        uint seed = 900u + (uint)(hit % DrumVariants);
        part.Play(beat, velocity, (int)seed, 0, b => Instruments.Snap(b, 0, 1f, seed));
    }

    static void Shaker(Part part, double beat, float velocity, int hit)
    {
        uint seed = 300u + (uint)(hit % DrumVariants);
        part.Play(beat, velocity, (int)seed, 0, b => Instruments.Shaker(b, 0, 1f, seed));
    }
}
