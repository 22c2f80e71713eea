/*
 * Builds the play screen in code and hands its pieces to LevelManager through that component's
 * fields. Build registers the named templates first, since it fetches some of them again a few
 * steps later, then creates the controller on an inactive host, wires it, and hangs the HUD and
 * banners on the Canvas already in the scene. Level, Canvas and the controller's host are all
 * inactive when Build returns; Activate turns on only the host, so call it after Build and after
 * whatever else the controller needs. HUD blocks go through Adapt, which stores a portrait and a
 * landscape placement and applies the one that fits now. BuildGoalPanels serves both the HUD and
 * the pre-play banner, which get separate copies.
 */
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The level screen of scene 1: the level controller, the backdrop, the HUD with its counters,
/// goal panel and score bar, the in-level banners, the score popups and the effect templates.
/// </summary>
static class LevelScreenBuilder
{
    /// <summary>
    /// Indexed by piece colour, 0 to 5. Keep the length and order in step with PieceOutlines,
    /// because the controller receives the two as parallel arrays.
    /// </summary>
    public static readonly Color[] PieceColours =
    {
        Color.Hex("#FF4B5C"), Color.Hex("#FFB02E"), Color.Hex("#FFE83F"), Color.Hex("#4CD964"), Color.Hex("#3FA9F5"), Color.Hex("#B36CFF"),
    };

    /// <summary>
    /// The dark edge for the same index in PieceColours: entry 0 is the dark red that goes round
    /// the light red, and so on.
    /// </summary>
    public static readonly Color[] PieceOutlines =
    {
        Color.Hex("#7A0F1E"), Color.Hex("#7A4300"), Color.Hex("#6E5A00"), Color.Hex("#0F5A22"), Color.Hex("#0B3F6E"), Color.Hex("#45127A"),
    };

    /// <summary>Builds the level screen; the controller is added last, inactive, and woken by <see cref="Activate"/>.</summary>
    public static LevelManager Build(World world)
    {
        // Must come before the Templates.Get calls below, which look up Flower, PowerItem and
        // PopupScore by the names registered here.
        RegisterTemplates(world);

        // A GameField already in the scene is reused, and GameFieldEvents is added only when
        // absent, so an existing field does not end up with two of them.
        var field = world.FindIncludingInactive("GameField") ?? new GameObject(world, "GameField", null);
        if (field.GetComponent<GameFieldEvents>() is null) field.AddComponent<GameFieldEvents>();
        BoardTemplates.Register(world);

        // Level holds only the backdrop. It is switched off once its children stand, and the
        // controller gets it as lm.Level.
        var level = new GameObject(world, "Level", null);
        var back = new GameObject(world, "CanvasBack", level.transform);
        back.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        var backSprite = back.AddComponent<SpriteRenderer>();
        backSprite.sortingLayerName = "Background";
        backSprite.sprite = GameArt.Get("background_level");
        back.AddComponent<Background>().pictures = new Sprite?[] { GameArt.Get("background_level") };
        level.SetActive(false);

        _ = new GameObject(world, "CanvasScore", null);

        var host = new GameObject(world, "LevelManager", null);
        // The host goes inactive before the component is added, so LevelManager does not wake
        // while its fields are still empty. Swapping these two steps would start it before the
        // wiring below.
        host.SetActive(false);
        var lm = host.AddComponent<LevelManager>();
        BoardTemplates.Wire(lm, field);
        lm.Level = level;
        // Unlike Canvas below, a missing map raises no error here: the field just stays null. The
        // LevelsMap object therefore has to exist before Build runs.
        lm.LevelsMap = world.FindIncludingInactive("LevelsMap");
        lm.flower = world.Templates.Get("Prefabs/Flower");
        lm.powerItem = world.Templates.Get("Prefabs/PowerItem");
        lm.popupScore = world.Templates.Get("Prefabs/PopupScore");
        lm.scoresColors = PieceColours;
        lm.scoresColorsOutline = PieceOutlines;
        // Slots 1 and 2 hold the ingredients, and the six pieces follow at colour + 3, so item_0
        // lands in slot 3 and item_5 in slot 8. Slot 0 is not filled here.
        lm.ingrediendSprites[1] = GameArt.Get("ingredient_1");
        lm.ingrediendSprites[2] = GameArt.Get("ingredient_2");
        for (int c = 0; c < 6; c++) lm.ingrediendSprites[c + 3] = GameArt.Get("item_" + c);
        lm.targetDiscriptions = new[] { "Get points to win", "Clear every block", "Bring the fruit down", "Collect the pieces" };

        // The HUD and banners have nowhere to go without this canvas, so its absence stops the
        // build at once.
        var canvas = world.FindIncludingInactive("Canvas") ?? throw new InvalidOperationException("scene 1 has no Canvas");
        lm.LevelCanvas = canvas;
        BuildHud(canvas.transform, lm);
        BuildBanners(canvas.transform, lm);
        // Hidden only after everything is attached; the controller keeps the reference in
        // LevelCanvas.
        canvas.SetActive(false);
        return lm;
    }

    /// <summary>Wakes the level controller once every other part of the scene stands.</summary>
    public static void Activate(World world) => world.FindIncludingInactive("LevelManager")?.SetActive(true);

    // ---- the HUD ----

    static void BuildHud(Transform canvas, LevelManager lm)
    {
        // In portrait the header is anchored to both top corners, so it spans the canvas width at
        // HudTop height. In landscape it becomes a 340 x 600 column, 20 units in from the left
        // edge.
        var top = new GameObject(canvas.gameObject.World, "Panel", canvas);
        Ui.Picture(top, "panel_header", sliced: true);
        var topLayout = Adapt(top,
            new RectPreset(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, LevelLayout.HudTop)),
            new RectPreset(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 0), new(340, 600)));
        topLayout.portraitSprite = GameArt.Get("panel_header");
        topLayout.landscapeSprite = GameArt.Get("panel");

        // A second object named Panel, nested in the first, so a search by that name alone is
        // ambiguous. In landscape the column stacks its parts by their offset from the top: score
        // at 50, limit at 230, score bar at 515, within a height of 600.
        var scoreBox = new GameObject(canvas.gameObject.World, "Panel", top.transform);
        Ui.Picture(scoreBox, "panel_dark", sliced: true);
        Adapt(scoreBox,
            RectPreset.At(new(0, 1), new(14, -14), new(200, 150)),
            RectPreset.At(new(0.5f, 1), new(0, -50), new(300, 150)));
        Ui.TextAt(scoreBox.transform, "ScoreLabel", "SCORE", 0, 38, 190, 44, 30, Ui.Gold);
        var score = Ui.TextAt(scoreBox.transform, "Score", "0", 0, -18, 190, 70, 56);
        score.gameObject.AddComponent<Counter_>();

        var limitBox = new GameObject(canvas.gameObject.World, "LimitBox", top.transform);
        Ui.Picture(limitBox, "panel_dark", sliced: true);
        Adapt(limitBox,
            RectPreset.At(new(0.5f, 1), new(-50, -10), new(170, 164)),
            RectPreset.At(new(0.5f, 1), new(0, -230), new(220, 200)));
        var icon = Ui.At(limitBox.transform, "MovesIcon", 0, 46, 56, 56);
        Ui.Picture(icon, "icon_moves");
        // The order carries meaning: moves first, time second. MovesLabel receives the sprites by
        // position only.
        icon.AddComponent<MovesLabel>().sprites = new Sprite?[] { GameArt.Get("icon_moves"), GameArt.Get("icon_time") };
        var limit = Ui.TextAt(limitBox.transform, "Limit", "0", 0, -22, 160, 90, 84);
        limit.outlineColor = Counter_.NormalOutline;
        limit.outlineWidth = 5;
        limit.gameObject.AddComponent<Counter_>();

        BuildScoreBar(top.transform, lm);

        // A child of the canvas rather than of the header, so in landscape it can stand on the
        // right while the score column stands on the left.
        var targets = new GameObject(canvas.gameObject.World, "TargetPanel", canvas);
        Ui.Picture(targets, "panel_dark", sliced: true);
        Adapt(targets,
            RectPreset.At(new(1, 1), new(-14, -14), new(270, 150)),
            RectPreset.At(new(1, 0.5f), new(-30, 330), new(300, 170)));
        // On the same line as SCORE, clear of the frame.
        Ui.TextAt(targets.transform, "GoalLabel", "GOAL", 0, 38, 240, 44, 30, Ui.Gold);
        var panels = BuildGoalPanels(targets.transform, -16);
        (lm.ingrObject, lm.blocksObject, lm.scoreTargetObject) = panels;

        // The handler lives on a component of the button itself, which does not exist until the
        // button is made. An empty handler is passed first, then cleared and replaced by Pause.
        var pause = Ui.IconButton(canvas, "Pause", 0, 0, 104, "icon_pause", () => { });
        var pauseEvents = pause.gameObject.AddComponent<GUIEvents>();
        pause.onClick.RemoveAllListeners();
        pause.onClick.AddListener(pauseEvents.Pause);
        Adapt(pause.gameObject,
            RectPreset.At(Vector2.Zero, new(18, 18), new(104, 104)),
            RectPreset.At(new(1, 0.5f), new(-120, -340), new(130, 130)));

        var boosts = new GameObject(canvas.gameObject.World, "Boosts", canvas);
        Adapt(boosts,
            RectPreset.At(new(1, 0), new(-18, 18), new(120, 120)),
            RectPreset.At(new(1, 0.5f), new(-115, 0), new(140, 140)));
        // Both boosts fill the same Boosts box, so they lie exactly on top of each other; showing
        // both at once would leave one covered.
        lm.InGameBoosts = new[]
        {
            InGameBoost(boosts.transform, "ExtraMoves", BoostType.ExtraMoves, "icon_moves"),
            InGameBoost(boosts.transform, "ExtraTime", BoostType.ExtraTime, "icon_time"),
        };
    }

    static BoostIcon InGameBoost(Transform parent, string name, BoostType type, string icon)
    {
        var go = Ui.Fill(parent, name);
        Ui.Picture(go, "button_purple", sliced: true);
        var glyph = Ui.At(go.transform, "Icon", 0, 6, 70, 70);
        // The glyph does not take pointer hits, so a press on it reaches the button picture
        // beneath.
        Ui.Picture(glyph, icon).raycastTarget = false;
        Ui.Label(Ui.At(go.transform, "Plus", 36, -36, 44, 44), "+", 40);
        var boost = go.AddComponent<BoostIcon>();
        boost.type = type;
        return boost;
    }

    static void BuildScoreBar(Transform top, LevelManager lm)
    {
        var world = top.gameObject.World;
        var bar = new GameObject(world, "ScoreBar", top);
        Ui.Picture(bar, "progress_back", sliced: true);
        Adapt(bar,
            RectPreset.At(new(0.5f, 0), new(0, 18), new(560, 34)),
            RectPreset.At(new(0.5f, 1), new(0, -515), new(230, 34)));
        var fill = Ui.Fill(bar.transform, "Fill");
        var fillImage = Ui.Picture(fill, "progress_fill");
        // The fill has to stretch over the whole bar, so its aspect is released. Progress is then
        // shown by fillAmount, from 0 for empty to 1 for full, cutting the picture horizontally.
        fillImage.preserveAspect = false;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0;
        var script = bar.AddComponent<ProgressBarScript>();
        script.slider = fillImage;
        var marks = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // Placed along the bar by the bar itself, from the level's star scores.
            var marker = Ui.At(bar.transform, "Star" + (i + 1), 0, 0, 48, 48);
            // Each star has two layers: this tinted marker, which stays visible and goes to the
            // bar script for placing, and the StarMark child, which starts hidden and goes to the
            // controller as star1Anim to star3Anim. As a child, the mark moves along with its
            // marker.
            Ui.Picture(marker, "star_mark", Ui.EmptyStar);
            var glow = Ui.At(marker.transform, "Glow", 0, 0, 64, 64);
            Ui.Picture(glow, "particle_star");
            var mark = Ui.At(marker.transform, "StarMark", 0, 0, 48, 48);
            Ui.Picture(mark, "star_mark");
            mark.SetActive(false);
            marks[i] = mark;
            script.stars[i] = marker;
        }
        (lm.star1Anim, lm.star2Anim, lm.star3Anim) = (marks[0], marks[1], marks[2]);
    }

    /// <summary>The three goal panels: up to two pieces to collect, the blocks, or the score.</summary>
    public static (GameObject ingr, GameObject blocks, GameObject score) BuildGoalPanels(Transform parent, float y)
    {
        // All three panels share one spot and start hidden, so whoever receives them must switch
        // on the one that suits the level's goal.
        var ingr = Ui.At(parent, "IngrTargets", 0, y, 270, 80);
        for (int i = 1; i <= 2; i++)
        {
            // The two slots are spaced to fit the 270-wide panel, which runs from -135 to 135. A
            // slot reaches from 28 left of its centre (icon) to 90 right of it (count), so the
            // first covers -133.2 to -15.2 and the second 5.5 to 123.5.
            var slot = Ui.At(ingr.transform, "Ingr" + i, i == 1 ? -105.2f : 33.5f, 0, 56, 56);
            Ui.Picture(slot, "item_0");
            var count = Ui.TextAt(slot.transform, "TargetIngr" + i, "0", 58, 0, 64, 56, 40);
            count.alignment = TextAnchor.MiddleLeft;
            count.gameObject.AddComponent<Counter_>();
        }
        var blocks = Ui.At(parent, "BlocksTarget", 0, y, 270, 80);
        Ui.Picture(Ui.At(blocks.transform, "Icon", -40, 0, 56, 56), "block_1");
        var blockCount = Ui.TextAt(blocks.transform, "TargetBlocks", "0", 30, 0, 90, 56, 42);
        blockCount.gameObject.AddComponent<Counter_>();
        var score = Ui.At(parent, "ScoreTarget", 0, y, 270, 80);
        Ui.Picture(Ui.At(score.transform, "Icon", -70, 0, 50, 50), "star_mark");
        var scoreCount = Ui.TextAt(score.transform, "TargetScore", "0", 24, 0, 160, 56, 42);
        scoreCount.gameObject.AddComponent<Counter_>();
        ingr.SetActive(false);
        blocks.SetActive(false);
        score.SetActive(false);
        return (ingr, blocks, score);
    }

    static AdaptiveRect Adapt(GameObject go, RectPreset portrait, RectPreset landscape)
    {
        // The object must already have its parent, because fitBesideBoard is true only when the
        // direct parent carries a Canvas. The fitting preset is applied immediately, so the
        // rectangle is right even before the component runs. The component is returned for extra
        // settings, such as the header's two sprites.
        var a = go.AddComponent<AdaptiveRect>();
        a.portrait = portrait;
        a.landscape = landscape;
        // The columns beside the board are what the HUD has on a wide screen; nested parts follow their column.
        a.fitBesideBoard = go.transform.parent?.gameObject.GetComponent<Canvas>() is not null;
        (AdaptiveRect.IsWide ? landscape : portrait).ApplyTo(go.transform);
        return a;
    }

    // ---- banners over the board ----

    static void BuildBanners(Transform canvas, LevelManager lm)
    {
        BuildPrePlay(canvas);
        Banner(canvas, "CompleteLabel", "Well done!", 96, 2f);
        Banner(canvas, "PreCompleteBanner", "Level complete!", 88, 0.4f);
        Banner(canvas, "NoMoreMatches", "No more matches", 72, 1.6f);
        string[] words = { "Good!", "Great!", "Excellent!" };
        // Each word is larger than the last: 84, 94, then 104. The array position is the rank of
        // the praise, so gratzWords[0] is "Good!".
        for (int i = 0; i < 3; i++) lm.gratzWords[i] = Banner(canvas, "gratzWord" + (i + 1), words[i], 84 + 10 * i, 1.1f);
    }

    /// <summary>A word that pops up in the middle of the board and hides itself when its clip ends.</summary>
    static GameObject Banner(Transform canvas, string name, string text, float size, float hold)
    {
        var go = Ui.Fill(canvas, name);
        // Switched off before its components are added, so nothing plays during the build.
        go.SetActive(false);
        var word = Ui.At(go.transform, "Image", 0, 60, 700, 160);
        Ui.Label(word, text, size, Ui.Gold, 6, Ui.Ink);
        var manager = go.AddComponent<AnimationManager>();
        // The motion comes from the pop clip added below, so the manager is kept from starting an
        // animation of its own on enable. The clip finds its target by the child name "Image";
        // renaming that child would break the link.
        manager.PlayOnEnable = false;
        Ui.AddPop(go, "Image", hold);
        go.AddComponent<BoardSizedWord>();
        return go;
    }

    static void BuildPrePlay(Transform canvas)
    {
        var go = Ui.Fill(canvas, "PrePlay");
        go.SetActive(false);
        var panel = Ui.At(go.transform, "Image", 0, 40, 600, 380);
        Ui.Picture(panel, "panel", sliced: true);
        var header = Ui.At(panel.transform, "Header", 0, 150, 440, 90);
        Ui.Picture(header, "panel_header", sliced: true);
        MenuBuilder.LevelTitle(header.transform, 52);
        var description = Ui.TextAt(panel.transform, "TargetDescription1", "", 0, 50, 540, 60, 36);
        description.gameObject.AddComponent<Counter_>();
        // These are separate from the HUD's goal panels, so PrePlay can show and hide its own set
        // without touching the others.
        var (ingr, blocks, score) = BuildGoalPanels(panel.transform, -70);
        var preplay = go.AddComponent<PrePlay>();
        preplay.ingrObject = ingr;
        preplay.blocksObject = blocks;
        preplay.scoreTargetObject = score;
        go.AddComponent<AnimationManager>();
        // The banner slides in, stays while the board is built behind it, and slides out.
        var x = AnimationCurve.Flat((0, 900), (0.35f, 0), (1.5f, 0), (1.85f, -900));
        // The panel is 600 wide, so at x = 900 it spans 600 to 1200, outside the 360 half-width of
        // a 720-unit canvas. It arrives at 0.35 s, rests until 1.5 s and is out on the left at
        // 1.85 s. OnFinished fires at 1.9 s, after the slide has ended; it is bound by name, so a
        // renamed method needs the same change here.
        go.AddComponent<Animator>().AddClip(new AnimationClip(AnimationManager.OpenClip)
            .SetCurve("Image", "localPosition.x", x)
            .AddEvent(1.9f, "OnFinished"));
    }

    // ---- templates loaded by name ----

    static void RegisterTemplates(World world)
    {
        EffectTemplates.Register(world);
        world.Templates.Register("Prefabs/Flower", go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = GameArt.Get("flower");
            sr.sortingOrder = 10;
            go.transform.localScale = new Vector3(0.7f, 0.7f, 1);
            var ps = go.AddComponent<ParticleSystem>();
            // No particles flow until something starts the system; the same holds for PowerItem
            // below.
            ps.playOnAwake = false;
            ps.rateOverTime = 40;
            ps.startSpeed = 0.8f;
            ps.startSize = 0.3f;
            ps.startLifetime = 0.5f;
            ps.sprite = GameArt.Get("particle_star");
            ps.sortingLayerName = "UI";
            go.AddComponent<Flower>();
            go.AddComponent<FlyerTrail>();
        });
        world.Templates.Register("Prefabs/PowerItem", go =>
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = GameArt.Get("particle_star");
            sr.sortingLayerName = "UI";
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.rateOverTime = 30;
            ps.startSize = 0.2f;
            ps.sprite = GameArt.Get("particle_star");
            ps.sortingLayerName = "UI";
        });
        world.Templates.Register("Prefabs/PopupScore", PopupScore);
    }

    /// <summary>A score shown where it was scored; a level keeps its popups, and readies some ahead.</summary>
    public static readonly Prefab PopupScore = new Prefab("PopupScore", go =>
    {
        // Sizes are in world units here, not canvas units: a 1.1 font in a 3 x 1.3 box, where HUD
        // text runs from 30 to 84. Since the prefab is marked for reuse, do not count on this
        // setup running again for each score shown; treat the values as starting ones.
        go.transform.sizeDelta = new Vector2(3, 1.3f);
        var text = go.AddComponent<Text>();
        text.fontSize = 1.1f;
        text.bold = true;
        text.color = Color.white;
        text.outlineColor = Ui.Ink;
        text.outlineWidth = 0.08f;
        text.sortingLayerName = "UI";
        text.sortingOrder = 5;
        go.AddComponent<ScorePopup>();
    }, reuse: true).Holds<Text>().Holds<ScorePopup>();

    /// <summary>A burst of stars in canvas units, for the win menu.</summary>
    public static void BuildFirework(GameObject go)
    {
        go.transform.sizeDelta = new Vector2(10, 10);
        var ps = go.AddComponent<ParticleSystem>();
        // With no looping and a rate of zero, the single burst of 40 is all that is emitted, and
        // each star lives one second. Speed and size are in canvas units, hence far larger than
        // the flower's 0.8 and 0.3.
        ps.loop = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0;
        ps.burstCount = 40;
        ps.startSpeed = 420;
        ps.startSize = 30;
        ps.startLifetime = 1f;
        ps.gravityModifier = 40;
        ps.sprite = GameArt.Get("particle_star");
        ps.startColor = Ui.Gold;
    }
}
