/*
 * Sends deliberately damaged requests to an in-process server and checks that each answer has an
 * expected status. Both tests cycle through a list of valid requests, damage each with Mangle and
 * send it with a real sign-in, so the damage gets past the ticket check into parsing and handling.
 * A fixed random seed makes the run repeatable, and a failure message shows the mangled text. The
 * first test covers the backend calls with JSON bodies, the second the graph paths and the social
 * sign-in form.
 */
using System.Text;
using Gumbrella.Server.Contracts;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Server.Tests;

/// <summary>Mangled requests of every kind: each is answered with a clear refusal or a success, never a failure of the server.</summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Well-formed requests as starting points. Mangle's replacements look for text found here,
    /// such as "3" in quotes, 5, 4, true and Level, so changing these bodies can turn a mangling
    /// into a no-op.
    /// </summary>
    static readonly (string request, string body)[] Valid =
    [
        ("UpdateUserData", """{"Data":{"StarsLevel_1":"3","Boost_2":"1"},"KeysToRemove":["Boost_7"]}"""),
        ("GetUserData", """{"Keys":["StarsLevel_1"],"IfChangedFromDataVersion":0}"""),
        ("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Level","Value":4},{"StatisticName":"Level_3","Value":900}]}"""),
        ("GetPlayerStatistics", """{"StatisticNames":["Level","Level_3"]}"""),
        ("AddUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":5}"""),
        ("SubtractUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":1}"""),
        ("UpdateUserTitleDisplayName", """{"DisplayName":"Fuzzy"}"""),
        ("GetFriendsList", """{"IncludeFacebookFriends":true}"""),
        ("GetFriendLeaderboardAroundPlayer", """{"StatisticName":"Level_3","MaxResultsCount":5,"IncludeFacebookFriends":true}"""),
        ("LoginWithPlayFab", """{"TitleId":"GUMBRELLA","Username":"fuzzer","Password":"fuzzer-1"}"""),
        ("RegisterPlayFabUser", """{"TitleId":"GUMBRELLA","Username":"fuzzed","Password":"fuzzer-1"}"""),
        ("LoginWithFacebook", """{"TitleId":"GUMBRELLA","AccessToken":"abc","CreateAccount":true}"""),
    ];

    /// <summary>
    /// Damages the text in one of eight ways picked by the random source. The replacing cases leave
    /// text without their pattern unchanged, so some requests arrive whole and may well succeed.
    /// </summary>
    static string Mangle(string body, Random random)
    {
        var text = new StringBuilder(body);
        switch (random.Next(8))
        {
            // The cut length is below body.Length, so at least one character is lost and the
            // result may be empty.
            case 0: return body[..random.Next(body.Length)];
            case 1: text[random.Next(text.Length)] = (char)random.Next(1, 0x3000); break;
            // The bound 12 must equal the number of snippets in the array.
            case 2: text.Insert(random.Next(text.Length), new[] { "{", "}", "[", "]", ",", ":", "\"", "null", "1e999", "-", "\\u0000", "'; DROP TABLE backend_players; --" }[random.Next(12)]); break;
            // Nesting of 5000 levels, far beyond the 64 that System.Text.Json accepts by default.
            case 3: return new string('[', 5000) + new string(']', 5000);
            // Swaps types while the JSON stays well formed: "Amount":5 becomes "Amount":"5".
            case 4: return body.Replace("\"3\"", "3").Replace("5", "\"5\"").Replace("true", "\"yes\"");
            // Wraps values in objects: {"DisplayName":"Fuzzy"} becomes
            // {"DisplayName":{"a":"Fuzzy"}}. Bodies with several fields end up with unbalanced
            // braces.
            case 5: return body.Replace(":", ":{\"a\":").Replace("}", "}}");
            // Twenty nines overflow even an unsigned 64-bit integer, and names grow by 40 to 299
            // letters in place of Level.
            case 6: return body.Replace("4", "99999999999999999999").Replace("Level", new string('L', random.Next(40, 300)));
            default: text.Remove(random.Next(text.Length), 1); break;
        }
        return text.ToString();
    }

    [Fact]
    public async Task Mangled_backend_requests_are_refused_or_served_and_never_fail_the_server()
    {
        await using var store = new SqliteStore();
        // The limits are raised because 429 is not among the accepted answers below.
        await using var server = new ServerUnderTest(store, new Dictionary<string, string?>
        {
            ["RateLimits:PerAddress"] = "1000000",
            ["RateLimits:PerPlayer"] = "1000000",
            ["RateLimits:SignInsPerAddressPerMinute"] = "1000000",
        });
        var api = server.Api();
        var (_, ticket) = await api.Register("fuzzer", "fuzzer-1");
        var random = new Random(18);
        // With 12 valid requests, 600 rounds mangle each one 50 times.
        for (int i = 0; i < 600; i++)
        {
            var (request, body) = Valid[i % Valid.Length];
            var mangled = Mangle(body, random);
            var answer = await api.Send(request, mangled, ticket);
            Assert.True(answer.Status is 200 or 400 or 401 or 403 or 413, $"{request} {mangled}: {answer}");
            // The body must repeat the HTTP status in "code", so an answer without a JSON body
            // fails here too.
            Assert.Equal(answer.Status, answer.Json.GetProperty("code").GetInt32());
        }
        // Adding 0 reads the balance without changing it; no mangled amount may have driven it
        // below zero.
        var balance = (await api.Call("AddUserVirtualCurrency", new { VirtualCurrency = "VC", Amount = 0 }, ticket)).Data.GetProperty("Balance").GetInt32();
        Assert.True(balance >= 0);
    }

    [Fact]
    public async Task Mangled_graph_requests_are_refused_or_served_and_never_fail_the_server()
    {
        await using var store = new SqliteStore();
        await using var server = new ServerUnderTest(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = "1000000", ["RateLimits:PerPlayer"] = "1000000" });
        var api = server.Api();
        var social = server.Services.GetRequiredService<Social.SocialStore>();
        await social.CreateAccountAsync("fuzzy", server.Services.GetRequiredService<Security.Passwords>().Hash("fuzzy-pass"), "Fuzzy", "F");
        var token = (await api.SocialSignIn("fuzzy", "fuzzy-pass")).Json.GetProperty("access_token").GetString();
        api.Http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var random = new Random(6);
        string[] paths = ["me?fields=id,first_name,friends.fields(first_name,id)", "/me/invitable_friends?fields=id,first_name,picture.width(80).height(80)&limit=100",
            "/me/apprequests?fields=id,from,object,action_type,data", "/app/scores?fields=score,user.limit(100)", "/1/picture?g&width=64&height=64&redirect=false"];
        for (int i = 0; i < 300; i++)
        {
            var path = Mangle(paths[i % paths.Length], random);
            HttpResponseMessage response;
            // Escapes the mangled text, then restores ? & = and / so that it still splits into
            // path and query. A text that makes no valid URI is not sent and is passed over.
            try { response = await api.Http.GetAsync(Wire.GraphPath + Uri.EscapeDataString(path).Replace("%3F", "?").Replace("%26", "&").Replace("%3D", "=").Replace("%2F", "/")); }
            catch (UriFormatException) { continue; }
            // 302 is accepted because damage to redirect=false can make the picture path answer
            // with a redirect.
            Assert.True((int)response.StatusCode is 200 or 302 or 400 or 401 or 403 or 404 or 413, $"{path}: {(int)response.StatusCode}");
        }
        var form = new FormUrlEncodedContent([new("username", new string('x', 5000)), new("password", "\0\0"), new("scope", "a,b,,c")]);
        // An oversized name, a password of NUL characters and an empty scope entry must give
        // exactly 400.
        Assert.Equal(400, (int)(await api.Http.PostAsync(Wire.SocialSignInPath, form)).StatusCode);
    }
}
