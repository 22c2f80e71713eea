/*
 * Checks the ad endpoints over HTTP and compares the answers with the counts kept in the server's
 * AdStore. In AdsApiTests each test builds a new store and server, posts bodies made by Ask and
 * Event through Post, and reads the answer. A filled request returns an impression id, which later
 * events must quote together with the same install. CreateStore decides on the database, so the
 * PostgreSQL subclass repeats the same tests on its own store. AdsFuzzTests sends random bodies
 * and runs on SQLite alone.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gumbrella.Server.Ads;
using Gumbrella.Server.Contracts;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Server.Tests;

/// <summary>The ad module's API on its own: requests, events, pictures and the privacy page; run once on SQLite and once on PostgreSQL.</summary>
public class AdsApiTests
{
    /// <summary>
    /// A subclass overrides this to run all the inherited tests on another database.
    /// </summary>
    protected virtual TestStore CreateStore() => new SqliteStore();

    /// <summary>
    /// A store that cannot be used here says why in SkipReason, and the test is then reported as
    /// skipped instead of failed. This works by an exception, so the tests need the Skippable
    /// attributes.
    /// </summary>
    TestStore Store()
    {
        var store = CreateStore();
        Skip.If(store.SkipReason is not null, store.SkipReason);
        return store;
    }

    /// <summary>
    /// The install that Ask and Event use when none is given. Tests about a second install pass
    /// another id of the same length.
    /// </summary>
    const string Install = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Sends a JSON body as it stands, so broken JSON can be posted too. An empty answer gives a
    /// default Json element, whose properties cannot be read, so for such an answer only the status
    /// is of use.
    /// </summary>
    static async Task<Answer> Post(HttpClient http, string path, string body, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // The ticket is added without validation, so HttpClient does not insist on the usual form
        // of the header's value.
        if (ticket is not null) message.Headers.TryAddWithoutValidation(Wire.AuthorizationHeader, ticket);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer((int)response.StatusCode, text.Length == 0 ? default : System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Serialized with the options of the wire contract, so the property names match what the
    /// server reads.
    /// </summary>
    static string Ask(string unit, string format, string install = Install) =>
        System.Text.Json.JsonSerializer.Serialize(new AdRequestBody(unit, format, install), WireJson.Options);

    static string Event(string impression, string kind, string install = Install) =>
        System.Text.Json.JsonSerializer.Serialize(new AdEventBody(impression, kind, install), WireJson.Options);

    /// <summary>
    /// The cases are broken JSON, a root that is not an object, a missing install, an unknown
    /// format, a malformed install, three unknown units, a format that does not fit its unit, and a
    /// property given twice. An unknown unit answers 404 and the others 400.
    /// </summary>
    [SkippableTheory]
    [InlineData("{", 400, "InvalidRequest")]
    [InlineData("[]", 400, "InvalidRequest")]
    [InlineData("{\"Unit\":\"gumbrella-banner\",\"Format\":\"Banner\"}", 400, "InvalidRequest")]
    [InlineData("{\"Unit\":\"gumbrella-banner\",\"Format\":\"Popup\",\"Install\":\"0123456789abcdef\"}", 400, "InvalidRequest")]
    [InlineData("{\"Unit\":\"gumbrella-banner\",\"Format\":\"Banner\",\"Install\":\"x'; DROP TABLE ads_requests; --\"}", 400, "InvalidRequest")]
    [InlineData("{\"Unit\":\"../../etc/passwd\",\"Format\":\"Banner\",\"Install\":\"0123456789abcdef\"}", 404, "UnknownUnit")]
    [InlineData("{\"Unit\":\"nobody\",\"Format\":\"Banner\",\"Install\":\"0123456789abcdef\"}", 404, "UnknownUnit")]
    [InlineData("{\"Unit\":\"other-game/Android_Rewarded\",\"Format\":\"Rewarded\",\"Install\":\"0123456789abcdef\"}", 404, "UnknownUnit")]
    [InlineData("{\"Unit\":\"gumbrella-banner\",\"Format\":\"Rewarded\",\"Install\":\"0123456789abcdef\"}", 400, "InvalidRequest")]
    [InlineData("{\"Unit\":\"gumbrella-banner\",\"Format\":\"Banner\",\"Install\":\"0123456789abcdef\",\"Unit\":\"x\"}", 400, "InvalidRequest")]
    public async Task A_bad_ad_request_is_answered_with_its_error_and_records_nothing(string body, int status, string error)
    {
        await using var store = Store();
        await using var server = new ServerUnderTest(store);
        var http = server.CreateClient();
        var answer = await Post(http, AdsWire.RequestPath, body);
        Assert.Equal((status, error), (answer.Status, answer.Json.GetProperty("Error").GetString()));
        var counts = await server.Services.GetRequiredService<AdStore>().CountsAsync(null, null);
        // Refused requests must not show up in the counts, not even as requests that were left
        // unfilled.
        Assert.Empty(counts);
    }

    [SkippableFact]
    public async Task A_served_ad_has_its_pictures_and_its_events_count_only_for_the_install_it_was_served_to()
    {
        await using var store = Store();
        await using var server = new ServerUnderTest(store);
        var http = server.CreateClient();
        var answer = await Post(http, AdsWire.RequestPath, Ask("gumbrella/Android_Rewarded", AdsWire.Rewarded));
        Assert.Equal(200, answer.Status);
        var fill = answer.Json.Deserialize<AdAnswerBody>(WireJson.Options)!;
        Assert.True(fill.Fill);
        // A rewarded ad comes with three frames, while the banner further down has a single one.
        Assert.Equal(3, fill.Creative!.Frames.Count);
        Assert.Contains(fill.Creative.Place, AdsWire.Places);
        foreach (var frame in fill.Creative.Frames)
        {
            var png = await http.GetByteArrayAsync(frame);
            Assert.True(Social.Png.LooksValid(png));
        }
        // A frame number the creative does not have and a creative that does not exist are both
        // answered with 404.
        Assert.Equal(404, (int)(await http.GetAsync(AdsWire.CreativesPath + "gems/9.png")).StatusCode);
        Assert.Equal(404, (int)(await http.GetAsync(AdsWire.CreativesPath + "nothing/0.png")).StatusCode);

        // Someone else's install cannot write this ad's events; a still ad is neither watched nor skipped.
        Assert.Equal(404, (await Post(http, AdsWire.EventsPath, Event(fill.Impression!, AdsWire.Complete, "ffffffffffffffffffffffffffffffff"))).Status);
        // Complete is sent twice on purpose: both posts are answered with Ok, but the counts below
        // hold one completion.
        foreach (var kind in new[] { AdsWire.Impression, AdsWire.Click, AdsWire.Complete, AdsWire.Complete })
            Assert.True((await Post(http, AdsWire.EventsPath, Event(fill.Impression!, kind))).Json.GetProperty("Ok").GetBoolean());
        var banner = (await Post(http, AdsWire.RequestPath, Ask("gumbrella-banner", AdsWire.Banner))).Json.Deserialize<AdAnswerBody>(WireJson.Options)!;
        Assert.Single(banner.Creative!.Frames);
        Assert.Equal(400, (await Post(http, AdsWire.EventsPath, Event(banner.Impression!, AdsWire.Skip))).Status);

        var counts = await server.Services.GetRequiredService<AdStore>().CountsAsync(Install, null);
        // The banner was requested by the same install, so the rewarded unit is picked out by its
        // name.
        var video = counts.Single(c => c.Unit == "gumbrella/Android_Rewarded");
        // One request was filled, shown, clicked and completed once, and never skipped. The event
        // from the other install left no trace in these numbers.
        Assert.Equal((1L, 1L, 1L, 1L, 1L, 0L), (video.Requests, video.Filled, video.Impressions, video.Clicks, video.Completions, video.Skips));
    }

    [SkippableFact]
    public async Task The_interstitial_cap_holds_for_a_signed_in_player_on_every_install_and_a_fill_rate_of_nothing_fills_nothing()
    {
        await using var store = Store();
        // A cap of 1 is reached by the first interstitial, and a fill rate of 0 makes the banner's
        // answer certain instead of a matter of chance.
        await using var server = new ServerUnderTest(store, new Dictionary<string, string?>
        {
            ["Ads:InterstitialCap"] = "1",
            ["Ads:Units:gumbrella-banner:FillRate"] = "0",
        });
        var http = server.CreateClient();
        var (_, ticket) = await server.Api().Register("adplayer");
        var first = (await Post(http, AdsWire.RequestPath, Ask("gumbrella-interstitial", AdsWire.Interstitial), ticket)).Json.Deserialize<AdAnswerBody>(WireJson.Options)!;
        Assert.True(first.Fill);
        // The first ad is reported as shown before the next one is requested.
        await Post(http, AdsWire.EventsPath, Event(first.Impression!, AdsWire.Impression), ticket);
        var other = "fedcba9876543210fedcba9876543210";
        // The install is new but the ticket is the same, so a refusal here shows that the cap
        // follows the player and not the install.
        var capped = (await Post(http, AdsWire.RequestPath, Ask("gumbrella-interstitial", AdsWire.Interstitial, other), ticket)).Json.Deserialize<AdAnswerBody>(WireJson.Options)!;
        Assert.Equal((false, AdsWire.Capped), (capped.Fill, capped.Reason));
        // Another install with nobody signed in has its own count.
        Assert.True((await Post(http, AdsWire.RequestPath, Ask("gumbrella-interstitial", AdsWire.Interstitial, other))).Json.GetProperty("Fill").GetBoolean());
        var banner = (await Post(http, AdsWire.RequestPath, Ask("gumbrella-banner", AdsWire.Banner))).Json.Deserialize<AdAnswerBody>(WireJson.Options)!;
        Assert.Equal((false, AdsWire.NoFill), (banner.Fill, banner.Reason));
    }

    [SkippableFact]
    public async Task The_privacy_page_says_what_the_server_keeps_and_names_its_operator_escaped()
    {
        await using var store = Store();
        // The name contains an ampersand and angle brackets, so the page shows whether they are
        // escaped before they reach the HTML.
        await using var server = new ServerUnderTest(store, new Dictionary<string, string?> { ["Ads:Operator"] = "Gum & <Co>" });
        var response = await server.CreateClient().GetAsync(AdsWire.PrivacyPath);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        var page = await response.Content.ReadAsStringAsync();
        Assert.Contains("random id of your game install", page);
        Assert.Contains("Gum &amp; &lt;Co&gt;", page);
    }
}

/// <summary>
/// Runs each inherited test a second time, on PostgreSQL, or skips it when that store gives a
/// reason.
/// </summary>
public sealed class PostgreSQLAdsApiTests : AdsApiTests
{
    protected override TestStore CreateStore() => new PostgreSQLStore();
}

/// <summary>Whatever an ad request or event carries, the module answers it without a server error.</summary>
public sealed class AdsFuzzTests
{
    [Fact]
    public async Task Random_bodies_for_ads_and_events_are_answered_without_a_server_error()
    {
        await using var store = new SqliteStore();
        await using var server = new ServerUnderTest(store);
        var http = server.CreateClient();
        // The fixed seed gives the same bodies on every run, so a failure can be repeated.
        var random = new Random(11);
        // Real property names and values are mixed with JSON punctuation, so a body may also get
        // past the parser. A huge exponent, a null character and a string of 5000 letters add
        // extreme values.
        string[] pieces = { "{", "}", "[", "]", ",", ":", "\"Unit\"", "\"Format\"", "\"Install\"", "\"Impression\"", "\"Event\"", "\"gumbrella-banner\"", "\"Banner\"",
            "\"Rewarded\"", "\"0123456789abcdef\"", "\"skip\"", "null", "true", "12", "-1e999", "\"\\u0000\"", "\"" + new string('a', 5000) + "\"" };
        for (int n = 0; n < 150; n++)
        {
            // Joins 1 to 13 pieces, as the upper bound of Next is exclusive. The 150 bodies go to
            // both paths, which makes 300 requests.
            var body = string.Concat(Enumerable.Range(0, random.Next(1, 14)).Select(_ => pieces[random.Next(pieces.Length)]));
            foreach (var path in new[] { AdsWire.RequestPath, AdsWire.EventsPath })
            {
                using var response = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
                // The && binds tighter than the ||: any status below 500 passes, and 503 passes
                // for an ad request but not for an event. The message carries the body, so a
                // failing case can be read from the test output.
                Assert.True((int)response.StatusCode < 500 || (int)response.StatusCode == 503 && path == AdsWire.RequestPath, $"{path} {body} answered {(int)response.StatusCode}");
            }
        }
    }
}
