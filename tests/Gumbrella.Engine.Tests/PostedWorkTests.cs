/*
 * Checks that work posted to the world from another thread waits for the next frame, runs on the
 * thread that runs the frame and comes before the updates. The watcher writes updates and posted
 * work into one list, so their order can be read from it.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class PostedWorkTests
{
    sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update() => Seen.Add("update");
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_as_the_next_frame_begins_and_what_it_posts_waits_a_frame()
    {
        using var host = TestWorld.Create();
        var watcher = new GameObject("w").AddComponent<Watcher>();
        host.Frame();
        // Drops the update of the first frame, so the list holds only what follows the post.
        watcher.Seen.Clear();
        int ranOn = -1;
        await Task.Run(() => host.World.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            watcher.Seen.Add("posted");
            host.World.Post(() => watcher.Seen.Add("posted later"));
        }));
        Assert.Equal(1, host.World.PostedCount);
        // Read after the await, since the test may resume on another thread than it began on; the
        // frames below run on this one.
        int mainThread = Environment.CurrentManagedThreadId;

        host.Frame();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(new[] { "posted", "update" }, watcher.Seen);
        host.Frame();
        Assert.Equal(new[] { "posted", "update", "posted later", "update" }, watcher.Seen);
    }
}
