/*
 * Drives the server program from outside, through its command line, its printed output and HTTP.
 * One test starts the demo world twice on one data directory and reads it as the demo player, one
 * runs the operator commands beside a live server, and one kills the server under load and
 * compares the stored data with what was acknowledged. In each, the data directory belongs to a
 * SqliteStore that outlives the processes using it.
 */
using System.Collections.Concurrent;
using Gumbrella.Server.Contracts;

namespace Gumbrella.Server.Tests;

/// <summary>The program as an operator runs it: the demo world, the commands, a kill under load.</summary>
public sealed class ServerProgramTests
{
    [Fact]
    public async Task The_demo_world_is_seeded_once_and_shows_the_first_player_every_online_feature()
    {
        await using var store = new SqliteStore();
        int port = ServerProcess.FreePort();
        // The first server is stopped at the end of this statement, which frees the port and the
        // data directory for the second.
        await using (var first = await ServerProcess.StartAsync(store.DataDir, port, "--demo"))
            Assert.Contains("mira / mira-demo", first.Output);
        await using var server = await ServerProcess.StartAsync(store.DataDir, port, "--demo");
        // The second start must find the earlier seed; the exact counts below would show data
        // seeded twice.
        Assert.Contains("seeded before", server.Output);
        var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });

        var token = (await api.SocialSignIn("mira", "mira-demo")).Json.GetProperty("access_token").GetString();
        // Friends who play are listed here, and those who do not are the invitable ones on the
        // next line.
        Assert.Equal(12, (await api.Graph(HttpMethod.Get, "me/friends", token)).Json.GetProperty("data").GetArrayLength());
        Assert.Equal(8, (await api.Graph(HttpMethod.Get, "/me/invitable_friends?fields=id,first_name&limit=100", token)).Json.GetProperty("data").GetArrayLength());
        var pending = (await api.Graph(HttpMethod.Get, "/me/apprequests?fields=id,from,object,action_type,data", token)).Json.GetProperty("data").EnumerateArray().ToList();
        // Four friends ask for something and two have sent a gift.
        Assert.Equal((4, 2), (pending.Count(r => r.GetProperty("action_type").GetString() == "askfor"), pending.Count(r => r.GetProperty("action_type").GetString() == "send")));
        Assert.True((await api.Graph(HttpMethod.Get, "/app/scores?fields=score,user.limit(100)", token)).Json.GetProperty("data").GetArrayLength() >= 12);

        var login = await api.Call("LoginWithFacebook", new { TitleId = Wire.DefaultTitleId, AccessToken = token, CreateAccount = true });
        // The seed gives mira a social account only; her game account is made by this first login.
        Assert.True(login.Data.GetProperty("NewlyCreated").GetBoolean());
        var ticket = login.Data.GetProperty("SessionTicket").GetString();
        Assert.Equal(12, (await api.Call("GetFriendsList", new { IncludeFacebookFriends = true }, ticket)).Data.GetProperty("Friends").GetArrayLength());
        var board = await api.Call("GetFriendLeaderboardAroundPlayer", new { StatisticName = "Level_2", MaxResultsCount = 5, IncludeFacebookFriends = true }, ticket);
        // Filling all five places takes enough seeded friends with a Level_2 score.
        Assert.Equal(5, board.Data.GetProperty("Leaderboard").GetArrayLength());
        Assert.Equal(200, (await api.Call("LoginWithPlayFab", new { TitleId = Wire.DefaultTitleId, Username = "demo_player", Password = "demo-player" })).Status);
    }

    [Fact]
    public async Task The_operator_commands_list_befriend_report_and_reset()
    {
        await using var store = new SqliteStore();
        var dir = store.DataDir;
        // Needs no data directory: --help must print the usage and exit with 0 for each command.
        foreach (var command in new[] { "players", "befriend", "level-stats", "reset-password", "add-social-account", "load" })
        {
            var (status, help) = await ServerProcess.RunAsync(null, command, "--help");
            Assert.True(status == 0 && help.Contains("Usage:"), $"{command} --help: {status} {help}");
        }
        // The password goes in through standard input, and the sign-in as zoe below proves that it
        // was stored.
        Assert.Equal(0, (await ServerProcess.RunAsync("zoe-pass-1", "add-social-account", "zoe", "--first-name", "Zoe", "--data-dir", dir)).status);
        // With no input the account is still created; yan never signs in during this test.
        Assert.Equal(0, (await ServerProcess.RunAsync(null, "add-social-account", "yan", "--first-name", "Yan", "--data-dir", dir)).status);
        var (_, befriend) = await ServerProcess.RunAsync(null, "befriend", "zoe", "yan", "--data-dir", dir);
        Assert.Contains("zoe and yan are friends now", befriend);
        // An unknown login must show in the exit status, so that scripts can notice it.
        Assert.NotEqual(0, (await ServerProcess.RunAsync(null, "befriend", "zoe", "nobody", "--data-dir", dir)).status);

        int port = ServerProcess.FreePort();
        // The commands below run while this server is open on the same data directory, so both
        // processes share the database.
        await using (var server = await ServerProcess.StartAsync(dir, port))
        {
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
            var zoe = (await api.SocialSignIn("zoe", "zoe-pass-1")).Json.GetProperty("access_token").GetString();
            // The one entry is yan, a friend who has never signed in through the game.
            Assert.Single((await api.Graph(HttpMethod.Get, "/me/invitable_friends", zoe)).Json.GetProperty("data").EnumerateArray());
            var (_, ticket) = await api.Register("quinn", "quinn-pass");
            // Gives the reports known figures: level 4 reached with 2100 points and, in the next
            // call, three stars.
            await api.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Level", Value = 9 }, new { StatisticName = "Level_4", Value = 2100 } } }, ticket);
            await api.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["StarsLevel_4"] = "3" } }, ticket);

            var (_, players) = await ServerProcess.RunAsync(null, "players", "--data-dir", dir);
            Assert.Contains("quinn", players);
            // Only quinn has a game account; zoe and yan are social accounts and are not counted.
            Assert.Contains("1 players", players);
            var (_, stats) = await ServerProcess.RunAsync(null, "level-stats", "4", "--data-dir", dir);
            Assert.Contains("players who reached it:  1", stats);
            Assert.Contains("max 2100", stats);
            // One player has three stars on the level.
            Assert.Contains("3: 1", stats);

            var (status, reset) = await ServerProcess.RunAsync("fresh-pass-2", "reset-password", "quinn", "--data-dir", dir);
            Assert.True(status == 0, reset);
            // The command must not print the new password.
            Assert.DoesNotContain("fresh-pass-2", reset);
            Assert.Equal(401, (await api.Call("GetPlayerStatistics", new { }, ticket)).Status); // the old sign-in has ended
            // The old password has to stop working as well as the new one starting to.
            Assert.Equal("InvalidUsernameOrPassword", (await api.Call("LoginWithPlayFab", new { TitleId = Wire.DefaultTitleId, Username = "quinn", Password = "quinn-pass" })).Error);
            Assert.Equal(200, (await api.Call("LoginWithPlayFab", new { TitleId = Wire.DefaultTitleId, Username = "quinn", Password = "fresh-pass-2" })).Status);
        }
    }

    [Fact]
    public async Task After_a_kill_under_load_every_change_answered_200_is_there()
    {
        await using var store = new SqliteStore();
        int port = ServerProcess.FreePort();
        var acknowledgedKeys = new ConcurrentBag<string>();
        // The two counts bracket the true balance. An addition is counted as sent before the call
        // and as acknowledged only after a 200, so one cut off by the kill may or may not have
        // been stored.
        int acknowledgedGems = 0, sentGems = 0;
        string username = "survivor";
        await using (var server = await ServerProcess.StartAsync(store.DataDir, port, "--RateLimits:PerAddress=1000000", "--RateLimits:PerPlayer=1000000"))
        {
            // The timeout turns a request that hangs after the kill into a TaskCanceledException,
            // which ends its worker.
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) });
            var (_, ticket) = await api.Register(username, "survivor-1");
            using var stop = new CancellationTokenSource();
            // Sixteen workers each send one request at a time, gems on even rounds and keys on odd
            // ones, so at most 16 requests are open when the kill comes.
            var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        if (i % 2 == 0)
                        {
                            Interlocked.Increment(ref sentGems);
                            if ((await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 1 }, ticket)).Status == 200)
                                Interlocked.Increment(ref acknowledgedGems);
                        }
                        else
                        {
                            // Worker and round make the key unique, for example w3_5, so each
                            // acknowledged write can be looked for by itself.
                            var key = $"w{w}_{i}";
                            if ((await api.Call("UpdateUserData", new { Data = new Dictionary<string, string> { [key] = "1" } }, ticket)).Status == 200)
                                acknowledgedKeys.Add(key);
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToList();
            while (acknowledgedGems < 300)
                await Task.Delay(20);
            // The kill comes before the stop signal, so that requests are still under way when the
            // process dies.
            server.Kill();
            stop.Cancel();
            // The counters are final only when the workers have ended.
            await Task.WhenAll(workers);
        }
        // Guards against an empty proof. Each worker alternates, so 300 acknowledged gems normally
        // come with at least 284 acknowledged keys.
        Assert.True(acknowledgedKeys.Count > 100);

        // Starts on the data as the kill left it, with no repair step between.
        await using var again = await ServerProcess.StartAsync(store.DataDir, port);
        var after = new Api(new HttpClient { BaseAddress = again.BaseAddress });
        // Signing in again shows that the account survived and gives a ticket from the new
        // process.
        var login = await after.Call("LoginWithPlayFab", new { TitleId = Wire.DefaultTitleId, Username = username, Password = "survivor-1" });
        var fresh = login.Data.GetProperty("SessionTicket").GetString();
        int balance = (await after.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, fresh)).Data.GetProperty("Balance").GetInt32();
        // Below the range an acknowledged change was lost; above it one was applied twice. With
        // 300 acknowledged and 310 sent, 304 is correct.
        Assert.InRange(balance, acknowledgedGems, sentGems);
        var keys = (await after.Call("GetUserData", new { }, fresh)).Data.GetProperty("Data").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Keys may be stored without having been acknowledged, so only this direction is checked.
        Assert.All(acknowledgedKeys, key => Assert.Contains(key, keys));
    }
}
