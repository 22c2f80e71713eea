namespace Gumbrella;

/// <summary>
/// The notifications that call the player back: when the player leaves, one for the moment the
/// next free spin is ready and one for the moment the lives are full again; when the player
/// comes back, whatever was scheduled or is still on screen is taken away.
/// </summary>
public partial class FBHolder
{
    public const string NotificationTitle = "Gumbrella";
    public const string FreeRewardText = "Free Reward is already. Get it now!!!";
    public const string FullLifesText = "Life is fill full. You can play Gumbrella now!!!";
    /// <summary>Lives full in this many seconds or fewer are not worth a notification.</summary>
    const float ShortestLivesWait = 60;

    // The come-back channel is registered so that players see it beside the others, but nothing
    // posts to it: a reminder three days after the last game would only nag.
    public NotificationChannel? channel_backgame;
    public NotificationChannel? channel_freereward;
    public NotificationChannel? channel_fulllifes;

    static ILocalNotifications Service => InitScript.Notifications;

    /// <summary>Fills the three channels and registers each with the notification service.</summary>
    public void RegisterChanel()
    {
        channel_backgame = new NotificationChannel("channel_backgame", "Channel Comeback", "Channel come back to play game");
        channel_freereward = new NotificationChannel("channel_freereward", "Channel Get Reward", "Channel get reward");
        channel_fulllifes = new NotificationChannel("channel_fulllifes", "Channel Full Lifes", "Channel Full Lifes");
        Service.RegisterChannel(channel_backgame);
        Service.RegisterChannel(channel_freereward);
        Service.RegisterChannel(channel_fulllifes);
    }

    /// <summary>Cancels every scheduled notification of the game, then removes those already shown.</summary>
    public void CancelNotificationChannel() => CancelAllNotifications();

    /// <summary>The free spin is ready in the time left on the spin-reward refill.</summary>
    public void SendRewardNotification()
    {
        if (!(InitScript.RestRewardTimer > 0)) return;
        var fire = GameClock.Now().AddSeconds(MathF.Truncate(InitScript.RestRewardTimer));
        Service.Schedule(new LocalNotification(NotificationTitle, FreeRewardText, fire), "channel_freereward");
        MarkScheduled();
    }

    /// <summary>The lives are full once the running refill and one period per further missing life have passed.</summary>
    public void SendFillLifeNotification()
    {
        var profile = InitScript.Instance;
        if (profile is null || InitScript.Lifes >= profile.CapOfLife) return;
        float period = profile.TotalTimeForRestLifeSec + (profile.TotalTimeForRestLifeHours * 60 * 60 + profile.TotalTimeForRestLifeMin * 60);
        float x = InitScript.RestLifeTimer + period * (profile.CapOfLife - InitScript.Lifes - 1);
        if (!(x > ShortestLivesWait)) return;
        var fire = GameClock.Now().AddSeconds(MathF.Truncate(x));
        Service.Schedule(new LocalNotification(NotificationTitle, FullLifesText, fire), "channel_fulllifes");
        MarkScheduled();
    }

    /// <summary>Notes that a cancel is due at the next start; it schedules nothing itself.</summary>
    public void SendNotifiCation() => MarkScheduled();

    /// <summary>
    /// The player leaves (the window loses the focus or closes): the last set is replaced by a
    /// new one, so leaving twice leaves one set.
    /// </summary>
    public void ScheduleOnLeave()
    {
        CancelNotificationChannel();
        SendNotifiCation();
        SendRewardNotification();
        SendFillLifeNotification();
        MarkScheduled();
    }

    /// <summary>The player is back (a start, or the window has the focus again): nothing scheduled is left to come.</summary>
    public static void CancelOnReturn()
    {
        if (Prefs.GetInt("Notification") != 1) return;
        CancelAllNotifications();
        Prefs.SetInt("Notification", 0);
        Prefs.Save();
    }

    static void CancelAllNotifications()
    {
        Service.CancelAllScheduled();
        Service.CancelAllShown();
    }

    static void MarkScheduled()
    {
        Prefs.SetInt("Notification", 1);
        Prefs.Save();
    }
}
