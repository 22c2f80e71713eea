/*
 * Starts the game headless at many window sizes and compares rectangles measured in window pixels.
 * BoardRect takes the board's cells through the main camera, while ScreenRect takes a UI element
 * through its canvas, so board and HUD can be held against each other. Inside and Overlap then
 * judge those rectangles with a pixel of slack. The game has to run some frames before a
 * measurement, so that the state and layout under test are in place.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>
/// The level screen, the map and the menus on windows of every shape from 9:21 standing to 21:9
/// lying, square included: everything on the window, nothing over the board, buttons of a size
/// a player can hit.
/// </summary>
public class HudLayoutTests
{
    /// <summary>
    /// Paths below the "Canvas" root. A part added here is checked in every window for staying on
    /// screen and clear of the board; a path that is not found fails the test.
    /// </summary>
    static readonly string[] HudParts = { "Panel/Panel", "Panel/LimitBox", "Panel/ScoreBar", "TargetPanel", "Pause", "Boosts", "PowerBar" };

    /// <summary>
    /// Each pair is a width and a height in pixels, and runs once through each of the three
    /// theories that name this table, so one new row adds three test cases.
    /// </summary>
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 720, 1680 },   // 9:21
        { 720, 1440 },
        { 720, 1280 },   // 9:16, the default
        { 800, 1280 },
        { 900, 1200 },
        { 1000, 1250 },
        { 1280, 1400 },  // fullscreen on a 1280 × 1400 screen
        { 1000, 1000 },
        { 1200, 1000 },
        { 1280, 1024 },  // 5:4
        { 1600, 1200 },
        { 1024, 768 },   // 4:3
        { 1280, 800 },
        { 1280, 720 },   // 16:9
        { 1920, 1080 },
        { 2520, 1080 },  // 21:9
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_level_screen_keeps_the_board_and_the_hud_on_the_window_and_apart(int width, int height)
    {
        using var game = new LevelGame(width, height, startLevel: 3);
        game.RunUntilState(GameState.Playing, 10);
        // Playing is the state, not a sign that movement is over, so the screen gets another half
        // second before it is measured.
        game.Host.RunFor(0.5f);
        var board = BoardRect(game.LM);
        Assert.True(Inside(board, width, height), $"board {board} off a {width}x{height} window");
        // The board fills most of the room the HUD leaves it: at least 40% of the window's short side.
        Assert.True(Math.Min(board.Width, board.Height) >= 0.4f * Math.Min(width, height), $"board {board} small on {width}x{height}");
        // Both rectangles are in window pixels, which is what makes a HUD part and the camera's
        // view of the board comparable.
        foreach (var path in HudParts)
        {
            var r = ScreenRect(game.Find("Canvas", path)!.transform);
            Assert.True(Inside(r, width, height), $"{path} {r} off a {width}x{height} window");
            Assert.False(Overlap(r, board), $"{path} {r} covers the board {board} on {width}x{height}");
        }
        foreach (var icon in game.LM.InGameBoosts)
        {
            // Empty slots and hidden boosters are passed over, so the 56 pixel minimum holds only
            // for boosters the player can see in this level.
            if (icon is null || !icon.gameObject.activeInHierarchy) continue;
            var r = ScreenRect(icon.transform);
            Assert.True(Math.Min(r.Width, r.Height) >= 56, $"booster {icon.name} {r} too small on {width}x{height}");
        }
        // The expected background follows the same wide or tall decision that LevelLayout makes,
        // so this catches a panel image that does not match the chosen layout.
        bool wide = LevelLayout.IsWide(width, height);
        Assert.Equal(wide ? "panel" : "panel_header", game.Find("Canvas", "Panel")!.GetComponent<Image>()!.sprite!.name);
        // The score bar's star markers stand on their panel, each whole along the bar, the last at its end.
        var panel = ScreenRect(game.Find("Canvas", "Panel")!.transform);
        // The bar is measured apart from its panel because a star could lie within the panel and
        // still stick out past the end of the bar.
        var bar = ScreenRect(game.Find("Canvas", "Panel/ScoreBar")!.transform);
        for (int i = 1; i <= 3; i++)
        {
            var star = ScreenRect(game.Find("Canvas", "Panel/ScoreBar/Star" + i)!.transform);
            Assert.True(star.X >= panel.X && star.XMax <= panel.XMax && star.Y >= panel.Y && star.YMax <= panel.YMax,
                $"star {i} {star} off its panel {panel} on {width}x{height}");
            Assert.True(star.X >= bar.X - 1 && star.XMax <= bar.XMax + 1, $"star {i} {star} past the ends of its bar {bar} on {width}x{height}");
        }
    }

    [Fact]
    public void A_window_turned_on_its_side_during_a_level_places_the_star_markers_on_the_new_bar()
    {
        using var game = new LevelGame(720, 1280, startLevel: 3);
        game.RunUntilState(GameState.Playing, 10);
        // The resize comes after play has begun, so markers placed only once at level start would
        // keep their old positions and fail below. The short run gives the layout frames in which
        // to react.
        game.World.Screen.Resize(1280, 720);
        game.Host.RunFor(0.2f);
        var bar = ScreenRect(game.Find("Canvas", "Panel/ScoreBar")!.transform);
        for (int i = 1; i <= 3; i++)
        {
            var star = ScreenRect(game.Find("Canvas", "Panel/ScoreBar/Star" + i)!.transform);
            Assert.True(star.X >= bar.X - 1 && star.XMax <= bar.XMax + 1, $"star {i} {star} past the ends of its bar {bar}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_map_keeps_its_counters_on_the_window_apart_and_the_current_level_in_view(int width, int height)
    {
        using var game = new LevelGame(width, height);
        game.LeaveMainMenu();
        var counters = new[] { "Lifes", "Gems", "SpinWheelRewards", "Settings" }
            .Select(n => (n, r: ScreenRect(game.World.FindIncludingInactive("LevelsMap/CanvasMap/" + n)!.transform))).ToArray();
        foreach (var (name, r) in counters)
            Assert.True(Inside(r, width, height), $"{name} {r} off a {width}x{height} window");
        // Starting j after i compares each pair once and never a counter with itself: four
        // counters make six pairs.
        for (int i = 0; i < counters.Length; i++)
            for (int j = i + 1; j < counters.Length; j++)
                Assert.False(Overlap(counters[i].r, counters[j].r), $"{counters[i].n} and {counters[j].n} overlap on {width}x{height}");
        var level = game.World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(1))!;
        // The check is on the button's position, a single point, so part of the button may still
        // reach past the window's edge.
        var at = Camera.main!.WorldToScreenPoint(level.transform.position);
        Assert.True(at.X > 0 && at.X < width && at.Y > 0 && at.Y < height, $"level 1 at {at} out of view on {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_menu_fits_on_the_window(int width, int height)
    {
        using var game = new LevelGame(width, height);
        var global = game.World.FindIncludingInactive("CanvasGlobal")!.transform;
        int menus = 0;
        for (int i = 0; i < global.childCount; i++)
        {
            // Children of CanvasGlobal without an "Image" child are not counted as menus and are
            // skipped.
            var panel = global.GetChild(i).Find("Image");
            if (panel is null) continue;
            menus++;
            // Measures the panel itself and its direct children; anything nested deeper is not
            // looked at.
            foreach (var part in new[] { panel }.Concat(Enumerable.Range(0, panel.childCount).Select(panel.GetChild)))
            {
                var r = ScreenRect(part);
                Assert.True(Inside(r, width, height), $"{global.GetChild(i).name}/{part.name} {r} off a {width}x{height} window");
            }
        }
        // Without this count the test would pass with nothing measured if the "Image" children
        // were renamed or the menus were gone.
        Assert.True(menus >= 10);
    }

    /// <summary>
    /// One pixel of slack absorbs rounding: on a 720 wide window, X may be as low as -1 and XMax as
    /// high as 721.
    /// </summary>
    static bool Inside(RectF r, int width, int height) => r.X >= -1 && r.XMax <= width + 1 && r.Y >= -1 && r.YMax <= height + 1;

    /// <summary>
    /// Finds the smallest window rectangle around the cells in use. Cells of type NONE are left
    /// out, so an irregular board is measured by its real outline.
    /// </summary>
    static RectF BoardRect(LevelManager lm)
    {
        var camera = Camera.main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // squareWidth is in the field's own units, so the field's scale must go in before the half
        // size can be added to world positions.
        float half = lm.squareWidth * lm.GameField!.transform.localScale.X / 2;
        foreach (var cell in lm.squaresArray)
        {
            if (cell == null || cell.type == SquareTypes.NONE) continue;
            var p = cell.transform.position;
            // Two opposite corners are enough for the bounds as long as neither the field nor the
            // camera is rotated.
            foreach (var corner in new[] { new Vector3(-half, -half, 0), new Vector3(half, half, 0) })
            {
                var s = camera.WorldToScreenPoint(p + corner);
                minX = Math.Min(minX, s.X); maxX = Math.Max(maxX, s.X);
                minY = Math.Min(minY, s.Y); maxY = Math.Max(maxY, s.Y);
            }
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Turns the element's local rectangle into canvas units through the matrix, then into window
    /// pixels through scaleFactor. The element must sit under a canvas.
    /// </summary>
    static RectF ScreenRect(Transform t)
    {
        var canvas = UiLayout.CanvasOf(t)!;
        var m = UiLayout.LocalToCanvas(t, canvas);
        var local = UiLayout.LocalRect(t, canvas);
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m) * canvas.scaleFactor;
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m) * canvas.scaleFactor;
        // Min and Abs keep the width and height positive even if the transform flips the element
        // and the two corners change places.
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Rectangles must share more than a pixel on both axes to count as overlapping. If a ends at
    /// 100 and b starts at 99.5, then 99.5 &lt; 99 is false and they are apart.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;
}
