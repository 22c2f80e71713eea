namespace Gumbrella;

/// <summary>
/// The profile's side of the ad networks: the ready flags the menus read and the calls they
/// make. The networks themselves sit behind <see cref="Ads"/>.
/// </summary>
public partial class InitScript
{
    public static IAds Ads { get; set; } = new NoAds();

    public bool enableAds;
    public bool enableGoogleMobileAds;
    public bool enableChartboostAds;
    /// <summary>A rewarded video of the video network is loaded.</summary>
    public bool rewardVideoReady;
    /// <summary>A rewarded ad of the first network is loaded.</summary>
    public bool rewardAdmodReady;
    /// <summary>What the next watched video grants.</summary>
    public RewardedAdsType currentReward = RewardedAdsType.GetLifes;

    void StartAds()
    {
        enableAds = true;
        enableGoogleMobileAds = true;
        enableChartboostAds = false;
        Ads.Start();
        rewardVideoReady = Ads.RewardedVideoReady;
    }

    public void LoadAd()
    {
        Ads.LoadRewardedVideo();
        rewardVideoReady = Ads.RewardedVideoReady;
    }

    public void ShowRewardedAds()
    {
        if (rewardVideoReady) Ads.ShowRewardedVideo();
        LoadAd();
    }

    public void ShowRewardVideoAdmob() { }

    /// <summary>Shows an interstitial when one is loaded.</summary>
    public void ShowAds(bool chartboost = false) => Ads.ShowInterstitial();

    /// <summary>Hears every level state the game enters; the schedule of ads hangs here.</summary>
    public void CheckAdsEvents(GameState state) { }
}
