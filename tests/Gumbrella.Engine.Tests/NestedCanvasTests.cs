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
        Assert.Single(draw.Items, i => i.Kind == DrawKind.Text && i.Text == "5");

        map.SetActive(false);
        host.Click(buttonObject);
        Assert.Equal(1, clicks);
        draw.Build(host.World);
        Assert.Empty(draw.Items);
        Assert.False(host.World.Ui.IsPointerOverUi());
    }
}
