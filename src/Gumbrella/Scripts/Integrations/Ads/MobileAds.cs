namespace Gumbrella;

/// <summary>
/// The first ad network as the game sees it: a rewarded ad, an interstitial and a banner, each
/// loaded for an ad unit with a request of its own. Every callback arrives on the main thread.
/// </summary>
public interface IMobileAdsNetwork
{
    /// <summary>Starts the network; the callback follows when it is ready (nothing waits for it).</summary>
    void Initialize(Action onInitialized);
    /// <summary>Loads a rewarded ad; exactly one of the ad and the error is given back.</summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> loaded);
    /// <summary>Loads an interstitial; exactly one of the ad and the error is given back.</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> loaded);
    /// <summary>A banner at a place of the screen; it shows what it loads until it is hidden.</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>One request for an ad: each load is made with a new one.</summary>
public sealed class AdRequest
{
    static int last;

    public int Number { get; } = Interlocked.Increment(ref last);
}

/// <summary>Why an ad did not load or could not be shown.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => Message + " (code " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>Where a loaded ad came from, for the log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adSource)
    {
        ResponseId = responseId;
        AdSource = adSource;
    }

    public string ResponseId { get; }
    public string AdSource { get; }

    public override string ToString() => ResponseId + " from " + AdSource;
}

/// <summary>What an ad earned: a value in millionths of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>The reward a rewarded ad names for being watched.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>A banner's size in density-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>An ad that covers the window while it shows, with the events of its life.</summary>
public abstract class FullScreenAd
{
    /// <summary>The ad earned its value (a rewarded ad: it was watched to the end).</summary>
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed.</summary>
    public abstract bool CanShowAd();
    public abstract ResponseInfo GetResponseInfo();
    /// <summary>Frees the ad; a destroyed ad raises nothing more.</summary>
    public abstract void Destroy();

    protected internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    protected internal void RaiseImpressionRecorded() => OnAdImpressionRecorded?.Invoke();
    protected internal void RaiseClicked() => OnAdClicked?.Invoke();
    protected internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    protected internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    protected internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}

public abstract class RewardedAd : FullScreenAd
{
    /// <summary>Shows the ad; the callback hears of the reward when it was earned.</summary>
    public abstract void Show(Action<Reward> userEarnedReward);
}

public abstract class InterstitialAd : FullScreenAd
{
    public abstract void Show();
}

/// <summary>A banner: it loads with a request, and shows while it is not hidden.</summary>
public abstract class BannerView
{
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public abstract void LoadAd(AdRequest request);
    public abstract void Show();
    public abstract void Hide();
    public abstract void Destroy();
    public abstract ResponseInfo? GetResponseInfo();

    protected internal void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    protected internal void RaiseLoadFailed(AdError error) => OnBannerAdLoadFailed?.Invoke(error);
}
