/*
 * Drives the game backend's requests over HTTP: sign-in, player data, statistics, wallet, display
 * names and friends. The abstract class holds the tests, and its subclasses choose the database
 * through CreateStore. A test registers a player through Api, takes the session ticket from the
 * answer, passes it to later calls and checks the status, the error name and the data. Where a
 * request cannot show enough, a test reads the tables or the log lines directly. Expiry is tested
 * by moving the server's clock, so nothing waits.
 */
using System.Text.Json;
using Dapper;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Gumbrella.Server.Social;
using Gumbrella.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Server.Tests;

/// <summary>The backend's requests against the real server and a real store; run once on SQLite and once on PostgreSQL.</summary>
public abstract class BackendApiTests : IAsyncLifetime
{
    /// <summary>
    /// The subclasses differ in this alone; the tests themselves must hold on both databases.
    /// </summary>
    protected abstract TestStore CreateStore();
    TestStore store = null!;
    ServerUnderTest server = null!;
    Api api = null!;
    /// <summary>
    /// Requests must carry the title the server expects; the sign-in test shows another one being
    /// refused as InvalidTitleId.
    /// </summary>
    const string Title = Wire.DefaultTitleId;

    public Task InitializeAsync()
    {
        store = CreateStore();
        // Throws to skip the test when the store gives a reason, before a server is built on it.
        Skip.If(store.SkipReason != null, store.SkipReason);
        // Both limits are far above what a test sends, so the parallel wallet calls and the
        // repeated sign-ins are not refused for their number.
        server = new ServerUnderTest(store, new Dictionary<string, string?>
        {
            ["RateLimits:PerAddress"] = "100000",
            ["RateLimits:SignInsPerAddressPerMinute"] = "100000",
            // Every line the server can write, so that the test of secrets reads them all.
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        });
        api = server.Api();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // After a skip there is no server to dispose. Otherwise it stops first, while its store is
        // still open.
        if (server != null)
            await server.DisposeAsync();
        await store.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_registered_player_signs_in_and_keeps_data_statistics_and_gems()
    {
        var (id, _) = await api.Register("Alice_1");
        // Signs in as alice_1 although the name was registered as Alice_1: case does not matter
        // for finding the player, but the answer keeps the registered spelling. The password is
        // the one Register uses when it is given none.
        var login = await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "alice_1", Password = "secret-1", InfoRequestParameters = new { GetUserAccountInfo = true } });
        Assert.Equal(200, login.Status);
        Assert.Equal(id, login.Data.GetProperty("PlayFabId").GetString());
        Assert.False(login.Data.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal("Alice_1", login.Data.GetProperty("InfoResultPayload").GetProperty("AccountInfo").GetProperty("Username").GetString());
        var ticket = login.Data.GetProperty("SessionTicket").GetString()!;

        // Spaces around a display name are trimmed, and the answer returns the name as stored.
        Assert.Equal("Ally", (await api.Call("UpdateUserTitleDisplayName", new { DisplayName = " Ally " }, ticket)).Data.GetProperty("DisplayName").GetString());
        Assert.Equal(200, (await api.Call("UpdateUserData", new { Data = new Dictionary<string, string?> { ["StarsLevel_1"] = "3", ["StarsLevel_2"] = "1", ["Boost_4"] = "2" } }, ticket)).Status);
        // An update merges with what is held: StarsLevel_2 goes from 1 to 2, the null removes
        // Boost_4, and StarsLevel_1 stays because it is not mentioned.
        Assert.Equal(200, (await api.Call("UpdateUserData", new { Data = new Dictionary<string, string?> { ["StarsLevel_2"] = "2", ["Boost_4"] = null } }, ticket)).Status);
        var data = (await api.Call("GetUserData", new { PlayFabId = id }, ticket)).Data;
        Assert.Equal(["StarsLevel_1", "StarsLevel_2"], data.GetProperty("Data").EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal("2", data.GetProperty("Data").GetProperty("StarsLevel_2").GetProperty("Value").GetString());
        Assert.True(data.GetProperty("Data").GetProperty("StarsLevel_2").TryGetProperty("LastUpdated", out _));
        // A key the player does not have is left out of the answer and is no error.
        var some = (await api.Call("GetUserData", new { Keys = new[] { "StarsLevel_1", "Nothing" } }, ticket)).Data.GetProperty("Data");
        Assert.Equal(["StarsLevel_1"], some.EnumerateObject().Select(p => p.Name));

        Assert.Equal(200, (await api.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Level", Value = 12 }, new { StatisticName = "Level_3", Value = 900 } } }, ticket)).Status);
        // Level_4 was never sent, so it is missing from the answer instead of coming back as 0.
        // The comparison also fixes the order of the rows.
        var stats = (await api.Call("GetPlayerStatistics", new { StatisticNames = new[] { "Level", "Level_3", "Level_4" } }, ticket)).Data.GetProperty("Statistics");
        Assert.Equal([("Level", 12), ("Level_3", 900)], stats.EnumerateArray().Select(s => (s.GetProperty("StatisticName").GetString(), s.GetProperty("Value").GetInt32())));

        var add = (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 25 }, ticket)).Data;
        // BalanceChange carries a sign: +25 gives a balance of 25, and taking 10 gives -10 and 15.
        Assert.Equal((25, 25), (add.GetProperty("BalanceChange").GetInt32(), add.GetProperty("Balance").GetInt32()));
        var sub = (await api.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 10 }, ticket)).Data;
        Assert.Equal((-10, 15), (sub.GetProperty("BalanceChange").GetInt32(), sub.GetProperty("Balance").GetInt32()));
        // Adding 0 is allowed and changes nothing, so the tests use it to read the balance.
        Assert.Equal(15, (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());

        var board = (await api.Call("GetFriendLeaderboardAroundPlayer", new { StatisticName = "Level_3", MaxResultsCount = 5, PlayFabId = id, IncludeFacebookFriends = true }, ticket)).Data.GetProperty("Leaderboard");
        // With no friends, the board still holds the player, and positions count from 0.
        var row = Assert.Single(board.EnumerateArray());
        Assert.Equal((id, "Ally", 900, 0), (row.GetProperty("PlayFabId").GetString(), row.GetProperty("DisplayName").GetString(), row.GetProperty("StatValue").GetInt32(), row.GetProperty("Position").GetInt32()));
        // The friends list, unlike the leaderboard, leaves the player out.
        Assert.Empty((await api.Call("GetFriendsList", new { IncludeFacebookFriends = true }, ticket)).Data.GetProperty("Friends").EnumerateArray());
    }

    [SkippableFact]
    public async Task Sign_in_errors_name_what_went_wrong()
    {
        // The calls below differ from a valid request in one respect each, so each error name can
        // be tied to its cause.
        await api.Register("bob_b");
        Assert.Equal("AccountNotFound", (await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "nobody", Password = "secret-1" })).Error);
        Assert.Equal("InvalidUsernameOrPassword", (await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "bob_b", Password = "wrong-1" })).Error);
        // Names that differ only in case count as the same name, so BOB_B is already taken.
        Assert.Equal("UsernameNotAvailable", (await api.Call("RegisterPlayFabUser", new { TitleId = Title, Username = "BOB_B", Password = "other-1" })).Error);
        // The name and password are right here, so the title alone causes the refusal.
        Assert.Equal("InvalidTitleId", (await api.Call("LoginWithPlayFab", new { TitleId = "OTHER", Username = "bob_b", Password = "secret-1" })).Error);
        Assert.Equal("InvalidUsername", (await api.Call("RegisterPlayFabUser", new { TitleId = Title, Username = "no spaces", Password = "secret-1" })).Error);
        Assert.Equal("InvalidPassword", (await api.Call("RegisterPlayFabUser", new { TitleId = Title, Username = "carol", Password = "12345" })).Error);
    }

    /// <summary>Each bad request is answered with its error, and the player's data is as it was.</summary>
    public static TheoryData<string, string, int, string> BadRequests => new()
    {
        { "UpdateUserData", "{not json", 400, "InvalidParams" },
        { "UpdateUserData", "", 400, "InvalidParams" },
        { "UpdateUserData", "null", 400, "InvalidParams" },
        { "UpdateUserData", "[1,2]", 400, "InvalidParams" },
        { "UpdateUserData", "{}", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"StarsLevel_1":3}}""", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"x'; DROP TABLE backend_players; --":"1"}}""", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"ok":"1","":"2"}}""", 400, "InvalidParams" },
        { "UpdateUserData", "{\"Data\":{\"" + new string('k', 65) + "\":\"1\"}}", 400, "InvalidParams" },
        { "UpdateUserData", "{\"Data\":{\"k\":\"" + new string('v', 1025) + "\"}}", 400, "InvalidParams" },
        { "UpdateUserData", "{\"Data\":{" + string.Join(',', Enumerable.Range(0, 201).Select(i => $"\"k{i}\":\"1\"")) + "}}", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"k":"1"},"Data":{"k":"2"}}""", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"k":"1"},"KeysToRemove":["k"]}""", 400, "InvalidParams" },
        { "UpdateUserData", """{"Data":{"k":"1"},"Permission":"Everyone"}""", 400, "InvalidParams" },
        { "UpdateUserData", "{\"Data\":{\"k\":\"" + new string('v', 70_000) + "\"}}", 413, "RequestTooLarge" },
        { "UpdatePlayerStatistics", "{}", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level"}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level","Value":"7"}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level","Value":1.5}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level","Value":99999999999}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level; DELETE FROM backend_statistics","Value":1}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level_1","Value":1},{"StatisticName":"Level_1","Value":2}]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", """{"Statistics":[null]}""", 400, "InvalidParams" },
        { "UpdatePlayerStatistics", "{\"Statistics\":[" + string.Join(',', Enumerable.Range(0, 26).Select(i => $"{{\"StatisticName\":\"Level_{i}\",\"Value\":1}}")) + "]}", 400, "InvalidParams" },
        { "AddUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":-5}""", 400, "InvalidParams" },
        { "AddUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":10001}""", 400, "InvalidParams" },
        { "AddUserVirtualCurrency", """{"VirtualCurrency":"GOLD","Amount":5}""", 400, "InvalidVirtualCurrency" },
        { "AddUserVirtualCurrency", """{"VirtualCurrency":"VC"}""", 400, "InvalidParams" },
        { "AddUserVirtualCurrency", """{"VirtualCurrency":null,"Amount":5}""", 400, "InvalidParams" },
        { "SubtractUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":11}""", 400, "InsufficientFunds" },
        { "SubtractUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":-1}""", 400, "InvalidParams" },
        { "UpdateUserTitleDisplayName", """{"DisplayName":""}""", 400, "InvalidParams" },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"a\u0000b"}""", 400, "InvalidParams" },
        { "UpdateUserTitleDisplayName", "{\"DisplayName\":\"" + new string('n', 26) + "\"}", 400, "InvalidParams" },
        { "GetFriendLeaderboardAroundPlayer", """{"StatisticName":"Level_1","MaxResultsCount":0}""", 400, "InvalidParams" },
        { "GetFriendLeaderboardAroundPlayer", """{"StatisticName":"Level_1","MaxResultsCount":101}""", 400, "InvalidParams" },
        { "NoSuchRequest", "{}", 404, "APINotFound" },
    };

    /// <summary>
    /// Bodies go out as raw text through Send, because several of them, such as broken JSON or a
    /// repeated Data property, cannot be made by serializing an object. Rows like the 65-character
    /// key, the 201 keys or the amount of 10001 depend on the server's limits: raise a limit past
    /// such a value and its row fails. The value of 70,000 characters expects 413 where the one of
    /// 1,025 expects 400, so the size of the body is judged before its content.
    /// </summary>
    [SkippableTheory, MemberData(nameof(BadRequests))]
    public async Task A_bad_request_is_refused_and_writes_nothing(string request, string body, int status, string error)
    {
        var (_, ticket) = await api.Register("dave");
        // The starting values make a wrong write visible: rows that send k use other values than
        // "0", and a Level of 7 would replace the 3.
        await api.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["k"] = "0" } }, ticket);
        await api.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Level", Value = 3 } } }, ticket);
        // The balance of 10 is what makes the row that subtracts 11 fail with InsufficientFunds.
        await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 10 }, ticket);
        await api.Call("UpdateUserTitleDisplayName", new { DisplayName = "Dave" }, ticket);
        var before = await Snapshot(ticket);

        var answer = await api.Send(request, body, ticket);

        // Passing the answer as the message shows what the server really said when a row fails.
        Assert.True(answer.Status == status && answer.Error == error, answer.ToString());
        // The status is repeated in the body as code, and the two must agree.
        Assert.Equal(status, answer.Json.GetProperty("code").GetInt32());
        // The number is looked up from the error name, so a name and a number that do not belong
        // together fail here.
        Assert.Equal(BackendErrors.Code(error), answer.Json.GetProperty("errorCode").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(answer.Json.GetProperty("errorMessage").GetString()));
        Assert.Equal(before, await Snapshot(ticket));
    }

    /// <summary>
    /// Puts the player's data, statistics and balance and the stored display names into one string,
    /// so that comparing two snapshots covers them together. Adding 0 reads the balance without
    /// changing it.
    /// </summary>
    async Task<string> Snapshot(string ticket)
    {
        var data = (await api.Call("GetUserData", new { }, ticket)).Data.GetProperty("Data");
        var stats = (await api.Call("GetPlayerStatistics", new { }, ticket)).Data.GetProperty("Statistics");
        var balance = (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance");
        var name = await store_DisplayNames();
        return $"{data} {stats} {balance} {name}";
    }

    /// <summary>
    /// Reads the names straight from the table. Sorting by id keeps the text the same between two
    /// calls, and a player without a name adds an empty entry.
    /// </summary>
    async Task<string> store_DisplayNames()
    {
        var database = server.Services.GetRequiredService<Database>();
        var names = await database.ReadAsync(c => c.QueryAsync<string?>("SELECT display_name FROM backend_players ORDER BY id"));
        return string.Join(",", names);
    }

    [SkippableFact]
    public async Task A_missing_wrong_or_expired_ticket_is_refused_with_401_and_changes_nothing()
    {
        var (_, ticket) = await api.Register("erin");
        var add = new { VirtualCurrency = "VC", Amount = 5 };
        // Covers a missing ticket, an empty one, an invented one, a real one with a character
        // added and one of 5,000 characters. They must get the same answer, and none may end in a
        // server error.
        foreach (var bad in new[] { null, "", "not-a-ticket", ticket + "x", new string('t', 5000) })
        {
            var answer = await api.Call("AddUserVirtualCurrency", add, bad);
            Assert.True(answer.Status == 401 && answer.Error == "NotAuthenticated", answer.ToString());
        }
        // The balance is read with the good ticket: had one of the refused calls been carried out,
        // it would be at least 5.
        Assert.Equal(0, (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());

        // A ticket in use lasts: used every 20 hours it never runs out; left for 25 hours it does.
        for (int i = 0; i < 3; i++)
        {
            // The last of the three uses comes 60 hours after registration, which only works if
            // each use extends the ticket.
            server.Clock.Advance(TimeSpan.FromHours(20));
            Assert.Equal(200, (await api.Call("GetPlayerStatistics", new { }, ticket)).Status);
        }
        server.Clock.Advance(TimeSpan.FromHours(25));
        var expired = await api.Call("AddUserVirtualCurrency", add, ticket);
        Assert.Equal((401, "NotAuthenticated"), (expired.Status, expired.Error));
        // The old ticket can no longer read the balance, so a new sign-in is needed to show that
        // the expired call added nothing.
        var fresh = await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "erin", Password = "secret-1" });
        Assert.Equal(0, (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, fresh.Data.GetProperty("SessionTicket").GetString())).Data.GetProperty("Balance").GetInt32());
    }

    [SkippableFact]
    public async Task A_player_keeps_at_most_the_allowed_keys_and_a_refused_change_writes_nothing()
    {
        // A second server works on the same store with a limit of 5 keys, small enough to reach by
        // hand. It is disposed when the method ends, before DisposeAsync closes the store.
        await using var small = new ServerUnderTest(store, new Dictionary<string, string?> { ["Limits:MaxUserDataKeys"] = "5" });
        var limited = small.Api();
        var (_, ticket) = await limited.Register("hanna");
        // Returns the sorted key names with the data version, so a comparison notices a write even
        // if the names stay the same.
        async Task<(string keys, long version)> Held()
        {
            var data = (await limited.Call("GetUserData", new { }, ticket)).Data;
            return (string.Join(' ', data.GetProperty("Data").EnumerateObject().Select(p => p.Name).Order()), data.GetProperty("DataVersion").GetInt64());
        }
        Dictionary<string, string?> Keys(params string[] names) => names.ToDictionary(n => n, n => (string?)(n.StartsWith('-') ? null : "1"));

        Assert.Equal(200, (await limited.Call("UpdateUserData", new { Data = Keys("a", "b", "c", "d") }, ticket)).Status);
        var before = await Held();
        // The player holds 4 keys. Here a exists already while e and f are new, which would make
        // 6, so the whole request is refused; e alone would have fitted, but the version shows
        // that nothing was written.
        var over = await limited.Call("UpdateUserData", new { Data = Keys("a", "e", "f") }, ticket);
        Assert.Equal((400, "InvalidParams"), (over.Status, over.Error));
        Assert.Equal(before, await Held());

        // Removals in the same request make room.
        Assert.Equal(200, (await limited.Call("UpdateUserData", new { Data = Keys("e", "f"), KeysToRemove = new[] { "a" } }, ticket)).Status);
        Assert.Equal("b c d e f", (await Held()).keys);
        // A request with KeysToRemove and no Data is valid, while an empty object is refused in
        // BadRequests.
        Assert.Equal(200, (await limited.Call("UpdateUserData", new { KeysToRemove = new[] { "b", "c" } }, ticket)).Status);
        // The version rose by one for each of the two accepted updates since it was read, and the
        // refused one added nothing.
        Assert.Equal(("d e f", before.version + 2), await Held());
    }

    [SkippableFact]
    public async Task Level_records_keep_their_maximum_and_other_statistics_their_last_value()
    {
        var (_, ticket) = await api.Register("frank");
        // Sends the three statistics in one request, which shows that the rule is chosen for each
        // name and not for the request.
        async Task Send(int level, int score, int other) => Assert.Equal(200, (await api.Call("UpdatePlayerStatistics", new
        {
            Statistics = new[] { new { StatisticName = "Level", Value = level }, new { StatisticName = "Level_7", Value = score }, new { StatisticName = "Spins", Value = other } },
        }, ticket)).Status);
        await Send(12, 1500, 9);
        await Send(10, 900, 4); // a stale device
        var stats = (await api.Call("GetPlayerStatistics", new { }, ticket)).Data.GetProperty("Statistics").EnumerateArray()
            .ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt32());
        // The second, lower report leaves Level at 12 and Level_7 at 1500, but Spins follows it
        // from 9 down to 4.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 12, ["Level_7"] = 1500, ["Spins"] = 4 }, stats);
    }

    [SkippableFact]
    public async Task Parallel_wallet_changes_all_count_and_the_balance_never_goes_below_zero()
    {
        var (_, ticket) = await api.Register("gina");
        // The amounts 1 to 40 add up to 820. If two calls read the same old balance and both
        // wrote, one amount would be lost and the sum would fall short.
        var adds = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = i }, ticket)));
        Assert.All(adds, a => Assert.Equal(200, a.Status));
        Assert.Equal(820, (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());

        // The 60 calls ask for 1,200 in total, but 820 / 20 covers exactly 41 of them. The other
        // 19 must be refused, and the balance ends at 0. Checking the balance and lowering it in
        // separate steps could let more than 41 through.
        var subtracts = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => api.Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 20 }, ticket)));
        Assert.Equal(41, subtracts.Count(s => s.Status == 200));
        Assert.All(subtracts.Where(s => s.Status != 200), s => Assert.Equal("InsufficientFunds", s.Error));
        Assert.Equal(0, (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());
    }

    [SkippableFact]
    public async Task Friends_come_from_the_social_network_and_their_scores_only_through_the_leaderboard()
    {
        var social = server.Services.GetRequiredService<SocialStore>();
        // The four accounts share one password, so its hash is computed once.
        var hash = server.Services.GetRequiredService<Passwords>().Hash("secret-1");
        var names = new[] { "hana", "ivan", "jade", "kurt" };
        var accounts = new List<SocialAccount>();
        foreach (var name in names)
            accounts.Add((await social.CreateAccountAsync(name, hash, char.ToUpper(name[0]) + name[1..], "Test"))!);
        // Hana gets two friends on the social network. Kurt gets none, so he must not appear in
        // what she sees.
        await social.BefriendAsync(accounts[0].Id, accounts[1].Id);
        await social.BefriendAsync(accounts[0].Id, accounts[2].Id); // jade never plays
        var players = new Dictionary<string, (string id, string ticket)>();
        foreach (var name in new[] { "hana", "ivan", "kurt" })
        {
            // The social network issues the token, and the backend trades it for a player and a
            // session ticket. Jade is left out here, so she has an account but no player.
            var token = (await api.SocialSignIn(name, "secret-1")).Json.GetProperty("access_token").GetString();
            var login = await api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = token, CreateAccount = true });
            Assert.True(login.Data.GetProperty("NewlyCreated").GetBoolean());
            players[name] = (login.Data.GetProperty("PlayFabId").GetString()!, login.Data.GetProperty("SessionTicket").GetString()!);
            await api.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, players[name].ticket);
            // The score is the name's length times 100 plus the code of its first letter: 504 for
            // hana, 505 for ivan and 507 for kurt. Kurt would lead the board if he were wrongly
            // included.
            await api.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Level_5", Value = name.Length * 100 + name[0] } } }, players[name].ticket);
        }
        var hana = players["hana"];
        var friends = (await api.Call("GetFriendsList", new { IncludeFacebookFriends = true }, hana.ticket)).Data.GetProperty("Friends").EnumerateArray().ToList();
        // Jade is a friend but has no player, so ivan is the single entry. It carries both his
        // player id and his social account id.
        var ivan = Assert.Single(friends);
        Assert.Equal((players["ivan"].id, "ivan", accounts[1].Id), (ivan.GetProperty("FriendPlayFabId").GetString(), ivan.GetProperty("TitleDisplayName").GetString(),
            ivan.GetProperty("FacebookInfo").GetProperty("FacebookId").GetString()));

        var board = (await api.Call("GetFriendLeaderboardAroundPlayer", new { StatisticName = "Level_5", MaxResultsCount = 5, IncludeFacebookFriends = true }, hana.ticket))
            .Data.GetProperty("Leaderboard").EnumerateArray().Select(r => (r.GetProperty("DisplayName").GetString(), r.GetProperty("Position").GetInt32())).ToList();
        // Ivan's 505 beats hana's 504, so he takes position 0 and she takes 1.
        Assert.Equal([("ivan", 0), ("hana", 1)], board); // kurt is no friend of hana

        // Another player's data and statistics are out of reach, friend or not.
        Assert.Equal((403, "NotAuthorized"), await Status(api.Call("GetUserData", new { PlayFabId = players["ivan"].id }, hana.ticket)));
        // Naming another player as the centre of the board is refused as well.
        Assert.Equal((403, "NotAuthorized"), await Status(api.Call("GetFriendLeaderboardAroundPlayer", new { StatisticName = "Level_5", PlayFabId = players["kurt"].id, IncludeFacebookFriends = true }, hana.ticket)));

        // Signing in again finds the same player; an unknown or expired token finds nobody.
        var again = await api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = (await api.SocialSignIn("hana", "secret-1")).Json.GetProperty("access_token").GetString(), CreateAccount = true });
        Assert.Equal((hana.id, false), (again.Data.GetProperty("PlayFabId").GetString(), again.Data.GetProperty("NewlyCreated").GetBoolean()));
        Assert.Equal((401, "InvalidFacebookToken"), await Status(api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = "made-up", CreateAccount = true })));
        var jadeToken = (await api.SocialSignIn("jade", "secret-1")).Json.GetProperty("access_token").GetString();
        // The token is valid, but with CreateAccount false a missing player is an error and is not
        // created.
        Assert.Equal((400, "AccountNotFound"), await Status(api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = jadeToken, CreateAccount = false })));
        // The same token was accepted a moment ago, so the 25 hours alone explain the refusal;
        // CreateAccount does not help an expired token.
        server.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal((401, "InvalidFacebookToken"), await Status(api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = jadeToken, CreateAccount = true })));
    }

    /// <summary>
    /// Reduces an answer to its status and error name, so that a refusal can be compared in one
    /// line.
    /// </summary>
    static async Task<(int, string?)> Status(Task<Answer> call)
    {
        var answer = await call;
        return (answer.Status, answer.Error);
    }

    [SkippableFact]
    public async Task Passwords_are_stored_as_slow_salted_hashes_and_no_secret_reaches_the_log()
    {
        // Uses its own password instead of the shared one, so that a match in the log can be
        // traced to this player. The calls that follow send secrets along different routes:
        // registration, a failed and a good sign-in, a forged ticket and the social network.
        var (id, ticket) = await api.Register("holly", "hunter-22");
        await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "holly", Password = "wrong-password" });
        var login = await api.Call("LoginWithPlayFab", new { TitleId = Title, Username = "holly", Password = "hunter-22" });
        await api.Call("GetUserData", new { }, "forged-ticket-value");
        var social = server.Services.GetRequiredService<SocialStore>();
        await social.CreateAccountAsync("holly_s", server.Services.GetRequiredService<Passwords>().Hash("social-pass-9"), "Holly", "S");
        var token = (await api.SocialSignIn("holly_s", "social-pass-9")).Json.GetProperty("access_token").GetString()!;
        // Here the token travels in the address, where ordinary request logging would pick it up.
        await api.Http.GetAsync("/graph/me?fields=id&access_token=" + token);
        await api.Call("LoginWithFacebook", new { TitleId = Title, AccessToken = token, CreateAccount = true });
        var database = server.Services.GetRequiredService<Database>();
        // The id that registration returns is also the key of the player's row.
        var stored = await database.ReadAsync(c => c.QuerySingleAsync<string>("SELECT password_hash FROM backend_players WHERE id = @id", new { id }));
        Assert.DoesNotContain("hunter-22", stored);
        Assert.Equal(1, Convert.FromBase64String(stored)[0]); // the hasher's version 3 format
        var sessions = await database.ReadAsync(c => c.QueryAsync<string>("SELECT token_hash FROM backend_sessions"));
        Assert.DoesNotContain(ticket, sessions);
        // The table holds the hash of the ticket. Finding it also proves that the check before did
        // not pass merely because the table was empty.
        Assert.Contains(Secrets.Hash(ticket), sessions);

        // Holds both tickets, from registration and from sign-in, as well as the wrong password
        // and the forged ticket, since refused values must stay out of the log too.
        var secrets = new[] { "hunter-22", "wrong-password", ticket, login.Data.GetProperty("SessionTicket").GetString()!, "forged-ticket-value", "social-pass-9", token };
        // Without any captured lines the loops below would check nothing and pass. They depend on
        // the Trace levels set in InitializeAsync.
        Assert.NotEmpty(server.Logs.Lines);
        foreach (var line in server.Logs.Lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }
}

/// <summary>
/// Gives the inherited tests a SQLite store.
/// </summary>
public sealed class SqliteBackendApiTests : BackendApiTests
{
    protected override TestStore CreateStore() => new SqliteStore();
}

/// <summary>
/// Runs the same tests on PostgreSQL; they are skipped when its store gives a SkipReason.
/// </summary>
public sealed class PostgreSQLBackendApiTests : BackendApiTests
{
    protected override TestStore CreateStore() => new PostgreSQLStore();
}
