using System.Globalization;

namespace Gumbrella;

/// <summary>
/// Sharing: the share menu ("MenuShare") with the score to beat, a post to the player's feed
/// (the first one brings a one-time gem reward) and a photo of the screen. Posting for the
/// player needs the network's publish permission, asked for on the first share.
/// </summary>
public partial class InitScript
{
    /// <summary>The id of the last photo of the screen posted.</summary>
    public object? sharescreenshotId;
    /// <summary>The game's page, linked from a post (a setting: "Links.App").</summary>
    public string AppLink = "https://gumbrella.example/";
    /// <summary>The picture a post shows (a setting: "Links.SharePicture").</summary>
    public string SharePicture = "https://gumbrella.example/share.png";

    public void ShowShareMenu()
    {
        var menu = SceneObjects.MenuShare.Find();
        if (menu is null) return;
        menu.SetActive(true);
        if (menu.transform.Find("Image/ShareInfo/ShareInfoText")?.gameObject.GetComponent<Text>() is { } info)
            info.text = "I'm got " + LevelManager.Score.ToString(CultureInfo.InvariantCulture) + " scores! Try to beat me!";
    }

    /// <summary>Posts the share menu's message with the score; signed out, the sign-in comes first and the menu opens again after it.</summary>
    public void ShareToFacebook()
    {
        if (!SocialNetwork.IsLoggedIn)
        {
            loginForSharing = true;
            CallFBLogin();
            Debug.Log("not logged, logging");
            return;
        }
        // A post is made for the player: the network asks for that once, then the post goes.
        if (!HavePublishActions)
        {
            CallFBLoginForPublish(result =>
            {
                if (HavePublishActions) ShareToFacebook();
                else Debug.Log(result.Error ?? "posting for the player was not allowed");
            });
            return;
        }
        string message = SceneObjects.MenuShareMessage.Find()?.GetComponent<Text>()?.text ?? "";
        var fields = new Dictionary<string, string>
        {
            ["message"] = message,
            ["link"] = Setting("Links.App", AppLink),
            ["picture"] = Setting("Links.SharePicture", SharePicture),
            ["name"] = "Wobbleton",
            ["caption"] = "Wobbleton is awesome of Puzzle Games!!! I'm got " + LevelManager.Score.ToString(CultureInfo.InvariantCulture) + " scores! Try to beat me!",
        };
        SocialNetwork.API("/me/feed/", HttpMethod.Post, callbackShare, fields);
    }

    void callbackShare(SocialResult result)
    {
        Debug.Log(result.RawResult.Length > 0 ? result.RawResult : result.Error ?? "");
        if (result.Error is null)
        {
            Toast.Show("Shared!");
            if (Prefs.GetInt("ShareReward") != 1)
            {
                ShowReward(GemsIcon, "+5 gems");
                AddGems(5);
                Prefs.SetInt("ShareReward", 1);
                Prefs.Save();
            }
        }
        PlaySound(SoundBase.Instance?.click);
        SceneObjects.MenuShare.Show(false);
    }

    /// <summary>Posts a photo of the screen as it is under the share menu, once the frame has been drawn.</summary>
    public void PostScreenshot()
    {
        if (!SocialNetwork.IsLoggedIn)
        {
            loginForSharing = true;
            CallFBLogin();
            return;
        }
        if (!HavePublishActions)
        {
            CallFBLoginForPublish(_ => { if (HavePublishActions) PostScreenshot(); });
            return;
        }
        // The picture shows what is being shared, not the share menu over it.
        PlaySound(SoundBase.Instance?.click);
        SceneObjects.MenuShare.Show(false);
        StartCoroutine(TakeScreenshot());
    }

    IEnumerator TakeScreenshot()
    {
        yield return Wait.EndOfFrame;
        World.Platform.CaptureScreen(png =>
        {
            if (png is null)
            {
                Debug.Log("there is no screen to take a picture of");
                return;
            }
            SocialNetwork.API("me/photos", HttpMethod.Post, result =>
            {
                Debug.Log(result.RawResult.Length > 0 ? result.RawResult : result.Error ?? "");
                if (result.Error is not null) return;
                var id = Text(result.Root, "id");
                if (id.Length == 0) return;
                sharescreenshotId = id;
                Debug.Log("ID:" + id);
                Toast.Show("Your picture is posted.");
            }, file: new SocialFile("image", "InteractiveConsole.png", "image/png", png));
        });
    }

    static string Setting(string key, string fallback)
    {
        var set = Prefs.GetString(key).Trim();
        return set.Length > 0 ? set : fallback;
    }
}
