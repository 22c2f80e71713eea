namespace Gumbrella;

// Stand-ins for the friends' side of the online hub and the social profile until their branches are merged.

/// <summary>Friends and leaderboards on the backend.</summary>
public sealed class NetworkFriendsManager
{
    /// <summary>Listens to the hub's events again after a sign-out.</summary>
    internal void Subscribe() { }
}

/// <summary>One row of a level leaderboard.</summary>
public sealed class LeadboardPlayerData
{
    public string userID = "";
    public int score;
}

public partial class InitScript
{
    /// <summary>The player's first name on the social network.</summary>
    public string username = "";
    /// <summary>The player's social picture.</summary>
    public Sprite? profilePic;
}
