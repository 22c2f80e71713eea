using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// The profile's side of the social network: start-up, signing in (which also signs in to the
/// game backend with the network's token) and out, the badge of waiting requests, asking
/// friends for a life or a booster, the request list with its sends and accepts, and pictures.
/// Answers come on the main thread; an error is one log line and the game goes on.
/// </summary>
public partial class InitScript
{
    public static List<string> readPermissions = new() { "public_profile", "user_friends" };
    public static List<string> publishPermissions = new() { "publish_actions" };

    public string meQueryString = "me?fields=id,first_name,friends.fields(first_name,id)";
    /// <summary>The player's first name on the social network.</summary>
    public string username = "";
    /// <summary>The player's social picture, 64 x 64 pixels.</summary>
    public Sprite? profilePic;
    /// <summary>A share was asked for while signed out: the share menu opens after the sign-in.</summary>
    public bool loginForSharing;
    public string lastResponse = "";
    public string actionTypeSend = "send";
    public string actionTypeAskFor = "askfor";
    /// <summary>Requests waiting, as the badge shows them.</summary>
    public int numMessage;
    /// <summary>Sender id and object id, one after the other, of the asks and gifts in the request list.</summary>
    public List<string> listFriendAskFor = new();
    public List<string> listFriendSend = new();
    /// <summary>The ask being answered by the gift on its way.</summary>
    public string requestIDSendObject = "";
    public GameObject? FriendPanelHolder;

    const string PendingRequestsPath = "/me/apprequests?fields=id,from,object,action_type,data";
    const int LifePosition = 8;
    /// <summary>The reward popup's gem icon.</summary>
    const int GemsIcon = 9;

    static readonly Vector2 CentrePivot = new(0.5f, 0.5f);

    // ---- start-up ----

    /// <summary>Starts the social network; the map's level taps wait for it.</summary>
    public void CallFBInit() => SocialNetwork.Initialise(OnInitComplete, OnInitFailed, OnHideUnity);

    void OnInitComplete()
    {
        if (Instance != this || IsDestroyed) return;
        Debug.Log("FB.Init completed: Is user logged in? " + SocialNetwork.IsLoggedIn);
        if (!SocialNetwork.IsInitialized)
        {
            Debug.Log("Failed to Initialize the Facebook SDK");
            return;
        }
        enabled = true;
        if (SocialNetwork.IsLoggedIn)
        {
            OnLoggedIn();
            SocialNetwork.ActivateApp();
            DealWithFBMenu(true);
        }
        else
        {
            DealWithFBMenu(false);
            // No social sign-in: the account this device registered with a user name signs in again.
            NetworkManager.THIS?.LoginWithStoredAccount();
        }
    }

    void OnInitFailed(string error)
    {
        Debug.Log(error);
        Debug.Log("Failed to Initialize the Facebook SDK");
    }

    void OnHideUnity(bool isGameShown)
    {
        Debug.Log("Is game showing? " + isGameShown);
        Time.timeScale = isGameShown ? 1 : 0;
    }

    // ---- signing in and out ----

    public void CallFBLogin() => SocialNetwork.LogIn(readPermissions, publish: false, LoginCallback);

    /// <summary>Asks to post for the player; <paramref name="then"/> hears the answer (none: the usual sign-in steps).</summary>
    public void CallFBLoginForPublish(Action<SocialLoginResult>? then = null) => SocialNetwork.LogIn(publishPermissions, publish: true, then ?? LoginCallback);

    public void CallFBLogout()
    {
        SocialNetwork.LogOut();
        SignedOutOfSocial();
        if (NetworkManager.THIS is { isLoggedIn: true } hub)
        {
            hub.Backend.SessionTicket = null;
            hub.IsLoggedIn = false;
        }
    }

    /// <summary>Whether the network has a signed-in player.</summary>
    public bool getFBLogin() => SocialNetwork.IsLoggedIn;

    /// <summary>Signed in, and the token lets the game post for the player.</summary>
    public bool HavePublishActions => SocialNetwork.IsLoggedIn && SocialNetwork.CurrentToken is { } t && t.Has("publish_actions");

    void LoginCallback(SocialLoginResult result)
    {
        if (Instance != this || IsDestroyed) return;
        if (result.Error is not null)
        {
            lastResponse = "Error Response:\n" + result.Error;
            Debug.Log(lastResponse);
            return;
        }
        if (!SocialNetwork.IsLoggedIn)
        {
            lastResponse = "Login cancelled by Player";
            loginForSharing = false;
            DealWithFBMenu(false);
            return;
        }
        lastResponse = "Login was successful!";
        if (SocialNetwork.CurrentToken is { } token)
        {
            Debug.Log(token.UserId);
            foreach (var permission in token.Permissions) Debug.Log(permission);
        }
        OnLoggedIn();
        DealWithFBMenu(true);
        if (loginForSharing)
        {
            loginForSharing = false;
            ShowShareMenu();
        }
        if (Prefs.GetInt("RewardFB") != 1)
        {
            ShowReward(GemsIcon, "+20 gems");
            AddGems(20);
            Prefs.SetInt("RewardFB", 1);
            Prefs.Save();
        }
    }

    /// <summary>What follows every sign-in: the player's name, friends to invite, picture, scores and requests, then the backend sign-in.</summary>
    public void OnLoggedIn()
    {
        SocialNetwork.RefreshCurrentAccessToken(_ =>
        {
            if (!SocialNetwork.IsLoggedIn) NetworkSignedOut();
        });
        SocialNetwork.API(meQueryString, HttpMethod.Get, result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.Error);
                return;
            }
            username = Text(result.Root, "first_name");
            Debug.Log(result.RawResult);
            Debug.Log(username);
            // The backend may have signed in before the name arrived: it gets it now.
            if (NetworkManager.THIS is { isLoggedIn: true } hub && username.Length > 0)
            {
                hub.UpdateName(username);
                FBHolder.LoginPanel?.Welcome(username, profilePic);
            }
        });
        SocialNetwork.API("/me/invitable_friends?fields=id,first_name,picture.width(80).height(80)&limit=100", HttpMethod.Get, result =>
        {
            if (result.Error is not null)
            {
                Debug.LogError(result.Error);
                return;
            }
            Debug.Log(result.RawResult);
            if (!result.TryGet("data", out var data) || data.ValueKind != JsonValueKind.Array) return;
            var friends = new List<JsonElement>();
            foreach (var friend in data.EnumerateArray()) friends.Add(friend.Clone());
            if (friendsInvite is { Count: > 0 } cached) cached.AddRange(friends);
            else friendsInvite = friends;
        });
        LoadPicture("me", 64, CentrePivot, picture =>
        {
            profilePic = picture;
            ShowOnCharacter(picture);
            if (NetworkManager.THIS is { isLoggedIn: true }) FBHolder.LoginPanel?.Welcome(username, picture);
        });
        QueryScores();
        ReadMessage();
        if (SocialNetwork.CurrentToken is { } token)
        {
            NetworkManager.facebookUserID = token.UserId;
            NetworkManager.THIS?.LoginWithFB(token.TokenString);
        }
    }

    /// <summary>The network no longer knows the player's token: the signed-out look, and nothing more is sent.</summary>
    void NetworkSignedOut()
    {
        Debug.Log("the social network signed the player out");
        SignedOutOfSocial();
    }

    /// <summary>What the player's sign-in showed goes away: the picture on the marker, friends on the map, the badge.</summary>
    void SignedOutOfSocial()
    {
        DealWithFBMenu(false);
        profilePic = null;
        ShowOnCharacter(null);
        RemoveFriendAvatars();
        numMessage = 0;
        SetNumMessage(0);
        NetworkManager.facebookUserID = "";
    }

    void DealWithFBMenu(bool isFBLogin) => FBHolder.Social?.DealWithFBMenu(isFBLogin);

    void ShowOnCharacter(Sprite? picture)
    {
        if (FBHolder.Social?.Character is not { IsDestroyed: false } character) return;
        var renderer = character.GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        character.SetActive(picture is not null);
        if (picture is null) return;
        var round = PictureDownload.Round(picture);
        renderer.sprite = round;
        // The picture fills the marker's round window, whatever its size in pixels.
        float k = MarkerPictureSide / Math.Max(round.size.X, 1e-3f);
        character.transform.localScale = new Vector3(k, k, 1);
    }

    /// <summary>How wide a picture is in the marker's window, in the marker picture's units.</summary>
    const float MarkerPictureSide = 0.54f;
    /// <summary>How wide a friend's picture on the map is, in world units.</summary>
    const float FriendPictureSide = 0.66f;

    // ---- the badge ----

    /// <summary>Counts the requests waiting for the player and shows the number on the messenger button.</summary>
    public void ReadMessage()
    {
        if (!SocialNetwork.IsLoggedIn) return;
        SocialNetwork.API(PendingRequestsPath, HttpMethod.Get, result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.Error);
                if (!SocialNetwork.IsLoggedIn) NetworkSignedOut();
                return;
            }
            numMessage = result.TryGet("data", out var data) && data.ValueKind == JsonValueKind.Array ? data.GetArrayLength() : 0;
            SetNumMessage(numMessage);
        });
    }

    /// <summary>The badge: shown with its number while requests wait, hidden at none.</summary>
    public void SetNumMessage(int count)
    {
        if (FBHolder.Social?.UIFBMessenger is not { } messenger) return;
        var t = messenger.transform;
        t.Find("Message")?.gameObject.SetActive(count > 0);
        t.Find("MessageNum")?.gameObject.SetActive(count > 0);
        if (t.Find("MessageNum/TextMessage")?.gameObject.GetComponent<Text>() is { } text)
            text.text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- asking friends ----

    /// <summary>Asks friends for one gift object (a booster by its number, 8 a life); signed out, the sign-in opens instead.</summary>
    public void AskOneObject(int pos)
    {
        if (!SocialNetwork.IsLoggedIn)
        {
            CallFBLogin();
            return;
        }
        if (GiftAt(pos) is not var (id, word)) return;
        SocialNetwork.AppRequest(new SocialAppRequest("Ask Friend for a " + word, actionTypeAskFor, id, null, null, 50, word, "Ask Friend"), result =>
        {
            Debug.Log(result.Error ?? result.RawResult);
            if (result.Error is null) Toast.Show("Your friends have been asked for a " + word + ".");
        });
    }

    // ---- the request list ----

    /// <summary>Fills the request list ("Messenger") with the asks and gifts waiting for the player.</summary>
    public void ReadAllRequests()
    {
        UpdateRequestsNote(loading: true);
        if (!SocialNetwork.IsLoggedIn)
        {
            ClearRequestRows();
            UpdateRequestsNote(loading: false);
            return;
        }
        SocialNetwork.API(PendingRequestsPath, HttpMethod.Get, result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.Error);
                UpdateRequestsNote(loading: false, failed: true);
                return;
            }
            if (!result.TryGet("data", out var data) || data.ValueKind != JsonValueKind.Array || data.GetArrayLength() == 0)
            {
                numMessage = 0;
                SetNumMessage(0);
                ClearRequestRows();
                UpdateRequestsNote(loading: false);
                return;
            }
            numMessage = data.GetArrayLength();
            ClearRequestRows();
            listFriendAskFor.Clear();
            listFriendSend.Clear();
            foreach (var entry in data.EnumerateArray()) AddRequestRow(entry);
            SetNumMessage(numMessage);
            UpdateRequestsNote(loading: false);
        });
    }

    void AddRequestRow(JsonElement entry)
    {
        string requestId = Text(entry, "id");
        var from = entry.TryGetProperty("from", out var f) ? f : default;
        string senderId = Text(from, "id"), senderName = Text(from, "name");
        string objectId = entry.TryGetProperty("object", out var o) ? Text(o, "id") : "";
        string action = Text(entry, "action_type");
        int pos = GiftPosition(objectId);
        string key = senderId + objectId;
        var holder = FBHolder.Social;
        string word = holder is not null && pos < holder.objectsData.Length ? holder.objectsData[pos] : "";
        if (action == actionTypeAskFor)
        {
            if (listFriendAskFor.Contains(key))
            {
                DeleteRequest(requestId);
                return;
            }
            var row = MakeRequestRow(pos, senderName + " is asking for a " + word, word + " needed", "Send", senderId);
            if (row is null) return;
            string[] ids = { senderId };
            RowButton(row)?.onClick.AddListener(() => SendOneObject(pos, ids, requestId, row));
            listFriendAskFor.Add(key);
        }
        else if (action == actionTypeSend)
        {
            if (listFriendSend.Contains(key))
            {
                DeleteRequest(requestId);
                return;
            }
            var row = MakeRequestRow(pos, senderName + " send you a " + word, word + " received!", "Accept", senderId);
            if (row is null) return;
            RowButton(row)?.onClick.AddListener(() => ReceivedOneObject(pos, requestId, row));
            listFriendSend.Add(key);
        }
    }

    GameObject? MakeRequestRow(int pos, string name, string title, string buttonText, string senderId)
    {
        if (FBHolder.Social is not { FriendRequestPanel: { } template, FriendRequestScrollList: { } list } holder) return null;
        var row = GameObject.Instantiate(template, Vector3.Zero, list);
        row.transform.localScale = Vector3.One;
        var t = row.transform;
        if (t.Find("FriendItem")?.gameObject.GetComponent<Image>() is { } item && pos < holder.objectsIcon.Length) item.sprite = holder.objectsIcon[pos];
        SetText(t, "FriendNameText", name);
        SetText(t, "FriendTitle", title);
        SetText(t, "FriendButton/Text", buttonText);
        if (t.Find("FriendAvatar")?.gameObject.GetComponent<Image>() is { } avatar)
            LoadPicture(senderId, 128, CentrePivot, picture => { if (!avatar.IsDestroyed) avatar.sprite = PictureDownload.Round(picture); });
        return row;
    }

    static Button? RowButton(GameObject row) => row.transform.Find("FriendButton")?.gameObject.GetComponent<Button>();

    /// <summary>Sends a friend what the friend asked for; once it is sent the ask goes and its row with it.</summary>
    public void SendOneObject(int pos, string[] ids, string requestId, GameObject row)
    {
        Debug.Log("object send position:" + pos.ToString(CultureInfo.InvariantCulture));
        Debug.Log("RequestID:" + requestId);
        if (GiftAt(pos) is not var (id, word)) return;
        requestIDSendObject = requestId;
        FriendPanelHolder = row;
        // One gift for one ask: the button waits for the answer.
        if (RowButton(row) is { } button) button.interactable = false;
        SocialNetwork.AppRequest(new SocialAppRequest("Send to Friend a " + word, actionTypeSend, id, ids, null, 50, word, "Send one " + word), result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.RawResult.Length > 0 ? result.RawResult : result.Error);
                if (!row.IsDestroyed && RowButton(row) is { } again) again.interactable = true;
                return;
            }
            DeleteRequest(requestId);
            if (!row.IsDestroyed) GameObject.Destroy(row);
            if (requestIDSendObject == requestId)
            {
                requestIDSendObject = "";
                FriendPanelHolder = null;
            }
            numMessage = Math.Max(0, numMessage - 1);
            SetNumMessage(numMessage);
            UpdateRequestsNote(loading: false);
        });
    }

    /// <summary>
    /// Takes a friend's gift: three of a booster (one colour bomb), or a life. The gift is given
    /// once the network has let go of the request, so a gift is never taken twice (on a second
    /// device, or after an answer that did not arrive); until then its row stays.
    /// </summary>
    public void ReceivedOneObject(int pos, string requestID, GameObject row)
    {
        Debug.Log("RequestID:" + requestID);
        if (RowButton(row) is { } button) button.interactable = false;
        SocialNetwork.API("v2.7/" + requestID, HttpMethod.Delete, result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.Error);
                if (!row.IsDestroyed && RowButton(row) is { } again) again.interactable = true;
                return;
            }
            Grant(pos);
            if (!row.IsDestroyed) GameObject.Destroy(row);
            numMessage = Math.Max(0, numMessage - 1);
            SetNumMessage(numMessage);
            UpdateRequestsNote(loading: false);
        });
    }

    void Grant(int pos)
    {
        int count = pos == (int)BoostType.Colorful_bomb || pos == LifePosition ? 1 : 3;
        switch (pos)
        {
            case 0: AddExtraMove(3); break;
            case 1: AddPackage(3); break;
            case 2: AddStripes(3); break;
            case 3: AddExtraTime(3); break;
            case 4: AddBomb(3); break;
            case 5: AddColofulBomb(1); break;
            case 6: AddHand(3); break;
            case 7: AddRandomColor(3); break;
            default: AddLife(1); break;
        }
        ShowReward(pos, null, count);
    }

    public void DeleteRequest(string requestID)
    {
        if (requestID.Length == 0) return;
        SocialNetwork.API("v2.7/" + requestID, HttpMethod.Delete, static _ => { });
    }

    void ClearRequestRows()
    {
        if (FBHolder.Social?.FriendRequestScrollList is not { } list) return;
        for (int i = list.childCount - 1; i >= 0; i--) GameObject.Destroy(list.GetChild(i).gameObject);
    }

    /// <summary>The line shown over an empty request list: waiting for the answer, or nothing waiting.</summary>
    void UpdateRequestsNote(bool loading, bool failed = false)
    {
        var note = SceneObjects.MessengerEmpty.Find();
        if (note is null) return;
        int rows = 0;
        if (FBHolder.Social?.FriendRequestScrollList is { } list)
            for (int i = 0; i < list.childCount; i++)
                if (list.GetChild(i).gameObject is { IsDestroyPending: false, activeSelf: true }) rows++;
        note.SetActive(rows == 0);
        if (note.GetComponent<Text>() is { } text)
            text.text = loading ? "Looking for requests..." : failed ? "No requests to show just now." : "Nothing waiting just now.\nAsk your friends for a life!";
        SceneObjects.MessengerAskLife.Show(!loading && rows == 0 && SocialNetwork.IsLoggedIn);
    }

    // ---- gift objects ----

    /// <summary>The first position of an object id among the giftable objects; an unknown id counts as a life.</summary>
    public static int GiftPosition(string objectId)
    {
        var ids = FBHolder.Social?.objectsID ?? Array.Empty<string>();
        int found = Array.IndexOf(ids, objectId);
        return found >= 0 ? found : LifePosition;
    }

    static (string id, string word)? GiftAt(int pos)
    {
        if (FBHolder.Social is not { } holder || pos < 0 || pos >= holder.objectsID.Length || pos >= holder.objectsData.Length) return null;
        return (holder.objectsID[pos], holder.objectsData[pos]);
    }

    // ---- the reward popup ----

    /// <summary>The reward popup with an icon (0-7 a booster, 8 a life, 9 gems); it grants nothing itself when closed.</summary>
    void ShowReward(int icon, string? label, int count = 0)
    {
        var popup = SceneObjects.Reward.Find();
        var reward = popup?.GetComponent<RewardIcon>();
        if (popup is null || reward is null) return;
        reward.SetIconSprite(icon);
        reward.boosttype = 14;
        // "+3 Stripes"; one of a kind keeps the popup's own word ("A life").
        if (reward.label is { } text) text.text = label ?? (count > 1 ? "+" + count.ToString(CultureInfo.InvariantCulture) + " " + text.text : text.text);
        popup.transform.SetAsLastSibling();
        popup.SetActive(true);
    }

    // ---- pictures ----

    /// <summary>The picture path of a user ("me" or an id) at a size, answering its address rather than the picture.</summary>
    public static string PicturePath(string userId, int width, int height, string? type = null) =>
        string.Format(CultureInfo.InvariantCulture, "/{0}/picture", userId) + "?g" + "&width=" + width.ToString(CultureInfo.InvariantCulture)
        + "&height=" + height.ToString(CultureInfo.InvariantCulture) + (type is null ? "" : "&type=" + type) + "&redirect=false";

    /// <summary>Asks for a user's picture address, downloads it and cuts a sprite of its lower-left square; a failure leaves the caller's picture as it is.</summary>
    public void LoadPicture(string userId, int size, Vector2 pivot, Action<Sprite> onPicture)
    {
        if (userId.Length == 0) return;
        SocialNetwork.API(PicturePath(userId, size, size), HttpMethod.Get, result =>
        {
            if (result.Error is not null)
            {
                Debug.Log(result.Error);
                return;
            }
            var url = result.TryGet("data", out var data) ? Text(data, "url") : "";
            if (url.Length == 0) return;
            PictureDownload.Get(url, texture =>
            {
                if (texture is not null && Instance == this && !IsDestroyed) onPicture(PictureDownload.Cut(texture, size, pivot));
            });
        });
    }

    // ---- helpers ----

    /// <summary>A text member of a JSON object, or "" when there is none of that kind.</summary>
    internal static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    static void SetText(Transform row, string path, string text)
    {
        if (row.Find(path)?.gameObject.GetComponent<Text>() is { } t) t.text = text;
    }
}
