using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests.Rendering;

public class DrawOrderTests
{
    // Sprites by order, then depth (farther first), then the tree's order: many ties, both zeros,
    // negative orders; with one order too large to pack, the list falls back to comparing entries.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_sprites_are_drawn_by_order_then_farther_first_then_in_tree_order(bool orderOutOfPackedRange)
    {
        using var host = TestWorld.Create();
        host.World.Screen.Resize(100, 100);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.localPosition = new Vector3(0, 0, -10);
        var random = new Random(3);
        var depths = new[] { -2f, -0f, 0f, 0.5f, 1f, 3f };
        var expected = new List<(int Order, float Depth, int Index, Texture Texture)>();
        var parent = new GameObject("Group");
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("Sprite" + i, i % 3 == 0 ? parent.transform : null);
            float depth = depths[random.Next(depths.Length)];
            go.transform.localPosition = new Vector3(0, 0, depth);
            var texture = new Texture(1, 1) { Name = "t" + i };
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(texture, 1f);
            sr.sortingOrder = orderOutOfPackedRange && i == 7 ? 40000 : random.Next(-3, 4);
            expected.Add((sr.sortingOrder, depth, i, texture));
        }
        // Tree order: the roots as made (the group first, at its first child's place), then each one's children.
        var treeIndex = new Dictionary<Texture, int>();
        int next = 0;
        foreach (var root in host.World.Roots)
        {
            if (root == parent) foreach (var e in expected.Where(e => e.Index % 3 == 0)) treeIndex[e.Texture] = next++;
            else if (root.GetComponent<SpriteRenderer>() is { } sr) treeIndex[sr.sprite!.texture] = next++;
        }

        var list = new DrawList();
        list.Build(host.World);

        var drawn = list.Items.Select(d => d.Texture).ToList();
        var wanted = expected.OrderBy(e => e.Order).ThenByDescending(e => e.Depth).ThenBy(e => treeIndex[e.Texture]).Select(e => e.Texture).ToList();
        Assert.Equal(wanted.Select(t => t.Name), drawn.Select(t => t.Name));
    }
}
