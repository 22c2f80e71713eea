/*
 * Answers sign-ins, graph calls and image requests of the social network, with the data kept in
 * SocialStore. A graph call has its path split, its parameters gathered into one Parameters object
 * and its token verified, and is then dispatched by method and path to a private handler. Handlers
 * return plain objects that Ok serializes, or throw GraphError, which the public entry method
 * turns into an error answer. LimitedStream bounds the bytes read from a body and reports an
 * excess through the same exception.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Social;

/// <summary>
/// The social network's HTTP face: the sign-in at /oauth/access_token and the graph paths under
/// /graph/ (an optional version segment such as v2.7/ is accepted and ignored). Parameters come
/// from the query, a form or a JSON object alike.
/// </summary>
public sealed partial class GraphApi(SocialStore store, Passwords passwords, IOptions<LimitSettings> limits, ILogger<GraphApi> log)
{
    static readonly JsonSerializerOptions Json = WireJson.ReadOnly(new() { AllowDuplicateProperties = false, MaxDepth = 16 });
    const string AppId = "gumbrella";
    const string AppName = "Gumbrella";

    /// <summary>
    /// Matches `v2` and `v2.7`, but neither `v` nor `v2.7.1`.
    /// </summary>
    [GeneratedRegex(@"^v\d+(\.\d+)?$")]
    private static partial Regex VersionSegment();

    // ---- sign-in ----

    public async Task<IResult> SignInAsync(HttpContext context)
    {
        try
        {
            var p = await ReadParametersAsync(context.Request, allowFile: false);
            var grant = p.Get("grant_type") ?? "password";
            if (grant == "fb_exchange_token")
            {
                // Refreshing: the same token, its expiry moved a full lifetime on.
                var old = p.Get("fb_exchange_token") ?? "";
                // Verifying comes before renewing, so an unknown token ends in an error and no
                // expiry is moved.
                var known = await store.VerifyTokenAsync(old, context.RequestAborted) ?? throw GraphError.BadToken();
                // The renewal is keyed by the token's hash, while the answer repeats the token
                // itself.
                await store.RenewAsync(Secrets.Hash(old), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), context.RequestAborted);
                return Ok(new SocialAccessToken(old, "bearer", store.TokenLifetimeSeconds, known.Account.Id, [.. known.Permissions]));
            }
            if (grant != "password")
                throw GraphError.Invalid("grant_type is password or fb_exchange_token");
            var username = p.Get("username");
            var password = p.Get("password");
            // The form of both values is checked before the account lookup and the deliberately
            // slow password hash, so malformed input costs neither.
            if (!Credentials.IsValidUsername(username))
                throw GraphError.Invalid("username: " + Credentials.UsernameRule);
            if (!Credentials.IsValidPassword(password))
                throw GraphError.Invalid("password: " + Credentials.PasswordRule);
            // Commas and spaces both separate, so `a,b c` asks for three permissions; a missing
            // scope asks for none. One unknown name refuses the whole sign-in.
            var asked = (p.Get("scope") ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
            foreach (var permission in asked)
                if (!SocialPermissions.All.Contains(permission))
                    throw GraphError.Invalid("scope names an unknown permission; known: " + string.Join(", ", SocialPermissions.All));
            var account = await store.FindByLoginAsync(username!, context.RequestAborted);
            // An unknown name and a wrong password share one answer, which doesn't tell the caller
            // whether the account exists.
            if (account == null || !passwords.Verify(account.PasswordHash, password!))
                throw new GraphError(401, "the user name or the password is wrong", 101);
            // The permissions reported are those the store returns with the token, not the list
            // that was asked for. The log line names the account id and leaves the token out.
            var (token, permissions, expires) = await store.IssueTokenAsync(account, asked, context.RequestAborted);
            log.LogInformation("social account {AccountId} signed in with {Permissions}", account.Id, string.Join(",", permissions));
            return Ok(new SocialAccessToken(token, "bearer", expires, account.Id, [.. permissions]));
        }
        catch (GraphError error)
        {
            return GraphResults.Error(error.Status, error.Message, error.Code);
        }
    }

    // ---- graph paths ----

    public async Task<IResult> HandleAsync(HttpContext context, string path)
    {
        try
        {
            // `v2.7/me/friends` becomes [me, friends]; empty segments from doubled or trailing
            // slashes vanish.
            var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).ToList();
            if (segments.Count > 0 && VersionSegment().IsMatch(segments[0]))
                segments.RemoveAt(0);
            if (segments.Count is 0 or > 3 || segments.Any(s => s.Length > 64))
                throw GraphError.Missing();
            var method = context.Request.Method;
            // Read before the token is looked at, because the token may itself be a parameter.
            // Only a POST to me/photos may carry a file, and with it the larger body limit.
            var p = await ReadParametersAsync(context.Request, allowFile: method == "POST" && segments is ["me", "photos"]);
            var cancel = context.RequestAborted;
            // Pictures of anyone are public, as a picture address is.
            if (method == "GET" && segments is [var who, "picture"] && who != "me")
                return await Picture(context, who, p, cancel);

            // A token found by SocialTokens.FromRequest wins over an access_token parameter.
            var token = await store.VerifyTokenAsync(SocialTokens.FromRequest(context.Request) ?? p.Get("access_token"), cancel);
            // Separates a request without any token from one whose token the store did not accept.
            if (token == null)
                throw SocialTokens.FromRequest(context.Request) == null && p.Get("access_token") == null ? GraphError.NoToken() : GraphError.BadToken();
            var me = token.Account;
            // Arms are tried from the top, so the fixed word `me` must stay above the GET arm that
            // takes a single segment as an account id. A method and path that match no arm are
            // answered as missing.
            return (method, segments) switch
            {
                ("GET", ["me"]) => Ok(await Profile(context, me, FieldList.Parse(p.Get("fields")), token, cancel)),
                ("GET", ["me", "permissions"]) => Ok(new { data = token.Permissions.Select(x => new { permission = x, status = "granted" }) }),
                ("GET", ["me", "friends"]) => Ok(await Friends(context, token, FieldList.Parse(p.Get("fields")), Limit(p), playing: true, cancel)),
                ("GET", ["me", "invitable_friends"]) => Ok(await Friends(context, token, FieldList.Parse(p.Get("fields")), Limit(p), playing: false, cancel)),
                ("GET", ["me", "picture"]) => await Picture(context, me.Id, p, cancel),
                ("GET", ["app", "scores"]) => Ok(await Scores(me, cancel)),
                ("POST", ["me", "scores"]) => Ok(await PostScore(token, p, cancel)),
                ("GET", ["me", "apprequests"]) => Ok(await Requests(me, FieldList.Parse(p.Get("fields")), cancel)),
                ("POST", ["me", "apprequests"]) => Ok(await SendRequest(token, p, cancel)),
                ("POST", ["me", "feed"]) => Ok(await Post(token, p, cancel)),
                ("POST", ["me", "photos"]) => Ok(await Photo(context, token, p, cancel)),
                ("DELETE", [var requestId]) => Ok(await DeleteRequest(me, requestId, cancel)),
                ("GET", [var id]) => Ok(await PublicProfile(id, cancel)),
                _ => throw GraphError.Missing(),
            };
        }
        catch (GraphError error)
        {
            return GraphResults.Error(error.Status, error.Message, error.Code);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so there is nobody to answer and nothing worth logging. A
            // cancellation with another cause falls through to the general handler below.
            return Results.Empty;
        }
        catch (Exception ex)
        {
            // The exception goes to the log only; the caller gets a general message with status
            // 500.
            log.LogError(ex, "graph request {Method} failed", context.Request.Method);
            return GraphResults.Error(500, "the server failed on this request; nothing was changed", 1, "GraphMethodException");
        }
    }

    async Task<Dictionary<string, object?>> Profile(HttpContext context, SocialAccount me, List<Field>? fields, SocialToken token, CancellationToken cancel)
    {
        // Without a fields parameter the answer holds id and name.
        fields ??= [new("id", Empty, null), new("name", Empty, null)];
        var answer = AccountFields(context, me, fields);
        // AccountFields skips `friends`, as it needs the store and a permission; it is added here,
        // from the first such entry. `friends.limit(10){id}` lists at most 10 friends with their
        // ids. A token without the friends permission fails the whole profile request.
        if (fields.FirstOrDefault(f => f.Name == "friends") is { } friends)
            answer["friends"] = await Friends(context, token, friends.Fields, friends.Number("limit", 1, 5000) ?? 5000, playing: true, cancel);
        return answer;
    }

    async Task<Dictionary<string, object?>> PublicProfile(string id, CancellationToken cancel)
    {
        // Any valid token may read these three values of any account; the fields parameter has no
        // effect here.
        var account = await store.FindAsync(id, cancel) ?? throw GraphError.Missing();
        return new() { ["id"] = account.Id, ["name"] = account.Name, ["first_name"] = account.FirstName };
    }

    /// <summary>Friends who play (the friends edge) or who do not yet (the invitable edge).</summary>
    async Task<object> Friends(HttpContext context, SocialToken token, IReadOnlyList<Field>? fields, int limit, bool playing, CancellationToken cancel)
    {
        if (!token.Has(SocialPermissions.UserFriends))
            throw GraphError.Needs(SocialPermissions.UserFriends);
        var friends = await store.FriendsAsync(token.Account.Id, playing, cancel);
        fields ??= [new("id", Empty, null), new("name", Empty, null)];
        // The count is taken before the limit: 120 friends with a limit of 25 give 25 entries and
        // a total_count of 120.
        return new
        {
            data = friends.Take(limit).Select(f => AccountFields(context, f, fields)).ToList(),
            summary = new { total_count = friends.Count },
        };
    }

    const int FieldPictureSize = 72;

    static Dictionary<string, object?> AccountFields(HttpContext context, SocialAccount account, IReadOnlyList<Field> fields)
    {
        // The id comes with every object, asked for or not, as the game relies on it.
        var answer = new Dictionary<string, object?> { ["id"] = account.Id };
        foreach (var field in fields)
        {
            // Unknown names are passed over without an error, which lets Profile handle `friends`
            // itself.
            switch (field.Name)
            {
                case "id": answer["id"] = account.Id; break;
                case "name": answer["name"] = account.Name; break;
                case "first_name": answer["first_name"] = account.FirstName; break;
                case "last_name": answer["last_name"] = account.LastName; break;
                // A width alone gives a square: `picture.width(80)` is 80 x 80. The sides are
                // clamped to what Avatars draws.
                case "picture":
                    // Unsized, a friend's picture comes at the size the game's leaderboard rows cut.
                    int w = field.Number("width", Avatars.MinSize, Avatars.MaxSize) ?? FieldPictureSize, h = field.Number("height", Avatars.MinSize, Avatars.MaxSize) ?? w;
                    answer["picture"] = new { data = PictureData(context, account.Id, w, h) };
                    break;
            }
        }
        return answer;
    }

    async Task<IResult> Picture(HttpContext context, string id, Parameters p, CancellationToken cancel)
    {
        // Checked first so that no picture address is handed out for an unknown account.
        if (await store.FindAsync(id, cancel) == null)
            throw GraphError.Missing();
        // One side alone gives a square: height=100 means 100 x 100, and neither means 50 x 50. A
        // side of 5 is raised to 16.
        int width = Size(p.Get("width")) ?? Size(p.Get("height")) ?? 50, height = Size(p.Get("height")) ?? width;
        var data = PictureData(context, id, width, height);
        // The default is a redirect to the image; redirect=false or 0 returns the address and size
        // as JSON instead.
        return p.Get("redirect") is "false" or "0" ? Ok(new { data }) : Results.Redirect(data.url);
    }

    sealed record PictureInfo(string url, int width, int height, bool is_silhouette);

    /// <summary>
    /// The address is absolute, built from the scheme and host the request came with, so a proxy in
    /// front must pass these on for it to be reachable. The id is escaped because it becomes part
    /// of the path.
    /// </summary>
    static PictureInfo PictureData(HttpContext context, string id, int width, int height) =>
        new($"{context.Request.Scheme}://{context.Request.Host}/social/avatars/{Uri.EscapeDataString(id)}.png?width={width}&height={height}", width, height, false);

    /// <summary>
    /// Null for a missing or non-numeric text, so that ?? can move on to the next choice.
    /// </summary>
    static int? Size(string? text) => int.TryParse(text, out var n) ? Math.Clamp(n, Avatars.MinSize, Avatars.MaxSize) : null;

    async Task<object> Scores(SocialAccount me, CancellationToken cancel)
    {
        var scores = await store.ScoresAsync(me.Id, cancel);
        return new
        {
            data = scores.Select(s => new { user = new { id = s.account.Id, name = s.account.Name }, score = s.score, application = new { id = AppId, name = AppName } }),
        };
    }

    async Task<object> PostScore(SocialToken token, Parameters p, CancellationToken cancel)
    {
        if (!token.Has(SocialPermissions.PublishActions))
            throw GraphError.Needs(SocialPermissions.PublishActions);
        // NumberStyles.None takes digits alone: `-5`, `+5`, ` 5` and `5.0` are refused, and so is
        // 3000000000, which overflows an int.
        if (!int.TryParse(p.Get("score"), System.Globalization.NumberStyles.None, null, out var score))
            throw GraphError.Invalid("score is a whole number from 0");
        await store.SetScoreAsync(token.Account.Id, score, cancel);
        return new { success = true };
    }

    async Task<object> Requests(SocialAccount me, List<Field>? fields, CancellationToken cancel)
    {
        // Without a fields parameter each known field is offered; nested fields and options are
        // ignored, as only the names are used.
        var names = fields?.Select(f => f.Name).ToHashSet() ?? ["id", "from", "to", "object", "action_type", "data", "message", "created_time", "application"];
        var gifts = GiftObjects.All.ToDictionary(g => g.Id, g => g.Title);
        var pending = await store.PendingRequestsAsync(me.Id, cancel);
        return new
        {
            data = pending.Select(r =>
            {
                // Optional values are left out of the entry when they are absent, rather than sent
                // as null or empty text.
                var entry = new Dictionary<string, object?>();
                if (names.Contains("id")) entry["id"] = r.Id;
                if (names.Contains("application")) entry["application"] = new { id = AppId, name = AppName };
                if (names.Contains("from")) entry["from"] = new { id = r.FromId, name = r.FromName };
                if (names.Contains("to")) entry["to"] = new { id = r.ToId, name = r.ToName };
                if (names.Contains("message")) entry["message"] = r.Message;
                // The +0000 is literal text, not computed, so Created has to be in UTC for the
                // answer to be true.
                if (names.Contains("created_time")) entry["created_time"] = r.Created.ToString("yyyy-MM-dd'T'HH:mm:ss+0000");
                if (names.Contains("action_type") && r.ActionType != null) entry["action_type"] = r.ActionType;
                // An object id that is not among the gifts serves as its own title.
                if (names.Contains("object") && r.ObjectId != null) entry["object"] = new { id = r.ObjectId, title = gifts.GetValueOrDefault(r.ObjectId, r.ObjectId) };
                if (names.Contains("data") && r.Data.Length > 0) entry["data"] = r.Data;
                return entry;
            }).ToList(),
        };
    }

    /// <summary>
    /// Sends an app request: to the friends named in <c>to</c>, or, when none are named, to every
    /// friend the filter lets through (the choice the player makes in the network's own dialog).
    /// </summary>
    async Task<object> SendRequest(SocialToken token, Parameters p, CancellationToken cancel)
    {
        var message = p.Get("message") ?? "";
        if (message.Length is 0 or > 500)
            throw GraphError.Invalid("message is 1 to 500 characters");
        var title = p.Get("title") ?? "";
        if (title.Length > 100)
            throw GraphError.Invalid("title is at most 100 characters");
        var data = p.Get("data") ?? "";
        if (data.Length > 255)
            throw GraphError.Invalid("data is at most 255 characters");
        // Case doesn't matter. A missing, empty or `none` action all end as null, which below
        // means an invitation.
        var action = p.Get("action_type")?.ToLowerInvariant();
        if (action is "" or "none")
            action = null;
        if (action is not (null or "send" or "askfor" or "turn"))
            throw GraphError.Invalid("action_type is send, askfor or turn");
        // Control characters are refused along with excess length, under the same message. The id
        // need not belong to a known gift.
        var objectId = p.Get("object_id");
        if (objectId is { Length: > 64 } || objectId?.Any(char.IsControl) == true)
            throw GraphError.Invalid("object_id is at most 64 characters");
        // `turn` and invitations may come without an object.
        if (action is "send" or "askfor" && string.IsNullOrEmpty(objectId))
            throw GraphError.Invalid("a send or askfor request needs object_id");
        // Trimming lets a filter written as a JSON list through: `["app_users"]` becomes
        // app_users. A list of two keeps its inner quotes and comma and is refused.
        var filter = (p.Get("filters") ?? "").Trim('[', ']', '"', ' ');
        if (filter is not ("" or "app_users" or "app_non_users"))
            throw GraphError.Invalid("filters is app_users or app_non_users");
        int most = 50;
        // A failed parse sets `most` to 0, but that branch throws, so below this line it is 50 or
        // the caller's number from 1 to 50.
        if (p.Get("max_recipients") is { } maxText && (!int.TryParse(maxText, out most) || most is < 1 or > 50))
            throw GraphError.Invalid("max_recipients is from 1 to 50");
        // Duplicates go before counting, so a friend named twice gets one request and uses one
        // place. A JSON list arrives here as comma-separated text too.
        var named = (p.Get("to") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
        if (named.Count > most)
            throw GraphError.Invalid($"at most {most} recipients");

        // Loaded without regard to who plays, because the filter is applied here and `to` must be
        // checked against all friends.
        var friends = (await store.FriendsAsync(token.Account.Id, cancel: cancel)).ToDictionary(f => f.Id);
        bool Passes(SocialAccount a) => filter switch { "app_users" => a.PlaysGame, "app_non_users" => !a.PlaysGame, _ => true };
        List<string> recipients;
        if (named.Count > 0)
        {
            // One id that is no friend refuses the whole request before anything is stored.
            if (named.FirstOrDefault(id => !friends.ContainsKey(id)) is { } stranger)
                throw GraphError.Invalid("a request goes only to the sender's friends");
            // Named friends who fail the filter are dropped without an error, unless that leaves
            // nobody.
            recipients = named.Where(id => Passes(friends[id])).ToList();
        }
        else
        {
            // Asking and sending are between players; an invitation without a filter goes to those who do not play yet.
            var effective = filter.Length > 0 ? filter : action != null ? "app_users" : "app_non_users";
            // With action `send` and no filter, the friends who play are chosen; with neither,
            // those who don't. Either way at most `most` of them are taken.
            recipients = friends.Values.Where(a => effective == "app_users" ? a.PlaysGame : !a.PlaysGame).Take(most).Select(a => a.Id).ToList();
        }
        if (recipients.Count == 0)
            throw GraphError.Invalid("no friend can receive this request");
        // One id ties together the requests of this call and is returned to the caller as
        // `request`.
        var group = Secrets.NewNumericId();
        // The store returns those it accepted, which may be fewer than were chosen; the call fails
        // only if there are none.
        var sent = await store.SendRequestsAsync(group, token.Account.Id, recipients, action, objectId, message, data, title, cancel);
        if (sent.Count == 0)
            throw GraphError.Invalid("every recipient's requests are full");
        return new { request = group, to = sent };
    }

    async Task<object> DeleteRequest(SocialAccount me, string requestId, CancellationToken cancel)
    {
        // The caller's id goes along with the request id, so the store can tie the deletion to
        // this account; when it deletes nothing, the answer is the one for an unknown id.
        if (!await store.DeleteRequestAsync(requestId, me.Id, cancel))
            throw GraphError.Missing();
        return new { success = true };
    }

    async Task<object> Post(SocialToken token, Parameters p, CancellationToken cancel)
    {
        if (!token.Has(SocialPermissions.PublishActions))
            throw GraphError.Needs(SocialPermissions.PublishActions);
        var fields = new Dictionary<string, string>();
        // Each field has its own limit, and an absent one is kept as empty text, so the store gets
        // all five keys.
        foreach (var (name, most) in new[] { ("message", 5000), ("name", 200), ("caption", 1000), ("link", 2048), ("picture", 2048) })
        {
            var value = p.Get(name) ?? "";
            if (value.Length > most)
                throw GraphError.Invalid($"{name} is at most {most} characters");
            if (name is "link" or "picture" && value.Length > 0
                && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                throw GraphError.Invalid($"{name} must be an http or https address");
            fields[name] = value;
        }
        // Any one of the five fields is enough to make a post.
        if (fields.Values.All(v => v.Length == 0))
            throw GraphError.Invalid("a post needs a message or a link");
        // A null id is how the store reports that the account's limit is reached; nothing was
        // added then.
        var id = await store.AddPostAsync(token.Account.Id, fields, cancel)
            ?? throw GraphError.Invalid($"an account keeps at most {limits.Value.MaxPostsPerAccount} posts");
        return new { id };
    }

    async Task<object> Photo(HttpContext context, SocialToken token, Parameters p, CancellationToken cancel)
    {
        if (!token.Has(SocialPermissions.PublishActions))
            throw GraphError.Needs(SocialPermissions.PublishActions);
        // File is filled only by ReadParametersAsync from a form upload, so an image sent as JSON
        // text ends here.
        var image = p.File ?? throw GraphError.Invalid("a photo comes as the multipart file field image");
        // Judged by the bytes, not by the file name or declared content type, since PhotoAsync
        // later serves them as image/png.
        if (!Png.LooksValid(image))
            throw GraphError.Invalid("a photo must be a PNG image");
        var id = await store.AddPhotoAsync(token.Account.Id, image, cancel)
            ?? throw GraphError.Invalid($"an account keeps at most {limits.Value.MaxPhotosPerAccount} photos");
        // Account 123 and photo 45 give the post_id `123_45`.
        return new { id, post_id = token.Account.Id + "_" + id };
    }

    // ---- images ----

    public async Task<IResult> AvatarAsync(HttpContext context, string id, int? width, int? height)
    {
        // The cheap length test spares the store a lookup, and a picture is drawn only for an
        // account that exists.
        if (id.Length > 64 || await store.FindAsync(id, context.RequestAborted) == null)
            return Results.NotFound();
        // Same defaults and bounds as in Picture, applied again because this address can be called
        // directly with any size.
        int w = Math.Clamp(width ?? height ?? 50, Avatars.MinSize, Avatars.MaxSize), h = Math.Clamp(height ?? w, Avatars.MinSize, Avatars.MaxSize);
        // A day in seconds. Caching suits it because the picture depends only on the id and the
        // size in the address.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(Avatars.Draw(id, w, h), "image/png");
    }

    public async Task<IResult> PhotoAsync(HttpContext context, string id)
    {
        // An overlong id and an unknown one get the same 404, the first without a lookup.
        var png = id.Length > 64 ? null : await store.PhotoAsync(id, context.RequestAborted);
        return png == null ? Results.NotFound() : Results.Bytes(png, "image/png");
    }

    // ---- parameters ----

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    sealed class Parameters
    {
        public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
        public byte[]? File { get; set; }
        /// <summary>
        /// Null means the parameter was not given, while empty text means it was given without a
        /// value; callers rely on the difference.
        /// </summary>
        public string? Get(string name) => Values.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// A limit of 0 becomes 1, and a missing or non-numeric one becomes 5000.
    /// </summary>
    static int Limit(Parameters p) => int.TryParse(p.Get("limit"), out var n) ? Math.Clamp(n, 1, 5000) : 5000;

    /// <summary>The query, then the body's form fields or JSON members (a list becomes comma-separated text); bounded in size.</summary>
    async Task<Parameters> ReadParametersAsync(HttpRequest request, bool allowFile)
    {
        var p = new Parameters();
        foreach (var (key, value) in request.Query)
        {
            // A repeated query parameter is refused, so there is no question which value counts.
            if (value.Count != 1)
                throw GraphError.Invalid($"{key} is given more than once");
            p.Values[key] = value[0] ?? "";
        }
        // A body sent with a GET is ignored.
        if (request.Method == "GET")
            return p;
        var settings = limits.Value;
        // The extra 64 KiB leaves room for the multipart boundaries and text fields around a photo
        // of full size: with the default settings 8,388,608 + 65,536 = 8,454,144 bytes.
        int max = allowFile ? settings.MaxPhotoBytes + 64 * 1024 : settings.MaxBodyBytes;
        // Turns away a declared excess before reading. A chunked body has no ContentLength, so the
        // comparison is false and LimitedStream does the counting.
        if (request.ContentLength > max)
            throw new GraphError(413, $"the body may hold at most {max} bytes");
        if (request.HasFormContentType)
        {
            IFormCollection form;
            try
            {
                // Must be replaced before ReadFormAsync, which reads from request.Body.
                request.Body = new LimitedStream(request.Body, max);
                form = await request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions
                {
                    MultipartBodyLengthLimit = max,
                    ValueLengthLimit = settings.MaxBodyBytes,
                    ValueCountLimit = 64,
                }, request.HttpContext.RequestAborted);
            }
            catch (InvalidDataException ex)
            {
                // The form reader throws the same type for an exceeded limit and for broken
                // syntax, so the message text decides between 413 and a malformed form.
                throw ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase) ? new GraphError(413, $"the body may hold at most {max} bytes") : GraphError.Invalid("the form is malformed");
            }
            catch (IOException ex) when (ex.InnerException is InvalidDataException || ex.Message.Contains("body", StringComparison.Ordinal))
            {
                throw new GraphError(413, $"the body may hold at most {max} bytes");
            }
            // A body value replaces a query value of the same name, and a form field given several
            // times becomes comma-separated text.
            foreach (var (key, value) in form)
                p.Values[key] = value.ToString();
            if (form.Files.Count > 0)
            {
                if (!allowFile)
                    throw GraphError.Invalid("this path takes no file");
                var file = form.Files.GetFile("image") ?? throw GraphError.Invalid("the file field is named image");
                // Checked separately, because the limit on the whole body is larger than that on
                // the photo.
                if (file.Length > settings.MaxPhotoBytes)
                    throw new GraphError(413, $"a photo may hold at most {settings.MaxPhotoBytes} bytes");
                using var buffer = new MemoryStream();
                await file.CopyToAsync(buffer, request.HttpContext.RequestAborted);
                p.File = buffer.ToArray();
            }
            return p;
        }
        using var body = new MemoryStream();
        // Whatever is not a form is read as JSON, whatever its content type says, and is counted
        // while it is copied.
        await new LimitedStream(request.Body, max).CopyToAsync(body, request.HttpContext.RequestAborted);
        // An empty body is fine: a DELETE, for instance, may have its parameters in the query
        // alone.
        if (body.Length == 0)
            return p;
        JsonDocument document;
        // Duplicate member names are refused like repeated query parameters, and the depth is
        // bounded before any member is looked at.
        try { document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = false }); }
        catch (JsonException) { throw GraphError.Invalid("the body is neither a form nor a JSON object"); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw GraphError.Invalid("the body must be a JSON object");
            // Members are flattened to the text a form would have sent: 5 becomes `5`, ["1", 2]
            // becomes `1,2` and null becomes empty text. Objects and lists holding anything but
            // text and numbers are refused.
            foreach (var member in document.RootElement.EnumerateObject())
                p.Values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    JsonValueKind.Array when member.Value.EnumerateArray().All(e => e.ValueKind is JsonValueKind.String or JsonValueKind.Number) =>
                        string.Join(',', member.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText())),
                    JsonValueKind.Null => "",
                    _ => throw GraphError.Invalid($"{member.Name} must be text, a number or a list of them"),
                };
        }
        return p;
    }

    static IResult Ok(object value) => Results.Json(value, Json);
}

/// <summary>A body stream that fails once more than its limit has been read.</summary>
sealed class LimitedStream(Stream inner, long limit) : Stream
{
    /// <summary>
    /// Bytes handed out so far; it only grows, as the stream can't seek.
    /// </summary>
    long read;

    /// <summary>
    /// The read methods below all end in Count, so neither synchronous nor asynchronous callers get
    /// round the limit.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) => Count(await inner.ReadAsync(buffer, cancel));
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) => ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

    int Count(int n)
    {
        // Counted after the inner read: with a limit of 100, a body of exactly 100 bytes passes,
        // and the read that brings the total to 101 or more throws instead of returning its bytes.
        // The end of the stream adds 0.
        read += n;
        if (read > limit)
            throw new GraphError(413, $"the body may hold at most {limit} bytes");
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    /// <summary>
    /// Reports progress only; setting it would upset the count.
    /// </summary>
    public override long Position { get => read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
