using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The profile's ad code: the two networks started and their ads loaded at start and again
/// after each showing, the banner by level state, interstitials and videos when the schedule,
/// the menus or a video button ask for them, and the reward a watched video grants. Without ad
/// networks (playing offline) no ad is ever ready and every operation here does nothing.
/// </summary>
public partial class InitScript : IVideoAdsListener
{
    public bool enableAds;
    /// <summary>Menus show interstitials only while this is set.</summary>
    public bool enableGoogleMobileAds;
    public bool enableChartboostAds;
    /// <summary>The video network's rewarded placement.</summary>
    public string androidAdUnitId = "Android_Rewarded";
    public bool _testMode = true;
    /// <summary>The video network's game id (a setting).</summary>
    public string androidGameId = "gumbrella";
    public string _gameId = "";
    public string _adUnitId = "";
    /// <summary>The first network's interstitial, banner and rewarded ad units (settings).</summary>
    public string admobUIDAndroid = "gumbrella-interstitial";
    public string admobBannerIdAndroid = "gumbrella-banner";
    public string admobRewardVideoAndroid = "gumbrella-rewarded";
    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardedAd? rewardBasedVideo;
    public AdRequest? requestAdmob;
    public AdRequest? requestBanner;
    public AdRequest? requestVideo;
    /// <summary>A rewarded video of the video network is loaded.</summary>
    public bool rewardVideoReady;
    /// <summary>A rewarded ad of the first network is loaded.</summary>
    public bool rewardAdmodReady;
    /// <summary>What the next watched video grants.</summary>
    public RewardedAdsType currentReward = RewardedAdsType.GetLifes;
    /// <summary>The interstitial and video schedule by level state (set in the scene; empty by default).</summary>
    public List<AdEvents> adsEvents = new();

    IMobileAdsNetwork? mobileAds;
    IVideoAdsNetwork? videoAds;

    /// <summary>The ad networks this run plays with; none offline.</summary>
    public AdNetworks? AdNetworksInUse { get; private set; }

    void StartAds()
    {
        // Online with the server the game is set to play with: its ad module serves both networks.
        var networks = !GameBoot.Options.PlayAds ? null : GameBoot.Options.Ads ?? AdNetworks.ForServer(OnlineSettings.Server(World.Settings));
        AdNetworksInUse = networks;
        mobileAds = networks?.MobileAds;
        videoAds = networks?.VideoAds;
        enableAds = true;
        InitializeAds();
        enableGoogleMobileAds = true;
        enableChartboostAds = false;
        if (mobileAds is null) return;
        mobileAds.Initialize(static () => { });
        CreateAndLoadRewardedAd();
        LoadInterstital();
        LoadBannerAd();
    }

    // ---- the video network ----

    public void InitializeAds()
    {
        _gameId = androidGameId;
        _adUnitId = androidAdUnitId;
        if (videoAds is { IsInitialized: false, IsSupported: true }) videoAds.Initialize(_gameId, _testMode, this);
    }

    public void LoadAd()
    {
        _adUnitId = androidAdUnitId;
        if (videoAds is null) return;
        Debug.Log("Loading Ad: " + _adUnitId);
        videoAds.Load(_adUnitId, this);
    }

    public void ShowRewardedAds() => ShowVideo();

    public void ShowVideo()
    {
        if (videoAds is null || Simulation.DemoPlayer.Running is not null) return;
        Debug.Log("Show rewarded video on " + StateName());
        if (rewardVideoReady) videoAds.Show(_adUnitId, this);
        LoadAd();
    }

    public void OnInitializationComplete()
    {
        if (IsDestroyed) return;
        Debug.Log("Video ads initialization complete.");
        LoadAd();
    }

    public void OnInitializationFailed(VideoAdsInitializationError reason, string message)
    {
        if (IsDestroyed) return;
        Debug.Log("Video ads initialization failed: " + reason + " - " + message);
        rewardVideoReady = false;
    }

    public void OnAdLoaded(string placementId)
    {
        if (IsDestroyed) return;
        Debug.Log("Ad Loaded: " + placementId);
        rewardVideoReady = placementId == _adUnitId;
    }

    public void OnFailedToLoad(string placementId, VideoAdsLoadError reason, string message)
    {
        if (IsDestroyed) return;
        Debug.Log("Error loading Ad Unit " + placementId + ": " + reason + " - " + message);
        rewardVideoReady = false;
    }

    public void OnShowFailure(string placementId, VideoAdsShowError reason, string message)
    {
        if (IsDestroyed) return;
        Debug.Log("Error showing Ad Unit " + placementId + ": " + reason + " - " + message);
        rewardVideoReady = false;
        LoadAd();
    }

    public void OnShowStart(string placementId)
    {
        if (!IsDestroyed) Debug.Log("Ad show started: " + placementId);
    }

    public void OnShowClick(string placementId)
    {
        if (!IsDestroyed) Debug.Log("Ad clicked: " + placementId);
    }

    /// <summary>Only a video watched to its end grants the reward; a skipped one grants nothing.</summary>
    public void OnShowComplete(string placementId, VideoAdsShowCompletionState state)
    {
        if (IsDestroyed || placementId != _adUnitId || state != VideoAdsShowCompletionState.Completed) return;
        Debug.Log("Ad show completed: " + placementId);
        CheckRewardedAds();
        LoadAd();
    }

    // ---- the first network: the rewarded ad ----

    public void CreateAndLoadRewardedAd()
    {
        rewardAdmodReady = false;
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.Destroy();
            rewardBasedVideo = null;
        }
        if (mobileAds is null) return;
        var request = requestVideo = new AdRequest();
        mobileAds.LoadRewardedAd(admobRewardVideoAndroid, request, (ad, error) =>
        {
            // An answer to an older request, or one that comes after the profile went, is dropped.
            if (IsDestroyed || !ReferenceEquals(requestVideo, request))
            {
                ad?.Destroy();
                return;
            }
            if (error is not null || ad is null)
            {
                Debug.LogError("Rewarded ad failed to load an ad with error : " + error);
                rewardAdmodReady = false;
                return;
            }
            Debug.Log("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardBasedVideo = ad;
            rewardAdmodReady = true;
            RegisterEventHandlers(ad);
        });
    }

    void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdPaid += value =>
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode));
            CheckRewardedAds();
        };
        ad.OnAdImpressionRecorded += () => Debug.Log("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Debug.Log("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Debug.Log("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log("Rewarded ad full screen content closed.");
            CreateAndLoadRewardedAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Debug.LogError("Rewarded ad failed to open full screen content with error : " + error);
            CreateAndLoadRewardedAd();
        };
    }

    public void ShowRewardVideoAdmob()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.CanShowAd()) rewardBasedVideo.Show(static _ => { });
    }

    // ---- the first network: the interstitial ----

    public void LoadInterstital()
    {
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        if (mobileAds is null) return;
        Debug.Log("Loading the interstitial ad.");
        var request = requestAdmob = new AdRequest();
        mobileAds.LoadInterstitialAd(admobUIDAndroid, request, (ad, error) =>
        {
            if (IsDestroyed || !ReferenceEquals(requestAdmob, request))
            {
                ad?.Destroy();
                return;
            }
            if (error is not null || ad is null)
            {
                Debug.LogError("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Debug.Log("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitial = ad;
            ad.OnAdFullScreenContentOpened += () => Debug.Log("Interstitial ad full screen content opened.");
            ad.OnAdFullScreenContentClosed += () =>
            {
                Debug.Log("Interstitial Ad full screen content closed.");
                LoadInterstital();
            };
            ad.OnAdFullScreenContentFailed += failure =>
            {
                Debug.LogError("Interstitial ad failed to open full screen content with error : " + failure);
                LoadInterstital();
            };
        });
    }

    /// <summary>Shows the first network's interstitial when one is loaded; the argument is not used.</summary>
    public void ShowAds(bool chartboost = false)
    {
        // The demo plays a copy of the player's game for someone watching: it shows no interstitials.
        if (mobileAds is null || Simulation.DemoPlayer.Running is not null) return;
        Debug.Log("show Google mobile ads Interstitial on " + StateName());
        if (interstitial != null && interstitial.CanShowAd()) interstitial.Show();
        else
        {
            LoadInterstital();
            Debug.LogError("Interstitial ad is not ready yet.");
        }
    }

    // ---- the first network: the banner ----

    public void CreateBannerView()
    {
        if (bannerView != null) DestroyBannerView();
        if (mobileAds is null) return;
        var banner = bannerView = mobileAds.CreateBanner(admobBannerIdAndroid, AdSize.Banner, AdPosition.BottomRight);
        banner.OnBannerAdLoaded += () => Debug.Log("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        banner.OnBannerAdLoadFailed += error => Debug.LogError("Banner view failed to load an ad with error : " + error);
    }

    public void LoadBannerAd()
    {
        if (bannerView == null) CreateBannerView();
        if (bannerView == null) return;
        requestBanner = new AdRequest();
        bannerView.LoadAd(requestBanner);
    }

    public void DestroyBannerView()
    {
        if (bannerView == null) return;
        Debug.Log("Destroying banner view.");
        bannerView.Destroy();
        bannerView = null;
    }

    public void Show_Banner()
    {
        if (bannerView == null) return;
        Debug.Log("Show banner ads");
        bannerView.Show();
    }

    public void Hide_Banner()
    {
        if (bannerView == null) return;
        Debug.Log("hide banner ads");
        bannerView.Hide();
    }

    // ---- the schedule and the rewards ----

    /// <summary>Hears every level state the game enters and shows what the schedule names for it.</summary>
    public void CheckAdsEvents(GameState state)
    {
        for (int i = 0; i < adsEvents.Count; i++)
        {
            var item = adsEvents[i];
            if (item.gameEvent != state) continue;
            var current = LevelManager.THIS != null ? LevelManager.THIS.gameStatus : state;
            if (CountsCalls(current))
            {
                item.calls++;
                if (item.everyLevel > 0 && item.calls % item.everyLevel == 0) ShowAdByType(item.adType);
            }
            else ShowAdByType(item.adType);
        }
    }

    /// <summary>The states in which a schedule entry counts its calls; in the others it shows every time.</summary>
    static bool CountsCalls(GameState state) => state is GameState.Map or GameState.PrepareGame or GameState.Playing
        or GameState.GameOver or GameState.Pause or GameState.PreWinAnimations or GameState.Win or GameState.WaitForPopup
        or GameState.Tutorial or GameState.PreFailed or GameState.RegenLevel or GameState.PreFailedBomb;

    public void ShowAdByType(AdType adType)
    {
        switch (adType)
        {
            case AdType.AdmobInterstitial:
            case AdType.ChartboostInterstitial:
                ShowAds(adType == AdType.ChartboostInterstitial);
                break;
            case AdType.VideoNetworkVideo:
                ShowVideo();
                break;
        }
    }

    /// <summary>Grants what <see cref="currentReward"/> names, shows it in the reward popup and closes the menu it came from.</summary>
    public void CheckRewardedAds()
    {
        var reward = SceneObjects.Reward.Find()?.GetComponent<RewardIcon>();
        switch (currentReward)
        {
            case RewardedAdsType.GetLifes:
                AddLife(1);
                ShowReward(reward, 8, 8, "LiveShop");
                break;
            case RewardedAdsType.GetGems:
                AddGems(rewardedGems);
                ShowReward(reward, 9, 9, "GemsShop");
                break;
            case RewardedAdsType.GetGoOn:
                SceneObjects.PreFailed.Find()?.GetComponent<AnimationManager>()?.GoOnFailed();
                break;
            case RewardedAdsType.GetReward:
                RestoreSpinReward();
                ShowReward(reward, 10, 10, "SpinWheel");
                break;
            default:
                int kind = currentReward - RewardedAdsType.GetExtraMoves;
                if (kind < 0 || kind > (int)BoostType.Random_color) return;
                AddBoost((BoostType)kind, 1);
                // Kind 14 keeps the popup from granting the booster again when it closes.
                ShowReward(reward, kind, 14, "BoostShop");
                break;
        }
    }

    static void ShowReward(RewardIcon? reward, int icon, int boosttype, string menu)
    {
        if (reward is not null)
        {
            reward.SetIconSprite(icon);
            reward.boosttype = boosttype;
            reward.gameObject.SetActive(true);
        }
        // A menu that already closed itself when its video started is not closed twice.
        var open = SceneObjects.Find("CanvasGlobal", menu);
        if (open is { activeSelf: true }) open.GetComponent<AnimationManager>()?.CloseMenu();
    }

    /// <summary>Opens the rate prompt.</summary>
    public void ShowRate() => SceneObjects.Rate.Open();

    static string StateName() => LevelManager.THIS != null ? LevelManager.THIS.gameStatus.ToString() : "";
}
