/*
 * Builds the shops and popups under "CanvasGlobal" and then adds to menus that MenuBuilder made,
 * so it must run after MenuBuilder and after the "LevelManager" object exists. Build throws when
 * the canvas or the level controller is missing, but the steps that extend a menu return quietly
 * when that menu was not built. Each popup gets its frame and AnimationManager from Ui.Menu; some
 * add a component of their own, such as BoostShop or Tutorial, and hand it the parts it works
 * with. Booster data comes from BoostBuilder in arrays indexed by the number of the BoostType.
 */
using System.Globalization;
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The shops and the remaining popups under "CanvasGlobal": the life shop, the gem shop, the
/// booster shop, the booster-unlocked popup, the booster explanations, the help pages and the
/// gem continue; with them the boosters of the pre-level menu and the level screen, the power
/// bar, the level backdrops and keyboard play.
/// </summary>
static class ShopBuilder
{

    public static void Build(World world)
    {
        var global = world.FindIncludingInactive("CanvasGlobal") ?? throw new InvalidOperationException("scene 1 has no CanvasGlobal");
        // The level controller is looked up before anything is built, because the booster displays
        // further down need it; if it is missing, the build stops with no popup half made.
        var lm = world.FindIncludingInactive("LevelManager")?.GetComponent<LevelManager>() ?? throw new InvalidOperationException("scene 1 has no level controller");
        var root = global.transform;
        // A game that only plays its level never opens a shop (GameBootOptions.PlayOnly).
        if (!GameBoot.OptionsIn(world).PlayOnly)
        {
            BuildLiveShop(root);
            BuildGemsShop(root);
            BuildBoostShop(root);
            BuildBoostUnlock(root);
        }
        // From here on the steps also run in a game that only plays its level, as the pre-level
        // menu there still has boosters and an info button. Settings was not built in that case,
        // so AddHelpToSettings finds nothing and returns.
        BuildBoostInfo(root);
        BuildTutorial(root);
        BuildMenuPreGameOver(root);
        DecorateMenuPlay(root);
        AddBestToMenuComplete(root);
        AddHelpToSettings(root);
        BoostBuilder.BuildHud(world, lm);
        BoostBuilder.BuildEffects(world, lm);
        SetBackdrops(world);
        var keys = new GameObject(world, "Keyboard", null);
        keys.AddComponent<KeyboardPlay>();
        keys.AddComponent<DeveloperHooks>();
    }

    /// <summary>
    /// Sets the button's centre 30 inside the panel's upper right corner: for 600 by 700 that is
    /// (270, 320). At 88 wide it reaches 14 beyond both edges. Pass the same w and h that were
    /// given to Ui.Menu.
    /// </summary>
    static void Close(Transform panel, AnimationManager m, float w, float h) =>
        Ui.IconButton(panel, "Close", w / 2 - 30, h / 2 - 30, 88, "icon_close", m.CloseMenu, "button_red");

    static Text Paragraph(Transform panel, string name, string text, float y, float w, float h, float size, Color? color = null)
    {
        // Running text wraps inside w and has no outline, unlike short captions; without a colour
        // it takes the menus' body colour.
        var t = Ui.TextAt(panel, name, text, 0, y, w, h, size, color ?? Ui.Body);
        t.outlineWidth = 0;
        t.outlineColor = Color.clear;
        t.wrap = true;
        return t;
    }

    /// <summary>A green button with a gem and its price in the child "Price".</summary>
    static Button PriceButton(Transform panel, string name, float x, float y, float w, string caption, string price, Action onClick)
    {
        var button = Ui.Button(panel, name, x, y, w, 110, "button_green", "", onClick);
        // The width left over for the caption is w - 200, so w must be well above 200. For w = 440
        // the caption runs from -200 to 40, the gem is centred at 90 and the price at 160. The gem
        // and the price keep their distance from the right edge whatever the width.
        var label = Ui.TextAt(button.transform, "Label", caption, -w / 2 + 20 + (w - 200) / 2, 0, w - 200, 80, 40);
        label.raycastTarget = false;
        Ui.Picture(Ui.At(button.transform, "Gem", w / 2 - 130, 0, 58, 58), "icon_gem").raycastTarget = false;
        var p = Ui.TextAt(button.transform, "Price", price, w / 2 - 60, 0, 90, 80, 48);
        p.raycastTarget = false;
        return button;
    }

    static Button VideoButton(Transform panel, GameObject menu, float y, string caption)
    {
        // The press is sent to the menu object as the message "ShowAds", so the receiving method
        // is found by name at that moment; renaming it would not be caught by the compiler.
        var video = Ui.Button(panel, "Video", 0, y, 420, 100, "button_purple", "", () => menu.SendMessage("ShowAds"));
        Ui.Picture(Ui.At(video.transform, "Icon", -160, 0, 64, 64), "icon_video").raycastTarget = false;
        Ui.TextAt(video.transform, "Label", caption, 30, 0, 320, 80, 36).raycastTarget = false;
        video.gameObject.SetActive(false);
        return video;
    }

    /// <summary>Shown in place of the video button while no video is ready.</summary>
    static void NoVideo(Transform panel, float y)
    {
        // Uses the same y as the video button, and both start hidden. Whatever decides whether a
        // video is ready must show exactly one of them.
        var note = Paragraph(panel, "NoVideo", "No video just now: spin the daily wheel for free boosters.", y, 480, 80, 28);
        note.gameObject.SetActive(false);
    }

    // ---- the life shop ----

    static void BuildLiveShop(Transform root)
    {
        const float w = 600, h = 700;
        var (menu, panel, m) = Ui.Menu(root, "LiveShop", w, h, "Lives");
        var heart = Ui.At(panel, "Heart", 0, 160, 170, 170);
        Ui.Picture(heart, "icon_life").raycastTarget = false;
        var lives = Ui.Label(Ui.At(heart.transform, "Lifes", 0, 4, 120, 90), "0", 64, Color.white, 4, Ui.Ink);
        lives.gameObject.AddComponent<Counter_>();
        Paragraph(panel, "NextLabel", "Next life in", -10, 300, 50, 34);
        var timer = Ui.TextAt(panel, "RewardTimer", "", 0, -60, 300, 60, 44, Ui.Gold);
        timer.outlineColor = Ui.Ink;
        timer.gameObject.AddComponent<LIFESAddCounter>();
        // The handler passes the button's own object, which exists only after the button is made,
        // so the empty handler is replaced. The price is shown in the child "Price" of that
        // object.
        var buy = PriceButton(panel, "BuyLife", 0, -170, 440, "Refill", "0", () => { });
        buy.onClick.RemoveAllListeners();
        buy.onClick.AddListener(() => m.BuyLife(buy.gameObject));
        VideoButton(panel, menu, -285, "Watch a video");
        NoVideo(panel, -285);
        Close(panel, m, w, h);
        // Added last, when the timer, the buy button and both video parts are already in place
        // under the menu.
        menu.AddComponent<LifeShop>();
    }

    // ---- the gem shop ----

    static void BuildGemsShop(Transform root)
    {
        const float w = 600, h = 660;
        var (menu, panel, m) = Ui.Menu(root, "GemsShop", w, h, "Gems");
        Ui.Picture(Ui.At(panel, "Icon", 0, 150, 170, 170), "icon_gem").raycastTarget = false;
        var gems = Ui.TextAt(panel, "Gems", "0", 0, 30, 300, 90, 72, Ui.Gold);
        gems.outlineColor = Ui.Ink;
        gems.outlineWidth = 5;
        gems.gameObject.AddComponent<Counter_>();
        Paragraph(panel, "Text", "Gems buy lives, boosters and extra moves when a level runs out.", -80, 500, 110, 32);
        // The +5 is only a caption; the press carries no amount, so changing the reward means
        // changing it where the message is handled and here too.
        VideoButton(panel, menu, -200, "Video: +5 gems");
        NoVideo(panel, -200);
        Close(panel, m, w, h);
    }

    // ---- the booster shop ----

    static void BuildBoostShop(Transform root)
    {
        const float w = 640, h = 980;
        var (menu, panel, m) = Ui.Menu(root, "BoostShop", w, h, "Boosters");
        // Added first, because the buttons below bind its methods and its fields are filled along
        // the way.
        var shop = menu.AddComponent<BoostShop>();
        shop.icon = Ui.Picture(Ui.At(panel, "Icon", 0, 290, 150, 150), "boost_0");
        shop.icon.raycastTarget = false;
        shop.description = Paragraph(panel, "Description", "", 170, 540, 90, 32);
        // The index is the number of the BoostType: entry k takes its picture, description and
        // prices for k, and the names set at the end follow the same order. A ninth booster would
        // need this 8 raised, along with the loops in the unlock popup and the explanations.
        var products = new BoostProduct[8];
        for (int k = 0; k < 8; k++)
            products[k] = new BoostProduct
            {
                icon = BoostBuilder.Picture((BoostType)k),
                description = BoostBuilder.Descriptions[k],
                count = (int[])BoostBuilder.PackSizes.Clone(),
                GemPrices = BoostBuilder.Prices(k),
            };
        shop.boostProducts = products;
        // The three packs stand at y = 60, -70 and -200; at 116 high they leave gaps of 14. Their
        // names "BuyBoost1" to "BuyBoost3" count from 1, while the product arrays count from 0.
        for (int i = 1; i <= 3; i++)
        {
            float y = 60 - (i - 1) * 130;
            var pack = Ui.Button(panel, "BuyBoost" + i.ToString(CultureInfo.InvariantCulture), 0, y, 520, 116, "button_blue", "", () => { });
            Ui.Picture(Ui.At(pack.transform, "Item", -200, -2, 76, 76), "boost_0").raycastTarget = false;
            Ui.TextAt(pack.transform, "Count", "x0", -90, 0, 130, 80, 52).raycastTarget = false;
            Ui.Picture(Ui.At(pack.transform, "Gem", 90, 0, 60, 60), "icon_gem").raycastTarget = false;
            Ui.TextAt(pack.transform, "Price", "0", 180, 0, 120, 80, 52).raycastTarget = false;
            // Declared inside the loop, so each handler keeps its own pack. One variable shared by
            // the loop would make every button buy the last pack.
            var go = pack.gameObject;
            pack.onClick.RemoveAllListeners();
            pack.onClick.AddListener(() => shop.BuyBoost(go));
        }
        // Video and ask share the bottom row at x = -135 and 135, 250 wide each, with 20 between
        // them. Only the video button starts hidden.
        var video = Ui.Button(panel, "Video", -135, -340, 250, 100, "button_purple", "", shop.ShowVideo);
        Ui.Picture(Ui.At(video.transform, "Icon", -80, 0, 60, 60), "icon_video").raycastTarget = false;
        Ui.TextAt(video.transform, "Label", "Free", 30, 0, 150, 80, 40).raycastTarget = false;
        video.gameObject.SetActive(false);
        var ask = Ui.Button(panel, "AskFriend", 135, -340, 250, 100, "button_orange", "", shop.AskFriend);
        Ui.Picture(Ui.At(ask.transform, "Icon", -80, 0, 60, 60), "icon_facebook_like").raycastTarget = false;
        Ui.TextAt(ask.transform, "Label", "Ask", 30, 0, 150, 80, 40).raycastTarget = false;
        Close(panel, m, w, h);
        // The shop writes the booster's name into the frame's own header, so it needs the text
        // that Ui.Menu made. This throws if the header has no child "Title".
        shop.title = panel.Find("Header/Title")!.gameObject.GetComponent<Text>();
        shop.names = BoostBuilder.Names;
    }

    // ---- the booster unlocked ----

    static void BuildBoostUnlock(Transform root)
    {
        const float w = 580, h = 640;
        var (menu, panel, m) = Ui.Menu(root, "BoostUnlock", w, h, "New booster!");
        var unlock = menu.AddComponent<BoostUnlock>();
        unlock.icon = Ui.Picture(Ui.At(panel, "Icon", 0, 120, 190, 190), "boost_4");
        unlock.icon.raycastTarget = false;
        unlock.title = Ui.TextAt(panel, "Title", "", 0, -20, 500, 70, 50, Ui.Gold);
        unlock.title.outlineColor = Ui.Ink;
        unlock.description = Paragraph(panel, "Description", "", -110, 500, 100, 32);
        // Icons, titles and descriptions are read with one index, the number of the BoostType. An
        // entry may be null when a booster has no picture.
        var icons = new Sprite?[8];
        for (int k = 0; k < 8; k++) icons[k] = BoostBuilder.Picture((BoostType)k);
        unlock.icons = icons;
        unlock.titles = BoostBuilder.Names;
        unlock.descriptions = BoostBuilder.Descriptions;
        Ui.Button(panel, "Ok", 0, -230, 280, 100, "button_green", "Great!", m.CloseMenu, 46);
    }

    // ---- the booster explanations ----

    static void BuildBoostInfo(Transform root)
    {
        const float w = 640, h = 1060;
        var (_, panel, m) = Ui.Menu(root, "BoostInfo", w, h, "Boosters");
        for (int k = 0; k < 8; k++)
        {
            // Rows go down from y = 380 in steps of 108, so the eighth, k = 7, is at -376 and ends
            // at -426, inside the panel's lower edge at -530. Being 100 high, they leave 8 between
            // them.
            float y = 380 - k * 108;
            var row = Ui.At(panel, "Row" + k.ToString(CultureInfo.InvariantCulture), 0, y, 560, 100);
            Ui.Picture(Ui.At(row.transform, "Icon", -230, 0, 86, 86), "boost_" + k.ToString(CultureInfo.InvariantCulture)).raycastTarget = false;
            var name = Ui.TextAt(row.transform, "Name", BoostBuilder.Names[k], 50, 24, 440, 44, 32, Ui.Gold);
            name.alignment = TextAnchor.MiddleLeft;
            name.outlineColor = Ui.Ink;
            var text = Ui.TextAt(row.transform, "Text", BoostBuilder.Descriptions[k], 50, -18, 440, 50, 24, Ui.Body);
            text.alignment = TextAnchor.MiddleLeft;
            text.outlineWidth = 0;
            text.wrap = true;
        }
        Close(panel, m, w, h);
    }

    // ---- the help pages ----

    /// <summary>What each help page says under its picture.</summary>
    public static readonly string[] HelpTexts =
    {
        "Swap two pieces side by side to line up three or more of one colour.",
        "Four in a row leave a striped piece. It clears its whole row or column.",
        "Lines that cross, in an L or a T, leave a package. It blasts the pieces around it, twice.",
        "Five in a row leave a colour bomb. Swap it with a piece to take every piece of that colour.",
        "Swap two special pieces together for a bigger blast: stripes cross, a package widens a stripe, a colour bomb turns a whole colour.",
        "Blocks lie under pieces: match on top to break them. A wire holds its piece until it is matched. Solid blocks crack when pieces beside them go.",
        "Growing blocks spread if you leave them, seeds sprout layer by layer, grilles slide along, leaf baskets fill as pieces go above them.",
        "A timer bomb counts down with every move: clear it before it reaches zero. Bring the fruit down to the arrows at the bottom.",
    };

    static void BuildTutorial(Transform root)
    {
        const float w = 640, h = 860;
        var (menu, panel, m) = Ui.Menu(root, "Tutorial", w, h, "How to play");
        var page = Ui.At(panel, "Page", 0, 130, 560, 350);
        Ui.Picture(page, "panel_dark", sliced: true).raycastTarget = false;
        // The picture leaves a rim of the dark page around it, 16 at the sides and 10 above and
        // below. It starts on the first page, as the caption does.
        var picture = Ui.Picture(Ui.At(page.transform, "Picture", 0, 0, 528, 330), "help_0");
        picture.raycastTarget = false;
        var caption = Paragraph(panel, "Caption", HelpTexts[0], -140, 560, 150, 32);
        var number = Ui.TextAt(panel, "PageNumber", "", 0, -300, 200, 60, 36, Ui.Gold);
        number.outlineColor = Ui.Ink;
        var tutorial = menu.AddComponent<Tutorial>();
        tutorial.image = picture;
        // Page i shows "help_i" above HelpTexts[i], so the pictures are added in rising order and
        // HelpArt.Pages has to equal the number of texts.
        for (int i = 0; i < HelpArt.Pages; i++) tutorial.sprites.Add(GameArt.Get("help_" + i.ToString(CultureInfo.InvariantCulture)));
        tutorial.captions = HelpTexts;
        tutorial.caption = caption;
        tutorial.pageNumber = number;
        // Both buttons turn pages and leave the menu open; closing is left to the corner button.
        // The page number fits between them: it spans -100 to 100, and the buttons begin at -115
        // and 115.
        Ui.Button(panel, "Back", -200, -300, 170, 96, "button_blue", "Back", tutorial.Back, 40);
        Ui.Button(panel, "Next", 200, -300, 170, 96, "button_green", "Next", tutorial.Next, 40);
        Close(panel, m, w, h);
    }

    // ---- the gem continue ----

    static void BuildMenuPreGameOver(Transform root)
    {
        const float w = 580, h = 560;
        var (_, panel, m) = Ui.Menu(root, "MenuPreGameOver", w, h, "Out of moves");
        // The price is written twice, in this sentence and on the button below, and neither press
        // passes it on. A new price has to be changed in both and where the gems are taken.
        Paragraph(panel, "Text", "Keep playing for 12 gems?", 80, 480, 120, 40);
        PriceButton(panel, "Play", 0, -70, 380, "Go on", "12", m.Play);
        Ui.Button(panel, "GiveUp", 0, -190, 280, 90, "button_red", "No, thanks", m.CloseMenu, 38);
    }

    // ---- additions to the level menus ----

    /// <summary>The pre-level menu's three booster slots become booster icons, with an info button beside them.</summary>
    static void DecorateMenuPlay(Transform root)
    {
        var panel = root.Find("MenuPlay/Image");
        if (panel is null) return;
        // Must keep the order used in MenuBuilder.BuildMenuPlay, since "Boost1" to "Boost3" are
        // matched to this list by position. A slot that is not found is passed over. The 140 is
        // the size the slots were built with.
        BoostType[] boosts = { BoostType.Packages, BoostType.Stripes, BoostType.Colorful_bomb };
        for (int i = 0; i < 3; i++)
        {
            var slot = panel.Find("Boost" + (i + 1).ToString(CultureInfo.InvariantCulture));
            if (slot is not null) BoostBuilder.Decorate(slot.gameObject, boosts[i], 140);
        }
        var manager = root.Find("MenuPlay")!.gameObject.GetComponent<AnimationManager>()!;
        // At 64 wide around x = 272 the button runs from 240 to 304: it starts where the third
        // slot ends and stops 6 short of the panel's edge at 310. There is no room to widen it
        // without moving the slots.
        var info = Ui.Button(panel, "Info", 272, -110, 64, 64, "button_blue", "?", manager.ShowInfo, 40);
        info.transform.Find("Label")!.gameObject.GetComponent<Text>()!.outlineColor = Ui.Ink;
    }

    /// <summary>The win menu shows the level's best score, kept on this device, under the score just made.</summary>
    static void AddBestToMenuComplete(Transform root)
    {
        var panel = root.Find("MenuComplete/Image");
        if (panel is null) return;
        // Fills the gap in the win menu between the score and the Next button, from y = -115 to
        // -185. The component is added once the slot and its texts exist.
        var board = Ui.At(panel, "Leadboard", 0, -150, 360, 70);
        Ui.Picture(board, "panel_dark", sliced: true).raycastTarget = false;
        var slot = Ui.Fill(board.transform, "Slot");
        Ui.Picture(Ui.At(slot.transform, "Icon", -130, 0, 56, 56), "icon_trophy").raycastTarget = false;
        Ui.TextAt(slot.transform, "Label", "BEST", -50, 0, 100, 50, 30, Ui.Gold).raycastTarget = false;
        Ui.TextAt(slot.transform, "Score", "", 90, 0, 170, 56, 40).raycastTarget = false;
        board.AddComponent<Offlineleadboard>();
    }

    /// <summary>The settings get a help button that opens the help pages.</summary>
    static void AddHelpToSettings(Transform root)
    {
        var panel = root.Find("Settings/Image");
        var manager = root.Find("Settings")?.gameObject.GetComponent<AnimationManager>();
        if (panel is null || manager is null) return;
        var ok = panel.Find("Ok");
        // Help takes its height from Ok, whose y depends on whether the account row is there: -240
        // without a server, -300 with one. The -150 counts only when there is no Ok button.
        float y = ok?.anchoredPosition.Y ?? -150;
        if (ok is not null)
        {
            // Ok gives up the centre and shrinks from 300 to 220, so the pair spans -230 to -10
            // and 10 to 230, with 20 between them.
            ok.anchoredPosition = new Vector2(120, y);
            ok.sizeDelta = new Vector2(220, 100);
        }
        Ui.Button(panel, "Help", -120, y, 220, 100, "button_blue", "Help", manager.Info, 44);
    }

    /// <summary>The levels take turns with four backdrops.</summary>
    static void SetBackdrops(World world)
    {
        var back = world.FindIncludingInactive("Level/CanvasBack")?.GetComponent<Background>();
        if (back is null) return;
        // The first picture has no number in its name and the others are numbered from 1, so index
        // k matches "background_level_k" only from 1 upwards. The first entry is set
        // unconditionally, so BackdropArt.Count must be at least 1.
        var pictures = new Sprite?[BackdropArt.Count];
        pictures[0] = GameArt.Get("background_level");
        for (int k = 1; k < pictures.Length; k++) pictures[k] = GameArt.Get("background_level_" + k.ToString(CultureInfo.InvariantCulture));
        back.pictures = pictures;
    }
}
