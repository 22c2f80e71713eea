using System.Globalization;

namespace Gumbrella;

/// <summary>One ad on its way across the screen, and who hears what happens to it.</summary>
public sealed class AdShow
{
    public AdShow(AdCreative creative, AdFormat format)
    {
        Creative = creative;
        Format = format;
    }

    public AdCreative Creative { get; }
    public AdFormat Format { get; }
    public Action? Opened { get; init; }
    public Action? Clicked { get; init; }
    /// <summary>A rewarded clip ran to its end.</summary>
    public Action? Ended { get; init; }
    /// <summary>The ad was closed; true when a rewarded clip had run to its end.</summary>
    public Action<bool>? Closed { get; init; }
}

/// <summary>
/// Where the ad networks show their ads in the window, on a canvas over everything: the banner
/// at the bottom right (never over the board), and a full-screen ad that keeps every touch and
/// key from the game underneath while game time and the music wait. An interstitial offers its
/// close button after <see cref="InterstitialCloseDelay"/> seconds; a rewarded clip counts down
/// to its end and can be closed at any time, which skips it. The ad's own clock is real time.
/// </summary>
public sealed class AdScreen : Component
{
    public const float InterstitialCloseDelay = 3f;

    public static AdScreen? Instance
    {
        get => ClassWide.Get<AdScreen>();
        set => ClassWide.Set(value);
    }

    /// <summary>The ad screen of the running world, if it has one.</summary>
    public static AdScreen? Current => Instance is { } s && !s.IsDestroyed && s.World == World.Current ? s : null;

    /// <summary>True while a full-screen ad covers the game.</summary>
    public static bool CoversGame => Current is { fullShow: not null };

    /// <summary>True in a frame in which a full-screen ad covered the game at some point (its closing key is not the game's).</summary>
    public static bool CoveredThisFrame => Current is { } s && (s.fullShow is not null || s.lastCoveredFrame == Time.frameCount);

    /// <summary>The same for a given world (asked every frame by the level, which knows its own).</summary>
    public static bool CoveredThisFrameIn(World world) =>
        ClassWide.In<AdScreen>(world) is { IsDestroyed: false } s && s.World == world
        && (s.fullShow is not null || s.lastCoveredFrame == world.Clock.FrameCount);

    public GameObject? banner, fullScreen;
    public Image? bannerPicture, picture, progress;
    public Text? bannerHeadline, bannerAction, headline, countdown;
    public Button? close, action;
    public AudioSource? soundtrack;
    public AudioClip? clipMusic;

    AdShow? fullShow;
    float elapsed;
    int shownCountdown = -1;
    bool ended;
    float savedTimeScale = 1;
    float savedMusicVolume = -1;
    long lastCoveredFrame = -1;
    object? bannerOwner;
    AdShow? bannerShow;
    bool bannerSeen;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The object whose buttons take the keys while a full-screen ad is up.</summary>
    public Transform? FullScreenLayer => fullScreen?.transform;

    // ---- full screen ----

    /// <summary>Shows an interstitial or a rewarded clip over the whole window; false when one is already up.</summary>
    public bool ShowFullScreen(AdShow show)
    {
        if (fullShow is not null || fullScreen is null) return false;
        fullShow = show;
        Resting = false;
        elapsed = 0;
        ended = false;
        shownCountdown = -1;
        var creative = show.Creative;
        SetPicture(picture, creative.Frames[0]);
        if (headline is not null) headline.text = creative.Headline;
        if (action?.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } caption) caption.text = creative.Action;
        bool clip = show.Format == AdFormat.Rewarded;
        close?.gameObject.SetActive(clip);
        countdown?.gameObject.SetActive(clip);
        progress?.transform.parent?.gameObject.SetActive(clip);
        fullScreen.SetActive(true);
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0;
        var music = MusicBase.Instance?.audioSource;
        if (music is not null)
        {
            savedMusicVolume = music.volume;
            music.volume = 0;
        }
        if (clip && soundtrack is not null && clipMusic is not null)
        {
            // The clip's sound obeys the game's sound switch.
            soundtrack.volume = InitScript.sound ? 1 : 0;
            soundtrack.clip = clipMusic;
            soundtrack.loop = true;
            soundtrack.Play();
        }
        UpdateClip();
        show.Opened?.Invoke();
        return true;
    }

    /// <summary>The close button: a clip closed before its end is skipped.</summary>
    public void CloseFullScreen()
    {
        var show = fullShow;
        if (show is null) return;
        if (close is not null && !close.gameObject.activeSelf) return;
        fullShow = null;
        lastCoveredFrame = Time.frameCount;
        soundtrack?.Stop();
        fullScreen?.SetActive(false);
        // Whatever the ad's own events did to the clock meanwhile, the game goes on at the pace it had.
        Time.timeScale = savedTimeScale;
        var music = MusicBase.Instance?.audioSource;
        if (music is not null && savedMusicVolume >= 0) music.volume = savedMusicVolume;
        savedMusicVolume = -1;
        Sounds.Play(SoundBase.Instance?.click);
        show.Closed?.Invoke(ended);
    }

    /// <summary>
    /// The ad's button: the player followed the ad. An interstitial then gives way to the place it
    /// leads to; a rewarded clip plays on, so following it never costs the reward.
    /// </summary>
    public void ClickFullScreen()
    {
        var show = fullShow;
        if (show is null) return;
        show.Clicked?.Invoke();
        if (show.Format == AdFormat.Rewarded) return;
        close?.gameObject.SetActive(true);
        CloseFullScreen();
        GoTo(show.Creative.Place);
    }

    protected override void Update()
    {
        if (fullShow is not null) UpdateFullScreen();
        UpdateBanner();
        // With no ad up and the banner's place hidden there is nothing to follow: the screen rests
        // until an ad is shown (ShowFullScreen, SetBanner wake it).
        if (fullShow is null && bannerShow is null && banner is not { activeSelf: true }) Resting = true;
    }

    void UpdateFullScreen()
    {
        lastCoveredFrame = Time.frameCount;
        // An ad's own event (a reward that carries a level on) may set the clock going; it waits until the ad closes.
        if (Time.timeScale != 0)
        {
            savedTimeScale = Time.timeScale;
            Time.timeScale = 0;
        }
        elapsed += Time.unscaledDeltaTime;
        var show = fullShow!;
        if (show.Format != AdFormat.Rewarded)
        {
            if (elapsed >= InterstitialCloseDelay && close is not null && !close.gameObject.activeSelf) close.gameObject.SetActive(true);
        }
        else UpdateClip();
        if (Input.GetKeyUp(Key.Escape)) CloseFullScreen();
    }

    void UpdateClip()
    {
        var show = fullShow;
        if (show is null || show.Format != AdFormat.Rewarded) return;
        float length = Math.Max(1, show.Creative.Seconds);
        if (!ended && elapsed >= length)
        {
            ended = true;
            show.Ended?.Invoke();
        }
        float t = Math.Min(elapsed, length);
        int left = ended ? 0 : (int)MathF.Ceiling(length - t);
        if (countdown is not null && left != shownCountdown)
        {
            shownCountdown = left;
            countdown.text = ended ? "Reward earned!" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        }
        if (progress is not null) progress.fillAmount = t / length;
        // The clip walks through its frames, each slowly drawing nearer.
        var frames = show.Creative.Frames;
        float per = length / frames.Count;
        int frame = Math.Min(frames.Count - 1, (int)(t / per));
        SetPicture(picture, frames[frame]);
        if (picture is not null)
        {
            float zoom = 1 + 0.08f * ((t - frame * per) / per);
            picture.transform.localScale = new Vector3(zoom, zoom, 1);
        }
    }

    // ---- the banner ----

    /// <summary>Puts a banner's ad on screen, or takes it off (null); the last banner to ask holds the place.</summary>
    public void SetBanner(object owner, AdShow? show)
    {
        if (show is null)
        {
            if (!ReferenceEquals(bannerOwner, owner)) return;
            bannerOwner = null;
            bannerShow = null;
            banner?.SetActive(false);
            return;
        }
        if (!ReferenceEquals(bannerShow?.Creative, show.Creative)) bannerSeen = false;
        bannerOwner = owner;
        bannerShow = show;
        Resting = false;
        SetPicture(bannerPicture, show.Creative.Frames[0]);
        if (bannerHeadline is not null) bannerHeadline.text = show.Creative.Headline;
        if (bannerAction is not null) bannerAction.text = show.Creative.Action;
        UpdateBanner();
    }

    /// <summary>The banner's press: the player followed the ad to the place it leads to.</summary>
    public void ClickBanner()
    {
        var show = bannerShow;
        if (show is null) return;
        show.Clicked?.Invoke();
        GoTo(show.Creative.Place);
    }

    /// <summary>
    /// Opens the place of the game a house ad leads to: the gem shop or the boosters' page, or on
    /// the map the next level's menu. Over another popup nothing more opens.
    /// </summary>
    static void GoTo(string? place)
    {
        if (place is null || SceneObjects.IsOpen("CanvasGlobal", place)) return;
        var lm = LevelManager.THIS;
        bool onMap = lm is not null && lm.GameStatus == GameState.Map;
        if (onMap && AnyPopupOpen()) return;
        switch (place)
        {
            case "GemsShop" or "BoostInfo":
                SceneObjects.Open("CanvasGlobal", place);
                break;
            case "MenuPlay" when onMap && !SceneObjects.MainMenu.IsOpen():
                Prefs.SetInt("OpenLevel", Math.Max(1, LevelsMap.GetLastestReachedLevel()));
                Prefs.Save();
                lm!.MenuPlayEvent();
                SceneObjects.MenuPlay.Open();
                break;
        }
    }

    public bool BannerShown => banner is { activeSelf: true };

    void UpdateBanner()
    {
        if (banner is null) return;
        bool show = bannerShow is not null && !OverBoard();
        if (banner.activeSelf != show) banner.SetActive(show);
        if (show && !bannerSeen)
        {
            bannerSeen = true;
            bannerShow!.Opened?.Invoke();
        }
    }

    /// <summary>Whether the banner would cover a cell of the board on screen.</summary>
    bool OverBoard()
    {
        var lm = LevelManager.THIS;
        var camera = Camera.main;
        if (lm is null || camera is null || banner is null || lm.GameField is not { activeInHierarchy: true } || lm.squaresArray is null) return false;
        var canvas = UiLayout.CanvasOf(banner.transform);
        if (canvas is null) return false;
        var corner = UiLayout.ScreenPosition(banner.transform);
        var size = UiLayout.Size(banner.transform, canvas) * canvas.scaleFactor;
        // The banner's pivot is its bottom right corner.
        var rect = new RectF(corner.X - size.X, corner.Y, size.X, size.Y);
        float half = 0.6f * lm.GameField.transform.lossyScale.X;
        foreach (var square in lm.squaresArray)
        {
            if (square == null || square.type == SquareTypes.NONE) continue;
            var p = square.transform.position;
            var low = camera.WorldToScreenPoint(new Vector3(p.X - half, p.Y - half, 0));
            var high = camera.WorldToScreenPoint(new Vector3(p.X + half, p.Y + half, 0));
            if (low.X < rect.XMax && high.X > rect.X && low.Y < rect.YMax && high.Y > rect.Y) return true;
        }
        return false;
    }

    // ---- helpers ----

    static bool AnyPopupOpen()
    {
        var global = World.Require().FindIncludingInactive(SceneObjects.GlobalCanvas);
        if (global is null) return false;
        for (int i = 0; i < global.transform.childCount; i++)
            if (global.transform.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }

    static void SetPicture(Image? image, Texture texture)
    {
        if (image is null) return;
        if (image.sprite?.texture != texture) image.sprite = new Sprite(texture) { name = "ad " + texture.Name };
    }
}
