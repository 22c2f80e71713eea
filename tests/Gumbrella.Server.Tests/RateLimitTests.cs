/*
 * Sets small request limits and counts how many calls pass before the server answers 429. One
 * player's calls and one address's sign-ins are counted apart, and the sign-in count is shared by
 * registration, the backend login and the social sign-in, so the order of the steps matters.
 */
namespace Gumbrella.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Too_many_requests_from_one_player_or_of_sign_ins_from_one_address_answer_429_with_the_error_name()
    {
        await using var store = new SqliteStore();
        await using var server = new ServerUnderTest(store, new Dictionary<string, string?>
        {
            ["RateLimits:PerPlayer"] = "5",
            ["RateLimits:WindowSeconds"] = "60",
            ["RateLimits:SignInsPerAddressPerMinute"] = "3",
        });
        var api = server.Api();
        // Registering uses one of the three sign-ins but none of the player's five requests.
        var (_, ticket) = await api.Register("ratelimit");
        var answers = new List<Answer>();
        for (int i = 0; i < 7; i++)
            answers.Add(await api.Call("GetPlayerStatistics", new { }, ticket));
        Assert.Equal([200, 200, 200, 200, 200, 429, 429], answers.Select(a => a.Status));
        Assert.Equal("APIClientRequestRateLimitExceeded", answers[^1].Error);

        // Sign-ins have their own budget: two more fit after the registration, then the address waits.
        var logins = new List<Answer>();
        // Wrong passwords use up the budget too: guesses 0 and 1 are checked, guess 2 is refused
        // unchecked.
        for (int i = 0; i < 3; i++)
            logins.Add(await api.Call("LoginWithPlayFab", new { TitleId = Contracts.Wire.DefaultTitleId, Username = "ratelimit", Password = "guess-" + i }));
        Assert.Equal(["InvalidUsernameOrPassword", "InvalidUsernameOrPassword", "APIClientRequestRateLimitExceeded"], logins.Select(a => a.Error));
        Assert.Equal(429, logins[^1].Status);
        // No sign-in is left for this address, whatever the account; the graph error shape reports
        // it as code 4.
        var social = await api.SocialSignIn("anyone", "secret-1");
        Assert.Equal(429, social.Status);
        Assert.Equal(4, social.Json.GetProperty("error").GetProperty("code").GetInt32());
    }
}
