/*
 * Turns load and show requests into calls on the ad server and reports every outcome to the
 * listener passed with that request. Initialize must succeed first, then Load stores a filled
 * answer under its placement id, and Show takes it out again, so each load serves one show at
 * most. Show reports the impression first and opens the clip only once the server accepts it. The
 * audience read at load time travels with the stored fill into every later report on it.
 */
namespace Gumbrella;

/// <summary>
/// The video network over the ad server: a game id, rewarded placements loaded by id and shown
/// on the ad screen as clips. A clip closed before its end completes as skipped.
/// </summary>
public sealed class ServerVideoAds : IVideoAdsNetwork
{
    readonly AdNetworks networks;
    // The next video of each placement, loaded and not yet shown.
    readonly Dictionary<string, (AdFill fill, AdAudience audience)> loaded = new(StringComparer.Ordinal);
    // The last load asked for each placement; an older answer that arrives late is dropped.
    readonly Dictionary<string, int> lastLoad = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts loads across all placements, so no two requests share a ticket.
    /// </summary>
    int loads;
    /// <summary>
    /// One flag for all placements, raised from the moment Show takes an ad until the clip closes
    /// or the attempt fails.
    /// </summary>
    bool showing;
    string gameId = "";

    public ServerVideoAds(AdNetworks networks) { this.networks = networks; }

    public bool IsInitialized { get; private set; }
    public bool IsSupported => true;
    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode, IVideoAdsListener listener)
    {
        // A blank id changes no state, so an earlier successful start stays in force.
        if (string.IsNullOrWhiteSpace(gameId))
        {
            networks.Post(() => listener.OnInitializationFailed(VideoAdsInitializationError.InvalidArgument, "the game id is empty"));
            return;
        }
        this.gameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        networks.Post(listener.OnInitializationComplete);
    }

    public void Load(string placementId, IVideoAdsListener listener)
    {
        if (!IsInitialized)
        {
            networks.Post(() => listener.OnFailedToLoad(placementId, VideoAdsLoadError.InitializeFailed, "the network is not initialised"));
            return;
        }
        int ticket = ++loads;
        lastLoad[placementId] = ticket;
        var audience = AdNetworks.Audience();
        // The server is asked for game id and placement joined by a slash: game "g1" and placement
        // "bonus" give "g1/bonus".
        networks.Ask(
            cancel => networks.Server.RequestAd(gameId + "/" + placementId, AdFormat.Rewarded, audience, cancel),
            fill =>
            {
                // If loads 1 and 2 go out for one placement, lastLoad holds 2, so answer 1 stops
                // here without a callback and cannot overwrite the result of load 2.
                if (lastLoad.GetValueOrDefault(placementId) != ticket) return;
                if (fill.Failure is not null)
                {
                    // A video left from an earlier load goes too, so after a failed load Show
                    // answers NotReady.
                    loaded.Remove(placementId);
                    listener.OnFailedToLoad(placementId, VideoAdsLoadError.InternalError, fill.Failure + ": " + fill.FailureMessage);
                    return;
                }
                if (!fill.Filled)
                {
                    loaded.Remove(placementId);
                    listener.OnFailedToLoad(placementId, VideoAdsLoadError.NoFill, "no ad to show");
                    return;
                }
                loaded[placementId] = (fill, audience);
                listener.OnAdLoaded(placementId);
            },
            ex =>
            {
                // A late error is dropped like a late answer; otherwise it would discard the video
                // a newer load brought.
                if (lastLoad.GetValueOrDefault(placementId) != ticket) return;
                loaded.Remove(placementId);
                // HttpClient signals its own timeout as a TaskCanceledException, hence both types
                // count as Timeout.
                var error = ex is TaskCanceledException or TimeoutException ? VideoAdsLoadError.Timeout : VideoAdsLoadError.InternalError;
                listener.OnFailedToLoad(placementId, error, "network error: " + ex.Message);
            });
    }

    public void Show(string placementId, IVideoAdsListener listener)
    {
        if (!IsInitialized)
        {
            networks.Post(() => listener.OnShowFailure(placementId, VideoAdsShowError.NotInitialized, "the network is not initialised"));
            return;
        }
        // Checked before the ad is taken out, so a call refused here leaves the loaded video for a
        // later Show.
        if (showing)
        {
            networks.Post(() => listener.OnShowFailure(placementId, VideoAdsShowError.AlreadyShowing, "a video is already showing"));
            return;
        }
        if (!loaded.Remove(placementId, out var ad))
        {
            networks.Post(() => listener.OnShowFailure(placementId, VideoAdsShowError.NotReady, "no video is loaded"));
            return;
        }
        // Raised before the request, since a second Show could come while the impression is still
        // unanswered. Every way out below must lower it, or all later shows fail with
        // AlreadyShowing.
        showing = true;
        var (fill, audience) = ad;
        networks.Ask(
            cancel => networks.Server.Report(fill.ImpressionId, AdEventKind.Impression, audience, cancel),
            answer =>
            {
                if (!answer.Accepted)
                {
                    showing = false;
                    listener.OnShowFailure(placementId, VideoAdsShowError.InternalError, answer.Failure + ": " + answer.FailureMessage);
                    return;
                }
                var show = new AdShow(fill.Creative!, AdFormat.Rewarded)
                {
                    Opened = () => listener.OnShowStart(placementId),
                    Clicked = () =>
                    {
                        Report(fill, audience, AdEventKind.Click);
                        listener.OnShowClick(placementId);
                    },
                    Ended = () => Report(fill, audience, AdEventKind.Complete),
                    Closed = watched =>
                    {
                        // Lowered before the listener is called, so that it can start another Show
                        // from inside OnShowComplete.
                        showing = false;
                        if (!watched) Report(fill, audience, AdEventKind.Skip);
                        listener.OnShowComplete(placementId, watched ? VideoAdsShowCompletionState.Completed : VideoAdsShowCompletionState.Skipped);
                    },
                };
                var screen = AdScreen.Current;
                if (screen is null || !screen.ShowFullScreen(show))
                {
                    showing = false;
                    listener.OnShowFailure(placementId, VideoAdsShowError.VideoPlayerError, "there is no screen free to show the video on");
                }
            },
            ex =>
            {
                showing = false;
                listener.OnShowFailure(placementId, VideoAdsShowError.NoConnection, "network error: " + ex.Message);
            });
    }

    /// <summary>
    /// Clicks, completions and skips are sent without waiting: both the answer and any error are
    /// ignored, unlike the impression, whose answer decides whether the clip opens.
    /// </summary>
    void Report(AdFill fill, AdAudience audience, AdEventKind kind) =>
        networks.Ask(cancel => networks.Server.Report(fill.ImpressionId, kind, audience, cancel), static _ => { }, static _ => { });
}
