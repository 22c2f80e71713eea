using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// The friends list the leaderboards put pictures on (the backend's friends, linked to their
/// social ids, with the player first), and the friends' leaderboard "Leaderboard": friends
/// ranked by the top level each has reached, as the social network keeps it.
/// </summary>
public partial class InitScript
{
    /// <summary>The player and the player's friends who play: backend id, social id, picture.</summary>
    public static List<FriendData> Friends { get; } = new();

    const string FriendsPicturesPath = "me/friends?fields=picture";
    const string LeaderboardPath = "/app/scores?fields=score,user";
    const int FriendPictureSize = 72;
    const int LeaderboardPictureSize = 128;

    /// <summary>The player as one of the friends: the social and backend ids and the profile picture as it is now.</summary>
    public FriendData GetCurrentUserAsFriend() =>
        new() { FacebookID = NetworkManager.facebookUserID, userID = NetworkManager.UserID, picture = profilePic };

    /// <summary>Downloads the pictures of the friends who play and gives each to its entry of the friends list.</summary>
    public void GetFriendsPicture() => SocialNetwork.API(FriendsPicturesPath, HttpMethod.Get, RequestFriendsCallback);

    void RequestFriendsCallback(SocialResult result)
    {
        if (result.RawResult.Length == 0) return;
        Debug.Log(result.RawResult);
        if (result.Error is null && result.TryGet("data", out var data) && data.ValueKind == JsonValueKind.Array)
            foreach (var entry in data.EnumerateArray())
            {
                string id = Text(entry, "id");
                if (!entry.TryGetProperty("picture", out var picture) || picture.ValueKind != JsonValueKind.Object) continue;
                foreach (var inner in picture.EnumerateObject())
                {
                    if (inner.Value.ValueKind != JsonValueKind.Object) continue;
                    foreach (var field in inner.Value.EnumerateObject())
                    {
                        if (field.Name != "url" || field.Value.ValueKind != JsonValueKind.String) continue;
                        var friend = Friends.Find(f => f.FacebookID == id);
                        if (friend is null) continue;
                        PictureDownload.Get(field.Value.GetString() ?? "", texture =>
                        {
                            if (texture is not null) friend.picture = PictureDownload.Cut(texture, FriendPictureSize, CentrePivot);
                        });
                    }
                }
            }
        Debug.Log(result.RawResult);
    }

    // ---- the friends' leaderboard ----

    /// <summary>Opens the friends' leaderboard; signed out, the sign-in opens instead, and without the permission to post the game asks for it first.</summary>
    public void LeaderboardScores()
    {
        if (!getFBLogin())
        {
            CallFBLogin();
            return;
        }
        if (HavePublishActions)
        {
            if (FBHolder.Social?.LeaderboardScrollList is { } list)
                for (int i = list.childCount - 1; i >= 0; i--) GameObject.Destroy(list.GetChild(i).gameObject);
            scoresList = null;
            SocialNetwork.API(LeaderboardPath, HttpMethod.Get, LeaderboardScoresCallback);
            PlaySound(SoundBase.Instance?.click);
            SceneObjects.Leaderboard.Show(true);
            return;
        }
        CallFBLoginForPublish(_ =>
        {
            if (HavePublishActions) LeaderboardScores();
        });
    }

    void LeaderboardScoresCallback(SocialResult result)
    {
        if (result.Error is not null) return;
        scoresList = new List<JsonElement>();
        if (result.TryGet("data", out var data) && data.ValueKind == JsonValueKind.Array)
            foreach (var entry in data.EnumerateArray()) scoresList.Add(entry.Clone());
        int rank = 0;
        foreach (var entry in scoresList)
        {
            rank++;
            int score = entry.TryGetProperty("score", out var s) ? ReadInt(s) : 0;
            var user = entry.TryGetProperty("user", out var u) ? u : default;
            if (FBHolder.Social is not { LeaderboardPanel: { } template, LeaderboardScrollList: { } list }) break;
            var row = GameObject.Instantiate(template, Vector3.Zero, list);
            row.transform.localScale = Vector3.One;
            SetText(row.transform, "LeaderboardLevelRank", rank.ToString(CultureInfo.InvariantCulture));
            SetText(row.transform, "LeaderboardHighScore", "Level: " + score.ToString(CultureInfo.InvariantCulture));
            SetText(row.transform, "LeaderboardUsername", Text(user, "name"));
            if (row.transform.Find("LeaderboardAvatar")?.gameObject.GetComponent<Image>() is { } avatar)
                LoadPicture(Text(user, "id"), LeaderboardPictureSize, Vector2.Zero, picture =>
                {
                    if (!avatar.IsDestroyed) avatar.sprite = PictureDownload.Round(picture);
                });
        }
        Debug.Log(result.RawResult);
    }
}
