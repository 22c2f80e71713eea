namespace Gumbrella.Tests.Moves;

public class LevelSessionTests
{
    [Fact]
    public void A_level_begun_the_short_way_plays_with_the_map_switched_off_as_in_the_game()
    {
        using var m = new MoveHost();
        m.StartLevel(3);
        Assert.False(m.Level.LevelsMap!.activeSelf);
        // Nothing of the map is left to catch a touch on the board.
        Assert.DoesNotContain(m.World.Colliders, c => c.GetComponent<MapLevel>() is not null);
    }
}
