namespace Gumbrella.Server.Modules;

/// <summary>A social account as the backend may know it.</summary>
public sealed record SocialIdentity(string Id, string FirstName, string FullName);

/// <summary>
/// What the backend asks of the social network: whether a token is real and whose it is, and
/// who a player's friends are. The social module answers in-process; a social network deployed
/// apart would answer the same two questions over HTTP.
/// </summary>
public interface ISocialDirectory
{
    Task<SocialIdentity?> VerifyTokenAsync(string accessToken, CancellationToken cancel = default);

    Task<IReadOnlyList<SocialIdentity>> FriendsAsync(string socialId, CancellationToken cancel = default);
}
