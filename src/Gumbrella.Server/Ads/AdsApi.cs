/*
 * Answers the game's ad requests, takes in the events of the ads it served, and delivers the
 * pictures and the privacy page. A request is checked, matched to its unit, put through the unit's
 * fault, fill rate and the interstitial cap, and recorded with its outcome before the answer goes
 * out. The id given with a filled answer is what later events must name, together with the same
 * install. Impressions recorded by the event endpoint feed back into the cap on later requests.
 * Settings are read anew on each call, so a changed configuration takes effect without a restart.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Gumbrella.Server.Backend;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Ads;

/// <summary>
/// The ad module's endpoints: ad requests filled with house ads by each unit's fill rate and
/// fault, the events of served ads, the house ads' pictures and the privacy page. Anyone may ask
/// for an ad: a request names its install (a random id), and a signed-in player's ticket adds the
/// player; an event counts only for the install its ad was served to.
/// </summary>
public sealed class AdsApi(AdStore store, Sessions sessions, IOptionsMonitor<AdSettings> settings, TimeProvider time, ILogger<AdsApi> log)
{
    /// <summary>
    /// Applied both to the declared length and to the bytes really received; a body of exactly 4096
    /// bytes still passes.
    /// </summary>
    const int MaxBodyBytes = 4 * 1024;

    public async Task<IResult> RequestAsync(HttpContext context)
    {
        var body = await ReadAsync<AdRequestBody>(context);
        if (body is null || !IsName(body.Unit, 80) || !IsInstall(body.Install) || body.Format is not (AdsWire.Banner or AdsWire.Interstitial or AdsWire.Rewarded))
            return Error(400, AdsWire.InvalidRequest, "an ad request names its unit, its format (Banner, Interstitial or Rewarded) and its install");
        // Taken once, so that the unit, delay and cap of this request come from one version of the
        // settings.
        var options = settings.CurrentValue;
        var unit = options.Find(body.Unit);
        if (unit is null) return Error(404, AdsWire.UnknownUnit, "no ad unit is named " + body.Unit);
        if (unit.Format != body.Format) return Error(400, AdsWire.InvalidRequest, body.Unit + " serves " + unit.Format + " ads, not " + body.Format);
        var cancel = context.RequestAborted;
        // A request without a ticket that resolves goes on with a null player and is tracked by
        // its install alone.
        var player = (await sessions.ResolveAsync(context.Request.Headers[Wire.AuthorizationHeader], cancel))?.PlayerId;
        // Names the row in the store and, if the request is filled, is the impression id the
        // client sends back.
        var id = Secrets.NewToken();

        // A slow unit is only delayed: it still goes through the fill rate and the cap below. The
        // wait is held to 0 to 120 seconds, and a client that disconnects during it cancels the
        // request before anything is recorded.
        if (unit.Fault == AdFault.Slow) await Task.Delay(TimeSpan.FromSeconds(Math.Clamp(options.SlowSeconds, 0, 120)), cancel);
        if (unit.Fault == AdFault.LoadError)
        {
            await store.RecordRequestAsync(id, body.Unit, body.Format, body.Install, player, null, AdStore.Error, cancel);
            return Error(503, AdsWire.LoadError, "the ad server failed to load an ad for " + body.Unit);
        }
        // NextDouble is at least 0 and below 1, so a rate of 1 fills every request that gets here,
        // 0 fills none, and 0.25 about a quarter.
        if (unit.Fault == AdFault.NoFill || Random.Shared.NextDouble() >= unit.FillRate)
            return await NoAd(id, body, player, AdStore.NoFill, AdsWire.NoFill, cancel);
        // The cap counts impressions, not filled requests, so an ad served but not yet shown does
        // not use it up. With a cap of 4 in 30 minutes the window is 1,800,000 ms, and once four
        // have been shown in it the next request is refused. A cap of 0 refuses every interstitial
        // while the window is above 0.
        if (body.Format == AdsWire.Interstitial && options.InterstitialCapMinutes > 0)
        {
            long since = time.GetUtcNow().ToUnixTimeMilliseconds() - options.InterstitialCapMinutes * 60_000L;
            if (await store.InterstitialsShownSinceAsync(body.Install, player, since, cancel) >= options.InterstitialCap)
                return await NoAd(id, body, player, AdStore.Capped, AdsWire.Capped, cancel);
        }

        var ad = HouseAds.All[Random.Shared.Next(HouseAds.All.Count)];
        // Must be stored before the answer is sent, because EventAsync accepts only impressions it
        // finds recorded as filled.
        await store.RecordRequestAsync(id, body.Unit, body.Format, body.Install, player, ad.Id, AdStore.Fill, cancel);
        // A rewarded ad gets all its frames, any other kind just the first. The paths end in
        // "0.png", "1.png" and so on, the form that Creative parses.
        int frames = body.Format == AdsWire.Rewarded ? ad.Frames : 1;
        var paths = Enumerable.Range(0, frames).Select(f => AdsWire.CreativesPath + ad.Id + "/" + f.ToString(CultureInfo.InvariantCulture) + ".png").ToList();
        var creative = new AdCreativeBody(ad.Id, ad.Headline, ad.Action, HouseAds.ClipSeconds, paths, ad.Place);
        return Results.Json(new AdAnswerBody(true, id, creative, unit.ValueMicros, unit.Currency, null), WireJson.Options);
    }

    /// <summary>
    /// Records a request that got no ad and says why. This is an ordinary 200 answer, not an error,
    /// and it carries no id, as there is nothing to report events on.
    /// </summary>
    async Task<IResult> NoAd(string id, AdRequestBody body, string? player, string outcome, string reason, CancellationToken cancel)
    {
        await store.RecordRequestAsync(id, body.Unit, body.Format, body.Install, player, null, outcome, cancel);
        return Results.Json(new AdAnswerBody(false, null, null, 0, "", reason), WireJson.Options);
    }

    public async Task<IResult> EventAsync(HttpContext context)
    {
        var body = await ReadAsync<AdEventBody>(context);
        if (body is null || !IsName(body.Impression, 80) || !IsInstall(body.Install)
            || body.Event is not (AdsWire.Impression or AdsWire.Click or AdsWire.Complete or AdsWire.Skip))
            return Error(400, AdsWire.InvalidRequest, "an ad event names its impression, its event (impression, click, complete, skip) and its install");
        var cancel = context.RequestAborted;
        // Finds the ad only if the id, the install and a filled outcome all match, so an id quoted
        // by another install gets the same 404 as an unknown one.
        var served = await store.FindServedAsync(body.Impression, body.Install, cancel);
        if (served is null) return Error(404, AdsWire.InvalidRequest, "no ad was served to this install under that impression");
        // The pattern takes in both event kinds before the && applies, so completing and skipping
        // are both refused for banners and interstitials.
        if (body.Event is AdsWire.Complete or AdsWire.Skip && served.Format != AdsWire.Rewarded)
            return Error(400, AdsWire.InvalidRequest, "only a rewarded ad is completed or skipped");
        // The fault is looked up as it stands now, not as it was when the ad was served; a unit
        // since removed from the settings counts as having none. The refusal is stored as a show
        // error in place of an impression, so it does not count towards the interstitial cap.
        if (body.Event == AdsWire.Impression && settings.CurrentValue.Find(served.Unit) is { Fault: AdFault.ShowError })
        {
            await store.RecordEventAsync(served.Id, AdStore.ShowError, cancel);
            return Results.Json(new AdEventAnswer(false, AdsWire.ShowError, "the ad server refused to show the ad of " + served.Unit), WireJson.Options);
        }
        // The store keeps one row per ad and kind, so a client that repeats an event is still told
        // it was accepted.
        await store.RecordEventAsync(served.Id, body.Event, cancel);
        return Results.Json(new AdEventAnswer(true, null, null), WireJson.Options);
    }

    public IResult Creative(string id, string frame)
    {
        var ad = HouseAds.Find(id);
        // The suffix is checked first so that cutting four characters off is valid.
        // NumberStyles.None takes digits alone, so "2.png" gives frame 2, while "-1.png", " 1.png"
        // and ".png" are not found.
        if (ad is null || !frame.EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(frame[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 0 || n >= ad.Frames)
            return Results.NotFound();
        return Results.Bytes(HouseAds.Picture(ad, n), "image/png");
    }

    public IResult Privacy()
    {
        // The operator's name is configured text placed inside HTML, so it is encoded first.
        var who = WebUtility.HtmlEncode(settings.CurrentValue.Operator);
        // With two dollar signs, single braces are literal, which the style rules need, and double
        // braces insert a value.
        var page = $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Gumbrella: terms and privacy</title>
            <style>body{font-family:sans-serif;max-width:42em;margin:2em auto;padding:0 1em;line-height:1.5;color:#2b1a3d}h1{color:#7a2e8c}</style></head>
            <body><h1>Gumbrella: terms and privacy</h1>
            <p>This Gumbrella server is run by {{who}}. The game is free to play; playing it on this server means agreeing to what this page says.</p>
            <h2>What the server keeps</h2>
            <ul>
            <li>For ads: a random id of your game install (it names nobody), and for each ad asked for, its unit, whether it was shown, clicked, watched to its end or skipped, and when. When you are signed in, the ad records also name your account, so that you are not shown too many ads.</li>
            <li>When you sign in: your user name, a salted hash of your password (never the password), your display name, your progress, your best scores and your gems.</li>
            <li>The social network of this server keeps your friends, the gifts and requests you send, and what you post.</li>
            </ul>
            <h2>What it does not do</h2>
            <p>It shares nothing with anyone else, shows only Gumbrella's own offers as ads, and sells nothing. Nothing leaves this server.</p>
            <p>To have your records removed, ask {{who}}.</p>
            </body></html>
            """;
        return Results.Content(page, "text/html; charset=utf-8");
    }

    /// <summary>
    /// Reads a small JSON body, or gives null when it is too large, empty, malformed or the literal
    /// null; callers answer all of these with one 400. A cancelled read is not caught here and ends
    /// the request.
    /// </summary>
    static async Task<T?> ReadAsync<T>(HttpContext context) where T : class
    {
        // Refuses early on the declared length. A chunked body declares none and passes this test,
        // which is why the loop below counts as it reads.
        if (context.Request.ContentLength is > MaxBodyBytes) return null;
        try
        {
            using var limited = new MemoryStream();
            var buffer = new byte[1024];
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                // Checked before writing, so the buffer never grows beyond the limit.
                if (limited.Length + read > MaxBodyBytes) return null;
                limited.Write(buffer, 0, read);
            }
            // Writing left the position at the end; without the rewind the deserializer would see
            // an empty stream.
            limited.Position = 0;
            return JsonSerializer.Deserialize<T>(limited, WireJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    IResult Error(int status, string error, string message)
    {
        log.LogDebug("ad request refused: {Error} {Message}", error, message);
        return Results.Json(new AdErrorBody(error, message), WireJson.Options, statusCode: status);
    }

    /// <summary>
    /// The slash is allowed because units of the video network are asked for as "game/placement".
    /// </summary>
    static bool IsName(string? value, int max) =>
        !string.IsNullOrEmpty(value) && value.Length <= max && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/');

    /// <summary>
    /// Eight to 64 ASCII letters, digits or hyphens, which a GUID in its usual 36-character form
    /// satisfies.
    /// </summary>
    static bool IsInstall(string? value) =>
        value is { Length: >= 8 and <= 64 } && value.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
