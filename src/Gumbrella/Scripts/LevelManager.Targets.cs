namespace Gumbrella;

/// <summary>The level's goal, score and stars: counting, flyers to the goal panel, popups, star marks.</summary>
public partial class LevelManager
{
    public int targetBlocks;
    public int scoreForItem = 10;
    public int scoreForBlock = 100;
    public int scoreForWireBlock = 100;
    public int scoreForSolidBlock = 100;
    public int scoreForThrivingBlock = 100;
    public bool showPopupScores = true;
    public Prefab? popupScore;
    /// <summary>Popup text colour per piece colour (also the colour of a piece's effects).</summary>
    public Color[] scoresColors = Array.Empty<Color>();
    public Color[] scoresColorsOutline = Array.Empty<Color>();
    /// <summary>1 and 2: the ingredients; 3 to 8: the six piece colours (collect colour + 2).</summary>
    public Sprite?[] ingrediendSprites = new Sprite?[9];
    /// <summary>Goal texts: score, blocks, ingredients, collect.</summary>
    public string[] targetDiscriptions = { "Get points", "Clear the blocks", "Bring the ingredients down", "Collect the pieces" };
    public GameObject? ingrObject;
    public GameObject? blocksObject;
    public GameObject? scoreTargetObject;
    public GameObject? star1Anim;
    public GameObject? star2Anim;
    public GameObject? star3Anim;
    public GameObject?[] gratzWords = new GameObject?[3];

    public int TargetBlocks
    {
        get => targetBlocks;
        set => targetBlocks = value;
    }

    // What of the goal was left as play began, to tell how far a failed level came.
    int goalAtStart;

    /// <summary>Notes the goal as it stands when the board is first filled.</summary>
    public void NoteGoalAtStart() => goalAtStart = GoalLeft();

    int GoalLeft() => target switch
    {
        Target.SCORE => Math.Max(0, star1 - Score),
        Target.COLLECT or Target.INGREDIENT => Math.Max(0, ingrCountTarget[0]) + Math.Max(0, ingrCountTarget[1]),
        Target.BLOCKS => Math.Max(0, targetBlocks),
        _ => 0,
    };

    /// <summary>How much of the level's goal has been met, 0 to 1: the pieces, ingredients or blocks, and the first star's score every goal also asks for.</summary>
    public float GoalProgress()
    {
        float score = star1 > 0 ? Math.Clamp((float)Score / star1, 0, 1) : 1;
        if (target == Target.SCORE) return score;
        float goal = goalAtStart > 0 ? Math.Clamp(1 - (float)GoalLeft() / goalAtStart, 0, 1) : 1;
        return Math.Min(goal, score);
    }

    /// <summary>Lays out the HUD's goal panel for the loaded level.</summary>
    public void InitTargets()
    {
        GoalPanel.Layout(this, ingrObject, blocksObject, scoreTargetObject, -105.2f, 33.5f);
        if (bombsCollect > 0) StartBoardSequence(InitBombs());
    }

    /// <summary>A destroyed piece or block layer: when it counts toward the goal, a copy flies to the goal panel.</summary>
    public void CheckCollectedTarget(GameObject obj)
    {
        if (obj is null) return;
        switch (target)
        {
            case Target.COLLECT:
            case Target.INGREDIENT:
                var item = obj.GetComponent<Item>();
                if (item is null) return;
                for (int i = 0; i < 2; i++)
                {
                    if (ingrCountTarget[i] <= 0) continue;
                    bool counts = target == Target.COLLECT
                        ? item.currentType == ItemsTypes.NONE && item.COLOR + 1 == (int)collectItems[i]
                        : item.currentType == ItemsTypes.INGREDIENT && item.COLOR == (int)ingrTarget[i] + 1000;
                    if (!counts) continue;
                    var dest = ingrObject?.transform.Find(i == 0 ? "Ingr1" : "Ingr2");
                    var sprite = target == Target.COLLECT ? PlainSprite(item) : FirstChildSprite(item.gameObject);
                    StartCoroutine(FlyToGoal(NewFlyer(obj, sprite, 0.5f), dest, i));
                }
                break;
            case Target.BLOCKS:
                if (targetBlocks > 0 && obj.GetComponent<Square>() is not null)
                    StartCoroutine(FlyToGoal(NewFlyer(obj, obj.GetComponent<SpriteRenderer>()?.sprite, 1f), blocksObject?.transform, 0));
                break;
        }
    }

    static Sprite? PlainSprite(Item item)
    {
        if (item.COLOR >= 0 && item.COLOR < item.items.Length && item.items[item.COLOR] is { } s) return s;
        return item.GetComponent<SpriteRenderer>()?.sprite;
    }

    static Sprite? FirstChildSprite(GameObject go)
    {
        if (go.transform.childCount > 0 && go.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() is { sprite: { } s }) return s;
        return go.GetComponent<SpriteRenderer>()?.sprite;
    }

    GameObject NewFlyer(GameObject from, Sprite? sprite, float scale)
    {
        var flyer = new GameObject(World, "GoalFlyer", null);
        var p = from.transform.position;
        flyer.transform.position = new Vector3(p.X, p.Y, 0);
        flyer.transform.localScale = new Vector3(scale, scale, 1);
        var sr = flyer.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingLayerName = "UI";
        sr.sortingOrder = 1;
        flyer.AddComponent<FlyerTrail>();
        return flyer;
    }

    IEnumerator FlyToGoal(GameObject flyer, Transform? destination, int slot)
    {
        flyersInFlight++;
        var start = flyer.transform.position;
        var end = destination is null ? start : UiWorld.PositionOf(destination);
        var x = AnimationCurve.Flat((0, start.X), (0.4f, end.X));
        var y = AnimationCurve.Flat((0, start.Y), (0.2f, start.Y + GameRandom.Range(-2f, 0.5f)), (0.5f, end.Y));
        float speed = GameRandom.Range(0.4f, 0.6f);
        float startTime = Time.time;
        while (true)
        {
            float progress = (Time.time - startTime) * speed;
            if (flyer)
            {
                flyer.transform.position = new Vector3(x.Evaluate(progress), y.Evaluate(progress), 0);
                flyer.transform.localRotation += 1000 * Time.deltaTime;
            }
            if (progress >= 0.5f) break;
            yield return Wait.FixedStep;
        }
        if (ingrCountTarget[slot] > 0) ingrCountTarget[slot]--;
        Destroy(flyer);
        if (GameStatus == GameState.Playing) CheckWin();
        flyersInFlight--;
    }

    /// <summary>Adds to the score, moves the bar and the stars, and shows the amount where it was scored.</summary>
    GameObject? scoreHolder;

    public void PopupScore(int value, Vector3 pos, int color, bool completed = false)
    {
        Score += value;
        UpdateBar();
        CheckStars();
        if (!showPopupScores || popupScore is null) return;
        // Looked up once, not at every popup: the search walks the whole scene.
        if (scoreHolder == null) scoreHolder = World.FindIncludingInactive(SceneObjects.ScoreCanvas);
        float life = completed ? 1.5f : 0.5f;
        Color? tint = null, outline = null;
        if (color >= 0 && color < scoresColors.Length)
        {
            tint = scoresColors[color];
            if (color < scoresColorsOutline.Length) outline = scoresColorsOutline[color];
        }
        var popup = TakePopup(pos);
        if (popup is null) return;
        if (scoreHolder is not null) popup.transform.SetParent(scoreHolder.transform, true);
        popup.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var shown = popup.GetComponent<ScorePopup>();
        if (shown is not null)
        {
            shown.Show(ScoreText(value), tint, outline, life);
        }
        else
        {
            // A popup without its drifting part simply goes when its life is over.
            var text = popup.GetComponent<Text>();
            if (text is not null)
            {
                text.text = ScoreText(value);
                if (tint is { } t) text.color = t;
                if (outline is { } o) text.outlineColor = o;
            }
            Destroy(popup, life);
        }
    }

    // Popups whose life is over, switched off, for the next scores.
    readonly List<ScorePopup> popupPool = new();
    readonly Dictionary<int, string> scoreTexts = new();

    // A popup from the pool, set up as a new one is: at the point, unturned, full size, switched on.
    GameObject? TakePopup(Vector3 pos)
    {
        while (popupPool.Count > 0)
        {
            var pooled = popupPool[^1];
            popupPool.RemoveAt(popupPool.Count - 1);
            if (pooled == null) continue;
            var t = pooled.transform;
            t.localPosition = pos;
            t.localRotation = 0;
            t.localScale = Vector3.One;
            pooled.gameObject.SetActive(true);
            return pooled.gameObject;
        }
        var popup = Instantiate(popupScore!, pos);
        var part = popup.GetComponent<ScorePopup>();
        if (part is not null) part.pool = popupPool;
        return popup;
    }

    // The same few amounts are scored over and over; each keeps its text.
    string ScoreText(int value)
    {
        if (!scoreTexts.TryGetValue(value, out var s))
        {
            s = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (scoreTexts.Count < 512) scoreTexts[value] = s;
        }
        return s;
    }

    public void UpdateBar()
    {
        var bar = ProgressBarScript.Instance;
        if (bar is null) return;
        float fill = star3 > 0 ? (float)Score / star3 : Score > 0 ? 1 : 0;
        bar.UpdateDisplay(fill);
    }

    public void CheckStars()
    {
        CheckStar(1, star1, star1Anim);
        CheckStar(2, star2, star2Anim);
        CheckStar(3, star3, star3Anim);
    }

    void CheckStar(int n, int threshold, GameObject? mark)
    {
        if (Score < threshold) return;
        if (stars < n) stars = n;
        if (mark is null || mark.activeSelf) return;
        Sounds.Play(SoundBase.Instance?.getStarIngr);
        mark.SetActive(true);
    }
}

/// <summary>The goal panel rule shared by the HUD and the goal banner.</summary>
public static class GoalPanel
{
    public static void Layout(LevelManager lm, GameObject? ingrObject, GameObject? blocksObject, GameObject? scoreTargetObject, float x1, float x2)
    {
        blocksObject?.SetActive(false);
        ingrObject?.SetActive(false);
        scoreTargetObject?.SetActive(false);
        var ingr1 = ingrObject?.transform.Find("Ingr1");
        var ingr2 = ingrObject?.transform.Find("Ingr2");
        Place(ingr1, x1, true);
        Place(ingr2, x2, true);

        var counts = lm.ingrCountTarget;
        if (counts[0] > 0 || counts[1] > 0)
        {
            blocksObject?.SetActive(false);
            ingrObject?.SetActive(true);
            if (lm.target == Target.COLLECT)
            {
                if (counts[0] > 0 && counts[1] > 0 && lm.collectItems[0] == lm.collectItems[1])
                {
                    counts[0] += counts[1];
                    counts[1] = 0;
                    lm.collectItems[1] = CollectItems.None;
                }
                SetIcon(lm, ingr1, (int)lm.collectItems[0] + 2);
                SetIcon(lm, ingr2, (int)lm.collectItems[1] + 2);
            }
            else if (lm.target == Target.INGREDIENT)
            {
                if (counts[0] > 0 && counts[1] > 0 && lm.ingrTarget[0] == lm.ingrTarget[1])
                {
                    counts[0] += counts[1];
                    counts[1] = 0;
                    lm.ingrTarget[1] = Ingredients.None;
                }
                SetIcon(lm, ingr1, (int)lm.ingrTarget[0]);
                SetIcon(lm, ingr2, (int)lm.ingrTarget[1]);
            }
            if (counts[0] > 0 && counts[1] <= 0)
            {
                Place(ingr2, x2, false);
                Place(ingr1, 0, true);
            }
            else if (counts[1] > 0 && counts[0] <= 0)
            {
                Place(ingr1, x1, false);
                Place(ingr2, 0, true);
            }
        }
        else
        {
            ingrObject?.SetActive(false);
        }

        if (lm.targetBlocks > 0) blocksObject?.SetActive(true);
        else if (counts[0] <= 0 && counts[1] <= 0) scoreTargetObject?.SetActive(true);
    }

    static void Place(Transform? t, float x, bool show)
    {
        if (t is null) return;
        t.gameObject.SetActive(show);
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }

    static void SetIcon(LevelManager lm, Transform? slot, int index)
    {
        var image = slot?.gameObject.GetComponent<Image>();
        if (image is null || index < 0 || index >= lm.ingrediendSprites.Length) return;
        image.sprite = lm.ingrediendSprites[index];
    }
}
