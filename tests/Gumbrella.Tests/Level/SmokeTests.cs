/*
 * Starts the game with nothing set up and checks that it reaches the map, with the main menu open
 * and the map event sent.
 */
namespace Gumbrella.Tests.Level;

public class SmokeTests
{
    [Fact]
    public void Scene_one_starts_on_the_map_with_the_main_menu()
    {
        using var game = new LevelGame();
        Assert.Equal(GameState.Map, game.State);
        Assert.True(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.Contains("OnMapState", game.Events);
    }
}
