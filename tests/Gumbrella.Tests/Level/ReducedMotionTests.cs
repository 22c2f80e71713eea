/*
 * Runs the same scene with motion full and reduced and compares the two: reducing motion may take
 * away particles, wobbles, shakes and bounces, but not change timing, boards, scores or random
 * numbers. The helpers play one scene under a given setting and return what they measured as a
 * record, which the tests then compare value by value. Motion is static, so the scenes set it
 * after creating their host and before the pieces or menus they watch come into play. The first
 * test covers the switch itself, across two starts on one data folder.
 */
using System.Numerics;
using Gumbrella.Engine;
using Gumbrella.Tests.Boosters;
using Gumbrella.Tests.Combinations;
using Gumbrella.Tests.Moves;
using Gumbrella.Tests.Profile;

namespace Gumbrella.Tests.Level;

public class ReducedMotionTests
{
    [Fact]
    public void The_reduced_motion_switch_is_off_at_first_start_and_what_it_stores_comes_back_at_the_next_start()
    {
        using var folder = new TempDataFolder();
        using (var run = GameRun.Start(folder))
        {
            // The store is read back from the folder and not from the running game, so the check
            // covers what a next start would find.
            Assert.Equal(0, folder.ReadStore().GetInt(Motion.Key));
            Assert.False(Motion.Reduced);
            Assert.Equal(1f, run.World.ParticleEmission);
            var settings = OpenSettings(run);
            var check = settings.transform.Find("Image/Motion/Box/Check")!.gameObject;
            Assert.False(check.activeSelf);

            // The click lands on the whole row, and one click must change four things together:
            // the check mark, Motion.Reduced, the particle emission and the stored value.
            run.Host.Click(settings.transform.Find("Image/Motion")!.gameObject);
            Assert.True(check.activeSelf);
            Assert.True(Motion.Reduced);
            Assert.Equal(0f, run.World.ParticleEmission);
            // Flushed at once, like the sound switches.
            Assert.Equal(1, folder.ReadStore().GetInt(Motion.Key));
        }
        // The first run has been disposed by now; the folder is all the two runs share, so the
        // setting can have come back only from the store.
        using (var run = GameRun.Start(folder))
        {
            Assert.True(Motion.Reduced);
            Assert.Equal(0f, run.World.ParticleEmission);
            var settings = OpenSettings(run);
            var check = settings.transform.Find("Image/Motion/Box/Check")!.gameObject;
            Assert.True(check.activeSelf);

            run.Host.Click(settings.transform.Find("Image/Motion")!.gameObject);
            Assert.False(check.activeSelf);
            Assert.Equal(1f, run.World.ParticleEmission);
            Assert.Equal(0, folder.ReadStore().GetInt(Motion.Key));
        }
    }

    /// <summary>
    /// Half a second is run after the menu is activated, so that callers click it once it has
    /// opened.
    /// </summary>
    static GameObject OpenSettings(GameRun run)
    {
        var settings = run.Menu("Settings");
        settings.SetActive(true);
        run.Host.RunFor(0.5f);
        return settings;
    }

    /// <summary>
    /// What one blast left behind: frames from the drag until rest, the final board and score, the
    /// highest particle count seen in any frame, and whether the package played its idle clip.
    /// </summary>
    sealed record MoveOutcome(long Frames, string Board, int Score, int MostParticles, bool Wobbled);

    // A package swapped into a striped piece: blasts, power flyers with trails, a package's firework and a cascade.
    static MoveOutcome PlayBlast(bool reduced)
    {
        // The fixed seed gives both runs the same random numbers, without which their boards and
        // scores could not be compared.
        using var m = new MoveHost(seed: 11);
        Motion.Set(reduced);
        m.StartBoard(Combo.Plain(7, 7, (3, 3, "R+"), (2, 3, "G|")));
        var package = m.Piece(3, 3)!;
        int most = 0;
        bool wobbled = false;
        void Watch()
        {
            // Adds up the particles of every system in the scene, inactive ones included, and
            // keeps the highest total, so a burst of a few frames is not missed.
            int shown = 0;
            foreach (var root in m.World.Roots)
                foreach (var particles in root.GetComponentsInChildren<ParticleSystem>(true)) shown += particles.particleCount;
            most = Math.Max(most, shown);
            // The package goes off during the move, so it is tested for null before its animation
            // is read.
            if (package != null && package.anim is { IsPlaying: true, CurrentClipName: "idle" }) wobbled = true;
        }
        // The special pieces wait a while before the move, long enough to start their wobble.
        for (int i = 0; i < 90; i++)
        {
            m.Host.Frame();
            Watch();
        }
        // After 90 frames of waiting the reduced package must stand at exactly its resting scale;
        // a wobble under way would show as a different value.
        if (package != null && reduced) Assert.Equal(PieceAnimations.PieceScale, package.transform.localScale.X);
        // Frames are counted from here, so the 90 waiting frames stay out of the result.
        long start = m.Host.Frames;
        int moveBefore = m.Level.moveID;
        m.Drag(3, 3, 'L');
        // The board is still at rest when the drag is made, so stillness alone would end the loop
        // at once; a changed moveID shows that the move has been taken. The 3000 frames are a cap
        // for a board that never settles.
        for (int i = 0; i < 3000 && (m.Level.moveID == moveBefore || !m.IsStill()); i++)
        {
            m.Host.Frame();
            Watch();
        }
        Assert.True(m.IsStill(), "the board comes to rest");
        return new MoveOutcome(m.Host.Frames - start, m.Print(), LevelManager.Score, most, wobbled);
    }

    [Fact]
    public void With_motion_reduced_a_blast_gives_off_no_particles_and_nothing_wobbles_yet_the_move_lasts_the_same_frames_and_ends_on_the_same_board()
    {
        var full = PlayBlast(reduced: false);
        var calm = PlayBlast(reduced: true);
        // The full run has to show particles and a wobble, or the zeros of the reduced run would
        // prove nothing.
        Assert.True(full.MostParticles > 0, "full motion shows particles, so the comparison means something");
        Assert.True(full.Wobbled);
        Assert.Equal(0, calm.MostParticles);
        Assert.False(calm.Wobbled);
        Assert.Equal(full.Frames, calm.Frames);
        Assert.Equal(full.Board, calm.Board);
        Assert.Equal(full.Score, calm.Score);
    }

    /// <summary>
    /// NextRandom is the first random number drawn after the scene. It agrees between two runs only
    /// if both have used up the same amount of the random sequence.
    /// </summary>
    sealed record FailOutcome(double Seconds, float FarthestShake, float NextRandom);

    static FailOutcome FailTimerBomb(bool reduced)
    {
        using var b = new BoostHost();
        Motion.Set(reduced);
        b.Start(Combo.Plain(5, 5));
        var piece = b.Piece(2, 2);
        piece.SetLight();
        var rest = piece.transform.position;
        bool failed = false;
        float farthest = 0;
        double t0 = b.Host.Elapsed;
        // Started where it stands, so the bomb does not fly in and shakes in its cell.
        AnimatorHelper.Instance!.BombFailed(piece.gameObject, rest, rest, 20, () => failed = true);
        // The loop ends when the animation's callback sets failed, or after 600 frames, which the
        // check below then reports.
        for (int i = 0; i < 600 && !failed; i++)
        {
            b.Host.Frame();
            // The distance is taken only during the shake time, so movement in the later part of
            // the animation is not mistaken for shaking.
            if (b.Host.Elapsed - t0 < AnimatorHelper.ShakeTime)
                farthest = Math.Max(farthest, Vector3.Distance(piece.transform.position, rest));
        }
        Assert.True(failed, "the failure animation ends");
        return new FailOutcome(b.Host.Elapsed - t0, farthest, GameRandom.value);
    }

    [Fact]
    public void With_motion_reduced_a_failing_timer_bomb_holds_still_for_the_same_shake_time_and_the_game_draws_the_same_random_numbers()
    {
        var full = FailTimerBomb(reduced: false);
        var calm = FailTimerBomb(reduced: true);
        Assert.True(full.FarthestShake > 0.005f, $"full motion shakes ({full.FarthestShake})");
        // Exactly zero, not nearly: with motion reduced the piece may not leave its place at all.
        Assert.Equal(0f, calm.FarthestShake);
        Assert.Equal(full.Seconds, calm.Seconds);
        Assert.Equal(full.NextRandom, calm.NextRandom);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_praise_word_is_held_as_long_with_motion_reduced_but_neither_grows_nor_turns(bool reduced)
    {
        using var game = new LevelGame();
        Motion.Set(reduced);
        game.PlayThroughMenu(1);
        var word = game.LM.gratzWords[0]!;
        var picture = word.transform.Find("Image")!;
        word.SetActive(true);
        double t0 = game.Host.Elapsed;
        bool moved = false;
        // The word switches itself off when its clip is over, which ends the loop; 300 frames are
        // about 5 s, far beyond the 1.38 s expected.
        for (int i = 0; i < 300 && word.activeSelf; i++)
        {
            game.Host.Frame();
            // The frame just run may have switched the word off, so it is asked again before the
            // picture's scale and turn count as movement.
            if (word.activeSelf && (Math.Abs(picture.localScale.X - 1) > 1e-4f || Math.Abs(picture.localRotation) > 1e-4f)) moved = true;
        }
        Assert.False(word.activeSelf);
        // The word's clip is its pop (0.28 s) and its hold (1.1 s), a frame either way.
        Assert.InRange(game.Host.Elapsed - t0, 1.38 - 1.5 / 60, 1.38 + 1.5 / 60);
        Assert.Equal(!reduced, moved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_menu_opens_without_its_bounce_with_motion_reduced_and_pauses_the_level_on_the_same_frame(bool reduced)
    {
        using var game = new LevelGame();
        Motion.Set(reduced);
        game.LeaveMainMenu();
        game.PlayFromMap(1);
        var panel = game.Find("CanvasGlobal", "MenuPause/Image")!.transform;
        game.Click("Canvas", "Pause");
        // Counts frames from the click until the state is Pause, and is declared outside the loop
        // because the number is checked at the end: 0.28 s at 60 frames a second is 16.8, so the
        // 17th frame.
        int frames = 0;
        bool moved = false;
        for (; frames < 120 && game.State != GameState.Pause; frames++)
        {
            // The scale is read before each frame is run, so a scale set by the click itself
            // counts as movement too.
            if (Math.Abs(panel.localScale.X - 1) > 1e-4f) moved = true;
            game.Host.Frame();
        }
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPause"));
        Assert.Equal(GameState.Pause, game.State);
        Assert.Equal(!reduced, moved);
        // The open clip's end event, 0.28 s after the click: the same frame either way.
        Assert.Equal(17, frames);
    }
}
