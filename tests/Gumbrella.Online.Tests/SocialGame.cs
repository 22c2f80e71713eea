using Gumbrella.Engine;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Gumbrella.Server.Social;
using Microsoft.Extensions.DependencyInjection;

namespace Gumbrella.Online.Tests;

/// <summary>Social accounts and friendships on the in-process server, made as its operator would.</summary>
sealed class SocialAccounts(LiveServer server)
{
    SocialStore Store => server.Services.GetRequiredService<SocialStore>();

    public static string PasswordOf(string login) => login + "-password";

    /// <summary>A social account; <paramref name="plays"/> marks one that has played the game already.</summary>
    public async Task<string> AddAsync(string login, string firstName, bool plays = false)
    {
        var hash = server.Services.GetRequiredService<Passwords>().Hash(PasswordOf(login));
        var account = await Store.CreateAccountAsync(login, hash, firstName, "", plays);
        return account!.Id;
    }

    public Task BefriendAsync(string a, string b) => Store.BefriendAsync(a, b);

    /// <summary>A request from one account to another, as if sent from the other's game.</summary>
    public Task SendAsync(string fromId, string toId, string action, string objectId) =>
        Store.SendRequestsAsync(Secrets.NewNumericId(), fromId, [toId], action, objectId, action + " " + objectId, "", "", default);

    public async Task<List<AppRequest>> PendingAsync(string toId) => await Store.PendingRequestsAsync(toId);

    public Task SetScoreAsync(string id, int score) => Store.SetScoreAsync(id, score);

    public async Task<int?> ScoreAsync(string id)
    {
        var scores = await Store.ScoresAsync(id);
        return scores.Where(s => s.account.Id == id).Select(s => (int?)s.score).FirstOrDefault();
    }

    /// <summary>The backend account of a social account, as its first game would make it, with best scores on levels.</summary>
    public async Task<string> PlayerAsync(string socialId, string displayName, params (int level, int score)[] scores)
    {
        var backend = server.Services.GetRequiredService<Gumbrella.Server.Backend.BackendStore>();
        var account = await Store.FindAsync(socialId);
        var (player, _, _) = await backend.SignInSocialAsync(account!.Identity, create: true);
        await backend.SetDisplayNameAsync(player!.Id, displayName);
        if (scores.Length > 0)
            await backend.UpdateStatisticsAsync(player.Id, scores.Select(s => ("Level_" + s.level, s.score, Gumbrella.Server.StatisticAggregation.Max)).ToList());
        return player.Id;
    }

    public static int Gift(string title) => GiftObjects.All.ToList().FindIndex(g => g.Title == title);
}

/// <summary>What the social tests do in a game: sign in through the social panel, open the social popups, press their buttons.</summary>
static class SocialSteps
{
    public static SocialLoginPanel LoginPanel(this OnlineGame game) => SocialLoginPanel.Find()!;

    public static GameObject Find(this OnlineGame game, string path) =>
        game.World.FindIncludingInactive(path) ?? throw new InvalidOperationException("no " + path);

    public static GameObject MapButton(this OnlineGame game, string path) => game.Find("LevelsMap/" + FBHolder.SocialMenuPath + "/" + path);

    /// <summary>Presses the map's Connect button and signs in with the panel.</summary>
    public static void SignInSocial(this OnlineGame game, string login)
    {
        game.RunUntil(() => game.MapButton("NotLoggedIn/FaceBook").activeInHierarchy, "the Connect button");
        game.Host.Click(game.MapButton("NotLoggedIn/FaceBook"));
        game.FillLoginPanel(login);
        game.RunUntil(() => InitScript.SocialNetwork.IsLoggedIn, "the social sign-in");
    }

    /// <summary>Signs in, lets the answers come, and closes the first sign-in's reward.</summary>
    public static void SignInAndSettle(this OnlineGame game, string login)
    {
        game.SignInSocial(login);
        game.Settle();
        game.CloseReward();
    }

    /// <summary>Types a user name (unless the panel has fixed it) and the password into the open panel and presses Continue.</summary>
    public static void FillLoginPanel(this OnlineGame game, string login)
    {
        var panel = game.LoginPanel();
        game.RunUntil(() => panel.gameObject.activeInHierarchy, "the sign-in panel");
        game.Host.RunFor(0.4f);
        if (panel.usernameField!.interactable)
        {
            game.Host.Click(panel.usernameField.gameObject);
            while (panel.usernameField.text.Length > 0) game.Host.Type("\b");
            game.Host.Type(login);
        }
        game.Host.Click(panel.passwordField!.gameObject);
        game.Host.Type(SocialAccounts.PasswordOf(login));
        game.Host.Click(panel.continueButton!);
    }

    public static void OpenMessenger(this OnlineGame game)
    {
        game.Host.Click(game.MapButton("Messenger"));
        game.RunUntil(() => game.Find("CanvasGlobal/Messenger").activeInHierarchy, "the request list");
        game.Settle();
    }

    /// <summary>The rows of the request list that are not on their way out.</summary>
    public static List<GameObject> RequestRows(this OnlineGame game)
    {
        var list = FBHolder.Social!.FriendRequestScrollList!;
        var rows = new List<GameObject>();
        for (int i = 0; i < list.childCount; i++)
            if (list.GetChild(i).gameObject is { IsDestroyPending: false } row) rows.Add(row);
        return rows;
    }

    public static string RowText(GameObject row, string path) => row.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    public static void PressRowButton(this OnlineGame game, GameObject row)
    {
        game.Host.Click(row.transform.Find("FriendButton")!.gameObject);
        game.Settle();
    }

    /// <summary>The number on the messenger's badge, or null while the badge is hidden.</summary>
    public static string? Badge(this OnlineGame game)
    {
        var messenger = game.MapButton("Messenger");
        if (!messenger.transform.Find("Message")!.gameObject.activeSelf) return null;
        return messenger.transform.Find("MessageNum/TextMessage")!.gameObject.GetComponent<Text>()!.text;
    }

    /// <summary>Drags a scroll list up by some pixels, from one of its rows.</summary>
    public static void ScrollBy(this OnlineGame game, GameObject row, float pixels)
    {
        var from = UiLayout.ScreenPosition(row.transform.Find("Toggle") ?? row.transform);
        game.Host.PressScreen(from);
        for (int i = 1; i <= 6; i++) game.Host.MoveScreen(from + new System.Numerics.Vector2(0, pixels * i / 6));
        game.Host.ReleaseScreen(from + new System.Numerics.Vector2(0, pixels));
        game.Host.RunFor(0.5f);
    }

    /// <summary>A device that has won levels 1 to <paramref name="last"/> with one star each, so the next one is open.</summary>
    public static Action<SettingsStore> Won(int last) => s =>
    {
        for (int n = 1; n <= last; n++) s.SetInt(InitScript.GetLevelKey(n), 1);
        // The bomb booster has been shown already: its popup does not open over the menus.
        s.SetInt("BombisActive", 1);
    };

    /// <summary>Opens the pre-level menu of an open level, as a tap on the map does.</summary>
    public static void OpenMenuPlay(this OnlineGame game, int level)
    {
        // The map takes a tap only where no button or banner is under the pointer.
        game.Host.MoveScreen(new System.Numerics.Vector2(360, 700));
        LevelsMap.OnLevelSelected(level);
        game.RunUntil(() => game.Find("CanvasGlobal/MenuPlay").activeInHierarchy, "the pre-level menu");
    }

    public static LeadboardManager LevelLeaderboard(this OnlineGame game, string menu = "MenuPlay") =>
        game.Find("CanvasGlobal/" + menu + "/LevelLeaderboard").GetComponent<LeadboardManager>()!;

    public static void CloseReward(this OnlineGame game)
    {
        var reward = game.Find("CanvasGlobal/Reward");
        if (!reward.activeSelf) return;
        game.Host.RunFor(0.5f);
        game.Host.Click(game.Find("CanvasGlobal/Reward/Image/Close"));
        game.RunUntil(() => !reward.activeSelf, "the reward popup to close");
    }
}
