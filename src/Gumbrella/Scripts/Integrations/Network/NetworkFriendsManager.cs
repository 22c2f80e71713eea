namespace Gumbrella;

/// <summary>
/// Friends and the level leaderboard on the backend. At each sign-in it links the backend's
/// friends to their social-network ids and pictures (<see cref="InitScript.Friends"/>); each
/// time the pre-level or the level-complete menu opens it asks for the level's leaderboard,
/// waiting for a sign-in when there is none yet, and merges the answer into
/// <see cref="NetworkManager.leadboardList"/> without repeats.
/// </summary>
public sealed class NetworkFriendsManager
{
    public IFriendsManager? friendsManager;

    // One request waits for a sign-in at a time: those made while it waits would read the same
    // level when it comes and add nothing but repeats.
    bool waitingForSignIn;

    public NetworkFriendsManager()
    {
        friendsManager = new PlayFabFriendsManager();
        Subscribe();
    }

    /// <summary>Listens to the sign-in, the two menus and the sign-out.</summary>
    internal void Subscribe()
    {
        Unsubscribe();
        NetworkManager.OnLoginEvent += GetFriends;
        LevelManager.OnMenuPlay += GetLeadboardOnLevel;
        LevelManager.OnMenuComplete += GetLeadboardOnLevel;
        NetworkManager.OnLogoutEvent += Logout;
    }

    /// <summary>The hub goes away with its scene: the level events, which outlive it, forget this manager.</summary>
    internal void Leave() => Unsubscribe();

    void Unsubscribe()
    {
        NetworkManager.OnLoginEvent -= GetFriends;
        LevelManager.OnMenuPlay -= GetLeadboardOnLevel;
        LevelManager.OnMenuComplete -= GetLeadboardOnLevel;
        NetworkManager.OnLogoutEvent -= Logout;
    }

    /// <summary>Links the backend's friends to the social network's, when signed in to both.</summary>
    public void GetFriends()
    {
        if (!NetworkManager.SignedIn || InitScript.Instance is not { } profile || !profile.getFBLogin() || friendsManager is null) return;
        friendsManager.GetFriends(MergeFriends);
    }

    static void MergeFriends(Dictionary<string, string> friends)
    {
        if (InitScript.Instance is not { IsDestroyed: false } profile) return;
        InitScript.Friends.Add(profile.GetCurrentUserAsFriend());
        foreach (var (facebookId, userId) in friends)
            InitScript.Friends.Add(new FriendData { FacebookID = facebookId, userID = userId });
        profile.GetFriendsPicture();
    }

    /// <summary>Asks for the leaderboard of the level being opened or just completed, once the player is signed in.</summary>
    public void GetLeadboardOnLevel()
    {
        // Without a server nobody ever signs in: there is nothing to wait for.
        if (LevelManager.THIS is not { } lm || NetworkManager.THIS is not { Backend.IsOnline: true }) return;
        if (!NetworkManager.SignedIn)
        {
            if (waitingForSignIn) return;
            waitingForSignIn = true;
        }
        lm.StartCoroutine(RequestLeaderboard());
    }

    IEnumerator RequestLeaderboard()
    {
        yield return new WaitUntil(() => NetworkManager.SignedIn);
        waitingForSignIn = false;
        Debug.Log("getting leadboard");
        int level = Prefs.GetInt("OpenLevel");
        NetworkManager.leadboardList.Clear();
        NetworkManager.leadboardLevel = level;
        friendsManager?.GetLeadboardOnLevel(level, MergeLeaderboard);
    }

    /// <summary>Adds the rows of an answer, each linked to its friend; a player already listed keeps the first row.</summary>
    static void MergeLeaderboard(List<LeadboardPlayerData> rows)
    {
        var list = NetworkManager.leadboardList;
        foreach (var row in rows)
        {
            var friend = InitScript.Friends.Find(f => f.userID == row.userID);
            if (friend is not null)
            {
                row.friendData = friend;
                row.picture = friend.picture;
            }
            if (!list.Exists(r => r.userID == row.userID)) list.Add(row);
            Debug.Log(row.ToString());
        }
    }

    public void Logout()
    {
        Unsubscribe();
        InitScript.Friends.Clear();
        friendsManager?.Logout();
    }
}
