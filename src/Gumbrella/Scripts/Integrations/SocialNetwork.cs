using System.Text.Json;

namespace Gumbrella;

/// <summary>The access token of a signed-in social account: whose it is and what it may do.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions, DateTime ExpirationTime)
{
    public bool Has(string permission) => Permissions.Contains(permission);
}

/// <summary>
/// One answer of the social network: its raw text, the JSON in it, or an error (the network's
/// message, or why no answer came). Answers are read loosely, as a social network's are.
/// </summary>
public class SocialResult
{
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public string RawResult { get; init; } = "";
    /// <summary>The answer's JSON object, or an undefined element when it has none.</summary>
    public JsonElement Root { get; init; }

    public bool HasJson => Root.ValueKind == JsonValueKind.Object;

    /// <summary>A member of the answer's object (e.g. "data", "to", "id"), when there is one.</summary>
    public bool TryGet(string name, out JsonElement value)
    {
        if (HasJson && Root.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    public static SocialResult Failed(string error) => new() { Error = error, Root = default };
}

/// <summary>The answer to a sign-in: the new token, or an error, or the player's cancel.</summary>
public sealed class SocialLoginResult : SocialResult
{
    public SocialAccessToken? AccessToken { get; init; }
}

/// <summary>A request to friends: ask for or send a gift object, or invite friends who do not play yet.</summary>
public sealed record SocialAppRequest(
    string Message,
    string? ActionType = null,
    string? ObjectId = null,
    IReadOnlyList<string>? To = null,
    string? Filters = null,
    int MaxRecipients = 50,
    string Data = "",
    string Title = "");

/// <summary>A file sent with a graph request (a photo).</summary>
public sealed record SocialFile(string Field, string FileName, string ContentType, byte[] Bytes);

/// <summary>
/// The social-network layer as the game sees it: start-up, sign-in with read or publish
/// permissions, sign-out, the current token, graph requests and requests to friends. Every
/// callback arrives on the main thread. The members beyond the start-up have defaults that do
/// nothing, which is what a network nobody is signed in to does.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>The token of the signed-in player, or null.</summary>
    SocialAccessToken? CurrentToken => null;

    /// <summary>Starts the network; exactly one of the two callbacks follows.</summary>
    void Initialise(Action onInitComplete, Action<string>? onInitFailed = null);

    /// <summary>Starts the network, telling <paramref name="onHideUnity"/> when its own screens hide the game (false) or give it back (true).</summary>
    void Initialise(Action onInitComplete, Action<string>? onInitFailed, Action<bool> onHideUnity) => Initialise(onInitComplete, onInitFailed);

    /// <summary>Tells the network the app came back to the front.</summary>
    void ActivateApp();

    /// <summary>Signs in asking for <paramref name="permissions"/>; <paramref name="publish"/> marks the separate ask to post for the player.</summary>
    void LogIn(IReadOnlyList<string> permissions, bool publish, Action<SocialLoginResult> callback) =>
        callback(new SocialLoginResult { Cancelled = true });

    void LogOut() { }

    /// <summary>Renews the current token and reads its permissions again.</summary>
    void RefreshCurrentAccessToken(Action<SocialResult>? callback = null) { }

    /// <summary>A graph request: GET, POST or DELETE on a path ("me?fields=id", "/me/scores"), with form fields and a file for a POST.</summary>
    void API(string path, HttpMethod method, Action<SocialResult> callback, IReadOnlyDictionary<string, string>? fields = null, SocialFile? file = null) { }

    /// <summary>Sends a request to friends; the answer names the request and its recipients ("request", "to").</summary>
    void AppRequest(SocialAppRequest request, Action<SocialResult> callback) { }
}

/// <summary>
/// The network of a game played offline: it is ready at once, nobody is ever signed in and
/// nothing is sent. Asked to sign in, it opens the sign-in panel to say the game plays offline.
/// </summary>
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

    public void LogIn(IReadOnlyList<string> permissions, bool publish, Action<SocialLoginResult> callback)
    {
        if (SocialLoginPanel.Find() is { } panel) panel.ShowOffline(() => callback(new SocialLoginResult { Cancelled = true }));
        else callback(new SocialLoginResult { Cancelled = true });
    }
}
