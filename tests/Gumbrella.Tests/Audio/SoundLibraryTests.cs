/*
 * Checks the clips that SoundLibrary makes, as data and without playing them. Reflection tests tie
 * effect names to the public fields of SoundBase; the rest measure samples for length, peak,
 * loudness, pitch and a smooth loop. Most read the shared library, while the repeatability test
 * builds a second one to compare with it. The last test covers the text notation for melodies and
 * chords, and ActiveRms and DominantPitch at the end do the longer measurements.
 */
using System.Reflection;
using Gumbrella.Audio;
using Gumbrella.Engine;
using Xunit.Abstractions;

namespace Gumbrella.Tests.Audio;

public class SoundLibraryTests
{
    readonly ITestOutputHelper output;

    public SoundLibraryTests(ITestOutputHelper output) { this.output = output; }

    static SoundLibrary Library => SoundLibrary.Shared;

    public static TheoryData<string> SingleClips => new()
    {
        "click", "alert", "timeOut", "cash", "boostBomb", "boostColorReplace", "explosion", "getStarIngr",
        "strippedExplosion", "block_destroy", "wrongMatch", "noMatch", "appearStipedColorBomb", "appearPackage",
        "destroyPackage", "colorBombExpl", "SpineSound", "ChoiceEndedSound", "FlowerWaterEndedSound",
    };

    [Theory]
    [MemberData(nameof(SingleClips))]
    public void Every_named_effect_is_a_clip_field_of_the_sound_player(string name)
    {
        // GetField matches case and spelling exactly and gives null when there is no such public
        // field, so renaming a field in SoundBase fails here.
        var field = typeof(SoundBase).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(field);
        Assert.Equal(typeof(AudioClip), field.FieldType);
        // Same asks for the library's own clip object, not an equal one. A bare new SoundBase is
        // enough, so the fields must be filled on construction, without a world.
        Assert.Same(Library.Effect(name), field.GetValue(new SoundBase()));
    }

    [Theory]
    [InlineData("swish", 2)]
    [InlineData("drop", 2)]
    [InlineData("star", 3)]
    [InlineData("gameOver", 2)]
    [InlineData("destroy", 2)]
    [InlineData("complete", 2)]
    public void Every_list_field_holds_at_least_its_named_entries_all_different(string name, int atLeast)
    {
        var field = typeof(SoundBase).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(field);
        var clips = Assert.IsType<AudioClip[]>(field.GetValue(new SoundBase()));
        Assert.True(clips.Length >= atLeast, $"{name} holds {clips.Length}");
        // Entries are told apart by clip name, so one clip listed twice fails.
        Assert.Equal(clips.Length, clips.Select(c => c.name).Distinct().Count());
        Assert.All(clips, c => Assert.NotNull(c));
    }

    [Fact]
    public void Each_effect_is_short_audible_below_minus_three_dB_and_starts_and_ends_in_silence()
    {
        Assert.True(Library.Effects.Count >= 38);
        foreach (var (name, clip) in Library.Effects)
        {
            var s = clip.Samples;
            Assert.True(clip.frequency == AudioMixer.SampleRate, name);
            Assert.InRange(clip.length, 0.02f, 1.2f);
            float peak = s.Max(MathF.Abs);
            // -3 dB is 10^(-3/20), about 0.708 of full scale.
            Assert.True(peak <= 0.708f, $"{name} peaks at {peak}");
            Assert.True(Arrangement.Rms(s) > 0.01f, $"{name} is nearly silent");
            // A wave that begins or ends away from zero makes an audible click.
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts or ends on a jump");
            // The samples should average out near zero; a constant offset uses up headroom without
            // being heard.
            Assert.True(MathF.Abs(s.Average()) < 2e-3f, $"{name} carries a DC offset");
        }
    }

    [Fact]
    public void The_star_chimes_rise_from_the_first_star_to_the_third()
    {
        // Measuring starts a quarter of a second in, past the attack, where the pitch is steadier.
        var pitches = Library.List("star").Select(c => DominantPitch(c.Samples, from: 0.25f)).ToArray();
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
    }

    [Fact]
    public void Both_music_tracks_last_at_least_twenty_seconds_and_loop_without_a_jump()
    {
        Assert.Equal(2, Library.Tracks.Count);
        foreach (var track in Library.Tracks)
        {
            var s = track.Samples;
            Assert.True(track.length >= 20f, $"{track.name} lasts {track.length} s");
            // Across the loop point the wave moves no more than between ordinary neighbours.
            double meanStep = 0;
            // Sums in double, since a track has hundreds of thousands of tiny steps and a float
            // total would lose part of them.
            for (int i = 1; i < s.Length; i++) meanStep += MathF.Abs(s[i] - s[i - 1]);
            meanStep /= s.Length - 1;
            float seam = MathF.Abs(s[0] - s[^1]);
            // With a usual step of 0.01, the jump from the last sample to the first must stay
            // under 0.04.
            Assert.True(seam < 4 * meanStep, $"{track.name}: jump {seam} at the loop point, usual step {meanStep}");
            // The loudness carries on over the loop point instead of dying away before it.
            int window = Dsp.Samples(0.25f);
            float end = Arrangement.Rms(s.AsSpan(s.Length - window)), start = Arrangement.Rms(s.AsSpan(0, window));
            // The last and first quarter seconds may differ about threefold either way. A silent
            // start would divide by zero and fall outside the range.
            Assert.InRange(end / start, 0.33f, 3f);
        }
    }

    [Fact]
    public void The_music_plays_quieter_than_the_effects()
    {
        float loudestTrack = Library.Tracks.Max(t => Arrangement.Rms(t.Samples));
        // The median effect: with 38 clips, sorted element 19, the upper of the two middle ones.
        // One very loud or quiet effect barely moves it.
        float medianEffect = Library.Effects.Values.Select(c => ActiveRms(c.Samples)).Order().ElementAt(Library.Effects.Count / 2);
        Assert.True(loudestTrack < medianEffect, $"music {loudestTrack}, effects {medianEffect}");
        Assert.All(Library.Tracks, t => Assert.True(t.Samples.Max(MathF.Abs) <= 0.5f));
    }

    [Fact]
    public void Building_again_makes_the_same_samples_whatever_the_thread_timing()
    {
        var again = SoundLibrary.Build();
        output.WriteLine($"sound library built in {Library.BuildTime.TotalMilliseconds:F0} ms, again in {again.BuildTime.TotalMilliseconds:F0} ms");
        // Compares every sample for equality with no tolerance, so work done in parallel must not
        // let finishing order affect the result.
        foreach (var (name, clip) in Library.Effects) Assert.True(clip.Samples.AsSpan().SequenceEqual(again.Effect(name).Samples), name);
        for (int i = 0; i < Library.Tracks.Count; i++)
            Assert.True(Library.Tracks[i].Samples.AsSpan().SequenceEqual(again.Tracks[i].Samples), Library.Tracks[i].name);
    }

    [Fact]
    public void Score_bars_must_add_up_to_the_bar()
    {
        var notes = Score.Melody("C4:1 r:1 E4:.5 G4:1.5 | C5:4");
        // The rest r takes up beat 1 but gives no note, so E4 starts at 2 and G4 at 2.5. Those
        // lengths add up to 4, and C5 opens the second bar at beat 4.
        Assert.Equal(new[] { 0.0, 2, 2.5, 4 }, notes.Select(n => n.Beat));
        Assert.Equal(new[] { 60, 64, 67, 72 }, notes.Select(n => n.Midi));
        // Two notes of one beat fill half a bar of four, and the message must name the bar,
        // counted from 1.
        var ex = Assert.Throws<FormatException>(() => Score.Melody("C4:1 E4:1 | G4:4"));
        Assert.Contains("bar 1", ex.Message);
        var chords = Score.Chords("F | Bb C7");
        // Chords share their bar equally: F has the first to itself, Bb and C7 get two beats each.
        Assert.Equal(new[] { 0.0, 4, 6 }, chords.Select(c => c.Beat));
        // The F chord's notes A, C and F, each at its lowest place from key 55 up: 57, 60 and 65.
        Assert.Equal(new[] { 57, 60, 65 }, chords[0].Voicing(55));
    }

    /// <summary>The loudness of the part of a clip that actually sounds.</summary>
    static float ActiveRms(float[] s)
    {
        // Drops samples of 0.01 or less, so a long quiet tail does not make a clip seem softer
        // than it sounds. If none remain, the loudness is 0.
        var loud = s.Where(x => MathF.Abs(x) > 0.01f).ToArray();
        return loud.Length == 0 ? 0 : Arrangement.Rms(loud);
    }

    /// <summary>The strongest of the piano's keys in a clip, by correlating with each key's sine.</summary>
    static float DominantPitch(float[] s, float from)
    {
        // Listens for 0.2 seconds, or less if the clip ends sooner. A start beyond the end leaves
        // nothing to measure, and the result is 0 Hz.
        int start = Dsp.Samples(from), len = Math.Min(s.Length - start, Dsp.Samples(0.2f));
        float best = 0, bestHz = 0;
        // Tries 60 keys, from 48 to 107.
        for (int midi = 48; midi < 108; midi++)
        {
            float hz = Dsp.Hz(midi);
            double re = 0, im = 0;
            for (int i = 0; i < len; i++)
            {
                double ph = 2 * Math.PI * hz * i / Dsp.Rate;
                // Correlating with both cosine and sine makes the power independent of where in
                // its cycle the note happens to be.
                re += s[start + i] * Math.Cos(ph);
                im += s[start + i] * Math.Sin(ph);
            }
            float power = (float)(re * re + im * im);
            // Strictly greater, so on a tie the lower key stays.
            if (power > best) { best = power; bestHz = hz; }
        }
        return bestHz;
    }
}
