namespace Gumbrella;

/// <summary>
/// The user-name sign-in panel "MenuLoginGameSpacks": signed out it asks for a user name and a
/// password (a name nobody has yet makes a new account); signed in it welcomes the player.
/// </summary>
public partial class FBHolder
{
    public const string LoginMenuName = "MenuLoginGameSpacks";
    public const int UsernameMinLength = 3, UsernameMaxLength = 20, PasswordMinLength = 6, PasswordMaxLength = 100;

    public InputField? usernameField;
    public InputField? passwordField;
    public GameObject? RegisterButton;
    public Image? GameSpackUserAvatar;
    public Text? GameSpackUsername;
    /// <summary>One line under the fields: what is going on, or why the sign-in did not work.</summary>
    public Text? GameSpackStatus;
    /// <summary>The signed-in look's sign-out button.</summary>
    public GameObject? GameSpackSignOut;

    /// <summary>The holder on the sign-in panel, if the scene has one.</summary>
    public static FBHolder? LoginPanel => SceneObjects.Find("CanvasMain", LoginMenuName)?.GetComponent<FBHolder>();

    /// <summary>The characters a user name may hold.</summary>
    public static bool IsUsernameCharacter(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_';

    public void ShowGameSpacksLoginMenu()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        var menu = SceneObjects.Find("CanvasMain", LoginMenuName);
        if (menu is null) return;
        menu.SetActive(true);
        var panel = menu.GetComponent<FBHolder>() ?? this;
        bool signedIn = NetworkManager.THIS is { isLoggedIn: true };
        panel.DealWithGameSpacksLogin(signedIn);
        if (!signedIn && panel.usernameField is { } name && name.text.Length == 0) name.text = Prefs.GetString("GS_UA");
        if (!signedIn) panel.Status(NetworkManager.THIS?.Backend.IsOnline == true ? "A name nobody has yet makes a new account." : "No server is set: the game plays offline.");
    }

    public void CancerLoginGameSpacksMenu()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        SceneObjects.Show("CanvasMain", LoginMenuName, false);
    }

    /// <summary>The sign-in button: both fields filled in and well formed, the hub signs in (or registers the name).</summary>
    public void UserAuthentication_Bttn()
    {
        string name = usernameField?.text.Trim() ?? "", password = passwordField?.text ?? "";
        Debug.Log("User Name:" + name);
        if (name.Length == 0 || password.Length == 0)
        {
            Status("Type a user name and a password.");
            return;
        }
        if (name.Length < UsernameMinLength || name.Length > UsernameMaxLength)
        {
            Status($"A user name has {UsernameMinLength} to {UsernameMaxLength} letters, digits or _.");
            return;
        }
        if (password.Length < PasswordMinLength)
        {
            Status($"A password has at least {PasswordMinLength} characters.");
            return;
        }
        if (NetworkManager.THIS is not { } hub) return;
        if (!hub.Backend.IsOnline)
        {
            Status("No server is set: the game plays offline.");
            return;
        }
        hub.ResgisterAccount(name, password, "");
    }

    /// <summary>Signed in: the welcome and the avatar instead of the fields and the sign-in button; signed out: the opposite.</summary>
    public void DealWithGameSpacksLogin(bool isGSLogin)
    {
        usernameField?.gameObject.SetActive(!isGSLogin);
        passwordField?.gameObject.SetActive(!isGSLogin);
        RegisterButton?.SetActive(!isGSLogin);
        GameSpackUserAvatar?.gameObject.SetActive(isGSLogin);
        GameSpackUsername?.gameObject.SetActive(isGSLogin);
        GameSpackSignOut?.SetActive(isGSLogin);
        SetFieldLabels(!isGSLogin);
        if (RegisterButton?.GetComponent<Button>() is { } button) button.interactable = true;
        if (isGSLogin)
        {
            if (passwordField is not null) passwordField.text = "";
            Status("Your progress is kept on the server.");
        }
    }

    /// <summary>The signed-in look's sign-out button.</summary>
    public void SignOutGameSpacks()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        NetworkManager.THIS?.Logout();
        Status("Signed out. Your progress stays on this device.");
    }

    internal void Welcome(string name, Sprite? picture)
    {
        if (GameSpackUsername is not null) GameSpackUsername.text = "Welcome, " + name;
        if (GameSpackUserAvatar is not null && picture is not null) GameSpackUserAvatar.sprite = picture;
    }

    internal void ShowSigningIn()
    {
        if (RegisterButton?.GetComponent<Button>() is { } button) button.interactable = false;
        Status("Signing in...");
    }

    /// <summary>The backend refused the sign-in (or could not be reached): the fields again, and a word on why.</summary>
    internal void SignInRefused(BackendAnswer answer)
    {
        DealWithGameSpacksLogin(false);
        if (passwordField is not null) passwordField.text = "";
        Status(answer.Error switch
        {
            "InvalidUsernameOrPassword" or "InvalidPassword" => "That password does not fit this user name.",
            "UsernameNotAvailable" => "That user name is taken.",
            "Unreachable" => "The server cannot be reached. Your progress stays on this device.",
            "TooManyRequests" or "HTTP 429" => "The server is busy. Try again in a moment.",
            _ => "The server did not take this sign-in.",
        });
    }

    void Status(string text)
    {
        if (GameSpackStatus is not null) GameSpackStatus.text = text;
    }

    void SetFieldLabels(bool shown)
    {
        var menu = SceneObjects.Find("CanvasMain", LoginMenuName);
        if (menu is null) return;
        foreach (var label in new[] { "Image/UsernameLabel", "Image/PasswordLabel" })
            menu.transform.Find(label)?.gameObject.SetActive(shown);
    }
}
