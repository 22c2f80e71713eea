/*
 * Exercises clips, triggers, curves, tweens, particles and component lookup in a small test world.
 * A test builds its objects, lets time pass with host.Frame or host.RunFor, and then compares
 * poses, playing state or recorded callbacks. Time moves only through those host calls, so a clip
 * or tween can be checked at a chosen moment. Listener records the clip events it receives, for
 * the tests that need their order, time or number.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// The private methods have no direct caller: clip events reach them by name, so the strings
    /// given to AddEvent must match the method names.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<(string name, double time)> Calls = new();
        void Halfway() => Calls.Add(("Halfway", Time.timeAsDouble));
        void AtEnd() => Calls.Add(("AtEnd", Time.timeAsDouble));
    }

    /// <summary>
    /// Clock time is event time divided by speed: at speed 2 the event at 0.5 comes after 0.25 s
    /// and the one at 1 after 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5, 1.0)]
    [InlineData(2f, 0.25, 0.5)]
    [InlineData(0.5f, 1.0, 2.0)]
    public void Events_fire_at_their_times_scaled_by_the_clip_speed(float speed, double halfway, double end)
    {
        using var host = TestWorld.Create();
        var go = new GameObject("field");
        var listener = go.AddComponent<Listener>();
        var anim = go.AddComponent<Animator>();
        var clip = new AnimationClip("appear") { speed = speed };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Flat((0, 15), (1, 0)));
        clip.AddEvent(0.5f, "Halfway").AddEvent(1f, "AtEnd");
        anim.AddClip(clip);
        host.Frame();
        double start = host.World.Clock.Time;
        anim.Play("appear");
        // Three seconds outlast the slowest case, which ends after 2, and would also reveal an
        // event that fires twice.
        host.RunFor(3);

        Assert.Equal(new[] { "Halfway", "AtEnd" }, listener.Calls.Select(c => c.name));
        // An event fires on the first frame at or after its time, so it may be late by up to one
        // frame of 1/60 s but never early. The 1e-6 absorbs rounding.
        Assert.InRange(listener.Calls[0].time - start, halfway, halfway + 1 / 60.0 + 1e-6);
        Assert.InRange(listener.Calls[1].time - start, end, end + 1 / 60.0 + 1e-6);
        Assert.Equal(0, go.transform.localPosition.X, 4);
    }

    // The frame walks only animators with a clip playing; every way back into the walk must work.
    [Theory]
    [InlineData("played again after idling")]
    [InlineData("played while switched off, switched on the same frame")]
    [InlineData("played while switched off, switched on frames later")]
    public void An_animator_that_fell_idle_plays_its_next_clip_to_the_end(string how)
    {
        using var host = TestWorld.Create();
        var go = new GameObject("piece");
        var listener = go.AddComponent<Listener>();
        var anim = go.AddComponent<Animator>();
        // The event sits exactly at the clip's length, so it is lost if playback ends before its
        // last moment is handled.
        anim.AddClip(new AnimationClip("pop") { length = 0.2f }.AddEvent(0.2f, "AtEnd"));
        anim.Play("pop");
        host.RunFor(0.5f);
        Assert.Single(listener.Calls);
        Assert.False(anim.IsPlaying);
        // These extra frames pass with nothing playing, so the animator has really dropped out of
        // the walk before it is asked to play again.
        host.RunFor(0.2f);

        if (how.StartsWith("played while switched off", StringComparison.Ordinal))
        {
            // Play is called while the object is inactive and must be remembered. In one case
            // frames also pass before it is switched on, so they must not use up or discard the
            // clip.
            go.SetActive(false);
            anim.Play("pop");
            if (how.EndsWith("frames later", StringComparison.Ordinal)) host.RunFor(0.2f);
            go.SetActive(true);
        }
        else anim.Play("pop");
        host.RunFor(0.5f);

        Assert.Equal(2, listener.Calls.Count);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_stopped_particle_system_still_moves_and_ages_the_particles_it_is_told_to_emit()
    {
        using var host = TestWorld.Create();
        var ps = new GameObject("burst").AddComponent<ParticleSystem>();
        // The system is stopped and emptied first, so the five particles counted below can only
        // come from Emit.
        ps.Stop(clear: true);
        ps.startLifetime = 0.5f;
        host.RunFor(0.2f);
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        // One second is twice the lifetime of 0.5, so all five must have aged out although the
        // system was never restarted.
        host.RunFor(1f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Flat_keys_ease_in_and_out_and_given_tangents_shape_the_segment()
    {
        var flat = AnimationCurve.Flat((0, 0), (1, 1));
        // The midpoint is 0.5 for a straight line too; the strict comparisons at 0.1 and 0.9 are
        // what tell easing from linear.
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4);
        Assert.True(flat.Evaluate(0.1f) < 0.1f);       // slow start
        Assert.True(flat.Evaluate(0.9f) > 0.9f);       // slow finish
        var linear = AnimationCurve.Linear(0, 0, 2, 4);
        // The line rises by 2 per unit, so 0.5 gives 1. Past the last key the value stays at 4 and
        // does not run on to 10.
        Assert.Equal(1f, linear.Evaluate(0.5f), 4);
        Assert.Equal(4f, linear.Evaluate(5f));
    }

    [Fact]
    public void A_trigger_plays_its_clip_and_a_clip_end_is_reported()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("piece");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("destroy") { length = 0.3f });
        anim.AddClip(new AnimationClip("idle") { loop = true, length = 1 });
        anim.AddTriggerTransition("stop", "idle");
        string? ended = null;
        anim.ClipEnded += n => ended = n;
        host.Frame();
        // No transition is defined for this trigger, so it plays the clip of the same name. The
        // trigger "stop" below names no clip and reaches "idle" through its transition.
        anim.SetTrigger("destroy");
        Assert.Equal("destroy", anim.CurrentClipName);
        host.RunFor(0.4f);
        Assert.Equal("destroy", ended);
        anim.SetTrigger("stop");
        Assert.Equal("idle", anim.CurrentClipName);
    }

    [Fact]
    public void Ping_pong_tweens_go_there_and_back_and_call_back_at_the_end()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("t");
        bool done = false;
        // Two loops of 0.5 s are one way out and one way back, so x is 2 after half a second and 0
        // after one.
        Tweener.MoveLocal(go.transform, new System.Numerics.Vector3(2, 0, 0), 0.5f).SetLoop(LoopMode.PingPong, 2).OnComplete(() => done = true);
        host.RunFor(0.5f);
        Assert.Equal(2, go.transform.localPosition.X, 2);
        // The total of 1.02 s goes just past the end, so the last frame and the callback are
        // surely included.
        host.RunFor(0.52f);
        Assert.Equal(0, go.transform.localPosition.X, 2);
        Assert.True(done);
    }

    [Fact]
    public void Animators_sharing_a_clip_set_play_it_and_one_that_adds_a_clip_gets_its_own_copy()
    {
        using var host = TestWorld.Create();
        var shared = new AnimatorClipSet()
            .AddClip(new AnimationClip("grow").SetCurve("", "localScale.x", AnimationCurve.Flat((0, 1f), (1, 3f))))
            .AddTriggerTransition("go", "grow");
        var a = new GameObject("a").AddComponent<Animator>().UseClips(shared);
        var b = new GameObject("b").AddComponent<Animator>().UseClips(shared);
        // Adding to an animator that uses a shared set must not change that set or its other
        // users, but the copy has to keep "grow" and its trigger, which b plays below.
        b.AddClip(new AnimationClip("shrink"));
        Assert.True(b.HasClip("shrink"));
        Assert.False(a.HasClip("shrink"));
        Assert.False(shared.Clips.ContainsKey("shrink"));
        host.Frame();
        a.SetTrigger("go");
        b.SetTrigger("go");
        host.RunFor(2);
        Assert.Equal(3f, a.transform.localScale.X, 3);
        Assert.Equal(3f, b.transform.localScale.X, 3);

        // Names asked for before a clip of theirs is added to the shared set find it afterwards.
        a.SetTrigger("shrink");
        // With no clip or transition to use it up, the trigger stays set.
        Assert.True(a.GetTrigger("shrink"));
        shared.AddClip(new AnimationClip("shrink").SetCurve("", "localScale.x", AnimationCurve.Flat((0, 3f), (1, 2f))));
        Assert.True(a.HasClip("shrink"));
        a.SetTrigger("shrink");
        Assert.Equal("shrink", a.CurrentClipName);
        host.RunFor(2);
        Assert.Equal(2f, a.transform.localScale.X, 3);
    }

    [Fact]
    public void A_component_looked_up_after_it_is_destroyed_is_no_longer_found()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("piece");
        var first = go.AddComponent<Listener>();
        var second = go.AddComponent<Listener>();
        // This lookup comes before the destroy on purpose: if its result were remembered and not
        // dropped, the later lookups would return a destroyed component.
        Assert.Same(first, go.GetComponent<Listener>());
        GameObject.Destroy(first);
        host.Frame();
        Assert.Same(second, go.GetComponent<Listener>());
        GameObject.Destroy(second);
        host.Frame();
        Assert.Null(go.GetComponent<Listener>());
    }
}
