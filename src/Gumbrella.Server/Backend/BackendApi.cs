/*
 * Serves the game's backend requests by name. HandleAsync looks the name up in Requests, resolves
 * the session ticket where the entry demands one, reads the body under a size limit and runs the
 * entry's handler. Each handler checks its input first, then calls the store, and wraps the result
 * in an answer. A failed check throws BackendError, which HandleAsync alone turns into an error
 * answer, so handlers need no error handling of their own.
 */
using System.Text.Json;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Backend;

/// <summary>
/// POST /Client/{name}: reads the request's JSON body, checks it, runs it for the signed-in
/// player and answers in the backend's envelope. A request that is refused writes nothing.
/// </summary>
public sealed class BackendApi(BackendStore store, Sessions sessions, Passwords passwords, ISocialDirectory social,
    IOptions<TitleSettings> title, IOptions<LimitSettings> limits, ILogger<BackendApi> log)
{
    /// <summary>
    /// These are the same names that Requests marks with false. The two lists are kept by hand, so
    /// a new sign-in request has to be added to both.
    /// </summary>
    public static readonly string[] SignInRequests = ["LoginWithFacebook", "LoginWithPlayFab", "RegisterPlayFabUser"];

    /// <summary>
    /// The common shape of the table's entries. The player is null for entries marked false.
    /// </summary>
    delegate Task<IResult> Handler(BackendApi api, HttpContext context, byte[] body, SignedIn? player);

    /// <summary>
    /// Names match by exact case, so "getuserdata" is not found. The flag says whether a session is
    /// needed; the p! in entries marked true rests on HandleAsync having answered 401 when no
    /// player was resolved, so changing a flag to false would break them.
    /// </summary>
    static readonly Dictionary<string, (bool signedIn, Handler run)> Requests = new(StringComparer.Ordinal)
    {
        ["LoginWithFacebook"] = (false, (a, c, b, _) => a.LoginWithFacebook(Read<LoginWithFacebookRequest>(b), c.RequestAborted)),
        ["LoginWithPlayFab"] = (false, (a, c, b, _) => a.LoginWithPlayFab(Read<LoginWithPlayFabRequest>(b), c.RequestAborted)),
        ["RegisterPlayFabUser"] = (false, (a, c, b, _) => a.Register(Read<RegisterPlayFabUserRequest>(b), c.RequestAborted)),
        ["UpdateUserTitleDisplayName"] = (true, (a, c, b, p) => a.UpdateDisplayName(p!.PlayerId, Read<UpdateUserTitleDisplayNameRequest>(b), c.RequestAborted)),
        ["UpdateUserData"] = (true, (a, c, b, p) => a.UpdateUserData(p!.PlayerId, Read<UpdateUserDataRequest>(b), c.RequestAborted)),
        ["GetUserData"] = (true, (a, c, b, p) => a.GetUserData(p!.PlayerId, Read<GetUserDataRequest>(b), c.RequestAborted)),
        ["UpdatePlayerStatistics"] = (true, (a, c, b, p) => a.UpdateStatistics(p!.PlayerId, Read<UpdatePlayerStatisticsRequest>(b), c.RequestAborted)),
        ["GetPlayerStatistics"] = (true, (a, c, b, p) => a.GetStatistics(p!.PlayerId, Read<GetPlayerStatisticsRequest>(b), c.RequestAborted)),
        ["AddUserVirtualCurrency"] = (true, (a, c, b, p) => a.AddCurrency(p!.PlayerId, Read<ModifyUserVirtualCurrencyRequest>(b), c.RequestAborted)),
        ["SubtractUserVirtualCurrency"] = (true, (a, c, b, p) => a.SubtractCurrency(p!.PlayerId, Read<ModifyUserVirtualCurrencyRequest>(b), c.RequestAborted)),
        ["GetFriendsList"] = (true, (a, c, b, p) => a.GetFriendsList(p!, Read<GetFriendsListRequest>(b), c.RequestAborted)),
        ["GetFriendLeaderboardAroundPlayer"] = (true, (a, c, b, p) => a.GetFriendLeaderboard(p!, Read<GetFriendLeaderboardAroundPlayerRequest>(b), c.RequestAborted)),
    };

    public async Task<IResult> HandleAsync(HttpContext context, string name)
    {
        try
        {
            if (!Requests.TryGetValue(name, out var request))
                return BackendResults.Error(404, BackendErrors.APINotFound, $"this server has no request {Clip(name)}");
            SignedIn? player = null;
            if (request.signedIn)
            {
                player = await sessions.ResolveAsync(context.Request.Headers[Wire.AuthorizationHeader], context.RequestAborted);
                if (player == null)
                    return BackendResults.Error(401, BackendErrors.NotAuthenticated,
                        $"this request needs the session ticket of a sign-in in the {Wire.AuthorizationHeader} header; it is missing, unknown or expired");
            }
            // The ticket is checked before the body is read, so a request without a valid session
            // is turned away without buffering what it sent.
            var body = await ReadBodyAsync(context.Request, limits.Value.MaxBodyBytes, context.RequestAborted);
            // The await matters: returning the task directly would let a handler's later
            // exceptions pass by the catch blocks below.
            return await request.run(this, context, body, player);
        }
        catch (BackendError error)
        {
            return BackendResults.Error(error.Status, error.Error, error.Message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller has gone, so there is nobody to answer. A cancellation with any other
            // cause does not match the filter and is logged as a failure below.
            return Results.Empty;
        }
        catch (Exception ex)
        {
            // The exception goes to the log only; the caller gets a fixed text.
            log.LogError(ex, "request {Name} failed", name);
            return BackendResults.Error(500, BackendErrors.InternalServerError, "the server failed on this request; nothing was changed");
        }
    }

    // ---- sign-in ----

    async Task<IResult> LoginWithFacebook(LoginWithFacebookRequest request, CancellationToken cancel)
    {
        CheckTitle(request.TitleId);
        // An empty or overlong token is refused here, which saves a call to the social network.
        if (request.AccessToken.Length is 0 or > 200)
            throw new BackendError(401, BackendErrors.InvalidFacebookToken, "the social network's access token is missing or not one it issued");
        var identity = await social.VerifyTokenAsync(request.AccessToken, cancel)
            ?? throw new BackendError(401, BackendErrors.InvalidFacebookToken, "the social network does not know this access token, or it has expired");
        // The store finds the linked player or, if CreateAccount allows, makes one. No player
        // means neither happened; with a player there is also a ticket, which is what ticket!
        // below relies on.
        var (player, ticket, created) = await store.SignInSocialAsync(identity, request.CreateAccount, cancel);
        if (player == null)
            throw new BackendError(400, BackendErrors.AccountNotFound, "no player is linked to this social account, and CreateAccount was not set");
        log.LogInformation("player {PlayerId} signed in with the social network{New}", player.Id, created ? " (new account)" : "");
        return SignedInAnswer(player, ticket!, created, request.InfoRequestParameters);
    }

    async Task<IResult> LoginWithPlayFab(LoginWithPlayFabRequest request, CancellationToken cancel)
    {
        CheckTitle(request.TitleId);
        // The shape of the name and password is checked before the store is asked or a hash is
        // verified.
        CheckCredentials(request.Username, request.Password);
        var player = await store.FindByUsernameAsync(request.Username, cancel)
            ?? throw new BackendError(400, BackendErrors.AccountNotFound, "no player has this user name");
        // A player can exist without a password hash. The null test comes first so that Verify is
        // not given null, and such a player gets the same answer as a wrong password.
        if (player.PasswordHash == null || !passwords.Verify(player.PasswordHash, request.Password))
            throw new BackendError(400, BackendErrors.InvalidUsernameOrPassword, "the user name or the password is wrong");
        // The ticket is made only after the password has matched. The player record was read
        // before this call, so the LastLoginTime in the answer comes from that earlier read.
        var ticket = await store.SignInAsync(player.Id, cancel);
        log.LogInformation("player {PlayerId} signed in with a user name", player.Id);
        return SignedInAnswer(player, ticket, created: false, request.InfoRequestParameters);
    }

    /// <summary>
    /// Both logins end here, so their answers have the same form. Account details are filled in
    /// only when the request asks for them; otherwise the payload is null.
    /// </summary>
    static IResult SignedInAnswer(BackendPlayer player, string ticket, bool created, GetPlayerCombinedInfoRequestParams? info) =>
        BackendResults.Ok(new LoginResult
        {
            SessionTicket = ticket,
            PlayFabId = player.Id,
            NewlyCreated = created,
            LastLoginTime = player.LastLogin,
            InfoResultPayload = info?.GetUserAccountInfo == true ? AccountInfo(player) : null,
        });

    async Task<IResult> Register(RegisterPlayFabUserRequest request, CancellationToken cancel)
    {
        CheckTitle(request.TitleId);
        CheckCredentials(request.Username, request.Password);
        // The display name is optional: null is passed on as null, but an empty or blank one is
        // refused.
        var displayName = request.DisplayName == null ? null : CheckDisplayName(request.DisplayName);
        var hash = passwords.Hash(request.Password);
        // Only the hash goes to the store, not the password. The store answers null when the name
        // is taken, so there is no separate look-up beforehand that another registration could
        // slip in behind.
        var (id, ticket) = await store.RegisterAsync(request.Username, hash, displayName, cancel)
            ?? throw new BackendError(400, BackendErrors.UsernameNotAvailable, "another player has this user name");
        log.LogInformation("player {PlayerId} registered", id);
        return BackendResults.Ok(new RegisterPlayFabUserResult(id, ticket, request.Username));
    }

    // ---- the signed-in player's own data ----

    async Task<IResult> UpdateDisplayName(string playerId, UpdateUserTitleDisplayNameRequest request, CancellationToken cancel)
    {
        // Both the store and the answer use the trimmed name that the check returns, so the game
        // sees what was saved.
        var name = CheckDisplayName(request.DisplayName);
        await store.SetDisplayNameAsync(playerId, name, cancel);
        return BackendResults.Ok(new UpdateUserTitleDisplayNameResult(name));
    }

    /// <summary>
    /// Sorts the request into keys to set and keys to remove, then hands both to the store in a
    /// single call. Every key and value is checked before that call, so a bad last key leaves the
    /// earlier ones unwritten.
    /// </summary>
    async Task<IResult> UpdateUserData(string playerId, UpdateUserDataRequest request, CancellationToken cancel)
    {
        var settings = limits.Value;
        var data = request.Data ?? [];
        var remove = request.KeysToRemove ?? [];
        if (data.Count + remove.Count == 0)
            throw BackendError.Invalid("Data or KeysToRemove must name at least one key");
        // Sets and removals share this limit: with a limit of 10, six of one and five of the other
        // are refused.
        if (data.Count + remove.Count > settings.MaxUserDataKeysPerRequest)
            throw BackendError.Invalid($"one request may change at most {settings.MaxUserDataKeysPerRequest} keys");
        // Permission defaults to Private and is compared by exact case. The one value goes to the
        // store for the whole request, not per key.
        var permission = request.Permission ?? "Private";
        if (permission is not ("Private" or "Public"))
            throw BackendError.Invalid("Permission is Private or Public");
        var sets = new List<(string key, string value)>();
        var removes = new List<string>();
        foreach (var (key, value) in data)
        {
            CheckKey(key);
            // A null value in Data asks for removal, just like naming the key in KeysToRemove. An
            // empty string is a real value and is stored.
            if (value == null)
                removes.Add(key);
            else if (value.Length > settings.MaxValueLength)
                throw BackendError.Invalid($"the value of {key} is longer than {settings.MaxValueLength} characters");
            else
                sets.Add((key, value));
        }
        foreach (var key in remove)
        {
            CheckKey(key);
            // A key in both lists is refused because the result would depend on which was applied
            // first.
            if (data.ContainsKey(key))
                throw BackendError.Invalid($"{key} is both set and removed");
            removes.Add(key);
        }
        // This limit is on the keys a player keeps in total, unlike the per-request limit above.
        // Only the store knows that total, so it does the check and answers null when the update
        // would pass it.
        var version = await store.UpdateUserDataAsync(playerId, sets, removes, permission, settings.MaxUserDataKeys, cancel)
            ?? throw BackendError.Invalid($"a player may keep at most {settings.MaxUserDataKeys} keys");
        return BackendResults.Ok(new UpdateUserDataResult(version));
    }

    async Task<IResult> GetUserData(string playerId, GetUserDataRequest request, CancellationToken cancel)
    {
        CheckOwn(playerId, request.PlayFabId, "user data");
        // A list of keys is checked for length and form; no list at all is passed to the store as
        // null.
        if (request.Keys is { } keys)
        {
            if (keys.Count > limits.Value.MaxUserDataKeys)
                throw BackendError.Invalid($"at most {limits.Value.MaxUserDataKeys} keys may be asked for");
            foreach (var key in keys)
                CheckKey(key);
        }
        var (data, version) = await store.GetUserDataAsync(playerId, request.Keys, cancel);
        // A caller that already has this version gets no data, only the version number. At version
        // 7, a request with 7 gets an empty result, and one with 6 gets the data the store
        // returned.
        if (request.IfChangedFromDataVersion is { } since && since >= version)
            data.Clear();
        return BackendResults.Ok(new GetUserDataResult(data, version));
    }

    /// <summary>
    /// Collects and checks all updates first, then writes them in one store call, so a bad entry
    /// stops the request before anything is written.
    /// </summary>
    async Task<IResult> UpdateStatistics(string playerId, UpdatePlayerStatisticsRequest request, CancellationToken cancel)
    {
        var max = limits.Value.MaxStatisticsPerRequest;
        if (request.Statistics.Count == 0)
            throw BackendError.Invalid("Statistics must hold at least one statistic");
        if (request.Statistics.Count > max)
            throw BackendError.Invalid($"one request may update at most {max} statistics");
        // Names are compared by exact case: "Wins" and "wins" count as two statistics, while
        // "wins" twice is refused.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var updates = new List<(string name, int value, StatisticAggregation aggregation)>();
        foreach (var update in request.Statistics)
        {
            if (update is null)
                throw BackendError.Invalid("a statistic in Statistics is null");
            CheckStatisticName(update.StatisticName);
            if (!names.Add(update.StatisticName))
                throw BackendError.Invalid($"{update.StatisticName} is named twice");
            // How a new value combines with the stored one is decided by the title's settings, not
            // by the request.
            updates.Add((update.StatisticName, update.Value, AggregationOf(update.StatisticName)));
        }
        await store.UpdateStatisticsAsync(playerId, updates, cancel);
        return BackendResults.Ok(new EmptyResult());
    }

    async Task<IResult> GetStatistics(string playerId, GetPlayerStatisticsRequest request, CancellationToken cancel)
    {
        if (request.StatisticNames is { } names)
        {
            if (names.Count > 1000)
                throw BackendError.Invalid("at most 1000 statistics may be asked for");
            foreach (var name in names)
                CheckStatisticName(name);
        }
        var statistics = await store.GetStatisticsAsync(playerId, request.StatisticNames, cancel);
        return BackendResults.Ok(new GetPlayerStatisticsResult(statistics));
    }

    async Task<IResult> AddCurrency(string playerId, ModifyUserVirtualCurrencyRequest request, CancellationToken cancel)
    {
        CheckCurrency(request.VirtualCurrency);
        // The title sets the most that one request may add. Zero is allowed and goes through the
        // store like any other amount.
        int most = title.Value.MaxAddPerRequest;
        if (request.Amount < 0 || request.Amount > most)
            throw BackendError.Invalid($"Amount is from 0 to {most}; take gems away with SubtractUserVirtualCurrency");
        // A null answer means the sum would not fit an int, the type balances are kept in.
        var balance = await store.AddCurrencyAsync(playerId, request.VirtualCurrency, request.Amount, cancel)
            ?? throw BackendError.Invalid($"the balance may not pass {int.MaxValue}");
        return BackendResults.Ok(new ModifyUserVirtualCurrencyResult(playerId, request.VirtualCurrency, request.Amount, balance));
    }

    async Task<IResult> SubtractCurrency(string playerId, ModifyUserVirtualCurrencyRequest request, CancellationToken cancel)
    {
        CheckCurrency(request.VirtualCurrency);
        // Without this check a negative amount would turn a subtraction into an addition and get
        // round the limit in AddCurrency.
        if (request.Amount < 0)
            throw BackendError.Invalid("Amount may not be negative");
        // The store compares and subtracts in one call and answers null when the balance is too
        // small, so no balance is read here first.
        var balance = await store.SubtractCurrencyAsync(playerId, request.VirtualCurrency, request.Amount, cancel)
            ?? throw new BackendError(400, BackendErrors.InsufficientFunds, $"the balance of {request.VirtualCurrency} is less than {request.Amount}; nothing was taken");
        // The change is reported as a negative number: taking 30 from 100 answers -30 and 70. The
        // amount was checked to be 0 or more, so negating it cannot overflow.
        return BackendResults.Ok(new ModifyUserVirtualCurrencyResult(playerId, request.VirtualCurrency, -request.Amount, balance));
    }

    // ---- friends ----

    async Task<IResult> GetFriendsList(SignedIn player, GetFriendsListRequest request, CancellationToken cancel)
    {
        // Social friends are the only kind this request returns, so with the flag off the list is
        // empty and the social network is not asked.
        var friends = request.IncludeFacebookFriends ? await FriendsOf(player, cancel) : [];
        return BackendResults.Ok(new GetFriendsListResult(friends.Select(f =>
            new FriendInfo(f.Player.Id, f.Player.DisplayName, f.Player.Username, new UserFacebookInfo(f.Social.Id, f.Social.FullName))).ToList()));
    }

    /// <summary>
    /// Ranks the player among social friends and returns a window of rows around the centre, which
    /// is the player unless the request names someone else.
    /// </summary>
    async Task<IResult> GetFriendLeaderboard(SignedIn player, GetFriendLeaderboardAroundPlayerRequest request, CancellationToken cancel)
    {
        CheckStatisticName(request.StatisticName);
        int count = request.MaxResultsCount ?? 10;
        if (count is < 1 or > 100)
            throw BackendError.Invalid("MaxResultsCount is from 1 to 100");
        // Friends are left out when the flag is off or the player has no social account. The list
        // is then empty, so naming another player as the centre fails the check below.
        var friends = request.IncludeFacebookFriends && player.SocialId != null
            ? (await social.FriendsAsync(player.SocialId, cancel)).Select(f => f.Id).ToList()
            : [];
        var centre = request.PlayFabId ?? player.PlayerId;
        // Centring on a friend needs to know who the friends are; centring on oneself does not.
        if (centre != player.PlayerId && !(await store.FindBySocialIdsAsync(friends, cancel)).Any(p => p.Id == centre))
            throw new BackendError(403, BackendErrors.NotAuthorized, "the leaderboard may centre only on the player or one of the player's friends");
        var rows = await store.LeaderboardAsync(request.StatisticName, player.PlayerId, friends, cancel);
        // The index is -1 when the centre has no row; the window then starts at the top.
        int at = rows.FindIndex(r => r.PlayFabId == centre);
        // Puts the centre in the middle and shifts the window to stay inside the list. With 30
        // rows and a count of 10, index 15 starts at 10, index 2 at 0, and index 27 at 20 instead
        // of 22, so the window stays full. The inner Max keeps the upper bound from going below 0
        // when there are fewer rows than count, which would make Clamp throw.
        int start = at < 0 ? 0 : Math.Clamp(at - count / 2, 0, Math.Max(0, rows.Count - count));
        var window = rows.Skip(start).Take(count).ToList();
        return BackendResults.Ok(new GetFriendLeaderboardAroundPlayerResult(window, 0));
    }

    /// <summary>
    /// Pairs each social friend who also plays this game with their player record. Friends without
    /// a player here drop out, because the result is built from the players found.
    /// </summary>
    async Task<List<(BackendPlayer Player, SocialIdentity Social)>> FriendsOf(SignedIn player, CancellationToken cancel)
    {
        if (player.SocialId == null)
            return [];
        var socialFriends = await social.FriendsAsync(player.SocialId, cancel);
        if (socialFriends.Count == 0)
            return [];
        var players = await store.FindBySocialIdsAsync(socialFriends.Select(f => f.Id).ToList(), cancel);
        // ToDictionary throws on a repeated id, so the social directory must list each friend
        // once. The look-up below also needs the store to return only players whose social id was
        // asked for.
        var bySocial = socialFriends.ToDictionary(f => f.Id);
        return players.Select(p => (p, bySocial[p.SocialId!])).ToList();
    }

    // ---- checks ----

    static T Read<T>(byte[] body) where T : class
    {
        // An empty body gets its own message, naming the request type without its "Request"
        // ending, instead of a parser error.
        if (body.Length == 0)
            throw BackendError.Invalid($"the body must be a JSON object ({typeof(T).Name.Replace("Request", "")})");
        try
        {
            // The JSON text "null" is valid and deserializes to null, so it needs its own refusal;
            // handlers can then count on an object.
            return JsonSerializer.Deserialize<T>(body, WireJson.Options)
                ?? throw BackendError.Invalid("the body must be a JSON object, not null");
        }
        catch (JsonException ex)
        {
            throw BackendError.Invalid("the body is not a valid request: " + ex.Message);
        }
    }

    /// <summary>
    /// Reads the whole body into memory, up to and including max bytes; one byte more is answered
    /// with 413.
    /// </summary>
    static async Task<byte[]> ReadBodyAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        // Refuses early when the declared length is already too large. Without a declared length
        // the comparison with null is false, and the count in the loop enforces the limit.
        if (request.ContentLength > max)
            throw new BackendError(413, BackendErrors.RequestTooLarge, $"a request body may hold at most {max} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the chunk is written, so the buffer does not grow past max.
            if (buffer.Length + read > max)
                throw new BackendError(413, BackendErrors.RequestTooLarge, $"a request body may hold at most {max} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    void CheckTitle(string titleId)
    {
        if (titleId != title.Value.TitleId)
            throw new BackendError(400, BackendErrors.InvalidTitleId, "this server serves another title");
    }

    static void CheckCredentials(string username, string password)
    {
        if (!Credentials.IsValidUsername(username))
            throw new BackendError(400, BackendErrors.InvalidUsername, "Username: " + Credentials.UsernameRule);
        if (!Credentials.IsValidPassword(password))
            throw new BackendError(400, BackendErrors.InvalidPassword, "Password: " + Credentials.PasswordRule);
    }

    /// <summary>
    /// Trims first and then measures, so a name of spaces only is refused and "  Ann  " passes as
    /// "Ann". Callers must use the returned name, not the one they passed in.
    /// </summary>
    static string CheckDisplayName(string name)
    {
        name = name.Trim();
        if (name.Length is 0 or > 25 || name.Any(char.IsControl))
            throw BackendError.Invalid("DisplayName is 1 to 25 characters without control characters");
        return name;
    }

    /// <summary>
    /// Null is tested because a JSON list of keys can contain null whatever the C# type says. Only
    /// ASCII letters and digits pass, so "é" is refused.
    /// </summary>
    void CheckKey(string key)
    {
        if (key is null || key.Length == 0 || key.Length > limits.Value.MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendError.Invalid($"a key is 1 to {limits.Value.MaxKeyLength} characters of A-Z, a-z, 0-9, _, - and .");
    }

    /// <summary>
    /// Stricter than CheckKey: no dash or dot, and a fixed limit of 50 characters.
    /// </summary>
    static void CheckStatisticName(string name)
    {
        if (name is null || name.Length is 0 or > 50 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw BackendError.Invalid("a statistic name is 1 to 50 characters of A-Z, a-z, 0-9 and _");
    }

    /// <summary>
    /// The title's settings list the currencies, so an unknown code is refused before the store
    /// sees it.
    /// </summary>
    void CheckCurrency(string code)
    {
        if (!title.Value.Currencies.Contains(code))
            throw new BackendError(400, BackendErrors.InvalidVirtualCurrency, "this title has no such currency");
    }

    /// <summary>
    /// Leaving the id out means the player's own data; naming one's own id is allowed as well.
    /// </summary>
    static void CheckOwn(string playerId, string? asked, string what)
    {
        if (asked != null && asked != playerId)
            throw new BackendError(403, BackendErrors.NotAuthorized, $"a player may read only their own {what}");
    }

    /// <summary>
    /// The first rule that matches decides, so the order of the rules in the settings matters when
    /// two match the same name. A name without a rule uses Last.
    /// </summary>
    StatisticAggregation AggregationOf(string name) =>
        title.Value.Statistics.FirstOrDefault(rule => rule.Matches(name))?.Aggregation ?? StatisticAggregation.Last;

    /// <summary>
    /// The social part is null for a player without a linked account. With one, only the id is
    /// given and the full name is left null.
    /// </summary>
    static GetPlayerCombinedInfoResultPayload AccountInfo(BackendPlayer player) =>
        new(new UserAccountInfo(player.Id, player.Username, new UserTitleInfo(player.DisplayName),
            player.SocialId == null ? null : new UserFacebookInfo(player.SocialId, null)));

    /// <summary>
    /// Keeps an unknown request name from being echoed at full length: 40 characters stay as they
    /// are, and 41 or more become the first 40 and three dots.
    /// </summary>
    static string Clip(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
