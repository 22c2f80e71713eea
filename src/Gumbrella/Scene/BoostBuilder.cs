using System.Globalization;
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The boosters in the scene: what each is called and does, how its icon is built (lock, count
/// badge, tick, plus), the in-level row of icons, the power bar, and the effects of the
/// boosters and flyers registered under the names the game loads.
/// </summary>
static class BoostBuilder
{
    /// <summary>Booster names by number.</summary>
    public static readonly string[] Names =
    {
        "Extra moves", "Packages", "Stripes", "Extra time", "Bomb", "Colour bomb", "Hand", "Paint brush",
    };

    /// <summary>What each booster does, by number.</summary>
    public static readonly string[] Descriptions =
    {
        "Five more moves, straight away.",
        "Five packages wait on the board when the level starts.",
        "Five striped pieces wait on the board when the level starts.",
        "Thirty more seconds, straight away.",
        "Tap any piece to blow it off the board.",
        "A colour bomb waits on the board when the level starts.",
        "Your next swap costs no move, and it stands even without a line.",
        "Tap a plain piece to give it a new colour.",
    };

    /// <summary>Boosters in the three packs of the shop.</summary>
    public static readonly int[] PackSizes = { 3, 5, 10 };

    /// <summary>Gem price of the smallest pack, by booster number; the bigger packs cost less per booster.</summary>
    static readonly int[] BasePrices = { 15, 12, 12, 15, 10, 18, 12, 8 };

    public static int[] Prices(int boost)
    {
        int b = BasePrices[boost];
        return new[] { b, (int)MathF.Round(b * 1.6f), b * 3 };
    }

    public static Sprite Picture(BoostType type) => GameArt.Get("boost_" + ((int)type).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Turns a square slot into a booster icon: its picture, the lock shown while the type is
    /// not unlocked, and the badge "Indicator" with the count, the tick of a chosen booster and
    /// the plus of an empty one. A tap arms, chooses or offers the shop.
    /// </summary>
    public static BoostIcon Decorate(GameObject slot, BoostType type, float size)
    {
        var t = slot.transform;
        var old = t.Find("Icon");
        if (old is not null) old.gameObject.SetActive(false);
        var picture = Ui.At(t, "Picture", 0, 4, size * 0.72f, size * 0.72f);
        Ui.Picture(picture, "boost_" + ((int)type).ToString(CultureInfo.InvariantCulture)).raycastTarget = false;

        // A locked booster dims behind a round shade with the lock on it.
        var lockShade = Ui.At(t, "Lock", 0, 2, size * 0.86f, size * 0.86f);
        Ui.Picture(lockShade, "button_round", new Color(0.12f, 0.06f, 0.22f, 0.75f)).raycastTarget = false;
        Ui.Picture(Ui.At(lockShade.transform, "Icon", 0, 0, size * 0.5f, size * 0.5f), "icon_lock").raycastTarget = false;

        float badge = size * 0.42f;
        var indicator = Ui.Rect(t, "Indicator", new Vector2(1, 1), new Vector2(6, 6), new Vector2(badge, badge), new Vector2(1, 1));
        var back = Ui.Fill(indicator.transform, "Image");
        Ui.Picture(back, "button_round", Color.Hex("#FF4B7D")).raycastTarget = false;
        var count = Ui.Label(Ui.Fill(back.transform, "Count"), "0", badge * 0.62f, Color.white, 2.5f, Ui.Ink);
        count.raycastTarget = false;
        var tick = Ui.At(back.transform, "Check", 0, 0, badge * 0.8f, badge * 0.8f);
        Ui.Picture(tick, "icon_check").raycastTarget = false;
        tick.SetActive(false);
        var plus = Ui.Fill(indicator.transform, "Plus");
        Ui.Picture(plus, "button_round", Color.Hex("#5CCF34")).raycastTarget = false;
        Ui.Picture(Ui.At(plus.transform, "Icon", 0, 0, badge * 0.6f, badge * 0.6f), "icon_plus").raycastTarget = false;
        plus.SetActive(false);

        var icon = slot.GetComponent<BoostIcon>() ?? slot.AddComponent<BoostIcon>();
        icon.type = type;
        icon.boostCount = count;
        var button = slot.GetComponent<Button>() ?? slot.AddComponent<Button>();
        button.targetGraphic = slot.GetComponent<Image>();
        button.onClick.AddListener(icon.ActivateBoost);
        return icon;
    }

    // ---- the level screen ----

    /// <summary>
    /// The in-level boosters in a row under the board, with the power bar above them; on a wide
    /// screen both stand in the column right of the board, between the goal and the pause button.
    /// </summary>
    public static void BuildHud(World world, LevelManager lm)
    {
        var canvas = world.FindIncludingInactive("Canvas") ?? throw new InvalidOperationException("scene 1 has no Canvas");
        // The level screen's place for boosters takes the full set: its first two icons make way.
        var bar = canvas.transform.Find("Boosts")?.gameObject ?? new GameObject(world, "Boosts", canvas.transform);
        for (int i = bar.transform.childCount - 1; i >= 0; i--) GameObject.Destroy(bar.transform.GetChild(i).gameObject);

        BoostType[] row = { BoostType.ExtraMoves, BoostType.ExtraTime, BoostType.Bomb, BoostType.Hand, BoostType.Random_color };
        const float size = 116, step = 128;
        Adapt(bar,
            new RectPreset(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(56, 18), new(4 * step, size)),
            new RectPreset(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-52, -40), new(2 * step, 2 * step)), fit: true);
        var icons = new BoostIcon?[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Extra moves and extra time share the first place: a level shows the one its limit needs.
            int place = Math.Max(0, i - 1);
            var slot = new GameObject(world, row[i].ToString(), bar.transform);
            Ui.Picture(slot, "button_purple", sliced: true);
            Adapt(slot,
                RectPreset.At(new(0, 0.5f), new(step * place + step / 2, 0), new(size, size)) with { Pivot = Ui.Centre },
                RectPreset.At(new(0, 1), new(step * (place % 2) + step / 2, -(step * (place / 2) + step / 2)), new(size, size)) with { Pivot = Ui.Centre });
            icons[i] = Decorate(slot, row[i], size);
        }
        lm.InGameBoosts = icons;

        var power = new GameObject(world, "PowerBar", canvas.transform);
        Adapt(power,
            RectPreset.At(new(0.5f, 0), new(56, 142), new(470, 40)) with { Pivot = new(0.5f, 0) },
            RectPreset.At(new(1, 0.5f), new(-30, 180), new(300, 46)) with { Pivot = new(1, 0.5f) }, fit: true);
        var glow = Ui.Rect(power.transform, "Light", Vector2.Zero, Vector2.Zero, new(40, 40), Vector2.Zero);
        glow.transform.anchorMax = Vector2.One;
        glow.transform.pivot = Ui.Centre;
        glow.transform.sizeDelta = new Vector2(120, 90);
        var halo = Ui.Picture(glow, "popup_glow", Color.Hex("#9CF0FF"));
        halo.preserveAspect = false;
        halo.raycastTarget = false;
        glow.AddComponent<Animator>().AddClip(new AnimationClip("glow") { loop = true }
            .SetCurve("", "color.a", AnimationCurve.Flat((0, 0.35f), (0.45f, 0.95f), (0.9f, 0.35f))));
        glow.GetComponent<Animator>()!.Play("glow");
        glow.SetActive(false);
        var back = Ui.Fill(power.transform, "Back");
        Ui.Picture(back, "progress_back", sliced: true).raycastTarget = false;
        var fill = Ui.Fill(back.transform, "Fill");
        var fillImage = Ui.Picture(fill, "power_fill");
        fillImage.preserveAspect = false;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0;
        fillImage.raycastTarget = false;
        Ui.Picture(Ui.Rect(power.transform, "Icon", new(0, 0.5f), new(-10, 0), new(70, 70), Ui.Centre), "power_item").raycastTarget = false;
        var progress = power.AddComponent<PowerProgress>();
        progress.slider = fillImage;
        progress.lightItem = glow;
    }

    static void Adapt(GameObject go, RectPreset portrait, RectPreset landscape, bool fit = false)
    {
        var a = go.GetComponent<AdaptiveRect>() ?? go.AddComponent<AdaptiveRect>();
        a.portrait = portrait;
        a.landscape = landscape;
        // Beside the board the column may be narrower than the element, which then shrinks to it.
        a.fitBesideBoard = fit;
        (AdaptiveRect.IsWide ? landscape : portrait).ApplyTo(go.transform);
    }

    // ---- effects ----

    /// <summary>The boosters' effects, the power flyer, the bonus flyer and the failure animator.</summary>
    public static void BuildEffects(World world, LevelManager lm)
    {
        world.Templates.Register(LevelManager.BombBoostEffect, go => BoostEffect(go, BoostType.Bomb));
        world.Templates.Register(LevelManager.ColourBoostEffect, go => BoostEffect(go, BoostType.Random_color));
        world.Templates.Register(LevelManager.BonusPowerItemPath, go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = GameArt.Get("power_item");
            sr.sortingLayerName = "UI";
            sr.sortingOrder = 10;
            go.transform.localScale = new Vector3(1.3f, 1.3f, 1);
            Sparks(go, "particle_star", Color.Hex("#FFE45C"), 50);
            go.AddComponent<BonusPowerItem>();
            go.AddComponent<FlyerTrail>();
        });
        var powerItem = new Prefab("PowerItem", go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = GameArt.Get("power_item");
            sr.sortingLayerName = "UI";
            sr.sortingOrder = 10;
            go.transform.localScale = new Vector3(0.7f, 0.7f, 1);
            Sparks(go, "particle_star", Color.Hex("#FFD23F"), 30);
            go.AddComponent<PowerItem>();
            go.AddComponent<FlyerTrail>();
        });
        world.Templates.Register("Prefabs/PowerItem", powerItem);
        lm.powerItem = powerItem;

        var helper = new GameObject(world, "AnimatorHelper", null);
        helper.AddComponent<AnimatorHelper>();
    }

    // Made once and shared by every ring.
    static readonly AnimatorClipSet ShockWaveClips = new AnimatorClipSet()
        .AddClip(new AnimationClip("fade").SetCurve("", "color.a", AnimationCurve.Flat((0, 0.45f), (1, 0f))));

    /// <summary>A faint ring that swells to five times its size in a second.</summary>
    static readonly Prefab ShockWave = new("BombExplosion", go =>
    {
        var ring = go.AddComponent<SpriteRenderer>();
        ring.sprite = GameArt.Get("explosion_ring");
        ring.sortingLayerName = EffectTemplates.Layer;
        ring.sortingOrder = 4;
        ring.color = new Color(1, 0.9f, 0.6f, 0.45f);
        go.transform.localScale = new Vector3(0.4f, 0.4f, 1);
        go.AddComponent<BombExplosion>();
        var anim = go.AddComponent<Animator>();
        anim.UseClips(ShockWaveClips);
        anim.Play("fade");
    });

    static void Sparks(GameObject go, string sprite, Color color, float rate)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = rate;
        ps.startSpeed = 0.6f;
        ps.startSize = 0.25f;
        ps.startLifetime = 0.45f;
        ps.startColor = color;
        ps.sprite = GameArt.Get(sprite);
        ps.sortingLayerName = "UI";
    }

    /// <summary>
    /// The bomb drops onto the piece and swells into a blast; the brush sweeps across it. At the
    /// blast the effect calls ShowEffect, at its end OnFinished with its booster.
    /// </summary>
    static void BoostEffect(GameObject go, BoostType type)
    {
        const float blast = 0.55f, end = 0.8f;
        var picture = new GameObject(go.World, "Picture", go.transform);
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sprite = GameArt.Get("boost_" + ((int)type).ToString(CultureInfo.InvariantCulture));
        sr.sortingLayerName = EffectTemplates.Layer;
        // The icon is drawn in canvas pixels; shown over one cell it is scaled down to world units.
        float s = 1.1f / Math.Max(sr.sprite.size.X, 1e-3f);
        var clip = new AnimationClip("act");
        if (type == BoostType.Bomb)
        {
            clip.SetCurve("Picture", "localPosition.y", AnimationCurve.Flat((0, 2.5f), (0.3f, 0.1f), (0.4f, 0f), (end, 0f)))
                .SetCurve("Picture", "localScale.x", AnimationCurve.Flat((0, s), (0.4f, s), (blast, s * 1.6f), (end, s * 0.2f)))
                .SetCurve("Picture", "localScale.y", AnimationCurve.Flat((0, s), (0.4f, s), (blast, s * 1.6f), (end, s * 0.2f)))
                .SetCurve("Picture", "color.a", AnimationCurve.Flat((0, 1f), (blast, 1f), (end, 0f)));
            var ring = new GameObject(go.World, "Blast", go.transform);
            var rr = ring.AddComponent<SpriteRenderer>();
            rr.sprite = GameArt.Get("explosion_ring");
            rr.sortingLayerName = EffectTemplates.Layer;
            rr.color = new Color(1, 0.85f, 0.4f, 0);
            clip.SetCurve("Blast", "color.a", AnimationCurve.Flat((0, 0f), (blast - 0.01f, 0f), (blast, 1f), (end, 0f)))
                .SetCurve("Blast", "localScale.x", AnimationCurve.Flat((0, 0.2f), (blast, 0.3f), (end, 1.6f)))
                .SetCurve("Blast", "localScale.y", AnimationCurve.Flat((0, 0.2f), (blast, 0.3f), (end, 1.6f)));
        }
        else
        {
            clip.SetCurve("Picture", "localPosition.x", AnimationCurve.Flat((0, -0.9f), (blast, 0.9f), (end, 0.9f)))
                .SetCurve("Picture", "localPosition.y", AnimationCurve.Flat((0, 0.5f), (blast, 0.3f), (end, 0.3f)))
                .SetCurve("Picture", "localScale.x", AnimationCurve.Flat((0, s), (end, s)))
                .SetCurve("Picture", "localScale.y", AnimationCurve.Flat((0, s), (end, s)))
                .SetCurve("Picture", "color.a", AnimationCurve.Flat((0, 0f), (0.1f, 1f), (blast, 1f), (end, 0f)));
        }
        clip.AddEvent(blast, "ShowEffect").AddEvent(end, "OnFinished", type);
        var boost = go.AddComponent<BoostAnimation>();
        if (type == BoostType.Bomb) boost.blast = ShockWave;
        var anim = go.AddComponent<Animator>();
        anim.AddClip(clip);
        anim.Play("act");
    }
}
