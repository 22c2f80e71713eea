using System.Net;
using Polly;
using Polly.Retry;
using Polly.Timeout;

namespace Gumbrella;

/// <summary>
/// How the game reaches the Gumbrella server: one HTTP client for the whole process, a time
/// limit on every attempt, and retries with growing waits for the two answers that ask to try
/// again later (too many requests, service unavailable) and only for those. Requests run on the
/// thread pool; their answers are handed to the main thread, where the world runs them between
/// frames, so no frame ever waits for the network and game code sees every answer on its thread.
/// </summary>
public static class ServerConnection
{
    static HttpClient? http;
    static int pending;

    /// <summary>How long one attempt may take before it counts as no answer.</summary>
    public static TimeSpan AttemptTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Retries after the first attempt, for "too many requests" and "service unavailable" only.</summary>
    public static int MaxRetries { get; set; } = 3;
    /// <summary>The first wait before a retry; each later one doubles it (with some jitter).</summary>
    public static TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The one HTTP client of the process.</summary>
    public static HttpClient Http
    {
        get
        {
            if (http is not null) return http;
            var handler = new SocketsHttpHandler
            {
                ConnectTimeout = TimeSpan.FromSeconds(5),
                // Connections are renewed now and then, so a server that moved is found again.
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                AutomaticDecompression = DecompressionMethods.All,
            };
            var created = new HttpClient(handler)
            {
                // Each attempt has its own limit below; the client's own would cut retries short.
                Timeout = Timeout.InfiniteTimeSpan,
                // An answer is small; a server that sends megabytes is not one of ours.
                MaxResponseContentBufferSize = 4 * 1024 * 1024,
            };
            return Interlocked.CompareExchange(ref http, created, null) ?? created;
        }
    }

    /// <summary>Puts another client in the place of the process's one (tests: an in-process server, a counting handler).</summary>
    public static IDisposable UseHttp(HttpClient client)
    {
        var old = Interlocked.Exchange(ref http, client);
        return new Restore(old);
    }

    sealed class Restore(HttpClient? old) : IDisposable
    {
        public void Dispose() => Interlocked.Exchange(ref http, old);
    }

    /// <summary>Requests sent whose answer has not been handed to the main thread yet.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// Sends a request off the frame: <paramref name="makeRequest"/> builds it anew for every attempt;
    /// <paramref name="read"/> turns the answer into a result on the thread pool; <paramref name="onResult"/>
    /// runs on the main thread of the calling world. A request that gets no answer hands over the exception.
    /// </summary>
    public static void Send<T>(Func<HttpRequestMessage> makeRequest, Func<HttpResponseMessage, CancellationToken, Task<T>> read,
        Action<T?, Exception?> onResult)
    {
        var world = World.Require();
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            T? result = default;
            Exception? failure = null;
            try
            {
                using var response = await Pipeline().ExecuteAsync(
                    async token => await Http.SendAsync(makeRequest(), token).ConfigureAwait(false),
                    CancellationToken.None).ConfigureAwait(false);
                using var readLimit = new CancellationTokenSource(AttemptTimeout);
                result = await read(response, readLimit.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever went wrong on the way, the caller hears of it on the main thread.
                failure = ex;
            }
            world.Post(() => onResult(result, failure));
            // Counted until the answer waits in the world's queue (which a world that has ended never runs).
            Interlocked.Decrement(ref pending);
        });
    }

    /// <summary>A short reason for a request that got no answer, fit for one log line.</summary>
    public static string Describe(Exception failure) => failure switch
    {
        TimeoutRejectedException or OperationCanceledException => "no answer within " + AttemptTimeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s",
        HttpRequestException { InnerException: { } inner } => inner.Message,
        _ => failure.Message,
    };

    static ResiliencePipeline<HttpResponseMessage>? pipeline;
    static (TimeSpan timeout, int retries, TimeSpan delay) pipelineMadeFor;

    static ResiliencePipeline<HttpResponseMessage> Pipeline()
    {
        var wanted = (AttemptTimeout, MaxRetries, FirstRetryDelay);
        var p = pipeline;
        if (p is not null && pipelineMadeFor == wanted) return p;
        var builder = new ResiliencePipelineBuilder<HttpResponseMessage>();
        if (MaxRetries > 0)
            builder.AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                // Only the answers that say the request did nothing and may be sent again; a refused
                // sign-in, a bad request or no answer at all is never sent twice.
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>().HandleResult(static r => IsTryAgainLater(r.StatusCode)),
                MaxRetryAttempts = MaxRetries,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = FirstRetryDelay,
                MaxDelay = TimeSpan.FromSeconds(8),
                // A server that says when to come back is listened to, within reason.
                DelayGenerator = static args =>
                {
                    var after = args.Outcome.Result?.Headers.RetryAfter?.Delta;
                    return ValueTask.FromResult(after is { } d && d > TimeSpan.Zero ? TimeSpan.FromTicks(Math.Min(d.Ticks, TimeSpan.FromSeconds(8).Ticks)) : (TimeSpan?)null);
                },
                OnRetry = static args =>
                {
                    args.Outcome.Result?.Dispose();
                    return default;
                },
            });
        builder.AddTimeout(AttemptTimeout);
        p = builder.Build();
        pipeline = p;
        pipelineMadeFor = wanted;
        return p;
    }

    /// <summary>The answers that are safe to send again: the server did nothing with the request.</summary>
    public static bool IsTryAgainLater(HttpStatusCode status) =>
        status is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable;

    /// <summary>Reads an address for the server: absolute, http or https; anything else is refused with a reason.</summary>
    public static bool TryParseAddress(string text, out Uri? address, out string error)
    {
        address = null;
        error = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"'{text}' is no http:// or https:// address";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            error = $"'{text}' should be the server's address alone, without a query or a user name";
            return false;
        }
        // A path below the host is kept, with a slash at its end so requests go below it.
        address = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return true;
    }
}
