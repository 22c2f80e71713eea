using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Gumbrella;

/// <summary>
/// The game's analytics: custom events go into the local queue at once, and while a server is
/// set they are uploaded in batches to its analytics endpoint ("analytics/events") off the frame.
/// A batch the server did not answer for stays queued and goes again later with its id, which
/// the server takes once. Without a server, or while it cannot be reached, events wait in the
/// queue (bounded) for a later run. Problems are logged once each, on the game's thread.
/// </summary>
public sealed class AnalyticsService : IAnalytics, IDisposable
{
    public const string EndpointPath = "analytics/events";
    public const string QueueFileName = "analytics.json";
    static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    readonly AnalyticsQueue queue;
    readonly HttpClient http;
    readonly bool ownsHttp;
    readonly Action<string> log;
    readonly SemaphoreSlim wake = new(0);
    readonly SemaphoreSlim sending = new(1, 1);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<string> lines = new();
    readonly HashSet<string> logged = new(StringComparer.Ordinal);
    readonly Task loop;
    volatile Uri? server;
    TimeSpan retry = FirstRetry;

    /// <param name="queueFile">The queue's file ("analytics.json" in the data folder); null keeps it in memory.</param>
    /// <param name="handler">The HTTP handler to send through (tests); the process's one client when null.</param>
    public AnalyticsService(string? queueFile, Action<string> log, HttpMessageHandler? handler = null, int capacity = AnalyticsQueue.DefaultCapacity)
    {
        queue = new AnalyticsQueue(queueFile, capacity, lines.Enqueue);
        this.log = log;
        ownsHttp = handler is not null;
        http = handler is null ? ServerConnection.Http : new HttpClient(handler, disposeHandler: false);
        loop = Task.Run(Loop);
    }

    public AnalyticsQueue Queue => queue;

    /// <summary>Where batches go (the server's address); null keeps them queued.</summary>
    public Uri? Server
    {
        get => server;
        set
        {
            server = value is null || value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
            wake.Release();
        }
    }

    public void CustomEvent(string eventName, IDictionary<string, object> eventData)
    {
        FlushLog();
        queue.Add(eventName, eventData, DateTime.UtcNow);
        wake.Release();
    }

    public void Forget()
    {
        FlushLog();
        queue.Clear();
    }

    /// <summary>Sends what waits now and waits for it, up to <paramref name="timeout"/>; true when nothing is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try { SendAll(limit.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        FlushLog();
        return queue.Count == 0 && queue.Dropped == 0;
    }

    /// <summary>Stops the uploads; what was not sent stays queued for the next start.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        if (ownsHttp) http.Dispose();
        FlushLog();
    }

    // ---- off the frame ----

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(Idle, stop.Token).ConfigureAwait(false);
                // Several events in one moment go in one batch.
                await Task.Delay(200, stop.Token).ConfigureAwait(false);
                while (wake.CurrentCount > 0) await wake.WaitAsync(stop.Token).ConfigureAwait(false);
                if (!await SendAll(stop.Token).ConfigureAwait(false))
                {
                    await Task.Delay(retry, stop.Token).ConfigureAwait(false);
                    retry = retry * 2 > LongestRetry ? LongestRetry : retry * 2;
                }
                else retry = FirstRetry;
            }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Sends batch after batch; false when one could not be sent (it stays queued).</summary>
    async Task<bool> SendAll(CancellationToken cancel)
    {
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            while (server is { } to && queue.TakeBatch() is { } batch)
                if (!await Send(to, batch, cancel).ConfigureAwait(false)) return false;
            return true;
        }
        finally { sending.Release(); }
    }

    async Task<bool> Send(Uri to, AnalyticsBatch batch, CancellationToken cancel)
    {
        try
        {
            using var content = new StringContent(queue.BatchJson(batch), Encoding.UTF8, "application/json");
            // The shared client has no limit of its own: each request gets one.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(RequestTimeout);
            using var response = await http.PostAsync(new Uri(to, EndpointPath), content, limit.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                queue.Acknowledge(batch.Id);
                return true;
            }
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity)
            {
                // The server will never take this batch: keeping it would hold back every later one.
                queue.Acknowledge(batch.Id);
                Report($"the analytics server refused a batch of {batch.Events.Count} events ({(int)response.StatusCode}); it was dropped");
                return true;
            }
            Report($"the analytics server {to} answered {(int)response.StatusCode}; events stay queued");
            return false;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException && !cancel.IsCancellationRequested)
        {
            Report($"the analytics server {to} cannot be reached ({ex.Message}); events stay queued");
            return false;
        }
    }

    void Report(string line) => lines.Enqueue(line);

    // ---- on the game's thread ----

    void FlushLog()
    {
        while (lines.TryDequeue(out var line))
        {
            int cut = line.IndexOf('(');
            if (logged.Add(cut > 0 ? line[..cut] : line)) log(line);
        }
    }
}
