/*
 * Builds three console commands that list players, summarise one level and reset a password. Each
 * one hands its action to AdminContext.Command, which opens the database, brings the schema up to
 * date, runs the action and disposes the context afterwards. The actions read with SQL through the
 * context's Database, or look accounts up through its stores, and print plain text. Their result
 * is the exit status: 0 for success, 1 when the named account is not found, 64 when the input is
 * refused.
 */
using System.CommandLine;
using Dapper;
using Gumbrella.Server.Security;

namespace Gumbrella.Server.Admin;

/// <summary>The operator's commands on the backend's players.</summary>
static class BackendCommands
{
    public static IEnumerable<Command> Create() => [Players(), LevelStats(), ResetPassword()];

    static Command Players()
    {
        var search = new Option<string?>("--search") { Description = "only players whose user name, display name or id contains this text" };
        var limit = new Option<int>("--limit") { Description = "at most this many players (default 100)", DefaultValueFactory = _ => 100 };
        return AdminContext.Command("players", "List the players: id, user name, display name, social account, level reached, gems, last sign-in.", async (parse, context) =>
        {
            var text = parse.GetValue(search);
            var where = text == null ? "" : "WHERE p.id LIKE @like OR LOWER(COALESCE(p.username, '')) LIKE @like OR LOWER(COALESCE(p.display_name, '')) LIKE @like";
            // Dapper fills the tuple by position, not by name, so the selected columns must stay
            // in the order of the tuple's fields. The left join and the subqueries keep players
            // who have no social account, level or wallet, with nulls in those places. Rows come
            // oldest player first, so the limit cuts off the newest.
            var rows = await context.Database.ReadAsync(c => c.QueryAsync<(string id, string? username, string? display_name, string? social_login, long? level, long? gems, long? last_login_at)>($"""
                SELECT p.id, p.username, p.display_name, a.login,
                       (SELECT value FROM backend_statistics s WHERE s.player_id = p.id AND s.name = 'Level'),
                       (SELECT balance FROM backend_wallets w WHERE w.player_id = p.id AND w.currency = 'VC'),
                       p.last_login_at
                FROM backend_players p LEFT JOIN social_accounts a ON a.id = p.social_id
                {where}
                ORDER BY p.created_at, p.id LIMIT @limit
                """, new { like = "%" + (text ?? "").ToLowerInvariant() + "%", limit = parse.GetValue(limit) }));
            // The widths here must match those of the row line below. Padding does not shorten, so
            // a longer value pushes the rest of its row to the right.
            Console.WriteLine($"{"id",-16}  {"user name",-20}  {"display name",-20}  {"social",-20}  {"level",5}  {"gems",7}  last sign-in");
            int count = 0;
            foreach (var r in rows)
            {
                count++;
                // The stored time is in Unix milliseconds and is printed in UTC; a player without
                // one gets a dash.
                var last = r.last_login_at is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at).ToString("yyyy-MM-dd HH:mm") : "-";
                Console.WriteLine($"{r.id,-16}  {r.username ?? "-",-20}  {r.display_name ?? "-",-20}  {r.social_login ?? "-",-20}  {r.level?.ToString() ?? "-",5}  {r.gems ?? 0,7}  {last}");
            }
            // Counts the rows printed, so it never exceeds the limit and is not the total number
            // of players.
            Console.WriteLine($"{count} players");
            return 0;
        }, search, limit);
    }

    static Command LevelStats()
    {
        var level = new Argument<int>("LEVEL") { Description = "the level number" };
        return AdminContext.Command("level-stats", "Show a level's statistics: players who reached it, best scores and stars.", async (parse, context) =>
        {
            int n = parse.GetValue(level);
            if (n < 1)
            {
                Console.Error.WriteLine("LEVEL is 1 or more");
                return 64;
            }
            // The three queries run one after another on the same connection. The score and star
            // rows are found by names built from the level: for level 12 they are "Level_12" and
            // "StarsLevel_12", while "Level" alone holds how far a player has come.
            var (reached, scores, stars) = await context.Database.ReadAsync(async c =>
            {
                var reached = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM backend_statistics WHERE name = 'Level' AND value >= @n", new { n });
                var scores = (await c.QueryAsync<long>("SELECT value FROM backend_statistics WHERE name = @name ORDER BY value", new { name = "Level_" + n })).ToList();
                var stars = (await c.QueryAsync<string>("SELECT data_value FROM backend_user_data WHERE data_key = @key", new { key = "StarsLevel_" + n })).ToList();
                return (reached, scores, stars);
            });
            Console.WriteLine($"level {n}");
            Console.WriteLine($"  players who reached it:  {reached}");
            Console.WriteLine($"  players with a score:    {scores.Count}");
            // Minimum, median and maximum rely on the query's ascending order. The median is the
            // element at Count / 2, so for 10, 20, 30, 40 it is 30, the upper of the middle two.
            // With no scores the line is skipped, as indexing and Average would throw.
            if (scores.Count > 0)
                Console.WriteLine($"  best scores:             min {scores[0]}, median {scores[scores.Count / 2]}, mean {scores.Average():0}, max {scores[^1]}");
            // Stars are stored as text. What does not parse counts as 0 and numbers are clamped to
            // 0 to 3, so "2", "5" and "x" give one each under 2, 3 and 0. Star counts nobody has
            // are missing from the dictionary and print as 0.
            var byStars = stars.GroupBy(s => int.TryParse(s, out var v) ? Math.Clamp(v, 0, 3) : 0).ToDictionary(g => g.Key, g => g.Count());
            Console.WriteLine($"  stars:                   " + string.Join(", ", Enumerable.Range(0, 4).Select(k => $"{k}: {byStars.GetValueOrDefault(k)}")));
            return 0;
        }, level);
    }

    static Command ResetPassword()
    {
        var name = new Argument<string>("USERNAME") { Description = "the player's user name (or the social account's with --social)" };
        var social = new Option<bool>("--social") { Description = "reset a social network account's password instead" };
        return AdminContext.Command("reset-password",
            "Set a new password (the first line of standard input, or a random one that is printed) and end every sign-in of the account.",
            async (parse, context) =>
            {
                var login = parse.GetValue(name)!;
                if (parse.GetValue(social))
                {
                    // The account is looked up before a password is read, so a mistyped name
                    // neither consumes standard input nor prints a random password that belongs to
                    // nobody.
                    var account = await context.Social.FindByLoginAsync(login);
                    if (account == null)
                    {
                        Console.Error.WriteLine($"no social account {login}");
                        return 1;
                    }
                    if (AdminContext.ReadNewPassword(Console.Out) is not { } socialPassword)
                        return 64;
                    await context.Social.SetPasswordAsync(account.Id, context.Passwords.Hash(socialPassword));
                    Console.WriteLine($"the password of social account {account.Login} is reset; its tokens are revoked");
                    return 0;
                }
                var player = await context.Backend.FindByUsernameAsync(login);
                if (player == null)
                {
                    Console.Error.WriteLine($"no player with the user name {login}");
                    return 1;
                }
                // Null means the line from standard input broke the password rule, which
                // ReadNewPassword has already reported.
                if (AdminContext.ReadNewPassword(Console.Out) is not { } password)
                    return 64;
                // Hashed before the write begins, so the hashing does not lengthen the
                // transaction.
                var hash = context.Passwords.Hash(password);
                // The new hash and the revocation go through the same connection and transaction,
                // so that the password does not change while the old sessions live on, or the
                // reverse.
                await context.Database.WriteAsync(async (c, t) =>
                {
                    await c.ExecuteAsync("UPDATE backend_players SET password_hash = @hash WHERE id = @id", new { hash, id = player.Id }, t);
                    await Backend.Sessions.RevokeAllAsync(c, t, player.Id);
                });
                Console.WriteLine($"the password of {player.Username} ({player.Id}) is reset; their sessions are ended");
                return 0;
            }, name, social);
    }
}
