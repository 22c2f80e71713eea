namespace Gumbrella;

/// <summary>
/// The player's "Reduced motion" setting. While it is on, the game keeps every move, wait and
/// event exactly as long as ever and only calms what is there for show: particles are not
/// given off, shakes stand still, special pieces do not wobble, timer-bomb arrows do not bob,
/// and menus and praise words appear without their bounce and twist.
/// </summary>
public static class Motion
{
    /// <summary>The settings-store key: 1 = reduced, 0 or absent = full motion.</summary>
    public const string Key = "ReducedMotion";

    /// <summary>The part of their particles that emitters give off while motion is reduced.</summary>
    public const float ReducedParticles = 0f;

    /// <summary>Whether the running game's player asked for less motion (read from the settings store).</summary>
    public static bool Reduced => World.Current is { } world && ReducedIn(world);

    /// <summary>The same for a given world (a component asking every frame knows its own).</summary>
    public static bool ReducedIn(World world)
    {
        // Pieces and flyers ask every frame: the answer is read again only when the store changed.
        // Each world keeps its own (the lab runs worlds on several threads), with no thread look-up.
        var seen = world.Local<SettingRead>();
        var store = world.Settings;
        if (!ReferenceEquals(store, seen.From) || store.Version != seen.Version)
        {
            seen.Reduced = store.GetInt(Key) == 1;
            seen.From = store;
            seen.Version = store.Version;
        }
        return seen.Reduced;
    }

    sealed class SettingRead
    {
        public SettingsStore? From;
        public int Version;
        public bool Reduced;
    }

    /// <summary>How far a shake or a wobble moves: nothing while motion is reduced.</summary>
    public static float Amplitude => Reduced ? 0f : 1f;

    /// <summary>Stores the setting, flushes the store and applies it to the running game at once.</summary>
    public static void Set(bool reduced)
    {
        Prefs.SetInt(Key, reduced ? 1 : 0);
        Prefs.Save();
        Apply(World.Require());
    }

    /// <summary>Hands the stored setting to the parts of the engine that follow it (the particles).</summary>
    public static void Apply(World world) =>
        world.ParticleEmission = world.Settings.GetInt(Key) == 1 ? ReducedParticles : 1f;

    /// <summary>The name of the calm version of an animator's clip.</summary>
    public static string Calm(string clip) => clip + ".calm";

    /// <summary>Plays a clip, or its calm version while motion is reduced and the animator has one.</summary>
    public static void Play(Animator? anim, string clip)
    {
        if (anim is null) return;
        var calm = Calm(clip);
        anim.Play(Reduced && anim.HasClip(calm) ? calm : clip);
    }
}
