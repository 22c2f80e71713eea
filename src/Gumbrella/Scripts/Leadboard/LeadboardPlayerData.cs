namespace Gumbrella;

/// <summary>One friend as the leaderboards know them (the player is one too): backend id, social id, picture.</summary>
public sealed class FriendData
{
    public string userID = "";
    public string FacebookID = "";
    /// <summary>The friend's picture once downloaded (72 x 72 pixels, pivot in the centre); the player's is the profile picture.</summary>
    public Sprite? picture;
}

/// <summary>One row of a level leaderboard.</summary>
public sealed class LeadboardPlayerData
{
    /// <summary>The backend display name.</summary>
    public string Name = "";
    public string userID = "";
    /// <summary>The backend's position when read; the rank shown (1 is first) once the row is shown.</summary>
    public int position;
    /// <summary>Best score on the level.</summary>
    public int score;
    /// <summary>The linked friend's picture, or none.</summary>
    public Sprite? picture;
    /// <summary>The entry of the friends list with the same backend id, or none.</summary>
    public FriendData? friendData;

    /// <summary>The four values of the row, as the log shows them.</summary>
    public override string ToString() =>
        Name + " " + userID + " " + position.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
