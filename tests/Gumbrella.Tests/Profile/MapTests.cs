/*
 * Checks the level map: which levels are open, how stars are stored and shown, how taps, drags and
 * the camera behave, and how the marker walks between levels. Most tests start a full game through
 * GameRun on a temporary folder and drive it by the static LevelsMap calls or by simulated
 * touches, then look at the scene, the log or the store on disk. The narrow-map and walking tests
 * build just a camera or a path in a bare HeadlessHost, so positions can be worked out by hand. A
 * last test measures the memory allocated by map frames.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Profile;

public class MapTests
{
    [Fact]
    public void With_no_stars_only_level_one_is_open_and_the_refresh_stores_it_as_the_highest_level()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        LevelsMap.Reset();
        Assert.False(LevelsMap.IsLevelLocked(1));
        Assert.True(LevelsMap.IsLevelLocked(2));
        // Read back from the file, which proves that Reset wrote the value out and did not just
        // hold it in memory.
        Assert.Equal(1, folder.ReadStore().GetInt("MaxLevel"));
        Assert.Equal(1, LevelsMap.GetLastestReachedLevel());
        var first = run.Level(1).GetComponent<MapLevel>()!;
        Assert.False(first.Lock!.activeSelf);
        Assert.Equal("1", run.Level(1).transform.Find("Number/Text")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Level_buttons_are_named_with_at_least_two_digits()
    {
        // Two digits are a minimum: 7 is padded to 07, while 100 keeps its three digits.
        Assert.Equal("Level07", MapLevel.ObjectName(7));
        Assert.Equal("Level12", MapLevel.ObjectName(12));
        Assert.Equal("Level100", MapLevel.ObjectName(100));
    }

    [Fact]
    public void Completing_a_level_keeps_the_best_stars_opens_the_next_and_refuses_locked_levels_and_bad_counts()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        var log = run.World.Log;

        // On a fresh profile level 5 is locked, so the call is logged and stores no stars.
        LevelsMap.CompleteLevel(5, 2);
        Assert.True(log.Contains("Can't complete locked level 5."));
        Assert.Equal(0, Prefs.GetInt(InitScript.GetLevelKey(5)));

        // Has to run in ascending order: each completion opens the next level, and a level still
        // locked would be refused as level 5 was above.
        for (int n = 1; n <= 4; n++) LevelsMap.CompleteLevel(n);
        Assert.False(LevelsMap.IsLevelLocked(5));
        // Stars must lie between 1 and 3. The values just outside are both refused, so level 5
        // stays uncompleted and level 6 locked.
        LevelsMap.CompleteLevel(5, 0);
        LevelsMap.CompleteLevel(5, 4);
        Assert.True(log.Contains("Can't complete level 5. Invalid stars count 0."));
        Assert.True(log.Contains("Can't complete level 5. Invalid stars count 4."));
        Assert.True(LevelsMap.IsLevelLocked(6));

        // The weaker second result must not overwrite the first: 3 stars remain. The key is
        // spelled out below instead of built by GetLevelKey, so a change of the stored format,
        // which would orphan existing profiles, fails here.
        LevelsMap.CompleteLevel(5, 3);
        LevelsMap.CompleteLevel(5, 2);
        var disk = folder.ReadStore();
        Assert.Equal(3, disk.GetInt("Level.005.StarsCount"));
        Assert.Equal(6, disk.GetInt("MaxLevel"));
        Assert.False(LevelsMap.IsLevelLocked(6));
    }

    [Fact]
    public void Stars_show_as_separate_pictures_or_as_one_solid_picture()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        LevelsMap.CompleteLevel(1, 2);
        var level = run.Level(1).GetComponent<MapLevel>()!;
        Assert.Equal((true, true, false), (level.Star1!.activeSelf, level.Star2!.activeSelf, level.Star3!.activeSelf));
        Assert.True(level.StarsHoster!.activeSelf);
        Assert.False(run.Level(3).GetComponent<MapLevel>()!.StarsHoster!.activeSelf);

        run.Map.StarsType = StarsType.Solid;
        // Reset refreshes the buttons after the change of StarsType; the two stars stored earlier
        // are now drawn in the other style.
        LevelsMap.Reset();
        Assert.False(level.StarsHoster.activeSelf);
        Assert.True(level.SolidStarsHoster!.activeSelf);
        // Solid pictures replace one another instead of adding up: for two stars just SolidStars2
        // is active, where the separate style lit the first two.
        Assert.Equal(new[] { false, false, true, false },
            new[] { level.SolidStars0!.activeSelf, level.SolidStars1!.activeSelf, level.SolidStars2!.activeSelf, level.SolidStars3!.activeSelf });
    }

    [Fact]
    public void A_tap_on_a_locked_level_raises_nothing_and_leaves_the_marker_and_a_drag_over_a_button_is_no_tap()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        int selected = 0;
        void Count(object? s, LevelReachedEventArgs e) => selected++;
        // LevelSelected is a static event that outlives this run, so the handler is removed in the
        // finally block; left in place, it would go on counting taps made by later tests.
        LevelsMap.LevelSelected += Count;
        try
        {
            var marker = run.Map.WaypointsMover!.transform.position;
            run.TapLevel(2);
            // Gives a wrongly started walk time to move the marker before its position is
            // compared.
            run.Host.RunFor(1);
            Assert.Equal(0, selected);
            Assert.Equal(marker, run.Map.WaypointsMover.transform.position);
            Assert.False(run.Menu("MenuPlay").activeSelf);

            var p = run.Level(1).transform.position;
            // Starts on the open level 1 and ends 1.5 units higher, so a missing selection is due
            // to the movement and not to a lock.
            run.Host.Drag(p, p + new Vector3(0, 1.5f, 0), steps: 6);
            Assert.Equal(0, selected);

            // The counter check: a plain tap on the same button does raise the event, so the zeros
            // above are not caused by a dead handler.
            run.TapLevel(1);
            Assert.Equal(1, selected);
        }
        finally { LevelsMap.LevelSelected -= Count; }
    }

    [Fact]
    public void Locked_levels_refuse_the_marker_with_their_log_lines()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        LevelsMap.GoToLastLevel(3);
        Assert.True(run.World.Log.Contains("Can't jump to locked level number 3."));
        // GoToLastLevel logs a refused jump; with Walk set, GoToLevel logs its own wording.
        // Neither moves the marker's level from 1.
        run.Map.TranslationType = TranslationType.Walk;
        LevelsMap.GoToLevel(3);
        Assert.True(run.World.Log.Contains("Can't go to locked level number 3."));
        Assert.Equal(1, run.Map.CharacterLevel!.Number);
    }

    [Fact]
    public void Walking_to_the_next_level_follows_the_path_and_offers_that_level_on_arrival()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        int reached = 0;
        void Count(object? s, LevelReachedEventArgs e) => reached = e.Number;
        LevelsMap.LevelReached += Count;
        try
        {
            var target = run.Level(2).GetComponent<MapLevel>()!.PathPivot!.transform.position;
            var focus = LevelsMap.levelFocus!.transform.localPosition;
            // Makes sure the focus does not already stand on level 2, or the later check that it
            // moved there would prove nothing.
            Assert.NotEqual(new Vector2(focus.X, focus.Y), new Vector2(target.X, target.Y));

            // The win menu's order: walk on, then store the stars that open the level.
            LevelsMap.GoToNextLevel(2);
            // Level 2 is still locked when GoToNextLevel starts the walk, so that call must not
            // refuse a locked level the way GoToLevel does.
            LevelsMap.CompleteLevel(1, 3);
            run.Host.Frame();
            var walking = run.Map.WaypointsMover!.transform.position;
            Assert.NotEqual((target.X, target.Y), (walking.X, walking.Y));
            focus = LevelsMap.levelFocus.transform.localPosition;
            // The focus is on the target after one frame while the marker is still on its way, so
            // the two move independently. Its depth is fixed at -5.
            Assert.Equal((target.X, target.Y, -5f), (focus.X, focus.Y, focus.Z));
            Assert.True(run.Map.WaypointsMover!.IsRunning);
            Assert.False(run.Menu("MenuPlay").activeSelf);
            // The menu serves as the sign of arrival; it was checked to be closed while the marker
            // was walking.
            run.Host.RunUntil(() => run.Menu("MenuPlay").activeSelf, 5, "the pre-level menu");
            Assert.Equal(2, reached);
            Assert.Equal(2, run.Map.CharacterLevel!.Number);
            Assert.Equal(2, folder.ReadStore().GetInt("OpenLevel"));
            var at = run.Map.WaypointsMover.transform.position;
            Assert.Equal((target.X, target.Y), (at.X, at.Y));
        }
        finally { LevelsMap.LevelReached -= Count; }
    }

    [Fact]
    public void Dragging_moves_the_view_with_the_finger_unless_over_a_control_and_the_view_never_leaves_the_map()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder, prepare: w => { });
        var camera = run.Map.MapCamera!;
        var start = camera.transform.position;
        var screen = new Vector2(360, 300);
        run.Host.PressScreen(screen);
        run.Host.MoveScreen(screen + new Vector2(0, -200));
        run.Host.ReleaseScreen(screen + new Vector2(0, -200));
        float unitsPerPixel = camera.Camera!.UnitsPerPixel;
        // The finger goes 200 pixels down and the camera rises by the same distance in world
        // units, so the land stays under the finger.
        Assert.Equal(start.Y + 200 * unitsPerPixel, camera.transform.position.Y, 3);
        Assert.Equal(start.Z, camera.transform.position.Z);
        // The fling glides on and slows.
        float released = camera.transform.position.Y;
        run.Host.RunFor(1);
        Assert.True(camera.transform.position.Y > released);

        // Over the map's own counters the finger moves no land.
        var badge = run.World.FindIncludingInactive("LevelsMap/CanvasMap/Lifes")!;
        var onBadge = UiLayout.ScreenPosition(badge.transform);
        // Lets the earlier fling die out; the exact comparison below would fail if the view were
        // still gliding.
        run.Host.RunFor(2);
        var before = camera.transform.position;
        run.Host.PressScreen(onBadge);
        run.Host.MoveScreen(onBadge + new Vector2(2, -6));
        Assert.Equal(before, camera.transform.position);
        run.Host.ReleaseScreen(onBadge);

        // Far past the top the view stops at the map's edge.
        for (int i = 0; i < 30; i++)
        {
            // Thirty drags of 900 pixels push well past the limit. The camera's centre stops half
            // a view height, orthographicSize, below the top of the bounds, so the view's upper
            // edge meets the map's edge.
            run.Host.PressScreen(screen);
            run.Host.MoveScreen(screen + new Vector2(0, -900));
            run.Host.ReleaseScreen(screen + new Vector2(0, -900));
        }
        var bounds = camera.Bounds;
        Assert.Equal(bounds.center.Y + bounds.extents.Y - camera.Camera.orthographicSize, camera.transform.position.Y, 3);
    }

    [Fact]
    public void A_map_narrower_than_the_view_keeps_the_camera_at_its_right_hand_limit()
    {
        using var host = new HeadlessHost();
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 7;
        var mapCamera = cameraObject.AddComponent<MapCamera>();
        // The second argument acts as half the size: the map reaches from -1 to 3 across and up to
        // 50.
        mapCamera.Bounds = new Bounds(new Vector2(1, 0), new Vector2(2, 50));
        // Half the view is 7 × 720 / 1280 = 3.9375 wide. The left limit would be -1 + 3.9375 =
        // 2.9375 and the right one 3 - 3.9375 = -0.9375; they cross, and the right one wins for
        // each x tried.
        float halfWidth = 7f * 720 / 1280;
        foreach (var x in new[] { -20f, 0f, 1f, 20f })
        {
            mapCamera.SetPosition(new Vector2(x, 0));
            Assert.Equal(1 + 2 - halfWidth, cameraObject.transform.position.X, 4);
        }
        mapCamera.SetPosition(new Vector2(0, 100));
        Assert.Equal(50 - 7, cameraObject.transform.position.Y, 4);
        Assert.Equal(-10, cameraObject.transform.position.Z);
    }

    /// <summary>
    /// Builds a path through the given points and a mover with speed 2. The caller owns the host
    /// and must dispose it. The returned list is the path's own Waypoints, so Move receives the
    /// very transforms the path holds.
    /// </summary>
    static (HeadlessHost host, WaypointsMover mover, List<Transform> points) PathFixture(bool curved, params Vector2[] points)
    {
        var host = new HeadlessHost();
        var pathObject = new GameObject("Path");
        var path = pathObject.AddComponent<WaypointsPath>();
        path.IsCurved = curved;
        foreach (var p in points)
        {
            var wp = new GameObject("wp", pathObject.transform);
            wp.transform.localPosition = new Vector3(p, 0);
            path.Waypoints.Add(wp.transform);
        }
        var mover = new GameObject("Character").AddComponent<WaypointsMover>();
        mover.Path = path;
        mover.Speed = 2;
        return (host, mover, path.Waypoints);
    }

    [Fact]
    public void A_straight_walk_moves_at_its_speed_and_snaps_onto_each_waypoint()
    {
        var (host, mover, wp) = PathFixture(false, new(0, 0), new(0, 3), new(4, 3));
        using (host)
        {
            // At speed 2 each frame covers 0.2 units. After 1 s the mover is at (0, 2), after 1.5
            // s on the corner (0, 3), and the whole 7 units take about 3.5 s, inside the 5 s
            // limit.
            host.FrameTime = 0.1f;
            bool arrived = false;
            mover.Move(wp[0], wp[2], () => arrived = true);
            host.RunFor(1.0f);
            Assert.Equal(new Vector3(0, 2, 0), mover.transform.position, new Vector3Comparer(1e-3f));
            host.RunFor(0.5f);
            Assert.Equal(new Vector3(0, 3, 0), mover.transform.position, new Vector3Comparer(1e-3f));
            host.RunUntil(() => arrived, 5);
            Assert.Equal(new Vector3(4, 3, 0), mover.transform.position, new Vector3Comparer(1e-3f));

            // Backwards along the same list, and a second walk started during one is ignored.
            arrived = false;
            mover.Move(wp[2], wp[0], () => arrived = true);
            // Had this call replaced the running walk, its null callback would leave arrived false
            // and RunUntil would time out.
            mover.Move(wp[0], wp[2], null);
            host.RunUntil(() => arrived, 5);
            Assert.Equal(Vector3.Zero, mover.transform.position, new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void A_curved_walk_spends_length_over_speed_on_each_segment_and_passes_through_every_waypoint()
    {
        // The walk covers the inner points alone, so both of its segments have a neighbour on
        // either side to shape the curve.
        var (host, mover, wp) = PathFixture(true, new(0, -2), new(0, 0), new(2, 2), new(0, 4), new(0, 6));
        using (host)
        {
            host.FrameTime = 0.01f;
            bool arrived = false;
            mover.Move(wp[1], wp[3], () => arrived = true);
            // Both segments have a straight length of √8 ≈ 2.83, which at speed 2 takes about 1.41
            // s.
            float segment = MathF.Sqrt(8) / 2;
            host.RunFor(segment * 0.5f);
            var middle = mover.transform.position;
            // Off the straight chord: the curve bows out through the waypoints' neighbours.
            Assert.NotEqual(middle.X, middle.Y, 2);
            host.RunFor(segment * 0.5f);
            // Looser than elsewhere because frames need not end exactly on the waypoint: one frame
            // of 0.01 s covers about 0.02 units. At the end of the walk the strict tolerance
            // applies again.
            Assert.Equal(new Vector3(2, 2, 0), mover.transform.position, new Vector3Comparer(0.05f));
            Assert.False(arrived);
            host.RunFor(segment + 0.02f);
            Assert.True(arrived);
            Assert.Equal(new Vector3(0, 4, 0), mover.transform.position, new Vector3Comparer(1e-3f));
        }
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class MapFrameTests
{
    [Fact]
    public void A_steady_frame_on_the_map_with_a_life_refilling_and_the_view_gliding_allocates_nothing()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        // Spending a life and a spin starts both refill timers, so their labels have text to
        // change during the measurement.
        run.Profile.SpendLife(1);
        run.Profile.SpendSpinReward(1);
        var list = new DrawList();
        void Frame()
        {
            run.World.Update(1f / 60);
            list.Build(run.World);
            run.World.EndFrame();
        }
        // Four seconds of warm-up, so that first-time costs such as compiling methods and growing
        // buffers fall outside the measurement.
        for (int i = 0; i < 240; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three seconds: the life and spin labels change their text every second.
        for (int i = 0; i < 180; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The margin leaves room for a few label strings, yet even one 24-byte object per frame
        // would come to 180 × 24 = 4320 bytes and fail.
        Assert.True(allocated < 4096, $"{allocated} bytes allocated over 180 frames");
    }
}
