using System.Globalization;
using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// Lays out the daily bonus wheel "SpinWheel" and the reward popup "Reward" under
/// "CanvasGlobal", with the wheel's prize table.
/// </summary>
public static class WheelBuilder
{
    /// <summary>
    /// The prizes by booster number with their chances in percent. The chances never rise along
    /// the list, so the wheel's sort by chance keeps each booster at its own position and the
    /// arrow stops on the segment that shows the booster granted.
    /// </summary>
    public static readonly (BoostType Prize, float Percent)[] PrizeTable =
    {
        (BoostType.ExtraMoves, 22),
        (BoostType.Packages, 18),
        (BoostType.Stripes, 16),
        (BoostType.ExtraTime, 12),
        (BoostType.Bomb, 10),
        (BoostType.Colorful_bomb, 8),
        (BoostType.Hand, 8),
        (BoostType.Random_color, 6),
    };

    /// <summary>Degrees between two segments of the wheel; segment k is centred k steps anticlockwise from the top.</summary>
    public const float SegmentAngle = 45f;

    static readonly string[] PrizeNames =
    {
        "Extra moves", "Packages", "Stripes", "Extra time", "Bomb", "Colour bomb", "Hand", "Random colour",
        "A life", "Gems", "Free spins",
    };

    public static void Build(World world)
    {
        var canvas = world.FindIncludingInactive("CanvasGlobal") ?? throw new InvalidOperationException("scene 1 has no CanvasGlobal");
        BuildWheel(world, canvas.transform);
        BuildReward(world, canvas.transform);
    }

    static void BuildWheel(World world, Transform canvas)
    {
        var menu = Popup(world, canvas, "SpinWheel", new Vector2(640, 900), out var panel);
        Label(world, panel, "Title", "Daily bonus", new Vector2(0, 380), 56);

        var wheel = new GameObject(world, "Wheel", panel);
        wheel.transform.sizeDelta = new Vector2(520, 520);
        wheel.transform.anchoredPosition = new Vector2(0, 40);
        var wheelImage = wheel.AddComponent<Image>();
        wheelImage.sprite = GameArt.Get("wheel");
        wheelImage.raycastTarget = false;

        var items = new BonusItem[PrizeTable.Length];
        for (int k = 0; k < PrizeTable.Length; k++)
        {
            var (prize, percent) = PrizeTable[k];
            float angle = k * SegmentAngle;
            var slot = new GameObject(world, "Prize" + k.ToString(CultureInfo.InvariantCulture), wheel.transform);
            slot.transform.sizeDelta = new Vector2(70, 70);
            float rad = (angle + 90f) * MathF.PI / 180f;
            slot.transform.anchoredPosition = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 180f;
            slot.transform.localRotation = angle;
            var icon = slot.AddComponent<Image>();
            icon.sprite = GameArt.Get("boost_" + ((int)prize).ToString(CultureInfo.InvariantCulture));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            var item = slot.AddComponent<BonusItem>();
            item.ProbabilityPercent = percent;
            item.Angle = angle;
            items[k] = item;
        }

        var arrow = new GameObject(world, "Arrow", wheel.transform);
        arrow.transform.sizeDelta = new Vector2(10, 10);
        var needle = new GameObject(world, "Needle", arrow.transform);
        needle.transform.pivot = new Vector2(0.5f, 0.1f);
        needle.transform.sizeDelta = new Vector2(70, 150);
        var needleImage = needle.AddComponent<Image>();
        needleImage.sprite = GameArt.Get("wheel_pointer");
        needleImage.preserveAspect = true;
        needleImage.raycastTarget = false;

        var controller = menu.AddComponent<DailyBonusController>();
        controller.BonusItems = items;
        controller.Arrow = arrow.transform;

        var play = TextButton(world, panel, "Play", "SPIN", "button_green", new Vector2(0, -310), new Vector2(300, 110));
        play.GetComponent<Button>()!.onClick.AddListener(controller.ChoiceRandom);
        var timer = Label(world, panel, "RewardTimer", "", new Vector2(0, -310), 48);
        timer.AddComponent<SpinWheelAddCounter>();
        timer.SetActive(false);

        var manager = menu.GetComponent<AnimationManager>()!;
        var close = IconButton(world, panel, "Close", "button_close", new Vector2(280, 410), 90);
        close.GetComponent<Button>()!.onClick.AddListener(manager.CloseMenu);
        var video = IconButton(world, panel, "Video", "button_video", new Vector2(-250, -310), 90);
        video.GetComponent<Button>()!.onClick.AddListener(() => menu.SendMessage("ShowAds"));
        video.SetActive(false);
    }

    static void BuildReward(World world, Transform canvas)
    {
        var menu = Popup(world, canvas, "Reward", new Vector2(560, 620), out var panel);
        Label(world, panel, "Title", "You won!", new Vector2(0, 230), 60);
        var iconObject = new GameObject(world, "Icon", panel);
        iconObject.transform.sizeDelta = new Vector2(220, 220);
        iconObject.transform.anchoredPosition = new Vector2(0, 40);
        var icon = iconObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var name = Label(world, panel, "Label", "", new Vector2(0, -120), 44);

        var reward = menu.AddComponent<RewardIcon>();
        reward.image = icon;
        reward.label = name.GetComponent<Text>();
        var sprites = new Sprite?[11];
        for (int i = 0; i < 8; i++) sprites[i] = GameArt.Get("boost_" + i.ToString(CultureInfo.InvariantCulture));
        sprites[8] = GameArt.Get("icon_life");
        sprites[9] = GameArt.Get("icon_gem");
        sprites[10] = GameArt.Get("icon_gift");
        reward.sprites = sprites;
        reward.names = PrizeNames;

        var manager = menu.GetComponent<AnimationManager>()!;
        var take = TextButton(world, panel, "Close", "OK", "button_green", new Vector2(0, -230), new Vector2(260, 100));
        take.GetComponent<Button>()!.onClick.AddListener(manager.CloseMenu);
    }

    /// <summary>A popup: a dimmed full-screen backing that keeps taps from the map, with a panel "Image" in the middle.</summary>
    static GameObject Popup(World world, Transform canvas, string name, Vector2 size, out Transform panel)
    {
        var menu = new GameObject(world, name, canvas);
        // Built closed, so that nothing of it runs until it is opened.
        menu.SetActive(false);
        menu.transform.anchorMin = Vector2.Zero;
        menu.transform.anchorMax = Vector2.One;
        menu.transform.sizeDelta = Vector2.Zero;
        menu.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var image = new GameObject(world, "Image", menu.transform);
        image.transform.sizeDelta = size;
        var background = image.AddComponent<Image>();
        background.sprite = GameArt.Get("panel");
        background.type = ImageType.Sliced;
        menu.AddComponent<AnimationManager>();
        panel = image.transform;
        return menu;
    }

    static GameObject Label(World world, Transform parent, string name, string text, Vector2 position, float size)
    {
        var label = new GameObject(world, name, parent);
        label.transform.sizeDelta = new Vector2(520, size * 1.5f);
        label.transform.anchoredPosition = position;
        var t = label.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        t.outlineColor = Color.Hex("#3B1F5C");
        t.outlineWidth = 3;
        t.bold = true;
        return label;
    }

    static GameObject TextButton(World world, Transform parent, string name, string caption, string art, Vector2 position, Vector2 size)
    {
        var button = IconButton(world, parent, name, art, position, 0);
        button.transform.sizeDelta = size;
        button.GetComponent<Image>()!.type = ImageType.Sliced;
        button.GetComponent<Image>()!.preserveAspect = false;
        var label = Label(world, button.transform, "Text", caption, Vector2.Zero, size.Y * 0.45f);
        label.transform.sizeDelta = new Vector2(size.X, size.Y);
        return button;
    }

    static GameObject IconButton(World world, Transform parent, string name, string art, Vector2 position, float size)
    {
        var button = new GameObject(world, name, parent);
        button.transform.sizeDelta = new Vector2(size, size);
        button.transform.anchoredPosition = position;
        var image = button.AddComponent<Image>();
        image.sprite = GameArt.Get(art);
        image.preserveAspect = true;
        var b = button.AddComponent<Button>();
        b.targetGraphic = image;
        return button;
    }
}
