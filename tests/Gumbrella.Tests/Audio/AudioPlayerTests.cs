/*
 * Tests how the sound and music players behave inside a running World: where they attach, which of
 * two survives, and what muting does to clips already going. xUnit builds the class anew for each
 * test, so the constructor gives each its own world and main camera, and Dispose ends that world.
 * Tests create players through the two helpers, move time on with RunFor or world.Step, and then
 * read the audio source, the voice count or the mixed samples.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    readonly World world;
    readonly GameObject camera;

    public AudioPlayerTests()
    {
        // The random sequence test below builds its own source from the same seed, 7, so the two
        // numbers must change together.
        world = new World(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = 7 });
        world.MakeCurrent();
        camera = new GameObject(world, "Main Camera", null) { tag = "MainCamera" };
        // Away from the origin on purpose of the check: a player that kept its world position when
        // attached would sit at (-3, -4, 10) locally, not at zero.
        camera.transform.localPosition = new Vector3(3, 4, -10);
        camera.AddComponent<Camera>();
    }

    public void Dispose() => world.Dispose();

    SoundBase NewSoundPlayer()
    {
        var go = new GameObject(world, "SoundBase", null);
        go.AddComponent<AudioSource>();
        return go.AddComponent<SoundBase>();
    }

    MusicBase NewMusicPlayer()
    {
        var go = new GameObject(world, "Music", null);
        go.AddComponent<AudioSource>();
        return go.AddComponent<MusicBase>();
    }

    void RunFor(float seconds)
    {
        // Advances in frames of a sixtieth of a second. Adding floats can bring one frame more or
        // less, which is why playing times are checked as ranges.
        for (float t = 0; t < seconds; t += 1f / 60) world.Step(1f / 60);
    }

    [Fact]
    public void Both_players_settle_on_the_main_camera_and_outlive_a_scene_load()
    {
        var sound = NewSoundPlayer();
        var music = NewMusicPlayer();
        foreach (Component player in new Component[] { sound, music })
        {
            Assert.Same(camera.transform, player.transform.parent);
            Assert.Equal(Vector3.Zero, player.transform.localPosition);
        }
        Assert.Same(sound, SoundBase.Instance);
        Assert.Same(music, MusicBase.Instance);
        music.PlayTrack(MusicBase.MapTrack);

        world.LoadScene("Other", w => _ = new GameObject(w, "Other root", null));
        world.Step(1f / 60);
        world.Step(1f / 60);

        // The conversion to bool tells whether a component still lives in the world; a plain null
        // check would not notice a destroyed one.
        Assert.True(sound && music);
        Assert.Same(sound, SoundBase.Instance);
        Assert.True(music.audioSource.isPlaying);
        Assert.NotNull(world.Find("Main Camera/Music"));
    }

    [Fact]
    public void A_player_made_again_in_the_same_world_gives_way_to_the_one_already_playing()
    {
        var first = NewMusicPlayer();
        first.PlayTrack(MusicBase.LevelTrack);
        var second = NewMusicPlayer();
        // The second player is checked after a frame has passed, by which time it must be gone
        // while the first plays on.
        world.Step(1f / 60);

        Assert.False(second);
        Assert.Same(first, MusicBase.Instance);
        Assert.True(first.audioSource.isPlaying);
    }

    [Fact]
    public void A_player_given_a_parent_stays_there()
    {
        var holder = new GameObject(world, "Holder", null);
        var go = new GameObject(world, "SoundBase", holder.transform);
        var sound = go.AddComponent<SoundBase>();
        Assert.Same(holder.transform, sound.transform.parent);
        // No AudioSource was added here, unlike in NewSoundPlayer, so the player must have
        // provided its own.
        Assert.NotNull(sound.GetComponent<AudioSource>());
    }

    [Fact]
    public void With_sound_off_a_clip_still_starts_silently_and_is_not_replayed_when_sound_comes_back()
    {
        var sound = NewSoundPlayer();
        world.Audio.HasOutput = true;
        var clip = sound.star[0];
        // Room for 4410 stereo frames, left and right interleaved, so each Mix call moves the clip
        // on by a tenth of a second.
        var buffer = new float[2 * 4410];

        sound.SetOn(false);
        sound.Play(clip);
        // Muting must not stop the clip from taking a voice; the silence shows in the mixed
        // samples instead.
        Assert.Equal(1, world.Audio.VoiceCount);
        world.Audio.Mix(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));

        sound.SetOn(true);
        Assert.Equal(1, world.Audio.VoiceCount);
        world.Audio.Mix(buffer);
        // What sounds now is the clip's second tenth of a second: it went on playing, it did not start over.
        int frame = 1000;
        // The first Mix used up samples 0 to 4409 in silence, so frame 1000 of the second buffer
        // is clip sample 5410.
        float expected = clip.Samples[4410 + frame];
        // The mixer bends loud samples down by x / (1 + |x| / 4): 0.4 comes out as about 0.364.
        // The left channel is compared, to five decimals.
        Assert.Equal(expected / (1 + MathF.Abs(expected) * 0.25f), buffer[2 * frame], 5);
        // Without this, a clip that happened to be silent at the sampled frame could pass with no
        // sound at all.
        Assert.True(buffer.Max(MathF.Abs) > 0.01f);
    }

    [Fact]
    public void With_sound_off_clips_run_their_length_then_end()
    {
        var sound = NewSoundPlayer();
        sound.SetOn(false);
        Assert.False(sound.IsOn);
        sound.Play(sound.complete[1]);
        sound.PlayRandom(sound.destroy);
        Assert.Equal(2, world.Audio.VoiceCount);
        RunFor(0.5f);
        sound.SetOn(true);
        // Half a second on, one muted clip has ended and the other is still running, so voices age
        // by their own lengths.
        Assert.Equal(1, world.Audio.VoiceCount);
        RunFor(1f);
        // By now 1.5 seconds have passed, beyond the 1.2 that SoundLibraryTests allows an effect.
        Assert.Equal(0, world.Audio.VoiceCount);
    }

    [Fact]
    public void Playing_a_track_again_restarts_it_from_its_beginning_and_it_loops()
    {
        var music = NewMusicPlayer();
        music.PlayTrack(MusicBase.MapTrack);
        RunFor(2f);
        Assert.InRange(music.audioSource.time, 1.9f, 2.1f);

        music.PlayTrack(MusicBase.MapTrack);
        Assert.Equal(0f, music.audioSource.time);
        Assert.True(music.audioSource.isPlaying && music.audioSource.loop);
        Assert.Same(music.music[0], music.audioSource.clip);
        // One voice, not two: the restart replaces the voice that was playing.
        Assert.Equal(1, world.Audio.VoiceCount);

        music.PlayTrack(MusicBase.LevelTrack);
        Assert.Same(music.music[1], music.audioSource.clip);
        // Runs one second past the end, so a looping track stands near 1 second again.
        RunFor(music.music[1].length + 1f);
        Assert.True(music.audioSource.isPlaying);
        Assert.InRange(music.audioSource.time, 0.9f, 1.1f);
    }

    [Fact]
    public void With_music_off_the_track_still_starts_and_runs_at_volume_zero()
    {
        var music = NewMusicPlayer();
        music.SetOn(false);
        music.PlayTrack(MusicBase.LevelTrack);
        RunFor(1f);
        Assert.True(music.audioSource.isPlaying);
        Assert.Equal(0f, music.audioSource.volume);
        music.SetOn(true);
        Assert.Equal(1f, music.audioSource.volume);
        Assert.InRange(music.audioSource.time, 0.9f, 1.1f);
    }

    [Fact]
    public void A_track_number_outside_the_list_is_refused()
    {
        var music = NewMusicPlayer();
        // The tracks are numbered 0 and 1, so 2 and -1 are the nearest numbers outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => music.PlayTrack(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => music.PlayTrack(-1));
    }

    [Fact]
    public void Picking_a_random_variant_leaves_the_game_random_sequence_alone()
    {
        var sound = NewSoundPlayer();
        for (int i = 0; i < 50; i++)
        {
            sound.PlayRandom(sound.drop);
            sound.PlayRandom(sound.destroy);
        }
        var fresh = new RandomSource(7);
        // After 100 picks the world's source must still give the first ten numbers of a fresh one;
        // a single draw taken by the player would shift them all.
        for (int i = 0; i < 10; i++) Assert.Equal(fresh.NextUInt(), world.Random.NextUInt());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_variant_picker_reaches_every_entry_and_no_other(int count)
    {
        var picker = new Gumbrella.Audio.Noise(0x50D5);
        var seen = new int[count];
        // A hundred draws per entry, 500 for a count of five, make a missed entry very unlikely,
        // and the fixed seed makes each run the same.
        for (int i = 0; i < 100 * count; i++)
        {
            int k = picker.Range(0, count);
            Assert.InRange(k, 0, count - 1);
            seen[k]++;
        }
        Assert.All(seen, n => Assert.True(n > 0));
    }
}
