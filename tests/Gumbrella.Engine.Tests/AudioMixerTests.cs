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
}
