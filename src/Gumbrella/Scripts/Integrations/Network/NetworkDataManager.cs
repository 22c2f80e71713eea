using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The player's progress on the backend: the reached level, the best score of each level, the
/// stars of each level and the booster counts. At sign-in it compares the backend's level with
/// the device's and downloads or uploads; while signed in it sends each change as it happens.
/// Each operation does nothing unless the player is signed in.
/// </summary>
public sealed class NetworkDataManager
{
    public const string StarsPrefix = "StarsLevel_";
    public const string BoostPrefix = "Boost_";
    const int HighestLevel = 100_000;
    const int HighestBoosterCount = 100_000;

    public IDataManager dataManager;

    /// <summary>The backend's "Level" statistic as last read or written.</summary>
    public static int LatestReachedLevel { get => World.CurrentLocal<Reached>()?.Level ?? 0; set => World.Require().Local<Reached>().Level = value; }
    /// <summary>The backend's best score of the level being played, as read when it was entered.</summary>
    public static int LevelScoreCurrentRecord { get => World.CurrentLocal<Reached>()?.Record ?? 0; set => World.Require().Local<Reached>().Record = value; }

    // The level and the record the backend holds, one pair per world.
    sealed class Reached
    {
        public int Level, Record;
    }

    public NetworkDataManager()
    {
        dataManager = new PlayFabDataManager();
        Subscribe();
    }

    internal void Subscribe()
    {
        Unsubscribe();
        NetworkManager.OnLoginEvent += GetPlayerLevel;
        LevelManager.OnEnterGame += GetPlayerScore;
        NetworkManager.OnLogoutEvent += Logout;
    }

    void Unsubscribe()
    {
        NetworkManager.OnLoginEvent -= GetPlayerLevel;
        LevelManager.OnEnterGame -= GetPlayerScore;
        NetworkManager.OnLogoutEvent -= Logout;
    }

    static IDataManager? Adapter => NetworkManager.SignedIn ? NetworkManager.dataManager?.dataManager : null;

    // ---- the sign-in sync ----

    /// <summary>Reads the backend's reached level and syncs with it.</summary>
    public static void GetPlayerLevel() => Adapter?.GetPlayerLevel(Sync);

    static void Sync(int backendLevel)
    {
        LatestReachedLevel = backendLevel;
        int deviceLevel = LevelsMap.GetLastestReachedLevel();
        if (deviceLevel < backendLevel)
        {
            // The backend is ahead: its stars, boosters and gems replace the device's. The three
            // requests go out together and may answer in any order.
            GetStars();
            GetBoosterData();
            NetworkCurrencyManager.StoreBalance();
        }
        else
        {
            Debug.Log("reached higher level than synced");
            NetworkManager.THIS?.SyncAllData(deviceLevel, backendLevel);
        }
    }

    // ---- the reached level ----

    /// <summary>Writes the backend's reached level when the new one is higher (after a win, the next level).</summary>
    public static void SetPlayerLevel(int level)
    {
        if (Adapter is not { } adapter || LatestReachedLevel >= level) return;
        adapter.SetPlayerLevel(level);
        LatestReachedLevel = level;
    }

    // ---- best scores ----

    /// <summary>
    /// Reads the backend's best score of the level being entered; it becomes the device's best.
    /// Until it answers the record counts as 0, so a score won on a level the backend has none
    /// for is always sent (the backend keeps the larger of two).
    /// </summary>
    public static void GetPlayerScore()
    {
        if (Adapter is not { } adapter || LevelManager.THIS is not { } lm) return;
        int level = lm.currentLevel;
        LevelScoreCurrentRecord = 0;
        adapter.GetPlayerScore(value =>
        {
            LevelScoreCurrentRecord = value;
            Prefs.SetInt(InitScript.GetScoreKey(level), value);
            Prefs.Save();
        });
    }

    /// <summary>Sends a level's score when it beats the backend's record read at entry (after a win).</summary>
    public static void SetPlayerScore(int level, int score)
    {
        if (Adapter is { } adapter && LevelScoreCurrentRecord < score) adapter.SetPlayerScore(level, score);
    }

    /// <summary>Sends the stored best scores of levels <paramref name="currentLevel"/> to <paramref name="lastLevel"/>, one every 0.3 s.</summary>
    public static void SetPlayerScoreTotal(int lastLevel, int currentLevel)
    {
        if (Adapter is null || LevelManager.THIS is not { } lm) return;
        lm.StartCoroutine(SendScores(lastLevel, Math.Max(1, currentLevel)));
    }

    static IEnumerator SendScores(int lastLevel, int firstLevel)
    {
        yield return new WaitUntil(() => NetworkManager.SignedIn);
        for (int n = firstLevel; n <= lastLevel; n++)
        {
            if (Adapter is not { } adapter) yield break;
            adapter.SetPlayerScore(n, Prefs.GetInt(InitScript.GetScoreKey(n)));
            yield return Wait.Seconds(0.3f);
        }
    }

    // ---- stars ----

    /// <summary>Sends the stars of the level just won (the win menu's next-level button).</summary>
    public static void SetStars()
    {
        if (Adapter is not { } adapter || LevelManager.THIS is not { } lm) return;
        int level = lm.currentLevel;
        adapter.SetStars(Prefs.GetInt(InitScript.GetLevelKey(level)), level);
    }

    /// <summary>Downloads the stars of every level the backend knows; they replace the device's, and the map shows them.</summary>
    public static void GetStars() => Adapter?.GetStars(static stars =>
    {
        foreach (var (key, value) in stars)
            if (NumberAfter(key, StarsPrefix, 1, HighestLevel) is int level) Prefs.SetInt(InitScript.GetLevelKey(level), Math.Clamp(value, 0, 3));
        Prefs.Save();
        LevelsMap.Reset();
    });

    /// <summary>Sends the stored stars of every level the map shows as reached, in one request.</summary>
    public static void SetTotalStars(int lastLevel) => Adapter?.SetTotalStars(lastLevel);

    // ---- boosters ----

    /// <summary>Sends every booster count in one request (after each purchase or use of a booster).</summary>
    public static void SetBoosterData()
    {
        if (Adapter is not { } adapter) return;
        var counts = new Dictionary<string, string>();
        for (int k = 0; k < (int)BoostType.None; k++)
            counts[BoostPrefix + k.ToString(CultureInfo.InvariantCulture)] = Prefs.GetInt(((BoostType)k).ToString()).ToString(CultureInfo.InvariantCulture);
        adapter.SetBoosterData(counts);
    }

    /// <summary>Downloads the booster counts; they replace the device's.</summary>
    public static void GetBoosterData() => Adapter?.GetBoosterData(static counts =>
    {
        foreach (var (key, value) in counts)
            if (NumberAfter(key, BoostPrefix, 0, (int)BoostType.None - 1) is int k)
                Prefs.SetInt(((BoostType)k).ToString(), Math.Clamp(value, 0, HighestBoosterCount));
        Prefs.Save();
    });

    public void Logout()
    {
        dataManager.Logout();
        Unsubscribe();
    }

    /// <summary>The number after a key's prefix ("StarsLevel_12" gives 12), when it lies in the range; null otherwise.</summary>
    static int? NumberAfter(string key, string prefix, int lowest, int highest)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        return n >= lowest && n <= highest ? n : null;
    }
}
