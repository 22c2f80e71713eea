using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// The player's top level as the social network's score, and friends on the map: each friend's
/// picture stands beside the level the friend has reached. Posting the score needs the publish
/// permission, which is asked for once, after a win.
/// </summary>
public partial class InitScript
{
    /// <summary>The friends' score entries last read.</summary>
    public static List<JsonElement>? scoresList { get => World.CurrentLocal<FriendLists>()?.Scores; set => World.Require().Local<FriendLists>().Scores = value; }

    // The friends to invite and the friends' scores as the social network last gave them, one set per world.
    sealed class FriendLists
    {
        public List<JsonElement>? Invite, Scores;
    }
    // The avatar each friend has on the map, so a second reading of the scores moves it rather than adding one.
    readonly Dictionary<string, GameObject> friendAvatars = new();

    const string ScoresPath = "/app/scores?fields=score,user.limit(100)";
    /// <summary>How far each further friend at one level stands from the one before, in world units, away from the button.</summary>
    static readonly Vector3 NextAvatarStep = new(0.62f, 0.18f, -0.01f);

    /// <summary>Reads the friends' top levels (only once the player has let the game post scores).</summary>
    public void QueryScores()
    {
        if (!HavePublishActions) return;
        SocialNetwork.API(ScoresPath, HttpMethod.Get, ScoresCallback);
    }

    void ScoresCallback(SocialResult result)
    {
        if (result.Error is not null)
        {
            Debug.Log(result.Error);
            return;
        }
        if (!result.TryGet("data", out var data) || data.ValueKind != JsonValueKind.Array) return;
        scoresList = new List<JsonElement>();
        string me = SocialNetwork.CurrentToken?.UserId ?? "";
        foreach (var entry in data.EnumerateArray())
        {
            scoresList.Add(entry.Clone());
            if (!entry.TryGetProperty("user", out var user) || !entry.TryGetProperty("score", out var scoreValue)) continue;
            int score = ReadInt(scoreValue);
            string id = Text(user, "id");
            bool isPlayer = id.Length > 0 && id == me;
            if (isPlayer)
            {
                Prefs.SetInt("ScoreFB", score);
                Prefs.Save();
            }
            if (score == 0 || isPlayer || id.Length == 0) continue;
            string levelName = "Level" + score.ToString("00", CultureInfo.InvariantCulture);
            LoadPicture(id, 64, CentrePivot, picture => PlaceFriendAvatar(id, levelName, picture));
        }
        Debug.Log(result.RawResult);
    }

    /// <summary>Puts a friend's picture on the map beside the level object of that name, at its "PathPivot".</summary>
    void PlaceFriendAvatar(string friendId, string levelName, Sprite picture)
    {
        if (FBHolder.Social?.FriendAvatar is not { } template) return;
        var level = World.FindIncludingInactive("LevelsMap/Levels/" + levelName);
        if (level is null) return;
        if (friendAvatars.Remove(friendId, out var old) && !old.IsDestroyed) GameObject.Destroy(old);
        var pivot = level.transform.Find("PathPivot");
        int already = 0;
        for (int i = 0; i < level.transform.childCount; i++)
            if (level.transform.GetChild(i).gameObject is { name: "FriendAvatar", IsDestroyPending: false }) already++;
        var avatar = GameObject.Instantiate(template, Vector3.Zero, level.transform);
        avatar.name = "FriendAvatar";
        var at = pivot?.localPosition ?? Vector3.Zero;
        var step = new Vector3(at.X < 0 ? -NextAvatarStep.X : NextAvatarStep.X, NextAvatarStep.Y, NextAvatarStep.Z);
        avatar.transform.localPosition = at + step * already;
        if (avatar.transform.Find("Picture")?.gameObject.GetComponent<SpriteRenderer>() is { } renderer)
        {
            var round = PictureDownload.Round(picture);
            renderer.sprite = round;
            float k = FriendPictureSide / Math.Max(round.size.X, 1e-3f);
            renderer.transform.localScale = new Vector3(k, k, 1);
        }
        friendAvatars[friendId] = avatar;
    }

    void RemoveFriendAvatars()
    {
        foreach (var avatar in friendAvatars.Values)
            if (!avatar.IsDestroyed) GameObject.Destroy(avatar);
        friendAvatars.Clear();
    }

    /// <summary>Posts the player's new top level as the network's score; asks once for the permission to post.</summary>
    public void SetScore(int level)
    {
        if (!SocialNetwork.IsLoggedIn) return;
        if (HavePublishActions)
        {
            if (Prefs.GetInt("ScoreFB") >= level) return;
            var fields = new Dictionary<string, string> { ["score"] = level.ToString(CultureInfo.InvariantCulture) };
            SocialNetwork.API("/me/scores", HttpMethod.Post, result => Debug.Log("Score Result:" + (result.RawResult.Length > 0 ? result.RawResult : result.Error)), fields);
            Prefs.SetInt("ScoreFB", level);
        }
        else
        {
            if (Prefs.GetInt("LoginForPublish") == 1) return;
            CallFBLoginForPublish(_ =>
            {
                SocialNetwork.RefreshCurrentAccessToken();
                if (HavePublishActions)
                {
                    SetScore(level);
                    QueryScores();
                }
            });
            Prefs.SetInt("LoginForPublish", 1);
        }
        Prefs.Save();
    }

    static int ReadInt(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt32(out int n) => n,
        JsonValueKind.String when int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
        _ => 0,
    };
}
