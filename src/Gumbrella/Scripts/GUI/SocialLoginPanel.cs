namespace Gumbrella;

/// <summary>
/// The social network's sign-in panel "SocialLogin": what the game asks to be allowed to do,
/// the account's user name and password, Continue and Cancel. Asking to post for the player is
/// a separate ask, with the name of the account already signed in. Without a server it only
/// says that the game plays offline. Whoever asks hears back exactly once: the details typed,
/// or a cancel.
/// </summary>
public sealed class SocialLoginPanel : Component
{
    public const string MenuName = "SocialLogin";

    public InputField? usernameField;
    public InputField? passwordField;
    public Text? permissionsText;
    public Text? statusText;
    public GameObject? continueButton;
    /// <summary>The rows shown only when the game is online (the fields and their labels).</summary>
    public GameObject? onlineRows;
    public Text? title;

    Action<string, string>? submit;
    Action? cancel;
    bool busy;

    /// <summary>Counts the asks, so an answer that comes after its ask was cancelled is told apart.</summary>
    public int AskNumber { get; private set; }

    /// <summary>True while ask <paramref name="number"/> waits for its answer.</summary>
    public bool StillAsking(int number) => number == AskNumber && submit is not null;

    /// <summary>What each permission lets the game do, as the panel says it.</summary>
    public static string Describe(string permission) => permission switch
    {
        "public_profile" => "your name and profile picture",
        "user_friends" => "your friends list",
        "publish_actions" => "post your levels and shares for you",
        _ => permission,
    };

    public static SocialLoginPanel? Find() => SceneObjects.Find("CanvasGlobal", MenuName)?.GetComponent<SocialLoginPanel>();

    /// <summary>Opens the panel for a sign-in; <paramref name="nameFixed"/> keeps the name given.</summary>
    public void Ask(IReadOnlyList<string> permissions, bool publish, string name, bool nameFixed, Action<string, string> onSubmit, Action onCancel)
    {
        EndAsk(cancelled: true);
        AskNumber++;
        submit = onSubmit;
        cancel = onCancel;
        busy = false;
        gameObject.SetActive(true);
        if (title is not null) title.text = publish ? "Allow posts" : "Sign in";
        onlineRows?.SetActive(true);
        continueButton?.SetActive(true);
        SetInteractable(true);
        if (permissionsText is not null)
        {
            var lines = new List<string>();
            foreach (var p in permissions) lines.Add("• " + Describe(p));
            permissionsText.text = (publish ? "Gumbrella would also like to:\n" : "Gumbrella will receive:\n") + string.Join("\n", lines);
        }
        if (usernameField is not null)
        {
            usernameField.text = name;
            usernameField.interactable = !nameFixed;
        }
        if (passwordField is not null) passwordField.text = "";
        Status(publish ? "Confirm with your password." : "Sign in with your social account.");
        (name.Length == 0 ? usernameField : passwordField)?.Select();
    }

    /// <summary>Opens the panel to say there is no social network to sign in to; <paramref name="closed"/> runs when it is closed.</summary>
    public void ShowOffline(Action closed)
    {
        EndAsk(cancelled: true);
        AskNumber++;
        cancel = closed;
        gameObject.SetActive(true);
        if (title is not null) title.text = "Sign in";
        onlineRows?.SetActive(false);
        continueButton?.SetActive(false);
        if (permissionsText is not null) permissionsText.text = "No server is set: the game plays offline.\nStart it with --server and the server's address to play with your friends.";
        Status("");
    }

    /// <summary>The details are on their way: the buttons wait for the answer.</summary>
    public void ShowBusy()
    {
        busy = true;
        SetInteractable(false);
        Status("Signing in...");
    }

    /// <summary>The network did not take the details: say why, and let the player try again.</summary>
    public void ShowProblem(string text)
    {
        busy = false;
        SetInteractable(true);
        if (passwordField is not null)
        {
            passwordField.text = "";
            passwordField.Select();
        }
        Status(text);
    }

    /// <summary>The sign-in is over, one way or the other: the panel closes without a cancel.</summary>
    public void Close()
    {
        EndAsk(cancelled: false);
        if (passwordField is not null) passwordField.text = "";
        gameObject.SetActive(false);
    }

    // ---- the panel's buttons ----

    public void Continue_Bttn()
    {
        if (busy || submit is not { } then) return;
        string name = usernameField?.text.Trim() ?? "", password = passwordField?.text ?? "";
        if (name.Length == 0 || password.Length == 0)
        {
            Status("Type your user name and password.");
            return;
        }
        InitScript.PlaySound(SoundBase.Instance?.click);
        then(name, password);
    }

    public void Cancel_Bttn()
    {
        InitScript.PlaySound(SoundBase.Instance?.click);
        EndAsk(cancelled: true);
        if (passwordField is not null) passwordField.text = "";
        gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Closed some other way: whoever asked still hears of it.
        EndAsk(cancelled: true);
    }

    void EndAsk(bool cancelled)
    {
        var then = cancel;
        submit = null;
        cancel = null;
        busy = false;
        if (cancelled) then?.Invoke();
    }

    void SetInteractable(bool on)
    {
        if (continueButton?.GetComponent<Button>() is { } button) button.interactable = on;
        if (passwordField is not null) passwordField.interactable = on;
    }

    void Status(string text)
    {
        if (statusText is not null) statusText.text = text;
    }
}
