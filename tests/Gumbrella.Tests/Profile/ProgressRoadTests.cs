/*
 * Plays level one through the real menus and board, then restarts on the same data folder to see
 * which progress survives. Click and PlayUntilOver drive the headless host frame by frame, waiting
 * on game state instead of fixed delays, and BoardChecks supplies the swaps. The second test
 * changes the profile directly and drops the host without closing the run, so it passes only if
 * changes are saved as they happen.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Profile;

public class ProgressRoadTests
{
    static void Click(GameRun run, string path)
    {
        // The lookup includes inactive objects, so a wrong path fails at once, while a menu that
        // is still opening is waited for on the next line.
        var go = run.World.FindIncludingInactive(path) ?? throw new InvalidOperationException("no " + path);
        run.Host.RunUntil(() => go.activeInHierarchy, 5, path + " shown");
        run.Host.Click(go);
    }

    /// <summary>
    /// The four conditions are needed together: a board may accept drags while items still fall or
    /// are being destroyed, and swaps computed then would be out of date by the time of the drag.
    /// </summary>
    static bool IsStill(LevelManager lm) =>
        !lm.dragBlocked && lm.RunningCascades == 0 && lm.IsAllItemsFallDown() && lm.IsAllDestoyFinished();

    /// <summary>Plays line-making swaps until the level leaves play.</summary>
    static void PlayUntilOver(GameRun run)
    {
        var lm = LevelManager.THIS;
        run.Host.RunUntil(() => lm.GameStatus == GameState.Playing, 20, "play to begin");
        // Forty moves bound the loop so a level that never ends cannot hang the test; the caller
        // then waits for the win and fails there if it does not come.
        for (int move = 0; move < 40 && lm.GameStatus == GameState.Playing; move++)
        {
            // The wait also ends when the level leaves play, because a finished level may never
            // come to rest. The status is therefore checked again before a swap is chosen.
            run.Host.RunUntil(() => IsStill(lm) || lm.GameStatus != GameState.Playing, 30, "the board to rest");
            if (lm.GameStatus != GameState.Playing) break;
            var (lines, _) = BoardChecks.Swaps(lm);
            Assert.NotEmpty(lines);
            var swap = lines[0];
            var from = lm.GetSquare(swap.Col, swap.Row)!.transform.position;
            // Rows grow downwards, so 'D' adds 1 to the row: a swap at column 3, row 4 ends at
            // column 3, row 5. Any letter other than R, L or D counts as up.
            var (dc, dr) = swap.Dir switch { 'R' => (1, 0), 'L' => (-1, 0), 'D' => (0, 1), _ => (0, -1) };
            var to = lm.GetSquare(swap.Col + dc, swap.Row + dr)!.transform.position;
            run.Host.Drag(from, to);
            // Gives the drag a moment to take effect, otherwise the next pass could find the board
            // still at rest and pick a swap from the old position.
            run.Host.RunFor(0.1f);
        }
    }

    [Fact]
    public void A_won_level_one_leaves_level_two_open_with_its_stars_lives_and_gems_after_the_game_is_closed_and_started_again()
    {
        using var folder = new TempDataFolder();
        int stars, lives, gems;
        using (var run = GameRun.Start(folder))
        {
            Assert.True(LevelsMap.IsLevelLocked(2));
            run.TapLevel(1);
            Click(run, "CanvasGlobal/MenuPlay/Image/Play");
            // Starting the level costs one life, 5 - 1 = 4. The win gives it back, hence the 5
            // expected further down.
            Assert.Equal(4, InitScript.Lifes);
            PlayUntilOver(run);
            run.Host.RunUntil(() => LevelManager.THIS.GameStatus == GameState.Win, 90, "the win");
            // Stars, lives and gems are copied to locals because the first run is gone by the time
            // the second is compared with them.
            stars = LevelManager.THIS.stars;
            Assert.InRange(stars, 1, 3);
            Click(run, "CanvasGlobal/MenuComplete/Image/Next");
            // The marker walks on to level 2 and offers it.
            run.Host.RunUntil(() => run.Menu("MenuPlay").activeSelf, 10, "level 2 offered");
            Assert.Equal(2, Prefs.GetInt("OpenLevel"));
            Assert.Equal(2, run.Map.CharacterLevel!.Number);
            lives = InitScript.Lifes;
            gems = InitScript.Gems;
            Assert.Equal(5, lives);
        }
        using (var run = GameRun.Start(folder))
        {
            Assert.False(LevelsMap.IsLevelLocked(2));
            Assert.True(LevelsMap.IsLevelLocked(3));
            Assert.Equal(stars, Prefs.GetInt(InitScript.GetLevelKey(1)));
            Assert.Equal((lives, gems), (InitScript.Lifes, InitScript.Gems));
            Assert.Equal(2, Prefs.GetInt("MaxLevel"));
            var level1 = run.Level(1).GetComponent<MapLevel>()!;
            Assert.Equal(stars, level1.StarsCount);
            Assert.False(run.Level(2).GetComponent<MapLevel>()!.Lock!.activeSelf);
            Assert.Equal(2, run.Map.CharacterLevel!.Number);
        }
    }

    [Fact]
    public void A_game_killed_without_quitting_keeps_every_change_it_had_made()
    {
        using var folder = new TempDataFolder();
        // Deliberately not a using declaration: disposing the run would be an orderly close, and
        // the test needs only the host to go away.
        var run = GameRun.Start(folder);
        run.Profile.SpendGems(6);
        run.Profile.AddPackage(2);
        LevelsMap.CompleteLevel(1, 3);
        // No quit, no teardown: the process just ends.
        run.Host.Dispose();
        using var next = GameRun.Start(folder);
        // 20 starting gems less 6.
        Assert.Equal(14, InitScript.Gems);
        Assert.Equal(2, Prefs.GetInt("Packages"));
        Assert.Equal(3, Prefs.GetInt(InitScript.GetLevelKey(1)));
        Assert.False(LevelsMap.IsLevelLocked(2));
    }
}
