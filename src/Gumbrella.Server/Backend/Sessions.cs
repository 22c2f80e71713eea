using System.Data.Common;
using Dapper;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Backend;

/// <summary>The player a request acts for, and the social account linked to them.</summary>
public sealed record SignedIn(string PlayerId, string? SocialId);

/// <summary>
/// Session tickets: random, stored only as their hash, valid for a day after their last use.
/// A ticket that is unknown or expired signs nobody in.
/// </summary>
public sealed class Sessions(Database database, TimeProvider time, IOptions<LimitSettings> limits)
{
    const int KeptPerPlayer = 20;

    /// <summary>A new ticket for the player, written in the caller's transaction.</summary>
    public async Task<string> CreateAsync(DbConnection connection, DbTransaction transaction, string playerId)
    {
        var ticket = Secrets.NewToken();
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A player who signs in again and again keeps only the newest tickets.
        await connection.ExecuteAsync("""
            DELETE FROM backend_sessions WHERE player_id = @playerId AND (expires_at <= @now OR token_hash IN (
                SELECT token_hash FROM backend_sessions WHERE player_id = @playerId ORDER BY renewed_at DESC LIMIT -1 OFFSET @kept))
            """.Replace("LIMIT -1", database.Dialect == SqlDialect.PostgreSQL ? "LIMIT ALL" : "LIMIT -1"),
            new { playerId, now, kept = KeptPerPlayer - 1 }, transaction);
        await connection.ExecuteAsync(
            "INSERT INTO backend_sessions (token_hash, player_id, expires_at, renewed_at) VALUES (@hash, @playerId, @expires, @now)",
            new { hash = Secrets.Hash(ticket), playerId, expires = now + Lifetime, now }, transaction);
        return ticket;
    }

    /// <summary>The player a ticket belongs to, or null; a ticket in use has its expiry moved on.</summary>
    public async Task<SignedIn?> ResolveAsync(string? ticket, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200)
            return null;
        var hash = Secrets.Hash(ticket);
        var row = await database.ReadAsync(c => c.QuerySingleOrDefaultAsync<(string player_id, long expires_at, long renewed_at, string? social_id)?>(
            "SELECT s.player_id, s.expires_at, s.renewed_at, p.social_id FROM backend_sessions s JOIN backend_players p ON p.id = s.player_id WHERE s.token_hash = @hash",
            new { hash }), cancel);
        if (row is not { } session)
            return null;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (session.expires_at <= now)
        {
            await database.WriteStatementAsync((c, t) => c.ExecuteAsync("DELETE FROM backend_sessions WHERE token_hash = @hash", new { hash }, t), cancel);
            return null;
        }
        if (now - session.renewed_at >= limits.Value.RenewAfterMinutes * 60_000L)
            await database.WriteStatementAsync((c, t) => c.ExecuteAsync(
                "UPDATE backend_sessions SET expires_at = @expires, renewed_at = @now WHERE token_hash = @hash",
                new { hash, expires = now + Lifetime, now }, t), cancel);
        return new SignedIn(session.player_id, session.social_id);
    }

    /// <summary>Ends every sign-in of the player (after a password reset).</summary>
    public static Task RevokeAllAsync(DbConnection connection, DbTransaction transaction, string playerId) =>
        connection.ExecuteAsync("DELETE FROM backend_sessions WHERE player_id = @playerId", new { playerId }, transaction);

    long Lifetime => limits.Value.SessionHours * 3_600_000L;
}
