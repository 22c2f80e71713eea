namespace Gumbrella;

// Stand-ins for the shop actions until the shops are built: they open the shop menus by name.
public partial class AnimationManager
{
    public void BuyLifeShop()
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.Open("CanvasGlobal", "LiveShop");
    }

    public void BuyGems()
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.Open("CanvasGlobal", "GemsShop");
    }

    public void ShowAds()
    {
        var profile = InitScript.Instance;
        if (profile is null) return;
        if (name == "PreFailed") profile.currentReward = RewardedAdsType.GetGoOn;
        if (profile.rewardVideoReady) profile.ShowRewardedAds();
        else
        {
            if (profile.rewardAdmodReady) profile.ShowRewardVideoAdmob();
            profile.LoadAd();
        }
        if (name != "PreFailed") CloseMenu();
    }
}
