/*
 * Creates the NetworkManager object and a sign-in panel that serves both the signed-out and the
 * signed-in state. The form and the account view overlap on the same panel, and the FBHolder
 * component on the menu receives a reference to the parts it has to fill or switch. Build needs
 * "CanvasMain" to exist and throws without it. The last step puts the panel into its signed-out
 * state.
 */
namespace Gumbrella.Scene;

/// <summary>
/// The online hub "NetworkManager" and the user-name sign-in panel "MenuLoginGameSpacks" under
/// "CanvasMain", built closed. Settings opens the panel when a server is set.
/// </summary>
static class OnlineBuilder
{
    static readonly Color FieldText = Color.Hex("#FFF6E0");
    static readonly Color Hint = new(1f, 0.96f, 0.88f, 0.45f);

    public static void Build(World world)
    {
        new GameObject(world, "NetworkManager", null).AddComponent<NetworkManager>();
        BuildLoginPanel(world.FindIncludingInactive("CanvasMain") ?? throw new InvalidOperationException("scene 1 has no CanvasMain"));
    }

    static void BuildLoginPanel(GameObject root)
    {
        var (menu, panel, _) = Ui.Menu(root.transform, FBHolder.LoginMenuName, 600, 760, "Online account");
        // Added before the controls, because they bind its methods and are stored in its fields as
        // they are made.
        var holder = menu.AddComponent<FBHolder>();

        Ui.TextAt(panel, "UsernameLabel", "User name", 0, 215, 500, 50, 32, Ui.Gold).alignment = TextAnchor.MiddleLeft;
        // The number passed is the greatest length. The accepted characters are set separately on
        // the next line, and only for the user name.
        holder.usernameField = Field(panel, "UsernameField", 150, "your name", FBHolder.UsernameMaxLength, password: false);
        holder.usernameField.acceptsCharacter = FBHolder.IsUsernameCharacter;
        Ui.TextAt(panel, "PasswordLabel", "Password", 0, 65, 500, 50, 32, Ui.Gold).alignment = TextAnchor.MiddleLeft;
        holder.passwordField = Field(panel, "PasswordField", 0, "at least 6 characters", FBHolder.PasswordMaxLength, password: true);
        var signIn = Ui.Button(panel, "RegisterButton", 0, -140, 340, 110, "button_green", "Sign in", holder.UserAuthentication_Bttn, 48);
        holder.RegisterButton = signIn.gameObject;
        // Enter in the password field signs in, as the button does.
        holder.passwordField.onSubmit.AddListener(holder.UserAuthentication_Bttn);
        // Enter here moves on to the password and does not sign in, since the password is still to
        // be typed.
        holder.usernameField.onSubmit.AddListener(() => holder.passwordField.Select());

        // The signed-in view starts here and covers the form: the avatar spans y = 35 to 225, over
        // the user name field, and "Sign out" is centred where "Sign in" is. Only one set may be
        // visible at a time.
        var avatar = Ui.Picture(Ui.At(panel, "GameSpackUserAvatar", 0, 130, 190, 190), "icon_account");
        avatar.raycastTarget = false;
        holder.GameSpackUserAvatar = avatar;
        var welcome = Ui.TextAt(panel, "GameSpackUsername", "Welcome", 0, -10, 540, 80, 48);
        holder.GameSpackUsername = welcome;
        holder.GameSpackSignOut = Ui.Button(panel, "SignOut", 0, -140, 300, 100, "button_orange", "Sign out", holder.SignOutGameSpacks, 44).gameObject;

        var status = Ui.TextAt(panel, "Status", "", 0, -265, 520, 90, 28, FieldText);
        status.wrap = true;
        status.outlineWidth = 2;
        holder.GameSpackStatus = status;
        Ui.IconButton(panel, "Close", 255, 345, 90, "icon_close", holder.CancerLoginGameSpacksMenu, "button_red");
        // Has to stay last, after the holder's references are set, since it switches the view
        // between the two states.
        holder.DealWithGameSpacksLogin(false);
    }

    /// <summary>A text field in the menus' style: a dark rounded box, the text left-aligned, a faded hint while empty.</summary>
    internal static InputField Field(Transform panel, string name, float y, string hint, int limit, bool password)
    {
        var box = Ui.At(panel, name, 0, y, 500, 90);
        var back = Ui.Picture(box, "panel_dark", sliced: true);
        // Text and hint get the same box, 460 wide in a field of 500, which leaves 20 on each
        // side, so the typed text begins where the hint did.
        var text = Ui.Label(Ui.At(box.transform, "Text", 0, 0, 460, 70), "", 40, FieldText, 0);
        text.alignment = TextAnchor.MiddleLeft;
        var placeholder = Ui.Label(Ui.At(box.transform, "Placeholder", 0, 0, 460, 70), hint, 34, Hint, 0);
        placeholder.alignment = TextAnchor.MiddleLeft;
        var field = box.AddComponent<InputField>();
        field.targetGraphic = back;
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        field.contentType = password ? InputContentType.Password : InputContentType.Standard;
        return field;
    }
}
