using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class ReuseTests
{
    // Records the lifecycle calls of every life; it can be put back as new.
    sealed class Life : Component, IReusable
    {
        public static List<string> Calls = new();
        public int Updates;
        public string Note = "";

        protected override void Awake() => Calls.Add("awake " + Note);
        protected override void OnEnable() => Calls.Add("enable " + Note);
        protected internal override void Start() => Calls.Add("start " + Note);
        protected internal override void Update()
        {
            Updates++;
            Calls.Add("update " + Note);
        }
        protected override void OnDestroy() => Calls.Add("destroy " + Note);

        void IReusable.PutBackAsNew()
        {
            Updates = 0;
            Note = "";
        }
    }

    // A component with no way back: an object carrying one is never parked.
    sealed class Plain : Component { }

    static int built;

    static readonly Prefab Reused = new("Reused", go =>
    {
        go.tag = "Piece";
        go.AddComponent<Life>().Note = "r" + built++;
        go.AddComponent<SpriteRenderer>().sortingOrder = 2;
    }, reuse: true);

    // Engine parts only, whose builds allocate nothing.
    static readonly Prefab Quiet = new("Quiet", go =>
    {
        go.AddComponent<SpriteRenderer>().sortingOrder = 2;
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<Animator>();
    }, reuse: true);

    // Its build's parts are learned from its first instances; the clip comes in play, so it is named.
    static readonly Prefab Ahead = new Prefab("Ahead", go =>
    {
        go.tag = "Piece";
        go.AddComponent<Life>();
        go.AddComponent<SpriteRenderer>().sortingOrder = 2;
    }, reuse: true).Holds<WorldClip>();

    static GameObject Loose(string name)
    {
        var go = new GameObject(name);
        go.tag = "Piece";
        go.AddComponent<Life>().Note = name;
        return go;
    }

    [Fact]
    public void A_reused_object_comes_back_as_a_new_one_once_the_world_lets_it()
    {
        using var host = TestWorld.Create();
        built = 0;
        Life.Calls.Clear();
        var first = GameObject.Instantiate(Reused);
        var firstLife = first.GetComponent<Life>()!;
        int firstId = first.GetInstanceID(), firstLifeId = firstLife.GetInstanceID();
        first.transform.localPosition = new System.Numerics.Vector3(3, 4, 5);
        first.name = "renamed";
        Loose("a");
        host.Frame();
        Assert.Equal(1, firstLife.Updates);

        GameObject.Destroy(first);
        host.Frame();
        // Gone: a stale reference reads as none, and the object waits for the world's word.
        Assert.True(first == null);
        Assert.True(firstLife == null);
        Assert.True(host.World.HasParkedWaiting);
        var other = GameObject.Instantiate(Reused);
        Assert.NotSame(first, other);

        host.World.ReuseParked();
        Life.Calls.Clear();
        var again = GameObject.Instantiate(Reused);
        Loose("b");
        // The same parts, built again by the template: awake and enable as it is built, a fresh
        // instance number, the template's name, a root, and its own state as new (awake and enable
        // run as the component is added, before the build gives it its note, as on a new one).
        Assert.Same(first, again);
        var life = again.GetComponent<Life>()!;
        Assert.Same(firstLife, life);
        Assert.Equal(new[] { "awake ", "enable ", "awake ", "enable " }, Life.Calls);
        Assert.NotEqual(firstId, again.GetInstanceID());
        Assert.NotEqual(firstLifeId, life.GetInstanceID());
        Assert.Equal("Reused", again.name);
        Assert.Equal(System.Numerics.Vector3.Zero, again.transform.localPosition);
        Assert.Equal(2, again.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(2, again.Components.Count);
        Assert.Same(host.World.Roots[^2], again);

        // It joins the end of every list: it starts again, and updates after the objects made before it.
        Life.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "start r1", "start r2", "start b", "update a", "update r1", "update r2", "update b" }, Life.Calls);
        Assert.Equal(new[] { "a", "Reused", "Reused", "b" }, host.World.Tags.Live("Piece").Select(g => g.name));
        Assert.Equal(1, life.Updates);
    }

    [Fact]
    public void Only_objects_whose_every_component_can_be_put_back_are_reused()
    {
        using var host = TestWorld.Create();
        var piece = GameObject.Instantiate(Reused);
        piece.AddComponent<Plain>();
        GameObject.Destroy(piece);
        host.Frame();
        Assert.False(host.World.HasParkedWaiting);
        host.World.ReuseParked();
        Assert.NotSame(piece, GameObject.Instantiate(Reused));

        // A component added in play goes back with the rest and is taken again only by an add of its type.
        var extra = GameObject.Instantiate(Reused);
        var clip = extra.AddComponent<WorldClip>();
        clip.rect = new RectF(1, 2, 3, 4);
        GameObject.Destroy(extra);
        host.Frame();
        host.World.ReuseParked();
        var again = GameObject.Instantiate(Reused);
        Assert.Same(extra, again);
        Assert.Null(again.GetComponent<WorldClip>());
        var clipAgain = again.AddComponent<WorldClip>();
        Assert.Same(clip, clipAgain);
        Assert.Equal(default, clipAgain.rect);
        Assert.False(clipAgain.IsDestroyed);

        // A delayed destroy of an earlier life (the scene went first) never reaches the object built again.
        var child = GameObject.Instantiate(Reused);
        GameObject.Destroy(child, 5);
        host.World.LoadScene("next", static _ => { });
        host.Frame();
        host.World.ReuseParked();
        var next = new[] { GameObject.Instantiate(Reused), GameObject.Instantiate(Reused), GameObject.Instantiate(Reused) };
        Assert.Contains(child, next);
        host.RunUntil(() => host.World.Clock.Time > 6, 10);
        Assert.All(next, go => Assert.False(go == null));
    }

    [Fact]
    public void Objects_made_ahead_stay_unseen_and_come_back_as_new_ones_with_the_numbers_new_ones_would_take()
    {
        // The same play in two worlds, one making its objects new, the other from objects made ahead.
        (List<string> calls, List<int> numbers) Play(bool ahead)
        {
            using var host = TestWorld.Create();
            var mark = new GameObject("mark");
            if (ahead)
            {
                int roots = host.World.Roots.Count;
                Ahead.Prepare(host.World, 3);
                Ahead.Prepare(host.World, 2);
                Assert.Equal(3, host.World.ReadyCount(Ahead));
                Assert.Equal(roots, host.World.Roots.Count);
                Assert.Empty(host.World.Tags.Live("Piece"));
                Assert.Null(host.World.Find("Ahead"));
            }
            Life.Calls.Clear();
            var made = new List<GameObject>();
            for (int i = 0; i < 3; i++) made.Add(GameObject.Instantiate(Ahead));
            var clip = made[1].AddComponent<WorldClip>();
            var end = new GameObject("end");
            host.Frame();
            Assert.Equal(3, host.World.Tags.Live("Piece").Count);
            Assert.True(clip.isActiveAndEnabled);
            var numbers = new List<int>();
            foreach (var go in made)
            {
                numbers.Add(go.GetInstanceID() - mark.GetInstanceID());
                foreach (var c in go.Components) numbers.Add(c.GetInstanceID() - mark.GetInstanceID());
            }
            numbers.Add(end.GetInstanceID() - mark.GetInstanceID());
            return (Life.Calls.ToList(), numbers);
        }
        var fresh = Play(ahead: false);
        var prepared = Play(ahead: true);
        Assert.Equal(fresh.calls, prepared.calls);
        Assert.Equal(fresh.numbers, prepared.numbers);
    }

    [Fact]
    public void Destroying_and_making_reused_objects_allocates_nothing()
    {
        using var host = TestWorld.Create();
        var live = new List<GameObject>();
        for (int i = 0; i < 8; i++) live.Add(GameObject.Instantiate(Quiet));
        void Cycle()
        {
            foreach (var go in live) GameObject.Destroy(go);
            host.Frame();
            host.World.ReuseParked();
            for (int i = 0; i < live.Count; i++) live[i] = GameObject.Instantiate(Quiet);
            host.Frame();
        }
        for (int i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Objects made ahead hold every part the builds add (learned from them): taking them allocates nothing either.
        foreach (var go in live) GameObject.Destroy(go);
        host.Frame();
        Quiet.Prepare(host.World, live.Count);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < live.Count; i++) live[i] = GameObject.Instantiate(Quiet);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
