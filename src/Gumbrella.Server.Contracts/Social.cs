namespace Gumbrella.Server.Contracts;

/// <summary>The social network's sign-in answer (POST /oauth/access_token).</summary>
public sealed record SocialAccessToken(string access_token, string token_type, long expires_in, string user_id, List<string> permissions);

/// <summary>The social network's permission names.</summary>
public static class SocialPermissions
{
    public const string PublicProfile = "public_profile";
    public const string UserFriends = "user_friends";
    public const string PublishActions = "publish_actions";
    public static readonly IReadOnlyList<string> All = [PublicProfile, UserFriends, PublishActions];
}

/// <summary>
/// The things one player can ask a friend for or send one, as the social network knows them:
/// positions 0-7 are the boosters in the game's booster order, 8 is a life.
/// </summary>
public static class GiftObjects
{
    public static readonly IReadOnlyList<(string Id, string Title)> All =
    [
        ("gumbrella.extra_moves", "Extra Moves"),
        ("gumbrella.packages", "Packages"),
        ("gumbrella.stripes", "Stripes"),
        ("gumbrella.extra_time", "Extra Time"),
        ("gumbrella.bomb", "Bomb"),
        ("gumbrella.colorful_bomb", "Colorful Bomb"),
        ("gumbrella.hand", "Hand"),
        ("gumbrella.random_color", "Random Color"),
        ("gumbrella.life", "Life"),
    ];

    public const int Life = 8;
}
