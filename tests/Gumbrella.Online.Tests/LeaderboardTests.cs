/*
 * Runs the headless game against a server in the same process and checks which leaderboard rows
 * appear, in what order and with which pictures. A test seeds accounts and scores, starts a game
 * on a fresh device folder, signs in as Ann, opens a menu and then runs frames, because answers
 * reach the screen only while frames run. Results are read from the panel's playerIconsList and
 * from lists that NetworkManager and InitScript hold statically. Two tests replace the backend
 * with FakeFriends after the sign-in, so that they decide when an answer comes and what it holds.
 */
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

/// <summary>The level and friends' leaderboards with three players on one server.</summary>
public class LeaderboardTests
{
    /// <summary>Ann, Bob and Cid are friends; Bob and Cid have played, with best scores set per level.</summary>
    static async Task<(LiveServer server, SocialAccounts accounts, string ann)> ThreeFriendsAsync(
        (int level, int score)[] ann, (int level, int score)[] bob, (int level, int score)[] cid)
    {
        // The server comes back to the caller still running, and the caller has to dispose it. Ann
        // is added without plays, unlike the other two.
        var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var annId = await accounts.AddAsync("ann", "Ann");
        var bobId = await accounts.AddAsync("bob", "Bob", plays: true);
        var cidId = await accounts.AddAsync("cid", "Cid", plays: true);
        await accounts.BefriendAsync(annId, bobId);
        await accounts.BefriendAsync(annId, cidId);
        await accounts.BefriendAsync(bobId, cidId);
        await accounts.PlayerAsync(annId, "Ann", ann);
        await accounts.PlayerAsync(bobId, "Bob", bob);
        await accounts.PlayerAsync(cidId, "Cid", cid);
        // These scores are separate from the per-level ones: the friends' leaderboard shows them
        // as "Level: 9" for Bob and "Level: 4" for Cid. Ann gets none, so she has no row there.
        await accounts.SetScoreAsync(bobId, 9);
        await accounts.SetScoreAsync(cidId, 4);
        return (server, accounts, annId);
    }

    /// <summary>
    /// Gives place, name and score as the texts on screen, such as "1 Bob 1500", so one comparison
    /// checks rank, order and content together.
    /// </summary>
    static string Row(LeadboardObject row) => $"{row.place!.text} {row.playerName!.text} {row.score!.text}";

    [Fact]
    public async Task Scores_900_0_and_1500_show_two_rows_best_first_the_players_own_in_red_with_the_profile_picture()
    {
        var (server, _, _) = await ThreeFriendsAsync([(3, 900)], [(3, 1500)], [(3, 0)]);
        // The server arrives inside a tuple, so it needs a using of its own. Declared first, it is
        // disposed last, after the game has closed and the device folder is gone.
        await using var _s = server;
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        a.SignInAndSettle("ann");
        // The friends list: the player first, then the friends who play, each with a picture once it came
        // (the network's size for an unsized picture, the 72 pixels a picture is cut to).
        Assert.Equal(3, InitScript.Friends.Count);
        Assert.Equal(NetworkManager.UserID, InitScript.Friends[0].userID);
        Assert.All(InitScript.Friends.Skip(1), f => Assert.Equal(72, f.picture!.rect.Width));

        a.OpenMenuPlay(3);
        var board = a.LevelLeaderboard();
        // Waiting for the first row only shows that the answer has come; the further half second
        // lets the rows finish before names, colours and sprites are read.
        a.RunUntil(() => board.playerIconsList.Count > 0, "the level's rows");
        a.Host.RunFor(0.5f);
        // Of 900, 1500 and 0, the 0 gets no row and the rest sort downwards, so Ann is second and
        // her row is index 1 below.
        Assert.Equal(["1 Bob 1500", "2 Ann 900"], board.playerIconsList.Select(Row));
        Assert.True(board.GetComponent<Image>()!.enabled);
        var mine = board.playerIconsList[1];
        Assert.Equal(new Color(1, 0, 0, 1), mine.playerName!.color);
        Assert.Equal(Color.white, board.playerIconsList[0].playerName!.color);
        Assert.Equal("round picture", mine.icon!.sprite!.name);
        // The row must point at the very FriendData object in the friends list, and share its
        // picture, not hold an equal copy. Single also fails if Bob is listed twice.
        var bob = InitScript.Friends.Single(f => f.userID == board.playerIconsList[0].PlayerData!.userID);
        Assert.Same(bob, board.playerIconsList[0].PlayerData!.friendData);
        Assert.Same(bob.picture, board.playerIconsList[0].PlayerData!.picture);
        Assert.Equal("round picture", board.playerIconsList[0].icon!.sprite!.name);
        Assert.Contains("getting leadboard", a.Log);

        // Closed, the rows go; the menu of another level starts from nothing.
        a.Host.Click(a.Find("CanvasGlobal/MenuPlay/Image/Close"));
        a.RunUntil(() => !a.Find("CanvasGlobal/MenuPlay").activeSelf, "the menu to close");
        Assert.Empty(board.playerIconsList);
        Assert.Empty(NetworkManager.leadboardList);
    }

    [Fact]
    public async Task The_level_complete_menu_shows_the_level_s_leaderboard_too()
    {
        var (server, _, _) = await ThreeFriendsAsync([], [(2, 90_000)], [(2, 80_000)]);
        await using var _s = server;
        using var device = new Device();
        // The callback runs before the game boots, so the value is already in the settings when
        // the game first reads them.
        using var a = OnlineGame.Start(device.Folder, server.Address, s => { SocialSteps.Won(1)(s); s.SetInt("LoginForPublish", 1); });
        a.SignInAndSettle("ann");
        var lm = LevelManager.THIS;
        a.OpenMenuPlay(2);
        a.Host.RunFor(0.5f);
        a.Host.Click(a.Find("CanvasGlobal/MenuPlay/Image/Play"));
        a.RunUntil(() => lm.GameStatus == GameState.Playing, "play to begin");
        // W is the developer's win key, which works because OnlineGame boots with DeveloperKeys
        // on.
        a.Host.PressKey(Key.W);
        var board = a.LevelLeaderboard("MenuComplete");
        // At least two rows, and only the first two compared: Ann has just won this level herself,
        // so a row of her own may follow Cid's.
        a.RunUntil(() => board.playerIconsList.Count >= 2, "the rows of the level-complete menu", 60);
        Assert.Equal(["1 Bob 90000", "2 Cid 80000"], board.playerIconsList.Take(2).Select(Row));
    }

    [Fact]
    public async Task All_scores_0_show_the_panel_without_rows_and_an_empty_answer_leaves_it_hidden()
    {
        var (server, _, _) = await ThreeFriendsAsync([(4, 0)], [(4, 0)], [(4, 0)]);
        await using var _s = server;
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        a.SignInAndSettle("ann");

        a.OpenMenuPlay(4);
        var board = a.LevelLeaderboard();
        // Waits for the panel's image and not for rows, since scores of 0 never produce one and a
        // wait for rows would time out.
        a.RunUntil(() => board.GetComponent<Image>()!.enabled, "the panel");
        Assert.Empty(board.playerIconsList);
        Assert.Equal(LeadboardManager.ShowClip, board.GetComponent<Animator>()!.CurrentClipName);
        a.Host.Click(a.Find("CanvasGlobal/MenuPlay/Image/Close"));
        a.RunUntil(() => !a.Find("CanvasGlobal/MenuPlay").activeSelf, "the menu to close");

        // An answer without rows leaves the panel hidden.
        var answers = new FakeFriends();
        // Swapped only after the sign-in, which still needed the real server. From here a level's
        // rows come only through Answer.
        NetworkManager.friendsManager!.friendsManager = answers;
        a.OpenMenuPlay(5);
        // Opening the menu must already have queued a callback, otherwise Answer throws.
        answers.Answer([]);
        a.Host.RunFor(2);
        // This is the same board that was showing for level 4, so the check also proves that
        // closing the menu hid it again.
        Assert.False(board.GetComponent<Image>()!.enabled);
        Assert.False(board.transform.Find("Title")!.gameObject.activeSelf);
    }

    [Fact]
    public async Task Two_answers_with_one_player_keep_the_first_row_and_a_friend_whose_picture_has_not_come_shows_none()
    {
        var (server, _, _) = await ThreeFriendsAsync([(2, 100)], [(2, 200)], [(2, 300)]);
        await using var _s = server;
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        a.SignInAndSettle("ann");
        var hub = NetworkManager.friendsManager!;
        var answers = new FakeFriends();
        hub.friendsManager = answers;
        // A friend without a picture, added by hand so that the row for "late" finds an entry in
        // the friends list but no image.
        InitScript.Friends.Add(new FriendData { userID = "late", FacebookID = "999" });

        a.OpenMenuPlay(2);
        answers.Answer([new() { Name = "Late", userID = "late", score = 700 }, new() { Name = "Dot", userID = "dot", score = 500 }]);
        // Only one callback is waiting, so this second answer reaches the same one. Had it
        // replaced Dot's 500 with 9000, Dot would rank above Late's 700.
        answers.Answer([new() { Name = "Dot", userID = "dot", score = 9000 }]);
        var board = a.LevelLeaderboard();
        a.RunUntil(() => board.playerIconsList.Count > 0, "the rows");
        a.Host.RunFor(0.2f);
        Assert.Equal(["1 Late 700", "2 Dot 500"], board.playerIconsList.Select(Row));
        Assert.Single(NetworkManager.leadboardList, r => r.userID == "dot");
        var late = board.playerIconsList[0];
        Assert.Null(late.PlayerData!.picture);
        // With no picture to show, the icon keeps a sprite whose name starts with "avatar_".
        Assert.StartsWith("avatar_", late.icon!.sprite!.name);
    }

    [Fact]
    public async Task A_level_leaderboard_asked_for_while_signed_out_comes_at_the_sign_in()
    {
        var (server, _, _) = await ThreeFriendsAsync([(6, 50)], [(6, 60)], [(6, 70)]);
        await using var _s = server;
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        a.OpenMenuPlay(6);
        a.Host.RunFor(1);
        // The log line marks a request for the level's rows, so its absence after a second shows
        // that nothing was asked while signed out.
        Assert.DoesNotContain("getting leadboard", a.Log);

        InitScript.Instance.CallFBLogin();
        a.FillLoginPanel("ann");
        var board = a.LevelLeaderboard();
        a.RunUntil(() => board.playerIconsList.Count == 3, "the rows after the sign-in");
        // Exactly one request: the one held back from the menu, neither lost nor repeated by the
        // sign-in.
        Assert.Single(a.Log, l => l == "getting leadboard");
        Assert.Equal(["1 Cid 70", "2 Bob 60", "3 Ann 50"], board.playerIconsList.Select(Row));

        // The sign-in's upload sends this device's scores of levels 1 to 6 (all 0: it won them
        // elsewhere). When it runs while the rows come in, none of them may change Ann's row on
        // level 6's leaderboard, or her row, now scoring 0, is left out of the panel.
        NetworkDataManager.SetPlayerScoreTotal(6, 1);
        a.Host.RunFor(2);
        // The device's own total for level 6 is now 1, so a row that followed it would read 1 and
        // not the server's 50.
        Assert.Equal(50, NetworkManager.leadboardList.Single(r => r.Name == "Ann").score);
    }

    [Fact]
    public async Task The_friends_leaderboard_opened_signed_out_starts_the_sign_in_and_shows_nothing_then_ranks_the_friends_by_level()
    {
        var (server, _, _) = await ThreeFriendsAsync([], [], []);
        await using var _s = server;
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        var leaderboard = a.Find("CanvasGlobal/Leaderboard");

        FBHolder.Social!.showLeaderBoard();
        a.Host.RunFor(0.5f);
        Assert.True(a.LoginPanel().gameObject.activeSelf);
        Assert.False(leaderboard.activeSelf);
        a.FillLoginPanel("ann");
        a.Settle();
        a.CloseReward();
        // Signing in does not open the list by itself; the player has to ask for it again.
        Assert.False(leaderboard.activeSelf);

        // Signed in without the permission to post: the game asks for it, then opens the list.
        a.Host.Click(a.MapButton("LoggedIn/Leaderboard"));
        a.FillLoginPanel("ann");
        a.Settle();
        Assert.True(leaderboard.activeSelf);
        var list = FBHolder.Social.LeaderboardScrollList!;
        // Rows being destroyed can still be children of the list, so they are filtered out;
        // otherwise rows from an earlier fill would be counted too.
        var rows = Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i)).Where(t => !t.gameObject.IsDestroyPending).ToList();
        Assert.Equal(["1 Level: 9 Bob", "2 Level: 4 Cid"], rows.Select(r =>
            $"{SocialSteps.RowText(r.gameObject, "LeaderboardLevelRank")} {SocialSteps.RowText(r.gameObject, "LeaderboardHighScore")} {SocialSteps.RowText(r.gameObject, "LeaderboardUsername")}"));
        Assert.All(rows, r => Assert.Equal("round picture", r.Find("LeaderboardAvatar")!.gameObject.GetComponent<Image>()!.sprite!.name));
        Assert.Equal(2, InitScript.scoresList!.Count);
    }

    [Fact]
    public async Task With_no_friends_on_the_social_network_the_friends_list_holds_only_the_player_and_sign_out_empties_it()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        await accounts.AddAsync("ann", "Ann");
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address, SocialSteps.Won(6));
        a.SignInSocial("ann");
        a.Settle();

        var me = Assert.Single(InitScript.Friends);
        Assert.Equal(NetworkManager.UserID, me.userID);
        // The player's own entry carries both identities, the game account's and the social
        // network's.
        Assert.Equal(InitScript.SocialNetwork.CurrentToken!.UserId, me.FacebookID);
        a.CloseReward();
        a.Host.Click(a.MapButton("LoggedIn/Logout"));
        a.Settle();
        Assert.Empty(InitScript.Friends);
    }

    /// <summary>A backend whose leaderboard answers come when the test says.</summary>
    sealed class FakeFriends : IFriendsManager
    {
        /// <summary>
        /// Callbacks are kept here and not called at once, which lets a test act between the
        /// request and its answer.
        /// </summary>
        readonly Queue<Action<List<LeadboardPlayerData>>> waiting = new();
        /// <summary>
        /// Never calls back, so the friends list stays as the real sign-in filled it.
        /// </summary>
        public void GetFriends(Action<Dictionary<string, string>> callback) { }
        public void GetLeadboardOnLevel(int LevelNumber, Action<List<LeadboardPlayerData>> callback) => waiting.Enqueue(callback);
        public void Logout() { }
        public void Answer(List<LeadboardPlayerData> rows)
        {
            // With several callbacks waiting, the oldest is dropped and the next one answered. The
            // last one stays queued, so it can be answered repeatedly.
            if (waiting.Count > 1) waiting.Dequeue();
            (waiting.Count > 0 ? waiting.Peek() : throw new InvalidOperationException("nothing asked"))(rows);
        }
    }
}
