using System.Globalization;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// The friends adapter: the player's friends who play, and the friends' leaderboard of a level
/// around the player, as backend requests. It keeps nothing.
/// </summary>
public sealed class PlayFabFriendsManager : IFriendsManager
{
    /// <summary>How many rows a level leaderboard asks for.</summary>
    public const int LeaderboardRows = 5;

    static BackendClient? Backend => NetworkManager.THIS?.Backend;

    public void GetFriends(Action<Dictionary<string, string>> callback) =>
        Backend?.Call("GetFriendsList", new GetFriendsListRequest { IncludeFacebookFriends = true }, answer =>
        {
            if (answer.Read<GetFriendsListResult>() is not { } result)
            {
                if (!answer.Unreachable) Debug.Log(answer.ErrorText);
                return;
            }
            var friends = new Dictionary<string, string>();
            foreach (var friend in result.Friends)
                if (friend.FacebookInfo is { FacebookId.Length: > 0 } social) friends[social.FacebookId] = friend.FriendPlayFabId;
            callback(friends);
        });

    public void GetLeadboardOnLevel(int LevelNumber, Action<List<LeadboardPlayerData>> callback)
    {
        var request = new GetFriendLeaderboardAroundPlayerRequest
        {
            StatisticName = "Level_" + LevelNumber.ToString(CultureInfo.InvariantCulture),
            MaxResultsCount = LeaderboardRows,
            PlayFabId = NetworkManager.UserID,
            IncludeFacebookFriends = true,
        };
        Backend?.Call("GetFriendLeaderboardAroundPlayer", request, answer =>
        {
            if (answer.Read<GetFriendLeaderboardAroundPlayerResult>() is not { } result)
            {
                if (!answer.Unreachable) Debug.Log(answer.ErrorText);
                return;
            }
            // The answer of a menu that has been left for the map is no row of the one that follows.
            if (LevelManager.THIS is { GameStatus: GameState.Map }) NetworkManager.leadboardList.Clear();
            var rows = new List<LeadboardPlayerData>();
            foreach (var entry in result.Leaderboard)
            {
                var row = new LeadboardPlayerData { Name = entry.DisplayName ?? "", userID = entry.PlayFabId, position = entry.Position, score = entry.StatValue };
                Debug.Log(row.ToString());
                rows.Add(row);
            }
            callback(rows);
        });
    }

    public void Logout() { }
}
