using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The menu controller on every menu and banner: what the menu shows when it opens, what happens
/// when its opening animation ends, how it closes, and the actions of its buttons, all chosen by
/// the menu object's name. The shops add their names in another part of this class.
/// </summary>
public partial class AnimationManager : Component
{
    /// <summary>The clip every menu plays when it opens; its last event calls <see cref="OnFinished"/>.</summary>
    public const string OpenClip = "open";
    public const string FailedClip = "bannerFailed";

    public bool PlayOnEnable = true;
    public Prefab? fireworkPrefab;

    static LevelManager? LM => LevelManager.THIS;

    // Hooks for the shop menus, written in their own part of the class: what a shop shows when it
    // opens, when its opening ends, and what closing the life shop hands back to the map.
    partial void OnOpenShops();
    partial void OnFinishedShops();
    partial void OnCloseShops();

    protected override void OnEnable()
    {
        if (PlayOnEnable) Sounds.Play(SoundBase.Instance?.swish, 0);
        switch (name)
        {
            case "MenuPlay":
                LM?.LoadLevel();
                int stars = Prefs.GetInt(StarsKey(Prefs.GetInt("OpenLevel")));
                for (int i = 1; i <= 3; i++) ShowStar(i, i <= stars);
                break;
            case "PreFailed":
                Sounds.Play(SoundBase.Instance?.gameOver, 0);
                var buy = transform.Find("Banner/Buy")?.gameObject.GetComponent<Button>();
                if (buy is not null) buy.interactable = true;
                var clip = FailedAnimation();
                if (clip is not null) clip.speed = 1;
                GetComponent<Animator>()?.Play(FailedClip);
                break;
            case "Settings":
            case "MenuPause":
                SceneObjects.ShowChild(gameObject, "Image/Sound/SoundOff", Prefs.GetInt("Sound") == 0);
                SceneObjects.ShowChild(gameObject, "Image/Music/MusicOff", Prefs.GetInt("Music") == 0);
                SceneObjects.ShowChild(gameObject, "Image/Motion/Box/Check", Motion.Reduced);
                SceneObjects.ShowChild(gameObject, "Image/Analytics/Box/Check", Analytics.Enabled);
                break;
            case "MenuComplete":
                for (int i = 1; i <= 3; i++) ShowStar(i, false);
                break;
            case "MenuFailed":
                if (LM is { } failed && transform.Find("Image/Subtitle")?.gameObject.GetComponent<Text>() is { } headline)
                    headline.text = FailedHeadline(failed.GoalProgress());
                break;
            case "SpinWheel":
                OnOpenSpinWheel();
                break;
        }
        OnOpenShops();
        var video = transform.Find("Image/Video");
        if (video is not null && InitScript.Instance is { } profile)
            video.gameObject.SetActive(profile.rewardAdmodReady || profile.rewardVideoReady);
        if (name != "PreFailed") Motion.Play(GetComponent<Animator>(), OpenClip);
    }

    /// <summary>The end of the opening animation.</summary>
    public void OnFinished()
    {
        var lm = LM;
        switch (name)
        {
            case "MenuComplete":
                StartCoroutine(StarsSequence());
                StartCoroutine(ScoreCountUp());
                break;
            case "Reward":
                StartCoroutine(Fireworks());
                break;
            case "MenuPlay":
                for (int i = 1; i <= 3; i++) transform.Find("Image/Boost" + i)?.gameObject.SendMessage("InitBoost");
                if (Prefs.GetInt("OpenLevel") >= 2 && Prefs.GetInt("BombisActive") != 1) StartCoroutine(UnlockBomb());
                break;
            case "MenuPause":
                lm?.PauseLevel();
                break;
            case "MenuFailed":
                ShowGoalRows();
                break;
            case "PrePlay":
                CloseMenu();
                lm?.GoalBannerClosed();
                break;
            case "PreFailed":
                lm?.ContinueOfferClosed();
                CloseMenu();
                break;
            default:
                if (name.Contains("gratzWord", StringComparison.Ordinal) || name is "NoMoreMatches" or "CompleteLabel")
                    gameObject.SetActive(false);
                break;
        }
        OnFinishedShops();
    }

    public void CloseMenu()
    {
        Sounds.Play(SoundBase.Instance?.click);
        var lm = LM;
        if (name == "MenuPreGameOver")
        {
            Sounds.Play(SoundBase.Instance?.gameOver, 1);
            SceneObjects.MenuGameOver.Open();
            gameObject.SetActive(false);
        }
        if (name == "MenuComplete") lm?.ShowMap();
        // The pre-level menu belongs to the map: opened over a finished level (play again) and
        // closed without playing, it takes the player back to the map instead of leaving the
        // dead level on screen with nothing left to press.
        if (name == "MenuPlay" && lm is not null && lm.GameStatus is GameState.GameOver or GameState.Win) lm.ShowMap();
        if (World.SceneName == "game") lm?.PauseMenuClosed();
        if (name == "SpinWheel") CloseSpinWheel();
        OnCloseShops();
        if (name == "Reward") GrantReward();
        Sounds.Play(SoundBase.Instance?.swish, 1);
        gameObject.SetActive(false);
        if (lm is not null) lm.haveMenu = false;
    }

    public void Play()
    {
        Sounds.Play(SoundBase.Instance?.click);
        var lm = LM;
        switch (name)
        {
            case "MenuPlay":
                if (InitScript.Lifes >= 1)
                {
                    InitScript.Instance?.SpendLife(1);
                    lm?.EnterLevel();
                    CloseMenu();
                }
                else BuyLifeShop();
                break;
            case "MenuPause":
                CloseMenu();
                lm?.ResumePlay();
                break;
            case "MenuFailed":
                lm?.ShowMap();
                break;
            case "MenuPreGameOver":
                if (InitScript.Gems >= 12)
                {
                    InitScript.Instance?.SpendGems(12);
                    lm?.LastChanceBought();
                    gameObject.SetActive(false);
                }
                else BuyGems();
                break;
        }
    }

    /// <summary>The win menu's next-level button: back to the map and on to the next level (the win is stored already).</summary>
    public void Next()
    {
        SceneObjects.MenuComplete.Show(false);
        Sounds.Play(SoundBase.Instance?.click);
        var lm = LM;
        if (lm is null) return;
        lm.ShowMap();
        Sounds.Play(SoundBase.Instance?.swish, 1);
        int level = lm.currentLevel;
        // A win that opened the next level walks the marker on to it; any other goes to the top level.
        if (lm.openedNextLevel) LevelsMap.GoToNextLevel(level + 1);
        else LevelsMap.GoToLastLevel(Prefs.GetInt("MaxLevel", level + 1));
        if (LevelsMap.IsStarsEnabled()) LevelsMap.CompleteLevel(level, lm.stars);
        else LevelsMap.CompleteLevel(level);
        NetworkDataManager.SetStars();
        var profile = InitScript.Instance;
        if (profile is not null && profile.enableGoogleMobileAds && level % 2 == 0) profile.ShowAds(false);
    }

    public void Again()
    {
        if (InitScript.Lifes >= 1)
        {
            CloseMenu();
            SceneObjects.MenuPlay.Open();
        }
        else BuyLifeShop();
        LM?.MenuPlayEvent();
    }

    public void CloseMenuComplete()
    {
        Sounds.Play(SoundBase.Instance?.click);
        var lm = LM;
        lm?.ShowMap();
        Sounds.Play(SoundBase.Instance?.swish, 1);
        if (lm is not null) lm.haveMenu = false;
        gameObject.SetActive(false);
    }

    public void BackToMap()
    {
        Time.timeScale = 1;
        LM?.GiveUp();
        CloseMenu();
    }

    public void BackToMainMenu()
    {
        Sounds.Play(SoundBase.Instance?.click);
        var lm = LM;
        if (lm is not null) lm.haveMenu = false;
        gameObject.SetActive(false);
        lm?.ShowMainMenu();
    }

    public void PlayTutorial()
    {
        Sounds.Play(SoundBase.Instance?.click);
        LM?.ResumePlay();
    }

    public void Info()
    {
        SceneObjects.Tutorial.Open();
        CloseMenu();
    }

    public void ShowInfo() => SceneObjects.BoostInfo.Open();

    public void PlaySoundButton() => Sounds.Play(SoundBase.Instance?.click);

    public void SwishSound() => Sounds.Play(SoundBase.Instance?.swish, 1);

    /// <summary>The sound switch; its marker shows while sound is off.</summary>
    public void SoundOff(GameObject marker)
    {
        bool turnOn = marker.activeSelf;
        var source = SoundBase.Instance?.GetComponent<AudioSource>();
        if (source is not null) source.volume = turnOn ? 1 : 0;
        InitScript.sound = turnOn;
        marker.SetActive(!turnOn);
        Prefs.SetInt("Sound", turnOn ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The music switch; its marker shows while music is off.</summary>
    public void MusicOff(GameObject marker)
    {
        bool turnOn = marker.activeSelf;
        var source = World.FindIncludingInactive(SceneObjects.MusicPlayer)?.GetComponent<AudioSource>();
        if (source is not null) source.volume = turnOn ? 1 : 0;
        InitScript.music = turnOn;
        marker.SetActive(!turnOn);
        Prefs.SetInt("Music", turnOn ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The reduced-motion switch; its tick shows while motion is reduced.</summary>
    public void MotionSwitch(GameObject check)
    {
        bool reduce = !check.activeSelf;
        check.SetActive(reduce);
        Motion.Set(reduce);
    }

    /// <summary>The analytics switch; its tick shows while play statistics are shared.</summary>
    public void AnalyticsSwitch(GameObject check)
    {
        bool on = !check.activeSelf;
        check.SetActive(on);
        Analytics.Set(on);
    }

    public void GoRate()
    {
        var url = InitScript.Instance?.RateURL;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
        Prefs.SetInt("Rated", 1);
        Prefs.Save();
    }

    /// <summary>The maker's store page (a setting).</summary>
    public string moreGamesURL = "";

    public void GoMoreGame()
    {
        if (!string.IsNullOrEmpty(moreGamesURL)) Application.OpenURL(moreGamesURL);
    }

    // ---- the continue offer ----

    AnimationClip? FailedAnimation() => GetComponent<Animator>()?.GetClip(FailedClip);

    /// <summary>The banner stops at its waiting point until the player chooses.</summary>
    public void WaitForGiveUp()
    {
        var clip = FailedAnimation();
        if (clip is not null) clip.speed = 0;
        var profile = InitScript.Instance;
        if (profile is not null && profile.enableAds)
            SceneObjects.ShowChild(gameObject, "Image/Video", profile.rewardAdmodReady || profile.rewardVideoReady);
    }

    public void BuyFailed(GameObject button)
    {
        var clip = FailedAnimation();
        if (clip is null || clip.speed != 0) return;
        var priceText = button.transform.Find("Price")?.gameObject.GetComponent<Text>();
        if (priceText is null || !int.TryParse(priceText.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int price))
        {
            World.Log.Error("continue price is not a number");
            return;
        }
        if (InitScript.Gems >= price)
        {
            InitScript.Instance?.SpendGems(price);
            var b = button.GetComponent<Button>();
            if (b is not null) b.interactable = false;
            GoOnFailed();
        }
        else SceneObjects.GemsShop.Open();
    }

    public void GiveUp()
    {
        var clip = FailedAnimation();
        if (clip is not null) clip.speed = 1;
    }

    public void GoOnFailed()
    {
        var lm = LM;
        if (lm is null) return;
        var clip = FailedAnimation();
        if (clip is not null) clip.speed = 1;
        lm.ContinueWithMore();
    }

    // ---- the failure menu's goal rows ----

    void ShowGoalRows()
    {
        var lm = LM;
        if (lm is null) return;
        switch (lm.target)
        {
            case Target.SCORE: TargetCheck(LevelManager.Score >= lm.star1, 1); break;
            case Target.COLLECT:
            case Target.INGREDIENT: TargetCheck(lm.ingrCountTarget[0] <= 0 && lm.ingrCountTarget[1] <= 0, 1); break;
            case Target.BLOCKS: TargetCheck(lm.targetBlocks <= 0, 1); break;
        }
        TargetCheck(LevelManager.Score >= lm.star1, 2);
    }

    /// <summary>The failure menu's headline, by how much of the goal was met.</summary>
    public static string FailedHeadline(float progress) => progress switch
    {
        >= 0.8f => "So close! The goal was:",
        >= 0.4f => "Good try! The goal was:",
        _ => "Not this time. The goal was:",
    };

    /// <summary>Shows the tick or the cross of a goal row.</summary>
    public void TargetCheck(bool check, int n)
    {
        var row = n.ToString(CultureInfo.InvariantCulture);
        SceneObjects.ShowChild(gameObject, "Image/TargetCheck" + row, check);
        SceneObjects.ShowChild(gameObject, "Image/TargetUnCheck" + row, !check);
    }

    // ---- the win menu ----

    void ShowStar(int i, bool show) => SceneObjects.ShowChild(gameObject, "Image/Star" + i.ToString(CultureInfo.InvariantCulture), show);

    IEnumerator StarsSequence()
    {
        int stars = LM?.stars ?? 0;
        for (int i = 1; i <= stars; i++)
        {
            ShowStar(i, true);
            Sounds.Play(SoundBase.Instance?.star, i - 1);
            yield return Wait.Seconds(0.5f);
        }
        StartCoroutine(Fireworks());
    }

    IEnumerator ScoreCountUp()
    {
        Screen.keepScreenOn = true;
        var text = transform.Find("Image/Score")?.gameObject.GetComponent<Text>();
        int score = LevelManager.Score;
        for (int n = 0; n <= score; n += 100)
        {
            // Drawn from the number: counting up makes no string a frame.
            text?.SetNumber(n);
            yield return Wait.Seconds(0.001f);
        }
        text?.SetNumber(score);
    }

    /// <summary>Two fireworks that burst at new random places, ten times each.</summary>
    public IEnumerator Fireworks()
    {
        if (fireworkPrefab is null) yield break;
        var a = FireworkAt(RandomPoint());
        var b = FireworkAt(RandomPoint());
        for (int i = 0; i < 10; i++)
        {
            yield return Wait.Seconds(0.5f);
            Burst(a, RandomPoint());
            yield return Wait.Seconds(0.5f);
            Burst(b, RandomPoint());
        }
        Destroy(a, 1);
        Destroy(b, 1);
    }

    static Vector3 RandomPoint()
    {
        var p = GameRandom.insideUnitCircle * 5;
        return new Vector3(p.X, p.Y, 0);
    }

    // Fireworks burst over the menu, so they live in its canvas at the screen point of their world place.
    GameObject FireworkAt(Vector3 world)
    {
        var go = Instantiate(fireworkPrefab!);
        go.transform.SetParent(transform, false);
        Place(go, world);
        return go;
    }

    void Place(GameObject go, Vector3 world)
    {
        var canvas = UiLayout.CanvasOf(transform);
        go.transform.localPosition = canvas is null ? world : new Vector3(UiWorld.WorldToCanvasCentre(world, canvas), 0);
    }

    void Burst(GameObject go, Vector3 world)
    {
        if (!go) return;
        Place(go, world);
        var particles = go.GetComponent<ParticleSystem>();
        particles?.Stop();
        particles?.Play();
    }

    // ---- the booster unlock on the pre-level menu ----

    IEnumerator UnlockBomb()
    {
        yield return Wait.Seconds(0.5f);
        if (Prefs.GetInt("BombisActive") == 1) yield break;
        Prefs.SetInt("Bomb", Prefs.GetInt("Bomb") + 1);
        Prefs.SetInt("BombisActive", 1);
        Prefs.Save();
        Sounds.Play(SoundBase.Instance?.click);
        var unlock = SceneObjects.BoostUnlock.Open();
        unlock?.SendMessage("SetBoostUnlock", BoostType.Bomb);
        for (int i = 1; i <= 3; i++) transform.Find("Image/Boost" + i)?.gameObject.SendMessage("ReUnlockBoost");
    }

    static string StarsKey(int level) => string.Format(CultureInfo.InvariantCulture, "Level.{0:000}.StarsCount", level);
}
