/*
 * Plays levels through the game's menus and checks which custom events the listener hands to the
 * analytics service. A recording service takes the place of the static Gumbrella.Analytics.Service
 * before each test and NoAnalytics is put back after it, since a static would otherwise carry over
 * into other tests. The tests compare the whole recorded list, so an extra, missing or misplaced
 * event fails them.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Analytics;

/// <summary>An analytics service that writes down every custom event it is given.</summary>
sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Counts the calls only; recorded events are kept, so a test can still see what was sent
    /// before.
    /// </summary>
    public int Forgotten;

    /// <summary>
    /// Written as the name, a space, then key=value pairs joined by commas: winning level 3 gives
    /// "OnWin OnWin=3".
    /// </summary>
    public void CustomEvent(string eventName, IDictionary<string, object> eventData) =>
        Events.Add(eventName + " " + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value)));

    public void Forget() => Forgotten++;
}

public sealed class EventsListenerTests : IDisposable
{
    readonly RecordingAnalytics analytics = new();

    public EventsListenerTests() => Gumbrella.Analytics.Service = analytics;

    public void Dispose() => Gumbrella.Analytics.Service = new NoAnalytics();

    /// <summary>
    /// The search includes inactive objects. A missing object or component ends the test with a
    /// null reference.
    /// </summary>
    static EventsListener Listener(LevelGame game) => game.World.FindIncludingInactive("EventsListener")!.GetComponent<EventsListener>()!;

    [Fact]
    public void Entering_level_12_and_losing_it_sends_the_entry_then_the_loss_and_menus_tutorials_the_map_and_loading_send_nothing()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        SceneObjects.Open("CanvasGlobal", "Tutorial");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "Tutorial/Image/Next");
        game.Click("CanvasGlobal", "Tutorial/Image/Back");
        SceneObjects.Find("CanvasGlobal", "Tutorial")!.SetActive(false);
        // Checked before the level starts, so an event from the menu or the tutorial is not
        // mistaken for one from the level.
        Assert.Empty(analytics.Events);

        game.PlayThroughMenu(12);
        Assert.Equal(new[] { "OnEnterGame OnEnterGame=12" }, analytics.Events);
        game.Host.Tap(game.LM.GetSquare(0, 0, true)!.transform.position);
        game.Click("Canvas", "Pause");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "MenuPause/Image/Back");
        game.Host.RunFor(1f);
        game.Click("CanvasGlobal", "MenuFailed/Image/Play");
        game.Host.RunFor(1f);

        Assert.Equal(GameState.Map, game.State);
        Assert.Equal(new[] { "OnEnterGame OnEnterGame=12", "OnLose OnLose=12" }, analytics.Events);
    }

    [Fact]
    public void A_won_level_sends_its_win_after_its_entry()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(3);
        game.Host.PressKey(Key.W);
        game.RunUntilState(GameState.Win, 600);

        Assert.Equal(new[] { "OnEnterGame OnEnterGame=3", "OnWin OnWin=3" }, analytics.Events);
    }

    [Fact]
    public void A_switched_off_listener_sends_nothing_and_switched_on_again_it_sends_each_event_once()
    {
        using var game = new LevelGame();
        var listener = Listener(game);
        // Switched off before the level is entered, so the entry is lost for good and not sent
        // later. Switching on in mid-level must then give one OnWin; a listener subscribed twice
        // would record two.
        listener.enabled = false;
        game.PlayThroughMenu(2);
        Assert.Empty(analytics.Events);

        listener.enabled = true;
        game.Host.PressKey(Key.W);
        game.RunUntilState(GameState.Win, 600);

        Assert.Equal(new[] { "OnWin OnWin=2" }, analytics.Events);
    }

    [Fact]
    public void The_settings_switch_turns_analytics_off_and_throws_away_what_waits_and_on_again()
    {
        using var game = new LevelGame();
        game.Click("CanvasMain", "MainMenu/Settings");
        game.Host.RunFor(0.5f);
        var check = game.Find("CanvasGlobal", "Settings/Image/Analytics/Box/Check")!;
        Assert.True(check.activeSelf);

        game.Click("CanvasGlobal", "Settings/Image/Analytics");
        Assert.False(check.activeSelf);
        Assert.Equal(1, analytics.Forgotten);
        // The setting stores the off state, so 1 means analytics are off.
        Assert.Equal(1, game.World.Settings.GetInt(Gumbrella.Analytics.OffKey));
        game.Click("CanvasGlobal", "Settings/Image/Ok");
        game.PlayThroughMenu(4);
        Assert.Empty(analytics.Events);

        Gumbrella.Analytics.Set(true);
        // Level 4 was entered while analytics were off, so its loss arrives without an entry
        // before it.
        game.LM.JumpToState(GameState.GameOver);
        Assert.Equal(new[] { "OnLose OnLose=4" }, analytics.Events);
    }

    [Fact]
    public void The_demo_s_games_are_left_out_of_the_analytics()
    {
        using var game = new LevelGame();
        Gumbrella.Simulation.DemoPlayer.SwitchOn(game.World);
        Assert.False(Gumbrella.Analytics.Enabled);
        // Waits until a level is being played, the point at which a normal game would have sent
        // its entry event; otherwise the empty list would prove nothing.
        game.Host.RunUntil(() => game.State == GameState.Playing, 60, "the demo to start a level");
        Gumbrella.Simulation.DemoPlayer.Running!.SwitchOff();

        Assert.Empty(analytics.Events);
        // Switching the demo off must turn analytics on again without the test calling Set.
        Assert.True(Gumbrella.Analytics.Enabled);
    }
}
