using System.Runtime.CompilerServices;

namespace Gumbrella.Audio;

/// <summary>A note of a written part: when (in beats from the loop's start), which pitch, how long.</summary>
public readonly record struct ScoreNote(double Beat, int Midi, double Beats);

/// <summary>A chord of a chart: its root's pitch class, its intervals, and the beats it covers.</summary>
public readonly record struct ChordSpan(double Beat, double Beats, int Root, int[] Intervals)
{
    /// <summary>The chord's tones placed in the octave that starts at <paramref name="low"/>, lowest first.</summary>
    public int[] Voicing(int low)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < notes.Length; i++) notes[i] = Score.Place((Root + Intervals[i]) % 12, low);
        Array.Sort(notes);
        return notes;
    }

    /// <summary>The root in the octave that starts at <paramref name="low"/>.</summary>
    public int RootIn(int low) => Score.Place(Root, low);

    /// <summary>The chord's third (or its fourth for a suspended chord).</summary>
    public int Third => Intervals[1];
}

/// <summary>Reads the small text notation the tracks are written in.</summary>
public static class Score
{
    /// <summary>The note of pitch class <paramref name="pitchClass"/> in [low, low + 12).</summary>
    public static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

    /// <summary>
    /// A melody as "E5:1 G5:.5 r:.5 | ...": a note name (or r for a rest) and its length in beats;
    /// bars are split by "|" and each must add up to the bar's beats, so a slip in a part fails at once.
    /// </summary>
    public static List<ScoreNote> Melody(string text, int beatsPerBar = 4)
    {
        var notes = new List<ScoreNote>();
        double beat = 0;
        int bar = 0;
        foreach (var barText in text.Split('|'))
        {
            double inBar = 0;
            foreach (var token in barText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                int colon = token.IndexOf(':');
                if (colon < 0) throw new FormatException($"note without a length: {token}");
                double len = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
                var name = token[..colon];
                if (name != "r") notes.Add(new ScoreNote(beat + inBar, Dsp.Midi(name), len));
                inBar += len;
            }
            if (Math.Abs(inBar - beatsPerBar) > 1e-9)
                throw new FormatException($"bar {bar + 1} holds {inBar} beats, not {beatsPerBar}: {barText.Trim()}");
            beat += beatsPerBar;
            bar++;
        }
        return notes;
    }

    /// <summary>A chord chart as "F | Dm | Bb C | ...": chords sharing a bar share it evenly.</summary>
    public static List<ChordSpan> Chords(string text, int beatsPerBar = 4)
    {
        var chords = new List<ChordSpan>();
        double beat = 0;
        foreach (var barText in text.Split('|'))
        {
            var names = barText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0) throw new FormatException("empty bar in a chord chart");
            double each = (double)beatsPerBar / names.Length;
            for (int i = 0; i < names.Length; i++)
            {
                var (root, intervals) = Chord(names[i]);
                chords.Add(new ChordSpan(beat + i * each, each, root, intervals));
            }
            beat += beatsPerBar;
        }
        return chords;
    }

    static (int root, int[] intervals) Chord(string name)
    {
        int len = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        int root = Dsp.Midi(name[..len] + "4") % 12;
        int[] intervals = name[len..] switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "sus4" => new[] { 0, 5, 7 },
            var q => throw new FormatException($"unknown chord quality '{q}' in {name}"),
        };
        return (root, intervals);
    }
}

/// <summary>
/// A note or drum hit drawn once: every place in a track that plays the same sound copies it
/// (louder or softer), so a tune with few distinct notes costs few syntheses.
/// </summary>
public sealed class Sound
{
    // Longer than any note of the tracks; a longer one would be cut short here.
    const float LongestSeconds = 8f;

    readonly NoteCache.Draw draw;

    internal Sound(NoteCache.Draw draw) { this.draw = draw; }

    public float[] Samples { get; private set; } = Array.Empty<float>();

    public bool Rendered { get; private set; }

    /// <summary>Sum of the squared samples: the sound's energy, from which a part's loudness follows.</summary>
    public double Energy { get; private set; }

    /// <summary>A buffer to draw notes in, one after another (each leaves it empty again).</summary>
    public static float[] NewScratch() => new float[Dsp.Samples(LongestSeconds)];

    /// <summary>Draws the sound in <paramref name="buffer"/> (from <see cref="NewScratch"/>, empty), leaving it empty.</summary>
    public void Render(float[] buffer)
    {
        int length = draw(buffer);
        Samples = buffer.AsSpan(0, length).ToArray();
        buffer.AsSpan(0, length).Clear();
        // The last trace of a note's tail is faded rather than cut.
        Dsp.FadeEdges(Samples, 0, 0.005f);
        double e = 0;
        foreach (var x in Samples) e += x * x;
        Energy = e;
        Rendered = true;
    }

    /// <summary>Lets the samples go once the track is mixed (the sound can be drawn again).</summary>
    public void Release()
    {
        Samples = Array.Empty<float>();
        Rendered = false;
    }
}

/// <summary>The distinct sounds of one part, by pitch and length.</summary>
public sealed class NoteCache
{
    /// <summary>Draws a sound at the start of an empty buffer and says how many samples it took.</summary>
    public delegate int Draw(float[] buffer);

    readonly Dictionary<(int pitch, int length), Sound> sounds = new();

    public IEnumerable<Sound> All => sounds.Values;

    public Sound Get(int pitch, int length, Draw draw)
    {
        if (!sounds.TryGetValue((pitch, length), out var sound))
        {
            sound = new Sound(draw);
            sounds.Add((pitch, length), sound);
        }
        return sound;
    }
}

/// <summary>One voice of a track: its sounds, when each plays and how loud, its loudness and its share of the room.</summary>
public sealed class Part
{
    internal readonly record struct Hit(int Start, float Velocity, Sound Sound);

    internal readonly List<Hit> Hits = new();
    readonly Arrangement arrangement;

    internal Part(Arrangement arrangement, string name, float rmsDb, float roomSend)
    {
        this.arrangement = arrangement;
        Name = name;
        RmsDb = rmsDb;
        RoomSend = roomSend;
    }

    public string Name { get; }
    public float RmsDb { get; }
    public float RoomSend { get; }
    public NoteCache Sounds { get; } = new();

    /// <summary>Plays a sound of this part (pitch and length pick it; drawn the first time) on a beat.</summary>
    public void Play(double beat, float velocity, int pitch, int length, NoteCache.Draw draw) =>
        Hits.Add(new Hit(arrangement.At(beat), velocity, Sounds.Get(pitch, length, draw)));
}

/// <summary>
/// A looping track being made: parts of notes on beats. Part by part, its distinct sounds are
/// drawn (by the caller, in parallel), brought to the part's own loudness and mixed into the loop
/// slice by slice in parallel; then the loop goes through a shared room and is brought to the
/// track's level. Sounds that ring past the loop's end wrap round to its start, so the loop
/// point cannot be heard.
/// </summary>
public sealed class Arrangement
{
    const int Slices = 16;

    readonly List<Part> parts = new();

    public Arrangement(string name, int samplesPerBeat, int beats)
    {
        Name = name;
        SamplesPerBeat = samplesPerBeat;
        Beats = beats;
    }

    public string Name { get; }
    public int SamplesPerBeat { get; }
    public int Beats { get; }
    public int Length => SamplesPerBeat * Beats;
    public IReadOnlyList<Part> Parts => parts;

    /// <summary>Sample index of a beat, wrapped into the loop.</summary>
    public int At(double beat)
    {
        int i = (int)Math.Round(beat * SamplesPerBeat);
        return ((i % Length) + Length) % Length;
    }

    public float Seconds(double beats) => (float)(beats * SamplesPerBeat / Dsp.Rate);

    public int Samples(double beats) => Dsp.Samples(Seconds(beats));

    public Part AddPart(string name, float rmsDb, float roomSend)
    {
        var part = new Part(this, name, rmsDb, roomSend);
        parts.Add(part);
        return part;
    }

    /// <summary>Every distinct sound of the track, to be drawn before <see cref="Mix"/>.</summary>
    public IEnumerable<Sound> Sounds()
    {
        foreach (var p in parts)
            foreach (var s in p.Sounds.All) yield return s;
    }

    /// <summary>
    /// Mixes the loop. With <paramref name="drawSounds"/>, each part's sounds are drawn by it just
    /// before the part is mixed and let go after it, so only one part's notes are in memory at a
    /// time; without it every sound must be drawn already. Either way every sample is the same:
    /// the parts go into the loop in the same order.
    /// </summary>
    public float[] Mix(float trackRmsDb, float peakLimit, Reverb room, float roomWet, Action<Sound[]>? drawSounds = null)
    {
        int n = Length;
        var mix = new float[n];
        var send = new float[n];
        foreach (var part in parts)
        {
            var sounds = part.Sounds.All.ToArray();
            drawSounds?.Invoke(sounds);
            foreach (var sound in sounds)
                if (!sound.Rendered) throw new InvalidOperationException($"a sound of '{part.Name}' in '{Name}' was never drawn");
            // Notes of a part rarely share a pitch while they overlap, so their energies add.
            double energy = 0;
            foreach (var hit in part.Hits) energy += hit.Velocity * hit.Velocity * hit.Sound.Energy;
            double rms = Math.Sqrt(energy / n);
            float gain = rms > 0 ? (float)(Dsp.DbToGain(part.RmsDb) / rms) : 0;
            Parallel.For(0, Slices, k =>
            {
                int from = (int)((long)n * k / Slices), to = (int)((long)n * (k + 1) / Slices);
                foreach (var hit in part.Hits)
                {
                    float g = gain * hit.Velocity;
                    AddOverlap(mix, hit.Sound.Samples, hit.Start, from, to, g);
                    AddOverlap(mix, hit.Sound.Samples, hit.Start - n, from, to, g);
                    if (part.RoomSend <= 0) continue;
                    AddOverlap(send, hit.Sound.Samples, hit.Start, from, to, g * part.RoomSend);
                    AddOverlap(send, hit.Sound.Samples, hit.Start - n, from, to, g * part.RoomSend);
                }
            });
            if (drawSounds is not null) foreach (var sound in sounds) sound.Release();
        }
        room.ProcessLooped(send, mix, roomWet);
        // The room's input is spent: it holds the high-pass's output.
        RemoveDcLooped(mix, send);
        float level = Rms(mix);
        if (level > 0) Dsp.Scale(mix, Dsp.DbToGain(trackRmsDb) / level);
        float peak = Dsp.Peak(mix);
        if (peak > peakLimit) Dsp.Scale(mix, peakLimit / peak);
        return mix;
    }

    /// <summary>Adds the part of a sound starting at <paramref name="start"/> that falls in [from, to).</summary>
    static void AddOverlap(float[] target, float[] sound, int start, int from, int to, float gain)
    {
        int lo = Math.Max(start, from), hi = Math.Min(start + sound.Length, to);
        if (lo >= hi) return;
        Dsp.AddScaled(target.AsSpan(lo, hi - lo), sound.AsSpan(lo - start, hi - lo), gain);
    }

    /// <summary>A very low high-pass, each slice first hearing a moment of the loop before it; <paramref name="output"/> is a buffer as long, for the work.</summary>
    static void RemoveDcLooped(float[] s, float[] output)
    {
        int n = s.Length;
        int preRoll = Math.Min(n, Dsp.Samples(0.5f));
        Parallel.For(0, Slices, k =>
        {
            int from = (int)((long)n * k / Slices), to = (int)((long)n * (k + 1) / Slices);
            var hp = new HighPass(18);
            for (int i = from - preRoll; i < from; i++) hp.Process(s[(i % n + n) % n]);
            for (int i = from; i < to; i++) output[i] = hp.Process(s[i]);
        });
        output.CopyTo(s, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }
}
