namespace Gumbrella;

/// <summary>An analytics service: it records a named custom event with named values, and answers nothing.</summary>
public interface IAnalytics
{
    void CustomEvent(string eventName, IDictionary<string, object> eventData);
    /// <summary>The player turned analytics off: whatever waits to be sent is thrown away.</summary>
    void Forget();
}

/// <summary>No analytics: events go nowhere.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void CustomEvent(string eventName, IDictionary<string, object> eventData) { }
    public void Forget() { }
}

/// <summary>
/// The game's custom events and the player's switch for them. Events are recorded only while
/// the switch in Settings is on (the default); switched off, nothing is kept or sent.
/// </summary>
public static class Analytics
{
    /// <summary>The settings-store key: 1 = the player turned analytics off, 0 or absent = on.</summary>
    public const string OffKey = "AnalyticsOff";

    static IAnalytics processService = new NoAnalytics();

    /// <summary>
    /// The service behind the custom-event call: the running world's own when it was given one
    /// (<see cref="UseIn"/>), otherwise the one the host plugged in; none until then.
    /// </summary>
    public static IAnalytics Service
    {
        get => World.CurrentLocal<WorldService>()?.Service ?? processService;
        set => processService = value;
    }

    /// <summary>Gives one world a service of its own (the lab's games, each a player of its own, side by side in one process); null hands it back to the host's.</summary>
    public static void UseIn(World world, IAnalytics? service) => world.Local<WorldService>().Service = service;

    sealed class WorldService
    {
        public IAnalytics? Service;
    }

    /// <summary>Whether the running game's player lets events be recorded.</summary>
    public static bool Enabled => World.Current is { } world && world.Settings.GetInt(OffKey) != 1;

    public static void CustomEvent(string eventName, IDictionary<string, object> eventData)
    {
        if (Enabled) Service.CustomEvent(eventName, eventData);
    }

    /// <summary>Stores the player's choice; turning analytics off also throws away what was waiting to be sent.</summary>
    public static void Set(bool on)
    {
        Prefs.SetInt(OffKey, on ? 0 : 1);
        Prefs.Save();
        if (!on) Service.Forget();
    }
}
