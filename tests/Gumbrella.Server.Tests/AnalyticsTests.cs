/*
 * Runs the analytics endpoint, the stored funnel and the HTML dashboard end to end over HTTP, then
 * reads the results back from the server's own store. The abstract class holds the tests, and its
 * subclasses choose the database through CreateStore. InitializeAsync opens the store before the
 * server, and DisposeAsync closes them the other way round. The tests build a body with Batch,
 * send it with Post and compare the counts with fixed numbers, so the store has to start empty.
 */
using System.Text;
using System.Text.Json;
using Gumbrella.Server.Analytics;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Server.Tests;

/// <summary>The analytics endpoint, the funnel and the dashboard against the real server; once on SQLite and once on PostgreSQL.</summary>
public abstract class AnalyticsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit runs no abstract class, so the tests run through the subclasses, which differ in this
    /// method alone.
    /// </summary>
    protected abstract TestStore CreateStore();
    TestStore store = null!;
    ServerUnderTest server = null!;
    HttpClient http = null!;

    public Task InitializeAsync()
    {
        store = CreateStore();
        // Skip.If throws, and SkippableFact or SkippableTheory reports that as a skipped test; a
        // plain Fact would report a failure. It stands before the server is built, which would
        // need a usable store.
        Skip.If(store.SkipReason != null, store.SkipReason);
        // The high limit keeps rate limiting from refusing a test's requests before they reach the
        // code under test.
        server = new ServerUnderTest(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = "100000" });
        http = server.CreateClient();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server is still null when InitializeAsync stopped at the skip. It goes before the
        // store because it works on it.
        if (server != null)
            await server.DisposeAsync();
        await store.DisposeAsync();
    }

    /// <summary>
    /// Gives each event a values object with one entry, its own name and level, so (2, "OnWin", 1)
    /// becomes {"OnWin":1}. Callers choose the seq numbers, which must not be 0 or repeat within a
    /// batch.
    /// </summary>
    static string Batch(string install, string batch, int dropped, params (long seq, string name, int level)[] events) =>
        JsonSerializer.Serialize(new
        {
            installId = install,
            batchId = batch,
            dropped,
            events = events.Select(e => new Dictionary<string, object>
            {
                ["seq"] = e.seq,
                ["name"] = e.name,
                ["at"] = "2026-03-01T12:00:00.000Z",
                ["values"] = new Dictionary<string, int> { [e.name] = e.level },
            }),
        });

    async Task<(int status, JsonElement json)> Post(string body)
    {
        using var response = await http.PostAsync(AnalyticsModule.EventsPath, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        // Refusals need a JSON body too, since parsing an empty text throws. Clone lets the
        // element outlive its document.
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    AnalyticsStore Store => server.Services.GetRequiredService<AnalyticsStore>();

    [SkippableFact]
    public async Task A_batch_is_stored_once_however_often_it_comes_and_the_funnel_counts_players_and_plays()
    {
        // One player: level 1 entered and won, level 2 entered twice, lost and then won.
        var first = Batch("install-aaaa", "batch-0001", 0, (1, "OnEnterGame", 1), (2, "OnWin", 1), (3, "OnEnterGame", 2), (4, "OnLose", 2), (5, "OnEnterGame", 2), (6, "OnWin", 2));
        var (status, json) = await Post(first);
        Assert.Equal(200, status);
        Assert.Equal(6, json.GetProperty("accepted").GetInt32());
        (status, json) = await Post(first);
        Assert.Equal(200, status);
        // A repeat is answered as a success marked duplicate; the totals below stay at 8 events,
        // not 14.
        Assert.True(json.GetProperty("duplicate").GetBoolean());
        // The same batch id from another install is no duplicate, so its 2 events and 3 dropped
        // ones count.
        Assert.Equal(200, (await Post(Batch("install-bbbb", "batch-0001", 3, (1, "OnEnterGame", 2), (2, "OnLose", 2)))).status);

        var funnel = await Store.FunnelAsync();
        // On level 2 the first player both lost and won and the second lost: 2 entered, 1 won, 2
        // lost, over 3 plays with 1 win and 2 losses. Won and lost can therefore add up to more
        // than entered.
        Assert.Equal(new[]
        {
            new FunnelRow(1, 1, 1, 0, 1, 1, 0),
            new FunnelRow(2, 2, 1, 2, 3, 1, 2),
        }, funnel);
        Assert.Equal(1.0 / 3, funnel[1].WinRate!.Value, 6);
        Assert.Equal(new AnalyticsTotals(2, 8, 3), await Store.TotalsAsync());
    }

    /// <summary>
    /// Each row pairs a body with a piece of text that the error must contain, so a refusal for
    /// another reason fails the test.
    /// </summary>
    public static TheoryData<string, string> BadBatches => new()
    {
        { "not json", "not valid JSON" },
        { "[1,2]", "not a JSON object" },
        { """{"installId":"short","batchId":"batch-0001","events":[]}""", "installId" },
        { """{"installId":"install-aaaa","batchId":"x'; DROP TABLE analytics_events; --","events":[]}""", "batchId" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","dropped":-1,"events":[]}""", "dropped" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":{}}""", "events must be a list" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":[{"seq":0,"name":"OnWin"}]}""", "seq" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":[{"seq":1,"name":"<script>"}]}""", "name" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":[{"seq":1,"name":"OnWin","at":"yesterday"}]}""", "time" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":[{"seq":1,"name":"OnWin","values":{"a":{"b":1}}}]}""", "values" },
        { """{"installId":"install-aaaa","batchId":"batch-0001","events":[{"seq":1,"name":"OnWin"},{"seq":1,"name":"OnLose"}]}""", "twice" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBatches))]
    public async Task A_batch_it_cannot_use_is_refused_with_its_reason_and_nothing_is_stored(string body, string reason)
    {
        var (status, json) = await Post(body);

        Assert.Equal(400, status);
        Assert.Contains(reason, json.GetProperty("error").GetString());
        // The last row of BadBatches starts with a usable event, so this also shows that a batch
        // is not stored in part.
        Assert.Equal(new AnalyticsTotals(0, 0, 0), await Store.TotalsAsync());
    }

    [SkippableFact]
    public async Task A_body_over_the_limit_is_refused_unread()
    {
        var events = Enumerable.Range(1, 450).Select(i => ((long)i, "OnEnterGame" + new string('x', 50), 1)).ToArray();
        // Pads each of the 450 events with 400 characters, over 180,000 in all. The text is plain
        // ASCII, so its length is also its size in bytes.
        var body = Batch("install-aaaa", "batch-0001", 0, events).Replace("\"values\"", "\"pad\":\"" + new string('p', 400) + "\",\"values\"");
        Assert.True(body.Length > EventBatch.MaxBodyBytes);

        Assert.Equal(413, (await Post(body)).status);
    }

    [SkippableFact]
    public async Task The_dashboard_draws_every_level_with_its_band_and_runs_no_script()
    {
        var events = new List<(long, string, int)>();
        for (int level = 1; level <= 20; level++)
        {
            // Count + 1 is taken before the add, so seq runs from 1 to 40 without a gap.
            events.Add((events.Count + 1, "OnEnterGame", level));
            events.Add((events.Count + 1, level == 12 ? "OnLose" : "OnWin", level));
        }
        Assert.Equal(200, (await Post(Batch("install-aaaa", "batch-0001", 0, [.. events]))).status);

        using var response = await http.GetAsync(AnalyticsModule.DashboardPath);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // The SVG namespace is a name, not something the browser loads, so it is taken out before
        // looking for outside addresses.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", ""), StringComparison.Ordinal);
        foreach (var chart in new[] { "players", "win-rate" })
        {
            // Cuts out one chart, up to its first closing tag, so that the 20 levels are counted
            // in each chart separately.
            var svg = html[html.IndexOf($"<svg id=\"{chart}\"", StringComparison.Ordinal)..];
            svg = svg[..svg.IndexOf("</svg>", StringComparison.Ordinal)];
            Assert.Equal(20, CountOf(svg, "<g class=\"level\""));
        }
        Assert.Equal(20, CountOf(html, "<rect class=\"band\""));
        // Level 12 was lost, and its 0% lies below its band of 0.40-0.80; the 19 levels that were
        // won must not be marked.
        Assert.Equal(1, CountOf(html, "<tr class=\"outside\">"));
        Assert.Contains("<td>12</td><td>1</td><td>0</td><td>1</td><td>1</td><td>0</td><td>1</td><td class=\"rate\">0.0%</td><td>0.40-0.80</td>", html);
    }

    [SkippableFact]
    public async Task The_funnel_command_prints_the_table_with_the_greedy_band_beside_each_level()
    {
        Assert.Equal(200, (await Post(Batch("install-aaaa", "batch-0001", 0, (1, "OnEnterGame", 12), (2, "OnLose", 12)))).status);
        var rows = await Store.FunnelAsync();

        var table = FunnelTable.Write(rows, BotBands.Shipped, await Store.TotalsAsync());

        // The blank last line makes the expected text end in a line break. ReplaceLineEndings
        // turns the literal's line breaks into those of the platform.
        Assert.Equal("""
            1 players, 2 events, 0 dropped by full queues on the devices
            level  entered    won   lost   plays   wins  losses  win rate  greedy band
               12        1      0      1       1      0       1      0.0%  0.40-0.80 (outside)

            """.ReplaceLineEndings(), table);
    }

    /// <summary>
    /// Counts matches that do not overlap. The part must not be empty, or the search would never
    /// move on.
    /// </summary>
    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}

public sealed class SqliteAnalyticsTests : AnalyticsTests
{
    protected override TestStore CreateStore() => new SqliteStore();
}

public sealed class PostgreSQLAnalyticsTests : AnalyticsTests
{
    protected override TestStore CreateStore() => new PostgreSQLStore();
}
