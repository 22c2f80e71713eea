using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Look;

public class EntryClipTests
{
    [Fact]
    public void New_pieces_are_cut_at_the_top_edge_of_their_entry_cell_while_they_fall_and_drawn_whole_once_landed()
    {
        using var m = new MoveHost();
        // Moving the red at (2, 1) up lines up three reds in row 0: three new pieces fall in there.
        m.StartBoard("""
            r r b g y
            b y r p b
            g b y g p
            y p b y g
            """);
        m.Drag(2, 1, 'U');
        var entering = new HashSet<Item>();
        m.Host.RunUntil(() =>
        {
            foreach (var piece in m.Pieces())
                if (piece.justCreatedItem) entering.Add(piece);
            return entering.Count >= 3;
        }, 5, "new pieces falling in");

        float rowTop = m.Cell(0, 0).transform.localPosition.Y + m.Level.squareHeight / 2;
        foreach (var piece in entering)
        {
            var clip = piece.GetComponent<WorldClip>();
            Assert.NotNull(clip);
            Assert.True(clip!.enabled);
            Assert.Same(m.Level.GameField!.transform, clip.frame);
            Assert.Equal(rowTop, clip.rect.YMax, 3);
            // The clip reaches far enough sideways and down never to cut a piece inside the board.
            Assert.True(clip.rect.X < -10 && clip.rect.XMax > 10 && clip.rect.Y < -10);
        }

        m.WaitStill();
        foreach (var piece in entering)
            if (piece != null) Assert.False(piece.GetComponent<WorldClip>()!.enabled);
    }
}
