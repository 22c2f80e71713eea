namespace Gumbrella;

// Places the stand-in players in scene 1 until the audio branch builds them.
static class StandInScene
{
    public static void Build(World world)
    {
        var sound = new GameObject(world, "SoundBase", null);
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundBase>();
        var music = world.FindIncludingInactive("Music") ?? new GameObject(world, "Music", null);
        music.AddComponent<AudioSource>();
        music.AddComponent<MusicBase>();
    }
}
