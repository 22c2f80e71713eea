/*
 * Builds the menus of scene 1 as object trees under three canvases that must already exist:
 * "CanvasGlobal", "CanvasMain" and "Canvas". Build looks each canvas up and runs one method per
 * menu, leaving out pause, settings, rating, main menu and exit question in a game that only plays
 * its level. Menus made with Ui.Menu get a panel and an AnimationManager, whose methods the
 * buttons call; the continue offer, the main menu and the exit question are put together by hand.
 * Child names matter beyond this class: ShopBuilder finds "MenuPlay/Image", "MenuComplete/Image"
 * and "Settings/Image" by path and adds to them.
 */
using Gumbrella.Art;
using Gumbrella.Simulation;

namespace Gumbrella.Scene;

/// <summary>
/// The menus of a level and the main menu: the pre-level menu, pause, settings, win, failure,
/// the continue offer, the rate prompt, the main menu with its exit question, and the final
/// game-over screen. Each starts hidden and carries the menu controller.
/// </summary>
static class MenuBuilder
{
    public static void Build(World world)
    {
        var global = Root(world, "CanvasGlobal").transform;
        // A game that only plays its level is never paused, never asked to rate or to quit, and
        // never sees the main menu or the settings (GameBootOptions.PlayOnly).
        bool menus = !GameBoot.OptionsIn(world).PlayOnly;
        BuildMenuPlay(global);
        if (menus) BuildMenuPause(global);
        if (menus) BuildSettings(global);
        BuildMenuComplete(global, world);
        BuildMenuFailed(global);
        BuildPreFailed(global);
        if (menus) BuildRate(global);
        var main = Root(world, "CanvasMain").transform;
        if (menus)
        {
            BuildMainMenu(main);
            BuildMenuExitGame(main);
        }
        BuildMenuGameOver(Root(world, "Canvas").transform);
    }

    /// <summary>
    /// Finds a canvas whether or not it is active, and stops the build with an exception if there
    /// is none, so the canvases must be made first. "CanvasMain" is needed even when no menu is put
    /// on it.
    /// </summary>
    static GameObject Root(World world, string name) =>
        world.FindIncludingInactive(name) ?? throw new InvalidOperationException("scene 1 has no " + name);

    /// <summary>
    /// Lays out three star places centred on the panel: i = 1, 2, 3 gives x = -140, 0, 140, with
    /// the middle one 24 higher. Each place holds two pictures in the same spot, "StarBack" in the
    /// empty colour and "Star", which is hidden here and has to be switched on when earned.
    /// </summary>
    static void Stars(Transform panel, float y)
    {
        for (int i = 1; i <= 3; i++)
        {
            float x = (i - 2) * 140;
            float lift = i == 2 ? 24 : 0;
            Ui.Picture(Ui.At(panel, "StarBack" + i, x, y + lift, 120, 120), "star_mark", Ui.EmptyStar);
            Ui.Picture(Ui.At(panel, "Star" + i, x, y + lift, 120, 120), "star_mark").gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Adds the two round switches at height y. By default they stand 90 either side of the centre;
    /// the pause menu passes -150 and 0 instead, which leaves x = 150 free for its settings button.
    /// </summary>
    static void SoundSwitches(Transform panel, AnimationManager m, float y, float soundX = -90, float musicX = 90)
    {
        // The markers say whether a switch is off; the switch shows it with its own off picture.
        var sound = Ui.IconButton(panel, "Sound", soundX, y, 130, "icon_sound", () => { }, "button_blue");
        FollowSwitch(sound, "icon_sound", music: false);
        // The click handler needs the marker, and the marker needs the button as its parent. So
        // the button is made with an empty handler, which is swapped for the real one once the
        // marker exists. The marker is given no picture; only whether it is active counts, and it
        // starts inactive, which means "on".
        var soundOff = Ui.At(sound.transform, "SoundOff", 0, 0, 110, 110);
        soundOff.SetActive(false);
        sound.onClick.RemoveAllListeners();
        sound.onClick.AddListener(() => m.SoundOff(soundOff));
        var music = Ui.IconButton(panel, "Music", musicX, y, 130, "icon_music", () => { }, "button_blue");
        FollowSwitch(music, "icon_music", music: true);
        var musicOff = Ui.At(music.transform, "MusicOff", 0, 0, 110, 110);
        musicOff.SetActive(false);
        music.onClick.RemoveAllListeners();
        music.onClick.AddListener(() => m.MusicOff(musicOff));
    }

    /// <summary>Gives a round button's icon the on and off pictures of the sound or music switch.</summary>
    public static void FollowSwitch(Button button, string icon, bool music)
    {
        // The button must have a child named "Icon", or this throws. Pictures come in pairs by
        // name: for "icon_sound" the off picture asked for is "icon_sound_off", so a new switch
        // needs both.
        var follow = button.transform.Find("Icon")!.gameObject.AddComponent<SwitchIcon>();
        (follow.on, follow.off, follow.music) = (GameArt.Get(icon), GameArt.Get(icon + "_off"), music);
    }

    static void BuildMenuPlay(Transform root)
    {
        var (_, panel, m) = Ui.Menu(root, "MenuPlay", 620, 820, "");
        LevelTitle(panel.Find("Header")!, 56);
        Stars(panel, 220);
        var goal = Ui.TextAt(panel, "TargetDescription1", "", 0, 90, 560, 60, 36);
        goal.gameObject.AddComponent<Counter_>();
        var best = Ui.TextAt(panel, "BestScore", "", 0, 30, 560, 50, 30, Ui.Gold);
        best.gameObject.AddComponent<Counter_>();
        // The two arrays are read with the same index, so their orders must agree: slot "Boost1"
        // is Packages with "package_0". ShopBuilder.DecorateMenuPlay repeats this list of boosters
        // and finds the slots by name, so a change here has to be made there as well. The slots
        // stand at x = -170, 0 and 170; being 140 wide, they leave gaps of 30.
        BoostType[] boosts = { BoostType.Packages, BoostType.Stripes, BoostType.Colorful_bomb };
        string[] icons = { "package_0", "striped_h_2", "bomb" };
        for (int i = 0; i < 3; i++)
        {
            var slot = Ui.At(panel, "Boost" + (i + 1), (i - 1) * 170, -110, 140, 140);
            Ui.Picture(slot, "button_purple", sliced: true);
            Ui.Picture(Ui.At(slot.transform, "Icon", 0, 0, 96, 96), icons[i]).raycastTarget = false;
            slot.AddComponent<BoostIcon>().type = boosts[i];
        }
        Ui.Button(panel, "Play", 0, -300, 320, 110, "button_green", "Play", m.Play, 52);
        Ui.IconButton(panel, "Close", 270, 370, 90, "icon_close", m.CloseMenu, "button_red");
    }

    /// <summary>A header's title that reads as one, "Level 12": the level counter writes the whole of it.</summary>
    public static void LevelTitle(Transform header, float size)
    {
        // The header's own title is hidden, not removed, so a search for "Title" still finds it. A
        // header without one is accepted, and the new label then simply fills it.
        header.Find("Title")?.gameObject.SetActive(false);
        var title = Ui.Label(Ui.Fill(header, "Level"), "Level 1", size);
        title.raycastTarget = false;
        title.gameObject.AddComponent<Counter_>().prefix = "Level ";
    }

    static void BuildMenuPause(Transform root)
    {
        // The three round buttons of the top row stand at x = -150, 0 and 150; at 130 wide they
        // leave gaps of 20. Settings goes through a GUIEvents component put on the panel, while
        // Resume and Map go straight to the menu's AnimationManager.
        var (_, panel, m) = Ui.Menu(root, "MenuPause", 560, 640, "Paused");
        SoundSwitches(panel, m, 110, -150, 0);
        var events = panel.gameObject.AddComponent<GUIEvents>();
        Ui.IconButton(panel, "Settings", 150, 110, 130, "icon_settings", events.Settings, "button_blue");
        Ui.Button(panel, "Play", 0, -60, 340, 110, "button_green", "Resume", m.Play, 48);
        Ui.Button(panel, "Back", 0, -200, 340, 100, "button_orange", "Map", m.BackToMap, 44);
    }

    static void BuildSettings(Transform root)
    {
        // With a server set, a row more: the online account.
        bool online = OnlineSettings.Server(root.gameObject.World.Settings) is not null;
        // Half the height of the account row. The panel is centred, so making it 2 * lift = 120
        // taller moves its top edge up by 60, and rows raised by the same 60 keep their distance
        // from that edge.
        float lift = online ? 60 : 0;
        // The panel reaches further below the Ok button, room for the privacy link the ads put there;
        // the rows stand where they would without it, seen from the panel's top.
        float foot = 25;
        // The height is 810 without the account row and 930 with it. The top edge lies at 380 +
        // lift + foot, so the sound row at 170 + lift + foot is 210 below it in both cases. A new
        // row should carry the same lift + foot.
        var (menu, panel, m) = Ui.Menu(root, "Settings", 560, 760 + 2 * lift + 2 * foot, "Settings");
        SoundSwitches(panel, m, 170 + lift + foot);
        TickSwitch(panel, "Motion", "Reduced motion", 20 + lift + foot, m.MotionSwitch);
        TickSwitch(panel, "Analytics", "Share play statistics", -100 + lift + foot, m.AnalyticsSwitch);
        if (online) AccountButton(panel, menu, -220 + lift + foot);
        // Ok moves down by lift, not up, to clear the account row: y is -240 without a server and
        // -300 with one. Either way it stays 165 above the panel's bottom edge, of which 2 * foot
        // = 50 is the added room. ShopBuilder.AddHelpToSettings reads this position to set the
        // help button beside it.
        Ui.Button(panel, "Ok", 0, -265 - lift + foot, 300, 100, "button_green", "Ok", m.CloseMenu, 44);
        Ui.IconButton(panel, "Close", 240, 340 + lift + foot, 84, "icon_close", m.CloseMenu, "button_red");
    }

    /// <summary>"Online account": Settings gives way to the user-name sign-in panel.</summary>
    static void AccountButton(Transform panel, GameObject settings, float y)
    {
        // The button's own caption is empty because the icon and the text are separate children,
        // placed left and right. Both are taken out of hit testing, so a press lands on the button
        // itself. If no sign-in panel is registered, the press only closes Settings.
        var account = Ui.Button(panel, "Account", 0, y, 460, 100, "button_purple", "", () =>
        {
            settings.SetActive(false);
            FBHolder.LoginPanel?.ShowGameSpacksLoginMenu();
        });
        Ui.Picture(Ui.At(account.transform, "Icon", -170, 0, 76, 76), "icon_account").raycastTarget = false;
        Ui.TextAt(account.transform, "Label", "Online account", 40, 0, 340, 80, 38).raycastTarget = false;
    }

    /// <summary>A switch: a wide button with its name and a box that is ticked while it is on.</summary>
    static void TickSwitch(Transform panel, string name, string label, float y, Action<GameObject> pressed)
    {
        // As with the sound switches, the handler needs a child of the button, so the empty
        // handler is replaced at the end. What is passed to pressed is the tick itself, which lets
        // the receiver show or hide it. The tick starts hidden, so the true state has to be
        // applied from elsewhere.
        var button = Ui.Button(panel, name, 0, y, 460, 100, "button_blue", "", () => { });
        var text = Ui.TextAt(button.transform, "Label", label, -40, 0, 340, 80, 38);
        text.raycastTarget = false;
        var box = Ui.At(button.transform, "Box", 170, 0, 72, 72);
        Ui.Picture(box, "panel_dark", sliced: true).raycastTarget = false;
        var check = Ui.At(box.transform, "Check", 0, 0, 60, 60);
        Ui.Picture(check, "icon_check").raycastTarget = false;
        check.SetActive(false);
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => pressed(check));
    }

    static void BuildMenuComplete(Transform root, World world)
    {
        var (_, panel, m) = Ui.Menu(root, "MenuComplete", 620, 780, "Level complete!");
        // Hands over the method that builds a firework, not a finished one, so nothing is built
        // until the prefab is used.
        m.fireworkPrefab = new Prefab("Firework", LevelScreenBuilder.BuildFirework);
        Stars(panel, 180);
        Ui.TextAt(panel, "ScoreLabel", "SCORE", 0, 20, 400, 50, 36, Ui.Gold);
        Ui.TextAt(panel, "Score", "0", 0, -50, 480, 90, 76);
        // The space between the score, which ends at y = -95, and this button, which starts at
        // -205, is where ShopBuilder.AddBestToMenuComplete puts the best score, from -115 to -185.
        // Moving either one can make them overlap.
        Ui.Button(panel, "Next", 0, -260, 340, 110, "button_green", "Next", m.Next, 52);
        _ = world;
    }

    static void BuildMenuFailed(Transform root)
    {
        var (_, panel, m) = Ui.Menu(root, "MenuFailed", 620, 760, "Level failed");
        // The headline is chosen as the menu opens, by how far the level came.
        Ui.TextAt(panel, "Subtitle", "So close! The goal was:", 0, 220, 540, 60, 34, Ui.Body).outlineWidth = 0;
        // The text is 440 wide around x = -40, so it ends at x = 180 and leaves room for the mark
        // at 230, whose left edge is at 190. Longer goals wrap instead of running under the mark.
        var goal = Ui.TextAt(panel, "TargetDescription1", "", -40, 100, 440, 80, 34);
        goal.gameObject.AddComponent<Counter_>();
        goal.wrap = true;
        Ui.TextAt(panel, "ScoreRow", "Score for one star:", -80, -10, 360, 60, 34);
        var target = Ui.TextAt(panel, "TargetScore", "0", 140, -10, 120, 60, 36, Ui.Gold);
        target.gameObject.AddComponent<Counter_>();
        Ui.TextAt(panel, "YourScoreRow", "Your score:", -80, -100, 360, 60, 34);
        var score = Ui.TextAt(panel, "Score", "0", 140, -100, 160, 60, 36, Ui.Gold);
        score.gameObject.AddComponent<Counter_>();
        // Row 1 is the goal at y = 100, row 2 the score for one star at y = -10; the heights
        // repeat those of the texts above and must move with them. Each row has a tick star and a
        // red cross in the same place, both hidden, so that one of them can be switched on for the
        // result.
        for (int row = 1; row <= 2; row++)
        {
            float y = row == 1 ? 100 : -10;
            Ui.Picture(Ui.At(panel, "TargetCheck" + row, 230, y, 80, 80), "star_mark").gameObject.SetActive(false);
            Ui.Picture(Ui.At(panel, "TargetUnCheck" + row, 230, y, 64, 64), "icon_close", Color.Hex("#E5484D")).gameObject.SetActive(false);
        }
        // Back to the map: the state changes, then the menu closes over the map.
        var play = Ui.Button(panel, "Play", -140, -220, 240, 100, "button_orange", "Map", m.Play, 44);
        play.onClick.AddListener(m.CloseMenu);
        Ui.Button(panel, "Again", 140, -220, 240, 100, "button_green", "Retry", m.Again, 44);
    }

    static void BuildPreFailed(Transform root)
    {
        // Built by hand and not with Ui.Menu, because it brings its own movement, in which the
        // banner and the video button come from opposite sides. It is closed before its components
        // are added.
        var go = Ui.Fill(root, "PreFailed");
        go.SetActive(false);
        Ui.Shade(Ui.Fill(go.transform, "Shade"), Ui.MenuShade);
        var banner = Ui.At(go.transform, "Banner", 0, 60, 640, 600);
        Ui.Picture(banner, "panel", sliced: true);
        var header = Ui.At(banner.transform, "Header", 0, 270, 520, 100);
        Ui.Picture(header, "panel_header", sliced: true);
        Ui.Label(Ui.Fill(header.transform, "Title"), "Not yet!", 56);
        var targets = Ui.At(banner.transform, "Targets", 0, 100, 600, 220);
        // The texts for moves and for time share one place, and so do "+5" and "+30" below. Only
        // the pair that fits the level's limit may be left visible, or they print over each other.
        var moves = Ui.TextAt(targets.transform, "TargetDescription1", "Out of moves! Keep playing with more moves?", 0, 50, 560, 100, 34);
        moves.wrap = true;
        var time = Ui.TextAt(targets.transform, "TargetDescription2", "Out of time! Keep playing with more seconds?", 0, 50, 560, 100, 34);
        time.wrap = true;
        var buyMoves = Ui.TextAt(targets.transform, "BuyMoves", "+5", 30, -50, 200, 90, 72, Ui.Gold);
        Ui.Picture(Ui.At(buyMoves.transform, "Icon", -110, 0, 70, 70), "icon_moves");
        var buyTimes = Ui.TextAt(targets.transform, "BuyTimes", "+30", 30, -50, 200, 90, 72, Ui.Gold);
        Ui.Picture(Ui.At(buyTimes.transform, "Icon", -120, 0, 70, 70), "icon_time");
        var manager = go.AddComponent<AnimationManager>();
        var buy = Ui.Button(banner.transform, "Buy", 0, -90, 340, 110, "button_green", "", () => { });
        Ui.Picture(Ui.At(buy.transform, "Gem", -60, 0, 64, 64), "icon_gem").raycastTarget = false;
        var price = Ui.TextAt(buy.transform, "Price", "12", 30, 0, 120, 80, 52);
        price.raycastTarget = false;
        buy.onClick.AddListener(() => manager.BuyFailed(buy.gameObject));
        Ui.Button(banner.transform, "GiveUp", 0, -220, 300, 90, "button_red", "Give up", manager.GiveUp, 40);
        // The animation below moves this holder, found by the name "Image", and the button inside
        // it rides along. The button therefore sits at 0, 0 in its holder.
        var videoHolder = Ui.At(go.transform, "Image", 0, -330, 400, 120);
        Ui.Button(videoHolder.transform, "Video", 0, 0, 360, 100, "button_purple", "Watch a video", manager.ShowAds, 38);
        go.AddComponent<PreFailed>();
        // The banner drops in, waits for the player at 0.5 s, and on giving up or continuing falls away.
        var y = AnimationCurve.Flat((0, 1400), (0.4f, 60), (0.5f, 60), (0.9f, -1500));
        var yVideo = AnimationCurve.Flat((0, -1400), (0.4f, -330), (0.5f, -330), (0.9f, -1900));
        // The curves find their targets by child name and the events find their methods by name,
        // so renaming either breaks the link without a compile error. OnFinished comes at 0.95 s,
        // after the last key at 0.9 s, when both parts have left.
        go.AddComponent<Animator>().AddClip(new AnimationClip(AnimationManager.FailedClip)
            .SetCurve("Banner", "localPosition.y", y)
            .SetCurve("Image", "localPosition.y", yVideo)
            .AddEvent(0.5f, "WaitForGiveUp")
            .AddEvent(0.95f, "OnFinished"));
    }

    static void BuildRate(Transform root)
    {
        var (_, panel, m) = Ui.Menu(root, "Rate", 560, 480, "Enjoying it?");
        var text = Ui.TextAt(panel, "Text", "Tell others what you think of Gumbrella.", 0, 40, 480, 120, 34);
        text.wrap = true;
        // This button carries two listeners, so one press both goes to rate and closes the menu;
        // "Later" only closes it.
        var rate = Ui.Button(panel, "Rate", -120, -130, 220, 100, "button_green", "Rate", m.GoRate, 44);
        rate.onClick.AddListener(m.CloseMenu);
        Ui.Button(panel, "Later", 120, -130, 220, 100, "button_blue", "Later", m.CloseMenu, 44);
    }

    static void BuildMainMenu(Transform root)
    {
        // Unlike the other menus here, this one is not switched off after it is built. It also has
        // no AnimationManager: its buttons go through the GUIEvents component added below.
        var go = Ui.Fill(root, "MainMenu");
        var back = Ui.Fill(go.transform, "Back");
        Ui.Picture(back, "background_level").preserveAspect = false;
        back.AddComponent<CoverImage>();
        Ui.Label(Ui.At(go.transform, "Title", 0, 260, 700, 200), "Gumbrella", 120, Ui.Gold, 8, Ui.Ink);
        var events = go.AddComponent<GUIEvents>();
        Ui.Button(go.transform, "Play", 0, -80, 360, 130, "button_green", "Play", events.Play, 64);
        // Takes the same place as the Play button and starts hidden, so the two are meant to be
        // shown in turn.
        var loading = Ui.TextAt(go.transform, "Loading", "Loading...", 0, -80, 400, 100, 48);
        loading.gameObject.SetActive(false);
        // The game plays itself until the player touches the screen.
        Ui.Button(go.transform, "Demo", 0, -230, 260, 96, "button_purple", "Demo", () => DemoPlayer.Toggle(go.World), 44);
        // The speaker opens the settings, and shows whether sound is on.
        FollowSwitch(Ui.IconButton(go.transform, "Settings", 0, -380, 110, "icon_sound", events.Settings, "button_blue"), "icon_sound", music: false);
    }

    static void BuildMenuExitGame(Transform root)
    {
        // No AnimationManager is involved: the question is closed by switching the object off, and
        // it has to be opened by switching it on.
        var go = Ui.Fill(root, "MenuExitGame");
        go.SetActive(false);
        Ui.Shade(Ui.Fill(go.transform, "Shade"), Ui.MenuShade);
        var panel = Ui.At(go.transform, "Image", 0, 0, 540, 400);
        Ui.Picture(panel, "panel", sliced: true);
        Ui.TextAt(panel.transform, "Text", "Leave the game?", 0, 80, 480, 80, 46);
        Ui.Button(panel.transform, "Yes", -120, -80, 200, 100, "button_red", "Yes", Application.Quit, 44);
        Ui.Button(panel.transform, "No", 120, -80, 200, 100, "button_green", "No", () => go.SetActive(false), 44);
    }

    static void BuildMenuGameOver(Transform root)
    {
        // Hangs under "Canvas", apart from the other menus, and is built even in a game that only
        // plays its level.
        var (_, panel, m) = Ui.Menu(root, "MenuGameOver", 560, 420, "Game over");
        Ui.Button(panel, "Ok", 0, -80, 300, 100, "button_green", "Ok", m.CloseMenu, 44);
    }
}
