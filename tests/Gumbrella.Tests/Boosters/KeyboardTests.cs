/*
 * Plays through menus, map and board with key presses and checks what the keyboard focus does. The
 * menu and map tests run a whole LevelGame and, where they need the focused button, read it from
 * the KeyboardPlay component; the board tests use a BoostHost and read the level's KeyCell and
 * KeyPicked. Keys go in through the host, so they take the game's own input path, and time is run
 * on wherever a popup or the board needs it.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Boosters;

/// <summary>The game played with the keys only: Tab, Enter and the arrows.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Walks the whole way in, with no click or tap: main menu, map, level menu, running level.
    /// RunUntilState at the end is the real check, as it waits for play to begin.
    /// </summary>
    [Fact]
    public void From_the_main_menu_into_a_level_with_tab_and_enter_alone()
    {
        using var game = new LevelGame();
        var keys = game.World.FindIncludingInactive("Keyboard")!.GetComponent<KeyboardPlay>()!;
        game.Host.PressKey(Key.Tab);
        Assert.Equal("Play", keys.Focused!.name);
        game.Host.PressKey(Key.Enter);
        game.Host.RunFor(2.1f);
        Assert.False(game.IsOpen("CanvasMain", "MainMenu"));

        // On the map Enter opens the marker's level; Tab then walks to the play button.
        game.Host.PressKey(Key.Enter);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay"));
        game.Host.RunFor(0.5f);
        // The number of Tabs to the play button is left open, with 12 as a bound so that a lost
        // focus fails the next check instead of looping for ever.
        for (int i = 0; i < 12 && keys.Focused?.name != "Play"; i++) game.Host.PressKey(Key.Tab);
        Assert.Equal("Play", keys.Focused!.name);
        game.Host.PressKey(Key.Enter);
        game.RunUntilState(GameState.Playing, 10);
    }

    [Fact]
    public void An_arrow_on_the_map_rings_the_level_it_reaches_and_a_click_takes_the_ring_away()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.Host.PressKey(Key.Right);
        // The ring is looked up beneath level 1's own object, so finding it there shows it was
        // hung on the level the arrow reached.
        var ring = game.World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(1) + "/KeyFocusMap");
        Assert.True(ring is { activeInHierarchy: true });
        Assert.Equal(MapLevel.ObjectName(1), ring!.transform.parent!.gameObject.name);
        // Larger than the button it rings, drawn over the map.
        Assert.True(ring.GetComponent<SpriteRenderer>()!.sortingOrder > 10);
        game.Host.Tap(new System.Numerics.Vector3(0, 0, 0));
        Assert.False(ring.activeInHierarchy);
    }

    [Fact]
    public void Tab_walks_a_popups_buttons_in_reading_order_and_enter_presses_the_framed_one()
    {
        using var game = new LevelGame();
        game.Click("CanvasMain", "MainMenu/Settings");
        game.Host.RunFor(0.5f);
        var keys = game.World.FindIncludingInactive("Keyboard")!.GetComponent<KeyboardPlay>()!;
        var order = new List<string>();
        // Seven Tabs for seven buttons leave the focus on Ok, so the Enter that follows closes the
        // popup.
        for (int i = 0; i < 7; i++)
        {
            game.Host.PressKey(Key.Tab);
            order.Add(keys.Focused!.name);
        }
        Assert.Equal(new[] { "Close", "Sound", "Music", "Motion", "Analytics", "Help", "Ok" }, order);
        game.Host.PressKey(Key.Enter);
        Assert.False(game.IsOpen("CanvasGlobal", "Settings"));
    }

    /// <summary>
    /// The centre r moves right into column 3 between two others, giving r, r, r in rows 1 to 3.
    /// The swap therefore stands and costs one move, 20 to 19.
    /// </summary>
    [Fact]
    public void Enter_then_an_arrow_swaps_the_framed_piece_with_its_neighbour_as_a_drag_would()
    {
        using var b = new BoostHost();
        b.Start("""
            r g b y p
            g b y r o
            b y r o r
            y p o r g
            p o r g b
            """);
        var centre = b.Piece(2, 2);
        b.Host.PressKey(Key.Enter);
        Assert.Equal((2, 2), b.Level.KeyCell);
        Assert.True(b.Level.KeyPicked);
        b.Host.PressKey(Key.Right);
        b.WaitStill();
        Assert.Equal(19, b.Level.Limit);
        // The line may already have destroyed the piece, and a destroyed piece compares equal to
        // null; otherwise it must stand in the new cell.
        Assert.True(centre == null || centre.square == b.M.Cell(3, 2), "the red piece went right and made its line");

        // An arrow alone only moves the frame, over the board's edge never.
        for (int i = 0; i < 4; i++) b.Host.PressKey(Key.Left);
        Assert.Equal((0, 2), b.Level.KeyCell);
        Assert.Equal(19, b.Level.Limit);
    }

    [Fact]
    public void An_armed_bomb_acts_on_the_framed_piece_when_enter_is_pressed()
    {
        using var b = new BoostHost();
        b.Start("""
            r g b
            g b y
            b y p
            """);
        // An arrow brings up the frame first. Its cell is then read from KeyCell, so the test does
        // not rely on where the frame begins.
        b.Host.PressKey(Key.Down);
        b.Icon(BoostType.Bomb).ActivateBoost();
        var target = b.Piece(b.Level.KeyCell.col, b.Level.KeyCell.row);
        // With a bomb armed, Enter spends it on the framed piece instead of picking that piece up
        // for a swap.
        b.Host.PressKey(Key.Enter);
        Assert.True(b.Level.dragBlocked);
        b.WaitStill();
        Assert.True(target == null);
        Assert.Equal(1, b.Owned(BoostType.Bomb));
    }
}
