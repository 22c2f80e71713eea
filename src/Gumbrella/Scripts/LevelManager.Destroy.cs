namespace Gumbrella;

/// <summary>The board's side of destruction: the explosion pool, the stripe sweep, clearing the board.</summary>
public partial class LevelManager
{
    /// <summary>Explosion objects made when the controller starts.</summary>
    public const int ExplosionPoolSize = 40;

    /// <summary>Explosion effects of plain pieces; one is free while its picture is hidden.</summary>
    public List<GameObject> itemExplPool = new();
    /// <summary>The sweep shown along a row or column blast.</summary>
    public Prefab? stripesEffect;

    /// <summary>Fills the explosion pool, once, with hidden copies of "Prefabs/Effects/ItemExpl".</summary>
    public void CreateExplosionPool()
    {
        if (itemExplPool.Count > 0) return;
        var template = Resources.Load("Prefabs/Effects/ItemExpl");
        if (template == null) return;
        for (int i = 0; i < ExplosionPoolSize; i++)
        {
            var go = Instantiate(template, transform.position);
            var sprite = go.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.enabled = false;
            itemExplPool.Add(go);
            explPictures.Add(sprite);
            explLooks.Add(go.GetComponent<ExplosionLook>());
        }
    }

    // Each pooled explosion's picture (shown while it is in use) and look, in the pool's order.
    readonly List<SpriteRenderer?> explPictures = new();
    readonly List<ExplosionLook?> explLooks = new();

    /// <summary>The first free explosion object, shown and set to hide itself after 1 s; none when all are in use.</summary>
    public GameObject? GetExplFromPool()
    {
        for (int i = 0; i < itemExplPool.Count; i++)
        {
            var go = itemExplPool[i];
            if (go == null) continue;
            var sprite = i < explPictures.Count ? explPictures[i] : go.GetComponent<SpriteRenderer>();
            if (sprite == null || sprite.enabled) continue;
            sprite.enabled = true;
            WakeLook(i);
            go.GetComponent<Animator>()?.Play("explode");
            StartPooledCoroutine(HideTimerOf(i, go, sprite));
            return go;
        }
        return null;
    }

    // An explosion's look rests while its picture stays as it is; showing or hiding it wakes the look.
    void WakeLook(int slot)
    {
        if (slot < explLooks.Count && explLooks[slot] is { } look) look.Resting = false;
    }

    // Each pooled explosion keeps the timer that hides it, so a burst makes no new routine.
    readonly List<ExplosionHide?> explosionHides = new();

    ExplosionHide HideTimerOf(int slot, GameObject go, SpriteRenderer sprite)
    {
        while (explosionHides.Count <= slot) explosionHides.Add(null);
        var timer = explosionHides[slot];
        // A timer still running (its picture hidden early by someone else) is left to finish.
        if (timer is null || timer.Busy) explosionHides[slot] = timer = new ExplosionHide(this, slot);
        return timer.Restart(go, sprite);
    }

    // Waits a second, then stops and hides the explosion, as a one-off routine would.
    sealed class ExplosionHide(LevelManager pool, int slot) : IEnumerator
    {
        GameObject? go;
        SpriteRenderer? sprite;
        int step;

        public bool Busy => step == 1;
        public object? Current { get; private set; }

        public ExplosionHide Restart(GameObject target, SpriteRenderer picture)
        {
            go = target;
            sprite = picture;
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(1f);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                Current = null;
                if (go != null)
                {
                    var anim = go.GetComponent<Animator>();
                    anim?.SetTrigger("stop");
                    anim?.SetInteger("color", 10);
                    sprite!.enabled = false;
                    pool.WakeLook(slot);
                }
                go = null;
                sprite = null;
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>The sweep effect over a row (or, turned, a column) at the object's position, for 1 s.</summary>
    public void StrippedShow(GameObject obj, bool horrizontal)
    {
        var template = stripesEffect ?? Resources.Load("Prefabs/Effects/Stripes");
        if (template == null) return;
        var go = Instantiate(template, obj.transform.position);
        if (!horrizontal) go.transform.localRotation = 90;
        BoardClip.Attach(go, this);
        Destroy(go, 1f);
    }

    /// <summary>Removes every plain piece: quietly when rebuilding the board, else as a destruction without score.</summary>
    public void DestroyItems(bool withoutEffects)
    {
        var plain = new List<Item>();
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.currentType == ItemsTypes.NONE) plain.Add(piece);
        }
        foreach (var piece in plain)
        {
            if (withoutEffects) piece.StartPooledCoroutine(piece.SmoothDestroyCor());
            else piece.DestroyItem(false, "", false, false, 0);
        }
    }

    /// <summary>False while a piece is being destroyed and its destroy animation has not ended.</summary>
    public bool IsAllDestoyFinished()
    {
        // Read every frame while a move plays out. While no piece is on its way out (the count
        // errs only high) every live piece passes the test below: no walk of the pieces. Else the
        // cheap test of the piece comes before the walk up the tree that tells whether its object is live.
        if (World.Local<PieceCounts>().Destroying == 0) return true;
        var live = World.Tags.Live("Item");
        for (int i = 0; i < live.Count; i++)
        {
            var go = live[i];
            if (go.IsDestroyPending) continue;
            var piece = go.GetComponent<Item>();
            if (piece != null && !(piece.destroying && !piece.animationFinished)) continue;
            if (go.activeInHierarchy) return false;
        }
        return true;
    }

    /// <summary>The effect colour of a piece colour; white for colours without one.</summary>
    public Color ScoreColor(int color) =>
        color >= 0 && color < scoresColors.Length ? scoresColors[color] : Color.white;
}
