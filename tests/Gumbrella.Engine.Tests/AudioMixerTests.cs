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
}
