using System.Globalization;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// The social menu on the map and the buttons of the social popups: signing in and out, the
/// requests from friends ("Messenger") with the badge of how many wait, inviting friends,
/// sharing, the friends' leaderboard, and the pages of the game's store and its makers. The
/// holder of the map's social menu also keeps what the profile fills in: the groups shown by
/// sign-in state, the row templates and lists, the giftable objects and the friends' avatar.
/// </summary>
public partial class FBHolder
{
    /// <summary>The scene object of the one social holder, which keeps the fields below.</summary>
    public const string HolderName = "FBHolder";
    /// <summary>Where the map's social menu sits, below "LevelsMap".</summary>
    public const string SocialMenuPath = "CanvasMap/SocialMenu";

    /// <summary>The player's marker on the map, whose picture becomes the player's own.</summary>
    public GameObject? Character;
    public GameObject? UIFBIsLoggedIn, UIFBNotLoggedIn, UIFBMessenger, UIFBInvite;
    /// <summary>Row template and list of the requests from friends.</summary>
    public Prefab? FriendRequestPanel;
    public Transform? FriendRequestScrollList;
    /// <summary>A friend's avatar on the map, at the level the friend has reached.</summary>
    public Prefab? FriendAvatar;
    /// <summary>The giftable objects: the network's object id, a type, the object's word and its icon, by number (0-7 the boosters, 8 a life).</summary>
    public string[] objectsID = Array.Empty<string>();
    public string[] objectsTypes = Array.Empty<string>();
    public string[] objectsData = Array.Empty<string>();
    public Sprite?[] objectsIcon = Array.Empty<Sprite?>();
    public Prefab? FriendInvitePanel;
    public Transform? FriendInviteScrollList;
    public GameObject? FriendInviteButton;
    /// <summary>Row template and list of the friends' leaderboard.</summary>
    public Prefab? LeaderboardPanel;
    public Transform? LeaderboardScrollList;

    /// <summary>The publisher's page in the store, and the store pages of three of its other games (settings "Links.MoreGames", "Links.Game0".."Links.Game2" change them).</summary>
    public string MoreGamesURL = "https://gumbrella.example/games";
    public string[] NewGameURLs = { "https://gumbrella.example/games/bubble-bay", "https://gumbrella.example/games/tile-tumble", "https://gumbrella.example/games/word-orchard" };

    /// <summary>The scene's social holder, if the scene has one.</summary>
    public static FBHolder? Social => World.Current?.FindIncludingInactive(HolderName)?.GetComponent<FBHolder>();

    /// <summary>The giftable objects as the social network knows them, with their words and icons.</summary>
    public void SetGiftObjects(IReadOnlyList<string> words, IReadOnlyList<Sprite?> icons)
    {
        int n = GiftObjects.All.Count;
        objectsID = new string[n];
        objectsTypes = new string[n];
        objectsData = new string[n];
        objectsIcon = new Sprite?[n];
        for (int i = 0; i < n; i++)
        {
            objectsID[i] = GiftObjects.All[i].Id;
            objectsTypes[i] = i == GiftObjects.Life ? "life" : "booster";
            objectsData[i] = i < words.Count ? words[i] : GiftObjects.All[i].Title;
            objectsIcon[i] = i < icons.Count ? icons[i] : null;
        }
    }

    protected override void Update()
    {
        // Only the sign-in and share buttons go when the level turns the social network off; every
        // other holder (the social layer's own object, the panels) has nothing to do in a frame.
        if (name is not ("FaceBook" or "Share")) { Resting = true; return; }
        if (LevelManager.THIS is { FacebookDisable: true }) gameObject.SetActive(false);
    }

    static InitScript? Profile => InitScript.Instance is { IsDestroyed: false } p ? p : null;

    // ---- signing in and out ----

    public void FaceBookLogin() => Profile?.CallFBLogin();

    public void FaceBookLogout()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        Profile?.CallFBLogout();
        DealWithFBMenu(false);
    }

    /// <summary>Signed in: the messenger and invite instead of the sign-in button; signed out: the opposite.</summary>
    public void DealWithFBMenu(bool isFBLogin)
    {
        UIFBNotLoggedIn?.SetActive(!isFBLogin);
        UIFBMessenger?.SetActive(isFBLogin);
        UIFBInvite?.SetActive(isFBLogin);
        UIFBIsLoggedIn?.SetActive(isFBLogin);
    }

    // ---- sharing ----

    public void ShowShareMenu() => Profile?.ShowShareMenu();
    public void ShareToFacebook() => Profile?.ShareToFacebook();
    public void ShareScreenshot() => Profile?.PostScreenshot();

    // ---- inviting ----

    public void InviteFriend()
    {
        Profile?.LoadListFriendInvite();
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.FriendInvite.Show(true);
    }

    public void SendInviteFriend()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.FriendInvite.Show(false);
        Profile?.RequestFriendForInvite();
    }

    // ---- asking, sending and accepting ----

    public void AskOneLife(int obId) => Profile?.AskOneObject(obId);
    public void AskOneBooster(int obID) => Profile?.AskOneObject(obID);

    public void ShowMessengerForSendLife()
    {
        Profile?.ReadAllRequests();
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.Messenger.Show(true);
    }

    public void SendAccept(int objectId) => InitScript.PlaySound(SoundBase.Instance?.click);

    // ---- the friends' leaderboard ----

    public void showLeaderBoard() => Profile?.LeaderboardScores();

    // ---- the store's pages ----

    public void Rate()
    {
        if (Profile is not { } profile) return;
        Open(Link("Links.Rate", profile.RateURL));
        Prefs.SetInt("Rated", 1);
        Prefs.Save();
    }

    public void MoreGame() => Open(Link("Links.MoreGames", MoreGamesURL));

    /// <summary>The store page of one of the makers' other games, 0, 1 or 2.</summary>
    public void PlayNewGame(int game)
    {
        if (game < 0 || game >= NewGameURLs.Length) return;
        Open(Link("Links.Game" + game.ToString(CultureInfo.InvariantCulture), NewGameURLs[game]));
    }

    static string Link(string key, string fallback)
    {
        var set = Prefs.GetString(key).Trim();
        return set.Length > 0 ? set : fallback;
    }

    static void Open(string url)
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        if (url.Length == 0) return;
        Debug.Log("open " + url);
        Application.OpenURL(url);
    }

    // ---- leaving ----

    public void ExitGame()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.MenuExitGame.Show(false);
        ScheduleOnLeave();
        Application.Quit();
    }

    public void CancerExitGame()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.MenuExitGame.Show(false);
    }

    public void DeletePref() => Profile?.DeletePlayerPref();

    public void ShowMission() { }
}
