/*
 * Plays headless games against a real server to check requests between friends, rewards, invites,
 * scores on the map, sharing and the pages opened in the browser. A test that needs the server
 * starts a LiveServer, sets up accounts and friendships through SocialAccounts, then starts an
 * OnlineGame on a Device folder and signs in. Clicks go through the game's Host, and the checks
 * read the scene, Prefs, the Graph call list and the server's pending requests and scores.
 * InitScript, Prefs, LevelManager and FBHolder are reached through statics, so one game is
 * disposed before the next one starts.
 */
using Gumbrella.Engine;
using Gumbrella.Server.Contracts;

namespace Gumbrella.Online.Tests;

/// <summary>
/// The social layer with several players, each a headless game on a data folder of its own,
/// against one server: they take turns on it, as players on two devices do.
/// </summary>
public class SocialTests
{
    /// <summary>
    /// The life travels through three sessions: Ann asks, Bob sends, Ann accepts. Only the server
    /// carries the request between the two folders, while Ann's own folder keeps her sign-in for
    /// her second session.
    /// </summary>
    [Fact]
    public async Task A_asks_for_a_life_B_sees_the_ask_and_sends_one_and_A_accepts_it()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var bob = await accounts.AddAsync("bob", "Bob", plays: true);
        await accounts.BefriendAsync(ann, bob);
        using var deviceA = new Device();
        using var deviceB = new Device();

        using (var a = OnlineGame.Start(deviceA.Folder, server.Address))
        {
            a.SignInAndSettle("ann");
            a.Find("CanvasGlobal/LiveShop").SetActive(true);
            a.Host.RunFor(0.5f);
            a.Host.Click(a.Find("CanvasGlobal/LiveShop/Image/AskFriend"));
            a.Settle();
            Assert.Contains("POST graph/me/apprequests", a.Graph);
            Assert.Equal("Your friends have been asked for a Life.", a.Find("CanvasToast/Toast/Text").GetComponent<Text>()!.text);
        }

        using (var b = OnlineGame.Start(deviceB.Folder, server.Address))
        {
            b.SignInSocial("bob");
            b.Settle();
            Assert.Equal("1", b.Badge());
            // This is Bob's first sign-in on this device, so a reward panel is up and has to be
            // closed before the messenger can be used.
            b.CloseReward();
            b.OpenMessenger();
            var row = Assert.Single(b.RequestRows());
            Assert.Equal("Ann is asking for a Life", SocialSteps.RowText(row, "FriendNameText"));
            Assert.Equal("Life needed", SocialSteps.RowText(row, "FriendTitle"));
            Assert.Equal("Send", SocialSteps.RowText(row, "FriendButton/Text"));
            // Answering an ask uses it up: the row goes, the badge disappears altogether instead
            // of showing 0, and the request is gone from the server.
            b.PressRowButton(row);
            Assert.Empty(b.RequestRows());
            Assert.Null(b.Badge());
            Assert.Empty(await accounts.PendingAsync(bob));
        }

        // Ann's next start, two lives down: still signed in, the gift waits on the badge.
        using (var a = OnlineGame.Start(deviceA.Folder, server.Address, s => s.SetInt("Lifes", 3)))
        {
            // Nobody fills in the sign-in panel here. The requests arrive some time after the
            // start, so the test waits for the badge instead of reading it at once.
            a.RunUntil(() => a.Badge() == "1", "the badge");
            Assert.Contains("FB.Init completed: Is user logged in? True", a.Log);
            a.OpenMessenger();
            var row = Assert.Single(a.RequestRows());
            Assert.Equal("Bob send you a Life", SocialSteps.RowText(row, "FriendNameText"));
            Assert.Equal("Life received!", SocialSteps.RowText(row, "FriendTitle"));
            Assert.Equal("Accept", SocialSteps.RowText(row, "FriendButton/Text"));
            a.PressRowButton(row);
            // Three stored lives and the accepted one make 4. The running value and the stored one
            // are both checked, because the gift must also be there at the next start.
            Assert.Equal(4, InitScript.Lifes);
            Assert.Equal(4, Prefs.GetInt("Lifes"));
            Assert.True(a.Find("CanvasGlobal/Reward").activeSelf);
            Assert.Null(a.Badge());
            Assert.Empty(await accounts.PendingAsync(ann));
        }
    }

    /// <summary>
    /// Four requests wait for Ann and give two rows: Bob's second ask repeats the first, and Cid's
    /// turn request gets no row.
    /// </summary>
    [Fact]
    public async Task Two_asks_from_one_friend_for_one_object_show_one_row_and_the_second_is_deleted_and_an_unknown_object_is_a_life()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var bob = await accounts.AddAsync("bob", "Bob", plays: true);
        var cid = await accounts.AddAsync("cid", "Cid", plays: true);
        await accounts.BefriendAsync(ann, bob);
        await accounts.BefriendAsync(ann, cid);
        var life = GiftObjects.All[GiftObjects.Life].Id;
        await accounts.SendAsync(bob, ann, "askfor", life);
        await accounts.SendAsync(bob, ann, "askfor", life);
        // The object id is not one of the game's gifts, and the ask still has to appear as an ask
        // for a Life.
        await accounts.SendAsync(cid, ann, "askfor", "someone.elses.thing");
        await accounts.SendAsync(cid, ann, "turn", life);
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);

        a.SignInSocial("ann");
        a.Settle();
        Assert.Equal("4", a.Badge());
        a.CloseReward();
        a.OpenMessenger();

        var rows = a.RequestRows();
        Assert.Equal(["Bob is asking for a Life", "Cid is asking for a Life"], rows.Select(r => SocialSteps.RowText(r, "FriendNameText")));
        // Opening the list leaves the badge at 4, although Bob's duplicate is deleted on the
        // server: 4 requests less 1 leaves the 3 checked below, with a single one from Bob.
        Assert.Equal("4", a.Badge());
        var left = await accounts.PendingAsync(ann);
        Assert.Equal(3, left.Count);
        Assert.Single(left, r => r.FromId == bob);
    }

    /// <summary>
    /// Each case gives the name of the gift, the Prefs key its count is stored under, and the
    /// amount one gift adds. The name and the key can differ, as with "Colorful Bomb" and
    /// "Colorful_bomb".
    /// </summary>
    [Theory]
    [InlineData("Colorful Bomb", "Colorful_bomb", 1)]
    [InlineData("Stripes", "Stripes", 3)]
    [InlineData("Hand", "Hand", 3)]
    public async Task A_booster_gift_adds_three_and_a_colour_bomb_one(string gift, string key, int added)
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var bob = await accounts.AddAsync("bob", "Bob", plays: true);
        await accounts.BefriendAsync(ann, bob);
        await accounts.SendAsync(bob, ann, "send", GiftObjects.All[SocialAccounts.Gift(gift)].Id);
        await accounts.SendAsync(bob, ann, "send", GiftObjects.All[GiftObjects.Life].Id);
        using var device = new Device();
        // The count starts at 1 instead of 0, so the check shows that a gift adds to what the
        // player has and does not overwrite it.
        using var a = OnlineGame.Start(device.Folder, server.Address, s => { s.SetInt(key, 1); s.SetInt(key + "isActive", 1); });

        a.SignInAndSettle("ann");
        a.OpenMessenger();
        foreach (var row in a.RequestRows())
        {
            a.PressRowButton(row);
            // Each accepted gift opens the reward panel, which is closed before the next row is
            // pressed.
            a.CloseReward();
        }
        // With a start of 1, the bomb case ends at 1 + 1 = 2 and the other two at 1 + 3 = 4.
        Assert.Equal(1 + added, Prefs.GetInt(key));
        // The lives were full: a life given stays within the cap.
        Assert.Equal(5, InitScript.Lifes);
        Assert.Null(a.Badge());
        Assert.Empty(await accounts.PendingAsync(ann));
    }

    [Fact]
    public async Task The_first_sign_in_gives_twenty_gems_once_and_a_cancelled_one_nothing()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        await accounts.AddAsync("ann", "Ann");
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        // Taken before the first click, so the later checks are relative: the cancelled sign-in
        // leaves it unchanged, the first completed one adds 20, and the second adds nothing more.
        int gems = InitScript.Gems;

        a.Host.Click(a.MapButton("NotLoggedIn/FaceBook"));
        a.RunUntil(() => a.LoginPanel().gameObject.activeInHierarchy, "the sign-in panel");
        Assert.Contains("your friends list", a.LoginPanel().permissionsText!.text);
        a.Host.RunFor(0.4f);
        a.Host.Click(a.Find("CanvasGlobal/SocialLogin/Image/Cancel"));
        a.Settle();
        // A cancel has to be told apart from a sign-in: the response names it, the gems stay as
        // they were and the sign-in button remains on the map.
        Assert.Contains("Login cancelled by Player", InitScript.Instance.lastResponse);
        Assert.Equal(gems, InitScript.Gems);
        Assert.True(a.MapButton("NotLoggedIn/FaceBook").activeInHierarchy);

        a.SignInSocial("ann");
        a.Settle();
        Assert.Equal(gems + 20, InitScript.Gems);
        // The stored flag goes with the gems: the second sign-in below happens with RewardFB
        // already at 1 and leaves the gems at the same number.
        Assert.Equal(1, Prefs.GetInt("RewardFB"));
        Assert.True(a.Find("CanvasGlobal/Reward").activeSelf);
        Assert.True(a.MapButton("Messenger").activeInHierarchy);
        Assert.False(a.MapButton("NotLoggedIn/FaceBook").activeInHierarchy);
        Assert.True(a.SignedIn, "the backend signs in with the social token");
        // The player's picture, 64 pixels, and in the marker on the map.
        Assert.Equal(64, InitScript.Instance.profilePic!.rect.Width);
        Assert.True(FBHolder.Social!.Character!.activeInHierarchy);
        a.CloseReward();

        // Signing out brings the sign-in button back, and the same account then signs in again to
        // show that the reward is not repeated.
        a.Host.Click(a.MapButton("LoggedIn/Logout"));
        a.Settle();
        Assert.False(InitScript.SocialNetwork.IsLoggedIn);
        Assert.True(a.MapButton("NotLoggedIn/FaceBook").activeInHierarchy);
        a.SignInSocial("ann");
        a.Settle();
        Assert.Equal(gems + 20, InitScript.Gems);
        Assert.DoesNotContain(a.Log, l => l.Contains(SocialAccounts.PasswordOf("ann"), StringComparison.Ordinal));
        // The token is read after the second sign-in, so this looks for the current session's
        // token. Neither the log nor the settings file on the device may contain it in plain form.
        var token = InitScript.SocialNetwork.CurrentToken!.TokenString;
        Assert.DoesNotContain(a.Log, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(device.Folder, "settings.json")));
    }

    [Fact]
    public async Task Inviting_three_friends_and_then_two_more_gives_five_gems_once()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var names = new[] { "Dot", "Eve", "Fay", "Gus", "Hal", "Ivy" };
        // The friends are added in the order of the names array, and Invite expects the rows to
        // appear in that same order.
        foreach (var name in names) await accounts.BefriendAsync(ann, await accounts.AddAsync(name.ToLowerInvariant(), name));
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        a.SignInAndSettle("ann");
        int gems = InitScript.Gems;

        // Opens the invite list from the map, ticks the rows of the given friends and sends. It
        // can be called again in the same game, provided no reward panel is left open over the
        // map.
        void Invite(params string[] who)
        {
            a.Host.Click(a.MapButton("Invite"));
            a.RunUntil(() => a.Find("CanvasGlobal/FriendInvite").activeInHierarchy, "the invite list");
            a.Host.RunFor(0.4f);
            var list = FBHolder.Social!.FriendInviteScrollList!;
            // The list is opened several times in one game, and children marked for destruction
            // can still hang under it, so they are left out before the rows are compared with the
            // names.
            var rows = Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).gameObject).Where(r => !r.IsDestroyPending).ToList();
            Assert.Equal(names, rows.Select(r => SocialSteps.RowText(r, "FriendUsername")));
            // The send button is hidden while nobody is ticked and appears once at least one
            // friend is, as the check after the loop shows.
            Assert.False(FBHolder.Social.FriendInviteButton!.activeSelf);
            foreach (var row in rows.Where(r => who.Contains(SocialSteps.RowText(r, "FriendUsername"))))
            {
                // The list is longer than its view: the last rows come up with a drag.
                if (row == rows[^1]) a.ScrollBy(rows[0], 300);
                a.Host.Click(row.transform.Find("Toggle")!.gameObject);
            }
            Assert.True(FBHolder.Social.FriendInviteButton.activeSelf);
            a.Host.Click(FBHolder.Social.FriendInviteButton);
            a.Settle();
        }

        Invite("Dot", "Eve", "Fay");
        // Three invites are only counted: NumInvite holds 3 and the gems do not move. The next two
        // bring the total to 5 and earn the reward.
        Assert.Equal(3, Prefs.GetInt("NumInvite"));
        Assert.Equal(gems, InitScript.Gems);
        Invite("Gus", "Hal");
        Assert.Equal(gems + 5, InitScript.Gems);
        Assert.Equal(1, Prefs.GetInt("InviteAchieve"));
        // The call that gives the reward sets InviteAchieve to 1 and leaves NumInvite at 3, so the
        // stored count is not the total number of friends invited.
        Assert.Equal(3, Prefs.GetInt("NumInvite"));
        a.CloseReward();
        // A sixth friend is invited after the reward has been given, and the gems must stay at the
        // same number.
        Invite("Ivy");
        Assert.Equal(gems + 5, InitScript.Gems);
    }

    [Fact]
    public async Task Check_all_ticks_every_friend_and_unticks_them_again()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        foreach (var name in new[] { "dot", "eve" }) await accounts.BefriendAsync(ann, await accounts.AddAsync(name, name));
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        a.SignInAndSettle("ann");
        a.Host.Click(a.MapButton("Invite"));
        a.Host.RunFor(0.5f);

        var checkAll = a.Find("CanvasGlobal/FriendInvite/Image/CheckAll");
        a.Host.Click(checkAll);
        // The ticks must also fill listFriendForInvite, not just change the toggles on screen, so
        // the list and the toggles are checked separately.
        Assert.Equal(2, InitScript.Instance.listFriendForInvite.Count);
        Assert.All(GameObject.FindGameObjectsWithTag("ToggleCheckAll"), t => Assert.True(t.GetComponent<Toggle>()!.isOn));
        // The same control works both ways: a second click empties the list, and with nobody
        // chosen the send button is hidden again.
        a.Host.Click(checkAll);
        Assert.Empty(InitScript.Instance.listFriendForInvite);
        Assert.False(FBHolder.Social!.FriendInviteButton!.activeSelf);
    }

    [Fact]
    public async Task After_the_first_win_the_game_asks_to_post_scores_and_friends_stand_on_the_map_at_their_level()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var seven = await accounts.AddAsync("sev", "Sev", plays: true);
        var none = await accounts.AddAsync("zed", "Zed", plays: true);
        await accounts.BefriendAsync(ann, seven);
        await accounts.BefriendAsync(ann, none);
        // The two friends differ in their score alone: Sev's 7 puts him at level 7, while Zed's 0
        // must give no avatar on the map.
        await accounts.SetScoreAsync(seven, 7);
        await accounts.SetScoreAsync(none, 0);
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        a.SignInAndSettle("ann");
        // Signing in does not touch the scores. They come into play once the player has allowed
        // posting, which the win below leads to.
        Assert.DoesNotContain(a.Graph, g => g.Contains("app/scores", StringComparison.Ordinal));

        var lm = LevelManager.THIS;
        LevelsMap.OnLevelSelected(1);
        var play = a.Find("CanvasGlobal/MenuPlay/Image/Play");
        a.RunUntil(() => play.activeInHierarchy, "the pre-level menu");
        a.Host.RunFor(0.5f);
        a.Host.Click(play);
        a.RunUntil(() => lm.GameStatus == GameState.Playing, "play to begin");
        // The W key wins the running level, so it is pressed only after the state has become
        // Playing.
        a.Host.PressKey(Key.W);
        // The win asks, once, to post for the player: the panel keeps the name and wants the password.
        a.RunUntil(() => a.LoginPanel().gameObject.activeInHierarchy, "the ask to post", 60);
        Assert.False(a.LoginPanel().usernameField!.interactable);
        Assert.Equal("ann", a.LoginPanel().usernameField!.text);
        a.FillLoginPanel("ann");
        // The permission arrives after the panel is filled in. Settle then lets the score post and
        // the loading of friends finish before anything is checked.
        a.RunUntil(() => InitScript.Instance.HavePublishActions, "the permission to post");
        a.Settle();

        // The score is the highest open level and not the points of a game: winning level 1 opens
        // level 2, so 2 is posted and kept in ScoreFB.
        Assert.Equal(2, await accounts.ScoreAsync(ann));
        Assert.Equal(2, Prefs.GetInt("ScoreFB"));
        Assert.Equal(1, Prefs.GetInt("LoginForPublish"));
        var avatar = a.Find("LevelsMap/Levels/Level07/FriendAvatar");
        Assert.NotNull(avatar.transform.Find("Picture")!.gameObject.GetComponent<SpriteRenderer>()!.sprite);
        // The avatar is placed by its local position, which has to equal that of the level's path
        // pivot beside it.
        Assert.Equal(a.Find("LevelsMap/Levels/Level07/PathPivot").transform.localPosition, avatar.transform.localPosition);
        // Exactly one avatar on the whole map means that Zed got none and Sev was not drawn twice.
        Assert.Single(GameObjectsNamed(a.World, "FriendAvatar"));

        // The score is posted only when it goes up.
        a.Graph.Clear();
        // ScoreFB is 2 by now, so setting 2 again makes no call, while 3 is higher and makes
        // exactly one.
        InitScript.Instance.SetScore(2);
        a.Settle();
        Assert.DoesNotContain(a.Graph, g => g.Contains("me/scores", StringComparison.Ordinal));
        InitScript.Instance.SetScore(3);
        a.Settle();
        Assert.Single(a.Graph, g => g == "POST graph/me/scores");
        Assert.Equal(3, await accounts.ScoreAsync(ann));
    }

    [Fact]
    public async Task Set_score_with_the_stored_top_level_already_as_high_posts_nothing()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        await accounts.AddAsync("ann", "Ann");
        using var device = new Device();
        // The stored score is put in before the game starts, so it stands in for a level reached
        // in an earlier session.
        using var a = OnlineGame.Start(device.Folder, server.Address, s => s.SetInt("ScoreFB", 12));
        a.SignInAndSettle("ann");
        // The permission to post is obtained first. Without it, a missing post would not show that
        // the stored score was what held it back.
        InitScript.Instance.CallFBLoginForPublish(_ => { });
        a.FillLoginPanel("ann");
        a.RunUntil(() => InitScript.Instance.HavePublishActions, "the permission to post");
        a.Settle();
        // The calls made by the sign-in and the permission are dropped here, so the list can be
        // expected to be completely empty after SetScore.
        a.Graph.Clear();

        InitScript.Instance.SetScore(12);
        a.Settle();
        Assert.Empty(a.Graph);
        Assert.Equal(12, Prefs.GetInt("ScoreFB"));
    }

    /// <summary>
    /// Walks each root's tree depth first and does not ask whether an object is active. Objects
    /// marked for destruction are not collected, so one that has just been replaced is not counted
    /// beside its successor.
    /// </summary>
    static List<GameObject> GameObjectsNamed(World world, string name)
    {
        var found = new List<GameObject>();
        void Walk(Transform t)
        {
            if (t.name == name && !t.gameObject.IsDestroyPending) found.Add(t.gameObject);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in world.Roots) Walk(root.transform);
        return found;
    }
}

/// <summary>
/// Covers the actions that lead out of the game: posts, pictures of the screen, web pages and
/// quitting. NullPlatformServices records the pages, captures and quit requests, and the tests read
/// them from there.
/// </summary>
public class ShareAndPagesTests
{
    [Fact]
    public async Task A_post_and_a_picture_of_the_screen_ask_once_to_post_and_the_first_post_gives_five_gems_once()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        await accounts.AddAsync("ann", "Ann");
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        a.SignInAndSettle("ann");
        int gems = InitScript.Gems;

        a.Host.Click(a.MapButton("LoggedIn/Share"));
        a.Host.RunFor(0.5f);
        Assert.Equal($"I'm got {LevelManager.Score} scores! Try to beat me!", a.Find("CanvasGlobal/MenuShare/Image/ShareInfo/ShareInfoText").GetComponent<Text>()!.text);
        a.Host.Click(a.Find("CanvasGlobal/MenuShare/Image/Share"));
        // The first share needs the permission to post, so the sign-in panel comes up here. The
        // later shares go through without it being filled in again.
        a.FillLoginPanel("ann");
        a.Settle();
        Assert.Contains("POST graph/me/feed/", a.Graph);
        Assert.Equal(gems + 5, InitScript.Gems);
        Assert.Equal(1, Prefs.GetInt("ShareReward"));
        Assert.False(a.Find("CanvasGlobal/MenuShare").activeSelf);
        a.CloseReward();

        // The menu is opened through InitScript this time. The post goes out again, but with
        // ShareReward at 1 it earns no more gems.
        InitScript.Instance.ShowShareMenu();
        a.Host.RunFor(0.5f);
        a.Host.Click(a.Find("CanvasGlobal/MenuShare/Image/Share"));
        a.Settle();
        Assert.Equal(gems + 5, InitScript.Gems);

        InitScript.Instance.ShowShareMenu();
        a.Host.RunFor(0.5f);
        a.Host.Click(a.Find("CanvasGlobal/MenuShare/Image/Screenshot"));
        a.Settle();
        Assert.Contains("POST graph/me/photos", a.Graph);
        Assert.IsType<string>(InitScript.Instance.sharescreenshotId);
        Assert.Contains(a.Log, l => l == "ID:" + InitScript.Instance.sharescreenshotId);
        // One capture in all: the two posts before it took no picture of the screen.
        Assert.Equal(1, ((NullPlatformServices)a.World.Platform).Captures);
    }

    [Fact]
    public void The_store_pages_open_in_the_browser_from_their_settings_and_leaving_asks_first()
    {
        using var device = new Device();
        // The game runs without a server here, and only the address for game 1 is set.
        using var a = OnlineGame.Start(device.Folder, server: null, s => s.SetString("Links.Game1", "https://example.org/other"));
        var platform = (NullPlatformServices)a.World.Platform;
        var social = FBHolder.Social!;
        social.Rate();
        social.MoreGame();
        social.PlayNewGame(1);
        social.PlayNewGame(7);
        // Four calls open three pages, in the order of the calls: game 7 has no address set, so it
        // opens nothing.
        Assert.Equal([InitScript.Instance.RateURL, social.MoreGamesURL, "https://example.org/other"], platform.OpenedUrls);
        Assert.Contains("open https://example.org/other", a.Log);

        a.Find("CanvasMain/MenuExitGame").SetActive(true);
        a.Host.Click(a.Find("CanvasMain/MenuExitGame/Image/No"));
        Assert.False(a.Find("CanvasMain/MenuExitGame").activeSelf);
        // No only closes the menu. The quit request is recorded after Yes, which is why the menu
        // is opened a second time.
        Assert.False(platform.QuitRequested);
        a.Find("CanvasMain/MenuExitGame").SetActive(true);
        a.Host.Click(a.Find("CanvasMain/MenuExitGame/Image/Yes"));
        Assert.True(platform.QuitRequested);
        Assert.Equal(1, Prefs.GetInt("Notification"));
    }
}
