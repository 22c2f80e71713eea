using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Boosters;

/// <summary>Every booster used once in play, through the buttons and taps a player uses.</summary>
public class BoosterRoadTests
{
    static int Count(LevelGame game, params ItemsTypes[] kinds) =>
        game.World.Tags.All("Item").Count(go => go.GetComponent<Item>() is { } p && kinds.Contains(p.currentType));

    static Item PlainPiece(LevelGame game)
    {
        var lm = game.LM;
        for (int row = lm.maxRows - 1; row >= 0; row--)
            for (int col = 0; col < lm.maxCols; col++)
                if (lm.GetSquare(col, row)?.item is { currentType: ItemsTypes.NONE, nextType: ItemsTypes.NONE } p && p.square!.type != SquareTypes.WIREBLOCK) return p;
        throw new InvalidOperationException("no plain piece on the board");
    }

    [Fact]
    public void A_level_played_with_every_booster_once_leaves_one_of_each_stored()
    {
        // Goals out of reach, so the boosters' points never end a level early.
        LevelManager.LevelLoadedHook = lm => lm.star1 = lm.star2 = lm.star3 = 1_000_000;
        try
        {
            using var game = new LevelGame();
            foreach (var type in Enum.GetValues<BoostType>().Where(t => t != BoostType.None))
            {
                Prefs.SetInt(type.ToString(), 2);
                Prefs.SetInt(type + "isActive", 1);
            }
            game.LeaveMainMenu();

            // Before the level: packages, stripes and a colour bomb chosen in the pre-level menu.
            game.TapLevelOnMap(1);
            game.Host.RunFor(0.5f);
            for (int i = 1; i <= 3; i++) game.Click("CanvasGlobal", "MenuPlay/Image/Boost" + i);
            for (int i = 1; i <= 3; i++) Assert.True(game.IsOpen("CanvasGlobal", $"MenuPlay/Image/Boost{i}/Indicator/Image/Check"));
            game.Click("CanvasGlobal", "MenuPlay/Image/Play");
            game.RunUntilState(GameState.Playing, 10);
            game.WaitStill();
            game.Host.RunFor(0.5f);
            Assert.Equal(5, Count(game, ItemsTypes.PACKAGE));
            Assert.Equal(5, Count(game, ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.HORIZONTAL_STRIPPED));
            Assert.Equal(1, Count(game, ItemsTypes.BOMB));

            // In play: five more moves at once.
            int limit = game.LM.Limit;
            game.Click("Canvas", "Boosts/ExtraMoves");
            Assert.Equal(limit + 5, game.LM.Limit);

            // The bomb on a plain piece.
            game.Click("Canvas", "Boosts/Bomb");
            var bombed = PlainPiece(game);
            game.Host.Tap(bombed.transform.position);
            game.Host.RunUntil(() => bombed == null, 3, "the bombed piece leaving");
            game.WaitStill();

            // The brush on another.
            game.Click("Canvas", "Boosts/Random_color");
            var painted = PlainPiece(game);
            game.Host.Tap(painted.transform.position);
            Assert.True(game.LM.dragBlocked);
            game.WaitStill();

            // The hand makes the next swap free.
            game.Click("Canvas", "Boosts/Hand");
            game.Move();
            Assert.Equal(limit + 5, game.LM.Limit);
            Assert.Equal(0, game.LM.moveID);

            // Out through the pause menu, into a timed level for the extra time.
            game.Click("Canvas", "Pause");
            game.Host.RunFor(0.5f);
            game.Click("CanvasGlobal", "MenuPause/Image/Back");
            game.RunUntilState(GameState.GameOver, 3);
            game.Host.RunFor(1f);
            game.Click("CanvasGlobal", "MenuFailed/Image/Play");
            game.RunUntilState(GameState.Map, 3);
            game.PlayThroughMenu(6);
            Assert.Equal(LIMIT.TIME, game.LM.limitType);
            Assert.False(game.IsOpen("Canvas", "Boosts/ExtraMoves"));
            int seconds = game.LM.Limit;
            game.Click("Canvas", "Boosts/ExtraTime");
            Assert.InRange(game.LM.Limit, seconds + 29, seconds + 30);

            foreach (var type in Enum.GetValues<BoostType>().Where(t => t != BoostType.None))
                Assert.True(Prefs.GetInt(type.ToString()) == 1, $"{type}: {Prefs.GetInt(type.ToString())} left");
        }
        finally
        {
            LevelManager.LevelLoadedHook = null;
        }
    }
}
