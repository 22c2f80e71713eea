using System.Globalization;
using Gumbrella.Art;
using Gumbrella.Scene;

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

    /// <summary>Degrees between two segments of the wheel.</summary>
    public const float SegmentAngle = 45f;

    /// <summary>
    /// The arrow's angle (anticlockwise, as the screen turns things) that points at segment k: the
    /// wheel's picture has segment 0 straight up and the others following clockwise.
    /// </summary>
    public static float SegmentArrowAngle(int k) => (360f - k * SegmentAngle) % 360f;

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
        var (menu, panel, manager) = Ui.Menu(canvas, "SpinWheel", 660, 940, "Daily bonus");

        var wheel = Ui.At(panel, "Wheel", 0, 40, 540, 540);
        Ui.Picture(wheel, "wheel").raycastTarget = false;

        var items = new BonusItem[PrizeTable.Length];
        for (int k = 0; k < PrizeTable.Length; k++)
        {
            var (prize, percent) = PrizeTable[k];
            float angle = SegmentArrowAngle(k);
            float rad = (angle + 90f) * MathF.PI / 180f;
            var slot = Ui.At(wheel.transform, "Prize" + k.ToString(CultureInfo.InvariantCulture), MathF.Cos(rad) * 150f, MathF.Sin(rad) * 150f, 84, 84);
            slot.transform.localRotation = angle;
            Ui.Picture(slot, "boost_" + ((int)prize).ToString(CultureInfo.InvariantCulture)).raycastTarget = false;
            var item = slot.AddComponent<BonusItem>();
            item.ProbabilityPercent = percent;
            item.Angle = angle;
            items[k] = item;
        }

        // The pin rides the rim and points in at the segment it stands over.
        var arrow = Ui.At(wheel.transform, "Arrow", 0, 0, 10, 10);
        var needle = Ui.Rect(arrow.transform, "Needle", Ui.Centre, new Vector2(0, 200), new Vector2(72, 96), new Vector2(0.5f, 0f));
        Ui.Picture(needle, "wheel_pointer").raycastTarget = false;

        var controller = menu.AddComponent<DailyBonusController>();
        controller.BonusItems = items;
        controller.Arrow = arrow.transform;

        Ui.Button(panel, "Play", 0, -345, 320, 110, "button_green", "Spin", controller.ChoiceRandom, 56);
        var timer = Ui.TextAt(panel, "RewardTimer", "", 0, -345, 400, 90, 56);
        timer.gameObject.AddComponent<SpinWheelAddCounter>();
        timer.gameObject.SetActive(false);
        Ui.IconButton(panel, "Close", 290, 430, 90, "icon_close", manager.CloseMenu, "button_red");
        var video = Ui.Button(panel, "Video", -240, -345, 130, 100, "button_blue", "Video", () => menu.SendMessage("ShowAds"), 34);
        video.gameObject.SetActive(false);
    }

    static void BuildReward(World world, Transform canvas)
    {
        var (menu, panel, manager) = Ui.Menu(canvas, "Reward", 580, 660, "You won!");
        var icon = Ui.At(panel, "Icon", 0, 50, 230, 230);
        var picture = Ui.Picture(icon, "boost_0");
        picture.raycastTarget = false;
        var name = Ui.TextAt(panel, "Label", "", 0, -120, 520, 70, 46);

        var reward = menu.AddComponent<RewardIcon>();
        reward.image = picture;
        reward.label = name;
        var sprites = new Sprite?[11];
        for (int i = 0; i < 8; i++) sprites[i] = GameArt.Get("boost_" + i.ToString(CultureInfo.InvariantCulture));
        sprites[8] = GameArt.Get("icon_life");
        sprites[9] = GameArt.Get("icon_gem");
        sprites[10] = GameArt.Get("icon_gift");
        reward.sprites = sprites;
        reward.names = PrizeNames;
        manager.fireworkPrefab = new Prefab("Firework", LevelScreenBuilder.BuildFirework);

        Ui.Button(panel, "Close", 0, -240, 280, 104, "button_green", "Collect", manager.CloseMenu, 48);
    }
}
