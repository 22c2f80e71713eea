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

/// <summary>
/// The device's local notifications, in channels: what the game schedules for the moment the
/// player is away, and takes back when the player returns. Scheduling is best effort: a service
/// that cannot show or schedule says so in the log and the game goes on.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Registers a channel; registering an id again replaces its settings.</summary>
    void RegisterChannel(NotificationChannel channel);
    void Schedule(LocalNotification notification, string channelId);
    void CancelAllScheduled();
    /// <summary>Removes the game's notifications that are already on screen.</summary>
    void CancelAllShown();
}

/// <summary>A build without local notifications.</summary>
public sealed class NoLocalNotifications : ILocalNotifications
{
    public void RegisterChannel(NotificationChannel channel) { }
    public void Schedule(LocalNotification notification, string channelId) { }
    public void CancelAllScheduled() { }
    public void CancelAllShown() { }
}

/// <summary>A channel of notifications; <see cref="Importance"/> 3 is the service's default.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance = NotificationChannel.DefaultImportance)
{
    public const int DefaultImportance = 3;
}

/// <summary>One notification: a title, a text and the local time at which it is shown.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime);
