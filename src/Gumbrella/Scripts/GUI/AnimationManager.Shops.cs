using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The shops' side of the menu controller: the life shop, the gem shop, the booster shop's
/// packs, the video buttons, and the booster-unlocked popup.
/// </summary>
public partial class AnimationManager
{
    /// <summary>Opens the life shop when a life is missing; with full lives the map's counter stays.</summary>
    public void BuyLifeShop()
    {
        Sounds.Play(SoundBase.Instance?.click);
        var profile = InitScript.Instance;
        bool onMap = LM is { GameStatus: GameState.Map };
        if (InitScript.Lifes < (profile?.CapOfLife ?? 5))
        {
            if (onMap) SceneObjects.MapLifesTimer.Show(false);
            SceneObjects.LiveShopTimer.Show(true);
            SceneObjects.LiveShop.Show(true);
        }
        else
        {
            if (onMap) SceneObjects.MapLifesTimer.Show(true);
            if (SceneObjects.LiveShopTimer.IsOpen())
                SceneObjects.LiveShopTimer.Show(false);
        }
        MaybeInterstitial(0.25f);
    }

    /// <summary>Fills the lives for the price on the button, or sends the player to the gem shop.</summary>
    public void BuyLife(GameObject button)
    {
        Sounds.Play(SoundBase.Instance?.click);
        if (!TryReadInt(button, "Price", out int price)) return;
        var profile = InitScript.Instance;
        if (profile is not null && InitScript.Gems >= price)
        {
            profile.SpendGems(price);
            profile.RestoreLifes();
            CloseMenu();
        }
        else SceneObjects.GemsShop.Show(true);
    }

    public void BuyGems()
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.GemsShop.Show(true);
        MaybeInterstitial(0.5f);
    }

    /// <summary>A booster pack for gems; too few gems open the gem shop and nothing is spent.</summary>
    public void BuyBoost(BoostType boostType, int price, int count)
    {
        Sounds.Play(SoundBase.Instance?.click);
        var profile = InitScript.Instance;
        if (profile is not null && InitScript.Gems >= price)
        {
            profile.SpendGems(price);
            profile.BuyBoost(boostType, price, count);
            CloseMenu();
        }
        else BuyGems();
    }

    // ---- videos ----

    /// <summary>The video button of a shop, the continue offer or the wheel.</summary>
    public void ShowAds()
    {
        var profile = InitScript.Instance;
        if (profile is null) return;
        switch (name)
        {
            case "GemsShop": profile.currentReward = RewardedAdsType.GetGems; break;
            case "LiveShop": profile.currentReward = RewardedAdsType.GetLifes; break;
            case "PreFailed": profile.currentReward = RewardedAdsType.GetGoOn; break;
            case "SpinWheel": profile.currentReward = RewardedAdsType.GetReward; break;
        }
        StartVideo(profile);
        // The continue offer waits for the video's grant to carry the level on.
        if (name != "PreFailed") CloseMenu();
    }

    /// <summary>The booster shop's video: one booster of the kind shown; the shop stays open.</summary>
    public void ShowRewardVideoBooster(BoostType boostType)
    {
        var profile = InitScript.Instance;
        if (profile is null) return;
        int k = (int)boostType;
        if (k >= 0 && k <= (int)BoostType.Random_color) profile.currentReward = RewardedAdsType.GetExtraMoves + k;
        StartVideo(profile);
    }

    static void StartVideo(InitScript profile)
    {
        if (profile.rewardVideoReady)
        {
            profile.ShowRewardedAds();
            return;
        }
        if (profile.rewardAdmodReady) profile.ShowRewardVideoAdmob();
        profile.LoadAd();
    }

    static void MaybeInterstitial(float chance)
    {
        var profile = InitScript.Instance;
        if (profile is not null && profile.enableGoogleMobileAds && GameRandom.value < chance) profile.ShowAds(false);
    }

    // ---- the booster unlock ----

    public void OpenBoostUnlocked(BoostType boostType)
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.BoostUnlock.Find()?.GetComponent<BoostUnlock>()?.SetBoostUnlock(boostType);
        ReInitBoost();
    }

    /// <summary>The pre-level menu's booster icons show their unlocked types again.</summary>
    public void ReInitBoost()
    {
        for (int i = 1; i <= 3; i++)
            SceneObjects.Find("CanvasGlobal", "MenuPlay/Image/Boost" + i.ToString(CultureInfo.InvariantCulture))
                ?.GetComponent<BoostIcon>()?.ReUnlockBoost();
    }

    // ---- opening and closing ----

    /// <summary>A shop without a video to offer says so where its video button would be.</summary>
    partial void OnOpenShops()
    {
        if (name is not ("GemsShop" or "LiveShop") || InitScript.Instance is not { } profile) return;
        SceneObjects.ShowChild(gameObject, "Image/NoVideo", !(profile.rewardAdmodReady || profile.rewardVideoReady));
    }

    /// <summary>Closing the life shop hands its timer back to the map's lives counter.</summary>
    partial void OnCloseShops()
    {
        if (name != "LiveShop") return;
        SceneObjects.LiveShopTimer.Show(false);
        InitScript.DateOfExit = GameClock.NowText();
        if (LM is { GameStatus: GameState.Map }) SceneObjects.MapLifesTimer.Show(true);
    }

    static bool TryReadInt(GameObject button, string child, out int value)
    {
        value = 0;
        var text = button.transform.Find(child)?.gameObject.GetComponent<Text>();
        if (text is not null && int.TryParse(text.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value)) return true;
        Debug.LogError(button.name + " has no " + child + " to read");
        return false;
    }
}
