using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>The HUD on tall and wide screens: on the screen, and clear of the board.</summary>
public class HudLayoutTests
{
    static readonly string[] HudParts = { "Panel/Panel", "Panel/LimitBox", "Panel/ScoreBar", "TargetPanel", "Pause", "Boosts", "PowerBar" };

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(720, 1440)]
    [InlineData(800, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 1200)]
    public void The_hud_stays_on_the_screen_and_off_the_board(int width, int height)
    {
        using var game = new LevelGame(width, height, startLevel: 3);
        game.RunUntilState(GameState.Playing, 10);
        game.Host.RunFor(0.5f);
        var board = BoardRect(game.LM);
        Assert.True(board.X >= 0 && board.XMax <= width && board.Y >= 0 && board.YMax <= height, $"board {board} off a {width}x{height} screen");
        foreach (var path in HudParts)
        {
            var part = game.Find("Canvas", path)!;
            var r = ScreenRect(part.transform);
            Assert.True(r.X >= -1 && r.XMax <= width + 1 && r.Y >= -1 && r.YMax <= height + 1, $"{path} {r} off a {width}x{height} screen");
            Assert.False(Overlap(r, board), $"{path} {r} covers the board {board} on {width}x{height}");
        }
        bool wide = (float)height / width <= 1.2f;
        Assert.Equal(wide ? "panel" : "panel_header", game.Find("Canvas", "Panel")!.GetComponent<Image>()!.sprite!.name);
    }

    static RectF BoardRect(LevelManager lm)
    {
        var camera = Camera.main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float half = lm.squareWidth * lm.GameField!.transform.localScale.X / 2;
        foreach (var cell in lm.squaresArray)
        {
            if (cell == null || cell.type == SquareTypes.NONE) continue;
            var p = cell.transform.position;
            foreach (var corner in new[] { new Vector3(-half, -half, 0), new Vector3(half, half, 0) })
            {
                var s = camera.WorldToScreenPoint(p + corner);
                minX = Math.Min(minX, s.X); maxX = Math.Max(maxX, s.X);
                minY = Math.Min(minY, s.Y); maxY = Math.Max(maxY, s.Y);
            }
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    static RectF ScreenRect(Transform t)
    {
        var canvas = UiLayout.CanvasOf(t)!;
        var m = UiLayout.LocalToCanvas(t, canvas);
        var local = UiLayout.LocalRect(t, canvas);
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m) * canvas.scaleFactor;
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m) * canvas.scaleFactor;
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;
}
