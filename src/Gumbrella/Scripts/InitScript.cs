using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The player's profile: lives, gems, spin rewards, boosters and sound settings, loaded from the
/// settings store when scene 1 starts and written through to it on every change. It also opens
/// the pre-level menu when a level is tapped on the map.
/// </summary>
public partial class InitScript : Component
{
    public static InitScript Instance
    {
        get => ClassWide.Get<InitScript>()!;
        set => ClassWide.Set<InitScript>(value);
    }

    public static int Lifes { get => Wide?.Lifes ?? 0; set => WideToWrite.Lifes = value; }
    public static int Gems { get => Wide?.Gems ?? 0; set => WideToWrite.Gems = value; }
    public static int SpinRewards { get => Wide?.SpinRewards ?? 0; set => WideToWrite.SpinRewards = value; }
    /// <summary>Seconds left until the next life; 0 or below means the timer is not running.</summary>
    public static float RestLifeTimer { get => Wide?.RestLifeTimer ?? 0; set => WideToWrite.RestLifeTimer = value; }
    public static float RestRewardTimer { get => Wide?.RestRewardTimer ?? 0; set => WideToWrite.RestRewardTimer = value; }
    /// <summary>Stamp from which closed-app life refill is counted; "" for none.</summary>
    public static string DateOfExit { get => Wide?.DateOfExit ?? ""; set => WideToWrite.DateOfExit = value; }
    public static string DateOfExitReward { get => Wide?.DateOfExitReward ?? ""; set => WideToWrite.DateOfExitReward = value; }
    public static bool sound { get => Wide?.sound ?? false; set => WideToWrite.sound = value; }
    public static bool music { get => Wide?.music ?? false; set => WideToWrite.music = value; }

    // The profile's class-wide values, one set per world.
    sealed class ProfileWide
    {
        public int Lifes, Gems, SpinRewards;
        public float RestLifeTimer, RestRewardTimer;
        public string DateOfExit = "", DateOfExitReward = "";
        public bool sound, music;
    }

    static ProfileWide? Wide => World.CurrentLocal<ProfileWide>();

    static ProfileWide WideToWrite => World.Require().Local<ProfileWide>();

    /// <summary>
    /// The social network: the server's when the game is online, a local one (nobody signed in,
    /// nothing sent) when it is not. A network of another kind put here (tests) is kept.
    /// </summary>
    public static ISocialNetwork SocialNetwork { get; set; } = new LocalSocialNetwork();

    /// <summary>The network this start of the game uses: chosen anew from the server setting, unless one of another kind was put in place.</summary>
    static ISocialNetwork SocialNetworkFor(World world, ISocialNetwork current)
    {
        if (current is not (LocalSocialNetwork or ServerSocialNetwork)) return current;
        return OnlineSettings.Server(world.Settings) is { } server ? new ServerSocialNetwork(server) : new LocalSocialNetwork();
    }
    public static IProfileBackend Backend { get; set; } = new OfflineProfileBackend();
    public static ILocalNotifications Notifications { get; set; } = new NoLocalNotifications();

    public int CapOfLife = 5;
    public int CapOfRewards = 3;
    public int CapOfExtraMoves = 10;
    public int CapOfPackages = 10;
    public int CapOfStripes = 10;
    public int CapOfExtraTime = 10;
    public int CapOfBomb = 10;
    public int CapOfColoful = 10;
    public int CapOfHand = 10;
    public int CapOfRandomColor = 10;
    public float TotalTimeForRestLifeHours;
    public float TotalTimeForRestLifeMin = 15;
    public float TotalTimeForRestLifeSec = 60;
    public float TotalTimeForRestRewardHours;
    public float TotalTimeForRestRewardMin = 1;
    public float TotalTimeForRestRewardSec;
    public int FirstGems = 20;
    public int rewardedGems = 5;
    /// <summary>When false a won level gives back the life that starting it cost.</summary>
    public bool losingLifeEveryGame;
    /// <summary>The spin-reward icon on the map, tinted by the spin counter.</summary>
    public GameObject? GiftRewardIcon;
    public int ShowRateEvery;
    public string RateURL = "https://gumbrella.example/rate";

    bool listening;

    // ---- loading ----

    protected override void Awake()
    {
        Instance = this;
        // A timer runs down from its period, and the game itself leaves it at most a little below zero.
        RestLifeTimer = StoredTimer("RestLifeTimer", TotalTimeForRestLifeHours, TotalTimeForRestLifeMin, TotalTimeForRestLifeSec);
        RestRewardTimer = StoredTimer("RestRewardTimer", TotalTimeForRestRewardHours, TotalTimeForRestRewardMin, TotalTimeForRestRewardSec);
        DateOfExit = Prefs.GetString("DateOfExit", "");
        DateOfExitReward = Prefs.GetString("DateOfExitReward", "");
        Gems = StoredCount("Gems");
        Lifes = StoredCount("Lifes");
        SpinRewards = StoredCount("SpinReward");
        if (Prefs.GetInt("Lauched") == 0)
        {
            Lifes = CapOfLife;
            Prefs.SetInt("Lifes", Lifes);
            SpinRewards = CapOfRewards;
            Prefs.SetInt("SpinReward", SpinRewards);
            Gems = FirstGems;
            Prefs.SetInt("Gems", Gems);
            Prefs.SetInt("Music", 1);
            Prefs.SetInt("Sound", 1);
            Prefs.SetInt(Motion.Key, 0);
            Prefs.SetInt("Lauched", 1);
            Prefs.Save();
        }
        ApplyVolumes();
        Motion.Apply(World);
        StartAds();
        var menus = World.FindIncludingInactive(SceneObjects.GlobalCanvas);
        if (menus is not null)
            for (int i = 0; i < menus.transform.childCount; i++) menus.transform.GetChild(i).gameObject.SetActive(false);
        // The map's level taps are only taken once the social network says it is ready.
        enabled = false;
        friendsInvite = null;
        Friends.Clear();
        scoresList = null;
        SocialNetwork = SocialNetworkFor(World, SocialNetwork);
        CallFBInit();
        FBHolder.CancelOnReturn();
    }

    /// <summary>
    /// A stored timer, or 0 (not running) with a logged line when the store holds no number of
    /// seconds that the timer could have reached: not finite, or far outside its period.
    /// </summary>
    static float StoredTimer(string key, float hours, float minutes, float seconds)
    {
        float value = Prefs.GetFloat(key);
        float period = hours * 3600 + minutes * 60 + seconds;
        if (float.IsFinite(value) && value >= -period && value <= period) return value;
        Debug.LogError($"the stored {key} {value.ToString(CultureInfo.InvariantCulture)} is no time the timer could show; it starts again from 0");
        Prefs.SetFloat(key, 0);
        return 0;
    }

    /// <summary>A stored count of lives, gems or spins, or 0 with a logged line when the store holds a negative one.</summary>
    static int StoredCount(string key)
    {
        int value = Prefs.GetInt(key);
        if (value >= 0) return value;
        Debug.LogError($"the stored {key} {value.ToString(CultureInfo.InvariantCulture)} is below 0; it reads as 0");
        Prefs.SetInt(key, 0);
        return 0;
    }

    void ApplyVolumes()
    {
        int musicOn = Prefs.GetInt("Music"), soundOn = Prefs.GetInt("Sound");
        music = musicOn == 1;
        sound = soundOn == 1;
        var player = World.FindIncludingInactive(SceneObjects.MusicPlayer)?.GetComponent<AudioSource>();
        if (player is not null) player.volume = musicOn;
        var effects = SoundBase.Instance is { } sb ? sb.GetComponent<AudioSource>() : null;
        if (effects is not null) effects.volume = soundOn;
    }

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        LevelsMap.LevelSelected += OnLevelClicked;
    }

    // ---- lives ----

    public int lifes { get => Lifes; set => Lifes = value; }

    public int GetLife()
    {
        if (Lifes > CapOfLife)
        {
            Lifes = CapOfLife;
            Write("Lifes", Lifes);
        }
        return Lifes;
    }

    public void AddLife(int count)
    {
        Lifes += count;
        if (Lifes > CapOfLife) Lifes = CapOfLife;
        Write("Lifes", Lifes);
    }

    public void SpendLife(int count)
    {
        if (Lifes < 1) return;
        Lifes -= count;
        Write("Lifes", Lifes);
    }

    public void RestoreLifes()
    {
        Lifes = CapOfLife;
        Write("Lifes", Lifes);
    }

    // ---- spin rewards ----

    public int spinreward { get => SpinRewards; set => SpinRewards = value; }

    public int GetSpinReward()
    {
        if (SpinRewards > CapOfRewards)
        {
            SpinRewards = CapOfRewards;
            Write("SpinReward", SpinRewards);
        }
        return SpinRewards;
    }

    public void AddSpinReward(int count)
    {
        SpinRewards += count;
        if (SpinRewards > CapOfRewards) SpinRewards = CapOfRewards;
        Write("SpinReward", SpinRewards);
    }

    public void SpendSpinReward(int count)
    {
        if (SpinRewards < 1) return;
        SpinRewards -= count;
        Write("SpinReward", SpinRewards);
    }

    public void RestoreSpinReward()
    {
        SpinRewards = CapOfRewards;
        Write("SpinReward", SpinRewards);
    }

    // ---- gems ----

    /// <summary>Takes the balance the online account holds; nothing is reported back.</summary>
    public void SetGems(int count)
    {
        Gems = count;
        Write("Gems", Gems);
    }

    public void AddGems(int count)
    {
        Gems += count;
        Write("Gems", Gems);
        Backend.IncBalance(count);
    }

    /// <summary>Spends gems; every caller has checked the balance first.</summary>
    public void SpendGems(int count)
    {
        PlaySound(SoundBase.Instance?.cash);
        Gems -= count;
        Write("Gems", Gems);
        Backend.DecBalance(count);
    }

    // ---- boosters ----

    public void AddExtraMove(int count) => AddBoost(BoostType.ExtraMoves, count, CapOfExtraMoves);
    public void AddPackage(int count) => AddBoost(BoostType.Packages, count, CapOfPackages);
    public void AddStripes(int count) => AddBoost(BoostType.Stripes, count, CapOfStripes);
    public void AddExtraTime(int count) => AddBoost(BoostType.ExtraTime, count, CapOfExtraTime);
    public void AddBomb(int count) => AddBoost(BoostType.Bomb, count, CapOfBomb);
    public void AddColofulBomb(int count) => AddBoost(BoostType.Colorful_bomb, count, CapOfColoful);
    public void AddHand(int count) => AddBoost(BoostType.Hand, count, CapOfHand);
    public void AddRandomColor(int count) => AddBoost(BoostType.Random_color, count, CapOfRandomColor);

    /// <summary>Adds one booster of a kind 0..7 (the reward popup's grant).</summary>
    public void AddBoost(BoostType type, int count)
    {
        switch (type)
        {
            case BoostType.ExtraMoves: AddExtraMove(count); break;
            case BoostType.Packages: AddPackage(count); break;
            case BoostType.Stripes: AddStripes(count); break;
            case BoostType.ExtraTime: AddExtraTime(count); break;
            case BoostType.Bomb: AddBomb(count); break;
            case BoostType.Colorful_bomb: AddColofulBomb(count); break;
            case BoostType.Hand: AddHand(count); break;
            case BoostType.Random_color: AddRandomColor(count); break;
        }
    }

    void AddBoost(BoostType type, int count, int cap)
    {
        var key = type.ToString();
        // Gifts stop at the cap, but never take away boosters the player bought beyond it.
        int stored = Prefs.GetInt(key);
        Prefs.SetInt(key, Math.Max(stored, Math.Min(cap, stored + count)));
        if (Prefs.GetInt(key + "isActive") != 1)
        {
            Prefs.SetInt(key + "isActive", 1);
            PlaySound(SoundBase.Instance?.click);
            var popup = SceneObjects.BoostUnlock.Find();
            if (popup is not null)
            {
                popup.SetActive(true);
                popup.SendMessage("SetBoostUnlock", type);
            }
        }
        Prefs.Save();
    }

    /// <summary>A bought pack joins the boosters already owned; the price was taken by the shop.</summary>
    public void BuyBoost(BoostType boostType, int price, int count)
    {
        var key = boostType.ToString();
        Write(key, Prefs.GetInt(key) + count);
        Backend.SetBoosterData();
    }

    public void SpendBoost(BoostType boostType)
    {
        var key = boostType.ToString();
        Write(key, Prefs.GetInt(key) - 1);
        Backend.SetBoosterData();
    }

    // ---- levels ----

    public static string GetLevelKey(int number) =>
        string.Format(CultureInfo.InvariantCulture, "Level.{0:000}.StarsCount", number);

    /// <summary>The best-score key of a level.</summary>
    public static string GetScoreKey(int number) => "Score" + number.ToString(CultureInfo.InvariantCulture);

    public void OnLevelClicked(object? sender, LevelReachedEventArgs args)
    {
        if (Instance != this || IsDestroyed) return;
        if (EventSystem.IsPointerOverGameObject()) return;
        if (SceneObjects.MenuPlay.IsOpen() || SceneObjects.GemsShop.IsOpen()
            || SceneObjects.LiveShop.IsOpen()) return;
        Write("OpenLevel", args.Number);
        Debug.Log("Open Level: " + args.Number.ToString(CultureInfo.InvariantCulture));
        LevelManager.THIS?.MenuPlayEvent();
        SceneObjects.MenuPlay.Show(true);
    }

    /// <summary>Erases the whole store; the next start runs the first-start defaults again.</summary>
    public void DeletePlayerPref()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }

    // ---- leaving and coming back ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StoreForLeaving(timersAlways: false);
            FBHolder.Instance?.ScheduleOnLeave();
            return;
        }
        // On the desktop the game goes on behind other windows: once it has the focus again the
        // player is back, and what was scheduled for the time away is taken back as at a start.
        FBHolder.CancelOnReturn();
        if (SocialNetwork.IsInitialized) SocialNetwork.ActivateApp();
        else CallFBInit();
    }

    /// <summary>Closing the window is leaving the game: the player is called back as after a pause.</summary>
    protected override void OnApplicationQuit()
    {
        StoreForLeaving(timersAlways: false);
        FBHolder.Instance?.ScheduleOnLeave();
    }

    protected override void OnDisable()
    {
        if (listening)
        {
            LevelsMap.LevelSelected -= OnLevelClicked;
            listening = false;
        }
        StoreForLeaving(timersAlways: true);
    }

    /// <summary>Writes the timers, counts and exit stamps, then flushes once.</summary>
    void StoreForLeaving(bool timersAlways)
    {
        if (timersAlways || RestLifeTimer > 0) Prefs.SetFloat("RestLifeTimer", RestLifeTimer);
        if (timersAlways || RestRewardTimer > 0) Prefs.SetFloat("RestRewardTimer", RestRewardTimer);
        Prefs.SetInt("Lifes", Lifes);
        Prefs.SetInt("SpinReward", SpinRewards);
        Prefs.SetString("DateOfExit", GameClock.NowText());
        Prefs.SetString("DateOfExitReward", GameClock.NowText());
        Prefs.Save();
    }

    // ---- helpers ----

    static void Write(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    internal static void PlaySound(AudioClip? clip)
    {
        if (clip is null || SoundBase.Instance is not { } sb || sb.IsDestroyed) return;
        sb.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
