namespace Gumbrella;

/// <summary>
/// One of the two long-lived audio players (the music, the sound effects): its source, the
/// class-wide value its <c>Instance</c> reads, and its place on the main camera, kept across scene loads.
/// </summary>
public abstract class AudioPlayer<T> : Component where T : AudioPlayer<T>
{
    /// <summary>The source that plays.</summary>
    public AudioSource audioSource { get; private set; } = null!;

    public bool IsOn => audioSource.volume > 0;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        if (AudioPlayerHome.Settle(this, ClassWide.Get<T>())) ClassWide.Set((T)this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ClassWide.Get<T>(), this)) ClassWide.Set<T>(null);
    }
}

/// <summary>Where the two long-lived audio players live: on the main camera, kept across scene loads.</summary>
static class AudioPlayerHome
{
    /// <summary>
    /// Settles a newly created player. Returns false when the world already has a live player of
    /// this kind (a scene built again): the newcomer is removed and the kept one plays on.
    /// </summary>
    public static bool Settle(Component player, Component? existing)
    {
        var world = player.World;
        if (existing is not null && !existing.IsDestroyed && !ReferenceEquals(existing, player) && existing.World == world)
        {
            GameObject.Destroy(player.gameObject);
            return false;
        }
        var t = player.transform;
        if (t.parent is null)
        {
            var camera = world.Tags.First("MainCamera")?.GetComponent<Camera>() ?? world.FindObjectOfType<Camera>();
            if (camera is not null)
            {
                t.SetParent(camera.transform, false);
                t.localPosition = Vector3.Zero;
            }
        }
        // Only whole trees outlive a scene, so the tree the player hangs in is the one kept.
        var root = t;
        while (root.parent is not null) root = root.parent;
        world.DontDestroyOnLoad(root.gameObject);
        return true;
    }
}
