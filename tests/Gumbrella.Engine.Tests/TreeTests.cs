/*
 * Checks the engine's object tree in a headless world: lookup by name, path and tag, activation,
 * component callbacks, destruction, templates, scene-wide search and transform maths. Every test
 * makes its host first, because new GameObject takes no world argument, and then builds a small
 * tree. Time moves when a test calls Frame or RunFor, so an effect that lands at the end of a
 * frame can be checked on both sides of it. The nested components count or list their callbacks,
 * and the asserts read those records.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class TreeTests
{
    /// <summary>
    /// Counts its callbacks. Calls lists just the two teardown steps, so a test can check their
    /// order without Awake and OnEnable mixed in.
    /// </summary>
    sealed class Switch : Component
    {
        public int Enabled, Disabled, Awoken;
        public readonly List<string> Calls = new();
        protected override void Awake() => Awoken++;
        protected override void OnEnable() => Enabled++;
        protected override void OnDisable()
        {
            Disabled++;
            Calls.Add("disable");
        }
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Objects_are_found_by_name_by_path_and_by_tag_while_active()
    {
        using var host = TestWorld.Create();
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel", canvas.transform);
        var inner = new GameObject("Panel", panel.transform);
        var score = new GameObject("Score", inner.transform) { tag = "Counter" };

        Assert.Same(score, GameObject.Find("Canvas/Panel/Panel/Score"));
        Assert.Same(score.transform, canvas.transform.Find("Panel/Panel/Score"));
        Assert.Same(score, GameObject.Find("Score"));
        Assert.Same(score, GameObject.FindWithTag("Counter"));
        // Each path segment must name a direct child. Score hangs under the inner Panel, so a path
        // that leaves out one Panel finds nothing.
        Assert.Null(GameObject.Find("Canvas/Panel/Score"));

        // Score's own switch stays on. Its parent going inactive is enough to hide it from the
        // path and tag searches.
        inner.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/Panel/Panel/Score"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Counter"));
        Assert.Same(score, host.World.FindIncludingInactive("Canvas/Panel/Panel/Score"));
    }

    [Fact]
    public void A_name_search_finds_the_first_object_in_tree_order_through_renames_and_destroys()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var a = new GameObject("A");
        var b = new GameObject("B");
        var deep = new GameObject("X", new GameObject("a1", a.transform).transform);
        Assert.Same(deep, world.FindIncludingInactive("X"));

        // A second X under a later root: the first in the walk still wins, then the other once it goes.
        var later = new GameObject("X", b.transform);
        // The trees are A/a1/X and B/X. The deeper X wins, so the walk finishes everything under A
        // before it looks at B; a level-by-level walk would return the other one.
        Assert.Same(deep, world.FindIncludingInactive("X"));
        // Destroy takes effect at the end of a frame, so the frame has to run before the search
        // can move on to the second X.
        GameObject.Destroy(deep);
        host.Frame();
        Assert.Same(later, world.FindIncludingInactive("X"));
        Assert.Same(later, GameObject.Find("X"));

        // Renamed away and back; switched off it is found only including inactive objects.
        later.name = "Y";
        Assert.Null(world.FindIncludingInactive("X"));
        Assert.Same(later, GameObject.Find("Y"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("Y"));
        Assert.Same(later, world.FindIncludingInactive("Y"));
        // Renaming an object that is inactive through its parent must still update the search: the
        // new name finds it and the old one stops matching.
        later.name = "X";
        Assert.Same(later, world.FindIncludingInactive("X"));
        Assert.Null(world.FindIncludingInactive("Y"));
    }

    [Fact]
    public void Switching_a_parent_runs_enable_and_disable_logic_of_active_children_only()
    {
        using var host = TestWorld.Create();
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var off = new GameObject("off", root.transform);
        // Switched off before the component is added, so the component's Awake is held back until
        // the object first becomes active.
        off.SetActive(false);
        var c = child.AddComponent<Switch>();
        var o = off.AddComponent<Switch>();
        // AddComponent on an active object runs Awake and OnEnable at once; no frame has run yet.
        Assert.Equal((1, 1, 0), (c.Awoken, c.Enabled, c.Disabled));
        Assert.Equal(0, o.Awoken);

        // The round trip through the root adds one disable and one enable to the child, giving 2
        // and 1, while Awake stays at 1. The object with its own switch off sleeps through both.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal((1, 2, 1), (c.Awoken, c.Enabled, c.Disabled));
        Assert.Equal(0, o.Awoken);
        off.SetActive(true);
        Assert.Equal((1, 1), (o.Awoken, o.Enabled));
    }

    /// <summary>
    /// Turns itself off inside Awake, before OnEnable would run. As it was never enabled, no
    /// OnDisable may follow.
    /// </summary>
    sealed class OffInAwake : Component
    {
        public int Enabled, Disabled;
        protected override void Awake() => enabled = false;
        protected override void OnEnable() => Enabled++;
        protected override void OnDisable() => Disabled++;
    }

    [Fact]
    public void A_component_switched_off_in_its_awake_is_never_disabled_and_enables_once_when_switched_on()
    {
        using var host = TestWorld.Create();
        var c = new GameObject("profile").AddComponent<OffInAwake>();
        Assert.Equal((0, 0), (c.Enabled, c.Disabled));
        c.enabled = true;
        // Setting the value it already has is no change, so OnEnable still counts 1.
        c.enabled = true;
        Assert.Equal((1, 0), (c.Enabled, c.Disabled));
        c.enabled = false;
        Assert.Equal((1, 1), (c.Enabled, c.Disabled));
    }

    [Fact]
    public void Templates_create_fresh_objects_and_destroyed_objects_read_as_null_after_the_frame()
    {
        using var host = TestWorld.Create();
        // The template is a callback that fills a new object, and the instance takes the last path
        // segment, Thing, as its name.
        host.World.Templates.Register("Prefabs/Thing", go => go.AddComponent<Switch>());
        var prefab = Resources.Load("Prefabs/Thing")!;
        var a = GameObject.Instantiate(prefab, new Vector3(1, 2, 0));
        var b = GameObject.Instantiate(prefab, Vector3.Zero);
        Assert.NotSame(a, b);
        Assert.Equal("Thing", a.name);
        Assert.Equal(new Vector3(1, 2, 0), a.transform.position);

        GameObject.Destroy(a);
        // Comparing with null reports whether the object is destroyed, not whether the reference
        // is empty. In the frame of the Destroy call it still reads as alive.
        Assert.False(a == null);
        host.Frame();
        Assert.True(a == null);
        // The delay is 0.5 s of game time: after 0.4 s the object is still there, after 0.4 + 0.2
        // = 0.6 s it is gone.
        GameObject.Destroy(b, 0.5f);
        host.RunFor(0.4f);
        Assert.False(b == null);
        host.RunFor(0.2f);
        Assert.True(b == null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_component_is_disabled_then_destroyed_once_at_the_end_of_the_frame(bool wholeObject)
    {
        using var host = TestWorld.Create();
        var go = new GameObject("piece");
        var on = go.AddComponent<Switch>();
        var off = go.AddComponent<Switch>();
        off.enabled = false;
        // Switching the component off has just recorded a "disable". Clearing it leaves the list
        // to show what destruction itself calls.
        off.Calls.Clear();
        if (wholeObject) GameObject.Destroy(go);
        else
        {
            GameObject.Destroy(on);
            GameObject.Destroy(off);
        }
        Assert.Empty(on.Calls);
        host.Frame();
        Assert.Equal(new[] { "disable", "destroy" }, on.Calls);
        // One switched off already is not disabled a second time.
        Assert.Equal(new[] { "destroy" }, off.Calls);
        Assert.True(on.IsDestroyed && off.IsDestroyed);
        Assert.Equal(wholeObject, go.IsDestroyed);
        if (!wholeObject) Assert.Null(go.GetComponent<Switch>());
        // A further frame must add nothing: the two calls recorded so far stay the total.
        host.Frame();
        Assert.Equal(2, on.Calls.Count);
    }

    /// <summary>
    /// Compares by distance, because the sine and cosine of a quarter turn leave small rounding
    /// errors in floats.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    sealed class Quits : Component
    {
        public int Calls;
        protected internal override void OnApplicationQuit() => Calls++;
    }

    [Fact]
    public void Whole_scene_searches_see_the_live_components_in_creation_order_after_many_come_and_go()
    {
        // Destroyed components leave holes in the world's list that are squeezed out later: a
        // search still finds the first live one made, and every live one hears the quit once.
        using var host = TestWorld.Create();
        // Slots in use before the test adds its own, taken off again when the live components are
        // counted below.
        int before = host.World.ComponentList.Slots;
        var made = new List<Quits>();
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < 100; i++) made.Add(new GameObject($"q{round}.{i}").AddComponent<Quits>());
            // Destroy most of what is there, oldest first among them, a few at a time over frames.
            foreach (var q in made.Where((q, i) => i % 5 != 4 && !q.IsDestroyed).Take(80).ToList())
            {
                GameObject.Destroy(q.gameObject);
                // Runs a frame after some of the destroys only, so they land in batches of uneven
                // size.
                if (q.GetHashCode() % 7 == 0) host.Frame();
            }
            host.Frame();
            // Index 4 is the first one spared and 0 to 3 go in the first round, so the answer is
            // q0.4 after each round.
            Assert.Same(made.First(q => !q.IsDestroyed), host.World.FindObjectOfType<Quits>());
            // The list holds the live components and the holes it counts, nothing else.
            var (slots, holes) = host.World.ComponentList;
            Assert.Equal(before + made.Count(q => !q.IsDestroyed), slots - holes);
        }
        host.World.NotifyQuit();
        Assert.All(made, q => Assert.Equal(q.IsDestroyed ? 0 : 1, q.Calls));
        // Six rounds make 600 and destroy 6 * 80 = 480, which leaves 120 to hear the quit.
        Assert.Equal(600 - 6 * 80, made.Count(q => q.Calls == 1));
    }

    [Fact]
    public void World_positions_follow_moved_scaled_and_turned_parents_and_survive_reparenting()
    {
        using var host = TestWorld.Create();
        var field = new GameObject("GameField");
        field.transform.localPosition = new Vector3(10, 5, 0);
        field.transform.localScale = new Vector3(2, 2, 1);
        // A quarter turn counter-clockwise: the child's right points up, its down points right.
        field.transform.localRotation = 90;
        var cell = new GameObject("cell", field.transform);
        cell.transform.localPosition = new Vector3(1.2f, -1.2f, 0);
        // Scale, then turn, then move: (1.2, -1.2) doubles to (2.4, -2.4), turns to (2.4, 2.4),
        // and plus (10, 5) gives (12.4, 7.4).
        AssertNear(new Vector3(12.4f, 7.4f, 0), cell.transform.position);
        var piece = new GameObject("piece", cell.transform);
        piece.transform.localRotation = 90;
        piece.transform.localPosition = new Vector3(0.5f, 0, 0);
        // In the field's space the piece sits at (1.7, -1.2), which becomes (3.4, -2.4), then
        // (2.4, 3.4), then (12.4, 8.4). Its own turn does not move it, but adds to its parent's
        // for 180.
        AssertNear(new Vector3(12.4f, 8.4f, 0), piece.transform.position);
        Assert.Equal(180, piece.transform.rotation);

        // Leaving the parent keeps the world pose, so the parent's scale of 2 and its quarter turn
        // move into the cell's local values.
        cell.transform.SetParent(null);
        AssertNear(new Vector3(12.4f, 7.4f, 0), cell.transform.position);
        AssertNear(new Vector3(12.4f, 8.4f, 0), piece.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), cell.transform.localScale);
        Assert.Equal(90, cell.transform.localRotation);

        cell.transform.SetParent(field.transform);
        AssertNear(new Vector3(1.2f, -1.2f, 0), cell.transform.localPosition);
        piece.transform.position = new Vector3(8, 5, 0);
        AssertNear(new Vector3(8, 5, 0), piece.transform.position);
        // The way back: (8, 5) less (10, 5) is (-2, 0), turned back (0, 2), halved (0, 1), and
        // less the cell's (1.2, -1.2) gives (-1.2, 2.2).
        AssertNear(new Vector3(-1.2f, 2.2f, 0), piece.transform.localPosition);
    }
}
