using System.Numerics;
using Gumbrella.Engine;
using Gumbrella.Simulation;
using Gumbrella.Tests.Profile;

namespace Gumbrella.Tests.Lab;

/// <summary>The game with its main menu on a data folder of its own, for the demo.</summary>
sealed class DemoGame : IDisposable
{
    public readonly TempDataFolder Folder = new();
    public readonly HeadlessHost Host;
    public readonly List<GameState> States = new();
    readonly GameStateEvents onMap;

    public DemoGame(int? startLevel = null)
    {
        InitScript.SocialNetwork = new LocalSocialNetwork();
        Host = new HeadlessHost(new WorldOptions { DataDirectory = Folder.Path, StrictErrors = true, LogToConsole = false, Seed = 11 });
        // A player who has seen the terms dialog before.
        Host.World.Settings.SetInt(FBHolder.policyKey, 1);
        onMap = () => States.Add(GameState.Map);
        LevelManager.OnMapState += onMap;
        GameBoot.Start(Host.World, new GameBootOptions { SkipLoadingScreen = true, StartLevel = startLevel });
        Host.Frame();
        Host.Frame();
        // The store on disk as a player left it: a first start writes its defaults.
        Prefs.Save();
    }

    public World World => Host.World;
    public LevelManager LM => LevelManager.THIS;
    public DemoPlayer? Demo => DemoPlayer.Running;

    public GameObject Find(string path) => World.FindIncludingInactive(path) ?? throw new InvalidOperationException("no " + path);

    public bool IsOpen(string path) => World.FindIncludingInactive(path) is { activeInHierarchy: true };

    public bool OpenGlobalMenu()
    {
        var menus = Find("CanvasGlobal").transform;
        for (int i = 0; i < menus.childCount; i++)
            if (menus.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }

    /// <summary>Runs until the demo has a level in play and has dragged a move in it.</summary>
    public void RunUntilPlaying(float timeout = 60)
    {
        int moves = Demo!.MovesMade;
        Host.RunUntil(() => LM.GameStatus == GameState.Playing && Demo!.MovesMade > moves, timeout, "the demo making a move");
    }

    public void Dispose()
    {
        DemoPlayer.Running?.SwitchOff();
        LevelManager.OnMapState -= onMap;
        GameSession.Close(Host);
        Folder.Dispose();
    }
}

public class DemoTests
{
    [Fact]
    public void The_main_menus_demo_button_starts_a_demo_that_leaves_the_menu_and_plays_a_level()
    {
        using var game = new DemoGame();
        Assert.True(game.IsOpen("CanvasMain/MainMenu/Demo"));

        game.Host.Click(game.Find("CanvasMain/MainMenu/Demo"));

        Assert.True(game.Demo?.IsOn);
        game.RunUntilPlaying();
        Assert.False(game.IsOpen("CanvasMain/MainMenu"));
        Assert.Contains(GameState.Map, game.States);
        // It came in through the map and the pre-level menu, as a player does.
        Assert.Equal(1, game.LM.currentLevel);
        game.Host.RunUntil(() => game.LM.moveID > 0, 5, "the demo's drag taken as a move");
    }

    [Fact]
    public void A_demo_plays_a_level_to_its_end_and_goes_on_through_the_menus_to_the_next()
    {
        // A level opened straight (as --level does) beyond a new player's progress.
        using var game = new DemoGame(startLevel: 3);
        game.Host.RunUntil(() => game.LM.GameStatus == GameState.Playing, 10, "level 3 in play");
        var demo = DemoPlayer.SwitchOn(game.World);

        game.Host.RunUntil(() => demo.LevelsPlayed >= 1, 900, "level 3 played out");
        int next = demo.LevelsWon == 1 ? 4 : 3;
        game.States.Clear();
        game.RunUntilPlaying(120);

        Assert.Equal(next, game.LM.currentLevel);
        Assert.Contains(GameState.Map, game.States);
        Assert.True(demo.IsOn);
        Assert.False(game.IsOpen("CanvasGlobal/MenuComplete"));
        Assert.False(game.IsOpen("CanvasGlobal/MenuFailed"));
    }

    [Fact]
    public void A_failed_level_has_its_continue_offer_given_up_and_is_played_again_from_the_map()
    {
        using var game = new DemoGame(startLevel: 1);
        game.Host.RunUntil(() => game.LM.GameStatus == GameState.Playing, 10, "level 1 in play");
        // One move left, far from the first star.
        game.LM.Limit = 1;
        int gems = InitScript.Gems;
        var demo = DemoPlayer.SwitchOn(game.World);

        game.Host.RunUntil(() => game.LM.GameStatus == GameState.PreFailed, 30, "the continue offer");
        game.Host.RunUntil(() => game.IsOpen("CanvasGlobal/MenuFailed"), 10, "the offer given up");
        Assert.Equal(gems, InitScript.Gems);
        game.States.Clear();
        game.Host.RunUntil(() => demo.LevelsPlayed == 1, 10, "the failure menu's map button");
        game.RunUntilPlaying(60);

        Assert.Equal(0, demo.LevelsWon);
        Assert.Equal(1, game.LM.currentLevel);
        Assert.Contains(GameState.Map, game.States);
        Assert.Equal(20, game.LM.Limit + game.LM.moveID);
    }

    [Fact]
    public void A_players_touch_stops_the_demo_on_the_map_without_pressing_anything_and_the_game_plays_on()
    {
        using var game = new DemoGame();
        game.Host.Click(game.Find("CanvasMain/MainMenu/Demo"));
        game.RunUntilPlaying();
        var demo = game.Demo!;

        // The touch lands on the board, in the middle of play.
        var centre = new Vector2(game.World.Screen.Width / 2f, game.World.Screen.Height / 2f);
        game.Host.PressScreen(centre);

        Assert.False(demo.IsOn);
        Assert.Null(DemoPlayer.Running);
        game.Host.RunFor(0.5f);
        game.Host.ReleaseScreen(centre);
        game.Host.RunFor(1f);
        Assert.Equal(GameState.Map, game.LM.GameStatus);
        Assert.True(game.LM.LevelsMap!.activeSelf);
        Assert.False(game.OpenGlobalMenu(), "the touch that stopped the demo opened nothing");

        // The level left half-played is no hindrance: the player opens it and plays a move.
        var button = game.Find("LevelsMap/Levels/" + MapLevel.ObjectName(1));
        game.Host.Tap(button.transform.position);
        Assert.True(game.IsOpen("CanvasGlobal/MenuPlay"));
        game.Host.RunFor(0.5f);
        game.Host.Click(game.Find("CanvasGlobal/MenuPlay/Image/Play"));
        game.Host.RunUntil(() => game.LM.GameStatus == GameState.Playing && LevelSession.IsSettled(game.LM), 15, "the level in play");
        var view = new BoardView();
        view.Read(game.LM);
        var move = new GreedyBot(1).Choose(view, view.LegalMoves(new List<BoardMove>()));
        LevelSession.Drag(game.Host, game.LM, move.Col, move.Row, move.Dir);
        game.Host.RunUntil(() => game.LM.moveID == 1, 3, "the player's move taken");
    }

    [Fact]
    public void A_demo_stopped_during_a_won_levels_bonus_leaves_no_win_behind()
    {
        using var game = new DemoGame();
        string before = game.World.Settings.Snapshot();
        game.Host.Click(game.Find("CanvasMain/MainMenu/Demo"));
        game.Host.RunUntil(() => game.LM.GameStatus == GameState.PreWinAnimations, 600, "level 1 won");
        game.Host.RunFor(2);

        game.Host.Click(game.Find("CanvasMain"));

        // The bonus would have run on for a minute and then stored the win.
        game.Host.RunFor(90);
        Assert.Equal(GameState.Map, game.LM.GameStatus);
        Assert.False(game.OpenGlobalMenu());
        Assert.Equal(before, game.World.Settings.Snapshot());
        Assert.True(LevelsMap.IsLevelLocked(2));
        Assert.Equal(0, game.LM.passLevelCounter);
    }

    [Fact]
    public void A_key_stops_the_demo_too()
    {
        using var game = new DemoGame();
        game.Host.Click(game.Find("CanvasMain/MainMenu/Demo"));
        game.RunUntilPlaying();

        game.Host.PressKey(Key.Escape);

        Assert.Null(DemoPlayer.Running);
        Assert.Equal(GameState.Map, game.LM.GameStatus);
        // Escape on the map would ask about leaving the game; the key only stopped the demo.
        Assert.False(game.IsOpen("CanvasMain/MenuExitGame"));
    }

    [Fact]
    public void A_demo_leaves_the_players_stored_profile_as_it_was()
    {
        using var game = new DemoGame();
        var store = game.World.Settings;
        string before = store.Snapshot();
        string onDisk = File.ReadAllText(game.Folder.StoreFile);
        int lives = InitScript.Lifes, gems = InitScript.Gems;

        game.Host.Click(game.Find("CanvasMain/MainMenu/Demo"));
        var demo = game.Demo!;
        game.Host.RunUntil(() => demo.LevelsPlayed >= 1 && game.LM.GameStatus == GameState.Playing, 900, "a level played and the next begun");
        // The demo spent a life and won or lost on its copy of the profile, never on the file.
        Assert.NotSame(store, game.World.Settings);
        Assert.Equal(onDisk, File.ReadAllText(game.Folder.StoreFile));

        demo.SwitchOff();

        Assert.Same(store, game.World.Settings);
        Assert.Equal(before, store.Snapshot());
        Assert.Equal((lives, gems), (InitScript.Lifes, InitScript.Gems));
        Assert.True(LevelsMap.IsLevelLocked(2) == (store.GetInt(InitScript.GetLevelKey(1)) == 0));
        // Quitting writes the player's own profile, not the demo's.
        game.World.NotifyQuit();
        var reread = game.Folder.ReadStore();
        Assert.Equal(lives, reread.GetInt("Lifes"));
        Assert.Equal(0, reread.GetInt(InitScript.GetLevelKey(1)));
        Assert.Equal(0, reread.GetInt("Score1"));
    }
}
