namespace Gumbrella;

/// <summary>
/// Reports three moments of a level to the analytics service: a level entered, won or lost,
/// each with the level's number. It listens to all nine level events while it is switched on.
/// </summary>
public class EventsListener : Component
{
    protected override void OnEnable()
    {
        LevelManager.OnMapState += OnMapState;
        LevelManager.OnEnterGame += OnEnterGame;
        LevelManager.OnLevelLoaded += OnLevelLoaded;
        LevelManager.OnMenuPlay += OnMenuPlay;
        LevelManager.OnMenuComplete += OnMenuComplete;
        LevelManager.OnStartPlay += OnStartPlay;
        LevelManager.OnWin += OnWin;
        LevelManager.OnLose += OnLose;
        LevelManager.onMenuTutorial += OnMenuTutorial;
    }

    protected override void OnDisable()
    {
        LevelManager.OnMapState -= OnMapState;
        LevelManager.OnEnterGame -= OnEnterGame;
        LevelManager.OnLevelLoaded -= OnLevelLoaded;
        LevelManager.OnMenuPlay -= OnMenuPlay;
        LevelManager.OnMenuComplete -= OnMenuComplete;
        LevelManager.OnStartPlay -= OnStartPlay;
        LevelManager.OnWin -= OnWin;
        LevelManager.OnLose -= OnLose;
        LevelManager.onMenuTutorial -= OnMenuTutorial;
    }

    void OnMapState() { }

    void OnEnterGame() => Report("OnEnterGame");

    void OnLevelLoaded() { }

    void OnMenuPlay() { }

    void OnMenuComplete() { }

    void OnStartPlay() { }

    void OnWin() => Report("OnWin");

    void OnLose() => Report("OnLose");

    void OnMenuTutorial() { }

    void Report(string name)
    {
        // The level events are class-wide: a listener left in a game that was closed hears another game's level.
        if (World != World.Current) return;
        if (LevelManager.THIS != null) AnalyticsEvent(name, LevelManager.THIS.currentLevel);
    }

    /// <summary>Sends a custom event named <paramref name="_event"/> with the one value <paramref name="_event"/> = <paramref name="level"/>.</summary>
    public void AnalyticsEvent(string _event, int level)
    {
        var values = new Dictionary<string, object> { [_event] = level };
        Analytics.CustomEvent(_event, values);
    }
}
