/*
 * Checks that analytics events survive offline spells, lost answers, restarts, overflow and a
 * damaged file without being sent twice. Each test opens a service on a queue file in its own
 * temporary folder and makes numbered events. Flush then sends them to an in-process handler that
 * stores batches by id. Opening a second service on the same file, after the first is disposed,
 * plays the part of a game restart. The handler outlives both services, so its lists show what the
 * server ended up with.
 */
using System.Net;
using System.Text.Json;
using Gumbrella.Tests.Profile;

namespace Gumbrella.Tests.Analytics;

/// <summary>
/// An analytics endpoint in the test: it keeps each batch once by its id, as the server does, and
/// can be offline, or lose its answer after it has stored a batch (the game killed in between).
/// </summary>
sealed class FakeAnalyticsServer : HttpMessageHandler
{
    public readonly List<string> Batches = new();
    public readonly List<(string Name, int Level, long Seq)> Events = new();
    public readonly List<int> Dropped = new();
    public readonly List<string> Bodies = new();
    public int Requests;
    /// <summary>
    /// Offline fails before the body is read, so nothing is stored; LoseAnswers fails after
    /// storing. The sender sees an exception in both cases, and only the batch id tells a repeat
    /// from a new batch.
    /// </summary>
    public bool Offline;
    public bool LoseAnswers;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (this)
        {
            Requests++;
            if (Offline) throw new HttpRequestException("Connection refused");
            Assert.Equal("/analytics/events", request.RequestUri!.AbsolutePath);
            // Blocks on the read because a lock body cannot await.
            var body = request.Content!.ReadAsStringAsync(cancellationToken).Result;
            Bodies.Add(body);
            using var doc = JsonDocument.Parse(body);
            var id = doc.RootElement.GetProperty("batchId").GetString()!;
            // A repeated id adds neither events nor a dropped count, though Requests and Bodies
            // still grow.
            if (!Batches.Contains(id))
            {
                Batches.Add(id);
                Dropped.Add(doc.RootElement.GetProperty("dropped").GetInt32());
                foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                {
                    var name = e.GetProperty("name").GetString()!;
                    // Each event must hold an integer under its own name, as Levels writes it:
                    // {"OnWin":9} under the name OnWin becomes ("OnWin", 9, seq).
                    Events.Add((name, e.GetProperty("values").GetProperty(name).GetInt32(), e.GetProperty("seq").GetInt64()));
                }
            }
            if (LoseAnswers) throw new TaskCanceledException("the answer never came");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }
}

public sealed class AnalyticsQueueTests : IDisposable
{
    static readonly Uri Server = new("http://127.0.0.1:5080/");
    readonly TempDataFolder folder = new();
    readonly FakeAnalyticsServer server = new();
    readonly List<string> log = new();

    string QueueFile => Path.Combine(folder.Path, AnalyticsService.QueueFileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The service starts without a server address, so a test decides when sending becomes possible
    /// by setting Server.
    /// </summary>
    AnalyticsService Open(int capacity = AnalyticsQueue.DefaultCapacity) => new(QueueFile, log.Add, server, capacity);

    /// <summary>
    /// Sends one event for each level from first to last, both included. The level doubles as a
    /// serial number, which lets the tests check order and gaps.
    /// </summary>
    static void Levels(AnalyticsService service, string name, int from, int to)
    {
        for (int level = from; level <= to; level++) service.CustomEvent(name, new Dictionary<string, object> { [name] = level });
    }

    [Fact]
    public void Events_made_offline_wait_in_the_queue_and_go_once_each_in_order_when_the_server_is_back()
    {
        using var service = Open();
        server.Offline = true;
        Levels(service, "OnEnterGame", 1, 150);
        service.Server = Server;

        Assert.False(service.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(150, service.Queue.Count);
        server.Offline = false;
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
        // The second flush finds an empty queue and must succeed without sending a batch; an extra
        // one would break the count of two below.
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(Enumerable.Range(1, 150), server.Events.Select(e => e.Level));
        Assert.Equal(Enumerable.Range(1, 150).Select(i => (long)i), server.Events.Select(e => e.Seq));
        // Two batches for 150 events show that a batch has a size limit below 150.
        Assert.Equal(2, server.Batches.Count);
        Assert.Single(log, l => l.Contains("cannot be reached"));
    }

    [Fact]
    public void Without_a_server_events_wait_for_one_and_a_later_start_sends_them()
    {
        using (var first = Open())
        {
            Levels(first, "OnWin", 1, 3);
            Assert.False(first.Flush(TimeSpan.FromSeconds(1)));
        }
        // Checked after the first service is disposed, so closing it must not have tried to send
        // either.
        Assert.Equal(0, server.Requests);

        using var next = Open();
        next.Server = Server;
        Assert.True(next.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { 1, 2, 3 }, server.Events.Select(e => e.Level));
    }

    [Fact]
    public void A_game_killed_before_the_server_s_answer_arrived_sends_the_same_batch_again_and_nothing_is_counted_twice_or_lost()
    {
        using (var killed = Open())
        {
            Levels(killed, "OnEnterGame", 1, 120);
            // Set before the address is given, so no answer can get through even if sending starts
            // at once.
            server.LoseAnswers = true;
            killed.Server = Server;
            killed.Flush(TimeSpan.FromSeconds(5));
            // The game dies here: the first batch reached the server, its answer did not reach the game.
            Levels(killed, "OnLose", 1, 5);
        }
        // Batches keeps distinct ids, so a retry under a fresh id would show up here as a second
        // entry.
        Assert.Single(server.Batches);
        server.LoseAnswers = false;

        using var next = Open();
        next.Server = Server;
        Assert.True(next.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(Enumerable.Range(1, 120), server.Events.Where(e => e.Name == "OnEnterGame").Select(e => e.Level));
        Assert.Equal(Enumerable.Range(1, 5), server.Events.Where(e => e.Name == "OnLose").Select(e => e.Level));
        // Equal counts mean no sequence number came twice, across both event names and both
        // services.
        Assert.Equal(server.Events.Count, server.Events.Select(e => e.Seq).Distinct().Count());
        Assert.Equal(0, next.Queue.Count);
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_events_and_the_next_batch_says_how_many()
    {
        using (var service = Open(capacity: 5))
        {
            // Eight events into five places: 1 to 3 are dropped and 4 to 8 stay.
            Levels(service, "OnEnterGame", 1, 8);
            Assert.Equal(5, service.Queue.Count);
            Assert.Equal(3, service.Queue.Dropped);
        }
        using var next = Open(capacity: 5);
        next.Server = Server;
        Assert.True(next.Flush(TimeSpan.FromSeconds(5)));
        Levels(next, "OnWin", 9, 9);
        Assert.True(next.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(new[] { 4, 5, 6, 7, 8, 9 }, server.Events.Select(e => e.Level));
        // The dropped count survives the restart and goes out with the first batch. It then starts
        // again from zero, so the batch with event 9 reports 0.
        Assert.Equal(new[] { 3, 0 }, server.Dropped);
    }

    [Fact]
    public void A_batch_carries_the_install_id_and_the_events_and_nothing_else()
    {
        using var service = Open();
        service.Server = Server;
        Levels(service, "OnEnterGame", 12, 12);
        service.Flush(TimeSpan.FromSeconds(5));

        // Single also fails the test if more than one request was made.
        using var doc = JsonDocument.Parse(server.Bodies.Single());
        var root = doc.RootElement;
        // Compares the names in order, so a new, missing or moved field fails the test. A field
        // added to the batch on purpose has to be added here as well.
        Assert.Equal(new[] { "installId", "batchId", "dropped", "events" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(service.Queue.InstallId, root.GetProperty("installId").GetString());
        var e = root.GetProperty("events")[0];
        Assert.Equal(new[] { "seq", "name", "at", "values" }, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("{\"OnEnterGame\":12}", e.GetProperty("values").GetRawText());
    }

    [Fact]
    public void Turning_analytics_off_throws_away_the_queue_on_disk_too()
    {
        using (var service = Open())
        {
            Levels(service, "OnEnterGame", 1, 4);
            service.Forget();
        }
        // A fresh service can know the old events only from the file, so a count of zero proves
        // the file was cleared and not just the memory.
        using var next = Open();
        Assert.Equal(0, next.Queue.Count);
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_with_one_log_line_and_a_new_queue_begins()
    {
        Directory.CreateDirectory(folder.Path);
        // The closing brace of the outer object is missing, which makes the whole text invalid
        // JSON.
        File.WriteAllText(QueueFile, "{\"installId\":\"x\",\"events\":[{\"seq\":1}]");
        using var service = Open();
        Levels(service, "OnEnterGame", 1, 1);
        service.Flush(TimeSpan.Zero);

        Assert.True(File.Exists(QueueFile + ".damaged"));
        Assert.Single(log, l => l.Contains("was damaged"));
        // The event stays queued because no server address was set; the one in the damaged file is
        // not carried over.
        Assert.Equal(1, service.Queue.Count);
    }
}
