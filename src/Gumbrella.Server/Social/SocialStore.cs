/*
 * Keeps the social network's data in the database through Dapper, with reads going through
 * ReadAsync and changes through the write methods of Database. Sign-in finds an account and issues
 * a token for it; later requests hand that token to VerifyTokenAsync, which yields the account and
 * the permissions that the remaining methods are called on behalf of. Only a token's hash is
 * stored, and a token in use is extended from time to time. Limits on requests, posts and photos
 * are counted in the same transaction as the insert they guard. Reaching a limit or finding
 * nothing is reported by null, false or a shorter list, not by an exception.
 */
using Dapper;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Social;

public sealed record SocialAccount(string Id, string Login, string PasswordHash, string FirstName, string LastName, bool PlaysGame, string Granted)
{
    /// <summary>
    /// Trimming covers an empty part: first name Ada with no last name gives "Ada", not "Ada ".
    /// </summary>
    public string Name => (FirstName + " " + LastName).Trim();
    public SocialIdentity Identity => new(Id, FirstName, Name);
    /// <summary>
    /// Granted is a space-separated list. Dropping empty entries makes an empty string an empty
    /// list instead of a list holding one empty name.
    /// </summary>
    public IReadOnlyList<string> GrantedPermissions => Granted.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Permissions are those saved with the token when it was issued. A later sign-in may widen what
/// the account is granted, but an older token keeps its own set.
/// </summary>
public sealed record SocialToken(SocialAccount Account, IReadOnlyList<string> Permissions)
{
    /// <summary>
    /// The match is exact and case-sensitive.
    /// </summary>
    public bool Has(string permission) => Permissions.Contains(permission);
}

/// <summary>
/// The two names are joined in from the accounts when the requests are read, so they show the
/// current names and not those at sending time. Created is in UTC.
/// </summary>
public sealed record AppRequest(string Id, string FromId, string FromName, string ToId, string ToName, string? ActionType,
    string? ObjectId, string Message, string Data, string Title, DateTime Created);

/// <summary>The social network's tables: accounts, friendships, tokens, app requests, scores, posts and photos.</summary>
public sealed class SocialStore(Database database, TimeProvider time, IOptions<LimitSettings> limits)
{
    /// <summary>
    /// Dapper fills AccountRow by these aliases, so they must match its property names.
    /// FriendsAsync spells out the same list with a table prefix; a new account column has to be
    /// added there as well, and in AccountRow and ToAccount.
    /// </summary>
    const string AccountColumns = "id AS Id, login AS Login, password_hash AS PasswordHash, first_name AS FirstName, last_name AS LastName, plays_game AS PlaysGame, granted AS Granted";

    /// <summary>
    /// The settable shape Dapper fills. PlaysGame is a number here because the column is an
    /// INTEGER; ToAccount turns any value other than 0 into true.
    /// </summary>
    sealed class AccountRow
    {
        public string Id { get; set; } = "";
        public string Login { get; set; } = "";
        public string PasswordHash { get; set; } = "";
        public string FirstName { get; set; } = "";
        public string LastName { get; set; } = "";
        public long PlaysGame { get; set; }
        public string Granted { get; set; } = "";

        public SocialAccount ToAccount() => new(Id, Login, PasswordHash, FirstName, LastName, PlaysGame != 0, Granted);
    }

    /// <summary>
    /// Unix milliseconds from the injected clock. Timestamps and expiry checks in this class all
    /// come from it, so a substitute TimeProvider controls them together.
    /// </summary>
    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>
    /// In milliseconds. The long literal keeps the product in 64 bits: 720 hours is 2,592,000,000
    /// ms, more than an int can hold.
    /// </summary>
    long Lifetime => limits.Value.SessionHours * 3_600_000L;

    // ---- accounts and friendships ----

    public async Task<SocialAccount?> FindByLoginAsync(string login, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM social_accounts WHERE login_key = @key", new { key = login.ToLowerInvariant() }), cancel))?.ToAccount();

    public async Task<SocialAccount?> FindAsync(string id, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM social_accounts WHERE id = @id", new { id }), cancel))?.ToAccount();

    /// <summary>A new account; null when the login name is taken.</summary>
    public async Task<SocialAccount?> CreateAccountAsync(string login, string passwordHash, string firstName, string lastName, bool playsGame = false, CancellationToken cancel = default)
    {
        // An account created as a player starts with the two permissions a player is expected to
        // hold; any other account has none until IssueTokenAsync grants some.
        var account = new SocialAccount(Secrets.NewNumericId(), login, passwordHash, firstName, lastName, playsGame,
            playsGame ? "public_profile user_friends" : "");
        // There is no lookup beforehand: the insert itself is the test. Since login_key is
        // lower-cased, Ada and ada collide, and of two simultaneous sign-ups only one can succeed;
        // the other ends in the catch and gets null.
        try
        {
            await database.WriteAsync((c, t) => c.ExecuteAsync("""
                INSERT INTO social_accounts (id, login, login_key, password_hash, first_name, last_name, plays_game, granted, created_at)
                VALUES (@Id, @Login, @key, @PasswordHash, @FirstName, @LastName, @plays, @Granted, @now)
                """, new
            {
                account.Id,
                account.Login,
                key = login.ToLowerInvariant(),
                account.PasswordHash,
                account.FirstName,
                account.LastName,
                plays = playsGame ? 1 : 0,
                account.Granted,
                now = Now
            }, t), cancel);
            return account;
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return null;
        }
    }

    /// <summary>
    /// Expects a finished hash, not a password. An unknown account id changes no rows and raises no
    /// error.
    /// </summary>
    public Task SetPasswordAsync(string accountId, string passwordHash, CancellationToken cancel = default) =>
        database.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync("UPDATE social_accounts SET password_hash = @passwordHash WHERE id = @accountId", new { passwordHash, accountId }, t);
            // Done in the same transaction as the new hash, so tokens issued under the old
            // password stop working together with it and the account has to sign in again.
            await c.ExecuteAsync("DELETE FROM social_tokens WHERE account_id = @accountId", new { accountId }, t);
        }, cancel);

    /// <summary>Makes two accounts friends both ways; false when they already were.</summary>
    public Task<bool> BefriendAsync(string a, string b, CancellationToken cancel = default) =>
        database.WriteAsync<bool>(async (c, t) =>
        {
            // Looking in one direction is enough, because the rows are inserted in pairs.
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM social_friendships WHERE account_id = @a AND friend_id = @b", new { a, b }, t) > 0)
                return (false, false);
            // For accounts 1 and 2 this writes (1, 2) and (2, 1), which lets FriendsAsync and
            // ScoresAsync search by account_id alone. The ids must differ, as equal ones would
            // repeat the primary key within the statement.
            await c.ExecuteAsync("INSERT INTO social_friendships (account_id, friend_id, created_at) VALUES (@a, @b, @now), (@b, @a, @now)", new { a, b, now = Now }, t);
            // The second value is what the caller receives. The first is true where rows were
            // changed, and the other write methods that return such pairs follow the same pattern.
            return (true, true);
        }, cancel);

    /// <summary>
    /// With playing null all friends are returned, otherwise only those whose plays_game matches.
    /// The id settles the order among friends who share a first name.
    /// </summary>
    public async Task<List<SocialAccount>> FriendsAsync(string accountId, bool? playing = null, CancellationToken cancel = default)
    {
        // Only these constant fragments are spliced into the SQL; the account id stays a
        // parameter.
        var filter = playing switch { true => " AND a.plays_game = 1", false => " AND a.plays_game = 0", null => "" };
        var rows = await database.ReadAsync(c => c.QueryAsync<AccountRow>($"""
            SELECT a.id AS Id, a.login AS Login, a.password_hash AS PasswordHash, a.first_name AS FirstName, a.last_name AS LastName,
                   a.plays_game AS PlaysGame, a.granted AS Granted
            FROM social_friendships f JOIN social_accounts a ON a.id = f.friend_id
            WHERE f.account_id = @accountId{filter} ORDER BY a.first_name, a.id
            """, new { accountId }), cancel);
        return rows.Select(r => r.ToAccount()).ToList();
    }

    // ---- tokens ----

    /// <summary>
    /// A token for the account with what it was granted so far and what it asks for now; signing
    /// in through the game is what makes an account one of the game's players.
    /// </summary>
    public Task<(string token, IReadOnlyList<string> permissions, long expiresIn)> IssueTokenAsync(SocialAccount account, IEnumerable<string> asked, CancellationToken cancel = default) =>
        database.WriteAsync<(string, IReadOnlyList<string>, long)>(async (c, t) =>
        {
            // Permissions accumulate: what is asked for is added to what the account already had,
            // and asking for less removes nothing. The public profile is added each time, names
            // not in SocialPermissions.All are dropped even if they were stored before, and Union
            // removes duplicates. Sorting gives the same stored text whatever the order of asking.
            var granted = account.GrantedPermissions.Union(asked).Union([Contracts.SocialPermissions.PublicProfile])
                .Where(Contracts.SocialPermissions.All.Contains).OrderBy(p => p, StringComparer.Ordinal).ToList();
            // The caller gets the only readable copy; the table receives the hash, from which the
            // token can't be read back.
            var token = Secrets.NewToken();
            long now = Now;
            // Clears only the expired tokens of this account. Live ones stay, so an account can be
            // signed in from several places at once.
            await c.ExecuteAsync("DELETE FROM social_tokens WHERE account_id = @id AND expires_at <= @now", new { id = account.Id, now }, t);
            await c.ExecuteAsync("UPDATE social_accounts SET plays_game = 1, granted = @granted WHERE id = @id",
                new { id = account.Id, granted = string.Join(' ', granted) }, t);
            // The permissions are copied into the token row, which is where VerifyTokenAsync reads
            // them. Setting renewed_at to now starts the waiting time before the first renewal.
            await c.ExecuteAsync("INSERT INTO social_tokens (token_hash, account_id, permissions, expires_at, renewed_at) VALUES (@hash, @id, @permissions, @expires, @now)",
                new { hash = Secrets.Hash(token), id = account.Id, permissions = string.Join(' ', granted), expires = now + Lifetime, now }, t);
            // The lifetime is told in seconds although expiry is stored in milliseconds: one hour
            // is 3,600,000 in the table's terms and 3600 here.
            return (true, (token, granted, Lifetime / 1000));
        }, cancel);

    /// <summary>The account and permissions of a token, or null when it is unknown or expired; a token in use has its expiry moved on.</summary>
    public async Task<SocialToken?> VerifyTokenAsync(string? token, CancellationToken cancel = default)
    {
        // Empty or overlong input is turned away before any hashing or database work.
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        // Must be the same hash that IssueTokenAsync stored, or no token would be found.
        var hash = Secrets.Hash(token);
        // The nullable tuple lets a missing row arrive as null instead of a tuple of zeros. Dapper
        // fills tuples by position, so the selected columns must keep the order of the tuple's
        // elements.
        var row = await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<(string account_id, string permissions, long expires_at, long renewed_at)?>(
            "SELECT account_id, permissions, expires_at, renewed_at FROM social_tokens WHERE token_hash = @hash", new { hash }), cancel);
        if (row is not { } found)
            return null;
        long now = Now;
        // A token is already expired at the exact millisecond of expires_at, the same boundary the
        // cleanup in IssueTokenAsync uses. The dead row is removed when somebody presents it.
        if (found.expires_at <= now)
        {
            await database.WriteStatementAsync((c, t) => c.ExecuteAsync("DELETE FROM social_tokens WHERE token_hash = @hash", new { hash }, t), cancel);
            return null;
        }
        // Renewal waits until RenewAfterMinutes have passed since the last one, so a busy token
        // doesn't cost a write on each request. With 10 minutes, a token renewed 599,999 ms ago is
        // left alone and one renewed 600,000 ms ago is extended.
        if (now - found.renewed_at >= limits.Value.RenewAfterMinutes * 60_000L)
            await RenewAsync(hash, now, cancel);
        var account = await FindAsync(found.account_id, cancel);
        // The account is read separately from the token, so it may have been deleted in between;
        // the token then counts as unknown.
        return account == null ? null : new SocialToken(account, found.permissions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Moves a token's expiry a full lifetime on.</summary>
    public Task RenewAsync(string tokenHash, long now, CancellationToken cancel = default) =>
        database.WriteStatementAsync((c, t) => c.ExecuteAsync("UPDATE social_tokens SET expires_at = @expires, renewed_at = @now WHERE token_hash = @tokenHash",
            new { tokenHash, expires = now + Lifetime, now }, t), cancel);

    public long TokenLifetimeSeconds => Lifetime / 1000;

    // ---- app requests ----

    /// <summary>One request to each recipient under one request id; recipients whose box is full are left out.</summary>
    public Task<List<string>> SendRequestsAsync(string group, string fromId, IReadOnlyList<string> recipients, string? actionType, string? objectId,
        string message, string data, string title, CancellationToken cancel = default) =>
        database.WriteAsync<List<string>>(async (c, t) =>
        {
            // Collects the recipients actually written, so the caller can see who was left out by
            // comparing it with the list passed in.
            var sent = new List<string>();
            // Taken once, so all requests of the group carry the same creation time.
            long now = Now;
            foreach (var to in recipients)
            {
                // With a limit of 50, a recipient with 49 waiting still gets this one and a
                // recipient with 50 is skipped, while the loop goes on with the others. Requests
                // from all senders count towards the limit.
                if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM social_requests WHERE to_id = @to", new { to }, t) >= limits.Value.MaxPendingRequestsPerAccount)
                    continue;
                // The row id joins group and recipient: group 77 to account 12 becomes 77_12.
                // Recipients must therefore be distinct, since a repeated one would produce the
                // same primary key and fail the whole send.
                await c.ExecuteAsync("""
                    INSERT INTO social_requests (id, request_group, from_id, to_id, action_type, object_id, message, data, title, created_at)
                    VALUES (@id, @group, @fromId, @to, @actionType, @objectId, @message, @data, @title, @now)
                    """, new { id = group + "_" + to, group, fromId, to, actionType, objectId, message, data, title, now }, t);
                sent.Add(to);
            }
            return (sent.Count > 0, sent);
        }, cancel);

    /// <summary>
    /// Returns the oldest first, with the id deciding between equal times. Reading doesn't remove
    /// anything; a request stays until DeleteRequestAsync is called for it.
    /// </summary>
    public async Task<List<AppRequest>> PendingRequestsAsync(string toId, CancellationToken cancel = default)
    {
        // The tuple is filled by position, which is also why first_name and last_name can appear
        // twice, first for the sender and then for the recipient. Reordering the SELECT means
        // reordering the tuple.
        var rows = await database.ReadAsync(c => c.QueryAsync<(string id, string from_id, string from_first, string from_last, string to_id, string to_first, string to_last,
            string? action_type, string? object_id, string message, string data, string title, long created_at)>("""
            SELECT r.id, r.from_id, f.first_name, f.last_name, r.to_id, o.first_name, o.last_name, r.action_type, r.object_id, r.message, r.data, r.title, r.created_at
            FROM social_requests r JOIN social_accounts f ON f.id = r.from_id JOIN social_accounts o ON o.id = r.to_id
            WHERE r.to_id = @toId ORDER BY r.created_at, r.id
            """, new { toId }), cancel);
        return rows.Select(r => new AppRequest(r.id, r.from_id, (r.from_first + " " + r.from_last).Trim(), r.to_id, (r.to_first + " " + r.to_last).Trim(),
            r.action_type, r.object_id, r.message, r.data, r.title, DateTimeOffset.FromUnixTimeMilliseconds(r.created_at).UtcDateTime)).ToList();
    }

    /// <summary>Deletes a request that the account sent or received; false when there is no such request of theirs.</summary>
    public Task<bool> DeleteRequestAsync(string requestId, string accountId, CancellationToken cancel = default) =>
        database.WriteAsync<bool>(async (c, t) =>
        {
            // Ownership is part of the condition, so no separate check is needed and a stranger's
            // request looks the same as a missing one. The id is the primary key, so at most one
            // row goes.
            int n = await c.ExecuteAsync("DELETE FROM social_requests WHERE id = @requestId AND (to_id = @accountId OR from_id = @accountId)", new { requestId, accountId }, t);
            return (n > 0, n > 0);
        }, cancel);

    // ---- scores, posts, photos ----

    public Task SetScoreAsync(string accountId, int score, CancellationToken cancel = default) =>
        database.WriteAsync((c, t) => c.ExecuteAsync("""
            INSERT INTO social_scores (account_id, score, updated_at) VALUES (@accountId, @score, @now)
            ON CONFLICT (account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
            """, new { accountId, score, now = Now }, t), cancel);

    /// <summary>The scores of the account and of its friends who play, best first.</summary>
    public async Task<List<(SocialAccount account, int score)>> ScoresAsync(string accountId, CancellationToken cancel = default)
    {
        // Having a row in social_scores decides who is listed: a friend without a score is absent,
        // and so is the account itself until SetScoreAsync has stored one. Equal scores are
        // ordered by id.
        var rows = await database.ReadAsync(c => c.QueryAsync<(string id, string first_name, string last_name, int score)>("""
            SELECT a.id, a.first_name, a.last_name, s.score FROM social_scores s JOIN social_accounts a ON a.id = s.account_id
            WHERE s.account_id = @accountId OR s.account_id IN (SELECT friend_id FROM social_friendships WHERE account_id = @accountId)
            ORDER BY s.score DESC, a.id
            """, new { accountId }), cancel);
        // These accounts are only partly filled: login, password hash and granted permissions are
        // blank, and PlaysGame is set to true without being read. Use them for the id and names
        // only.
        return rows.Select(r => (new SocialAccount(r.id, "", "", r.first_name, r.last_name, true, ""), r.score)).ToList();
    }

    /// <summary>Stores a post; null when the account holds as many as it may.</summary>
    public Task<string?> AddPostAsync(string accountId, IReadOnlyDictionary<string, string> fields, CancellationToken cancel = default) =>
        database.WriteAsync<string?>(async (c, t) =>
        {
            // At the limit nothing is inserted and no older post is dropped to make room.
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM social_posts WHERE account_id = @accountId", new { accountId }, t) >= limits.Value.MaxPostsPerAccount)
                return (false, null);
            // The post id starts with its owner: account 12 might get 12_9001.
            var id = accountId + "_" + Secrets.NewNumericId();
            // The columns are NOT NULL, so a field missing from the dictionary is stored as an
            // empty string. Keys other than the five read here are ignored.
            await c.ExecuteAsync("""
                INSERT INTO social_posts (id, account_id, message, link, picture, name, caption, created_at)
                VALUES (@id, @accountId, @message, @link, @picture, @name, @caption, @now)
                """, new
            {
                id,
                accountId,
                now = Now,
                message = fields.GetValueOrDefault("message", ""),
                link = fields.GetValueOrDefault("link", ""),
                picture = fields.GetValueOrDefault("picture", ""),
                name = fields.GetValueOrDefault("name", ""),
                caption = fields.GetValueOrDefault("caption", ""),
            }, t);
            return (true, id);
        }, cancel);

    /// <summary>Stores a photo; null when the account holds as many as it may.</summary>
    public Task<string?> AddPhotoAsync(string accountId, byte[] png, CancellationToken cancel = default) =>
        database.WriteAsync<string?>(async (c, t) =>
        {
            // The limit is on the number of photos, not on their size, which isn't checked here.
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM social_photos WHERE account_id = @accountId", new { accountId }, t) >= limits.Value.MaxPhotosPerAccount)
                return (false, null);
            // Unlike a post id, a photo id carries no owner prefix.
            var id = Secrets.NewNumericId();
            // byte_count repeats the length of the image, so code that changes one must change the
            // other.
            await c.ExecuteAsync("INSERT INTO social_photos (id, account_id, image, byte_count, created_at) VALUES (@id, @accountId, @png, @count, @now)",
                new { id, accountId, png, count = png.Length, now = Now }, t);
            return (true, id);
        }, cancel);

    /// <summary>
    /// Gives null when no photo has this id.
    /// </summary>
    public Task<byte[]?> PhotoAsync(string id, CancellationToken cancel = default) =>
        database.ReadAsync(c => c.QuerySingleOrDefaultAsync<byte[]?>("SELECT image FROM social_photos WHERE id = @id", new { id }), cancel);
}
