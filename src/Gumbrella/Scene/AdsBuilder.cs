/*
 * Builds the objects that show ads and the consent texts, and wires their buttons; deciding when
 * an ad or a dialog appears is left to the components it connects. Build runs once per world:
 * first the ad canvas, then the additions to a "CanvasGlobal" that must already stand. The ad half
 * hands its pictures, texts and buttons to one AdScreen, whose fields are the link between layout
 * and behaviour. The terms and privacy buttons hold no such reference: each looks up the FBHolder
 * when pressed, and does nothing if there is none.
 */
using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>
/// The ads' part of scene 1: the canvas "CanvasAds" over everything with the banner and the
/// full-screen ad that the networks show on, the terms dialog "TermsOfService" under
/// "CanvasGlobal" (the scene's social holder starts it) and the privacy link in the settings.
/// </summary>
static class AdsBuilder
{
    /// <summary>Canvas units of the standard banner (a phone point is two canvas units).</summary>
    public static readonly Vector2 BannerSize = new(AdSize.Banner.Width * 2, AdSize.Banner.Height * 2);

    /// <summary>
    /// Call it after "CanvasGlobal" and its "Settings" menu are built: without the canvas it
    /// throws, and without the settings panel the privacy link is left out silently.
    /// </summary>
    public static void Build(World world)
    {
        BuildAdCanvas(world);
        var global = world.FindIncludingInactive("CanvasGlobal") ?? throw new InvalidOperationException("scene 1 has no CanvasGlobal");
        BuildTerms(global.transform, world);
        AddPrivacyToSettings(global.transform, world);
    }

    /// <summary>The scene's social holder (the profile's builder makes it), found when a button asks for it.</summary>
    static FBHolder? Holder(World world) => world.FindIncludingInactive("FBHolder")?.GetComponent<FBHolder>();

    static void BuildAdCanvas(World world)
    {
        var root = new GameObject(world, "CanvasAds", null);
        // The order must stay above that of the other canvases, or their menus would cover an ad.
        root.AddComponent<Canvas>().sortingOrder = 50;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<AudioSource>();
        var screen = root.AddComponent<AdScreen>();
        // The source was added just above, before the screen, so this lookup finds it.
        screen.soundtrack = root.GetComponent<AudioSource>();
        screen.clipMusic = Audio.SoundLibrary.Shared.Tracks[MusicBase.LevelTrack];
        BuildBanner(root.transform, screen);
        BuildFullScreen(root.transform, screen);
        // Both wait hidden until a network puts an ad on them.
        screen.banner!.SetActive(false);
        // Hiding comes last because the two builders set these fields; called earlier, it would
        // meet null.
        screen.fullScreen!.SetActive(false);
    }

    static void BuildBanner(Transform root, AdScreen screen)
    {
        var corner = new Vector2(1, 0);
        var banner = Ui.Rect(root, "Banner", corner, Vector2.Zero, BannerSize, corner);
        var back = Ui.Picture(banner, "panel_dark", sliced: true);
        var press = banner.AddComponent<Button>();
        press.targetGraphic = back;
        // The whole banner is one button: its picture and action plate ignore touches, so a press
        // there reaches the back panel.
        press.onClick.AddListener(screen.ClickBanner);
        float w = BannerSize.X, h = BannerSize.Y;
        // The picture is a square of side h - 20. Its centre lies h/2 + 10 in from the left edge,
        // so it spans from 20 to h units in.
        screen.bannerPicture = Ui.Picture(Ui.At(banner.transform, "Picture", -w / 2 + h / 2 + 10, 0, h - 20, h - 20), "icon_gem");
        screen.bannerPicture.raycastTarget = false;
        screen.bannerHeadline = Ui.TextAt(banner.transform, "Headline", "", -20, 0, w - h - 200, h - 16, 30);
        screen.bannerHeadline.wrap = true;
        screen.bannerHeadline.alignment = TextAnchor.MiddleLeft;
        // Half of 168 is 84, so a centre 92 units in from the right edge leaves a margin of 8.
        var act = Ui.At(banner.transform, "Action", w / 2 - 92, 0, 168, h - 24);
        Ui.Picture(act, "button_green", sliced: true).raycastTarget = false;
        screen.bannerAction = Ui.Label(Ui.Fill(act.transform, "Label"), "", 28);
        // The offset points left and up, so the mark sticks out past the banner's top left corner.
        Badge(banner.transform, new Vector2(0, 1), new Vector2(-8, 14));
        screen.banner = banner;
    }

    static void BuildFullScreen(Transform root, AdScreen screen)
    {
        var full = Ui.Fill(root, "FullScreen");
        // The backdrop catches every touch, so nothing under the ad is pressed.
        Ui.Shade(Ui.Fill(full.transform, "Shade"), new Color(0.04f, 0.02f, 0.08f, 0.97f));
        // Measured from the screen's centre, the frame spans 420 down to -240, the headline -255
        // to -385 and the action button -415 to -525. Moving or resizing one means checking the
        // gaps of 15 and 30 between them.
        var frame = Ui.At(full.transform, "Frame", 0, 90, 660, 660);
        Ui.Picture(frame, "panel_dark", sliced: true).raycastTarget = false;
        var mask = Ui.At(frame.transform, "Mask", 0, 0, 620, 620);
        mask.AddComponent<RectMask>();
        screen.picture = Ui.Picture(Ui.Fill(mask.transform, "Picture"), "icon_gem");
        screen.picture.raycastTarget = false;
        screen.headline = Ui.TextAt(full.transform, "Headline", "", 0, -320, 640, 130, 50, Ui.Gold);
        screen.headline.wrap = true;
        screen.headline.outlineColor = Ui.Ink;
        screen.action = Ui.Button(full.transform, "Action", 0, -470, 400, 110, "button_green", "Play", screen.ClickFullScreen, 46);

        var top = new Vector2(0.5f, 1);
        var bar = Ui.Rect(full.transform, "Progress", top, new Vector2(0, -150), new Vector2(620, 34), top);
        Ui.Picture(bar, "progress_back", sliced: true).raycastTarget = false;
        var fill = Ui.Picture(Ui.Fill(bar.transform, "Fill"), "progress_fill");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The fill must stretch over the whole bar; keeping the sprite's own proportions would
        // make its length misstate the progress.
        fill.preserveAspect = false;
        fill.raycastTarget = false;
        screen.progress = fill;
        var topLeft = new Vector2(0, 1);
        screen.countdown = Ui.Label(Ui.Rect(full.transform, "Countdown", topLeft, new Vector2(40, -40), new Vector2(420, 80), topLeft), "", 40);
        screen.countdown.alignment = TextAnchor.MiddleLeft;
        var topRight = new Vector2(1, 1);
        // At the reference width of 720 the button spans 594 to 690 and the countdown 40 to 460,
        // so they stay apart. Both end above the progress bar, which starts 150 below the top.
        var close = Ui.Rect(full.transform, "Close", topRight, new Vector2(-30, -30), new Vector2(96, 96), topRight);
        var closeImage = Ui.Picture(close, "button_red", sliced: true);
        var closeButton = close.AddComponent<Button>();
        closeButton.targetGraphic = closeImage;
        closeButton.onClick.AddListener(screen.CloseFullScreen);
        Ui.Picture(Ui.At(close.transform, "Icon", 0, 0, 56, 56), "icon_close").raycastTarget = false;
        screen.close = closeButton;
        // Unlike on the banner, this offset points right and down, which keeps the mark inside the
        // frame.
        Badge(frame.transform, new Vector2(0, 1), new Vector2(14, -14));
        screen.fullScreen = full;
    }

    /// <summary>The small "Ad" mark every ad carries.</summary>
    static void Badge(Transform parent, Vector2 corner, Vector2 offset)
    {
        // The one corner serves as both anchor and pivot, so the offset is the distance between
        // the parent's corner and the same corner of the mark.
        var badge = Ui.Rect(parent, "Badge", corner, offset, new Vector2(64, 36), corner);
        Ui.Picture(badge, "button_orange", sliced: true).raycastTarget = false;
        Ui.Label(Ui.Fill(badge.transform, "Label"), "Ad", 24, Color.white, 2, Ui.Ink);
    }

    // ---- the terms dialog ----

    static void BuildTerms(Transform root, World world)
    {
        const float w = 620, h = 780;
        // The name comes from FBHolder, so the dialog and the code that refers to it by that
        // constant cannot drift apart.
        var (menu, panel, _) = Ui.Menu(root, FBHolder.TermsMenu, w, h, "Welcome!");
        Ui.Picture(Ui.At(panel, "Icon", 0, 220, 150, 150), "icon_gift").raycastTarget = false;
        var text = Ui.TextAt(panel, "Text", "Before you play, please read how Gumbrella treats you and your data: "
            + "its terms of service and its privacy policy. Gumbrella shows ads, and counts which ads were shown, for your device only.",
            0, 40, 540, 200, 30, Ui.Body);
        text.outlineWidth = 0;
        text.outlineColor = Color.clear;
        text.wrap = true;
        // The holder is looked up at the press, so it may be built after this dialog.
        Ui.Button(panel, "Terms", -140, -120, 250, 90, "button_blue", "Terms", () => Holder(world)?.ShowPolicy(), 36);
        Ui.Button(panel, "Privacy", 140, -120, 250, 90, "button_blue", "Privacy", () => Holder(world)?.ShowPolicy(), 36);
        Ui.Button(panel, "Accept", 0, -270, 340, 110, "button_green", "Accept", () => Holder(world)?.AcceptTerms(), 50);
        _ = menu;
    }

    /// <summary>The settings get a link to the privacy page.</summary>
    static void AddPrivacyToSettings(Transform root, World world)
    {
        // The path relies on the names the settings menu gives its parts; renaming "Image" there
        // would drop the link without an error.
        var panel = root.Find("Settings/Image");
        if (panel is null) return;
        // Under the row of the settings' last buttons.
        float y = (panel.Find("Ok")?.anchoredPosition.Y ?? -265) - 82;
        // If the panel has no "Ok", y is -265 - 82 = -347, and the link, 52 high, spans -321 to
        // -373.
        var link = Ui.Button(panel, "Privacy", 0, y, 260, 52, "panel_dark", "Privacy policy", () => Holder(world)?.ShowPolicy(), 28);
        link.transform.Find("Label")!.gameObject.GetComponent<Text>()!.outlineWidth = 0;
    }
}
