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
