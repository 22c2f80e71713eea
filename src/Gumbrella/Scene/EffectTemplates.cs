using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// The effects of destruction and of the timer bomb, registered under the names the game loads:
/// the explosion of a plain piece (pooled), the replace flash, the firework of a package, the
/// sweep of a striped blast, and the counter, wick and warning light of a timer bomb.
/// </summary>
public static class EffectTemplates
{
    /// <summary>Effects are drawn over the board.</summary>
    public const string Layer = "Effects";
    public const float ExplosionLength = 0.3f;

    // One curve for a scale's width and height: the clip reads it once for both.
    static AnimationClip Scale(this AnimationClip clip, string path, AnimationCurve curve) =>
        clip.SetCurve(path, "localScale.x", curve).SetCurve(path, "localScale.y", curve);

    // Each effect's clips are made once and shared by all its instances, which never change them:
    // a burst makes no curves.
    static readonly AnimatorClipSet ItemExplClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("explode")
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 0.9f), (ExplosionLength, 0f)))
            .Scale("Ring", AnimationCurve.Flat((0, 0.6f), (ExplosionLength, 2.2f)))
            .SetCurve("Ring", "color.a", AnimationCurve.Flat((0, 1f), (ExplosionLength * 0.5f, 0.9f), (ExplosionLength, 0f)))
            .SetCurve("Ring", "localRotation", AnimationCurve.Flat((0, 0f), (ExplosionLength, 40f)))
            .AddEvent(ExplosionLength, "SetAnimationDestroyingFinished"))
        .AddClip(new AnimationClip("stop")
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 0f)))
            .SetCurve("Ring", "color.a", AnimationCurve.Flat((0, 0f))));

    public static readonly Prefab ItemExpl = new("ItemExpl", go =>
    {
        Picture(go, "particle_round", 0);
        var ring = new GameObject(go.World, "Ring", go.transform);
        // Clear until the explosion plays, so a free object shows nothing.
        Picture(ring, "burst_0", 1).color = new Color(1, 1, 1, 0);
        var anim = go.AddComponent<Animator>();
        anim.UseClips(ItemExplClips);
        go.AddComponent<ItemAnimEvents>();
        go.AddComponent<ExplosionLook>();
    });

    static readonly AnimatorClipSet ReplaceClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("flash")
            .Scale("", AnimationCurve.Flat((0, 0.3f), (0.4f, 1.3f)))
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.4f, 0f))));

    public static readonly Prefab Replace = new Prefab("Replace", go =>
    {
        Picture(go, "burst_1", 2);
        var anim = go.AddComponent<Animator>();
        anim.UseClips(ReplaceClips);
        anim.Play("flash");
    }, reuse: true).Holds<SpriteRenderer>().Holds<Animator>();

    static readonly AnimatorClipSet FireworkClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("blast")
            .Scale("Flash", AnimationCurve.Flat((0, 1.5f), (0.12f, 4.5f), (0.3f, 5.2f)))
            .SetCurve("Flash", "color.a", AnimationCurve.Flat((0, 0.85f), (0.12f, 0.6f), (0.3f, 0f)))
            .Scale("Ring", AnimationCurve.Flat((0, 0.4f), (0.45f, 1.8f)))
            .SetCurve("Ring", "color.a", AnimationCurve.Flat((0, 1f), (0.25f, 0.85f), (0.45f, 0f)))
            .Scale("Burst", AnimationCurve.Flat((0, 0.6f), (0.4f, 1.9f)))
            .SetCurve("Burst", "localRotation", AnimationCurve.Flat((0, 0f), (0.4f, 30f)))
            .SetCurve("Burst", "color.a", AnimationCurve.Flat((0, 1f), (0.2f, 0.9f), (0.4f, 0f))));

    // The firework's parts, bare objects that are built again with it (see Part).
    static readonly Prefab FireworkFlash = new Prefab("Flash", static _ => { }, reuse: true).Holds<SpriteRenderer>();
    static readonly Prefab FireworkRing = new Prefab("Ring", static _ => { }, reuse: true).Holds<SpriteRenderer>();
    static readonly Prefab FireworkBurst = new Prefab("Burst", static _ => { }, reuse: true).Holds<SpriteRenderer>();

    // A child of a reusable effect, made as a new object under it would be (named, then put under
    // its parent, then given its components), from the gone parts of earlier effects when there are.
    static GameObject Part(Prefab part, GameObject parent)
    {
        var go = part.Create(parent.World);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public static readonly Prefab Firework = new Prefab("Firework", go =>
    {
        var particles = go.AddComponent<ParticleSystem>();
        particles.sortingLayerName = Layer;
        particles.sortingOrder = 3;
        particles.sprite = GameArt.Get("particle_round");
        particles.playOnAwake = false;
        particles.loop = false;
        particles.rateOverTime = 0;
        particles.burstCount = 24;
        particles.duration = 0.6f;
        particles.startLifetime = 0.7f;
        particles.startSpeed = 4f;
        particles.startSize = 0.25f;
        particles.gravityModifier = 0.6f;
        // A package's blast reads across its 3 × 3 cells: a flash, a ring swelling past them and a
        // burst of sparks, tinted after the package when the sparks are.
        var flash = Part(FireworkFlash, go);
        Picture(flash, "particle_round", 2).color = new Color(1, 1, 1, 0);
        var ring = Part(FireworkRing, go);
        Picture(ring, "explosion_ring", 3).color = new Color(1, 1, 1, 0);
        var burst = Part(FireworkBurst, go);
        Picture(burst, "firework", 4).color = new Color(1, 1, 1, 0);
        var anim = go.AddComponent<Animator>();
        anim.UseClips(FireworkClips);
        anim.Play("blast");
        go.AddComponent<BlastLook>();
    }, reuse: true).Holds<ParticleSystem>().Holds<Animator>().Holds<BlastLook>();

    /// <summary>The sweep along a row; turned for a column.</summary>
    static readonly AnimatorClipSet StripesClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("sweep")
            .SetCurve("", "localScale.x", AnimationCurve.Flat((0, 1f), (0.25f, 9f), (0.6f, 10f)))
            // About a cell tall while it runs, so the sweep covers the row it clears; the board clips its ends.
            .SetCurve("", "localScale.y", AnimationCurve.Flat((0, 1.3f), (0.25f, 0.95f), (0.6f, 0.1f)))
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.3f, 0.95f), (0.6f, 0f))));

    public static readonly Prefab Stripes = new Prefab("StripesEffect", go =>
    {
        var beam = Picture(go, "stripe_beam", 2);
        beam.color = new Color(1f, 0.95f, 0.7f, 1f);
        var anim = go.AddComponent<Animator>();
        anim.UseClips(StripesClips);
        anim.Play("sweep");
    }, reuse: true).Holds<SpriteRenderer>().Holds<Animator>().Holds<WorldClip>();

    /// <summary>The counter over a timer bomb: its first child holds the text.</summary>
    public static readonly Prefab BombTimerText = new("BombTimerText", go =>
    {
        var label = new GameObject(go.World, "Text", go.transform);
        // The bomb stands its counter at (0.2, -0.3); the dial painted on the bomb is centred at (0, -0.125)
        // and 0.72 across, so the number moves onto it and is written dark on its white face.
        label.transform.localPosition = new Vector3(-0.2f, 0.175f, 0);
        label.transform.sizeDelta = new Vector2(0.72f, 0.72f);
        var text = label.AddComponent<Text>();
        text.fontSize = 0.6f;
        text.bold = true;
        text.color = Color.Hex("#3B1F5C");
        text.outlineColor = Color.white;
        text.outlineWidth = 0.03f;
        text.sortingLayerName = Layer;
        text.sortingOrder = 5;
    });

    static readonly AnimatorClipSet WickBurningClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("burn") { loop = true }
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.15f, 0.5f), (0.3f, 1f))));

    public static readonly Prefab WickBurning = new("WickBurning", go =>
    {
        var spark = Picture(go, "particle_round", 4);
        spark.color = Color.Hex("#FFB000");
        var anim = go.AddComponent<Animator>();
        anim.UseClips(WickBurningClips);
        anim.Play("burn");
    });

    /// <summary>The red light around a timer bomb that has run out.</summary>
    static readonly AnimatorClipSet BombSelectionClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("blink") { loop = true }
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 0.9f), (0.2f, 0.3f), (0.4f, 0.9f))));

    public static readonly Prefab BombSelection = new("BombSelection", go =>
    {
        // Behind the bomb, which is drawn in front of the other pieces.
        var glow = Picture(go, "particle_round", 3);
        glow.sortingLayerName = BoardTemplates.Layer;
        glow.color = new Color(1f, 0.15f, 0.1f, 0.8f);
        var anim = go.AddComponent<Animator>();
        anim.UseClips(BombSelectionClips);
        anim.Play("blink");
    });

    /// <summary>The ray drawer of a colour bomb: a drawer with one template ray, a stretched glow.</summary>
    public static readonly Prefab RayDrawer = new("Line", go =>
    {
        var template = new GameObject(go.World, "Ray", go.transform);
        var ray = template.AddComponent<LineRenderer>();
        ray.sprite = GameArt.Get("ray");
        // Wide enough that its soft glow reads as a beam on a large window, not a hairline.
        ray.startWidth = 1.0f;
        ray.endWidth = 0.7f;
        ray.useWorldSpace = true;
        ray.sortingLayerName = Layer;
        ray.sortingOrder = 1;
        template.SetActive(false);
        go.AddComponent<Line>();
    });

    /// <summary>
    /// Readies the reusable effects a level's first moves would otherwise make (see
    /// <see cref="Prefab.Prepare"/>): a few of each, ahead of play. Effects that have gone come back
    /// only once the board is at rest, so a move with more blasts than any before it still makes some.
    /// </summary>
    public static void Prepare(World world)
    {
        const int Each = 3;
        Replace.Prepare(world, Each);
        Stripes.Prepare(world, Each);
        Firework.Prepare(world, Each);
        FireworkFlash.Prepare(world, Each);
        FireworkRing.Prepare(world, Each);
        FireworkBurst.Prepare(world, Each);
    }

    /// <summary>Registers the effects under their resource names.</summary>
    public static void Register(World world)
    {
        world.Templates.Register("Prefabs/Effects/ItemExpl", ItemExpl);
        world.Templates.Register("Prefabs/Effects/Replace", Replace);
        world.Templates.Register("Prefabs/Effects/Firework", Firework);
        world.Templates.Register("Prefabs/Effects/Stripes", Stripes);
        world.Templates.Register("Prefabs/BombTimerText", BombTimerText);
        world.Templates.Register("Prefabs/WickBurning", WickBurning);
        world.Templates.Register("Prefabs/BombSelection", BombSelection);
        world.Templates.Register("Prefabs/Effects/Line", RayDrawer);
    }

    static SpriteRenderer Picture(GameObject go, string sprite, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = GameArt.Get(sprite);
        r.sortingLayerName = Layer;
        r.sortingOrder = order;
        return r;
    }
}
