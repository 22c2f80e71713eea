namespace Gumbrella;

/// <summary>A hub event: sign-in or sign-out.</summary>
public delegate void NetworkEvents();

/// <summary>The backend sign-in, as the hub asks for it.</summary>
public interface ILoginManager
{
    /// <summary>Signs in with the social network's access token, creating the account when it is new.</summary>
    void LoginWithFB(string accessToken, string titleId);
    /// <summary>Signs in with a user name and password; a name the backend does not know is registered.</summary>
    void RegisterNewAccount(string username, string password, string title);
    /// <summary>Sets the player's display name on the backend.</summary>
    void UpdateName(string userName);
    /// <summary>True when the backend id is the signed-in player's.</summary>
    bool IsYou(string playFabId);
}

/// <summary>The player's progress on the backend: reached level, best scores, stars and boosters.</summary>
public interface IDataManager
{
    void SetPlayerScore(int level, int score);
    void GetPlayerScore(Action<int> callback);
    void SetPlayerLevel(int level);
    void GetPlayerLevel(Action<int> callback);
    void GetTotalPlayerScore(Action<Dictionary<string, int>> callback);
    void SetPlayerScoreTotal(int level, int currentLevel);
    void SetStars(int Stars, int Level);
    void GetStars(Action<Dictionary<string, int>> callback);
    void SetTotalStars(int lastLevel);
    void SetBoosterData(Dictionary<string, string> dic);
    void GetBoosterData(Action<Dictionary<string, int>> callback);
    void Logout();
}

/// <summary>The player's gems on the backend.</summary>
public interface ICurrencyManager
{
    void IncBalance(int amount);
    void DecBalance(int amount);
    void SetBalance(int newbalance);
    void GetBalance(Action<int> callback);
}

/// <summary>Friends and the friends' leaderboards on the backend.</summary>
public interface IFriendsManager
{
    /// <summary>The player's friends who play: social-network id to backend account id.</summary>
    void GetFriends(Action<Dictionary<string, string>> callback);
    /// <summary>The best scores of the player and the player's friends on a level.</summary>
    void GetLeadboardOnLevel(int LevelNumber, Action<List<LeadboardPlayerData>> callback);
    void Logout();
}
