using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// The sign-in adapter: the hub's sign-ins as backend requests. A sign-in's session ticket goes
/// with every later request; the panel of the user-name sign-in shows the outcome.
/// </summary>
public sealed class PlayFabManager : ILoginManager
{
    /// <summary>The backend id of the last successful sign-in.</summary>
    public string PlayFabId = "";

    static BackendClient? Backend => NetworkManager.THIS?.Backend;

    public void LoginWithFB(string accessToken, string titleId)
    {
        Backend?.Call("LoginWithFacebook", new { TitleId = titleId, AccessToken = accessToken, CreateAccount = true }, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            if (!answer.Ok)
            {
                Debug.Log(answer.ErrorText);
                return;
            }
            TakeSession(answer);
            Debug.Log("Got PlayFabID: " + PlayFabId);
            NetworkManager.UserID = PlayFabId;
            Debug.Log(BackendAnswer.Flag(answer.Data, "NewlyCreated") ? "(new account)" : "(existing account)");
            hub.IsLoggedIn = true;
            var profile = InitScript.Instance;
            string name = profile?.username ?? "";
            UpdateName(name);
            if (FBHolder.LoginPanel is { } panel)
            {
                panel.Welcome(name, profile?.profilePic);
                panel.DealWithGameSpacksLogin(true);
            }
        });
    }

    public void RegisterNewAccount(string username, string password, string title)
    {
        if (Backend is not { IsOnline: true } backend) return;
        FBHolder.LoginPanel?.ShowSigningIn();
        backend.Call("LoginWithPlayFab", new { TitleId = title, Username = username, Password = password }, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            if (answer.Ok && BackendAnswer.Flag(answer.Data, "NewlyCreated"))
            {
                Debug.Log("(new account)");
                Register(username, password, title);
            }
            else if (answer.Ok)
            {
                Debug.Log("(existing account)");
                TakeSession(answer);
                NetworkManager.UserID = PlayFabId;
                hub.IsLoggedIn = true;
                SignedInWithName(hub, AccountName(answer.Data) ?? username, username, password);
            }
            else if (answer.Error == "AccountNotFound")
            {
                // The backend never makes an account at sign-in: a name it does not know is registered now.
                Debug.Log(answer.ErrorText);
                Register(username, password, title);
            }
            else
            {
                Debug.Log(answer.ErrorText);
                FBHolder.LoginPanel?.SignInRefused(answer);
            }
        });
    }

    void Register(string username, string password, string title)
    {
        Backend?.Call("RegisterPlayFabUser", new { TitleId = title, Username = username, Password = password }, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            if (!answer.Ok)
            {
                Debug.Log(answer.ErrorText);
                FBHolder.LoginPanel?.SignInRefused(answer);
                return;
            }
            Debug.Log("(new account)");
            TakeSession(answer);
            NetworkManager.UserID = PlayFabId;
            hub.IsLoggedIn = true;
            var name = answer.Text("Username");
            SignedInWithName(hub, name.Length > 0 ? name : username, username, password);
        });
    }

    static void SignedInWithName(NetworkManager hub, string shownName, string username, string password)
    {
        if (FBHolder.LoginPanel is { } panel)
        {
            panel.Welcome(shownName, null);
            panel.DealWithGameSpacksLogin(true);
        }
        hub.RememberAccount(username, password);
    }

    public void UpdateName(string userName)
    {
        if (string.IsNullOrEmpty(userName)) return;
        Backend?.Call("UpdateUserTitleDisplayName", new { DisplayName = userName }, answer =>
        {
            if (!answer.Ok) Debug.Log(answer.ErrorText);
        });
    }

    public bool IsYou(string playFabId) => playFabId == PlayFabId;

    void TakeSession(BackendAnswer answer)
    {
        PlayFabId = answer.Text("PlayFabId");
        var ticket = answer.Text("SessionTicket");
        if (Backend is { } backend && ticket.Length > 0) backend.SessionTicket = ticket;
    }

    /// <summary>The account's user name from the sign-in's account information, when the answer carries it.</summary>
    static string? AccountName(JsonElement data)
    {
        if (data.TryGetProperty("InfoResultPayload", out var info) && info.ValueKind == JsonValueKind.Object
            && info.TryGetProperty("AccountInfo", out var account) && account.ValueKind == JsonValueKind.Object)
        {
            var name = BackendAnswer.Text(account, "Username");
            if (name.Length > 0) return name;
        }
        var direct = BackendAnswer.Text(data, "Username");
        return direct.Length > 0 ? direct : null;
    }
}
