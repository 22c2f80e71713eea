namespace Gumbrella;

/// <summary>The spin wheel's and the reward popup's side of the menu controller.</summary>
public partial class AnimationManager
{
    static readonly string[] RewardWords =
        { "extra move", "package", "stripes", "extra time", "bomb", "coloful bomb", "hand", "random color" };

    /// <summary>Opens the wheel with its play button when a turn is waiting, or with its own timer when not.</summary>
    public void OpenSpinWheelReward()
    {
        if (InitScript.SpinRewards > 0)
        {
            if (!SceneObjects.MapSpinWheelTimer.IsOpen())
                SceneObjects.MapSpinWheelTimer.Show(true);
            SceneObjects.SpinWheelPlay.Show(true);
            SceneObjects.SpinWheelTimer.Show(false);
        }
        else
        {
            SceneObjects.MapSpinWheelTimer.Show(false);
            InitScript.DateOfExitReward = GameClock.NowText();
            SceneObjects.SpinWheelPlay.Show(false);
            SceneObjects.SpinWheelTimer.Show(true);
        }
        SceneObjects.SpinWheel.Show(true);
        var profile = InitScript.Instance;
        if (profile is not null && profile.enableGoogleMobileAds && GameRandom.value < 0.25f) profile.ShowAds(false);
    }

    /// <summary>Opening the wheel shows its close button (a spin hides it).</summary>
    void OnOpenSpinWheel() => transform.Find("Image/Close")?.gameObject.SetActive(true);

    /// <summary>Closing the wheel hands its timer back to the map's counter.</summary>
    void CloseSpinWheel()
    {
        SceneObjects.SpinWheelTimer.Show(false);
        InitScript.DateOfExitReward = GameClock.NowText();
        SceneObjects.MapSpinWheelTimer.Show(true);
    }

    /// <summary>Closing the reward popup grants one booster of the kind it shows.</summary>
    void GrantReward()
    {
        var reward = SceneObjects.Reward.Find()?.GetComponent<RewardIcon>();
        if (reward is null || reward.boosttype < 0 || reward.boosttype >= RewardWords.Length) return;
        Debug.Log(RewardWords[reward.boosttype]);
        InitScript.Instance.AddBoost((BoostType)reward.boosttype, 1);
    }
}
