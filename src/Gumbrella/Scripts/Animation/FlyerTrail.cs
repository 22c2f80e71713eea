namespace Gumbrella;

/// <summary>
/// A short fading trail behind a flyer: fading, shrinking copies of its picture on the points it
/// passed in the last frames. The copies come from a pool kept on the level controller and go back
/// to it when the flyer lands or goes, so a flight allocates nothing once the pool has grown.
/// </summary>
public sealed class FlyerTrail : Component
{
    /// <summary>Copies drawn behind the flyer.</summary>
    public const int Ghosts = 6;
    // Frames between one copy and the next.
    const int Spacing = 2;
    const int History = Ghosts * Spacing + 1;

    SpriteRenderer? body;
    readonly GameObject?[] ghosts = new GameObject?[Ghosts];
    readonly SpriteRenderer?[] pictures = new SpriteRenderer?[Ghosts];
    readonly Vector3[] path = new Vector3[History];
    int head, filled;
    bool shown;

    protected override void Start()
    {
        body = GetComponent<SpriteRenderer>();
        // A pooled flyer starts parked, its picture hidden: its trail waits off the frame with it.
        // In a world no one sees, the trail (decoration only) never follows.
        if (body == null || !body.enabled || World.Options.Unseen) enabled = false;
    }

    /// <summary>The flyer is parked: its copies go back and the trail leaves the frame's updates.</summary>
    public void Sleep()
    {
        GiveGhostsBack();
        shown = false;
        filled = 0;
        enabled = false;
    }

    /// <summary>The flyer sets off: the trail follows it again.</summary>
    public void Wake() => enabled = !World.Options.Unseen;

    // The copies are held only while the flyer is in the air, so pooled flyers at rest hold none.
    void TakeGhosts()
    {
        if (ghosts[0] != null) return;
        var pool = TrailPool.Of(LevelManager.THIS);
        if (pool == null) return;
        for (int i = 0; i < Ghosts; i++)
        {
            ghosts[i] = pool.Take();
            pictures[i] = ghosts[i]!.GetComponent<SpriteRenderer>();
        }
    }

    void GiveGhostsBack()
    {
        if (ghosts[0] == null) return;
        var pool = TrailPool.Of(LevelManager.THIS);
        for (int i = 0; i < Ghosts; i++)
        {
            if (ghosts[i] is { } ghost && ghost != null) pool?.Give(ghost);
            ghosts[i] = null;
            pictures[i] = null;
        }
    }

    protected override void LateUpdate()
    {
        // The trail is decoration: with motion reduced the flyer flies alone.
        bool flying = body != null && body.enabled && body.sprite is not null && !Motion.ReducedIn(World);
        if (!flying)
        {
            if (shown) GiveGhostsBack();
            shown = false;
            filled = 0;
            return;
        }
        TakeGhosts();
        head = (head + 1) % History;
        path[head] = transform.position;
        if (filled < History) filled++;
        shown = true;
        var scale = transform.lossyScale;
        for (int i = 0; i < Ghosts; i++)
        {
            var ghost = ghosts[i];
            var picture = pictures[i];
            if (ghost == null || picture == null) continue;
            int back = (i + 1) * Spacing;
            bool on = back < filled;
            if (ghost.activeSelf != on) ghost.SetActive(on);
            if (!on) continue;
            float k = (i + 1f) / (Ghosts + 1f);
            var p = path[(head - back + History) % History];
            // Just behind the flyer, so it is drawn over its own trail.
            ghost.transform.position = new Vector3(p.X, p.Y, p.Z + 0.01f * (i + 1));
            float s = 1f - 0.6f * k;
            ghost.transform.localScale = new Vector3(scale.X * s, scale.Y * s, 1);
            ghost.transform.localRotation = transform.localRotation;
            picture.sprite = body!.sprite;
            picture.sortingLayerName = body.sortingLayerName;
            picture.sortingOrder = body.sortingOrder - 1;
            var c = body.color;
            picture.color = c.WithAlpha(c.a * 0.55f * (1f - k));
        }
    }

    protected override void OnDestroy() => GiveGhostsBack();
}

/// <summary>The trail copies not in use, kept under the level controller so they go with its scene.</summary>
public sealed class TrailPool : Component
{
    readonly Stack<GameObject> free = new();

    /// <summary>A trail copy: a bare object that is given its picture as it is taken.</summary>
    public static readonly Prefab Ghost = new Prefab("TrailGhost", static _ => { }, reuse: true).Holds<SpriteRenderer>();

    /// <summary>Copies not in use in the level's pool.</summary>
    public static int FreeIn(LevelManager level) => level.GetComponent<TrailPool>()?.free.Count ?? 0;

    public static TrailPool? Of(LevelManager? level) =>
        level == null ? null : level.GetComponent<TrailPool>() ?? level.gameObject.AddComponent<TrailPool>();

    public GameObject Take()
    {
        while (free.Count > 0)
        {
            var ghost = free.Pop();
            if (ghost != null) return ghost;
        }
        // Made as a new child would be (named, put under the pool, then given its picture), from
        // the gone copies of an earlier level when there are.
        var made = Ghost.Create(World);
        made.transform.SetParent(transform, false);
        made.AddComponent<SpriteRenderer>();
        made.SetActive(false);
        return made;
    }

    public void Give(GameObject ghost)
    {
        ghost.SetActive(false);
        free.Push(ghost);
    }
}
