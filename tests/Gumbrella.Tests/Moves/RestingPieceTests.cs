using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

/// <summary>
/// Pieces lying still are left out of the frame's calls until something gives them work; these
/// show they are, and that they come back when dragged or given a new kind.
/// </summary>
public class RestingPieceTests
{
    [Fact]
    public void Still_pieces_rest_wake_when_dragged_and_wobble_when_turned_into_packages_where_they_stand()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r  b  g  y  p
            y  o  g  b  r
            b  g  y  g  o
            p  r  g  o  y
            """);
        m.WaitStill();
        m.RunFor(0.2f);
        Assert.All(m.Pieces(), p => Assert.True(p.Resting, $"the piece at ({p.square?.col}, {p.square?.row}) is still called every frame"));

        // Pre-level boosters turn resting pieces into packages where they stand.
        m.Level.BoostPackage = 2;
        m.Level.SetPreBoosts();
        m.RunFor(1f);
        var packages = m.Pieces().Where(p => p.currentType == ItemsTypes.PACKAGE).ToList();
        Assert.Equal(2, packages.Count);
        Assert.All(packages, p => Assert.True(p.anim is { IsPlaying: true, CurrentClipName: "idle" }, "a new package does not wobble"));
        // Dragging a resting piece still moves it.
        var dragged = m.Piece(2, 3)!;
        m.Move(2, 3, 'U');
        Assert.NotSame(dragged, m.Piece(2, 3));
        Assert.All(m.Pieces().Where(p => p.currentType == ItemsTypes.NONE), p => Assert.True(p.Resting));
    }
}
