/*
 * Checks how canvases are found in the scene tree, and that drawing and clicking agree with it.
 * One test puts a canvas with a button under a plain world object and follows it through a click,
 * a draw and the hiding of its parent. The other sets creation order against tree order and
 * compares the list the UI collects.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class NestedCanvasTests
{
    [Fact]
    public void A_canvas_inside_a_world_object_takes_clicks_is_drawn_as_ui_once_and_hides_with_its_parent()
    {
        using var host = TestWorld.Create();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var map = new GameObject("LevelsMap");
        var canvasObject = new GameObject("CanvasMap", map.transform);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var buttonObject = new GameObject("Button", canvasObject.transform);
        buttonObject.AddComponent<Image>();
        var label = new GameObject("Label", buttonObject.transform).AddComponent<Text>();
        label.text = "5";
        int clicks = 0;
        buttonObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        host.Click(buttonObject);
        Assert.Equal(1, clicks);
        var draw = new DrawList();
        draw.Build(host.World);
        // Single guards against the label being drawn twice, once as part of the world object and
        // once as UI.
        Assert.Single(draw.Items, i => i.Kind == DrawKind.Text && i.Text == "5");

        map.SetActive(false);
        host.Click(buttonObject);
        Assert.Equal(1, clicks);
        // Build starts the list afresh, so the label from the first build must be gone.
        draw.Build(host.World);
        Assert.Empty(draw.Items);
        Assert.False(host.World.Ui.IsPointerOverUi());
    }

    // The canvases are kept in a list as they wake; what the frame draws and clicks must still follow the scene tree.
    [Fact]
    public void Canvases_come_back_to_front_in_tree_order_within_a_sorting_order_and_only_the_outermost_live_ones()
    {
        using var host = TestWorld.Create();
        // Made first but moved to the end of the roots below, so a list in order of creation would
        // put it before the inner canvas and fail.
        var late = new GameObject("late");
        var lateCanvas = late.AddComponent<Canvas>();
        var holder = new GameObject("holder");
        var inner = new GameObject("inner");
        inner.transform.SetParent(holder.transform);
        var innerCanvas = inner.AddComponent<Canvas>();
        var nested = new GameObject("nested");
        nested.transform.SetParent(inner.transform);
        // This canvas lies under another one, so it must not be listed by itself.
        nested.AddComponent<Canvas>();
        var front = new GameObject("front");
        var frontCanvas = front.AddComponent<Canvas>();
        frontCanvas.sortingOrder = 5;
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Canvas>();
        var gone = new GameObject("gone");
        gone.AddComponent<Canvas>();
        late.transform.SetAsLastSibling();

        GameObject.Destroy(gone);
        host.Frame();

        // The front canvas stands before the late one in the tree but comes last, because its
        // sorting order of 5 outranks tree order. The nested, inactive and destroyed canvases are
        // left out.
        Assert.Equal(new[] { innerCanvas, lateCanvas, frontCanvas }, host.World.Ui.CollectCanvases());
        // Waking the hidden object adds its canvas without a frame: inner, late, front and hidden
        // make 4.
        hidden.SetActive(true);
        Assert.Equal(4, host.World.Ui.CollectCanvases().Count);
    }
}
