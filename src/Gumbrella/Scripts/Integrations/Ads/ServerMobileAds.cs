/*
 * Loads rewarded, interstitial and banner ads from the ad server and reports back what happens to
 * them. A load runs through AdNetworks.Ask, which makes the request on the thread pool and brings
 * the AdFill to the main thread, where it becomes an ad or an AdError. Both full-screen kinds
 * leave showing to ServerAdShowing, which reports the impression first and takes the ad screen
 * only once the server accepts it. A banner works the other way round: it goes on screen first and
 * reports when the screen opens it. The state is held in plain fields without locks, so loads,
 * shows and Destroy belong on the main thread.
 */
namespace Gumbrella;

/// <summary>
/// The first ad network over the ad server: ads are asked for by unit, shown on the ad screen,
/// and what happens to them is reported back. A rewarded ad is paid when it is watched to its
/// end, so closing it early earns nothing.
/// </summary>
public sealed class ServerMobileAds : IMobileAdsNetwork
{
    readonly AdNetworks networks;

    public ServerMobileAds(AdNetworks networks) { this.networks = networks; }

    /// <summary>
    /// Asks nothing of the server; the networks count as Busy until the callback's turn comes on
    /// the main thread.
    /// </summary>
    public void Initialize(Action onInitialized) => networks.Post(onInitialized);

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> loaded) =>
        Load(adUnitId, AdFormat.Rewarded, (fill, audience) => new ServerRewardedAd(networks, fill, audience), loaded);

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> loaded) =>
        Load(adUnitId, AdFormat.Interstitial, (fill, audience) => new ServerInterstitialAd(networks, fill, audience), loaded);

    /// <summary>
    /// Makes no request: the banner has nothing to show until LoadAd brings a fill.
    /// </summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new ServerBannerView(networks, adUnitId);

    void Load<TAd>(string unitId, AdFormat format, Func<AdFill, AdAudience, TAd> make, Action<TAd?, AdError?> loaded) where TAd : FullScreenAd
    {
        // Read before Ask because the settings and the sign-in belong to the main thread. The ad
        // keeps this same audience, so its later reports name the install and ticket it was
        // requested with.
        var audience = AdNetworks.Audience();
        networks.Ask(
            cancel => networks.Server.RequestAd(unitId, format, audience, cancel),
            fill =>
            {
                var error = ErrorOf(fill);
                if (error is not null) loaded(null, error);
                else loaded(make(fill, audience), null);
            },
            ex => loaded(null, NetworkError(ex)));
    }

    /// <summary>
    /// Null means the fill has a creative, which the showing code relies on. Failure is tested
    /// first because a failed fill is also not Filled: Failed("HttpError", "503") gives code 0 with
    /// "HttpError: 503", while NoFill() gives code 3.
    /// </summary>
    internal static AdError? ErrorOf(AdFill fill)
    {
        if (fill.Failure is not null) return new AdError(0, fill.Failure + ": " + fill.FailureMessage);
        if (!fill.Filled) return new AdError(3, "No fill.");
        return null;
    }

    /// <summary>
    /// Whatever the request throws ends up here as code 2, a timeout or an unreadable answer as
    /// much as a lost connection.
    /// </summary>
    internal static AdError NetworkError(Exception ex) => new(2, "Network error: " + ex.Message);

    internal static ResponseInfo Info(AdFill fill) => new(fill.ImpressionId, "Gumbrella ads");
}

/// <summary>What both full-screen ads of the first network share: one showing on the ad screen, reported to the server.</summary>
sealed class ServerAdShowing
{
    readonly AdNetworks networks;
    readonly AdFill fill;
    readonly AdAudience audience;
    readonly AdFormat format;
    /// <summary>
    /// Set once and never cleared, so one loaded ad gets one attempt, even if the server then
    /// refuses it.
    /// </summary>
    bool shown;

    public ServerAdShowing(AdNetworks networks, AdFill fill, AdAudience audience, AdFormat format)
    {
        this.networks = networks;
        this.fill = fill;
        this.audience = audience;
        this.format = format;
    }

    public bool Destroyed { get; set; }

    public bool CanShow => !shown && !Destroyed;

    public ResponseInfo Info => ServerMobileAds.Info(fill);

    public void Show(FullScreenAd ad, Action? earned)
    {
        if (!CanShow)
        {
            // Raised inside the call to Show itself, while the later failures come through a
            // callback.
            ad.RaiseFailed(new AdError(1, Destroyed ? "The ad was destroyed." : "The ad has already been shown."));
            return;
        }
        // Set before the report leaves, so a second Show during the wait fails with code 1 instead
        // of reporting a second impression.
        shown = true;
        // The server may still refuse the ad at this point (its show error).
        networks.Ask(
            cancel => networks.Server.Report(fill.ImpressionId, AdEventKind.Impression, audience, cancel),
            answer =>
            {
                // Destroy may have been called while the report was on its way; the ad then never
                // takes the screen.
                if (Destroyed) return;
                if (!answer.Accepted)
                {
                    ad.RaiseFailed(new AdError(4, answer.Failure + ": " + answer.FailureMessage));
                    return;
                }
                var show = new AdShow(fill.Creative!, format)
                {
                    Opened = () =>
                    {
                        if (Destroyed) return;
                        ad.RaiseOpened();
                        ad.RaiseImpressionRecorded();
                    },
                    Clicked = () =>
                    {
                        // The server hears of the click even after Destroy; only the ad's own
                        // event is held back.
                        Report(AdEventKind.Click);
                        if (!Destroyed) ad.RaiseClicked();
                    },
                    Ended = () =>
                    {
                        // Only a rewarded ad completes: an interstitial that ends reports nothing
                        // and pays nothing.
                        if (format != AdFormat.Rewarded) return;
                        Report(AdEventKind.Complete);
                        // After Destroy the completion is still reported, but neither the reward
                        // nor the paid event follows.
                        if (Destroyed) return;
                        earned?.Invoke();
                        ad.RaisePaid(fill.Value);
                    },
                    Closed = watched =>
                    {
                        if (format == AdFormat.Rewarded && !watched) Report(AdEventKind.Skip);
                        if (!Destroyed) ad.RaiseClosed();
                    },
                };
                if (AdScreen.Current is not { } screen || !screen.ShowFullScreen(show))
                    ad.RaiseFailed(new AdError(5, "There is no screen free to show the ad on."));
            },
            ex => { if (!Destroyed) ad.RaiseFailed(ServerMobileAds.NetworkError(ex)); });
    }

    /// <summary>
    /// Sent without waiting: the answer and any failure are dropped, so a lost report never
    /// disturbs the showing.
    /// </summary>
    void Report(AdEventKind kind) =>
        networks.Ask(cancel => networks.Server.Report(fill.ImpressionId, kind, audience, cancel), static _ => { }, static _ => { });
}

sealed class ServerRewardedAd : RewardedAd
{
    readonly ServerAdShowing showing;

    public ServerRewardedAd(AdNetworks networks, AdFill fill, AdAudience audience) { showing = new(networks, fill, audience, AdFormat.Rewarded); }

    public override bool CanShowAd() => showing.CanShow;
    public override ResponseInfo GetResponseInfo() => showing.Info;
    public override void Destroy() => showing.Destroyed = true;
    /// <summary>
    /// The reward is always one "reward"; the value the server set goes out separately through
    /// OnAdPaid.
    /// </summary>
    public override void Show(Action<Reward> userEarnedReward) => showing.Show(this, () => userEarnedReward(new Reward("reward", 1)));
}

sealed class ServerInterstitialAd : InterstitialAd
{
    readonly ServerAdShowing showing;

    public ServerInterstitialAd(AdNetworks networks, AdFill fill, AdAudience audience) { showing = new(networks, fill, audience, AdFormat.Interstitial); }

    public override bool CanShowAd() => showing.CanShow;
    public override ResponseInfo GetResponseInfo() => showing.Info;
    public override void Destroy() => showing.Destroyed = true;
    public override void Show() => showing.Show(this, null);
}

/// <summary>A banner over the ad server: each load asks for one ad, which the ad screen shows while the banner is not hidden.</summary>
sealed class ServerBannerView : BannerView
{
    readonly AdNetworks networks;
    readonly string unitId;
    /// <summary>
    /// The last good fill. A failed load leaves it in place, so the earlier ad stays up.
    /// </summary>
    AdFill? fill;
    AdAudience audience;
    /// <summary>
    /// The newest load's request, compared by reference to tell its answer from older ones.
    /// </summary>
    AdRequest? pending;
    bool hidden, destroyed, reported;

    public ServerBannerView(AdNetworks networks, string unitId)
    {
        this.networks = networks;
        this.unitId = unitId;
    }

    public override void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        pending = request;
        audience = AdNetworks.Audience();
        networks.Ask(
            cancel => networks.Server.RequestAd(unitId, AdFormat.Banner, audience, cancel),
            answer =>
            {
                // Only the last load counts; an older answer that arrives late is dropped.
                if (destroyed || !ReferenceEquals(pending, request)) return;
                var error = ServerMobileAds.ErrorOf(answer);
                if (error is not null)
                {
                    RaiseLoadFailed(error);
                    return;
                }
                fill = answer;
                // The new fill has its own impression id, so it must be reported afresh; cleared
                // before Refresh hands Seen to the screen.
                reported = false;
                Refresh();
                RaiseLoaded();
            },
            ex => { if (!destroyed && ReferenceEquals(pending, request)) RaiseLoadFailed(ServerMobileAds.NetworkError(ex)); });
    }

    public override void Show()
    {
        hidden = false;
        Refresh();
    }

    public override void Hide()
    {
        hidden = true;
        Refresh();
    }

    public override void Destroy()
    {
        destroyed = true;
        // Goes straight to the screen, since Refresh does nothing once destroyed is set.
        AdScreen.Current?.SetBanner(this, null);
    }

    public override ResponseInfo? GetResponseInfo() => fill is null ? null : ServerMobileAds.Info(fill);

    /// <summary>
    /// Brings the screen in line with the fields; null takes the banner off. With no current screen
    /// nothing happens until a later call.
    /// </summary>
    void Refresh()
    {
        var screen = AdScreen.Current;
        if (screen is null || destroyed) return;
        bool showing = !hidden && fill is { Filled: true };
        screen.SetBanner(this, showing ? new AdShow(fill!.Creative!, AdFormat.Banner) { Opened = Seen, Clicked = Clicked } : null);
    }

    // A banner's ad counts as seen once, the first time it comes on screen.
    void Seen()
    {
        if (reported || fill is null) return;
        reported = true;
        // Copied now because a later load may replace fill before the thread pool runs the
        // request.
        var id = fill.ImpressionId;
        networks.Ask(cancel => networks.Server.Report(id, AdEventKind.Impression, audience, cancel), static _ => { }, static _ => { });
    }

    /// <summary>
    /// Unlike Seen, this has no once-only guard: two clicks make two reports.
    /// </summary>
    void Clicked()
    {
        if (fill is null) return;
        var id = fill.ImpressionId;
        networks.Ask(cancel => networks.Server.Report(id, AdEventKind.Click, audience, cancel), static _ => { }, static _ => { });
    }
}
