using System.Globalization;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// The data adapter: progress as backend requests. Stars and booster counts are user data (text
/// values), the reached level and each level's best score are player statistics.
/// </summary>
public sealed class PlayFabDataManager : IDataManager
{
    static BackendClient? Backend => NetworkManager.THIS?.Backend;

    /// <summary>Writes user data, when signed in.</summary>
    public void SetData(Dictionary<string, string> dic)
    {
        if (!NetworkManager.SignedIn || dic.Count == 0) return;
        var data = new Dictionary<string, string?>();
        foreach (var (key, value) in dic) data[key] = value;
        Backend?.Call("UpdateUserData", new UpdateUserDataRequest { Data = data }, answer => Logged(answer, "Successfully updated user data"));
    }

    public void SetPlayerLevel(int level)
    {
        NetworkDataManager.LatestReachedLevel = level;
        Backend?.Call("UpdatePlayerStatistics", Statistic("Level", level),
            answer => Logged(answer, "Successfully updated user level"));
    }

    public void SetPlayerScore(int level, int score)
    {
        // The player's own row shows the best score of its level, as the backend keeps it: the
        // sign-in sync sends every level's stored score in turn, and a device that never won the
        // level sends 0, neither of which may replace the row of the leaderboard on screen.
        if (level == NetworkManager.leadboardLevel)
            foreach (var row in NetworkManager.leadboardList)
                if (row.userID == NetworkManager.UserID) row.score = Math.Max(row.score, score);
        Backend?.Call("UpdatePlayerStatistics", Statistic(ScoreStatistic(level), score),
            answer => Logged(answer, "Successfully updated user score"));
    }

    /// <summary>Reads the reached level. A backend that holds none counts as level 0, so the device's progress goes up.</summary>
    public void GetPlayerLevel(Action<int> callback) => ReadStatistic("Level", callback, noneAnswers: 0);

    public void GetPlayerScore(Action<int> callback)
    {
        if (LevelManager.THIS is not { } lm) return;
        ReadStatistic(ScoreStatistic(lm.currentLevel), callback, noneAnswers: null);
    }

    public void GetTotalPlayerScore(Action<Dictionary<string, int>> callback) { }

    /// <summary>The scores of several levels go one by one, on the hub's data manager's schedule.</summary>
    public void SetPlayerScoreTotal(int level, int currentLevel) { }

    public void SetStars(int Stars, int Level) =>
        SetData(new Dictionary<string, string> { [NetworkDataManager.StarsPrefix + Level.ToString(CultureInfo.InvariantCulture)] = Stars.ToString(CultureInfo.InvariantCulture) });

    public void GetStars(Action<Dictionary<string, int>> callback) => ReadUserData(NetworkDataManager.StarsPrefix, callback);

    public void SetTotalStars(int lastLevel)
    {
        var stars = new Dictionary<string, string>();
        int reached = LevelsMap.GetLastestReachedLevel();
        for (int i = 1; i <= reached; i++)
            stars[NetworkDataManager.StarsPrefix + i.ToString(CultureInfo.InvariantCulture)] = Prefs.GetInt(InitScript.GetLevelKey(i)).ToString(CultureInfo.InvariantCulture);
        SetData(stars);
    }

    public void SetBoosterData(Dictionary<string, string> dic) => SetData(dic);

    public void GetBoosterData(Action<Dictionary<string, int>> callback) => ReadUserData(NetworkDataManager.BoostPrefix, callback);

    public void Logout() { }

    // ---- helpers ----

    static UpdatePlayerStatisticsRequest Statistic(string name, int value) =>
        new() { Statistics = [new StatisticUpdate { StatisticName = name, Value = value }] };

    static string ScoreStatistic(int level) => "Level_" + level.ToString(CultureInfo.InvariantCulture);

    static void ReadStatistic(string name, Action<int> callback, int? noneAnswers)
    {
        Backend?.Call("GetPlayerStatistics", new GetPlayerStatisticsRequest { StatisticNames = [name] }, answer =>
        {
            if (answer.Read<GetPlayerStatisticsResult>() is not { } result)
            {
                if (!answer.Unreachable) Debug.Log(answer.ErrorText);
                return;
            }
            bool found = false;
            foreach (var statistic in result.Statistics)
                if (statistic.StatisticName == name)
                {
                    found = true;
                    callback(statistic.Value);
                }
            if (found) return;
            Debug.Log("No user data available");
            if (noneAnswers is int none) callback(none);
        });
    }

    static void ReadUserData(string prefix, Action<Dictionary<string, int>> callback)
    {
        Backend?.Call("GetUserData", new GetUserDataRequest { PlayFabId = NetworkManager.UserID }, answer =>
        {
            if (answer.Read<GetUserDataResult>() is not { } result)
            {
                if (answer.Unreachable) return;
                Debug.Log("Got error retrieving user data:");
                Debug.Log(answer.ErrorText);
                return;
            }
            if (result.Data.Count == 0)
            {
                Debug.Log("No user data available");
                return;
            }
            var found = new Dictionary<string, int>();
            foreach (var (key, record) in result.Data)
                if (key.Contains(prefix, StringComparison.Ordinal)
                    && int.TryParse(record.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                    found[key] = value;
            callback(found);
        });
    }

    static void Logged(BackendAnswer answer, string success)
    {
        if (answer.Ok) Debug.Log(success);
        else if (!answer.Unreachable) Debug.Log(answer.ErrorText);
    }
}
