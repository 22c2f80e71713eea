namespace Gumbrella;

/// <summary>The kind of ad a unit or placement serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>What happened to a shown ad, as the ad server records it.</summary>
public enum AdEventKind
{
    /// <summary>The ad came on screen; the server may still refuse it (a show error).</summary>
    Impression,
    Click,
    /// <summary>A rewarded video watched to its end.</summary>
    Complete,
    /// <summary>A rewarded video closed before its end.</summary>
    Skip,
}

/// <summary>The picture side of one ad: its frames (one for a still ad), its words and how long a clip runs.</summary>
public sealed class AdCreative
{
    public AdCreative(string id, IReadOnlyList<Texture> frames, string headline, string action, float seconds, string? place = null)
    {
        if (frames.Count == 0) throw new ArgumentException("an ad needs a picture", nameof(frames));
        Id = id;
        Frames = frames;
        Headline = headline;
        Action = action;
        Seconds = seconds;
        Place = place;
    }

    public string Id { get; }
    public IReadOnlyList<Texture> Frames { get; }
    public string Headline { get; }
    /// <summary>The caption of the ad's button.</summary>
    public string Action { get; }
    /// <summary>Length of a rewarded clip.</summary>
    public float Seconds { get; }
    /// <summary>The place of the game a house ad's button leads to, if any.</summary>
    public string? Place { get; }
}

/// <summary>Who asks for an ad: the install always, the signed-in player when there is one.</summary>
public readonly record struct AdAudience(string Install, string? PlayerTicket);

/// <summary>One answer to an ad request: an ad, no ad, or a failure with its reason.</summary>
public sealed record AdFill(AdCreative? Creative, string ImpressionId, AdValue Value, string? Failure = null, string? FailureMessage = null)
{
    public static AdFill NoFill() => new(null, "", default);
    public static AdFill Failed(string failure, string message) => new(null, "", default, failure, message);
    public bool Filled => Creative is not null && Failure is null;
}

/// <summary>The answer to a report: a shown ad the server refuses is a show error.</summary>
public readonly record struct AdReportAnswer(bool Accepted, string? Failure = null, string? FailureMessage = null);

/// <summary>
/// Where ads come from: the Gumbrella server's ad module over HTTP, or a stand-in. Its tasks may
/// finish on any thread; the networks hand their answers to the main thread.
/// </summary>
public interface IAdServer
{
    Task<AdFill> RequestAd(string unitId, AdFormat format, AdAudience audience, CancellationToken cancel);
    Task<AdReportAnswer> Report(string impressionId, AdEventKind kind, AdAudience audience, CancellationToken cancel);
}

/// <summary>
/// The two networks of the game over one ad server. Requests run on the thread pool and their
/// answers are handed to the main thread of the world that asked, as every answer of the server is.
/// </summary>
public sealed class AdNetworks
{
    public AdNetworks(IAdServer server)
    {
        Server = server;
        MobileAds = new ServerMobileAds(this);
        VideoAds = new ServerVideoAds(this);
    }

    public IAdServer Server { get; }
    /// <summary>The privacy page the server serves, for the terms dialog's links.</summary>
    public string? PrivacyPage { get; init; }
    public IMobileAdsNetwork MobileAds { get; }
    public IVideoAdsNetwork VideoAds { get; }

    /// <summary>The networks over the Gumbrella server the game is set to play online with, or none when it plays offline.</summary>
    public static AdNetworks? ForServer(Uri? server) => server is null ? null : HttpAdServer.Networks(server);

    int asking;

    /// <summary>True while a request is on its way or its answer has not run on the main thread yet.</summary>
    public bool Busy => Volatile.Read(ref asking) > 0;

    /// <summary>Hands work to the main thread of the running world (for answers that need no request).</summary>
    internal void Post(Action action)
    {
        var world = World.Require();
        Interlocked.Increment(ref asking);
        world.Post(() =>
        {
            Interlocked.Decrement(ref asking);
            action();
        });
    }

    /// <summary>Runs a request off the frame and hands its outcome, or its failure, to the main thread.</summary>
    internal void Ask<T>(Func<CancellationToken, Task<T>> request, Action<T> answered, Action<Exception> failed)
    {
        var world = World.Require();
        Interlocked.Increment(ref asking);
        Task.Run(async () =>
        {
            T? answer = default;
            Exception? failure = null;
            try
            {
                using var limit = new CancellationTokenSource(ServerConnection.AttemptTimeout);
                answer = await request(limit.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Every failure is the network's to report, as a load or show error; none escapes the frame.
                failure = ex;
            }
            world.Post(() =>
            {
                Interlocked.Decrement(ref asking);
                if (failure is null) answered(answer!);
                else failed(failure);
            });
        });
    }

    /// <summary>Who is asking, read on the main thread: the install id is made and stored on first use.</summary>
    internal static AdAudience Audience()
    {
        var install = Prefs.GetString(InstallKey, "");
        if (install.Length == 0)
        {
            install = Guid.NewGuid().ToString("N");
            Prefs.SetString(InstallKey, install);
            Prefs.Save();
        }
        return new AdAudience(install, NetworkManager.SignedIn ? NetworkManager.THIS!.Backend.SessionTicket : null);
    }

    /// <summary>The settings key of this install's ad id, a random id that names no one.</summary>
    public const string InstallKey = "AdsInstall";
}
