namespace Gumbrella;

/// <summary>How a host wants the game to start.</summary>
public sealed class GameBootOptions
{
    /// <summary>Opens this level directly once scene 1 stands (the desktop's --level).</summary>
    public int? StartLevel { get; init; }
    /// <summary>
    /// The text of a level file to play in the place of level <see cref="StartLevel"/>'s own (the
    /// level lab trying a level that is not numbered yet); <see cref="LevelSource"/> names it in errors.
    /// </summary>
    public string? LevelText { get; init; }
    public string? LevelSource { get; init; }
    /// <summary>Goes straight to scene 1 without the three-second loading screen (tests, the lab).</summary>
    public bool SkipLoadingScreen { get; init; }
    /// <summary>
    /// The game only plays the level of <see cref="StartLevel"/>, headless, and no one taps anything
    /// but the board and the answers to the end of the level (the level lab's games): scene 1 gets
    /// the map bare and none of the menus such a game never opens (the shops, the social popups,
    /// the pause menu, the settings, the main menu and others).
    /// </summary>
    public bool PlayOnly { get; init; }
    /// <summary>Space, W, L and P act as the developer keys (rebuild the board, win, one move left, print the board).</summary>
    public bool DeveloperKeys { get; init; }
    /// <summary>A popup under "CanvasGlobal" to open once the game (or the level of <see cref="StartLevel"/>) is on screen; "BoostShop:Bomb" opens the booster shop on one booster.</summary>
    public string? OpenMenu { get; init; }
    /// <summary>Power put into the power bar as soon as play begins.</summary>
    public int? PowerFill { get; init; }
    /// <summary>The ad networks, over an ad server; when none is given, those of the server the game plays online with (none offline: then no ad is ever ready).</summary>
    public AdNetworks? Ads { get; init; }
    /// <summary>Off for a run that shows no ads even online (tests of other parts of the online game).</summary>
    public bool PlayAds { get; init; } = true;
}

/// <summary>Starts the game in a world: the loading scene first, then scene 1.</summary>
public static class GameBoot
{
    /// <summary>The options the game of the world running on this thread was started with.</summary>
    public static GameBootOptions Options => World.CurrentLocal<BootWide>()?.Options ?? NoOptions;

    /// <summary>The same for a given world (asked every frame by the level, which knows its own).</summary>
    public static GameBootOptions OptionsIn(World world) => world.Local<BootWide>().Options;

    static readonly GameBootOptions NoOptions = new();

    sealed class BootWide
    {
        public GameBootOptions Options = NoOptions;
    }

    public static void Start(World world, GameBootOptions? options = null)
    {
        world.Local<BootWide>().Options = options ?? new GameBootOptions();
        world.MakeCurrent();
        if (world.Local<BootWide>().Options.SkipLoadingScreen) world.LoadScene("Scene1", SceneBuilder.Build);
        else world.LoadScene("Loading", LoadingScene.Build);
    }
}
