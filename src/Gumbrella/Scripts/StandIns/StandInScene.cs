namespace Gumbrella;

// Places the stand-in players and profile in scene 1 until their own branches build them.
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
        new GameObject(world, "InitScript", null).AddComponent<InitScript>();
    }
}
