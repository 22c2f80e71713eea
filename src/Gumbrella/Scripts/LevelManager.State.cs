using System.Globalization;

namespace Gumbrella;

/// <summary>A level event: a parameterless handler.</summary>
public delegate void GameStateEvents();

/// <summary>
/// The one controller of play: the level state, its entry actions, the road from the map into a
/// level and out of it by a win or a failure, and the level events.
/// </summary>
public partial class LevelManager
{
    public const int PoolSize = 40;

    public static event GameStateEvents? OnMapState
    {
        add => WideToWrite.OnMapState += value;
        remove => WideToWrite.OnMapState -= value;
    }
    public static event GameStateEvents? OnEnterGame
    {
        add => WideToWrite.OnEnterGame += value;
        remove => WideToWrite.OnEnterGame -= value;
    }
    public static event GameStateEvents? OnLevelLoaded
    {
        add => WideToWrite.OnLevelLoaded += value;
        remove => WideToWrite.OnLevelLoaded -= value;
    }
    public static event GameStateEvents? OnMenuPlay
    {
        add => WideToWrite.OnMenuPlay += value;
        remove => WideToWrite.OnMenuPlay -= value;
    }
    public static event GameStateEvents? OnMenuComplete
    {
        add => WideToWrite.OnMenuComplete += value;
        remove => WideToWrite.OnMenuComplete -= value;
    }
    public static event GameStateEvents? OnStartPlay
    {
        add => WideToWrite.OnStartPlay += value;
        remove => WideToWrite.OnStartPlay -= value;
    }
    public static event GameStateEvents? OnWin
    {
        add => WideToWrite.OnWin += value;
        remove => WideToWrite.OnWin -= value;
    }
    public static event GameStateEvents? OnLose
    {
        add => WideToWrite.OnLose += value;
        remove => WideToWrite.OnLose -= value;
    }
    public static event GameStateEvents? onMenuTutorial
    {
        add => WideToWrite.onMenuTutorial += value;
        remove => WideToWrite.onMenuTutorial -= value;
    }

    public int passLevelCounter;
    public int stars;
    /// <summary>True while a collected piece or block is on its way to the goal panel.</summary>
    public bool ingredientFly => flyersInFlight > 0;
    int flyersInFlight;
    public bool haveMenu;
    /// <summary>Hides the social sign-in and share buttons (a build without the social network).</summary>
    public bool FacebookDisable;

    public readonly GameObject?[] flowersPool = new GameObject?[PoolSize];
    public readonly GameObject?[] powerItemsPool = new GameObject?[PoolSize];
    public Prefab? flower;
    public Prefab? powerItem;

    /// <summary>Entry 0 the extra-moves icon, entry 1 the extra-time icon, then the in-play boosters.</summary>
    public BoostIcon?[] InGameBoosts = Array.Empty<BoostIcon?>();
    public GameObject? Level;
    public GameObject? LevelsMap;
    /// <summary>The canvas of the level's HUD and banners, shown exactly while the level is.</summary>
    public GameObject? LevelCanvas;

    /// <summary>Tests adjust a level here, after its file is read and before its board is built.</summary>
    // A test's own hook, set on its thread before it boots a game there.
    [ThreadStatic] internal static Action<LevelManager>? LevelLoadedHook;

    /// <summary>
    /// Writing the state stores it, then runs that state's entry actions (also when it is the same
    /// state). A change the table of <see cref="LevelStates"/> does not allow is logged, and
    /// thrown where errors are strict.
    /// </summary>
    public GameState gameStatus
    {
        get => GameStatus;
        set
        {
            if (!LevelStates.Allows(GameStatus, value)) WrongChange(GameStatus, value);
            GameStatus = value;
            EnterState(value);
        }
    }

    /// <summary>Tests go straight to a state, without the road of play that leads to it.</summary>
    internal void JumpToState(GameState state)
    {
        GameStatus = state;
        EnterState(state);
    }

    void WrongChange(GameState from, GameState to)
    {
        string text = $"The level cannot go from {from} to {to}";
        if (World.Options.StrictErrors) throw new InvalidOperationException(text);
        Debug.LogError(text);
    }

    // ---- what the menus ask of the level ----

    /// <summary>Leaves the level (or what is on screen) for the map.</summary>
    public void ShowMap() => gameStatus = GameState.Map;

    /// <summary>The pre-level menu's play button: the level is prepared.</summary>
    public void EnterLevel() => gameStatus = GameState.PrepareGame;

    /// <summary>The goal banner has closed: the board is built and enters.</summary>
    public void GoalBannerClosed() => gameStatus = GameState.WaitForPopup;

    /// <summary>The pause menu opens over a level in play.</summary>
    public void PauseLevel()
    {
        if (gameStatus == GameState.Playing) gameStatus = GameState.Pause;
    }

    /// <summary>The pause menu closes: play resumes with the menu's play button.</summary>
    public void PauseMenuClosed()
    {
        if (gameStatus == GameState.Pause) gameStatus = GameState.WaitAfterClose;
    }

    /// <summary>Play goes on (the pause menu's or a tutorial's play button).</summary>
    public void ResumePlay() => gameStatus = GameState.Playing;

    /// <summary>The player gives the level up: it is lost.</summary>
    public void GiveUp() => gameStatus = GameState.GameOver;

    /// <summary>The continue offer has closed: without moves or seconds bought, the level is lost.</summary>
    public void ContinueOfferClosed()
    {
        if (Limit <= 0) gameStatus = GameState.GameOver;
    }

    /// <summary>More moves or seconds were bought on the continue offer: play goes on with them.</summary>
    public void ContinueWithMore()
    {
        if (limitType == LIMIT.MOVES) Limit += ExtraFailedMoves;
        else Limit += ExtraFailedSecs;
        gameStatus = GameState.Playing;
        RestartTimer();
    }

    /// <summary>The last chance of a lost level was bought with gems.</summary>
    public void LastChanceBought() => gameStatus = GameState.WaitAfterClose;

    /// <summary>Off for a controller that only hosts a board (tests, the level lab): it then never shows the map.</summary>
    public bool startsOnMap = true;

    protected override void Start()
    {
        if (!startsOnMap)
        {
            // A controller that only hosts a board still has its effect pools.
            FillPools();
            return;
        }
        // The scene stands now, so the map and the menus the entry actions open exist.
        gameStatus = GameState.Map;
        FillPools();
        passLevelCounter = 0;
        Screen.keepScreenOn = true;
        if (GameBoot.Options.StartLevel is { } level)
        {
            // Opened straight into a level (the desktop's --level): no menu, and no life spent.
            Prefs.SetInt("OpenLevel", level);
            SceneObjects.MainMenu.Find()?.SetActive(false);
            gameStatus = GameState.PrepareGame;
        }
    }

    void EnterState(GameState state)
    {
        var profile = InitScript.Instance;
        switch (state)
        {
            case GameState.Map:
                if (Prefs.GetInt("OpenLevelTest") > 0)
                {
                    gameStatus = GameState.PrepareGame;
                    Prefs.SetInt("OpenLevelTest", 0);
                    Prefs.Save();
                }
                else
                {
                    MusicBase.Instance?.PlayTrack(0);
                    EnableMap(true);
                    Wide?.OnMapState?.Invoke();
                    profile?.Show_Banner();
                }
                if (passLevelCounter >= 1 && profile is not null && profile.ShowRateEvery >= 1
                    && passLevelCounter % profile.ShowRateEvery == 0 && Prefs.GetInt("Rated") == 0)
                    profile.ShowRate();
                profile?.ReadMessage();
                break;
            case GameState.PrepareGame:
                MusicBase.Instance?.PlayTrack(1);
                PrepareGame();
                profile?.Hide_Banner();
                break;
            case GameState.Playing:
                Time.timeScale = 1;
                profile?.Hide_Banner();
                CheckPossibleCombines();
                break;
            case GameState.GameOver:
                SceneObjects.MenuFailed.Open();
                Wide?.OnLose?.Invoke();
                profile?.Show_Banner();
                break;
            case GameState.Pause:
                profile?.Show_Banner();
                break;
            case GameState.PreWinAnimations:
                Time.timeScale = 1;
                StartCoroutine(PreWinAnimationsCor());
                break;
            case GameState.Win:
                // A hurried bonus ends here: the win menu opens at the normal pace.
                Time.timeScale = 1;
                Wide?.OnMenuComplete?.Invoke();
                SceneObjects.MenuComplete.Open();
                Sounds.Play(SoundBase.Instance?.complete, 1);
                Wide?.OnWin?.Invoke();
                passLevelCounter++;
                break;
            case GameState.WaitForPopup:
                InitLevel();
                NoteGoalAtStart();
                Wide?.OnLevelLoaded?.Invoke();
                break;
            case GameState.PreFailed:
                SceneObjects.PreFailed.Open();
                break;
        }
        profile?.CheckAdsEvents(state);
    }

    // ---- entering a level ----

    public void PrepareGame()
    {
        PowerStrength = 0;
        ActivatedBoost = null;
        Score = 0;
        stars = 0;
        openedNextLevel = false;
        moveID = 0;
        bombsCollect = 0;
        bombTimer = 0;
        ProgressBarScript.Instance?.ResetBar();
        PowerProgress.Instance?.ResetBar();
        blocksObject?.SetActive(false);
        ingrObject?.SetActive(false);
        scoreTargetObject?.SetActive(false);
        star1Anim?.SetActive(false);
        star2Anim?.SetActive(false);
        star3Anim?.SetActive(false);
        for (int i = 0; i < 2; i++)
        {
            collectItems[i] = CollectItems.None;
            ingrTarget[i] = Ingredients.None;
            ingrCountTarget[i] = 0;
        }
        targetBlocks = 0;
        EnableMap(false);
        if (GameField is not null) GameField.transform.position = Vector3.Zero;
        firstSquarePosition = GameField?.transform.position ?? Vector3.Zero;
        squaresArray = new Square?[maxRows * maxCols];
        if (!LoadLevel())
        {
            // A level that does not read cannot be played; the player is taken back to the map.
            gameStatus = GameState.Map;
            return;
        }
        LevelLoadedHook?.Invoke(this);
        foreach (var cell in levelSquaresFile)
        {
            if (cell is null) continue;
            if (cell.block == SquareTypes.BLOCK) targetBlocks += 1;
            else if (cell.block == SquareTypes.DOUBLEBLOCK) targetBlocks += 2;
        }
        SceneObjects.PrePlay.Open();
        if (InGameBoosts.Length > 1)
        {
            InGameBoosts[0]?.gameObject.SetActive(limitType == LIMIT.MOVES);
            InGameBoosts[1]?.gameObject.SetActive(limitType == LIMIT.TIME);
        }
        ProgressBarScript.Instance?.ResetBar();
        Wide?.OnEnterGame?.Invoke();
    }

    public void InitLevel()
    {
        // A new board is still until the first move; a win before any cascade must not wait for one.
        finishFallOut = true;
        // The last level's pieces are built again for this board: nothing of that game holds them now.
        ReuseGonePieces();
        GenerateLevel();
        ReGenLevel();
        RestartTimer();
        InitTargets();
        GameField?.SetActive(true);
    }

    /// <summary>Shows the map (true) or the level screen (false) and fits the camera to either.</summary>
    public void EnableMap(bool enable)
    {
        // Either way the board is taken down: what worked on it stops with it.
        StopBoardSequences();
        var camera = Camera.main;
        if (enable)
        {
            if (camera is not null) camera.orthographicSize = 5.3f;
            FitToScreen(map: true);
            if (camera is not null)
            {
                var p = camera.transform.position;
                var mapView = camera.GetComponent<MapCamera>();
                if (mapView is not null) mapView.SetPosition(new Vector2(0, p.Y));
                else camera.transform.position = new Vector3(0, p.Y, p.Z);
            }
        }
        else
        {
            var now = GameClock.NowText();
            InitScript.DateOfExit = now;
            InitScript.DateOfExitReward = now;
            latstMatchColor = -1;
            SetupGameCamera();
        }
        var mapCamera = camera?.GetComponent<MapCamera>();
        if (mapCamera is not null) mapCamera.enabled = enable;
        if (LevelsMap is not null)
        {
            LevelsMap.SetActive(!enable);
            LevelsMap.SetActive(enable);
        }
        Level?.SetActive(!enable);
        LevelCanvas?.SetActive(!enable);
        if (enable) GameField?.SetActive(false);
        else if (camera is not null) camera.transform.position = new Vector3(0, 0, -10);
        if (GameField is null) return;
        var field = GameField.transform;
        for (int i = field.childCount - 1; i >= 0; i--) Destroy(field.GetChild(i).gameObject);
    }

    /// <summary>Sizes the camera and the canvases for a level by the screen's aspect ratio.</summary>
    public void SetupGameCamera() => FitToScreen(map: false);

    int fittedScreenVersion = -1;

    void FitToScreen(bool map)
    {
        double ratio = Math.Round((double)Screen.height / Screen.width, 2, MidpointRounding.ToEven);
        World.Log.Info((map ? "aspect ratio: " : "aspect ration: ") + ratio.ToString(CultureInfo.InvariantCulture));
        // The canvases keep their whole reference size on screen, so no HUD part or menu is cut off.
        float match = LevelLayout.CanvasMatch(Screen.width, Screen.height);
        SetMatch("CanvasGlobal", match);
        SetMatch("CanvasMain", match);
        SetMatch("LevelsMap/CanvasMap", match);
        SetMatch("CanvasMap", match);
        SetMatch("Canvas", match);
        SetMatch("Level/CanvasBack", 1 - match);
        var camera = Camera.main;
        if (camera is not null)
            camera.orthographicSize = map ? AspectFit.MapSize(ratio) : LevelLayout.For(Screen.width, Screen.height, maxCols, maxRows).CameraSize;
        fittedScreenVersion = World.Screen.Version;
    }

    void SetMatch(string path, float match)
    {
        var scaler = World.FindIncludingInactive(path)?.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.matchWidthOrHeight = match;
    }

    // ---- win and failure ----

    /// <summary>The level's goal is met, and with it its first star.</summary>
    public bool IsGoalMet()
    {
        bool met = target switch
        {
            Target.SCORE => Score >= star1,
            Target.COLLECT or Target.INGREDIENT => ingrCountTarget[0] <= 0 && ingrCountTarget[1] <= 0,
            Target.BLOCKS => targetBlocks <= 0,
            _ => false,
        };
        return met && Score >= star1;
    }

    public void CheckWin()
    {
        // A second caller in the same move must not start a second pre-win sequence.
        if (GameStatus is GameState.PreWinAnimations or GameState.Win) return;
        if (IsGoalMet()) gameStatus = GameState.PreWinAnimations;
    }

    public void CheckWinLose()
    {
        if (Limit > 0)
        {
            CheckWin();
            return;
        }
        if (GameStatus is GameState.PreWinAnimations or GameState.Win or GameState.PreFailed) return;
        Limit = 0;
        gameStatus = IsGoalMet() ? GameState.PreWinAnimations : GameState.PreFailed;
    }

    public IEnumerator PreWinAnimationsCor()
    {
        Screen.keepScreenOn = true;
        while (dragBlocked || GetMatches(FindSeparating.NONE, 3).Count > 0) yield return Wait.Seconds(1);

        ForbidHints();
        var profile = InitScript.Instance;
        if (profile is not null && !profile.losingLifeEveryGame) profile.AddLife(1);
        SceneObjects.CompleteLabel.Show(true);
        yield return Wait.Seconds(1);

        var counter = GameObject.Find("Limit");
        var launch = counter is null ? Vector3.Zero : UiWorld.PositionOf(counter.transform);
        int flights = limitType == LIMIT.TIME ? GameRandom.Range(5, 10) : Limit;
        // A timed level sends at most one flower per second left.
        if (limitType == LIMIT.TIME) flights = Math.Min(flights, Limit);
        var pieces = GetRandomItems(flights);
        for (int i = 0; i < pieces.Count && Limit > 0; i++)
        {
            if (limitType == LIMIT.MOVES) Limit--;
            var f = GetFlowerFromPool();
            if (f is not null)
            {
                var sprite = f.GetComponent<SpriteRenderer>();
                if (sprite is not null) sprite.sortingLayerName = "UI";
                f.GetComponent<Flower>()?.StartFly(launch, true);
            }
            Sounds.Play(SoundBase.Instance?.FlowerWaterEndedSound);
            yield return Wait.Seconds(0.5f);
        }
        yield return Wait.Seconds(1);

        pieces.Clear();
        Limit = 0;
        while (CheckFlowerStillFly()) yield return Wait.FixedStep;
        yield return Wait.Seconds(1);

        while (true)
        {
            var specials = GetAllExtaItems();
            if (specials.Count == 0 || GameStatus == GameState.Win)
            {
                yield return Wait.Seconds(1);
                break;
            }
            specials[0].DestroyItem(false, "", false, false, 0);
            finishFallOut = false;
            dragBlocked = true;
            yield return Wait.Seconds(0.5f);
            FindMatches();
            yield return Wait.Seconds(1);
            while (!finishFallOut) yield return Wait.FixedStep;
        }

        while (dragBlocked || GetMatches(FindSeparating.NONE, 3).Count > 0 || !finishFallOut) yield return Wait.Seconds(1);

        SceneObjects.CompleteLabel.Show(false);
        Sounds.Play(SoundBase.Instance?.complete, 0);
        SceneObjects.PreCompleteBanner.Show(true);
        yield return Wait.Seconds(3);
        SceneObjects.PreCompleteBanner.Show(false);

        StoreWin(profile);

        yield return Wait.Seconds(0.25f);
        gameStatus = GameState.Win;
    }

    /// <summary>True when the last win opened the level after it (it was locked before): the map then walks on to it.</summary>
    public bool openedNextLevel;

    // The win is stored before its menu shows, and flushed: the best score, the next level
    // ("MaxLevel") and the stars that open it. Closing or killing the game on the win menu
    // then loses nothing, whichever way the menu is left.
    void StoreWin(InitScript? profile)
    {
        string bestKey = "Score" + currentLevel.ToString(CultureInfo.InvariantCulture);
        if (Score > Prefs.GetInt(bestKey)) Prefs.SetInt(bestKey, Score);
        if (currentLevel >= Prefs.GetInt("MaxLevel"))
        {
            Prefs.SetInt("MaxLevel", currentLevel + 1);
            profile?.SetScore(currentLevel + 1);
        }
        openedNextLevel = Gumbrella.LevelsMap.IsLevelLocked(currentLevel + 1);
        // A level opened straight from the command line or the lab may still be locked on the map: it keeps no stars.
        if (!Gumbrella.LevelsMap.IsLevelLocked(currentLevel))
            Gumbrella.LevelsMap.StoreLevelStars(currentLevel, Gumbrella.LevelsMap.IsStarsEnabled() ? stars : 1);
        Prefs.Save();
        NetworkDataManager.SetPlayerScore(currentLevel, Score);
        NetworkDataManager.SetPlayerLevel(currentLevel + 1);
    }

    // ---- events raised for others ----

    public void MenuPlayEvent() => Wide?.OnMenuPlay?.Invoke();

    void RaiseStartPlay() => Wide?.OnStartPlay?.Invoke();

    /// <summary>The board has been filled (also by a rebuild).</summary>
    public static void RaiseLevelLoaded() => Wide?.OnLevelLoaded?.Invoke();

    public void MenuTutorialEvent()
    {
        Wide?.onMenuTutorial?.Invoke();
        InitScript.Instance?.CheckAdsEvents(GameState.Tutorial);
    }

    // ---- the main menu ----

    /// <summary>Shows the main menu loading for a second, then its play button.</summary>
    public void ShowMainMenu()
    {
        var menu = SceneObjects.MainMenu.Find();
        if (menu is null) return;
        menu.SetActive(true);
        menu.transform.Find("Loading")?.gameObject.SetActive(true);
        menu.transform.Find("Play")?.gameObject.SetActive(true);
        StartCoroutine(MainMenuLoading(menu));
    }

    IEnumerator MainMenuLoading(GameObject menu)
    {
        yield return Wait.Seconds(1);
        menu.transform.Find("Loading")?.gameObject.SetActive(false);
        menu.transform.Find("Play")?.gameObject.SetActive(true);
    }

    // ---- the effect pools ----

    void FillPools()
    {
        CreateExplosionPool();
        var parked = new Vector3(0, 10, -15);
        for (int i = 0; i < PoolSize; i++)
        {
            if (flower is not null) flowersPool[i] = Pooled(flower, parked);
            if (powerItem is not null) powerItemsPool[i] = Pooled(powerItem, parked);
        }
    }

    GameObject Pooled(Prefab template, Vector3 position)
    {
        var go = Instantiate(template, transform.position, transform);
        go.transform.position = position;
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.enabled = false;
        return go;
    }

    static GameObject? FirstFree(GameObject?[] pool)
    {
        foreach (var go in pool)
        {
            var sprite = go?.GetComponent<SpriteRenderer>();
            if (sprite is not null && !sprite.enabled) return go;
        }
        return null;
    }

    public GameObject? GetFlowerFromPool() => FirstFree(flowersPool);
    public GameObject? GetPowerItemFromPool() => FirstFree(powerItemsPool);

    public bool CheckFlowerStillFly()
    {
        foreach (var go in flowersPool)
            if (go?.GetComponent<SpriteRenderer>() is { enabled: true }) return true;
        return false;
    }
}

/// <summary>The map camera's size by the window's height ÷ width, rounded to two decimals.</summary>
public static class AspectFit
{
    /// <summary>Rows are tried top to bottom; the first rows compare the rounded ratio exactly.</summary>
    public static float MapSize(double r)
    {
        if (r == 1.6) return 6.25f;
        if (r == 1.78) return 7;
        if (r == 1.5) return 5.9f;
        if (r == 1.25) return 4.9f;
        if (r > 1.7 && r < 1.78) return 7.5f;
        if (r > 1.78 && r < 2) return 7.5f;
        if (r > 1.2) return 8;
        return 4;
    }
}
