using Gumbrella.Server.Modules;

namespace Gumbrella.Server.Social;

/// <summary>The social network's answer to the backend: whose token this is, and who their friends are.</summary>
public sealed class SocialTokens(SocialStore store) : ISocialDirectory
{
    /// <summary>The access token of a graph request: the access_token parameter, or a bearer Authorization header.</summary>
    public static string? FromRequest(HttpRequest request)
    {
        if (request.Query.TryGetValue("access_token", out var query) && query.Count == 1)
            return query[0];
        string? header = request.Headers.Authorization;
        const string bearer = "Bearer ";
        return header != null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
    }

    public async Task<SocialIdentity?> VerifyTokenAsync(string accessToken, CancellationToken cancel = default) =>
        (await store.VerifyTokenAsync(accessToken, cancel))?.Account.Identity;

    public async Task<IReadOnlyList<SocialIdentity>> FriendsAsync(string socialId, CancellationToken cancel = default) =>
        (await store.FriendsAsync(socialId, playing: true, cancel)).Select(a => a.Identity).ToList();
}
