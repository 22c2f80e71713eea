/*
 * Reads and writes players, user data, statistics and wallets with Dapper, through callbacks given
 * to Database. Lookups use ReadAsync, changes made by one statement use WriteStatementAsync, and
 * changes of several steps use WriteAsync, whose callback returns a flag first: false means
 * nothing is kept. Sign-ins create their ticket through Sessions on the same connection and
 * transaction as the player's row, so both are written or neither is. Expected refusals, such as a
 * taken name or a short balance, come back as null. Times are Unix milliseconds in the tables and
 * UTC DateTime values in the records handed out.
 */
using System.Data.Common;
using Dapper;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Backend;

/// <summary>
/// A player linked only to a social account has no Username or PasswordHash, and a player with a
/// user name has no SocialId until one is linked. LastLogin is UTC.
/// </summary>
public sealed record BackendPlayer(string Id, string? Username, string? PasswordHash, string? SocialId, string? DisplayName, DateTime? LastLogin);

/// <summary>The backend's tables. Each change is one transaction; each read sees only the player's own rows.</summary>
public sealed class BackendStore(Database database, Sessions sessions, TimeProvider time)
{
    /// <summary>
    /// Dapper fills PlayerRow by name, so each alias must match one of its properties. A new column
    /// needs a change here, in PlayerRow and in ToPlayer.
    /// </summary>
    const string PlayerColumns = "id AS Id, username AS Username, password_hash AS PasswordHash, social_id AS SocialId, display_name AS DisplayName, last_login_at AS LastLoginAt";

    sealed class PlayerRow
    {
        public string Id { get; set; } = "";
        public string? Username { get; set; }
        public string? PasswordHash { get; set; }
        public string? SocialId { get; set; }
        public string? DisplayName { get; set; }
        public long? LastLoginAt { get; set; }

        /// <summary>
        /// Turns stored milliseconds into a UTC time: 86,400,000 becomes 2 January 1970, 00:00.
        /// Null stays null.
        /// </summary>
        public BackendPlayer ToPlayer() => new(Id, Username, PasswordHash, SocialId, DisplayName,
            LastLoginAt is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at).UtcDateTime : null);
    }

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Lower-cases the name the same way RegisterAsync does, so "Puzzler" and "PUZZLER" both look
    /// up "puzzler". The two must change together, or registered players would not be found.
    /// </summary>
    public async Task<BackendPlayer?> FindByUsernameAsync(string username, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM backend_players WHERE username_key = @key", new { key = username.ToLowerInvariant() }), cancel))?.ToPlayer();

    public async Task<BackendPlayer?> FindByIdAsync(string id, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM backend_players WHERE id = @id", new { id }), cancel))?.ToPlayer();

    /// <summary>
    /// Accounts without a player are simply missing from the list. The order is by player id, not
    /// that of the ids passed in, so match results by SocialId and not by position.
    /// </summary>
    public async Task<List<BackendPlayer>> FindBySocialIdsAsync(IReadOnlyList<string> socialIds, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => c.QueryAsync<PlayerRow>(
            $"SELECT {PlayerColumns} FROM backend_players WHERE {database.In("social_id", "@socialIds")} ORDER BY id", new { socialIds }), cancel))
        .Select(r => r.ToPlayer()).ToList();

    /// <summary>A new ticket for a player who proved who they are.</summary>
    public Task<string> SignInAsync(string playerId, CancellationToken cancel = default) =>
        database.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync("UPDATE backend_players SET last_login_at = @now WHERE id = @playerId", new { now = Now, playerId }, t);
            // The leading true asks for the commit; the ticket is the value handed back to the
            // caller.
            return (true, await sessions.CreateAsync(c, t, playerId));
        }, cancel);

    /// <summary>The player linked to a social account, created when asked; null when there is none.</summary>
    public Task<(BackendPlayer? player, string? ticket, bool created)> SignInSocialAsync(SocialIdentity identity, bool create, CancellationToken cancel = default) =>
        database.WriteAsync<(BackendPlayer?, string?, bool)>(async (c, t) =>
        {
            // social_id is UNIQUE, so there is one row at most.
            var row = await c.QuerySingleOrDefaultAsync<PlayerRow>(
                $"SELECT {PlayerColumns} FROM backend_players WHERE social_id = @id", new { id = identity.Id }, t);
            bool created = false;
            if (row == null)
            {
                // Nothing has been written yet, so false only ends the transaction.
                if (!create)
                    return (false, (null, null, false));
                // Builds the row in memory as well, so the steps below treat a new and a known
                // player alike without reading it back.
                row = new PlayerRow { Id = Secrets.NewHexId(), SocialId = identity.Id };
                await c.ExecuteAsync(
                    "INSERT INTO backend_players (id, social_id, created_at) VALUES (@Id, @SocialId, @now)",
                    new { row.Id, row.SocialId, now = Now }, t);
                created = true;
            }
            await c.ExecuteAsync("UPDATE backend_players SET last_login_at = @now WHERE id = @id", new { now = Now, id = row.Id }, t);
            var ticket = await sessions.CreateAsync(c, t, row.Id);
            // The row was read or built before the update above, so the player's LastLogin is the
            // previous sign-in, and null for a player just created.
            return (true, (row.ToPlayer(), ticket, created));
        }, cancel);

    /// <summary>A new player with a user name, signed in; null when the name is taken.</summary>
    public async Task<(string id, string ticket)?> RegisterAsync(string username, string passwordHash, string? displayName, CancellationToken cancel = default)
    {
        try
        {
            return await database.WriteAsync<(string, string)?>(async (c, t) =>
            {
                var key = username.ToLowerInvariant();
                // Answers the usual case of a taken name without an exception. The UNIQUE on
                // username_key decides when two registrations pass this check together; the catch
                // below turns that into the same null.
                if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM backend_players WHERE username_key = @key", new { key }, t) > 0)
                    return (false, null);
                var id = Secrets.NewHexId();
                // Keeps the name as typed for display and the lower-cased key for lookups.
                // last_login_at is set at once because registering also signs the player in.
                await c.ExecuteAsync("""
                    INSERT INTO backend_players (id, username, username_key, password_hash, display_name, created_at, last_login_at)
                    VALUES (@id, @username, @key, @passwordHash, @displayName, @now, @now)
                    """, new { id, username, key, passwordHash, displayName, now = Now }, t);
                return (true, (id, await sessions.CreateAsync(c, t, id)));
            }, cancel);
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return null; // another instance registered the same name in the same moment
        }
    }

    /// <summary>
    /// An unknown player id changes no row and raises no error.
    /// </summary>
    public Task SetDisplayNameAsync(string playerId, string name, CancellationToken cancel = default) =>
        database.WriteStatementAsync((c, t) => c.ExecuteAsync("UPDATE backend_players SET display_name = @name WHERE id = @playerId", new { name, playerId }, t), cancel);

    /// <summary>Sets and removes keys; null (and nothing written) when the player would hold more than <paramref name="maxKeys"/>.</summary>
    public Task<long?> UpdateUserDataAsync(string playerId, List<(string key, string value)> sets, List<string> removes, string permission, int maxKeys, CancellationToken cancel = default) =>
        database.WriteAsync<long?>(async (c, t) =>
        {
            // The whole change goes as one batch of statements, one round trip: the removals, all
            // the keys set in one statement, then the new version with the number of keys the
            // player now holds (too many rolls it all back).
            var values = new DynamicParameters(new { playerId, permission, now = Now });
            var statements = new List<string>();
            // Removals go first, so a key that is both removed and set ends up set.
            if (removes.Count > 0)
            {
                values.Add("removes", removes);
                statements.Add($"DELETE FROM backend_user_data WHERE player_id = @playerId AND {database.In("data_key", "@removes")}");
            }
            if (sets.Count > 0)
            {
                var rows = new List<string>();
                for (int i = 0; i < sets.Count; i++)
                {
                    values.Add("k" + i, sets[i].key);
                    values.Add("v" + i, sets[i].value);
                    rows.Add($"(@playerId, @k{i}, @v{i}, @permission, @now)");
                }
                statements.Add($"""
                    INSERT INTO backend_user_data (player_id, data_key, data_value, permission, updated_at) VALUES {string.Join(", ", rows)}
                    ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission, updated_at = excluded.updated_at
                    """);
            }
            // Runs even when no key was set or removed, so each successful call raises the version
            // by one. The count comes after the other statements and so sees their result.
            statements.Add("""
                UPDATE backend_players SET data_version = data_version + 1 WHERE id = @playerId
                RETURNING data_version, (SELECT COUNT(*) FROM backend_user_data WHERE player_id = @playerId)
                """);
            // Only the last statement returns a row. For a player id that does not exist there is
            // none, and QuerySingleAsync throws.
            var (version, keys) = await c.QuerySingleAsync<(long, long)>(string.Join(";\n", statements), values, t);
            // With maxKeys 10, a player holding 9 keys may add one, since 10 is not over the
            // limit; adding two makes 11 and rolls back. A call that only removes is never
            // refused, even if the player still holds too many.
            return sets.Count > 0 && keys > maxKeys ? (false, null) : (true, version);
        }, cancel);

    public Task<(Dictionary<string, UserDataRecord> data, long version)> GetUserDataAsync(string playerId, List<string>? keys, CancellationToken cancel = default) =>
        database.ReadAsync(async c =>
        {
            // Null keys means all of the player's data. Keys that are not stored are left out of
            // the result.
            var sql = "SELECT data_key, data_value, permission, updated_at FROM backend_user_data WHERE player_id = @playerId"
                + (keys == null ? "" : " AND " + database.In("data_key", "@keys"));
            var rows = await c.QueryAsync<(string data_key, string data_value, string permission, long updated_at)>(sql, new { playerId, keys });
            // An unknown player gives an empty dictionary and version 0, not an error.
            var version = await c.ExecuteScalarAsync<long>("SELECT data_version FROM backend_players WHERE id = @playerId", new { playerId });
            // The primary key allows each data_key once per player, so ToDictionary meets no
            // duplicates. Keys are compared with case.
            var data = rows.ToDictionary(r => r.data_key,
                r => new UserDataRecord(r.data_value, DateTimeOffset.FromUnixTimeMilliseconds(r.updated_at).UtcDateTime, r.permission), StringComparer.Ordinal);
            return (data, version);
        }, cancel);

    public Task UpdateStatisticsAsync(string playerId, List<(string name, int value, StatisticAggregation aggregation)> updates, CancellationToken cancel = default)
    {
        // One upsert has one rule for conflicts, so updates are split by aggregation and each
        // group gets its own statement. An empty list makes no groups and writes nothing.
        var groups = updates.GroupBy(u => u.aggregation).ToList();
        async Task Upsert(DbConnection c, DbTransaction? t)
        {
            // Taken once, so both kinds of update in a call carry the same time.
            long now = Now;
            foreach (var group in groups)
            {
                // Max keeps the larger value: with 1500 stored, 1200 leaves 1500 and 1600 replaces
                // it. Any other aggregation overwrites. A first value is inserted as it is, and
                // updated_at moves even when the old value stays.
                var keep = group.Key == StatisticAggregation.Max
                    ? "CASE WHEN excluded.value > backend_statistics.value THEN excluded.value ELSE backend_statistics.value END"
                    : "excluded.value";
                var values = new DynamicParameters(new { playerId, now });
                var rows = new List<string>();
                // Numbering restarts at 0 for each group, which works because each group has its
                // own parameters. A name may appear only once within a group, for the same reason
                // as the keys in UpdateUserDataAsync.
                foreach (var (u, i) in group.Select((u, i) => (u, i)))
                {
                    values.Add("n" + i, u.name);
                    values.Add("v" + i, u.value);
                    rows.Add($"(@playerId, @n{i}, @v{i}, @now)");
                }
                await c.ExecuteAsync($"""
                    INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES {string.Join(", ", rows)}
                    ON CONFLICT (player_id, name) DO UPDATE SET value = {keep}, updated_at = excluded.updated_at
                    """, values, t);
            }
        }
        // All of one kind (the game's usual request) is a single statement; both kinds, one transaction.
        return groups.Count == 1
            ? database.WriteStatementAsync(async (c, t) => { await Upsert(c, t); return true; }, cancel)
            : database.WriteAsync((c, t) => Upsert(c, t), cancel);
    }

    /// <summary>
    /// Null names means all statistics. One the player never had is absent from the list, not
    /// returned as 0.
    /// </summary>
    public async Task<List<StatisticValue>> GetStatisticsAsync(string playerId, List<string>? names, CancellationToken cancel = default)
    {
        var sql = "SELECT name, value FROM backend_statistics WHERE player_id = @playerId" + (names == null ? "" : " AND " + database.In("name", "@names")) + " ORDER BY name";
        var rows = await database.ReadAsync(c => c.QueryAsync<(string name, int value)>(sql, new { playerId, names }), cancel);
        return rows.Select(r => new StatisticValue(r.name, r.value, 0)).ToList();
    }

    /// <summary>The new balance, or null when it would pass the largest one there is.</summary>
    public Task<int?> AddCurrencyAsync(string playerId, string currency, int amount, CancellationToken cancel = default) =>
        database.WriteStatementAsync<int?>(async (c, t) =>
        {
            // One statement: parallel adds on any number of instances each count once; past the
            // largest balance it changes nothing and returns no row.
            var balance = await c.ExecuteScalarAsync<long?>("""
                INSERT INTO backend_wallets (player_id, currency, balance) VALUES (@playerId, @currency, @amount)
                ON CONFLICT (player_id, currency) DO UPDATE SET balance = backend_wallets.balance + excluded.balance
                WHERE backend_wallets.balance + excluded.balance <= @max
                RETURNING balance
                """, new { playerId, currency, amount = (long)amount, max = (long)int.MaxValue }, t);
            // The cast cannot overflow: a first insert stores an int, and the WHERE caps each
            // later sum at int.MaxValue. From 2,147,483,600, adding 47 is accepted and adding 48
            // returns null.
            return balance == null ? null : (int)balance.Value;
        }, cancel);

    /// <summary>The new balance, or null (nothing taken) when the balance is less than the amount.</summary>
    public Task<int?> SubtractCurrencyAsync(string playerId, string currency, int amount, CancellationToken cancel = default) =>
        database.WriteStatementAsync<int?>(async (c, t) =>
        {
            // Taking nothing must succeed even without a wallet row. The UPDATE below would find
            // no row then, which reads as a short balance, so this only looks up the balance and
            // counts a missing one as 0.
            if (amount == 0)
                return (int)await c.ExecuteScalarAsync<long>(
                    "SELECT COALESCE((SELECT balance FROM backend_wallets WHERE player_id = @playerId AND currency = @currency), 0)", new { playerId, currency }, t);
            // Check and subtraction are one statement, so parallel purchases cannot both spend the
            // same money. With a balance of 50, taking 30 leaves 20, and a second 30 matches no
            // row.
            var balance = await c.ExecuteScalarAsync<long?>("""
                UPDATE backend_wallets SET balance = balance - @amount
                WHERE player_id = @playerId AND currency = @currency AND balance >= @amount
                RETURNING balance
                """, new { playerId, currency, amount = (long)amount }, t);
            // No row: the balance is short and nothing was taken.
            return balance == null ? null : (int)balance.Value;
        }, cancel);

    /// <summary>
    /// The statistic of the player and of the players linked to the given social accounts (found
    /// by their keys first, so the cost follows the number of friends, not of players), best
    /// first (ties by id, so the order is stable), with 0-based positions.
    /// </summary>
    public async Task<List<PlayerLeaderboardEntry>> LeaderboardAsync(string name, string playerId, List<string> friendSocialIds, CancellationToken cancel = default)
    {
        // The join drops anyone without this statistic, the asking player included. A player who
        // is also in the friend list still appears once, since OR only tests each row.
        var rows = await database.ReadAsync(c => c.QueryAsync<(string id, string? display_name, int value)>($"""
            SELECT p.id, p.display_name, s.value
            FROM backend_players p JOIN backend_statistics s ON s.player_id = p.id AND s.name = @name
            WHERE p.id = @playerId OR {database.In("p.social_id", "@friendSocialIds")}
            ORDER BY s.value DESC, p.id
            """, new { name, playerId, friendSocialIds }), cancel);
        // Positions are row numbers after sorting, so ties do not share one: values 900, 900 and
        // 700 get 0, 1 and 2.
        return rows.Select((r, i) => new PlayerLeaderboardEntry(r.id, r.display_name, r.value, i)).ToList();
    }
}
