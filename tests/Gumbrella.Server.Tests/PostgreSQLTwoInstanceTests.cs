/*
 * Runs two servers on one PostgreSQL store and sends one player's requests to both. The player
 * registers and writes on the first, then reads and signs in on the second, which shows that
 * tickets and data live in the database. Parallel additions and then subtractions, alternating
 * between the servers, must leave the exact balance that the same changes would give one after
 * another.
 */
using Gumbrella.Server.Contracts;

namespace Gumbrella.Server.Tests;

/// <summary>Two servers on one PostgreSQL database: a player may land on either, and neither keeps anything the other needs.</summary>
public sealed class PostgreSQLTwoInstanceTests
{
    [SkippableFact]
    public async Task PostgreSQL_two_instances_serve_one_player_and_their_parallel_wallet_changes_add_up()
    {
        await using var store = new PostgreSQLStore();
        // Must come before the servers are built, since they need the database.
        Skip.If(store.SkipReason != null, store.SkipReason);
        var open = new Dictionary<string, string?> { ["RateLimits:PerPlayer"] = "100000", ["RateLimits:PerAddress"] = "100000" };
        await using var first = new ServerUnderTest(store, open);
        await using var second = new ServerUnderTest(store, open);
        // Both start at once: the schema is made once.
        var clients = await Task.WhenAll(Task.Run(first.Api), Task.Run(second.Api));
        var (a, b) = (clients[0], clients[1]);

        var (id, ticket) = await a.Register("roamer", "roamer-1");
        await a.Call("UpdateUserData", new { Data = new Dictionary<string, string> { ["StarsLevel_3"] = "2" } }, ticket);
        // The ticket was issued by the first server and is accepted here by the second.
        var read = await b.Call("GetUserData", new { }, ticket);
        Assert.Equal("2", read.Data.GetProperty("Data").GetProperty("StarsLevel_3").GetProperty("Value").GetString());
        var login = await b.Call("LoginWithPlayFab", new { TitleId = Wire.DefaultTitleId, Username = "roamer", Password = "roamer-1" });
        Assert.Equal(id, login.Data.GetProperty("PlayFabId").GetString());

        var changes = Enumerable.Range(0, 200).Select(i => (i % 2 == 0 ? a : b).Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 1 + i % 3 }, ticket));
        Assert.All(await Task.WhenAll(changes), answer => Assert.Equal(200, answer.Status));
        // The amounts repeat 1, 2, 3: 66 full rounds give 396, and the last two add 1 and 2,
        // making 399.
        int expected = Enumerable.Range(0, 200).Sum(i => 1 + i % 3);
        Assert.Equal(expected, (await b.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());

        var takes = Enumerable.Range(0, 100).Select(i => (i % 2 == 0 ? a : b).Call("SubtractUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 7 }, ticket));
        var answers = await Task.WhenAll(takes);
        // 399 / 7 = 57 subtractions fit and the other 43 must be refused. A lost update would let
        // more through or leave a remainder other than 0.
        Assert.Equal(expected / 7, answers.Count(x => x.Status == 200));
        Assert.Equal(expected % 7, (await a.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32());
    }
}
