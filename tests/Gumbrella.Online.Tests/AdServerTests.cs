/*
 * Plays the game headless against a real ad server in the same process and checks both ends: what
 * the game shows, logs and grants, and what the server counts for the install. AdServer starts the
 * server on a temporary folder, and AdsOnline boots the game against its address and clicks
 * through to the map. Tests then alternate between clicks, game time and Settle, because answers
 * arrive in real time but take effect in a frame. The game is declared after its server and so is
 * disposed before it. Its controllers are reached through statics, so one game must be gone before
 * the next one boots.
 */
using System.Diagnostics;
using Gumbrella.Engine;
using Gumbrella.Server;
using Gumbrella.Server.Ads;
using Gumbrella.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Online.Tests;

/// <summary>The real server with its ad module in this process, on a SQLite file of its own, with the ad settings of a test.</summary>
sealed class AdServer : IAsyncDisposable
{
    /// <summary>
    /// A new folder per server, so the counts of one test cannot show up in another.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("gumbrella-ads-server-").FullName;
    RunningServer running = null!;

    /// <summary>
    /// Starts the server with settings that suit a test: a request limit high enough for many calls
    /// from one address, and slow answers short enough to fit well inside the 60 s that Settle
    /// waits.
    /// </summary>
    public static async Task<AdServer> StartAsync(Dictionary<string, string?>? ads = null)
    {
        var server = new AdServer();
        var settings = new Dictionary<string, string?>
        {
            ["RateLimits:PerAddress"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Ads:SlowSeconds"] = "2",
        };
        // Applied after the defaults, so a key given by the test replaces the default of the same
        // name.
        foreach (var (k, v) in ads ?? new()) settings[k] = v;
        server.running = await GumbrellaServer.StartAsync(server.dataDir, settings: settings);
        return server;
    }

    public Uri Address => running.BaseAddress;

    /// <summary>
    /// Reads the counts from the server's own store through its services, without a request that
    /// would pass through the server's HTTP side.
    /// </summary>
    public Task<IReadOnlyList<AdUnitCounts>> CountsAsync(string install) => running.Services.GetRequiredService<AdStore>().CountsAsync(install, null);

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops first, then the SQLite pools let go of the database
        // file they keep open, and then the folder can be deleted. A file still held leaves the
        // folder behind without failing the test.
        await running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The game online against an ad server, headless, on the map past the main menu, with the first ads loaded.</summary>
sealed class AdsOnline : IDisposable
{
    /// <summary>
    /// The server address and the other settings are written before the boot, so the game starts
    /// with them. With settle false the constructor returns while the first ad requests may still
    /// be open, which the test of slow answers needs.
    /// </summary>
    public AdsOnline(Uri server, bool settle = true)
    {
        InitScript.SocialNetwork = new LocalSocialNetwork();
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = 7 });
        OnlineSettings.TrySetServer(World.Settings, server.AbsoluteUri, out _);
        World.Settings.SetInt(FBHolder.policyKey, 1);
        GameBoot.Start(World, new GameBootOptions { SkipLoadingScreen = true, DeveloperKeys = true });
        Host.Frame();
        Host.Frame();
        Host.Click(World.FindIncludingInactive("CanvasMain/MainMenu/Play")!);
        Host.RunFor(2.1f);
        if (settle) Settle();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public InitScript Profile => InitScript.Instance;
    /// <summary>
    /// Valid after the boot, once the profile has set up its networks.
    /// </summary>
    public AdNetworks Networks => Profile.AdNetworksInUse!;
    /// <summary>
    /// The id the game stored for itself; the server keeps its counts under it.
    /// </summary>
    public string Install => World.Settings.GetString(AdNetworks.InstallKey);
    public LevelManager LM => LevelManager.THIS;

    /// <summary>
    /// Runs a frame, then waits until every ad request has been answered on the main thread (real
    /// time, at most 60 s). A frame runs only once an answer waits for it, so a slow loopback costs
    /// no game time: a clip on screen does not play on while the test waits.
    /// </summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        Host.Frame();
        while (Networks.Busy && clock.Elapsed.TotalSeconds < 60)
        {
            // A posted item is an answer waiting for the main thread, and a frame delivers it.
            // Otherwise the thread sleeps for 1 ms, and no game time passes.
            if (World.PostedCount > 0) Host.Frame();
            else Thread.Sleep(1);
        }
        Assert.False(Networks.Busy, "the ad server answered");
        Host.Frame();
    }

    /// <summary>
    /// The search also returns hidden objects, so the button is first checked to be on screen; a
    /// test cannot press something the player could not see. Settles afterwards, so answers to
    /// requests made by the click are in.
    /// </summary>
    public void Click(string path)
    {
        var go = World.FindIncludingInactive(path)!;
        Assert.True(go.activeInHierarchy, path + " is shown");
        Host.Click(go);
        Settle();
    }

    public void OpenMenu(string name)
    {
        SceneObjects.Open("CanvasGlobal", name);
        Host.RunFor(0.5f);
    }

    /// <summary>
    /// Fails through the check in Click if the close button is not up yet, so callers first run the
    /// clip for long enough.
    /// </summary>
    public void Close()
    {
        Click("CanvasAds/FullScreen/Close");
    }

    /// <summary>
    /// Matches the whole line. The test of the faults compares only the beginning, as some lines
    /// end in text that varies.
    /// </summary>
    public bool Logged(string line) => World.Log.Recent.Any(l => l.Text == line);

    public string LogText => string.Join("\n", World.Log.Recent.Select(l => l.Text));

    /// <summary>A level in play, out of moves: the continue offer waits.</summary>
    public void FailLevel()
    {
        Prefs.SetInt("OpenLevel", 1);
        LM.MenuPlayEvent();
        SceneObjects.Open("CanvasGlobal", "MenuPlay");
        Host.RunFor(0.5f);
        Host.Click(World.FindIncludingInactive("CanvasGlobal/MenuPlay/Image/Play")!);
        Host.RunUntil(() => LM.GameStatus == GameState.Playing, 10, "play");
        // Takes the moves away and asks for the verdict directly, instead of playing the level
        // out. The second of game time that follows lets the offer come up.
        LM.Limit = 0;
        LM.CheckWinLose();
        Host.RunFor(1);
        Settle();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The ads of the game against the real server's ad module.</summary>
public class AdServerTests
{
    [Fact]
    public async Task A_win_entry_every_third_shows_on_the_third_and_sixth_win_and_a_rewarded_video_entry_shows_nothing()
    {
        await using var server = await AdServer.StartAsync();
        using var game = new AdsOnline(server.Address);
        // One entry is due on every third win, the other on each win. The second is there to prove
        // that a rewarded video is not shown by such an entry.
        game.Profile.adsEvents = AdEvents.Parse("Win AdmobInterstitial 3\nWin AdmobRewardVideo 1", null);
        var shown = new List<int>();
        for (int win = 1; win <= 6; win++)
        {
            game.LM.JumpToState(GameState.Win);
            game.Settle();
            if (AdScreen.CoversGame)
            {
                shown.Add(win);
                // An interstitial needs about three seconds before it can be closed.
                game.Host.RunFor(3.1f);
                game.Close();
            }
            // Back to the map, so that the next jump to Win is a fresh entry into that state and
            // counts as another win.
            game.LM.gameStatus = GameState.Map;
            game.Settle();
        }
        Assert.Equal(new[] { 3, 6 }, shown);
        var counts = await server.CountsAsync(game.Install);
        Assert.Equal(2, counts.Single(c => c.Unit == "gumbrella-interstitial").Impressions);
        Assert.Equal(0, counts.Single(c => c.Unit == "gumbrella-rewarded").Impressions);
    }

    [Fact]
    public async Task A_skipped_video_grants_nothing_a_watched_one_grants_a_life_and_closes_the_shop_and_the_server_records_both()
    {
        await using var server = await AdServer.StartAsync();
        using var game = new AdsOnline(server.Address);
        Assert.True(game.Profile.rewardVideoReady && game.Profile.rewardAdmodReady);
        InitScript.Lifes = 2;
        game.Click("LevelsMap/CanvasMap/Lifes");
        game.Host.RunFor(0.5f);
        // Opening the shop may bring up an interstitial of its own. It is cleared away first, or
        // the check after the video button could be met by the wrong ad.
        if (AdScreen.CoversGame) game.Host.RunFor(3.1f);
        if (AdScreen.CoversGame) game.Close();
        game.Click("CanvasGlobal/LiveShop/Image/Video");
        Assert.True(AdScreen.CoversGame);
        // Four seconds is long enough for the close button but short of the whole clip, so closing
        // here counts as a skip and lives stay at 2.
        game.Host.RunFor(4);
        game.Close();
        Assert.Equal(2, InitScript.Lifes);

        game.OpenMenu("LiveShop");
        Assert.True(game.Profile.rewardVideoReady, "the next video loaded while the first one played");
        game.Click("CanvasGlobal/LiveShop/Image/Video");
        // 15.2 s carries the clip past its end, so closing it now pays one life: 2 + 1 = 3.
        game.Host.RunFor(15.2f);
        game.Close();
        Assert.Equal(3, InitScript.Lifes);
        Assert.True(SceneObjects.IsOpen("CanvasGlobal", "Reward"));
        Assert.False(SceneObjects.IsOpen("CanvasGlobal", "LiveShop"));
        var video = (await server.CountsAsync(game.Install)).Single(c => c.Unit == "gumbrella/Android_Rewarded");
        // Two showings, of which one was skipped and one watched to the end.
        Assert.Equal((2, 1, 1), (video.Impressions, video.Skips, video.Completions));
    }

    [Fact]
    public async Task With_both_networks_ready_the_video_network_plays_and_with_only_the_first_its_rewarded_ad_plays_and_the_video_network_loads()
    {
        await using var both = await AdServer.StartAsync();
        // The block disposes of this game before the second one boots further down, since both use
        // the same static controllers.
        using (var game = new AdsOnline(both.Address))
        {
            game.OpenMenu("GemsShop");
            game.Click("CanvasGlobal/GemsShop/Image/Video");
            game.Host.RunFor(15.2f);
            game.Close();
            var counts = await both.CountsAsync(game.Install);
            Assert.Equal(1, counts.Single(c => c.Unit == "gumbrella/Android_Rewarded").Completions);
            Assert.Equal(0, counts.Single(c => c.Unit == "gumbrella-rewarded").Impressions);
        }

        // Only the video network's unit has the fault; the first network still gets its ads.
        await using var firstOnly = await AdServer.StartAsync(new() { ["Ads:Units:Android_Rewarded:Fault"] = "NoFill" });
        using (var game = new AdsOnline(firstOnly.Address))
        {
            Assert.False(game.Profile.rewardVideoReady);
            Assert.True(game.Profile.rewardAdmodReady);
            int gems = InitScript.Gems;
            // Taken before the click, because the failed load at the start has already been
            // counted as a request.
            long videoRequests = (await firstOnly.CountsAsync(game.Install)).Single(c => c.Unit == "gumbrella/Android_Rewarded").Requests;
            game.OpenMenu("GemsShop");
            game.Click("CanvasGlobal/GemsShop/Image/Video");
            Assert.True(AdScreen.CoversGame);
            // The press plays the first network's ad and also makes the video network try again,
            // hence exactly one more request.
            Assert.Equal(videoRequests + 1, (await firstOnly.CountsAsync(game.Install)).Single(c => c.Unit == "gumbrella/Android_Rewarded").Requests);
            game.Host.RunFor(15.2f);
            // The first network pays at the end of the clip: the gems are there before the ad closes.
            Assert.True(game.Logged("Rewarded ad paid 0 USD."), game.LogText);
            game.Close();
            Assert.Equal(gems + game.Profile.rewardedGems, InitScript.Gems);
            Assert.True(game.Logged("Rewarded ad full screen content closed."));
        }
    }

    [Fact]
    public async Task A_video_for_the_continue_carries_the_level_on_without_a_popup_and_without_closing_the_offer_first()
    {
        await using var server = await AdServer.StartAsync();
        using var game = new AdsOnline(server.Address);
        game.FailLevel();
        Assert.Equal(GameState.PreFailed, game.LM.GameStatus);
        game.Click("CanvasGlobal/PreFailed/Image/Video");
        game.Host.RunFor(15.2f);
        // The grant comes as the watched clip closes, in the frame of the press.
        game.Host.Click(game.World.FindIncludingInactive("CanvasAds/FullScreen/Close")!);
        // Checked straight after the click, without Settle, so the grant has to land in that same
        // frame.
        Assert.Equal(GameState.Playing, game.LM.GameStatus);
        // FailLevel left the limit at 0, so what is there now is the grant alone.
        Assert.Equal(game.LM.ExtraFailedMoves, game.LM.Limit);
        Assert.False(SceneObjects.IsOpen("CanvasGlobal", "Reward"));
        Assert.True(SceneObjects.IsOpen("CanvasGlobal", "PreFailed"));
        // Further frames follow, and the level must still be in play after them.
        game.Settle();
        Assert.Equal(GameState.Playing, game.LM.GameStatus);
    }

    /// <summary>Each row: the fault every unit of the server has, and the lines the game logs for it.</summary>
    public static TheoryData<string, string[]> Faults() => new()
    {
        { "NoFill", [
            "interstitial ad failed to load an ad with error : No fill. (code 3)",
            "Rewarded ad failed to load an ad with error : No fill. (code 3)",
            "Error loading Ad Unit Android_Rewarded: NoFill - no ad to show",
            "Banner view failed to load an ad with error : No fill. (code 3)"] },
        { "LoadError", [
            "interstitial ad failed to load an ad with error : LoadError: the ad server failed to load an ad for gumbrella-interstitial (code 0)",
            "Rewarded ad failed to load an ad with error : LoadError: the ad server failed to load an ad for gumbrella-rewarded (code 0)",
            "Error loading Ad Unit Android_Rewarded: InternalError - LoadError: the ad server failed to load an ad for gumbrella/Android_Rewarded",
            "Banner view failed to load an ad with error : LoadError: the ad server failed to load an ad for gumbrella-banner (code 0)"] },
        { "ShowError", [
            "Interstitial ad failed to open full screen content with error : ShowError: the ad server refused to show the ad of gumbrella-interstitial (code 4)",
            "Rewarded ad failed to open full screen content with error : ShowError: the ad server refused to show the ad of gumbrella-rewarded (code 4)",
            "Error showing Ad Unit Android_Rewarded: InternalError - ShowError: the ad server refused to show the ad of gumbrella/Android_Rewarded"] },
        { "Slow", [
            "Interstitial ad is not ready yet.",
            "Interstitial ad loaded with response : ",
            "Ad Loaded: Android_Rewarded"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_fault_of_the_ad_module_is_logged_with_its_line_and_the_game_plays_on(string fault, string[] lines)
    {
        var settings = new Dictionary<string, string?>();
        // Gives the same fault to every unit the server knows by default, so each ad format in the
        // game runs into it.
        foreach (var unit in AdSettings.DefaultUnits.Keys) settings[$"Ads:Units:{unit}:Fault"] = fault;
        await using var server = await AdServer.StartAsync(settings);
        using var game = new AdsOnline(server.Address, settle: fault != "Slow");
        if (fault == "Slow")
        {
            // Nothing waits for the slow answers: the map plays on, and the ads come when they come.
            Assert.True(game.Networks.Busy);
            // Asks for an ad while its answer is still out. That logs the "not ready yet" line,
            // and nothing may cover the game.
            game.Profile.ShowAds(false);
            Assert.False(AdScreen.CoversGame);
            game.Settle();
        }
        // With this fault the ads load normally and fail on being shown, so the interstitial and
        // both rewarded ads must each be shown to get their lines.
        if (fault == "ShowError")
        {
            game.Profile.ShowAds(false);
            game.Settle();
            game.Profile.ShowRewardVideoAdmob();
            game.Settle();
            game.Profile.ShowRewardedAds();
            game.Settle();
        }
        foreach (var line in lines)
            Assert.True(game.World.Log.Recent.Any(l => l.Text.StartsWith(line, StringComparison.Ordinal)), "logged: " + line + "\n" + game.LogText);
        Assert.False(AdScreen.CoversGame);
        // Plays a level through to the continue offer, as proof that the failed ads left the game
        // working.
        game.FailLevel();
        Assert.Equal(GameState.PreFailed, game.LM.GameStatus);
    }

    [Fact]
    public async Task The_server_caps_interstitials_per_install_and_the_banner_shows_on_the_map_and_in_the_pause_but_not_in_play()
    {
        await using var server = await AdServer.StartAsync(new() { ["Ads:InterstitialCap"] = "1" });
        using var game = new AdsOnline(server.Address);
        Assert.True(AdScreen.Current!.BannerShown);
        // This showing uses up the cap of 1, so the server has nothing for the load that follows
        // it.
        game.Profile.ShowAds(false);
        game.Settle();
        Assert.True(AdScreen.CoversGame);
        game.Host.RunFor(3.1f);
        game.Close();
        // The next interstitial is refused by the cap.
        Assert.True(game.Logged("interstitial ad failed to load an ad with error : No fill. (code 3)"), game.LogText);

        // Leaves the level at the continue offer, where the banner is hidden as it is in play. The
        // pause then brings it back, and the return to play hides it again.
        game.FailLevel();
        Assert.False(AdScreen.Current!.BannerShown);
        game.LM.JumpToState(GameState.Pause);
        game.Settle();
        Assert.True(AdScreen.Current!.BannerShown);
        game.LM.gameStatus = GameState.Playing;
        game.Settle();
        Assert.False(AdScreen.Current!.BannerShown);
    }
}
