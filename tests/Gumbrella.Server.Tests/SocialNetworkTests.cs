/*
 * Tests the social sign-in and the graph paths through HTTP, with SocialStore used directly to set
 * up accounts and to look at stored results. xUnit makes a new instance for each test case, so
 * InitializeAsync builds a store, a server and the same five people each time, and DisposeAsync
 * takes them down. The two sealed classes at the end only choose the database; the tests are
 * inherited. Token signs a person in, and most tests begin with it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using Gumbrella.Server.Security;
using Gumbrella.Server.Social;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Server.Tests;

/// <summary>The social network's sign-in and graph paths; run once on SQLite and once on PostgreSQL.</summary>
public abstract class SocialNetworkTests : IAsyncLifetime
{
    /// <summary>
    /// Called once per test case; the returned store is disposed by DisposeAsync.
    /// </summary>
    protected abstract TestStore CreateStore();
    TestStore store = null!;
    ServerUnderTest server = null!;
    Api api = null!;
    SocialStore social = null!;
    /// <summary>
    /// Accounts by login, filled in InitializeAsync. Ids are only known then, so the tests look
    /// them up here.
    /// </summary>
    readonly Dictionary<string, SocialAccount> accounts = [];

    public async Task InitializeAsync()
    {
        store = CreateStore();
        // Skips by throwing, which is why the tests are marked SkippableFact or SkippableTheory:
        // under a plain Fact it would count as a failure.
        Skip.If(store.SkipReason != null, store.SkipReason);
        // The sign-in limit is raised so that repeated sign-ins are not refused. The photo limit
        // lies between the small PNG and the 300,000-byte body that the upload test sends.
        server = new ServerUnderTest(store, new Dictionary<string, string?> { ["RateLimits:SignInsPerAddressPerMinute"] = "100000", ["Limits:MaxPhotoBytes"] = "200000" });
        api = server.Api();
        social = server.Services.GetRequiredService<SocialStore>();
        // Ann plays and has two friends who play (Ben, Cat) and one who does not (Dan); Eve is a stranger.
        var hash = server.Services.GetRequiredService<Passwords>().Hash("secret-1");
        // All five share one password hash, so Token can use the same password for each. The first
        // name is the login with a capital, "ann" giving "Ann".
        foreach (var (login, plays) in new[] { ("ann", true), ("ben", true), ("cat", true), ("dan", false), ("eve", true) })
            accounts[login] = (await social.CreateAccountAsync(login, hash, char.ToUpper(login[0]) + login[1..], "Smith", plays))!;
        // Friendship works both ways: the gift test has Ben sending to Ann.
        foreach (var friend in new[] { "ben", "cat", "dan" })
            await social.BefriendAsync(accounts["ann"].Id, accounts[friend].Id);
    }

    public async Task DisposeAsync()
    {
        // Still null if InitializeAsync stopped before creating it. The server goes before the
        // store it works on.
        if (server != null)
            await server.DisposeAsync();
        await store.DisposeAsync();
    }

    /// <summary>
    /// Signs in and returns the access token, failing with the whole answer if refused. The default
    /// scope lacks publish_actions, which the 403 cases depend on.
    /// </summary>
    async Task<string> Token(string login, string scope = "public_profile,user_friends")
    {
        var answer = await api.SocialSignIn(login, "secret-1", scope);
        Assert.True(answer.Status == 200, answer.ToString());
        return answer.Json.GetProperty("access_token").GetString()!;
    }

    static IEnumerable<KeyValuePair<string, string>> Form(params (string, string)[] fields) => fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2));

    [SkippableFact]
    public async Task Sign_in_grants_what_was_asked_for_adding_up_and_publishing_only_when_asked()
    {
        var read = await api.SocialSignIn("dan", "secret-1");
        Assert.Equal(accounts["dan"].Id, read.Json.GetProperty("user_id").GetString());
        Assert.Equal(86400, read.Json.GetProperty("expires_in").GetInt64());
        Assert.Equal(["public_profile", "user_friends"], read.Json.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
        // Asks only for publish_actions, yet the answer still holds the two permissions granted
        // before.
        var publish = await api.SocialSignIn("dan", "secret-1", "publish_actions");
        Assert.Equal(["public_profile", "publish_actions", "user_friends"], publish.Json.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
        Assert.True((await social.FindAsync(accounts["dan"].Id))!.PlaysGame); // signing in through the game makes a player

        // A wrong password and an unknown login get the same status, while an unknown scope or a
        // malformed login is a 400.
        Assert.Equal(401, (await api.SocialSignIn("dan", "wrong-pass")).Status);
        Assert.Equal(401, (await api.SocialSignIn("nobody", "secret-1")).Status);
        Assert.Equal(400, (await api.SocialSignIn("dan", "secret-1", "read_mailbox")).Status);
        Assert.Equal(400, (await api.SocialSignIn("d n", "secret-1")).Status);
    }

    [SkippableFact]
    public async Task The_profile_friends_and_invitable_friends_answer_the_shapes_the_game_reads()
    {
        var token = await Token("ann");
        var me = await api.Graph(HttpMethod.Get, "me?fields=id,first_name,friends.fields(first_name,id)", token);
        Assert.Equal(accounts["ann"].Id, me.Json.GetProperty("id").GetString());
        Assert.Equal("Ann", me.Json.GetProperty("first_name").GetString());
        // Dan is Ann's friend too but does not play, so he is missing. The comparison also fixes
        // the order.
        Assert.Equal(["Ben", "Cat"], me.Json.GetProperty("friends").GetProperty("data").EnumerateArray().Select(f => f.GetProperty("first_name").GetString()));

        var pictures = await api.Graph(HttpMethod.Get, "me/friends?fields=picture", token);
        var url = pictures.Json.GetProperty("data")[0].GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        // The id comes along although only the picture was asked for.
        Assert.Equal(accounts["ben"].Id, pictures.Json.GetProperty("data")[0].GetProperty("id").GetString());
        // With no size given the picture is 72 by 72.
        Assert.Equal((72, 72), await PngSize(url));

        var invitable = await api.Graph(HttpMethod.Get, "/me/invitable_friends?fields=id,first_name,picture.width(80).height(80)&limit=100", token);
        // Exactly one entry: Ben and Cat already play and Eve is no friend.
        var dan = Assert.Single(invitable.Json.GetProperty("data").EnumerateArray());
        Assert.Equal(("Dan", accounts["dan"].Id), (dan.GetProperty("first_name").GetString(), dan.GetProperty("id").GetString()));
        Assert.Equal((80, 80), await PngSize(dan.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!));

        // Needs no token when the person is named by id; the bare g has no value and must not
        // disturb the parsing.
        var picture = await api.Graph(HttpMethod.Get, $"/{accounts["cat"].Id}/picture?g&width=128&height=128&redirect=false", null);
        Assert.Equal((128, 128), await PngSize(picture.Json.GetProperty("data").GetProperty("url").GetString()!));
        // A client that follows redirects would return the picture itself and hide the 302.
        var noFollow = server.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
        // Here the token travels in the query instead of the Authorization header.
        var redirect = await noFollow.GetAsync($"/graph/me/picture?width=64&height=64&access_token={token}");
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);

        // The inner bracket is never closed, so the field list is refused as malformed.
        Assert.Equal(400, (await api.Graph(HttpMethod.Get, "me?fields=friends.fields(first_name", token)).Status);
        Assert.Equal(404, (await api.Graph(HttpMethod.Get, "/999/picture?redirect=false", null)).Status);
    }

    /// <summary>
    /// Downloads the picture and reads its width and height from the file itself, so the links are
    /// proven to work.
    /// </summary>
    async Task<(int, int)> PngSize(string url)
    {
        // The link is absolute, but only path and query are sent, through the client that reaches
        // the test server.
        var bytes = await api.Http.GetByteArrayAsync(new Uri(url).PathAndQuery);
        Assert.True(Png.LooksValid(bytes));
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so width is at byte 16 and height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [SkippableFact]
    public async Task Asks_gifts_and_invitations_reach_the_right_friends_and_are_deleted_by_their_recipient()
    {
        var ann = await Token("ann");
        var ben = await Token("ben");
        // An ask with no recipients goes to the friends who play; an invitation to those who do not.
        var ask = await api.Graph(HttpMethod.Post, "/me/apprequests", ann, Form(("message", "Ask Friend for a Life"), ("action_type", "askfor"),
            ("object_id", "gumbrella.life"), ("data", "Life"), ("title", "Ask Friend"), ("max_recipients", "50")));
        // Both sides are sorted because the order of recipients does not matter here.
        Assert.Equal(new[] { accounts["ben"].Id, accounts["cat"].Id }.Order(), ask.Json.GetProperty("to").EnumerateArray().Select(t => t.GetString()).Order());
        var invite = await api.Graph(HttpMethod.Post, "/me/apprequests", ann, Form(("message", "Come and play"), ("to", $"{accounts["dan"].Id},{accounts["ben"].Id}"), ("filters", "app_non_users")));
        // Ben was named too, but he already plays and the filter drops him.
        Assert.Equal([accounts["dan"].Id], invite.Json.GetProperty("to").EnumerateArray().Select(t => t.GetString()));

        var pending = (await api.Graph(HttpMethod.Get, "/me/apprequests?fields=id,from,object,action_type,data", ben)).Json.GetProperty("data");
        // A single entry also shows that the invitation did not reach Ben.
        var entry = Assert.Single(pending.EnumerateArray());
        Assert.Equal((accounts["ann"].Id, "Ann Smith", "gumbrella.life", "Life", "askfor", "Life"), (
            entry.GetProperty("from").GetProperty("id").GetString(), entry.GetProperty("from").GetProperty("name").GetString(),
            entry.GetProperty("object").GetProperty("id").GetString(), entry.GetProperty("object").GetProperty("title").GetString(),
            entry.GetProperty("action_type").GetString(), entry.GetProperty("data").GetString()));
        Assert.False(entry.TryGetProperty("message", out _)); // only the fields asked for

        // Ben answers the ask with a gift; his own pending request stays until he deletes it.
        var send = await api.Graph(HttpMethod.Post, "/me/apprequests", ben, Form(("message", "Send to Friend a Life"), ("action_type", "send"),
            ("object_id", "gumbrella.life"), ("to", accounts["ann"].Id), ("data", "Life"), ("title", "Send one Life")));
        Assert.Equal(200, send.Status);
        var gift = Assert.Single((await api.Graph(HttpMethod.Get, "/me/apprequests", ann)).Json.GetProperty("data").EnumerateArray());
        Assert.Equal("send", gift.GetProperty("action_type").GetString());

        var requestId = entry.GetProperty("id").GetString()!;
        // Eve is not the recipient and gets the same 404 as for a request that does not exist.
        Assert.Equal(404, (await api.Graph(HttpMethod.Delete, "v2.7/" + requestId, await Token("eve"))).Status);
        // Succeeds only if Eve's attempt left the request in place.
        Assert.Equal(200, (await api.Graph(HttpMethod.Delete, "v2.7/" + requestId, ben)).Status);
        Assert.Empty((await api.Graph(HttpMethod.Get, "/me/apprequests", ben)).Json.GetProperty("data").EnumerateArray());
        Assert.Equal(404, (await api.Graph(HttpMethod.Delete, "v2.7/" + requestId, ben)).Status);
    }

    /// <summary>
    /// Fields are listed flat as name, value, name, value. The capital words stand for account ids,
    /// which do not exist yet when this static data is built. Dan with the filter app_users is
    /// refused because he does not play, and the 403 rows because the token lacks publish_actions.
    /// </summary>
    public static TheoryData<string, string, string[], int> BadGraphRequests => new()
    {
        { "POST", "/me/apprequests", ["message", "hi", "to", "STRANGER"], 400 },
        { "POST", "/me/apprequests", ["message", "", "to", "BEN"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "action_type", "askfor"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "action_type", "steal", "object_id", "x"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "filters", "everyone"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "max_recipients", "500"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "data", new string('d', 256), "to", "BEN"], 400 },
        { "POST", "/me/apprequests", ["message", "hi", "to", "DAN", "filters", "app_users"], 400 },
        { "POST", "/me/scores", ["score", "12"], 403 },
        { "POST", "/me/feed", ["message", "hello"], 403 },
        { "GET", "/me/nothing", [], 404 },
        { "GET", "me?fields=id,,name", [], 400 },
    };

    [SkippableTheory, MemberData(nameof(BadGraphRequests))]
    public async Task A_bad_graph_request_is_refused_and_writes_nothing(string method, string path, string[] fields, int status)
    {
        var token = await Token("ann");
        var ids = new Dictionary<string, string> { ["STRANGER"] = accounts["eve"].Id, ["BEN"] = accounts["ben"].Id, ["DAN"] = accounts["dan"].Id };
        // Pairs the flat list and puts in real ids: "to", "BEN" becomes to = Ben's id. Values that
        // are not placeholders pass through unchanged.
        var form = fields.Chunk(2).Select(f => KeyValuePair.Create(f[0], ids.GetValueOrDefault(f[1], f[1]))).ToList();
        var answer = await api.Graph(new HttpMethod(method), path, token, method == "POST" ? form : null);
        Assert.True(answer.Status == status, answer.ToString());
        Assert.False(string.IsNullOrEmpty(answer.Json.GetProperty("error").GetProperty("message").GetString()));
        // Reads the store directly, so a request that was refused but still saved would be found.
        foreach (var login in new[] { "ben", "cat", "dan", "eve" })
            Assert.Empty(await social.PendingRequestsAsync(accounts[login].Id));
        Assert.Empty(await social.ScoresAsync(accounts["ann"].Id));
    }

    [SkippableFact]
    public async Task Scores_posts_and_photos_need_the_publish_permission_and_a_photo_must_be_a_png()
    {
        var ann = await Token("ann", "publish_actions");
        var ben = await Token("ben", "publish_actions");
        Assert.Equal(200, (await api.Graph(HttpMethod.Post, "/me/scores", ann, Form(("score", "7")))).Status);
        Assert.Equal(200, (await api.Graph(HttpMethod.Post, "/me/scores", ben, Form(("score", "12")))).Status);
        // Eve has the highest score but is a stranger, so she must not appear in Ann's list.
        Assert.Equal(200, (await api.Graph(HttpMethod.Post, "/me/scores", await Token("eve", "publish_actions"), Form(("score", "40")))).Status);
        Assert.Equal(400, (await api.Graph(HttpMethod.Post, "/me/scores", ann, Form(("score", "-3")))).Status);
        var scores = (await api.Graph(HttpMethod.Get, "/app/scores?fields=score,user.limit(100)", ann)).Json.GetProperty("data");
        // Highest first, with Ann among her friends. Her 7 still stands after the refused -3, and
        // Cat, who has no score, is absent.
        Assert.Equal([("Ben Smith", 12), ("Ann Smith", 7)], scores.EnumerateArray().Select(s => (s.GetProperty("user").GetProperty("name").GetString(), s.GetProperty("score").GetInt32())));

        var post = await api.Graph(HttpMethod.Post, "/me/feed/", ann, Form(("message", "I'm got 1200 scores!"), ("link", "https://example.org/gumbrella"), ("name", "Wobbleton"), ("caption", "c")));
        // The post id begins with its author's id.
        Assert.StartsWith(accounts["ann"].Id + "_", post.Json.GetProperty("id").GetString());
        // A link with the javascript scheme is refused.
        Assert.Equal(400, (await api.Graph(HttpMethod.Post, "/me/feed/", ann, Form(("message", "x"), ("link", "javascript:alert(1)")))).Status);

        var png = Avatars.Draw("shot", 40, 30);
        Assert.Equal(200, (await Upload(ann, png)).Status);
        // Upload labels each body image/png, so this one can only be refused for its content.
        Assert.Equal(400, (await Upload(ann, "GIF89a not a png at all, not at all"u8.ToArray())).Status);
        // Twenty bytes keep the signature but end inside the header, after the width.
        Assert.Equal(400, (await Upload(ann, png[..20])).Status);
        // It begins with a whole PNG, so the size alone is the reason: more than 300,000 bytes
        // against the limit of 200,000.
        Assert.Equal(413, (await Upload(ann, [.. png, .. new byte[300_000]])).Status);
    }

    /// <summary>
    /// Posts the bytes as a multipart form with one image field, and wraps the response in an
    /// Answer like those of the other calls.
    /// </summary>
    async Task<Answer> Upload(string token, byte[] bytes)
    {
        using var content = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        content.Add(file, "image", "InteractiveConsole.png");
        using var message = new HttpRequestMessage(HttpMethod.Post, "/graph/me/photos") { Content = content };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await api.Http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default element instead of a parse error. Clone detaches the
        // element from its document.
        return new Answer((int)response.StatusCode, text.Length == 0 ? default : System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
    }

    [SkippableFact]
    public async Task A_missing_wrong_or_expired_token_is_refused_with_401()
    {
        var token = await Token("ann");
        Assert.Equal(401, (await api.Graph(HttpMethod.Get, "me", null)).Status);
        Assert.Equal(401, (await api.Graph(HttpMethod.Get, "me", token + "x")).Status);
        // Moves the server's clock instead of waiting. Order matters: each accepted request below
        // renews the token.
        server.Clock.Advance(TimeSpan.FromHours(20));
        Assert.Equal(200, (await api.Graph(HttpMethod.Get, "me", token)).Status);
        // Now 40 hours after sign-in, past the 24 hours first granted; it passes only because the
        // use at hour 20 extended it.
        server.Clock.Advance(TimeSpan.FromHours(20));
        Assert.Equal(200, (await api.Graph(HttpMethod.Get, "/me/apprequests", token)).Status);
        // 25 hours with no use is longer than the 24-hour lifetime, so the token has ended.
        server.Clock.Advance(TimeSpan.FromHours(25));
        var expired = await api.Graph(HttpMethod.Get, "me", token);
        Assert.Equal((401, 190), (expired.Status, expired.Json.GetProperty("error").GetProperty("code").GetInt32()));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite.
/// </summary>
public sealed class SqliteSocialNetworkTests : SocialNetworkTests
{
    protected override TestStore CreateStore() => new SqliteStore();
}

/// <summary>
/// Runs the same tests on PostgreSQL, or skips them with the store's reason when it gives one.
/// </summary>
public sealed class PostgreSQLSocialNetworkTests : SocialNetworkTests
{
    protected override TestStore CreateStore() => new PostgreSQLStore();
}
