/*
 * Uses the map's shops, settings, help and level menus through their buttons and checks what
 * opens, what is charged and what is stored. Each test starts its own LevelGame, sets gems, lives
 * or Prefs values when it needs them, clicks objects by canvas and path, and reads texts, pictures
 * and open states back. Half a second is often run after a popup opens, before its buttons are
 * clicked. Gems, lives and settings are static state, so they are set after the game is made.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Boosters;

/// <summary>The shops and popups of the map, used through their buttons.</summary>
public class ShopMenuTests
{
    /// <summary>
    /// Reads the label by path, also when its menu is hidden, which the best score test relies on.
    /// A wrong path fails here with a null reference.
    /// </summary>
    static string TextOf(LevelGame game, string path) =>
        game.Find("CanvasGlobal", path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The price is 12 gems for each missing life: (5 - 2) * 12 = 36, leaving 40 - 36 = 4. The
    /// timer is shown in one place at a time, in the shop while that is open and on the map again
    /// once it closes.
    /// </summary>
    [Fact]
    public void With_two_of_five_lives_the_life_shop_asks_36_gems_fills_the_lives_and_hands_the_timer_back_to_the_map()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        InitScript.Instance.SetGems(40);
        InitScript.Lifes = 2;
        game.Click("LevelsMap", "CanvasMap/Lifes");
        Assert.True(game.IsOpen("CanvasGlobal", "LiveShop"));
        Assert.True(game.IsOpen("CanvasGlobal", "LiveShop/Image/RewardTimer"));
        Assert.False(game.IsOpen("LevelsMap", "CanvasMap/Lifes/Image/LifesTimer"));
        Assert.Equal("36", TextOf(game, "LiveShop/Image/BuyLife/Price"));

        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "LiveShop/Image/BuyLife");
        Assert.Equal(5, InitScript.Lifes);
        Assert.Equal(4, InitScript.Gems);
        Assert.False(game.IsOpen("CanvasGlobal", "LiveShop"));
        Assert.True(game.IsOpen("LevelsMap", "CanvasMap/Lifes/Image/LifesTimer"));
    }

    /// <summary>
    /// Nothing can be bought at five lives, so the click must do nothing; above all it must not
    /// take the timer off the map as opening the shop does.
    /// </summary>
    [Fact]
    public void With_full_lives_the_lives_button_opens_no_shop_and_the_map_keeps_its_counter()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        Assert.Equal(5, InitScript.Lifes);
        game.Click("LevelsMap", "CanvasMap/Lifes");
        Assert.False(game.IsOpen("CanvasGlobal", "LiveShop"));
        Assert.True(game.IsOpen("LevelsMap", "CanvasMap/Lifes/Image/LifesTimer"));
    }

    /// <summary>
    /// Four missing lives cost 4 * 12 = 48, more than the 20 gems held. The purchase must be
    /// refused whole, with no part of the lives sold.
    /// </summary>
    [Fact]
    public void Lives_too_dear_for_the_gems_open_the_gem_shop_and_nothing_is_spent()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        InitScript.Instance.SetGems(20);
        InitScript.Lifes = 1;
        game.Click("LevelsMap", "CanvasMap/Lifes");
        game.Host.RunFor(0.5f);
        Assert.Equal("48", TextOf(game, "LiveShop/Image/BuyLife/Price"));
        game.Click("CanvasGlobal", "LiveShop/Image/BuyLife");
        Assert.Equal(1, InitScript.Lifes);
        Assert.Equal(20, InitScript.Gems);
        Assert.True(game.IsOpen("CanvasGlobal", "GemsShop"));
        // With no video ready the shop says so instead of offering one.
        Assert.False(game.IsOpen("CanvasGlobal", "GemsShop/Image/Video"));
        Assert.True(game.IsOpen("CanvasGlobal", "GemsShop/Image/NoVideo"));
    }

    /// <summary>
    /// The index is the level modulo 4, so 4 gives 0 and 5 gives 1. Level 0, when none has been
    /// stored, is treated as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(0, 1)]
    public void Levels_take_turns_with_four_backdrops_the_first_level_showing_the_second(int level, int picture)
    {
        using var game = new LevelGame();
        var back = game.World.FindIncludingInactive("Level/CanvasBack")!;
        var background = back.GetComponent<Background>()!;
        Assert.Equal(4, background.pictures.Length);
        Prefs.SetInt("OpenLevel", level);
        // The backdrop picks its picture when it becomes active, which needs an active parent.
        // Turning it off and on after OpenLevel is written makes it choose again.
        back.transform.parent!.gameObject.SetActive(true);
        back.SetActive(false);
        back.SetActive(true);
        Assert.Same(background.pictures[picture], back.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void The_last_help_page_stays_on_next_and_every_turn_is_told()
    {
        using var game = new LevelGame();
        game.Click("CanvasMain", "MainMenu/Settings");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "Settings/Image/Help");
        Assert.True(game.IsOpen("CanvasGlobal", "Tutorial"));
        Assert.False(game.IsOpen("CanvasGlobal", "Settings"));
        game.Host.RunFor(0.5f);
        var tutorial = game.Find("CanvasGlobal", "Tutorial")!.GetComponent<Tutorial>()!;
        int pages = tutorial.sprites.Count;
        Assert.True(pages >= 6);
        // Counted after the help has opened, so whatever opening reported is not mixed in with the
        // page turns.
        int told = game.Events.Count(e => e == "onMenuTutorial");
        // Two clicks more than it takes to get from the first page to the last. The index must
        // stop at pages - 1, yet those two clicks are reported as well.
        for (int i = 0; i < pages + 1; i++) game.Click("CanvasGlobal", "Tutorial/Image/Next");
        Assert.Equal(pages - 1, tutorial.i);
        Assert.Equal(told + pages + 1, game.Events.Count(e => e == "onMenuTutorial"));
        var picture = game.Find("CanvasGlobal", "Tutorial/Image/Page/Picture")!.GetComponent<Image>()!;
        Assert.Same(tutorial.sprites[pages - 1], picture.sprite);
        // Captions and pictures are separate lists matched by index, so a page added to one needs
        // its entry in the other.
        Assert.Equal(Gumbrella.Scene.ShopBuilder.HelpTexts[pages - 1], TextOf(game, "Tutorial/Image/Caption"));

        // One step back from the end must show at once; had the extra clicks been counted up in
        // the index, Back would still be on the last page.
        game.Click("CanvasGlobal", "Tutorial/Image/Back");
        Assert.Equal(pages - 2, tutorial.i);
    }

    /// <summary>
    /// The switch acts in three places that must agree: the source's volume, the stored "Sound"
    /// value and the SoundOff mark. A second press has to restore them all.
    /// </summary>
    [Fact]
    public void The_sound_switch_pressed_twice_plays_again_at_full_volume_and_stores_sound_on()
    {
        using var game = new LevelGame();
        game.Click("CanvasMain", "MainMenu/Settings");
        game.Host.RunFor(0.5f);
        var source = SoundBase.Instance!.GetComponent<AudioSource>()!;
        game.Click("CanvasGlobal", "Settings/Image/Sound");
        Assert.Equal(0, source.volume);
        Assert.Equal(0, Prefs.GetInt("Sound"));
        Assert.True(game.IsOpen("CanvasGlobal", "Settings/Image/Sound/SoundOff"));
        // The switch and the main menu's speaker show the sound-off picture.
        game.Host.Frame();
        Assert.Equal("icon_sound_off", Picture(game, "CanvasGlobal", "Settings/Image/Sound/Icon"));
        Assert.Equal("icon_sound_off", Picture(game, "CanvasMain", "MainMenu/Settings/Icon"));
        game.Click("CanvasGlobal", "Settings/Image/Sound");
        Assert.Equal(1, source.volume);
        Assert.Equal(1, Prefs.GetInt("Sound"));
        Assert.True(InitScript.sound);
        Assert.False(game.IsOpen("CanvasGlobal", "Settings/Image/Sound/SoundOff"));
        game.Host.Frame();
        Assert.Equal("icon_sound", Picture(game, "CanvasGlobal", "Settings/Image/Sound/Icon"));
        Assert.Equal("icon_sound", Picture(game, "CanvasMain", "MainMenu/Settings/Icon"));
    }

    /// <summary>
    /// Gives the sprite's name, or null when the image has none, so that a missing picture fails as
    /// a plain mismatch.
    /// </summary>
    static string? Picture(LevelGame game, string root, string path) => game.Find(root, path)!.GetComponent<Image>()!.sprite?.name;

    /// <summary>
    /// Ok and Close are each tried once. Closing must go back to where the settings were opened:
    /// the Map state, or the pause menu with the level still paused.
    /// </summary>
    [Fact]
    public void The_settings_open_from_the_pause_menu_and_from_the_map_and_close_back_to_them()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.Click("LevelsMap", "CanvasMap/Settings");
        game.Host.RunFor(0.5f);
        Assert.True(game.IsOpen("CanvasGlobal", "Settings"));
        game.Click("CanvasGlobal", "Settings/Image/Ok");
        game.Host.RunFor(0.5f);
        Assert.False(game.IsOpen("CanvasGlobal", "Settings"));
        Assert.Equal(GameState.Map, game.State);

        game.PlayThroughMenu(1);
        game.Click("Canvas", "Pause");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "MenuPause/Image/Settings");
        game.Host.RunFor(0.5f);
        Assert.True(game.IsOpen("CanvasGlobal", "Settings"));
        game.Click("CanvasGlobal", "Settings/Image/Close");
        game.Host.RunFor(0.5f);
        Assert.False(game.IsOpen("CanvasGlobal", "Settings"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPause"));
        Assert.Equal(GameState.Pause, game.State);
        game.Click("CanvasGlobal", "MenuPause/Image/Play");
        game.Host.RunFor(0.5f);
        Assert.Equal(GameState.Playing, game.State);
    }

    /// <summary>
    /// Level 1 is the control case: the menu opens the same way, but flag, stock and popup stay
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_pre_level_menu_of_level_two_on_unlocks_the_bomb_once_with_one_bomb(int level, bool unlocks)
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        Assert.Equal(0, Prefs.GetInt("BombisActive"));
        game.PlayThroughMenuOpenOnly(level);
        // The unlock does not come with the menu at once, so time is run on before the flag, the
        // stock and the popup are read.
        game.Host.RunFor(1.5f);
        Assert.Equal(unlocks ? 1 : 0, Prefs.GetInt("BombisActive"));
        Assert.Equal(unlocks ? 1 : 0, Prefs.GetInt("Bomb"));
        Assert.Equal(unlocks, game.IsOpen("CanvasGlobal", "BoostUnlock"));
        if (!unlocks) return;
        Assert.Equal("Bomb", TextOf(game, "BoostUnlock/Image/Title"));

        // Opening the menu again unlocks nothing more.
        game.Click("CanvasGlobal", "BoostUnlock/Image/Ok");
        // The menu is hidden first so that the next call really opens it again. A second unlock
        // would show as a stock of two.
        SceneObjects.Show("CanvasGlobal", "MenuPlay", false);
        game.PlayThroughMenuOpenOnly(level);
        game.Host.RunFor(1.5f);
        Assert.Equal(1, Prefs.GetInt("Bomb"));
        Assert.False(game.IsOpen("CanvasGlobal", "BoostUnlock"));
    }

    /// <summary>
    /// The score is looked up under "Score" plus the open level's number each time the menu is
    /// shown, so level 7 gives 4321 and level 8, with nothing stored, gives 0. Emptying the text on
    /// hiding keeps one level's score from showing up under the next.
    /// </summary>
    [Fact]
    public void The_win_menus_best_score_shows_the_stored_best_of_the_open_level_and_empties_when_hidden()
    {
        using var game = new LevelGame();
        Prefs.SetInt("OpenLevel", 7);
        Prefs.SetInt("Score7", 4321);
        var menu = game.Find("CanvasGlobal", "MenuComplete")!;
        menu.SetActive(true);
        Assert.Equal("4321", TextOf(game, "MenuComplete/Image/Leadboard/Slot/Score"));
        menu.SetActive(false);
        Assert.Equal("", TextOf(game, "MenuComplete/Image/Leadboard/Slot/Score"));
        Prefs.SetInt("OpenLevel", 8);
        menu.SetActive(true);
        Assert.Equal("0", TextOf(game, "MenuComplete/Image/Leadboard/Slot/Score"));
    }
}
