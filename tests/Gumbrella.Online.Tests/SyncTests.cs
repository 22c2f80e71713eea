/*
 * Checks how progress saved on a device and progress kept by the backend are brought together at
 * sign-in. DeviceAt writes the device's side into the settings before the game starts, BackendAt
 * registers an account and fills the other side, and SignIn runs the sync to its end. The tests
 * then compare Prefs, the map, the probe's view of the server and the list of sent requests. The
 * two sides are given different numbers, so a value shows which side it came from.
 */
using System.Globalization;
using Gumbrella.Engine;
using Gumbrella.Server.Contracts;

namespace Gumbrella.Online.Tests;

/// <summary>The sign-in sync: the backend ahead downloads, the device ahead (or level) uploads.</summary>
public class SyncTests
{
    /// <summary>
    /// BackendAt registers the account with this password and SignIn enters it, so both have to use
    /// the same one.
    /// </summary>
    const string Password = "secret-pass";

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A device whose map shows <paramref name="reached"/> as its highest open level, with stars, best scores, boosters and gems.</summary>
    static Action<SettingsStore> DeviceAt(int reached, int stars = 1, int gems = 30, int boosters = 2) => s =>
    {
        s.SetInt("Lauched", 1);
        s.SetInt("Lifes", 5);
        s.SetInt("Gems", gems);
        s.SetInt("MaxLevel", reached);
        // The highest open level has not been won, so it gets neither stars nor a score. With
        // reached at 10, levels 1 to 9 are filled, with scores 1001 to 1009.
        for (int n = 1; n < reached; n++)
        {
            s.SetInt(InitScript.GetLevelKey(n), stars);
            s.SetInt(InitScript.GetScoreKey(n), 1000 + n);
        }
        for (int k = 0; k < 8; k++) s.SetInt(((BoostType)k).ToString(), boosters);
    };

    /// <summary>
    /// Fills an account whose highest open level is the given one. For 12 that means stars for
    /// levels 1 to 11 and a score of 5000 for level 11 only.
    /// </summary>
    static async Task<BackendProbe> BackendAt(LiveServer server, string name, int level, int stars = 3, int gems = 77, int boosters = 6)
    {
        var probe = await BackendProbe.RegisterAsync(server.Address, name, Password);
        await probe.SetStatisticsAsync(("Level", level), ("Level_" + Num(level - 1), 5000));
        var data = new Dictionary<string, string?>();
        for (int n = 1; n < level; n++) data["StarsLevel_" + Num(n)] = Num(stars);
        // Each booster gets its own number, 6 to 13 by default, so two that were swapped on the
        // way would be noticed.
        for (int k = 0; k < 8; k++) data["Boost_" + Num(k)] = Num(boosters + k);
        await probe.SetUserDataAsync(data);
        await probe.AddGemsAsync(gems);
        return probe;
    }

    static void SignIn(OnlineGame game, string name)
    {
        game.SignInThroughPanel(name, Password);
        // Being signed in is only the start of the sync. Settle lets the requests that follow
        // finish, so a test can check the result as soon as this returns.
        game.RunUntil(() => game.SignedIn, "the sign-in");
        game.Settle();
        game.ClosePanel();
    }

    [Fact]
    public async Task Device_at_10_backend_at_12_takes_the_backends_stars_boosters_and_gems_and_the_map_shows_them()
    {
        await using var server = await LiveServer.StartAsync();
        await BackendAt(server, "behind_dev", 12);
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address, DeviceAt(10));
        Assert.Equal(10, LevelsMap.GetLastestReachedLevel());

        SignIn(game, "behind_dev");

        for (int n = 1; n <= 11; n++) Assert.Equal(3, Prefs.GetInt(InitScript.GetLevelKey(n)));
        // The device had 2 of each booster. The backend's numbers replace them and are not added
        // to them.
        for (int k = 0; k < 8; k++) Assert.Equal(6 + k, Prefs.GetInt(((BoostType)k).ToString()));
        Assert.Equal(77, InitScript.Gems);
        Assert.Equal(12, LevelsMap.GetLastestReachedLevel());
        // The map object itself must show the new stars, without the game being started again.
        Assert.Equal(3, game.World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(11))!.GetComponent<MapLevel>()!.StarsCount);
        Assert.DoesNotContain("UpdateUserData", game.SentNames);
        Assert.DoesNotContain("reached higher level than synced", game.Log);
    }

    [Fact]
    public async Task Device_at_12_backend_at_10_uploads_stars_1_to_12_level_12_scores_10_to_12_a_third_of_a_second_apart_and_sets_the_gems()
    {
        await using var server = await LiveServer.StartAsync();
        var probe = await BackendAt(server, "ahead_dev", 10, gems: 50);
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address, DeviceAt(12, stars: 2, gems: 30));

        SignIn(game, "ahead_dev");

        Assert.Contains("reached higher level than synced", game.Log);
        var data = await probe.UserDataAsync();
        for (int n = 1; n <= 11; n++) Assert.Equal("2", data["StarsLevel_" + Num(n)]);
        // Level 12 is open but not won, so it is uploaded with 0 stars and a score of 0, while
        // level 11 carries the device's 1000 + 11 = 1011.
        Assert.Equal("0", data["StarsLevel_12"]);
        for (int k = 0; k < 8; k++) Assert.Equal("2", data["Boost_" + Num(k)]);
        var stats = await probe.StatisticsAsync();
        Assert.Equal(12, stats["Level"]);
        Assert.Equal(1011, stats["Level_11"]);
        Assert.Equal(0, stats["Level_12"]);
        // The balance was read before it was set: 30 on the device makes 30 there, not 50 + 30.
        Assert.Equal(30, await probe.BalanceAsync());
        Assert.Equal(30, game.Gems);

        // The underscore in the prefix keeps out requests that carry just the Level statistic.
        // What remains are the scores, from the backend's level 10 up to the device's 12.
        var scores = game.Sent.Where(s => s.Name == "UpdatePlayerStatistics" && StatisticNames(s).Any(n => n.StartsWith("Level_", StringComparison.Ordinal))).ToList();
        Assert.Equal(new[] { "Level_10", "Level_11", "Level_12" }, scores.SelectMany(StatisticNames));
        // The gap is measured in game time, and the range leaves room for the length of a frame.
        for (int i = 1; i < scores.Count; i++) Assert.InRange(scores[i].GameTime - scores[i - 1].GameTime, 0.29, 0.35);
    }

    [Fact]
    public async Task Device_and_backend_both_at_12_upload_everything_but_the_level_and_only_the_score_of_level_12()
    {
        await using var server = await LiveServer.StartAsync();
        var probe = await BackendAt(server, "level_dev", 12);
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address, DeviceAt(12, stars: 1, gems: 40));

        SignIn(game, "level_dev");

        var statistics = game.Sent.Where(s => s.Name == "UpdatePlayerStatistics").SelectMany(StatisticNames).ToList();
        // Both sides are at 12, so the range of scores to upload shrinks to that one level, and
        // the Level statistic is not sent.
        Assert.Equal(new[] { "Level_12" }, statistics);
        Assert.Contains("UpdateUserData", game.SentNames);
        // The backend had 3 stars here and the device 1: on equal levels the device's value wins
        // even when it is lower.
        Assert.Equal("1", (await probe.UserDataAsync())["StarsLevel_3"]);
        Assert.Equal(40, await probe.BalanceAsync());
    }

    [Fact]
    public async Task Entering_level_5_takes_the_backends_record_700_over_the_local_900_and_a_win_with_800_uploads_800()
    {
        await using var server = await LiveServer.StartAsync();
        var probe = await BackendAt(server, "record_dev", 8);
        await probe.SetStatisticsAsync(("Level_5", 700));
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address, s =>
        {
            // The common setup runs first, because it writes 1005 as the score of level 5, which
            // the next line replaces with 900.
            DeviceAt(8)(s);
            s.SetInt(InitScript.GetScoreKey(5), 900);
        });
        SignIn(game, "record_dev");
        // The sync leaves the local score alone. The backend's 700 is fetched only when the level
        // is entered.
        Assert.Equal(900, Prefs.GetInt(InitScript.GetScoreKey(5)));

        var lm = LevelManager.THIS;
        LevelsMap.OnLevelSelected(5);
        var play = game.World.FindIncludingInactive("CanvasGlobal/MenuPlay/Image/Play")!;
        game.RunUntil(() => play.activeInHierarchy, "the pre-level menu");
        game.Host.RunFor(0.5f);
        game.Host.Click(play);
        game.RunUntil(() => lm.GameStatus == GameState.Playing, "play to begin");
        game.Settle();
        Assert.Equal(700, Prefs.GetInt(InitScript.GetScoreKey(5)));
        Assert.Equal(700, NetworkDataManager.LevelScoreCurrentRecord);

        // What the win sends: the score when it beats the record read at entry.
        NetworkDataManager.SetPlayerScore(5, 650);
        NetworkDataManager.SetPlayerScore(5, 800);
        game.Settle();
        Assert.Equal(800, (await probe.StatisticsAsync())["Level_5"]);
        // 650 is below the record of 700 and sends nothing, so 800 makes the only request for this
        // level. The upload at sign-in does not count here, as it covered level 8 alone.
        Assert.Single(game.Sent, s => s.Name == "UpdatePlayerStatistics" && StatisticNames(s).Contains("Level_5"));
    }

    /// <summary>
    /// Any other kind of request gives an empty sequence, so callers need not check the body's type
    /// first.
    /// </summary>
    static IEnumerable<string> StatisticNames(OnlineGame.SentRequest sent) =>
        sent.Body is UpdatePlayerStatisticsRequest r ? r.Statistics.Select(s => s.StatisticName) : [];
}
