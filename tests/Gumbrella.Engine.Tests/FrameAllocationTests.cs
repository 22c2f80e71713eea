/*
 * Guards the frame loop against garbage: a scene is warmed up, then 60 frames are run and the
 * bytes allocated on this thread must be exactly zero. A frame is always the same three steps,
 * World.Update, DrawList.Build and World.EndFrame. Spinner and CountUp change something on every
 * update, so the measured frames do real work.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class FrameAllocationTests
{
    sealed class Spinner : Component
    {
        protected internal override void Update() => transform.localRotation += 1;
    }

    [Fact]
    public void A_steady_frame_of_a_small_scene_with_its_draw_list_allocates_nothing()
    {
        using var host = TestWorld.Create();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sprite = new Sprite(new Texture(4, 4));
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("piece " + i);
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            go.AddComponent<Spinner>();
        }
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var label = new GameObject("Label", canvas.transform);
        label.AddComponent<Text>().text = "Score";
        label.AddComponent<Image>();
        var list = new DrawList();
        // The 120 frames before measuring let buffers grow to their final size and first-use costs
        // be paid, so that only what each steady frame allocates is counted.
        for (int i = 0; i < 120; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }

        // The counter covers the current thread alone and only ever rises, so a collection in
        // between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    sealed class CountUp : Component
    {
        public int Value;
        /// <summary>
        /// The value changes on every update, so a label that turned numbers into strings would
        /// allocate in each measured frame.
        /// </summary>
        protected internal override void Update() => GetComponent<Text>()!.SetNumber(Value += 10);
    }

    [Fact]
    public void A_label_counting_up_by_number_goes_to_the_draw_list_as_a_number_and_makes_no_string()
    {
        using var host = TestWorld.Create();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var label = new GameObject("Score", canvas.transform).AddComponent<Text>();
        var counter = label.gameObject.AddComponent<CountUp>();
        var list = new DrawList();
        for (int i = 0; i < 120; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var item = Assert.Single(list.Items, i => i.Kind == DrawKind.Text);
        Assert.True(item.IsNumber);
        Assert.Null(item.Text);
        Assert.Equal(counter.Value, item.Number);
        // The text is read only after the measurement, because producing the string allocates.
        Assert.Equal(counter.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);

        // A text set afterwards is shown as text again.
        counter.enabled = false;
        // Only Build runs after this, so the new text has to replace the number without another
        // update.
        label.text = "Bonus";
        list.Build(host.World);
        item = Assert.Single(list.Items, i => i.Kind == DrawKind.Text);
        Assert.False(item.IsNumber);
        Assert.Equal("Bonus", item.Text);
    }
}
