using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// Inviting friends who do not play yet: the list ("FriendInvite") of the friends the network
/// offers, each with a tick, "CheckAll" to tick them all, and the request to the ones ticked.
/// The fifth friend invited brings a one-time gem reward.
/// </summary>
public partial class InitScript
{
    /// <summary>Friends who can be invited, as the network last listed them (appended at each sign-in of a run).</summary>
    public static List<JsonElement>? friendsInvite { get => World.CurrentLocal<FriendLists>()?.Invite; set => World.Require().Local<FriendLists>().Invite = value; }
    /// <summary>Ids of the friends ticked in the invite list.</summary>
    public List<string> listFriendForInvite = new();
    readonly List<Toggle> inviteToggles = new();

    const int InvitesForReward = 5;

    /// <summary>Fills the invite list from the friends the network offered.</summary>
    public void LoadListFriendInvite()
    {
        var holder = FBHolder.Social;
        if (holder?.FriendInviteScrollList is { } list)
            for (int i = list.childCount - 1; i >= 0; i--) GameObject.Destroy(list.GetChild(i).gameObject);
        listFriendForInvite.Clear();
        inviteToggles.Clear();
        holder?.FriendInviteButton?.SetActive(false);
        if (CheckAllToggle() is { } all) all.isOn = false;
        foreach (var friend in friendsInvite ?? new List<JsonElement>())
        {
            string id = Text(friend, "id"), name = Text(friend, "first_name");
            string url = friend.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
                && picture.TryGetProperty("data", out var data) ? Text(data, "url") : "";
            Debug.Log("userid: " + id + " - username: " + name);
            if (holder is not { FriendInvitePanel: { } template, FriendInviteScrollList: { } rows }) continue;
            var row = GameObject.Instantiate(template, Vector3.Zero, rows);
            row.transform.localScale = Vector3.One;
            if (row.transform.Find("FriendUsername")?.gameObject.GetComponent<Text>() is { } label) label.text = name;
            if (row.transform.Find("Toggle")?.gameObject.GetComponent<Toggle>() is { } toggle)
            {
                toggle.tag = "ToggleCheckAll";
                toggle.isOn = false;
                inviteToggles.Add(toggle);
                toggle.onValueChanged.AddListener(on =>
                {
                    if (on) { if (!listFriendForInvite.Contains(id)) listFriendForInvite.Add(id); }
                    else listFriendForInvite.Remove(id);
                    holder.FriendInviteButton?.SetActive(listFriendForInvite.Count > 0);
                });
            }
            Debug.Log("image url " + url);
            if (url.Length > 0 && row.transform.Find("FriendAvatar")?.gameObject.GetComponent<Image>() is { } avatar)
                PictureDownload.Get(url, texture =>
                {
                    if (texture is not null && !avatar.IsDestroyed) avatar.sprite = PictureDownload.Round(PictureDownload.Cut(texture, 80, CentrePivot));
                });
        }
        SceneObjects.FriendInviteEmpty.Show(inviteToggles.Count == 0);
    }

    static Toggle? CheckAllToggle() => SceneObjects.FriendInviteCheckAll.Find()?.GetComponent<Toggle>();

    /// <summary>"CheckAll": every friend in the list ticked, or none.</summary>
    public void CheckAllInvites(bool on)
    {
        foreach (var toggle in inviteToggles)
            if (!toggle.IsDestroyed) toggle.isOn = on;
    }

    /// <summary>Invites the friends ticked; signed out, the sign-in opens instead.</summary>
    public void RequestFriendForInvite()
    {
        if (!SocialNetwork.IsLoggedIn)
        {
            CallFBLogin();
            return;
        }
        if (listFriendForInvite.Count == 0) return;
        var request = new SocialAppRequest("Gumbrella is awesome of Puzzle Games! Check it out.", null, null, listFriendForInvite.ToArray(),
            "app_non_users", 50, "", "Invite your friends to play Gumbrella.");
        SocialNetwork.AppRequest(request, appRequestCallback);
    }

    void appRequestCallback(SocialResult result)
    {
        Debug.Log(result.Error ?? result.RawResult);
        if (result.Error is not null || result.TryGet("cancelled", out _) || !result.TryGet("to", out var to) || to.ValueKind != JsonValueKind.Array) return;
        int invited = to.GetArrayLength();
        int n = Prefs.GetInt("NumInvite") + invited;
        if (n < InvitesForReward || Prefs.GetInt("InviteAchieve") == 1) Prefs.SetInt("NumInvite", n);
        else
        {
            ShowReward(GemsIcon, "+5 gems");
            AddGems(5);
            Prefs.SetInt("InviteAchieve", 1);
        }
        Prefs.Save();
        Toast.Show(invited == 1 ? "1 friend invited." : invited.ToString(CultureInfo.InvariantCulture) + " friends invited.");
    }
}
