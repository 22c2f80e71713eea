using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests.Rendering;

public class WorldClipTests
{
    // A 100 × 100 screen seeing 10 × 10 units: 10 px a unit, the origin in the middle.
    static (HeadlessHost host, GameObject board, GameObject piece) Scene()
    {
        var host = TestWorld.Create();
        host.World.Screen.Resize(100, 100);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var board = new GameObject("Board");
        var piece = new GameObject("Piece", board.transform);
        piece.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(10, 10), 10f);
        // Everything below the board's top edge at y = 2 in the board's coordinates.
        piece.AddComponent<WorldClip>().frame = board.transform;
        piece.GetComponent<WorldClip>()!.rect = new RectF(-100, -100, 200, 102);
        return (host, board, piece);
    }

    static List<DrawItem> Draw(HeadlessHost host)
    {
        var list = new DrawList();
        list.Build(host.World);
        return list.Items.ToList();
    }

    [Fact]
    public void A_clip_held_in_the_boards_frame_cuts_a_piece_by_the_boards_edge_wherever_the_piece_and_board_are()
    {
        var (host, board, piece) = Scene();
        using var _ = host;

        // Half over the edge: drawn, clipped at the edge's screen row (y = 2 units → 30 px from the top).
        piece.transform.localPosition = new Vector3(0, 2, 0);
        var item = Assert.Single(Draw(host));
        Assert.Equal(30, item.Clip.Y);
        Assert.True(item.Clip.Y + item.Clip.Height >= 100);

        // Wholly above the edge: the whole quad lies outside its clip.
        piece.transform.localPosition = new Vector3(0, 4, 0);
        item = Assert.Single(Draw(host));
        Assert.True(item.Position.Y + item.Source.Height * item.Scale.Y <= item.Clip.Y);

        // The board moves down one unit: the edge, and the clip, go with it.
        board.transform.localPosition = new Vector3(0, -1, 0);
        piece.transform.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(40, Assert.Single(Draw(host)).Clip.Y);

        // Switched off, the piece is drawn whole again.
        piece.GetComponent<WorldClip>()!.enabled = false;
        Assert.Equal(0, Assert.Single(Draw(host)).Clip.Width);
    }

    [Fact]
    public void Nested_clips_keep_their_overlap_and_reach_children_lines_and_particles()
    {
        var (host, board, piece) = Scene();
        using var _ = host;
        var outer = board.AddComponent<WorldClip>();
        outer.rect = new RectF(-3, -3, 6, 6);
        var line = new GameObject("Ray", piece.transform).AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        var sparks = new GameObject("Sparks", piece.transform).AddComponent<ParticleSystem>();
        sparks.burstCount = 3;
        sparks.Play();

        var items = Draw(host);
        Assert.Equal(5, items.Count);
        // Left, right and bottom from the board's 6 × 6 square, the top from the piece's clip.
        Assert.All(items, i => Assert.Equal(new RectInt(20, 30, 60, 50), i.Clip));
    }
}
