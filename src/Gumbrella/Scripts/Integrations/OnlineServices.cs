namespace Gumbrella;

/// <summary>Where the profile reports gem and booster changes for the player's online account.</summary>
public interface IProfileBackend
{
    void IncBalance(int amount);
    void DecBalance(int amount);
    /// <summary>Uploads every booster count.</summary>
    void SetBoosterData();
}

/// <summary>No online account: changes stay on the device.</summary>
public sealed class OfflineProfileBackend : IProfileBackend
{
    public void IncBalance(int amount) { }
    public void DecBalance(int amount) { }
    public void SetBoosterData() { }
}

/// <summary>Local notifications that call the player back when lives are full or a free spin waits.</summary>
public interface ILocalNotifications
{
    void CancelAll();
    /// <summary>Schedules the free-reward and lives-full notifications when the player leaves.</summary>
    void ScheduleOnLeave();
}

public sealed class NoLocalNotifications : ILocalNotifications
{
    public void CancelAll() { }
    public void ScheduleOnLeave() { }
}

/// <summary>The ad networks as the game sees them: rewarded videos and interstitials.</summary>
public interface IAds
{
    bool RewardedVideoReady { get; }
    void Start();
    void LoadRewardedVideo();
    void ShowRewardedVideo();
    void ShowInterstitial();
}

/// <summary>A build without ad networks: no video is ever ready and nothing is shown.</summary>
public sealed class NoAds : IAds
{
    public bool RewardedVideoReady => false;
    public void Start() { }
    public void LoadRewardedVideo() { }
    public void ShowRewardedVideo() { }
    public void ShowInterstitial() { }
}
