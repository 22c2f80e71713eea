/*
 * Holds the player's social access token and sends the sign-in, renewal and graph requests that
 * need or change it. Initialise loads a stored token, LogIn and RefreshCurrentAccessToken replace
 * it, and LogOut or a 401 answer drops it. Requests pass through Send, which builds the message,
 * hands it to ServerConnection and gets back an Answer made by Read on the thread pool. The token
 * field is changed on the main thread only, so callbacks compare it with what it was at sending
 * time to spot answers that come too late. Call Initialise first, as a stored token is unknown
 * until then.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// The social network of the Gumbrella server: its sign-in (<c>POST /oauth/access_token</c>,
/// asked through the game's own sign-in panel) and its graph paths under <c>/graph/</c>. The token
/// is kept in the protected credential storage, so a player who signed in stays signed in at the
/// next start until the token runs out. Requests run off the frame on the game's one HTTP
/// client; every answer, and every failure, comes back on the main thread.
/// </summary>
public sealed class ServerSocialNetwork : ISocialNetwork
{
    /// <summary>Where the token is kept in the credential storage.</summary>
    public const string TokenKey = "FB_TOKEN";
    /// <summary>The user name of the last social sign-in (no secret), offered again in the panel.</summary>
    public const string LoginKey = "FB_LOGIN";
    /// <summary>
    /// Clean counts this in characters and adds an ellipsis after a cut, so a shortened message has
    /// 301.
    /// </summary>
    const int MaxMessageLength = 300;

    readonly Uri server;
    SocialAccessToken? token;

    public ServerSocialNetwork(Uri server) => this.server = server;

    /// <summary>Hears every request as it goes out, on the main thread: its method and path (a trace, and tests).</summary>
    public event Action<string, string>? Sending;

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Only the presence of a token counts. Its expiry is checked when the stored one is read;
    /// during play it is a 401 from the server that ends it.
    /// </summary>
    public bool IsLoggedIn => token is not null;
    public SocialAccessToken? CurrentToken => token;

    /// <summary>
    /// Null once the hub is gone or destroyed. Signing in and out still work then, but only in
    /// memory.
    /// </summary>
    static CredentialVault? Vault => NetworkManager.THIS is { IsDestroyed: false } hub ? hub.Credentials : null;

    // ---- start-up ----

    /// <summary>Ready once the stored token (if any) has been read: a token still in its time counts as signed in.</summary>
    public void Initialise(Action onInitComplete, Action<string>? onInitFailed = null)
    {
        if (IsInitialized)
        {
            onInitComplete();
            return;
        }
        // Without credential storage there is nothing to wait for: the network is ready, with no
        // player signed in.
        if (Vault is not { } vault)
        {
            IsInitialized = true;
            onInitComplete();
            return;
        }
        vault.Read(TokenKey, stored =>
        {
            // The token is set before the callback runs, so the callback can already rely on
            // IsLoggedIn. A missing, expired or unreadable stored token also ends here, as ready
            // but signed out.
            token = ReadStored(stored);
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() { }

    // ---- signing in and out ----

    public void LogIn(IReadOnlyList<string> permissions, bool publish, Action<SocialLoginResult> callback)
    {
        if (SocialLoginPanel.Find() is not { } panel)
        {
            callback(new SocialLoginResult { Error = "the game has no sign-in panel" });
            return;
        }
        // Asking to post for the player keeps the account signed in: the name is fixed, the password confirms.
        string known = Prefs.GetString(LoginKey);
        // With publish set, a token held and "ann" as the last name, the panel shows "ann" fixed.
        // If any of the three is missing, the last name is only a suggestion that can be changed.
        string? fixedName = publish && token is not null && known.Length > 0 ? known : null;
        panel.Ask(permissions, publish, fixedName ?? known, fixedName is not null,
            (username, password) => SignIn(panel, username, password, permissions, callback),
            () => callback(new SocialLoginResult { Cancelled = true }));
    }

    /// <summary>
    /// May run several times for one LogIn: a problem the player can correct leaves the panel open
    /// and the callback uncalled, and the next try comes through here again.
    /// </summary>
    void SignIn(SocialLoginPanel panel, string username, string password, IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        var fields = new Dictionary<string, string>
        {
            ["username"] = username,
            ["password"] = password,
            ["scope"] = string.Join(",", permissions),
        };
        // The number is taken before sending, so an answer for a question that has since been
        // closed or replaced is dropped without touching the panel or the token.
        int ask = panel.AskNumber;
        panel.ShowBusy();
        Send(HttpMethod.Post, Wire.SocialSignInPath.TrimStart('/'), fields, null, withToken: false, answer =>
        {
            if (panel.IsDestroyed || !panel.StillAsking(ask)) return;
            if (answer.Error is null && ReadToken(answer) is { } fresh)
            {
                // While a token is held, a sign-in may only confirm the same user. Another user id
                // keeps the old token and lets the player try again.
                if (token is not null && fresh.UserId != token.UserId)
                {
                    panel.ShowProblem("That is another account. Sign in with the one you play with.");
                    return;
                }
                // Store writes whatever the field holds, so the field must be set first. The
                // callback comes last, when the token is in place and the panel closed.
                token = fresh;
                Prefs.SetString(LoginKey, username);
                Prefs.Save();
                Store();
                panel.Close();
                callback(new SocialLoginResult { AccessToken = fresh, RawResult = answer.RawResult, Root = answer.Root });
                return;
            }
            // These three statuses are for the player to solve, so the panel stays open and the
            // callback waits for a later try or a cancel.
            switch (answer.Status)
            {
                case 401:
                    Debug.Log("social sign-in refused for " + username + ": wrong user name or password");
                    panel.ShowProblem("That user name and password do not match.");
                    return;
                case 400:
                    Debug.Log("social sign-in refused for " + username + ": " + answer.Error);
                    panel.ShowProblem("A user name has 3 to 20 letters, digits or _, a password at least 6 characters.");
                    return;
                case 429:
                    panel.ShowProblem("Too many tries just now. Wait a minute and try again.");
                    return;
            }
            // Anything else ends the attempt, including status 0 for no answer at all. A
            // successful answer without a usable token has no error text, hence the fallback.
            panel.Close();
            callback(new SocialLoginResult { Error = answer.Error ?? "the sign-in answer has no token", RawResult = answer.RawResult });
        });
    }

    /// <summary>
    /// LoginKey is left in place, so the next sign-in still offers the last user name.
    /// </summary>
    public void LogOut()
    {
        if (token is null) return;
        token = null;
        Vault?.Delete(TokenKey);
    }

    /// <summary>Renews the token's time; a token the network no longer knows signs the player out.</summary>
    public void RefreshCurrentAccessToken(Action<SocialResult>? callback = null)
    {
        if (token is not { } current)
        {
            callback?.Invoke(SocialResult.Failed("not signed in"));
            return;
        }
        var fields = new Dictionary<string, string> { ["grant_type"] = "fb_exchange_token", ["fb_exchange_token"] = current.TokenString };
        Send(HttpMethod.Post, Wire.SocialSignInPath.TrimStart('/'), fields, null, withToken: false, answer =>
        {
            // The player signed out or got another token while this was under way. Going on would
            // bring back a token that was dropped, so the answer is ignored and the callback is
            // not called.
            if (token != current) return;
            // Only a 401 signs the player out. Other failures, such as an unreachable server, keep
            // the current token.
            if (answer.Error is null && ReadToken(answer) is { } renewed)
            {
                token = renewed;
                Store();
            }
            else if (answer.Status == 401) LogOut();
            callback?.Invoke(answer.Result);
        });
    }

    // ---- the graph ----

    public void API(string path, HttpMethod method, Action<SocialResult> callback, IReadOnlyDictionary<string, string>? fields = null, SocialFile? file = null) =>
        Send(method, "graph/" + path.TrimStart('/'), fields, file, withToken: true, answer =>
        {
            // The network no longer knows the token: the player is signed out here too.
            if (answer.Status == 401 && token is not null) LogOut();
            // Called after any sign-out above, so the callback sees the player's new state.
            callback(answer.Result);
        });

    public void AppRequest(SocialAppRequest request, Action<SocialResult> callback)
    {
        var fields = new Dictionary<string, string>
        {
            ["message"] = request.Message,
            ["max_recipients"] = request.MaxRecipients.ToString(CultureInfo.InvariantCulture),
            ["data"] = request.Data,
            ["title"] = request.Title,
        };
        // Optional fields are sent only when they hold something. Several receivers go as one
        // value, such as "12,15".
        if (request.ActionType is { Length: > 0 } action) fields["action_type"] = action;
        if (request.ObjectId is { Length: > 0 } objectId) fields["object_id"] = objectId;
        if (request.To is { Count: > 0 } to) fields["to"] = string.Join(",", to);
        if (request.Filters is { Length: > 0 } filters) fields["filters"] = filters;
        API("me/apprequests", HttpMethod.Post, callback, fields);
    }

    // ---- helpers ----

    readonly record struct Answer(int Status, SocialResult Result)
    {
        public string? Error => Result.Error;
        public string RawResult => Result.RawResult;
        public JsonElement Root => Result.Root;
    }

    void Send(HttpMethod method, string relative, IReadOnlyDictionary<string, string>? fields, SocialFile? file, bool withToken, Action<Answer> then)
    {
        Uri address;
        try { address = new Uri(server, relative); }
        catch (UriFormatException)
        {
            // Status 0 stands for "no HTTP answer". Here the callback runs at once, inside the
            // call, and Sending is not raised.
            then(new Answer(0, SocialResult.Failed("not a graph path: " + relative)));
            return;
        }
        // Read now, on the main thread, because the message is built on the thread pool and again
        // for each retry. A sign-out in between does not change a request already under way.
        string? bearer = withToken ? token?.TokenString : null;
        Sending?.Invoke(method.Method, relative);
        ServerConnection.Send(
            () =>
            {
                // An HttpRequestMessage cannot be sent twice, so each attempt needs its own
                // message and content.
                var message = new HttpRequestMessage(method, address);
                if (bearer is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                // A file makes the body multipart, with the fields as parts beside it. Without
                // one, the fields go as a URL-encoded form, except on a GET, which gets no body.
                if (file is not null)
                {
                    var form = new MultipartFormDataContent();
                    foreach (var (name, value) in fields ?? new Dictionary<string, string>()) form.Add(new StringContent(value), name);
                    var bytes = new ByteArrayContent(file.Bytes);
                    bytes.Headers.ContentType = new MediaTypeHeaderValue(file.ContentType);
                    form.Add(bytes, file.Field, file.FileName);
                    message.Content = form;
                }
                else if (fields is not null && method != HttpMethod.Get) message.Content = new FormUrlEncodedContent(fields);
                return message;
            },
            Read,
            (answer, failure) =>
            {
                // After a failure the answer is a default value whose Result is null, so it must
                // be replaced before anyone reads Error from it.
                if (failure is not null) answer = new Answer(0, SocialResult.Failed("the social network cannot be reached (" + ServerConnection.Describe(failure) + ")"));
                then(answer);
            });
    }

    /// <summary>
    /// Runs on the thread pool, so it is static and works from the response alone.
    /// </summary>
    static async Task<Answer> Read(HttpResponseMessage response, CancellationToken cancel)
    {
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        JsonElement root = default;
        // A body that is no JSON leaves the root undefined; the status then decides whether the
        // answer is an error.
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            // The clone outlives the document, which is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { }
        // An "error" property wins over the status, so even a 200 with one is a failure. An error
        // object with the message "bad" gives "bad", an error that is plain text gives the fixed
        // sentence, and a 503 with an HTML page gives "HTTP 503".
        string? error = null;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e))
            error = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                ? Clean(m.GetString() ?? "") : "the social network refused the request";
        else if (response.StatusCode is < HttpStatusCode.OK or >= HttpStatusCode.MultipleChoices)
            error = "the social network answered HTTP " + status.ToString(CultureInfo.InvariantCulture);
        return new Answer(status, new SocialResult { Error = error, RawResult = text, Root = root });
    }

    static SocialAccessToken? ReadToken(Answer answer)
    {
        try
        {
            // An undefined root throws InvalidOperationException here and a wrongly shaped one
            // JsonException. Both mean "no token", as does an empty token or user id.
            var read = answer.Root.Deserialize<Gumbrella.Server.Contracts.SocialAccessToken>();
            if (read is null || string.IsNullOrEmpty(read.access_token) || string.IsNullOrEmpty(read.user_id)) return null;
            // The lifetime is counted from this device's clock: 3600 expires an hour from now. A
            // negative one counts as 0.
            return new SocialAccessToken(read.access_token, read.user_id, read.permissions ?? [], DateTime.UtcNow.AddSeconds(Math.Max(0, read.expires_in)));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    void Store()
    {
        if (token is not { } t || Vault is not { } vault) return;
        // The expiry is kept as whole Unix seconds. It has to be a UTC time, as ReadToken and
        // ReadStored make it, or DateTimeOffset would apply the local offset.
        var stored = JsonSerializer.Serialize(new StoredToken(t.TokenString, t.UserId, [.. t.Permissions], new DateTimeOffset(t.ExpirationTime).ToUnixTimeSeconds()));
        vault.Write(TokenKey, stored);
    }

    /// <summary>
    /// The parameter names are the keys of the stored JSON. Renaming token or user_id makes tokens
    /// already stored read as missing, which signs those players out.
    /// </summary>
    sealed record StoredToken(string token, string user_id, List<string> permissions, long expires);

    static SocialAccessToken? ReadStored(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return null;
        try
        {
            var read = JsonSerializer.Deserialize<StoredToken>(stored);
            if (read is null || string.IsNullOrEmpty(read.token) || string.IsNullOrEmpty(read.user_id)) return null;
            // FromUnixTimeSeconds throws outside its range, and the catch below takes only
            // JsonException, so the value is clamped first. A negative one becomes 0, which is
            // long expired.
            var expires = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(read.expires, 0, 253402300799)).UtcDateTime;
            return expires <= DateTime.UtcNow ? null : new SocialAccessToken(read.token, read.user_id, read.permissions ?? [], expires);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A message from the network goes into one log line.
    static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxMessageLength));
        foreach (char c in text)
        {
            if (sb.Length >= MaxMessageLength) { sb.Append('…'); break; }
            // Line breaks and other control characters become spaces, so the text cannot split the
            // log line.
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }
}
