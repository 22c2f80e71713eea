/*
 * Pins down the order in which a frame runs Update and LateUpdate while components are switched,
 * created, rested or woken. Make builds recorders named a, b, c and so on, runs one frame to get
 * them going and empties the shared list. Update adds a recorder's name and LateUpdate the name
 * with an apostrophe, so one frame reads as a full walk of updates followed by a full walk of late
 * updates. OnUpdate lets a test change things from inside the first walk.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class UpdateOrderTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that the calls of all recorders fall into one sequence. Make replaces it, and
        /// xUnit runs the tests of one class one after another, so they do not mix.
        /// </summary>
        public static List<string> Calls = new();
        public Action? OnUpdate;
        protected internal override void Update()
        {
            Calls.Add(name);
            OnUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Calls.Add(name + "'");
    }

    static (HeadlessHost host, Recorder[] r) Make(int n)
    {
        var host = TestWorld.Create();
        Recorder.Calls = new();
        var r = new Recorder[n];
        for (int i = 0; i < n; i++) r[i] = new GameObject(((char)('a' + i)).ToString()).AddComponent<Recorder>();
        host.Frame();
        Recorder.Calls.Clear();
        return (host, r);
    }

    [Fact]
    public void Components_switched_off_and_on_again_keep_their_place_in_the_frame()
    {
        var (host, r) = Make(4);
        r[1].gameObject.SetActive(false);
        r[2].enabled = false;
        host.Frame();
        Assert.Equal(new[] { "a", "d", "a'", "d'" }, Recorder.Calls);

        Recorder.Calls.Clear();
        r[2].enabled = true;
        r[1].gameObject.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "a", "b", "c", "d", "a'", "b'", "c'", "d'" }, Recorder.Calls);
    }

    [Fact]
    public void A_switch_during_the_updates_takes_effect_in_the_same_walk_for_later_components_only()
    {
        var (host, r) = Make(5);
        r[3].enabled = false;
        r[0].enabled = false;
        host.Frame();
        Recorder.Calls.Clear();

        // b switches a (earlier) and d (later) back on, and c off; a new component made during the walk waits.
        r[1].OnUpdate = () =>
        {
            // Clears itself first, so the changes happen once and the next frame does not make
            // another z.
            r[1].OnUpdate = null;
            r[0].enabled = true;
            r[3].enabled = true;
            r[2].enabled = false;
            new GameObject("z").AddComponent<Recorder>();
        };
        host.Frame();
        // The walk had passed a when b switched it on, so a misses Update but joins the late walk,
        // which starts afterwards. The new z joins neither until the next frame.
        Assert.Equal(new[] { "b", "d", "e", "a'", "b'", "d'", "e'" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a", "b", "d", "e", "z", "a'", "b'", "d'", "e'", "z'" }, Recorder.Calls);
    }

    [Fact]
    public void A_resting_component_is_skipped_and_woken_comes_back_in_its_place()
    {
        var (host, r) = Make(4);
        r[1].Resting = true;
        r[2].Resting = true;
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a", "d", "a'", "d'", "a", "d", "a'", "d'" }, Recorder.Calls);

        // Woken during the walk: c (after the waker) runs in this walk, b (before it) from the next.
        Recorder.Calls.Clear();
        r[2].OnUpdate = null;
        r[0].OnUpdate = () => { r[0].OnUpdate = null; r[2].Resting = false; };
        r[3].OnUpdate = () => { r[3].OnUpdate = null; r[1].Resting = false; };
        host.Frame();
        // d wakes b after b's place has gone by, so b shows up only as b' in this frame.
        Assert.Equal(new[] { "a", "c", "d", "a'", "b'", "c'", "d'" }, Recorder.Calls);

        // Switched off and on while resting, it still rests until woken.
        Recorder.Calls.Clear();
        r[1].Resting = true;
        host.Frame();
        r[1].enabled = false;
        r[1].enabled = true;
        host.Frame();
        Assert.Equal(new[] { "a", "c", "d", "a'", "c'", "d'", "a", "c", "d", "a'", "c'", "d'" }, Recorder.Calls);
        r[1].Resting = false;
        Recorder.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a", "b", "c", "d", "a'", "b'", "c'", "d'" }, Recorder.Calls);
    }
}
