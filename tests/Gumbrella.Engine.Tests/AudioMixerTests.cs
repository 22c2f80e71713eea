/*
 * Checks how the world's audio keeps, mixes and ends voices. AudioSource starts a clip, and
 * Audio.Mix fills an interleaved stereo buffer when the test plays the part of an output device.
 * The tests set HasOutput themselves and compare voice counts, playing state and mixed samples.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class AudioMixerTests
{
    [Fact]
    public void A_burst_of_effects_makes_room_by_cutting_old_effects_never_the_music()
    {
        using var host = TestWorld.Create();
        var go = new GameObject(host.World, "Player", null);
        var music = go.AddComponent<AudioSource>();
        var effects = new GameObject(host.World, "Effects", null).AddComponent<AudioSource>();
        music.clip = new AudioClip("loop", new float[44100]);
        music.loop = true;
        music.Play();

        // No frame or mix runs during the loop, so no effect can end by itself and room has to be
        // made as each one starts. The 49 voices left are the music and 48 effects.
        for (int i = 0; i < 200; i++) effects.PlayOneShot(new AudioClip($"pop{i}", new float[4410]));

        Assert.True(music.isPlaying);
        Assert.Equal(49, host.World.Audio.VoiceCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_clip_plays_nothing_and_a_looping_one_waits_in_place(bool withOutput)
    {
        using var host = TestWorld.Create();
        var source = new GameObject(host.World, "Player", null).AddComponent<AudioSource>();
        var effects = new GameObject(host.World, "Effects", null).AddComponent<AudioSource>();
        // A looping clip with no samples has no length to wrap round, so it must stay at time 0
        // and keep its voice. The one-shot is dropped, which leaves a count of 1.
        source.clip = new AudioClip("silent_loop", []);
        source.loop = true;
        source.Play();
        effects.PlayOneShot(new AudioClip("silent", []));
        host.World.Audio.HasOutput = withOutput;
        var stereo = new float[2 * 512];
        for (int i = 0; i < 3; i++)
        {
            if (withOutput) host.World.Audio.Mix(stereo);
            host.Frame();
        }

        Assert.All(stereo, s => Assert.Equal(0f, s));
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(1, host.World.Audio.VoiceCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_kept_in_16_bits_plays_as_its_float_samples_within_half_a_step_looped_or_to_its_end(bool loop)
    {
        // Two and a half buffers long, so the clip ends (or wraps round) inside the third buffer.
        var rnd = new Random(5);
        var samples = new float[2560];
        // The fixed seed makes the samples repeatable. They lie between -0.8 and 0.8, inside the
        // 16-bit range, so only rounding separates the two clips.
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rnd.NextDouble() * 1.6 - 0.8);
        var pcm = AudioClip.FromPcm16("pcm", samples);
        Assert.True(pcm.IsPcm16);
        Assert.Equal(samples.Length, pcm.SampleCount);
        // Rounding to the nearest of 32767 steps is off by at most half a step; 0.5001 leaves a
        // little room for float arithmetic.
        Assert.All(samples.Zip(pcm.Samples), p => Assert.InRange(MathF.Abs(p.First - p.Second), 0f, 0.5001f / short.MaxValue));

        // Each clip plays in a fresh world, so both runs start from the same state. Three buffers
        // of 1024 stereo frames make 3072, which passes the 2560 samples of the clip.
        float[] Played(AudioClip clip)
        {
            using var host = TestWorld.Create();
            var source = new GameObject(host.World, "Player", null).AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = loop;
            source.volume = 0.7f;
            source.Play();
            host.World.Audio.HasOutput = true;
            var all = new List<float>();
            var stereo = new float[2 * 1024];
            for (int i = 0; i < 3; i++)
            {
                host.World.Audio.Mix(stereo);
                all.AddRange(stereo);
            }
            Assert.Equal(loop, source.isPlaying);
            return all.ToArray();
        }

        var expected = Played(new AudioClip("float", samples));
        var played = Played(pcm);
        Assert.Equal(expected.Length, played.Length);
        // The volume of 0.7 scales the rounding error along with the sound, so the tolerance
        // shrinks by the same factor.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(MathF.Abs(expected[i] - played[i]), 0f, 0.7f * 0.5001f / short.MaxValue);
        // Past the end a clip that does not loop is silent; a looping one starts again.
        Assert.Equal(loop, played[2 * 2600] != 0);
    }
}
