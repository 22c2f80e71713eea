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
        for (int i = 0; i < 120; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { host.World.Update(1f / 60); list.Build(host.World); host.World.EndFrame(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
