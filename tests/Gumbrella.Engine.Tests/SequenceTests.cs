using System.Collections;
using System.Runtime.CompilerServices;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class SequenceTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        public double FixedSeconds;
        protected internal override void Update() => Log.Add($"update {Time.frameCount}");
        protected internal override void FixedUpdate()
        {
            Log.Add("fixed");
            FixedSeconds += Time.deltaTime;
        }
        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Within_one_frame_fixed_step_waits_resume_first_then_frame_and_seconds_waits_then_end_of_frame()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("probe");
        var probe = go.AddComponent<Probe>();
        var runner = go.AddComponent<Runner>();
        host.Frame(); // components start
        probe.Log.Clear();

        IEnumerator Waits(string label, object? wait)
        {
            yield return wait;
            probe.Log.Add(label);
        }
        runner.Run(Waits("end of frame", Wait.EndOfFrame));
        runner.Run(Waits("seconds", Wait.Seconds(0.01f)));
        runner.Run(Waits("frame", null));
        runner.Run(Waits("fixed", Wait.FixedStep));
        host.FrameTime = 0.02f;
        host.Frame();

        Assert.Equal(new[] { "fixed", "fixed", "update 2", "seconds", "frame", "late", "end of frame" }, probe.Log);
    }

    [Fact]
    public void A_frame_end_wait_started_in_an_update_resumes_in_the_same_frame()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        long resumedOn = -1;
        IEnumerator Routine()
        {
            yield return Wait.EndOfFrame;
            resumedOn = Time.frameCount;
        }
        runner.Run(Routine());
        Assert.Equal(-1, resumedOn);
        host.Frame();
        Assert.Equal(2, resumedOn);
    }

    [Theory]
    [InlineData(1f / 60, 1f, 1f, 50)]   // short frames: a fixed step only every few frames, 50 a second
    [InlineData(0.1f, 1f, 1f, 50)]      // long frames: five steps each
    [InlineData(0.01f, 0.05f, 1f, 2)]
    [InlineData(1f / 60, 1f, 0.5f, 25)] // at half speed half the game time passes, in steps of the same length
    [InlineData(0.1f, 1f, 2f, 100)]
    public void Fixed_steps_catch_up_with_game_time(float frame, float seconds, float timeScale, int expectedSteps)
    {
        using var host = TestWorld.Create();
        var probe = new GameObject("p").AddComponent<Probe>();
        host.FrameTime = frame;
        Time.timeScale = timeScale;
        host.RunFor(seconds);
        Assert.Equal(expectedSteps, probe.Log.Count(l => l == "fixed"));
        // A fixed-step update sees each step as 0.02 s of game time, so its sum keeps up with the clock.
        Assert.Equal(expectedSteps * Clock.FixedStep, probe.FixedSeconds, 4);
        Assert.InRange(Time.timeAsDouble - probe.FixedSeconds, -1e-4, Clock.FixedStep);
    }

    [Fact]
    public void Time_running_three_times_faster_is_three_frames_of_the_hosts_length_each_ended_as_usual()
    {
        // Each world logs its frames and steps, a sequence waiting for the end of every frame, and
        // the frame length the game sees; at three times the speed the game must play the very
        // same frames as at the normal speed, only three to a host frame.
        List<string> Play(float scale, int hostFrames)
        {
            using var host = TestWorld.Create();
            var go = new GameObject("probe");
            var probe = go.AddComponent<Probe>();
            var runner = go.AddComponent<Runner>();
            IEnumerator Ends()
            {
                while (true)
                {
                    yield return Wait.EndOfFrame;
                    probe.Log.Add($"end {Time.frameCount} {Time.deltaTime:0.0000} {Time.timeAsDouble:0.0000}");
                }
            }
            runner.Run(Ends());
            host.FrameTime = 1f / 60;
            Time.timeScale = scale;
            for (int i = 0; i < hostFrames; i++) host.Frame();
            return probe.Log;
        }
        var fast = Play(3, 20);
        Assert.Equal(Play(1, 60), fast);
        Assert.Contains("end 60 0.0167 1.0000", fast);
    }

    [Fact]
    public void When_the_time_scale_drops_back_during_a_host_frame_its_remaining_fast_frames_are_not_run()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        IEnumerator SlowDown()
        {
            yield return null;
            Time.timeScale = 1;
        }
        Time.timeScale = 4;
        runner.Run(SlowDown());
        host.Frame();
        // The frame that resumes the sequence is the first of four; the other three are dropped.
        Assert.Equal(2, Time.frameCount);
        host.Frame();
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void Short_frames_run_no_fixed_step_until_a_step_of_game_time_has_passed()
    {
        using var host = TestWorld.Create();
        var probe = new GameObject("p").AddComponent<Probe>();
        host.FrameTime = 0.015f;
        host.Frame();
        Assert.DoesNotContain("fixed", probe.Log);
        host.Frame();
        Assert.Single(probe.Log, l => l == "fixed");
    }

    [Fact]
    public void Waits_in_seconds_follow_the_time_scale()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        bool done = false;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(1f);
            done = true;
        }
        Time.timeScale = 0.5f;
        runner.Run(Routine());
        host.RunFor(1.5f);
        Assert.False(done);
        host.RunFor(0.6f);
        Assert.True(done);
        Time.timeScale = 0;
        host.Frame();
        Assert.Equal(0, Time.deltaTime);
    }

    [Fact]
    public void Sleeping_sequences_wake_at_the_first_frame_their_time_has_come_and_in_start_order()
    {
        // Frames in which every sequence sleeps look at none of them; these waits must still end
        // exactly as if each frame had looked: at the first frame whose time reaches the end, and
        // several in one frame in the order they were started. The earliest sleeper is stopped,
        // one falls asleep from inside another's step, a frame wait and a condition mix in, and
        // the clock is set back and forward.
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var woke = new List<(string label, long frame)>();
        var due = new Dictionary<string, double>();
        IEnumerator Sleep(string label, float seconds, Func<IEnumerator>? then = null)
        {
            due[label] = Time.timeAsDouble + seconds;
            yield return Wait.Seconds(seconds);
            woke.Add((label, Time.frameCount));
            if (then is not null) runner.Run(then());
        }
        IEnumerator Frames(string label, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            woke.Add((label, Time.frameCount));
        }
        bool flag = false;
        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            woke.Add(("until", Time.frameCount));
        }

        var stopped = runner.Run(Sleep("stopped", 0.02f));
        runner.Run(Sleep("late", 0.5f));
        runner.Run(Sleep("a", 0.1f, () => Sleep("chained", 0.07f)));
        runner.Run(Sleep("b", 0.1f));
        runner.Run(Frames("frames", 3));
        runner.Run(Until());
        stopped.Stop();
        // Frame time → the time of every frame, to find where each wait had to end.
        var frameTimes = new Dictionary<long, double>();
        long flagFrame = 0;
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
            frameTimes[Time.frameCount] = Time.timeAsDouble;
            if (i == 12) { flag = true; flagFrame = Time.frameCount; }
        }
        // The clock set back a second: what sleeps keeps the wait it had left (the times already
        // seen are read on the clock's new scale).
        runner.Run(Sleep("after back", 0.05f));
        var reading = host.World.Clock.Read();
        host.World.AlignClock(reading with { Time = reading.Time - 1, FixedTime = reading.FixedTime - 1 });
        foreach (var key in due.Keys.ToList()) due[key] -= 1;
        foreach (var key in frameTimes.Keys.ToList()) frameTimes[key] -= 1;
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
            frameTimes[Time.frameCount] = Time.timeAsDouble;
        }

        long FirstFrameAt(double time) => frameTimes.Where(f => f.Value >= time - 1e-9).Min(f => f.Key);
        foreach (var (label, frame) in woke)
        {
            if (!due.TryGetValue(label, out var end)) continue;
            Assert.Equal(FirstFrameAt(end), frame);
        }
        Assert.Equal(new[] { "frames", "a", "b", "chained", "until", "after back", "late" }, woke.Select(w => w.label));
        Assert.Equal(woke.First(w => w.label == "a").frame, woke.First(w => w.label == "b").frame);
        Assert.Equal(flagFrame + 1, woke.First(w => w.label == "until").frame);
    }

    [Fact]
    public void A_sequence_stops_with_its_object_destroyed_or_switched_off()
    {
        using var host = TestWorld.Create();
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        host.Frame();
        int ticksA = 0, ticksB = 0;
        IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        var sa = a.Run(Count(() => ticksA++));
        var sb = b.Run(Count(() => ticksB++));
        host.Frame();
        GameObject.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        host.RunFor(0.5f);
        Assert.True(sa.IsFinished);
        Assert.True(sb.IsFinished);
        Assert.Equal(3, ticksA);   // destroyed at the end of the next frame, which still ran it
        Assert.Equal(2, ticksB);
    }

    [Fact]
    public void A_sequence_that_switches_off_its_own_object_on_its_last_step_ends_quietly()
    {
        using var host = TestWorld.Create();
        var menu = new GameObject("menu").AddComponent<Runner>();
        host.Frame();
        bool after = false;
        IEnumerator CloseSelf()
        {
            yield return null;
            menu.gameObject.SetActive(false);
            after = true;
        }
        var s = menu.Run(CloseSelf());
        host.Frame();
        host.Frame();
        Assert.True(s.IsFinished);
        Assert.True(after);
    }

    sealed class StartsInFixedStep : Component
    {
        public Action? Then;
        protected internal override void FixedUpdate()
        {
            Then?.Invoke();
            Then = null;
        }
    }

    [Fact]
    public void Fixed_step_waits_resume_once_a_step_in_start_order_whatever_order_they_were_armed_in()
    {
        // A fixed step's pass resumes only the sequences armed for one: they must still resume in
        // the order they were started (not the order they were armed in), once a step, a sequence
        // armed during the pass only at the next step, a stopped one never again, and a pooled
        // object taken for a new run at the place of its new start.
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var log = new List<(string name, long step)>();
        long Step() => host.World.Clock.FixedStepCount;
        IEnumerator Steps(string name, int n, Func<IEnumerator>? starts = null)
        {
            for (int i = 0; i < n; i++)
            {
                log.Add((name, Step()));
                if (i == 1 && starts is not null) runner.Run(starts());
                yield return Wait.FixedStep;
            }
        }
        IEnumerator FramesFirst()
        {
            yield return null;
            yield return null;
            yield return Steps("late", 4);
        }
        var order = new List<string> { "late", "a", "b", "c", "born", "in fixed", "e" };
        runner.Run(FramesFirst());
        runner.Run(Steps("a", 4, () => Steps("born", 3)));
        var b = runner.StartPooledCoroutine(Steps("b", 2));
        var c = runner.Run(Steps("c", 6));
        host.FrameTime = 0.02f;
        host.Frame();
        // Started from a fixed update, before the step's pass: armed in this step, due at the next.
        runner.gameObject.AddComponent<StartsInFixedStep>().Then = () => runner.Run(Steps("in fixed", 3));
        host.Frame();
        Assert.True(b.IsFinished);
        runner.StartPooledCoroutine(Steps("e", 3));
        c.Stop();
        for (int i = 0; i < 6; i++) host.Frame();

        // Each step's names in start order, none twice (a run's first entry is its start's own, not a resume).
        var resumes = log.Where((e, i) => log.FindIndex(f => f.name == e.name) != i).ToList();
        foreach (var group in resumes.GroupBy(e => e.step))
        {
            var names = group.Select(e => e.name).ToList();
            Assert.Equal(names.Distinct(), names);
            Assert.Equal(names.OrderBy(order.IndexOf), names);
        }
        Assert.Equal(new[] { 4, 4, 2, 3, 3, 3, 3 }, order.Select(n => log.Count(e => e.name == n)));
        // One step after another: never twice in a step, never a step left out.
        foreach (var name in order)
        {
            var steps = log.Where(e => e.name == name).Select(e => e.step).ToList();
            Assert.Equal(Enumerable.Range(0, steps.Count).Select(i => steps[0] + i), steps);
        }
        Assert.Equal(log.First(e => e.name == "a" && e.step > log[1].step).step, log.First(e => e.name == "born").step);
    }

    [Fact]
    public void Pooled_sequences_reuse_their_objects_resume_in_start_order_and_old_handles_stay_ended()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var order = new List<string>();
        IEnumerator Tick(string name, int frames)
        {
            for (int i = 0; i < frames; i++) { order.Add(name); yield return null; }
        }
        var first = runner.StartPooledCoroutine(Tick("a", 1));
        first.Stop();
        Assert.True(first.IsFinished);
        host.Frame(); // the stopped run's object is free from this sweep on
        var plain = runner.Run(Tick("plain", 2));
        var second = runner.StartPooledCoroutine(Tick("b", 2));
        Assert.True(first.IsFinished);
        Assert.False(second.IsFinished);
        first.Stop(); // an old handle no longer reaches the object's new run
        Assert.False(second.IsFinished);
        order.Clear();
        host.Frame();
        Assert.Equal(new[] { "plain", "b" }, order);
        host.Frame();
        Assert.True(second.IsFinished && plain.IsFinished);
        var ticker = Tick("c", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.StartPooledCoroutine(ticker);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(default(SequenceHandle).IsFinished);
    }

    [Fact]
    public void A_polling_wait_resumes_as_the_loop_it_stands_for_and_is_reused_once_over()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var box = new StrongBox<int>(0);
        var seen = new List<(string, long)>();
        static bool Reached(object state) => ((StrongBox<int>)state).Value >= 3;
        IEnumerator Loop()
        {
            while (!Reached(box)) yield return Wait.FixedStep;
            seen.Add(("loop", Time.frameCount));
        }
        IEnumerator Polled()
        {
            yield return Wait.Polling(box, Reached, Wait.FixedStep);
            seen.Add(("poll", Time.frameCount));
            // Already over: goes on in the same step.
            yield return Wait.Polling(box, Reached, Wait.FixedStep);
            seen.Add(("again", Time.frameCount));
        }
        runner.Run(Loop());
        runner.Run(Polled());
        for (int i = 0; i < 10; i++)
        {
            if (i == 4) box.Value = 3;
            host.Frame();
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(seen[0].Item2, seen[1].Item2);
        Assert.Equal(seen[1].Item2, seen[2].Item2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reused = Wait.Polling(box, Reached, Wait.FixedStep);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(reused.MoveNext());
    }

    [Fact]
    public void A_sequence_can_wait_for_another_and_for_a_nested_routine()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var order = new List<string>();
        IEnumerator Inner(string name, float s)
        {
            yield return Wait.Seconds(s);
            order.Add(name);
        }
        IEnumerator Outer()
        {
            var other = runner.Run(Inner("other", 0.3f));
            yield return Inner("nested", 0.1f);
            yield return other;
            order.Add("outer");
        }
        runner.Run(Outer());
        host.RunFor(1);
        Assert.Equal(new[] { "nested", "other", "outer" }, order);
    }

    [Fact]
    public void A_wait_for_a_pooled_run_resumes_when_a_wait_for_a_plain_sequence_would_and_not_on_the_objects_next_run()
    {
        using var host = TestWorld.Create();
        var runner = new GameObject("r").AddComponent<Runner>();
        host.Frame();
        var seen = new List<(string, long)>();
        IEnumerator Sleep(float s) { yield return Wait.Seconds(s); }
        IEnumerator Waiter(string name, object wait)
        {
            yield return wait;
            seen.Add((name, Time.frameCount));
        }
        var plain = runner.Run(Sleep(0.3f));
        var pooled = runner.StartPooledCoroutine(Sleep(0.3f));
        var byHandle = new WaitForRun { Run = pooled };
        runner.Run(Waiter("plain", plain));
        runner.Run(Waiter("pooled", byHandle));
        // The wait object is read at the yield: set again at once, it holds the first waiter to nothing.
        byHandle.Run = default;
        runner.Run(Waiter("ended run", byHandle));
        Assert.Equal("ended run", Assert.Single(seen).Item1);
        host.RunFor(1);
        Assert.Equal(3, seen.Count);
        Assert.Equal(seen[1].Item2, seen[2].Item2);

        // A run stopped after its waiter was looked at, and its object reused at once for a long
        // run: the waiter goes on in the next frame all the same.
        seen.Clear();
        var stopped = runner.StartPooledCoroutine(Sleep(5));
        runner.Run(Waiter("stopped", new WaitForRun { Run = stopped }));
        IEnumerator Stopper()
        {
            yield return null;
            stopped.Stop();
        }
        runner.Run(Stopper());
        host.Frame();
        var next = runner.StartPooledCoroutine(Sleep(5));
        Assert.True(stopped.IsFinished);
        Assert.Empty(seen);
        host.Frame();
        Assert.False(next.IsFinished);
        Assert.Equal("stopped", Assert.Single(seen).Item1);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next_one()
    {
        using var host = TestWorld.Create();
        var probe = new GameObject("p").AddComponent<Probe>();
        Assert.Empty(probe.Log);
        host.Frame();
        Assert.Equal("update 1", probe.Log[0]);
    }

    sealed class Starter : Component
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void A_component_switched_off_before_its_start_starts_once_when_it_is_switched_on()
    {
        using var host = TestWorld.Create();
        var menu = new GameObject("menu");
        menu.SetActive(false);
        var onMenu = new GameObject("button", menu.transform).AddComponent<Starter>();
        var disabled = new GameObject("label").AddComponent<Starter>();
        disabled.enabled = false;
        host.RunFor(0.5f);
        Assert.Equal(0, onMenu.Starts);
        Assert.Equal(0, disabled.Starts);
        menu.SetActive(true);
        disabled.enabled = true;
        // Switched off and on again within the frame: still one start.
        menu.SetActive(false);
        menu.SetActive(true);
        host.Frame();
        host.RunFor(0.5f);
        Assert.Equal(1, onMenu.Starts);
        Assert.Equal(1, disabled.Starts);
    }
}
