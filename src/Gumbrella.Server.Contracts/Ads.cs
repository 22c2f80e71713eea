namespace Gumbrella.Server.Contracts;

/// <summary>The ad module's paths and the words both sides use.</summary>
public static class AdsWire
{
    /// <summary>Asks for one ad for a unit.</summary>
    public const string RequestPath = "/ads/v1/request";
    /// <summary>Tells what became of a served ad: shown, clicked, watched to its end, skipped.</summary>
    public const string EventsPath = "/ads/v1/events";
    /// <summary>The pictures of the house ads: <c>{id}/{frame}.png</c> below this path.</summary>
    public const string CreativesPath = "/ads/v1/creatives/";
    /// <summary>The privacy policy, which the game's terms dialog links to.</summary>
    public const string PrivacyPath = "/privacy";

    public const string Banner = "Banner";
    public const string Interstitial = "Interstitial";
    public const string Rewarded = "Rewarded";

    public const string Impression = "impression";
    public const string Click = "click";
    public const string Complete = "complete";
    public const string Skip = "skip";

    /// <summary>Why an ad request was not filled: <c>Reason</c> of an answer without an ad.</summary>
    public const string NoFill = "NoFill";
    public const string Capped = "Capped";

    /// <summary>The <c>Error</c> of a failed answer: the unit is not known, the request does not read, or the unit's fault.</summary>
    public const string UnknownUnit = "UnknownUnit";
    public const string InvalidRequest = "InvalidRequest";
    public const string LoadError = "LoadError";
    public const string ShowError = "ShowError";

    /// <summary>The places of the game a house ad may lead to: the gem shop, the boosters' page, the next level.</summary>
    public static readonly IReadOnlyList<string> Places = ["GemsShop", "BoostInfo", "MenuPlay"];
}

/// <summary>An ad request: the unit, the kind of ad the game expects there, and the install asking (a random id).</summary>
public sealed record AdRequestBody(string Unit, string Format, string Install);

/// <summary>
/// A house ad: its words, how long a clip runs, the paths of its frames, and the place of the game
/// its button leads to (<see cref="AdsWire.Places"/>; none for an ad of someone else).
/// </summary>
public sealed record AdCreativeBody(string Id, string Headline, string Action, int Seconds, IReadOnlyList<string> Frames, string? Place = null);

/// <summary>The answer to a request: an ad with the impression id its events name, or no ad and why.</summary>
public sealed record AdAnswerBody(bool Fill, string? Impression, AdCreativeBody? Creative, long ValueMicros, string Currency, string? Reason);

/// <summary>One event of a served ad.</summary>
public sealed record AdEventBody(string Impression, string Event, string Install);

/// <summary>The answer to an event: refused when the unit fails its shows.</summary>
public sealed record AdEventAnswer(bool Ok, string? Error, string? Message);

/// <summary>A failed request.</summary>
public sealed record AdErrorBody(string Error, string Message);
