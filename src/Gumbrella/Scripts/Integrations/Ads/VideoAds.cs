namespace Gumbrella;

/// <summary>
/// The video network as the game sees it: one game id, rewarded placements loaded and shown by
/// their ids, and a listener that hears every step. Every callback arrives on the main thread.
/// </summary>
public interface IVideoAdsNetwork
{
    bool IsInitialized { get; }
    /// <summary>False where the network cannot run; it is then never started.</summary>
    bool IsSupported { get; }
    void Initialize(string gameId, bool testMode, IVideoAdsListener listener);
    void Load(string placementId, IVideoAdsListener listener);
    void Show(string placementId, IVideoAdsListener listener);
}

/// <summary>What the video network tells the game.</summary>
public interface IVideoAdsListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VideoAdsInitializationError reason, string message);
    void OnAdLoaded(string placementId);
    void OnFailedToLoad(string placementId, VideoAdsLoadError reason, string message);
    void OnShowFailure(string placementId, VideoAdsShowError reason, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    /// <summary>The video closed; only <see cref="VideoAdsShowCompletionState.Completed"/> means it was watched to the end.</summary>
    void OnShowComplete(string placementId, VideoAdsShowCompletionState state);
}

public enum VideoAdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum VideoAdsLoadError
{
    Unknown,
    InitializeFailed,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum VideoAdsShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

public enum VideoAdsShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}
