/*
 * Checks how the player's lives, spins, gems, boosters and level progress move between memory and
 * disk. A test opens a TempDataFolder, starts a GameRun on it, acts through run.Profile or the
 * map, then compares the static InitScript fields with what folder.ReadStore() finds. The folder
 * is declared before the run, so it is disposed after it and outlives a restart. InitScript and
 * Prefs are static and shared by all runs in the process, which is why a run is closed before the
 * next one starts on the same folder.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Profile;

public class ProfileTests
{
    /// <summary>
    /// The second start must land on 5 - 1 - 1 = 3 lives, 3 - 1 = 2 spins and 20 - 13 = 7 gems. Any
    /// other result means a spend stayed in memory or the first-start defaults were applied again.
    /// </summary>
    [Fact]
    public void The_first_start_gives_five_lives_three_spins_twenty_gems_and_sound_on_and_a_second_start_keeps_what_was_stored()
    {
        using var folder = new TempDataFolder();
        using (var run = GameRun.Start(folder))
        {
            Assert.Equal((5, 3, 20), (InitScript.Lifes, InitScript.SpinRewards, InitScript.Gems));
            Assert.True(InitScript.music && InitScript.sound);
            var disk = folder.ReadStore();
            Assert.Equal((1, 1, 1), (disk.GetInt("Lauched"), disk.GetInt("Music"), disk.GetInt("Sound")));
            Assert.Equal((5, 3, 20), (disk.GetInt("Lifes"), disk.GetInt("SpinReward"), disk.GetInt("Gems")));

            run.Profile.SpendLife(1);
            run.Profile.SpendLife(1);
            run.Profile.SpendGems(13);
            run.Profile.SpendSpinReward(1);
            // Music is switched off through its stored key, not through InitScript.music, so the
            // False asserted after the restart can only come from reading the store.
            Prefs.SetInt("Music", 0);
            Prefs.Save();
        }
        using (var run = GameRun.Start(folder))
        {
            Assert.Equal((3, 2, 7), (InitScript.Lifes, InitScript.SpinRewards, InitScript.Gems));
            Assert.False(InitScript.music);
            Assert.True(InitScript.sound);
        }
    }

    /// <summary>
    /// Adding clamps to the cap (4 + 3 gives 5 lives, 2 + 5 gives 3 spins) and spending at zero
    /// stays at zero. Assigning the field directly bypasses both limits.
    /// </summary>
    [Fact]
    public void Lives_and_spins_keep_to_their_caps_and_a_value_above_the_cap_is_lowered_only_when_read()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        var profile = run.Profile;

        profile.lifes = 4;
        profile.AddLife(3);
        Assert.Equal(5, InitScript.Lifes);

        profile.lifes = 0;
        profile.SpendLife(1);
        Assert.Equal(0, InitScript.Lifes);
        // The store still holds 5 here: neither the assignment of 0 nor the refused SpendLife has
        // written to it.
        Assert.Equal(5, folder.ReadStore().GetInt("Lifes"));

        profile.lifes = 7;
        Assert.Equal(7, InitScript.Lifes);
        // The field itself keeps the 7; it is GetLife that lowers it to 5, so code that reads
        // InitScript.Lifes directly can see a value above the cap.
        Assert.Equal(5, profile.GetLife());
        Assert.Equal(5, folder.ReadStore().GetInt("Lifes"));

        profile.spinreward = 2;
        profile.AddSpinReward(5);
        Assert.Equal(3, folder.ReadStore().GetInt("SpinReward"));
        profile.spinreward = 0;
        profile.SpendSpinReward(1);
        Assert.Equal(0, InitScript.SpinRewards);
    }

    [Fact]
    public void Adding_boosters_stops_at_the_cap_and_the_first_one_of_a_kind_shows_its_unlock_popup_once()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        var popup = run.Menu("BoostUnlock");
        var recorder = popup.GetComponent<UnlockRecorder>();

        run.Profile.AddBomb(1);
        Assert.True(popup.activeSelf);
        // The popup is hidden by hand so that the check after the second AddBomb can tell a fresh
        // opening from one left over.
        popup.SetActive(false);
        run.Profile.AddBomb(1);
        Assert.False(popup.activeSelf);
        if (recorder is not null) Assert.Equal(new[] { BoostType.Bomb }, recorder.Shown);

        // Puts the count exactly at the cap, so one more bomb must leave it at 10.
        Prefs.SetInt("Bomb", 10);
        run.Profile.AddBomb(1);
        var disk = folder.ReadStore();
        Assert.Equal(10, disk.GetInt("Bomb"));
        Assert.Equal(1, disk.GetInt("BombisActive"));

        // A count already above the cap (a bought pack) is kept by the next gift, never lowered to the cap.
        Prefs.SetInt("Hand", 25);
        run.Profile.AddHand(1);
        Assert.Equal(25, Prefs.GetInt("Hand"));
    }

    /// <summary>
    /// 2 stored plus a pack of 3 gives 5, and spending one leaves 4. Both are read back from disk,
    /// so each operation has to save and not only change the count in memory.
    /// </summary>
    [Fact]
    public void A_bought_pack_joins_the_stored_count_and_spending_takes_one()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        Prefs.SetInt("Stripes", 2);
        run.Profile.BuyBoost(BoostType.Stripes, 30, 3);
        Assert.Equal(5, folder.ReadStore().GetInt("Stripes"));
        run.Profile.SpendBoost(BoostType.Stripes);
        Assert.Equal(4, folder.ReadStore().GetInt("Stripes"));
    }

    /// <summary>
    /// Padding sets a minimum width, not a fixed one: 7 becomes 007 and 12 becomes 012, while 1234
    /// keeps its four digits. Changing either format would orphan the progress already stored under
    /// the old keys.
    /// </summary>
    [Theory]
    [InlineData(7, "Level.007.StarsCount", "Score7")]
    [InlineData(12, "Level.012.StarsCount", "Score12")]
    [InlineData(1234, "Level.1234.StarsCount", "Score1234")]
    public void Level_keys_pad_the_stars_key_to_three_digits_and_leave_the_score_key_plain(int level, string starsKey, string scoreKey)
    {
        Assert.Equal(starsKey, InitScript.GetLevelKey(level));
        Assert.Equal(scoreKey, InitScript.GetScoreKey(level));
    }

    [Fact]
    public void A_level_tap_opens_the_pre_level_menu_even_without_lives_but_not_over_an_open_shop()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        // Zero lives shows that the tap itself does not depend on lives; the open shop is the only
        // thing that holds it back below.
        run.Profile.lifes = 0;
        var shop = run.Menu("GemsShop");
        shop.SetActive(true);
        run.TapLevel(1);
        Assert.False(run.Menu("MenuPlay").activeSelf);
        Assert.False(run.World.Log.Contains("Open Level: 1"));

        shop.SetActive(false);
        run.TapLevel(1);
        Assert.True(run.Menu("MenuPlay").activeSelf);
        Assert.True(run.World.Log.Contains("Open Level: 1"));
        Assert.Equal(1, folder.ReadStore().GetInt("OpenLevel"));
    }

    /// <summary>
    /// A social network whose start stays pending until the test calls Finish, which makes the gap
    /// before initialisation as long as the test needs.
    /// </summary>
    sealed class SlowSocialNetwork : ISocialNetwork
    {
        Action? complete;
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn => false;
        public void Initialise(Action onInitComplete, Action<string>? onInitFailed = null) => complete = onInitComplete;
        public void ActivateApp() { }
        /// <summary>
        /// The flag is set before the callback runs, so code reached from the callback already sees
        /// the network as initialised. Without a prior Initialise only the flag changes.
        /// </summary>
        public void Finish() { IsInitialized = true; complete?.Invoke(); }
    }

    [Fact]
    public void The_profile_takes_level_taps_only_once_the_social_network_has_started()
    {
        using var folder = new TempDataFolder();
        var social = new SlowSocialNetwork();
        using var run = GameRun.Start(folder, prepare: _ => InitScript.SocialNetwork = social);
        // Set again after the start so that the taps below meet this instance, whatever the start
        // did with the static field.
        InitScript.SocialNetwork = social;
        run.TapLevel(1);
        Assert.False(run.Menu("MenuPlay").activeSelf);

        social.Finish();
        run.TapLevel(1);
        Assert.True(run.Menu("MenuPlay").activeSelf);
    }

    [Fact]
    public void Leaving_writes_the_timers_only_when_running_but_switching_the_profile_off_writes_them_always()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(new DateTime(2025, 3, 30, 1, 30, 0, DateTimeKind.Local));
        using var run = GameRun.Start(folder);
        // 321 is a marker that differs from the value in memory: if it survives the pause, the
        // life timer was not written.
        Prefs.SetFloat("RestLifeTimer", 321);
        Prefs.Save();
        InitScript.RestLifeTimer = 0;
        InitScript.RestRewardTimer = 42;
        InitScript.Lifes = 2;

        run.World.NotifyPause(true);
        var disk = folder.ReadStore();
        // The life timer is 0 in memory, so the pause skips it and the old 321 stays; the spin
        // timer at 42 is running and is written.
        Assert.Equal(321, disk.GetFloat("RestLifeTimer"));
        Assert.Equal(42, disk.GetFloat("RestRewardTimer"));
        Assert.Equal(2, disk.GetInt("Lifes"));
        Assert.Equal(1, disk.GetInt("Notification"));
        Assert.Equal(GameClock.ToText(clock.Now), disk.GetString("DateOfExit"));
        Assert.Equal(GameClock.ToText(clock.Now), disk.GetString("DateOfExitReward"));

        // Deactivating the profile object writes without looking at the timer, so the 0 now
        // replaces 321.
        run.Profile.gameObject.SetActive(false);
        Assert.Equal(0, folder.ReadStore().GetFloat("RestLifeTimer"));
    }

    [Fact]
    public void Erasing_the_store_makes_the_next_start_a_first_start()
    {
        using var folder = new TempDataFolder();
        using (var run = GameRun.Start(folder))
        {
            run.Profile.SpendGems(15);
            LevelsMap.CompleteLevel(1, 2);
            // Erasing touches the store only: memory keeps 20 - 15 = 5 gems while the key is gone
            // from disk. Closing the run afterwards must not write the 5 back, or the next start
            // would not see 20.
            run.Profile.DeletePlayerPref();
            Assert.Equal(5, InitScript.Gems);
            Assert.False(folder.ReadStore().HasKey("Gems"));
            run.World.Log.ClearRecent();
        }
        using (var run = GameRun.Start(folder))
        {
            Assert.Equal(20, InitScript.Gems);
            Assert.Equal(0, Prefs.GetInt(InitScript.GetLevelKey(1)));
        }
    }
}
