/*
 * Signs the player in to the backend, either with a social access token or with a user name and
 * password. The name path asks for a sign-in first and goes on to Register when the backend does
 * not know the account. A successful answer goes through TakeSession, which keeps the backend id
 * here and puts the session ticket on the shared BackendClient; the id is then copied to
 * NetworkManager and IsLoggedIn is set. That order matters, because UserID is read from the field
 * TakeSession fills. Answers that arrive when the hub no longer exists are dropped.
 */
using Gumbrella.Server.Contracts;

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

    /// <summary>
    /// CreateAccount lets a first social sign-in make its account in the same request, so this path
    /// has no registration step. A failure is only logged and leaves the sign-in panel as it was.
    /// </summary>
    public void LoginWithFB(string accessToken, string titleId)
    {
        Backend?.Call("LoginWithFacebook", new LoginWithFacebookRequest { TitleId = titleId, AccessToken = accessToken, CreateAccount = true }, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            if (answer.Read<LoginResult>() is not { } result)
            {
                Debug.Log(answer.ErrorText);
                return;
            }
            TakeSession(result.PlayFabId, result.SessionTicket);
            Debug.Log("Got PlayFabID: " + PlayFabId);
            NetworkManager.UserID = PlayFabId;
            Debug.Log(result.NewlyCreated ? "(new account)" : "(existing account)");
            hub.IsLoggedIn = true;
            var profile = InitScript.Instance;
            // Without a profile the name is empty: UpdateName then sends nothing. It runs after
            // TakeSession so that its request can go out with the new ticket.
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
        // Offline, the method ends before the panel changes to its signing-in state, since no
        // answer would come to end that state.
        if (Backend is not { IsOnline: true } backend) return;
        FBHolder.LoginPanel?.ShowSigningIn();
        var request = new LoginWithPlayFabRequest
        {
            TitleId = title,
            Username = username,
            Password = password,
            // The account's own spelling of its name, for the welcome.
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true },
        };
        backend.Call("LoginWithPlayFab", request, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            var result = answer.Read<LoginResult>();
            // Three outcomes lead on from here: a new or unknown account goes to Register, an
            // existing one takes its session, and any other error is shown in the panel.
            if (result is { NewlyCreated: true })
            {
                Debug.Log("(new account)");
                Register(username, password, title);
            }
            else if (result is not null)
            {
                Debug.Log("(existing account)");
                TakeSession(result.PlayFabId, result.SessionTicket);
                NetworkManager.UserID = PlayFabId;
                hub.IsLoggedIn = true;
                SignedIn(hub, result.InfoResultPayload?.AccountInfo.Username ?? username, username, password);
            }
            else if (answer.Error == BackendErrors.AccountNotFound)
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

    /// <summary>
    /// Runs only from the answer of a name sign-in, with the same typed values. A refusal here ends
    /// the attempt; there is no way back to the sign-in request.
    /// </summary>
    void Register(string username, string password, string title)
    {
        var request = new RegisterPlayFabUserRequest { TitleId = title, Username = username, Password = password, RequireBothUsernameAndEmail = false };
        Backend?.Call("RegisterPlayFabUser", request, answer =>
        {
            if (NetworkManager.THIS is not { } hub) return;
            if (answer.Read<RegisterPlayFabUserResult>() is not { } result)
            {
                Debug.Log(answer.ErrorText);
                FBHolder.LoginPanel?.SignInRefused(answer);
                return;
            }
            Debug.Log("(new account)");
            TakeSession(result.PlayFabId, result.SessionTicket);
            NetworkManager.UserID = PlayFabId;
            hub.IsLoggedIn = true;
            SignedIn(hub, result.Username.Length > 0 ? result.Username : username, username, password);
        });
    }

    /// <summary>
    /// The last step of both name paths. The welcome shows the account's own spelling, while the
    /// typed name and password are what the hub remembers, with or without a panel.
    /// </summary>
    static void SignedIn(NetworkManager hub, string shownName, string username, string password)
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
        Backend?.Call("UpdateUserTitleDisplayName", new UpdateUserTitleDisplayNameRequest { DisplayName = userName }, answer =>
        {
            if (!answer.Ok) Debug.Log(answer.ErrorText);
        });
    }

    public bool IsYou(string playFabId) => playFabId == PlayFabId;

    void TakeSession(string playFabId, string ticket)
    {
        PlayFabId = playFabId;
        // An empty ticket is not stored, so the client keeps the ticket it had.
        if (Backend is { } backend && ticket.Length > 0) backend.SessionTicket = ticket;
    }
}
