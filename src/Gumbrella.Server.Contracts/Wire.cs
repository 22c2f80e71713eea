namespace Gumbrella.Server.Contracts;

/// <summary>The constants both sides of the wire agree on.</summary>
public static class Wire
{
    /// <summary>The title id the game sends when none is set; a fresh server accepts it.</summary>
    public const string DefaultTitleId = "GUMBRELLA";

    /// <summary>Where `gumbrella-server` listens when it is not told otherwise.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:7480";

    /// <summary>The header that carries a session ticket on every request after a sign-in.</summary>
    public const string AuthorizationHeader = "X-Authorization";

    /// <summary>The gem balance's currency code.</summary>
    public const string Gems = "VC";

    /// <summary>Backend requests are posted to this path followed by the request's name.</summary>
    public const string BackendPath = "/Client/";

    /// <summary>The social network's graph paths are relative to this one.</summary>
    public const string GraphPath = "/graph/";

    /// <summary>The social network's sign-in.</summary>
    public const string SocialSignInPath = "/oauth/access_token";
}

/// <summary>The names of the backend's errors, as the <c>error</c> field of an error answer carries them.</summary>
public static class BackendErrors
{
    public const string InvalidParams = "InvalidParams";
    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidUsernameOrPassword = "InvalidUsernameOrPassword";
    public const string InvalidTitleId = "InvalidTitleId";
    public const string InvalidUsername = "InvalidUsername";
    public const string InvalidPassword = "InvalidPassword";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string InvalidFacebookToken = "InvalidFacebookToken";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string InvalidVirtualCurrency = "InvalidVirtualCurrency";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string NotAuthorized = "NotAuthorized";
    public const string APINotFound = "APINotFound";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string APIClientRequestRateLimitExceeded = "APIClientRequestRateLimitExceeded";
    public const string InternalServerError = "InternalServerError";
    public const string ServiceUnavailable = "ServiceUnavailable";

    /// <summary>The number that goes with each name in <c>errorCode</c>.</summary>
    public static int Code(string name) => name switch
    {
        InvalidParams => 1000,
        AccountNotFound => 1001,
        InvalidUsernameOrPassword => 1003,
        InvalidTitleId => 1004,
        InvalidUsername => 1007,
        InvalidPassword => 1008,
        UsernameNotAvailable => 1009,
        InvalidFacebookToken => 1013,
        InvalidVirtualCurrency => 1058,
        InsufficientFunds => 1059,
        NotAuthenticated => 1074,
        NotAuthorized => 1089,
        RequestTooLarge => 1090,
        InternalServerError => 1110,
        ServiceUnavailable => 1123,
        APINotFound => 1133,
        APIClientRequestRateLimitExceeded => 1199,
        _ => 1000,
    };
}
