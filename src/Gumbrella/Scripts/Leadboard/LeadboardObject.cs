using System.Globalization;

namespace Gumbrella;

/// <summary>One row of the level leaderboard: the rank, the friend's picture, the name and the score; the player's own name in red.</summary>
public sealed class LeadboardObject : Component
{
    public Image? icon;
    public Text? place;
    public Text? playerName;
    public Text? score;
    LeadboardPlayerData? playerData;

    /// <summary>The row shown; setting it fills the row in.</summary>
    public LeadboardPlayerData? PlayerData
    {
        get => playerData;
        set
        {
            playerData = value;
            StartCoroutine(FillIn());
        }
    }

    IEnumerator FillIn()
    {
        Debug.Log("wait for picture");
        yield return new WaitUntil(() => PlayerData is not null);
        var row = PlayerData!;
        if (row.friendData is { } friend)
        {
            row.picture = friend.picture;
            // A picture that has not come yet leaves the stand-in face.
            if (row.picture is not null && icon is not null) icon.sprite = PictureDownload.Round(row.picture);
        }
        if (place is not null) place.text = row.position.ToString(CultureInfo.InvariantCulture);
        if (playerName is not null) playerName.text = row.Name;
        if (score is not null) score.text = row.score.ToString(CultureInfo.InvariantCulture);
        Debug.Log("finish set leaderboardobject");
        if (NetworkManager.THIS is { } hub && hub.IsYou(row.userID))
        {
            if (playerName is not null) playerName.color = new Color(1, 0, 0, 1);
            if (InitScript.Instance is { } profile && profile.getFBLogin() && profile.profilePic is { } mine && icon is not null)
                icon.sprite = PictureDownload.Round(mine);
        }
    }
}
