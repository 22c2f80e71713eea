using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// The Gumbrella server's ad module over HTTP. Every answer is read as untrusted: bodies and
/// pictures have a size limit, pictures must be PNGs of a sane size, and an answer that does not
/// read is a failure like any other. Pictures are kept once loaded, so an ad shown again costs
/// only its request.
/// </summary>
public sealed class HttpAdServer : IAdServer
{
    const int MaxAnswerBytes = 16 * 1024;
    const int MaxPictureBytes = 4 * 1024 * 1024;
    const int MaxPictureSide = 1024;
    // Pictures kept at most; a server that keeps sending new ones does not fill the memory.
    const int MaxKeptPictures = 48;
    const int MaxFrames = 8;

    readonly ConcurrentDictionary<string, Texture> pictures = new(StringComparer.Ordinal);

    /// <summary>A client of the server at <paramref name="server"/>, through the game's one HTTP client (ads are never sent twice: a failed load waits for the next show).</summary>
    public HttpAdServer(Uri server) { Server = server; }

    public Uri Server { get; }

    static HttpClient Http => ServerConnection.Http;

    /// <summary>The two networks over the server at this address, with its privacy page for the terms dialog.</summary>
    public static AdNetworks Networks(Uri server) =>
        new(new HttpAdServer(server)) { PrivacyPage = new Uri(server, AdsWire.PrivacyPath.TrimStart('/')).ToString() };

    public async Task<AdFill> RequestAd(string unitId, AdFormat format, AdAudience audience, CancellationToken cancel)
    {
        using var response = await Send(AdsWire.RequestPath, new AdRequestBody(unitId, format.ToString(), audience.Install), audience, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var error = await Read<AdErrorBody>(response, cancel).ConfigureAwait(false);
            return AdFill.Failed(error?.Error ?? "HttpError", error?.Message ?? ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var answer = await Read<AdAnswerBody>(response, cancel).ConfigureAwait(false) ?? throw new InvalidDataException("the ad answer does not read");
        if (!answer.Fill) return AdFill.NoFill();
        if (answer.Creative is not { } creative || string.IsNullOrEmpty(answer.Impression) || creative.Frames is not { Count: > 0 and <= MaxFrames })
            throw new InvalidDataException("the ad answer has no ad in it");
        var frames = new List<Texture>();
        foreach (var path in creative.Frames) frames.Add(await Picture(path, cancel).ConfigureAwait(false));
        // Only a place the game knows: an ad never names a screen of its own choosing.
        var place = creative.Place is { } p && AdsWire.Places.Contains(p) ? p : null;
        var ad = new AdCreative(creative.Id, frames, Clip(creative.Headline, 120), Clip(creative.Action, 24), Math.Clamp(creative.Seconds, 5, 60), place);
        return new AdFill(ad, answer.Impression, new AdValue(Math.Max(0, answer.ValueMicros), Clip(answer.Currency, 8)));
    }

    public async Task<AdReportAnswer> Report(string impressionId, AdEventKind kind, AdAudience audience, CancellationToken cancel)
    {
        var word = kind switch
        {
            AdEventKind.Impression => AdsWire.Impression,
            AdEventKind.Click => AdsWire.Click,
            AdEventKind.Complete => AdsWire.Complete,
            _ => AdsWire.Skip,
        };
        using var response = await Send(AdsWire.EventsPath, new AdEventBody(impressionId, word, audience.Install), audience, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var error = await Read<AdErrorBody>(response, cancel).ConfigureAwait(false);
            return new AdReportAnswer(false, error?.Error ?? "HttpError", error?.Message ?? "the server refused the event");
        }
        var answer = await Read<AdEventAnswer>(response, cancel).ConfigureAwait(false) ?? throw new InvalidDataException("the event answer does not read");
        return new AdReportAnswer(answer.Ok, answer.Error, answer.Message);
    }

    Task<HttpResponseMessage> Send<T>(string path, T body, AdAudience audience, CancellationToken cancel)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, At(path)) { Content = JsonContent.Create(body, options: WireJson.Options) };
        if (audience.PlayerTicket is { Length: > 0 } ticket) message.Headers.TryAddWithoutValidation(Wire.AuthorizationHeader, ticket);
        return Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
    }

    // Paths are below the server's address, which may have a path of its own.
    Uri At(string path) => new(Server, path.TrimStart('/'));

    static async Task<T?> Read<T>(HttpResponseMessage response, CancellationToken cancel) where T : class
    {
        var bytes = await ReadLimited(response, MaxAnswerBytes, cancel).ConfigureAwait(false);
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, WireJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    async Task<Texture> Picture(string path, CancellationToken cancel)
    {
        // Only pictures of this server: a path below its creatives, never another address.
        if (!path.StartsWith(AdsWire.CreativesPath, StringComparison.Ordinal) || path.Contains("..", StringComparison.Ordinal) || path.Contains("//", StringComparison.Ordinal))
            throw new InvalidDataException("an ad picture is not on the ad server: " + path);
        if (pictures.TryGetValue(path, out var kept)) return kept;
        using var response = await Http.GetAsync(At(path), HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var bytes = await ReadLimited(response, MaxPictureBytes, cancel).ConfigureAwait(false);
        var texture = Decode(bytes, path);
        if (pictures.Count >= MaxKeptPictures) pictures.Clear();
        return pictures.GetOrAdd(path, texture);
    }

    /// <summary>A PNG as a texture (premultiplied); anything else, or a picture too large, does not read.</summary>
    public static Texture Decode(byte[] png, string name)
    {
        if (png.Length < 33 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
            throw new InvalidDataException("an ad picture is not a PNG");
        // The size stands in the header: a huge picture is refused before anything is unpacked.
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        if (width is <= 0 or > MaxPictureSide || height is <= 0 or > MaxPictureSide)
            throw new InvalidDataException("an ad picture is too large");
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("an ad picture does not read: " + ex.Message);
        }
        if (image.Width != width || image.Height != height) throw new InvalidDataException("an ad picture does not read");
        var pixels = image.Data;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255) continue;
            pixels[i] = (byte)(pixels[i] * a / 255);
            pixels[i + 1] = (byte)(pixels[i + 1] * a / 255);
            pixels[i + 2] = (byte)(pixels[i + 2] * a / 255);
        }
        return new Texture(width, height, pixels) { Name = name };
    }

    static async Task<byte[]> ReadLimited(HttpResponseMessage response, int limit, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is long length && length > limit) throw new InvalidDataException("the answer is too large");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > limit) throw new InvalidDataException("the answer is too large");
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    static string Clip(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= max ? clean : clean[..max];
    }
}
