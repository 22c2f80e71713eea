/*
 * Tests the game's ads from the profile's calls through the networks to the screen, mostly on an
 * AdsGame whose fake ad server can be told to fail. A typical test sets fault modes before the
 * start, triggers an ad by a button, a state change or a direct call, and then calls Settle so
 * that the server's answers have arrived before it asserts. RunFor moves the game's and the ad's
 * clock, which decides when a clip ends or a close button appears. Results are read from static
 * state such as InitScript, Prefs, Time and AdScreen.Current, so these tests rely on one game at a
 * time.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Ads;

/// <summary>The profile's ad code over both networks: schedule, videos and their rewards, faults, offline.</summary>
public class AdsTests
{
    /// <summary>
    /// Opens the menu directly, without a press on the map, and lets half a second of frames pass
    /// before the caller looks for or clicks its buttons.
    /// </summary>
    static void OpenShop(AdsGame ads, string menu)
    {
        SceneObjects.Open("CanvasGlobal", menu);
        ads.RunFor(0.5f);
    }

    [Fact]
    public void Offline_no_ad_is_ever_ready_no_video_button_shows_and_nothing_is_shown_or_asked_for()
    {
        // Built without ad networks, which is the offline case; enableAds is still true, so it is
        // not the switch that keeps the ads away.
        using var game = new LevelGame();
        game.LeaveMainMenu();
        var profile = InitScript.Instance;
        Assert.True(profile.enableAds);
        Assert.False(profile.rewardVideoReady || profile.rewardAdmodReady);
        game.Click("LevelsMap", "CanvasMap/Lifes");
        SceneObjects.Open("CanvasGlobal", "GemsShop");
        Assert.False(game.IsOpen("CanvasGlobal", "GemsShop/Image/Video"));
        Assert.True(game.IsOpen("CanvasGlobal", "GemsShop/Image/NoVideo"));
        // Cleared here so that the empty log at the end speaks only for the ad calls that follow.
        game.World.Log.ClearRecent();
        profile.ShowAds(false);
        profile.ShowAdByType(AdType.VideoNetworkVideo);
        // Three wins are reported because the shipped schedule is due on every third; a single
        // call would prove nothing.
        profile.CheckAdsEvents(GameState.Win);
        profile.CheckAdsEvents(GameState.Win);
        profile.CheckAdsEvents(GameState.Win);
        game.Host.Frame();
        Assert.False(AdScreen.CoversGame);
        Assert.False(AdScreen.Current!.BannerShown);
        Assert.Empty(game.World.Log.Recent);
    }

    [Fact]
    public void The_shipped_schedule_shows_an_interstitial_on_the_third_and_sixth_win_of_a_run()
    {
        using var ads = new AdsGame();
        var game = ads.Game;
        // Assert.Collection with one check also demands that the schedule holds exactly one entry.
        Assert.Collection(ads.Profile.adsEvents, e => Assert.Equal((GameState.Win, AdType.AdmobInterstitial, 3), (e.gameEvent, e.adType, e.everyLevel)));
        var shownOn = new List<int>();
        for (int win = 1; win <= 6; win++)
        {
            // A win set straight away gives back no life: the lives are filled for each level.
            ads.Profile.RestoreLifes();
            game.PlayThroughMenu(1);
            // Sets the win without playing the level out; this state change is what the schedule
            // counts.
            game.LM.JumpToState(GameState.Win);
            ads.Settle();
            if (AdScreen.CoversGame)
            {
                shownOn.Add(win);
                // Just past the three seconds after which an interstitial offers its close button,
                // which ClickClose requires to be active.
                ads.RunFor(3.1f);
                ads.ClickClose();
            }
            game.Host.RunFor(0.5f);
            game.Click("CanvasGlobal", "MenuComplete/Image/Next");
            ads.Settle();
        }
        // With a count of 3 over six wins, wins 1, 2, 4 and 5 must stay free of ads, and the two
        // impressions below confirm that the server saw no others.
        Assert.Equal(new[] { 3, 6 }, shownOn);
        Assert.Equal(2, ads.Server.Reports(FakeAdServer.Interstitial, AdEventKind.Impression));
    }

    [Fact]
    public void A_rewarded_video_in_the_schedule_shows_nothing_and_a_video_network_entry_shows_its_video()
    {
        using var ads = new AdsGame();
        var profile = ads.Profile;
        // A count of 1 would make the entry due at once, so the empty screen comes from the ad
        // type and not from the counting.
        profile.adsEvents = AdEvents.Parse("Map AdmobRewardVideo 1", null);
        profile.CheckAdsEvents(GameState.Map);
        ads.Settle();
        Assert.False(AdScreen.CoversGame);

        // A state in which the schedule does not count shows every time, even with a count of 0.
        profile.adsEvents = AdEvents.Parse("Menu VideoNetworkVideo 0", null);
        // Set by hand because no shop button is pressed here; CheckRewardedAds pays out whatever
        // currentReward names.
        profile.currentReward = RewardedAdsType.GetGems;
        int gems = InitScript.Gems;
        ads.Game.LM.JumpToState(GameState.Menu);
        ads.Settle();
        Assert.True(AdScreen.CoversGame);
        ads.WatchToEnd();
        // The video shown by the schedule grants what the last reward named.
        Assert.Equal(gems + profile.rewardedGems, InitScript.Gems);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skipped_video_grants_nothing_and_a_watched_one_grants_gems_and_closes_the_shop(bool videoNetwork)
    {
        // Switches off the other network: with videoNetwork true the Rewarded unit has no fill, so
        // only the video network can be ready, and the reverse for false. Both therefore have to
        // pass the same steps.
        using var ads = new AdsGame(s => s.Set(videoNetwork ? FakeAdServer.Rewarded : FakeAdServer.Video, FakeMode.NoFill));
        ads.Game.LeaveMainMenu();
        var profile = ads.Profile;
        Assert.Equal(videoNetwork, profile.rewardVideoReady);
        Assert.Equal(!videoNetwork, profile.rewardAdmodReady);
        string unit = videoNetwork ? FakeAdServer.Video : FakeAdServer.Rewarded;
        int gems = InitScript.Gems;

        OpenShop(ads, "GemsShop");
        Assert.True(ads.Game.IsOpen("CanvasGlobal", "GemsShop/Image/Video"));
        ads.Game.Click("CanvasGlobal", "GemsShop/Image/Video");
        ads.Settle();
        Assert.True(AdScreen.CoversGame);
        // Five of the fifteen seconds: closing now counts as a skip, so the gems stay as they were
        // and no popup opens.
        ads.RunFor(5);
        ads.ClickClose();
        Assert.Equal(gems, InitScript.Gems);
        Assert.False(ads.Game.IsOpen("CanvasGlobal", "Reward"));
        Assert.Equal(1, ads.Server.Reports(unit, AdEventKind.Skip));

        // The skipped clip has been used up, so this second round also shows that another one was
        // loaded after it.
        OpenShop(ads, "GemsShop");
        ads.Game.Click("CanvasGlobal", "GemsShop/Image/Video");
        ads.Settle();
        ads.WatchToEnd();
        Assert.Equal(gems + 5, InitScript.Gems);
        Assert.True(ads.Game.IsOpen("CanvasGlobal", "Reward"));
        // 9 is the popup kind for gems, as in the gems row of GrantRows.
        Assert.Equal(9, ads.Find<RewardIcon>("Reward").boosttype);
        Assert.False(ads.Game.IsOpen("CanvasGlobal", "GemsShop"));
        Assert.Equal(1, ads.Server.Reports(unit, AdEventKind.Complete));
    }

    [Fact]
    public void With_both_networks_ready_the_video_network_plays_and_with_only_the_first_ready_its_ad_plays_and_the_video_network_loads()
    {
        using var ads = new AdsGame();
        ads.Game.LeaveMainMenu();
        // Both must be ready first, otherwise the choice of the video network below would not show
        // a preference.
        Assert.True(ads.Profile.rewardVideoReady && ads.Profile.rewardAdmodReady);
        OpenShop(ads, "LiveShop");
        ads.Game.Click("CanvasGlobal", "LiveShop/Image/Video");
        ads.Settle();
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Video, AdEventKind.Impression));
        Assert.Equal(0, ads.Server.Reports(FakeAdServer.Rewarded, AdEventKind.Impression));
        // Closed early: this part is only about which network played, not about the reward.
        ads.ClickClose();

        // The video network has nothing to give now; the first network's ad plays, and the video network asks again.
        ads.Server.Set(FakeAdServer.Video, FakeMode.NoFill);
        // Asks for a new video now that the server has none, which takes the network's ready state
        // away.
        ads.Profile.LoadAd();
        ads.Settle();
        Assert.False(ads.Profile.rewardVideoReady);
        // Counted after the failed load, so the one extra request asserted below can only come
        // from the button press.
        int videoRequests = ads.Server.RequestsFor(FakeAdServer.Video);
        OpenShop(ads, "LiveShop");
        ads.Game.Click("CanvasGlobal", "LiveShop/Image/Video");
        ads.Settle();
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Rewarded, AdEventKind.Impression));
        Assert.Equal(videoRequests + 1, ads.Server.RequestsFor(FakeAdServer.Video));
    }

    [Fact]
    public void A_video_for_a_continue_carries_the_failed_level_on_without_a_popup_and_without_closing_the_offer_first()
    {
        using var ads = new AdsGame();
        var game = ads.Game;
        game.PlayThroughMenu(1);
        // No moves left and the target not reached: CheckWinLose then turns the level to
        // PreFailed, the state that offers a continue.
        game.LM.Limit = 0;
        game.LM.CheckWinLose();
        Assert.Equal(GameState.PreFailed, game.State);
        ads.RunFor(1);
        game.Click("CanvasGlobal", "PreFailed/Image/Video");
        ads.Settle();
        Assert.Equal(RewardedAdsType.GetGoOn, ads.Profile.currentReward);
        // The offer must still be open under the video, since the grant does not depend on its
        // being closed.
        Assert.True(game.IsOpen("CanvasGlobal", "PreFailed"));
        ads.RunFor(15.2f);
        // The clip has run its fifteen seconds, yet the game's clock stays stopped until the ad is
        // closed.
        Assert.Equal(0, Time.timeScale);
        // The grant comes as the watched clip closes, in the frame of the press.
        game.Host.Click(ads.Screen.close!.gameObject);
        Assert.Equal(GameState.Playing, game.State);
        // The limit was 0, so after the grant it equals exactly the extra moves.
        Assert.Equal(game.LM.ExtraFailedMoves, game.LM.Limit);
        Assert.Equal(1, Time.timeScale);
        Assert.False(game.IsOpen("CanvasGlobal", "Reward"));
        // The offer was not closed by the grant: its banner falls away by itself.
        Assert.True(game.IsOpen("CanvasGlobal", "PreFailed"));
        ads.Settle();
        // Gives the offer a second of frames to go away, then checks that its closing did not
        // disturb the running level.
        ads.RunFor(1);
        Assert.False(game.IsOpen("CanvasGlobal", "PreFailed"));
        Assert.Equal(GameState.Playing, game.State);
    }

    /// <summary>Each row: who the video is for, what the player then has, the popup's icon and kind (-1 none), and the menu closed.</summary>
    public static TheoryData<RewardedAdsType, string, int, int, string> GrantRows() => new()
    {
        { RewardedAdsType.GetLifes, "Lifes", 8, 8, "LiveShop" },
        { RewardedAdsType.GetGems, "Gems", 9, 9, "GemsShop" },
        { RewardedAdsType.GetReward, "SpinReward", 10, 10, "SpinWheel" },
        { RewardedAdsType.GetExtraMoves, "ExtraMoves", 0, 14, "BoostShop" },
        { RewardedAdsType.GetPackages, "Packages", 1, 14, "BoostShop" },
        { RewardedAdsType.GetStripes, "Stripes", 2, 14, "BoostShop" },
        { RewardedAdsType.GetExtraTime, "ExtraTime", 3, 14, "BoostShop" },
        { RewardedAdsType.GetBomb, "Bomb", 4, 14, "BoostShop" },
        { RewardedAdsType.GetColorful, "Colorful_bomb", 5, 14, "BoostShop" },
        { RewardedAdsType.GetHand, "Hand", 6, 14, "BoostShop" },
        { RewardedAdsType.GetRandomColor, "Random_color", 7, 14, "BoostShop" },
    };

    [Theory]
    [MemberData(nameof(GrantRows))]
    public void A_watched_video_grants_its_reward_shows_it_and_closes_its_menu(RewardedAdsType reward, string key, int icon, int kind, string menu)
    {
        // No networks are needed: CheckRewardedAds is called directly, as if a clip for this
        // reward had just been watched.
        using var game = new LevelGame();
        game.LeaveMainMenu();
        var profile = InitScript.Instance;
        // Fixed starting points: lives go from 2 to 3, and spin rewards start at 0 so that filling
        // them to the cap is visible.
        InitScript.Lifes = 2;
        profile.spinreward = 0;
        // Raises a stored count of 0 to 1 and keeps any other, so a booster the player has none of
        // goes from 1 to 2.
        Prefs.SetInt(key, Prefs.GetInt(key) == 0 ? 1 : Prefs.GetInt(key));
        // Lives, gems and spin rewards are read through InitScript; the boosters are read from
        // Prefs under the row's key.
        int before = key switch { "Lifes" => InitScript.Lifes, "Gems" => InitScript.Gems, "SpinReward" => InitScript.SpinRewards, _ => Prefs.GetInt(key) };
        SceneObjects.Open("CanvasGlobal", menu);
        profile.currentReward = reward;

        profile.CheckRewardedAds();

        int after = key switch { "Lifes" => InitScript.Lifes, "Gems" => InitScript.Gems, "SpinReward" => InitScript.SpinRewards, _ => Prefs.GetInt(key) };
        // Three rules: gems grow by rewardedGems, spin rewards are set to their cap instead of
        // being added to, and lives and boosters grow by one.
        int expected = key switch { "Gems" => before + profile.rewardedGems, "SpinReward" => profile.CapOfRewards, _ => before + 1 };
        Assert.Equal(expected, after);
        var popup = SceneObjects.Find("CanvasGlobal", "Reward")!;
        Assert.True(popup.activeSelf);
        Assert.Equal(kind, popup.GetComponent<RewardIcon>()!.boosttype);
        // The boosters share kind 14, so only the picture tells them apart: Stripes, for example,
        // must show sprite 2.
        Assert.Same(popup.GetComponent<RewardIcon>()!.sprites[icon], popup.GetComponent<RewardIcon>()!.image!.sprite);
        Assert.False(game.IsOpen("CanvasGlobal", menu));

        // Closing the popup of a booster video grants nothing more.
        game.Host.RunFor(0.5f);
        popup.GetComponent<AnimationManager>()!.CloseMenu();
        Assert.Equal(expected, key switch { "Lifes" => InitScript.Lifes, "Gems" => InitScript.Gems, "SpinReward" => InitScript.SpinRewards, _ => Prefs.GetInt(key) });
    }

    /// <summary>
    /// Kept out of GrantRows because this reward opens no popup and closes no menu, which the
    /// shared test asserts for its rows.
    /// </summary>
    [Fact]
    public void The_continue_row_of_the_grant_table_carries_the_level_on_and_shows_no_popup()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        game.LM.Limit = 0;
        game.LM.CheckWinLose();
        game.Host.RunFor(1);
        InitScript.Instance.currentReward = RewardedAdsType.GetGoOn;
        InitScript.Instance.CheckRewardedAds();
        Assert.Equal(GameState.Playing, game.State);
        Assert.Equal(game.LM.ExtraFailedMoves, game.LM.Limit);
        Assert.False(game.IsOpen("CanvasGlobal", "Reward"));
        Assert.True(game.IsOpen("CanvasGlobal", "PreFailed"));
    }

    /// <summary>Each row: the unit, its fault, how the fault is met (a load at start, or a show), and the line logged.</summary>
    public static TheoryData<string, FakeMode, string> FaultRows() => new()
    {
        { FakeAdServer.Interstitial, FakeMode.NoFill, "interstitial ad failed to load an ad with error : No fill. (code 3)" },
        { FakeAdServer.Interstitial, FakeMode.LoadError, "interstitial ad failed to load an ad with error : InternalError: the test server failed (code 0)" },
        { FakeAdServer.Interstitial, FakeMode.ShowError, "Interstitial ad failed to open full screen content with error : ShowError: the test server refused the ad (code 4)" },
        { FakeAdServer.Interstitial, FakeMode.Slow, "Interstitial ad is not ready yet." },
        { FakeAdServer.Rewarded, FakeMode.NoFill, "Rewarded ad failed to load an ad with error : No fill. (code 3)" },
        { FakeAdServer.Rewarded, FakeMode.LoadError, "Rewarded ad failed to load an ad with error : InternalError: the test server failed (code 0)" },
        { FakeAdServer.Rewarded, FakeMode.ShowError, "Rewarded ad failed to open full screen content with error : ShowError: the test server refused the ad (code 4)" },
        { FakeAdServer.Video, FakeMode.NoFill, "Error loading Ad Unit Android_Rewarded: NoFill - no ad to show" },
        { FakeAdServer.Video, FakeMode.LoadError, "Error loading Ad Unit Android_Rewarded: InternalError - InternalError: the test server failed" },
        { FakeAdServer.Video, FakeMode.ShowError, "Error showing Ad Unit Android_Rewarded: InternalError - ShowError: the test server refused the ad" },
        { FakeAdServer.Video, FakeMode.Slow, "Ad Loaded: Android_Rewarded" },
        { FakeAdServer.Banner, FakeMode.NoFill, "Banner view failed to load an ad with error : No fill. (code 3)" },
        { FakeAdServer.Banner, FakeMode.LoadError, "Banner view failed to load an ad with error : InternalError: the test server failed (code 0)" },
    };

    [Theory]
    [MemberData(nameof(FaultRows))]
    public void Every_fault_of_the_ad_server_is_logged_with_its_line_and_the_game_goes_on(string unit, FakeMode mode, string line)
    {
        // The fault is set in the prepare step, which runs before the networks are created, so the
        // very first load already meets it. In Slow mode the constructor must not settle, because
        // that would wait for the late answer and leave nothing to test.
        using var ads = new AdsGame(s =>
        {
            s.Set(unit, mode);
            // The slow answer comes long after the first show is asked for.
            s.SlowMilliseconds = 1500;
        }, settle: mode != FakeMode.Slow);
        var game = ads.Game;
        var profile = ads.Profile;
        if (mode == FakeMode.Slow)
        {
            // Nothing waits for the slow unit: the game runs on, and the ad comes when it comes.
            Assert.True(ads.Networks.Busy);
            // Short on purpose: the answer is still outstanding, so asking for the interstitial
            // now produces its "not ready yet" line. The slow video needs no show, as its expected
            // line is the later successful load.
            game.Host.RunFor(0.2f);
            if (unit == FakeAdServer.Interstitial) profile.ShowAds(false);
            Assert.False(AdScreen.CoversGame);
        }
        // Waits for the late answer too: 1.5 seconds fits well inside Settle's limit of ten.
        ads.Settle();
        // NoFill and LoadError were already logged while loading. A ShowError unit loads normally
        // and fails only when shown, so each unit is shown through its own call.
        if (mode == FakeMode.ShowError)
        {
            if (unit == FakeAdServer.Interstitial) profile.ShowAds(false);
            else if (unit == FakeAdServer.Rewarded) profile.ShowRewardVideoAdmob();
            else profile.ShowRewardedAds();
            ads.Settle();
        }
        // The whole line must match, not just a part; on failure the message lists the recent log.
        Assert.True(game.World.Log.Recent.Any(l => l.Text == line), "logged: " + line + "\n" + string.Join("\n", game.World.Log.Recent.Select(l => l.Text)));
        Assert.False(AdScreen.CoversGame);
        // The game goes on: a level opens and plays.
        game.LeaveMainMenu();
        game.PlayFromMap(1);
        Assert.Equal(GameState.Playing, game.State);
    }

    [Fact]
    public void A_video_button_shows_only_while_a_video_is_ready_and_pressed_without_one_asks_the_video_network_again()
    {
        using var ads = new AdsGame(s =>
        {
            s.Set(FakeAdServer.Video, FakeMode.NoFill);
            s.Set(FakeAdServer.Rewarded, FakeMode.NoFill);
        });
        ads.Game.LeaveMainMenu();
        OpenShop(ads, "GemsShop");
        Assert.False(ads.Game.IsOpen("CanvasGlobal", "GemsShop/Image/Video"));
        int asked = ads.Server.RequestsFor(FakeAdServer.Video);
        // The button is hidden, so the menu's handler is called directly to stand for a press that
        // comes when no video is ready.
        ads.Find<AnimationManager>("GemsShop").ShowAds();
        ads.Settle();
        Assert.False(AdScreen.CoversGame);
        // Exactly one more request: the press starts a new load, but not several.
        Assert.Equal(asked + 1, ads.Server.RequestsFor(FakeAdServer.Video));
    }
}

/// <summary>The ads as the window shows them: over the whole game, or at the bottom right, never over the board.</summary>
public class AdScreenTests
{
    [Fact]
    public void An_interstitial_covers_the_game_keeps_its_touches_and_keys_holds_its_clock_and_music_and_offers_its_close_after_three_seconds()
    {
        using var ads = new AdsGame();
        var game = ads.Game;
        game.LeaveMainMenu();
        var music = MusicBase.Instance!.audioSource;
        // Full volume is checked first, so the 0 under the ad and the 1 after it show a real
        // change and return.
        Assert.Equal(1, music.volume);
        ads.Profile.ShowAds(false);
        ads.Settle();
        Assert.True(AdScreen.CoversGame);
        Assert.Equal(0, Time.timeScale);
        Assert.Equal(0, music.volume);
        var close = ads.Screen.close!.gameObject;
        // 2.9 seconds here and 0.2 below add up to 3.1, which puts the three-second mark between
        // the two checks.
        ads.RunFor(2.9f);
        Assert.False(close.activeSelf);
        // A tap on a level under the ad and the back key reach nothing of the game.
        game.TapLevelOnMap(1);
        game.Host.PressKey(Key.Escape);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay"));
        Assert.False(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.False(game.IsOpen("CanvasMain", "MenuExitGame"));
        ads.RunFor(0.2f);
        Assert.True(close.activeSelf);
        // With its close button shown, the back key closes the ad and only the ad.
        game.Host.PressKey(Key.Escape);
        // Settle lets the close take effect and would also reveal a menu opened by the same key
        // press.
        ads.Settle();
        Assert.False(AdScreen.CoversGame);
        Assert.False(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(1, music.volume);
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Interstitial, AdEventKind.Impression));
    }

    [Fact]
    public void Following_an_ad_reports_its_click_and_takes_the_player_to_its_offer_but_a_rewarded_clip_plays_on()
    {
        using var ads = new AdsGame();
        var game = ads.Game;
        game.LeaveMainMenu();
        ads.Profile.ShowAds(false);
        ads.Settle();
        // The ad's own button works before its close button shows.
        game.Click("CanvasAds", "FullScreen/Action");
        ads.Settle();
        Assert.False(AdScreen.CoversGame);
        Assert.True(game.IsOpen("CanvasGlobal", "GemsShop"));
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Interstitial, AdEventKind.Click));
        // Closed again so that the shop opening after the banner's click cannot be mistaken for
        // this one.
        ads.Find<AnimationManager>("GemsShop").CloseMenu();

        game.Click("CanvasAds", "Banner");
        ads.Settle();
        Assert.True(game.IsOpen("CanvasGlobal", "GemsShop"));
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Banner, AdEventKind.Click));

        ads.Profile.ShowRewardedAds();
        ads.Settle();
        game.Click("CanvasAds", "FullScreen/Action");
        ads.Settle();
        // Unlike the interstitial, the rewarded clip stays on screen after its click, so the
        // player can still earn the reward.
        Assert.True(AdScreen.CoversGame);
        Assert.Equal(1, ads.Server.Reports(FakeAdServer.Video, AdEventKind.Click));
        Assert.True(ads.Game.World.Log.Contains("Ad clicked: Android_Rewarded"));
        ads.WatchToEnd();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_clip_counts_down_its_fifteen_seconds_and_its_sound_follows_the_sound_switch(bool soundOn)
    {
        // The settings are written before the scene starts, so that the game reads the sound
        // switch from them as it would at a later start.
        using var ads = new AdsGame(beforeStart: w =>
        {
            // A player who switched the sound off at an earlier start.
            w.Settings.SetInt("Lauched", 1);
            w.Settings.SetInt("Lifes", 5);
            w.Settings.SetInt("Music", 1);
            w.Settings.SetInt("Sound", soundOn ? 1 : 0);
        });
        ads.Game.LeaveMainMenu();
        ads.Profile.ShowRewardedAds();
        ads.Settle();
        var screen = ads.Screen;
        Assert.Equal("Reward in 15 s", screen.countdown!.text);
        // A rewarded clip offers its close button from the beginning, without the interstitial's
        // three-second wait; closing early costs the reward.
        Assert.True(screen.close!.gameObject.activeSelf);
        // The soundtrack plays in both cases; the switch only changes its volume to 1 or 0.
        Assert.True(screen.soundtrack!.isPlaying);
        Assert.Equal(soundOn ? 1 : 0, screen.soundtrack.volume);
        ads.RunFor(5);
        Assert.Equal("Reward in 10 s", screen.countdown.text);
        // 5 of 15 seconds is a third, about 0.333; the range leaves room for frame steps.
        Assert.InRange(screen.progress!.fillAmount, 0.3f, 0.37f);
        // Together with the first five seconds this makes 15.2, just past the end of the clip.
        ads.RunFor(10.2f);
        Assert.Equal("Reward earned!", screen.countdown.text);
        ads.ClickClose();
        Assert.False(screen.soundtrack.isPlaying);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    public void The_banner_shows_on_the_map_hides_in_play_and_shows_in_the_pause_but_never_over_a_cell(int width, int height)
    {
        // Wires the server, networks and game by hand because AdsGame takes no screen size. The
        // loop runs frames until the first loads are answered, with ten seconds of real time as
        // its limit.
        var server = new FakeAdServer();
        var networks = new AdNetworks(server);
        using var game = new LevelGame(width, height, ads: networks);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (networks.Busy && clock.Elapsed.TotalSeconds < 10) game.Host.Frame();
        game.Host.Frame();
        game.LeaveMainMenu();
        Assert.True(AdScreen.Current!.BannerShown);
        game.PlayThroughMenu(1);
        Assert.False(AdScreen.Current!.BannerShown);
        // Set on the field and followed by one frame, since the banner's visibility is worked out
        // anew as frames run.
        game.LM.gameStatus = GameState.Pause;
        game.Host.Frame();
        Assert.True(AdScreen.Current!.BannerShown);
        // A board that reached down under the banner's corner would push the banner away.
        var field = game.LM.GameField!.transform;
        var at = field.position;
        // Moves the board 4 right and 6 down, toward the bottom right corner where the banner
        // sits; putting it back must bring the banner back.
        field.position = at + new System.Numerics.Vector3(4, -6, 0);
        game.Host.Frame();
        Assert.False(AdScreen.Current!.BannerShown);
        field.position = at;
        game.Host.Frame();
        Assert.True(AdScreen.Current!.BannerShown);
        game.LM.gameStatus = GameState.Playing;
        game.Host.Frame();
        Assert.False(AdScreen.Current!.BannerShown);
        // The banner appeared three times, on the map, in the pause and after the board moved
        // back, but showing the same ad again must not count as a new impression.
        Assert.Equal(1, server.Reports(FakeAdServer.Banner, AdEventKind.Impression));
    }

    [Fact]
    public void At_first_start_the_terms_dialog_waits_over_the_title_its_links_open_the_privacy_page_and_once_accepted_it_never_shows_again()
    {
        // Declared outside the block below, so the folder outlives the game and its store can
        // still be read after the game is disposed.
        using var folder = new Profile.TempDataFolder();
        // Deleting the key before the start makes the game see a player who has not accepted yet.
        using (var ads = new AdsGame(beforeStart: w => w.Settings.DeleteKey(FBHolder.policyKey), dataDirectory: folder.Path))
        {
            var game = ads.Game;
            Assert.True(game.IsOpen("CanvasGlobal", FBHolder.TermsMenu));
            game.Host.RunFor(0.5f);
            game.Click("CanvasGlobal", FBHolder.TermsMenu + "/Image/Privacy");
            game.Click("CanvasGlobal", FBHolder.TermsMenu + "/Image/Terms");
            var platform = (NullPlatformServices)game.World.Platform;
            // Both links lead to the one PrivacyPage that AdsGame sets on the networks.
            Assert.Equal(new[] { "http://ads.test/privacy", "http://ads.test/privacy" }, platform.OpenedUrls);
            // Opening the links must not count as accepting; only the button below sets the key.
            Assert.Equal(0, Prefs.GetInt(FBHolder.policyKey));
            game.Click("CanvasGlobal", FBHolder.TermsMenu + "/Image/Accept");
            Assert.False(game.IsOpen("CanvasGlobal", FBHolder.TermsMenu));
            Assert.Equal(1, Prefs.GetInt(FBHolder.policyKey));
            game.LeaveMainMenu();
        }
        // Stored on disk, so the next start has the key and leaves the dialog closed.
        Assert.Equal(1, folder.ReadStore().GetInt(FBHolder.policyKey));
    }

    [Fact]
    public void The_schedule_file_reads_each_entry_and_reports_each_line_that_does_not_read()
    {
        var bad = new List<string>();
        var list = AdEvents.Parse("# a comment\nWin AdmobInterstitial 3\n\nMap VideoNetworkVideo 0 # never\nWin Popup 2\n7 AdmobInterstitial 1\nWin AdmobInterstitial -1\nGameOver ChartboostInterstitial\n", bad.Add);
        Assert.Equal(new[] { (GameState.Win, AdType.AdmobInterstitial, 3), (GameState.Map, AdType.VideoNetworkVideo, 0) },
            list.Select(e => (e.gameEvent, e.adType, e.everyLevel)));
        Assert.Equal(4, bad.Count);
        Assert.StartsWith("ad schedule line 5 ", bad[0], StringComparison.Ordinal);
        // Parsing leaves the running counter at 0; it only moves as events are checked.
        Assert.All(list, e => Assert.Equal(0, e.calls));
    }
}

/// <summary>What comes from the ad server, or from the schedule file, is read as untrusted.</summary>
public class AdInputTests
{
    [Fact]
    public void A_picture_that_is_no_sane_png_is_refused_and_a_good_one_reads_premultiplied()
    {
        var pixels = new byte[4 * 4 * 4];
        // With an alpha of 255 premultiplying changes nothing, so the first byte must come back as
        // 100.
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (100, 50, 25, 255);
        var good = PngWriter.Encode(4, 4, pixels);
        var read = HttpAdServer.Decode(good, "good");
        Assert.Equal((4, 4, (byte)100), (read.Width, read.Height, read.Pixels[0]));

        var huge = (byte[])good.Clone();
        // Byte 16 is the top byte of the big-endian width in a PNG header, so the width goes from
        // 4 to 2130706436. The decoder has to refuse such a size.
        huge[16] = 0x7F;
        // A fixed seed keeps the 200 damaged pictures the same in each run, so a failure can be
        // repeated.
        var random = new Random(5);
        var cases = new List<byte[]> { Array.Empty<byte>(), huge, good[..40], "GIF89a not a png at all, really not"u8.ToArray() };
        for (int n = 0; n < 200; n++)
        {
            // Offset 24 is where the 8-byte signature, the chunk's length and type, and the width
            // and height end.
            var bytes = (byte[])good.Clone();
            // Keep the signature and the size, break anything after them.
            for (int k = 0; k < 6; k++) bytes[random.Next(24, bytes.Length)] = (byte)random.Next(256);
            cases.Add(bytes);
        }
        foreach (var bytes in cases)
        {
            // A damaged picture may be refused or may still decode; both are fine. Any exception
            // other than InvalidDataException escapes and fails the test.
            try { HttpAdServer.Decode(bytes, "bad"); }
            catch (InvalidDataException) { }
        }
        // The loop accepts either outcome, so the oversized picture is checked again here, where
        // it must be refused.
        Assert.Throws<InvalidDataException>(() => HttpAdServer.Decode(huge, "huge"));
    }

    [Fact]
    public void A_schedule_of_any_text_reads_without_a_crash()
    {
        var random = new Random(3);
        // Mixes valid words with things that tend to break parsers: a number too large for an int,
        // a negative one, both line endings, a null character and a word with a comma attached.
        string[] words = { "Win", "Map", "AdmobInterstitial", "VideoNetworkVideo", "3", "-1", "99999999999", "#", "\t", " ", "\n", "\r\n", "é", "\0", "Win,", "1e3" };
        for (int n = 0; n < 300; n++)
        {
            // Joins 0 to 29 words, about a third of them without a space behind, so that words
            // also run together, as in "WinMap".
            var text = string.Concat(Enumerable.Range(0, random.Next(0, 30)).Select(_ => words[random.Next(words.Length)] + (random.Next(3) == 0 ? "" : " ")));
            foreach (var entry in AdEvents.Parse(text, null))
            {
                // Whatever does get through must be usable: defined enum values and a count that
                // is not negative.
                Assert.True(Enum.IsDefined(entry.gameEvent) && Enum.IsDefined(entry.adType));
                Assert.True(entry.everyLevel >= 0);
            }
        }
    }
}
