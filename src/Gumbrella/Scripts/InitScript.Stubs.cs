/*
 * Awake loads the life and gem counts into static fields and sets Instance, so it has to run
 * before the counts are used. The add and spend methods change the static count first, then write
 * it to Prefs and save at once, keeping memory and store in step.
 */
namespace Gumbrella;

// A stand-in of the profile until its branch is merged: the names the level flow calls, with
// lives and gems kept in the settings store.
public class InitScript : Component
{
    public static InitScript? Instance;
    public static int Lifes;
    public static int Gems;
    public static int SpinRewards;
    public static string DateOfExit = "";
    public static string DateOfExitReward = "";
    public static bool sound = true;
    public static bool music = true;

    public int CapOfLife = 5;
    public int ShowRateEvery;
    public bool losingLifeEveryGame;
    public bool enableAds;
    public bool enableGoogleMobileAds;
    public bool rewardVideoReady;
    public bool rewardAdmodReady;
    public RewardedAdsType currentReward;
    public string RateURL = "";

    protected override void Awake()
    {
        Instance = this;
        // HasKey tells a missing entry from a stored 0, so a player who ran out of lives doesn't
        // restart with a full set.
        Lifes = Prefs.HasKey("Lifes") ? Prefs.GetInt("Lifes") : CapOfLife;
        Gems = Prefs.HasKey("Gems") ? Prefs.GetInt("Gems") : 20;
    }

    public int GetLife() => Lifes;

    public void SpendLife(int count)
    {
        // At zero lives nothing is taken or written.
        if (Lifes < 1) return;
        Lifes -= count;
        Prefs.SetInt("Lifes", Lifes);
        Prefs.Save();
    }

    public void AddLife(int count)
    {
        // Lives stop at the cap: 4 plus 3 gives 5 when CapOfLife is 5.
        Lifes = Math.Min(CapOfLife, Lifes + count);
        Prefs.SetInt("Lifes", Lifes);
        Prefs.Save();
    }

    public void SpendGems(int count)
    {
        Gems -= count;
        Prefs.SetInt("Gems", Gems);
        Prefs.Save();
    }

    public void CheckAdsEvents(GameState state) { }
    public void ReadMessage() { }
    public void Show_Banner() { }
    public void Hide_Banner() { }
    public void SetScore(int score) { }
    public void ShowRewardedAds() { }
    public void ShowRewardVideoAdmob() { }
    public void LoadAd() { }
    public void ShowAds(bool chartboost) { }
}
