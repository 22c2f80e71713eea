/*
 * Builds the social interface of a world in one pass and hands the parts that change later to a
 * single FBHolder, which the buttons call back. Build is the entry point: it finds the canvases,
 * gets or makes the holder, then runs the private builders. List rows and friends' avatars are not
 * placed here but given to the holder as Prefabs that wrap a build method. Some buttons are bound
 * to that holder directly, while others look up FBHolder.Social or InitScript.Instance at the
 * click and do nothing when it is null. A play-only game skips the map menu and the popups but
 * still gets the other additions.
 */
using System.Globalization;
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The social side of scene 1: the social menu on the map (sign in, requests with their badge,
/// invite, share, sign out), the popups under "CanvasGlobal" ("Messenger", "FriendInvite",
/// "MenuShare", the sign-in panel "SocialLogin", "MoreGames"), the friends' avatars on the map,
/// the player's picture in the marker, the asks in the life shop, the share button of the win
/// menu, the exit question's buttons and the line that confirms an action.
/// </summary>
static class SocialBuilder
{
    /// <summary>The words of the giftable objects in the texts of requests, by number (0-7 the boosters, 8 a life).</summary>
    public static readonly string[] GiftWords =
    {
        "Extra Moves booster", "Packages booster", "Stripes booster", "Extra Time booster", "Bomb booster",
        "Colour Bomb", "Hand booster", "Paint Brush booster", "Life",
    };

    // Body text on the violet panels is white: the pale violet does not stand out enough.
    static readonly Color Body = Color.white;
    /// <summary>Where the map's social buttons hang from the top right corner, one under the other, below the gems and the settings.</summary>
    const float ColumnX = -90, FirstY = -354, Step = 126;

    /// <summary>
    /// Needs the canvases and the older menus to exist already. Without CanvasGlobal or the map
    /// canvas it throws. The additions to the main menu, life shop, win menu, exit question and
    /// marker are each skipped quietly when their parent is not found, so a renamed scene object
    /// makes a button vanish without an error.
    /// </summary>
    public static void Build(World world)
    {
        var global = world.FindIncludingInactive("CanvasGlobal") ?? throw new InvalidOperationException("scene 1 has no CanvasGlobal");
        var map = world.FindIncludingInactive("LevelsMap/CanvasMap") ?? throw new InvalidOperationException("scene 1 has no map canvas");
        // The scene's one social holder keeps what the profile fills in; the buttons call it.
        var holderObject = world.FindIncludingInactive(FBHolder.HolderName) ?? new GameObject(world, FBHolder.HolderName, null);
        var holder = holderObject.GetComponent<FBHolder>() ?? holderObject.AddComponent<FBHolder>();
        // A game that only plays its level never opens the social menus (GameBootOptions.PlayOnly).
        bool social = !GameBoot.OptionsIn(world).PlayOnly;
        // The menu is built first because it only needs the map canvas and the holder; the popups
        // below hang from CanvasGlobal instead.
        if (social) BuildSocialMenu(map.transform, holder);
        // Stays outside the social check because the life shop's ask button is built in a
        // play-only game too, and it passes number 8 of this same numbering.
        holder.SetGiftObjects(GiftWords, GiftIcons());
        if (social)
        {
            BuildMessenger(global.transform, holder);
            BuildFriendInvite(global.transform, holder);
            BuildMenuShare(global.transform);
            BuildLoginPanel(global.transform);
            BuildMoreGames(global.transform, world);
        }
        // The reward popup shows over the lists it rewards from.
        global.transform.Find("Reward")?.SetAsLastSibling();
        // Only the recipe is handed over here. The level map's avatars come from this Prefab,
        // whose content BuildFriendAvatar fills in.
        holder.FriendAvatar = new Prefab("FriendAvatar", BuildFriendAvatar);
        // Null when the map has no marker, so code that uses Character has to allow for that.
        holder.Character = BuildMarkerPicture(world);
        AddAskToLiveShop(global.transform);
        AddShareToMenuComplete(global.transform);
        WireExitGame(world);
        BuildToast(world);
    }

    /// <summary>
    /// Returns icons in the same order as GiftWords, so one number picks both the word and the
    /// picture. The array takes its length from GiftWords, but the loop stops at 8 and slot 8 is
    /// set by hand: a tenth word would get a null icon unless this method is extended as well.
    /// </summary>
    static Sprite?[] GiftIcons()
    {
        var icons = new Sprite?[GiftWords.Length];
        for (int i = 0; i < 8; i++) icons[i] = GameArt.Get("boost_" + i.ToString(CultureInfo.InvariantCulture));
        icons[8] = GameArt.Get("icon_life");
        return icons;
    }

    // ---- the social menu on the map ----

    static void BuildSocialMenu(Transform canvas, FBHolder holder)
    {
        // This holder and the two nested in it all have zero size and sit on the same corner, so a
        // row number means the same height in each of them.
        var menu = Corner(canvas, "SocialMenu");

        var signedOut = Corner(menu.transform, "NotLoggedIn");
        // Shares row 0 with the Requests button below, so the two lie on the same spot and are
        // meant to be seen one at a time. The signed-out and signed-in groups can each be switched
        // as a whole through the holder.
        var connect = MapButton(signedOut.transform, "FaceBook", 0, "icon_facebook_like", "Connect", holder.FaceBookLogin, "button_blue");
        connect.gameObject.AddComponent<FBHolder>();
        holder.UIFBNotLoggedIn = signedOut;

        var messenger = MapButton(menu.transform, "Messenger", 0, "icon_mail", "Requests", holder.ShowMessengerForSendLife);
        // The badge and its number are children of the button and ignore raycasts, so a tap on
        // them still reaches Requests. The number is created after the badge in order to be drawn
        // over it.
        var badge = Ui.At(messenger.transform, "Message", 34, 34, 50, 50);
        Ui.Picture(badge, "badge_count").raycastTarget = false;
        var number = Ui.At(messenger.transform, "MessageNum", 34, 35, 50, 50);
        var count = Ui.Label(Ui.Fill(number.transform, "TextMessage"), "0", 30, Color.white, 3, Color.Hex("#7A101C"));
        count.raycastTarget = false;
        // The badge picture and the number are separate objects, so both have to be switched
        // together; they start hidden, with "0" as the text.
        badge.SetActive(false);
        number.SetActive(false);
        holder.UIFBMessenger = messenger.gameObject;

        holder.UIFBInvite = MapButton(menu.transform, "Invite", 1, "icon_invite", "Invite", holder.InviteFriend).gameObject;

        var signedIn = Corner(menu.transform, "LoggedIn");
        // Rows 3 and 4 put these at -354 - 3 * 126 = -732 and -354 - 4 * 126 = -858. No button in
        // this method uses row 2, which leaves a gap after Invite.
        var share = MapButton(signedIn.transform, "Share", 3, "icon_share", "Share", holder.ShowShareMenu);
        share.gameObject.AddComponent<FBHolder>();
        MapButton(signedIn.transform, "Logout", 4, "icon_logout", "Sign out", holder.FaceBookLogout, "button_orange");
        holder.UIFBIsLoggedIn = signedIn;
        // Comes last, once the four UIFB objects have been assigned to the holder, and starts the
        // menu from the signed-out state.
        holder.DealWithFBMenu(false);
    }

    /// <summary>A holder hanging from the canvas's top right corner, filling nothing itself.</summary>
    static GameObject Corner(Transform parent, string name)
    {
        // Anchors and pivot at (1, 1) with no size reduce the object to a point in the parent's
        // top right corner. Children placed with negative x and y therefore go left and down from
        // that corner at any screen shape.
        var go = new GameObject(parent.gameObject.World, name, parent);
        go.transform.anchorMin = go.transform.anchorMax = new Vector2(1, 1);
        go.transform.pivot = new Vector2(1, 1);
        go.transform.sizeDelta = Vector2.Zero;
        go.transform.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>A round button of the map's social column with its name on a plate under it.</summary>
    internal static Button MapButton(Transform parent, string name, int row, string icon, string caption, Action onClick, string back = "button_purple")
    {
        // Each row lies 126 lower than the one before. The plate ends 52 + 17 = 69 below the
        // button's centre and the next button starts 126 - 46 = 80 below it, which leaves 11 free;
        // a larger button or plate needs a larger Step.
        var button = Ui.IconButton(parent, name, ColumnX, FirstY - row * Step, 92, icon, onClick, back);
        var t = button.transform;
        // Moves the anchor to the corner that ColumnX and FirstY are measured from, while the
        // centre pivot makes them give the middle of the button. This matters for a caller whose
        // parent has a size of its own.
        t.anchorMin = t.anchorMax = new Vector2(1, 1);
        t.pivot = Ui.Centre;
        var plate = Ui.At(t, "Plate", 0, -52, 124, 34);
        var image = Ui.Picture(plate, "panel", new Color(0.15f, 0.08f, 0.25f, 0.8f), sliced: true);
        image.raycastTarget = false;
        Ui.Label(Ui.Fill(plate.transform, "Label"), caption, 24, Color.white, 0).raycastTarget = false;
        return button;
    }

    // ---- the request list ----

    static void BuildMessenger(Transform root, FBHolder holder)
    {
        const float w = 640, h = 900;
        var (_, panel, m) = Ui.Menu(root, "Messenger", w, h, "Requests");
        holder.FriendRequestScrollList = ScrollList(panel, 0, -20, 584, 690);
        holder.FriendRequestPanel = new Prefab("FriendRequestPanel", BuildRequestRow);
        var empty = Ui.TextAt(panel, "Empty", "", 0, 80, 520, 140, 32, Body);
        empty.wrap = true;
        empty.outlineWidth = 0;
        // The 8 is the life's place in GiftWords and GiftIcons. If the order there changes, this
        // number and the one in the life shop have to follow.
        var ask = Ui.Button(panel, "AskLife", 0, -70, 330, 100, "button_orange", "", () => holder.AskOneLife(8));
        Ui.Picture(Ui.At(ask.transform, "Icon", -120, 0, 64, 64), "icon_life").raycastTarget = false;
        Ui.TextAt(ask.transform, "Label", "Ask for a life", 30, 0, 240, 80, 34).raycastTarget = false;
        // Starts hidden, and the text above starts blank, so an unfilled popup shows neither a
        // message nor an ask button.
        ask.gameObject.SetActive(false);
        Close(panel, m, w, h);
    }

    /// <summary>A scroll view with a clipped viewport; its content stacks rows top down. Returns the content.</summary>
    internal static Transform ScrollList(Transform panel, float x, float y, float w, float h)
    {
        var view = Ui.At(panel, "ScrollView", x, y, w, h);
        Ui.Picture(view, "panel_dark", new Color(1, 1, 1, 0.55f), sliced: true);
        // Clips the rows to the view's rectangle; without it, rows scrolled past the edge would be
        // drawn over the rest of the panel.
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject(view.World, "Content", view.transform);
        var t = content.transform;
        // The content spans the view's width and hangs from its top edge with its pivot there too.
        // It starts with no height, and as rows make it taller it grows downwards, so the first
        // row stays at the top.
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = new Vector2(1, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = Vector2.Zero;
        t.anchoredPosition = Vector2.Zero;
        var layout = content.AddComponent<ListLayout>();
        layout.spacing = 10;
        layout.padding = 10;
        scroll.content = t;
        // Returns the content rather than the view, because rows have to be parented under the
        // ListLayout to be stacked and scrolled.
        return t;
    }

    /// <summary>
    /// Lays out one row with blank name and title and a button that does nothing yet; whoever
    /// creates the row fills them in, so the child names act as its contract. The space is fully
    /// used: the texts run from 2 - 140 = -138 to 142, exactly where the button begins (206 - 64),
    /// so widening either makes them overlap.
    /// </summary>
    static void BuildRequestRow(GameObject row)
    {
        var t = row.transform;
        t.sizeDelta = new Vector2(560, 132);
        Ui.Picture(row, "panel", sliced: true).raycastTarget = false;
        Avatar(t, "FriendAvatar", -212, 0, 104);
        // What is asked for or sent, on the picture's corner like a badge.
        Ui.Picture(Ui.At(t, "FriendItem", -172, -38, 52, 52), "icon_life").raycastTarget = false;
        var name = Ui.TextAt(t, "FriendNameText", "", 2, 20, 280, 64, 27);
        name.alignment = TextAnchor.MiddleLeft;
        name.wrap = true;
        var title = Ui.TextAt(t, "FriendTitle", "", 2, -36, 280, 36, 24, Ui.Gold);
        title.alignment = TextAnchor.MiddleLeft;
        var button = Ui.Button(t, "FriendButton", 206, 0, 128, 72, "button_green", "", () => { });
        Ui.Label(Ui.Fill(button.transform, "Text"), "Send", 32).raycastTarget = false;
    }

    /// <summary>A friend's picture in a round frame; a stand-in face until the picture comes.</summary>
    static Image Avatar(Transform parent, string name, float x, float y, float size)
    {
        var go = Ui.At(parent, name, x, y, size, size);
        var picture = Ui.Picture(go, "avatar_0");
        picture.raycastTarget = false;
        // The frame is 12 percent larger than the picture and is added after it, so it covers the
        // picture's edge: a 104 picture gets a frame of about 116.
        Ui.Picture(Ui.At(go.transform, "Frame", 0, 0, size * 1.12f, size * 1.12f), "avatar_frame").raycastTarget = false;
        return picture;
    }

    // ---- inviting friends ----

    static void BuildFriendInvite(Transform root, FBHolder holder)
    {
        const float w = 640, h = 940;
        var (_, panel, m) = Ui.Menu(root, "FriendInvite", w, h, "Invite friends");
        var all = Ui.At(panel, "CheckAll", 0, 330, 584, 76);
        Ui.Picture(all, "button_blue", sliced: true);
        var allToggle = all.AddComponent<Toggle>();
        allToggle.targetGraphic = all.GetComponent<Image>();
        Ui.TextAt(all.transform, "Label", "Everyone", -50, 0, 380, 60, 34).raycastTarget = false;
        allToggle.graphic = TickBox(all.transform, 240);
        // Set before the listener is added, so that clearing the box during the build cannot call
        // CheckAllInvites.
        allToggle.isOn = false;
        allToggle.onValueChanged.AddListener(on => InitScript.Instance?.CheckAllInvites(on));

        holder.FriendInviteScrollList = ScrollList(panel, 0, -30, 584, 600);
        holder.FriendInvitePanel = new Prefab("FriendInvitePanel", BuildInviteRow);
        var empty = Ui.TextAt(panel, "Empty", "No friends to invite just now.", 0, 0, 520, 120, 32, Body);
        empty.wrap = true;
        empty.outlineWidth = 0;
        empty.gameObject.SetActive(false);
        var send = Ui.Button(panel, "FriendInviteButton", 0, -390, 320, 100, "button_green", "Invite", holder.SendInviteFriend, 46);
        // Starts hidden like the "no friends" text; the holder keeps the button's object so that
        // it can be shown later.
        send.gameObject.SetActive(false);
        holder.FriendInviteButton = send.gameObject;
        Close(panel, m, w, h);
    }

    static void BuildInviteRow(GameObject row)
    {
        var t = row.transform;
        t.sizeDelta = new Vector2(560, 108);
        Ui.Picture(row, "panel", sliced: true).raycastTarget = false;
        Avatar(t, "FriendAvatar", -218, 0, 84);
        var name = Ui.TextAt(t, "FriendUsername", "", -20, 0, 300, 60, 34);
        name.alignment = TextAnchor.MiddleLeft;
        // The whole row ticks the friend; the box shows it.
        var toggleObject = Ui.Fill(t, "Toggle");
        // A clear graphic draws nothing but still takes raycasts, which gives the toggle a hit
        // area as large as the row. The pictures below have theirs turned off.
        var hit = Ui.Shade(toggleObject, Color.clear);
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = TickBox(toggleObject.transform, 225);
    }

    /// <summary>A box that shows a tick while its toggle is on; returns the tick.</summary>
    static GameObject TickBox(Transform parent, float x)
    {
        var box = Ui.At(parent, "Box", x, 0, 64, 64);
        Ui.Picture(box, "panel_dark", sliced: true).raycastTarget = false;
        var check = Ui.At(box.transform, "Check", 0, 0, 56, 56);
        Ui.Picture(check, "icon_check").raycastTarget = false;
        // The tick is returned, not the box, because the caller gives it to the toggle as the part
        // to show and hide; the empty box stays visible when the toggle is off.
        return check;
    }

    // ---- sharing ----

    static void BuildMenuShare(Transform root)
    {
        const float w = 600, h = 680;
        var (_, panel, m) = Ui.Menu(root, "MenuShare", w, h, "Share");
        var info = Ui.At(panel, "ShareInfo", 0, 175, 540, 120);
        var infoText = Ui.TextAt(info.transform, "ShareInfoText", "", 0, 0, 520, 110, 38, Ui.Gold);
        infoText.wrap = true;
        infoText.outlineColor = Ui.Ink;
        Ui.TextAt(panel, "MessageLabel", "Your message", 0, 75, 500, 44, 28, Body).alignment = TextAnchor.MiddleLeft;
        var message = OnlineBuilder.Field(panel, "TextMessenger", 15, "say something", 200, password: false);
        // Real text rather than the placeholder, so the player can post at once without typing
        // anything.
        message.text = "Come and play Gumbrella with me!";
        Ui.Button(panel, "Share", 0, -115, 360, 104, "button_green", "Post", () => FBHolder.Social?.ShareToFacebook(), 46);
        var shot = Ui.Button(panel, "Screenshot", 0, -240, 360, 96, "button_blue", "", () => FBHolder.Social?.ShareScreenshot());
        Ui.Picture(Ui.At(shot.transform, "Icon", -130, 0, 64, 64), "icon_camera").raycastTarget = false;
        Ui.TextAt(shot.transform, "Label", "Post a picture", 30, 0, 260, 80, 34).raycastTarget = false;
        Close(panel, m, w, h);
    }

    // ---- the social network's sign-in ----

    static void BuildLoginPanel(Transform root)
    {
        const float w = 620, h = 920;
        // The menu's own animation manager is ignored and no corner close button is added: leaving
        // goes through Cancel_Bttn, so the sign-in panel hears about it.
        var (menu, panel, _) = Ui.Menu(root, SocialLoginPanel.MenuName, w, h, "Sign in");
        var login = menu.AddComponent<SocialLoginPanel>();
        // Stays null if the menu's header has no Title with a Text on it.
        login.title = panel.Find("Header/Title")?.gameObject.GetComponent<Text>();
        var permissions = Ui.TextAt(panel, "Permissions", "", 0, 270, 540, 170, 30, Body);
        permissions.wrap = true;
        permissions.outlineWidth = 0;
        permissions.alignment = TextAnchor.MiddleLeft;
        login.permissionsText = permissions;

        // Groups the labels and fields so they can be shown or hidden in one step. It fills the
        // panel, so positions inside it are measured from the same centre as the panel's own.
        var rows = Ui.Fill(panel, "Online");
        login.onlineRows = rows;
        Ui.TextAt(rows.transform, "UsernameLabel", "User name", 0, 140, 500, 44, 30, Ui.Gold).alignment = TextAnchor.MiddleLeft;
        login.usernameField = OnlineBuilder.Field(rows.transform, "UsernameField", 70, "your social account", 20, password: false);
        login.usernameField.acceptsCharacter = FBHolder.IsUsernameCharacter;
        Ui.TextAt(rows.transform, "PasswordLabel", "Password", 0, 10, 500, 44, 30, Ui.Gold).alignment = TextAnchor.MiddleLeft;
        login.passwordField = OnlineBuilder.Field(rows.transform, "PasswordField", -60, "password", 100, password: true);
        // Submitting the name moves on to the password, and submitting the password runs the same
        // method as the Continue button, so the form can be completed from the keyboard.
        login.usernameField.onSubmit.AddListener(() => login.passwordField.Select());
        login.passwordField.onSubmit.AddListener(login.Continue_Bttn);

        login.continueButton = Ui.Button(panel, "Continue", 0, -195, 340, 104, "button_green", "Continue", login.Continue_Bttn, 44).gameObject;
        Ui.Button(panel, "Cancel", 0, -315, 300, 90, "button_orange", "Cancel", login.Cancel_Bttn, 40);
        var status = Ui.TextAt(panel, "Status", "", 0, -400, 540, 70, 26, Body);
        status.wrap = true;
        status.outlineWidth = 0;
        login.statusText = status;
    }

    // ---- the makers' other games ----

    static readonly string[] OtherGames = { "Bubble Bay", "Tile Tumble", "Word Orchard" };

    /// <summary>
    /// Builds the popup and then the main menu button that opens it. Without a main menu the popup
    /// still exists but gets no button here.
    /// </summary>
    static void BuildMoreGames(Transform root, World world)
    {
        const float w = 580, h = 760;
        var (menu, panel, m) = Ui.Menu(root, "MoreGames", w, h, "More games");
        for (int i = 0; i < OtherGames.Length; i++)
        {
            // Each click handler needs its own copy. A for loop has one shared variable, so
            // capturing i would make every button pass its final value, 3.
            int game = i;
            // The three buttons land at 200, 80 and -40. A fourth game would come at -160, on top
            // of "All our games" at -165, so the lower buttons would have to move first.
            var button = Ui.Button(panel, "Game" + i.ToString(CultureInfo.InvariantCulture), 0, 200 - i * 120, 460, 100, "button_blue", "", () => FBHolder.Social?.PlayNewGame(game));
            Ui.Picture(Ui.At(button.transform, "Icon", -175, 0, 70, 70), "icon_more").raycastTarget = false;
            Ui.TextAt(button.transform, "Label", OtherGames[i], 35, 0, 340, 80, 38).raycastTarget = false;
        }
        Ui.Button(panel, "All", 0, -165, 400, 96, "button_purple", "All our games", () => FBHolder.Social?.MoreGame(), 38);
        var rate = Ui.Button(panel, "Rate", 0, -280, 400, 96, "button_green", "", () => FBHolder.Social?.Rate());
        Ui.Picture(Ui.At(rate.transform, "Icon", -150, 0, 64, 64), "icon_star").raycastTarget = false;
        Ui.TextAt(rate.transform, "Label", "Rate Gumbrella", 30, 0, 300, 80, 38).raycastTarget = false;
        Close(panel, m, w, h);

        // The main menu opens it, beside Settings.
        var main = world.FindIncludingInactive("CanvasMain/MainMenu");
        if (main is null) return;
        var settings = main.transform.Find("Settings");
        // Takes over the height of Settings so that both buttons stand in one line, or -380 when
        // there is no Settings. Settings then moves to 75 and the new button goes to -75, which
        // centres the pair.
        float y = settings?.anchoredPosition.Y ?? -380;
        if (settings is not null) settings.anchoredPosition = new Vector2(75, y);
        Ui.IconButton(main.transform, "More", -75, y, 110, "icon_more", () =>
        {
            InitScript.PlaySound(SoundBase.Instance?.click);
            menu.SetActive(true);
        }, "button_blue");
    }

    // ---- the map ----

    /// <summary>A friend's avatar on the map: a round picture in a white frame, over the level buttons.</summary>
    static void BuildFriendAvatar(GameObject avatar)
    {
        // The frame is drawn at order 21 and the face at 20, so the frame hides the face's edges.
        // The face has no sprite until someone assigns one.
        var frame = new GameObject(avatar.World, "Frame", avatar.transform);
        var sprite = GameArt.Get("map_friend_frame");
        var renderer = frame.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingLayerName = "Default";
        renderer.sortingOrder = 21;
        // Scales the frame to 0.84 units wide whatever the size of its art: a sprite 1.5 units
        // wide gets 0.84 / 1.5 = 0.56. The lower limit prevents a division by zero for a sprite
        // without width.
        float k = 0.84f / Math.Max(sprite.size.X, 1e-3f);
        frame.transform.localScale = new Vector3(k, k, 1);
        var picture = new GameObject(avatar.World, "Picture", avatar.transform);
        var face = picture.AddComponent<SpriteRenderer>();
        face.sortingLayerName = "Default";
        face.sortingOrder = 20;
    }

    /// <summary>The player's picture inside the marker's round window, hidden until it arrives.</summary>
    static GameObject? BuildMarkerPicture(World world)
    {
        var marker = world.FindIncludingInactive("LevelsMap/Character/Image");
        if (marker is null) return null;
        var picture = new GameObject(world, "Avatar", marker.transform);
        // The window's centre: 14 of the marker's 96 pixels above its middle, at 64 pixels a unit.
        picture.transform.localPosition = new Vector3(0, 14f / GameArt.WorldPixelsPerUnit, -0.01f);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.sortingLayerName = "Default";
        // Above the 20 and 21 of the friends' avatars, so the player's own picture is drawn over
        // theirs where they meet.
        renderer.sortingOrder = 31;
        picture.SetActive(false);
        return picture;
    }

    // ---- additions to other menus ----

    static void AddAskToLiveShop(Transform root)
    {
        // Adds to a shop panel that was built earlier, and also runs in a play-only game, which is
        // why the click goes through FBHolder.Social instead of a holder passed in.
        var panel = root.Find("LiveShop/Image");
        if (panel is null) return;
        var ask = Ui.IconButton(panel, "AskFriend", 205, 170, 96, "icon_facebook_like", () => FBHolder.Social?.AskOneLife(8), "button_orange");
        var label = Ui.TextAt(ask.transform, "Label", "Ask friends", 0, -66, 170, 40, 26, Body);
        label.outlineWidth = 0;
        label.raycastTarget = false;
    }

    static void AddShareToMenuComplete(Transform root)
    {
        var panel = root.Find("MenuComplete/Image");
        if (panel is null) return;
        var next = panel.Find("Next");
        // Lines the share button up with Next, so it follows if that button is moved; -260 is used
        // only when there is no Next.
        float y = next?.anchoredPosition.Y ?? -260;
        var share = Ui.IconButton(panel, "Share", 236, y, 92, "icon_share", () => FBHolder.Social?.ShowShareMenu(), "button_blue");
        share.gameObject.AddComponent<FBHolder>();
    }

    static void WireExitGame(World world)
    {
        var exit = world.FindIncludingInactive("CanvasMain/MenuExitGame");
        if (exit is null) return;
        Rewire(exit.transform.Find("Image/Yes"), () => FBHolder.Social?.ExitGame());
        Rewire(exit.transform.Find("Image/No"), () => FBHolder.Social?.CancerExitGame());
    }

    /// <summary>
    /// Replaces what a button does. The old listeners go first, since otherwise one click would run
    /// both the old and the new action. A missing object, or one without a Button, is left alone.
    /// </summary>
    static void Rewire(Transform? button, Action onClick)
    {
        var b = button?.gameObject.GetComponent<Button>();
        if (b is null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(onClick);
    }

    /// <summary>The line that confirms an action, on a canvas of its own over every popup.</summary>
    static void BuildToast(World world)
    {
        // A root canvas with its own sorting order does not depend on sibling order under
        // CanvasGlobal, so popups added or reordered there cannot cover the line.
        var canvas = new GameObject(world, "CanvasToast", null);
        canvas.AddComponent<Canvas>().sortingOrder = 40;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0.5f;
        // Anchor and pivot are both at the bottom centre, so the line's lower edge stays 170 above
        // the bottom of the screen at any height.
        var go = Ui.Rect(canvas.transform, "Toast", new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(620, 84), new Vector2(0.5f, 0));
        var back = Ui.Picture(go, "panel", sliced: true);
        back.raycastTarget = false;
        var text = Ui.Label(Ui.At(go.transform, "Text", 0, 0, 580, 70), "", 30, Color.white, 0);
        text.wrap = true;
        var toast = go.AddComponent<Toast>();
        toast.label = text;
        toast.back = back;
        // Hidden only after its label and background have been handed to the Toast component, so
        // it is ready when first shown.
        go.SetActive(false);
    }

    /// <summary>
    /// Puts the centre of the button 30 inside the panel's top right corner. With a size of 88 it
    /// sticks out 44 - 30 = 14 past both edges; for the 640 by 900 request list the centre is at
    /// (290, 420). The width and height must be the ones given to Ui.Menu, or the button drifts off
    /// the corner.
    /// </summary>
    static void Close(Transform panel, AnimationManager m, float w, float h) =>
        Ui.IconButton(panel, "Close", w / 2 - 30, h / 2 - 30, 88, "icon_close", m.CloseMenu, "button_red");
}
