namespace Gumbrella;

/// <summary>
/// The social-network layer as the game sees it. Its callbacks arrive on the main thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>Starts the network; exactly one of the two callbacks follows.</summary>
    void Initialise(Action onInitComplete, Action<string>? onInitFailed = null);
    /// <summary>Tells the network the app came back to the front.</summary>
    void ActivateApp();
    /// <summary>Asks friends for one gift object (a booster by its number, 8 a life); offline nobody is asked.</summary>
    void AskOneObject(int pos) { }
}

/// <summary>The network of a game played offline: it is ready at once and nobody is ever signed in.</summary>
public sealed class LocalSocialNetwork : ISocialNetwork
{
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;

    public void Initialise(Action onInitComplete, Action<string>? onInitFailed = null)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }
}
