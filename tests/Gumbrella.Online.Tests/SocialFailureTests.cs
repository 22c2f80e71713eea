/*
 * Checks that social features fail quietly: with the server stopped, a send refused, a token
 * unknown or no server at all. SocialAccounts prepares accounts and requests directly on the
 * server, while the SocialSteps extensions press the buttons inside the game. Restarts are made by
 * starting a new game on the same Device folder, which carries the sign-in over. After each
 * failure the tests compare the request rows, the badge, the player's goods and the server's
 * pending requests, so that nothing is lost or given twice.
 */
using Gumbrella.Engine;
using Gumbrella.Server.Contracts;

namespace Gumbrella.Online.Tests;

/// <summary>The social layer when the server is gone or refuses: a log line, the game goes on, nothing is lost.</summary>
public class SocialFailureTests
{
    [Fact]
    public async Task With_the_server_down_a_signed_in_player_starts_and_plays_on_and_rows_stay_until_it_is_back()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        var bob = await accounts.AddAsync("bob", "Bob", plays: true);
        await accounts.BefriendAsync(ann, bob);
        await accounts.SendAsync(bob, ann, "send", GiftObjects.All[2].Id);
        using var device = new Device();
        using (var a = OnlineGame.Start(device.Folder, server.Address))
        {
            a.SignInAndSettle("ann");
            a.OpenMessenger();
            Assert.Single(a.RequestRows());
            // Taken before the press, so that any gift credited without the server's consent would
            // show as a difference.
            int stripes = Prefs.GetInt("Stripes");

            // The server goes away with the list open: the accept is not taken, and not lost.
            await server.StopAsync();
            // The awaits are over, so the world is made current again before statics such as Prefs
            // and FBHolder are used.
            a.World.MakeCurrent();
            var row = a.RequestRows()[0];
            a.PressRowButton(row);
            Assert.Single(a.RequestRows());
            // The button has to work again, or the player could not retry while the list stays
            // open.
            Assert.True(row.transform.Find("FriendButton")!.gameObject.GetComponent<Button>()!.interactable);
            Assert.Equal(stripes, Prefs.GetInt("Stripes"));
            Assert.False(a.Find("CanvasGlobal/Reward").activeSelf);
            Assert.Contains(a.Log, l => l.Contains("the social network cannot be reached", StringComparison.Ordinal));
        }

        // The next start, the server still down: the player is signed in as before and plays a level
        // (having been asked to post scores before, so the win asks nothing).
        using (var a = OnlineGame.Start(device.Folder, server.Address, s => s.SetInt("LoginForPublish", 1)))
        {
            a.Settle();
            // No server can confirm the sign-in now, so it has to come from what the device kept.
            Assert.Contains("FB.Init completed: Is user logged in? True", a.Log);
            Assert.True(a.MapButton("Messenger").activeInHierarchy);
            Assert.Null(a.Badge());
            a.OpenMessenger();
            // Bob's gift is still pending on the server, but the list cannot be loaded, so it
            // shows its empty text and no stale row.
            Assert.Empty(a.RequestRows());
            Assert.Equal("No requests to show just now.", a.Find("CanvasGlobal/Messenger/Image/Empty").GetComponent<Text>()!.text);
            a.Host.Click(a.Find("CanvasGlobal/Messenger/Image/Close"));
            // The pointer leaves the menus' corner, where the map's own buttons are.
            a.Host.MoveScreen(new System.Numerics.Vector2(360, 200));
            a.WinLevel(1);
        }

        // Back up: the gift is still there, and taken once.
        await server.StartAgainAsync();
        using (var a = OnlineGame.Start(device.Folder, server.Address))
        {
            // The badge shows 1 once the pending request has been fetched, which proves that the
            // gift outlived the outage.
            a.RunUntil(() => a.Badge() == "1", "the badge");
            // Read afresh, since a level has been played since the first game took its number.
            int stripes = Prefs.GetInt("Stripes");
            a.OpenMessenger();
            a.PressRowButton(a.RequestRows()[0]);
            // The gift adds 3 and the total stops at 10: from 5 it gives 8, from 9 it gives 10.
            Assert.Equal(Math.Min(10, stripes + 3), Prefs.GetInt("Stripes"));
            Assert.Single(a.Log, l => l.Contains("RequestID:", StringComparison.Ordinal));
            // The server must have dropped the request too, or the next start would offer the gift
            // again.
            Assert.Empty(await accounts.PendingAsync(ann));
        }
    }

    [Fact]
    public async Task A_send_the_network_refuses_is_logged_and_leaves_its_row()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ann = await accounts.AddAsync("ann", "Ann");
        // Someone who is no friend of Ann's: the network does not let her send to him.
        var stranger = await accounts.AddAsync("sid", "Sid", plays: true);
        // The request is put straight into the store, so it exists although the two are not
        // friends; pressing its button makes Ann send to him, which is refused.
        await accounts.SendAsync(stranger, ann, "askfor", GiftObjects.All[GiftObjects.Life].Id);
        using var device = new Device();
        using var a = OnlineGame.Start(device.Folder, server.Address);
        a.SignInAndSettle("ann");
        a.OpenMessenger();

        var row = Assert.Single(a.RequestRows());
        a.PressRowButton(row);
        Assert.Single(a.RequestRows());
        Assert.Contains(a.Log, l => l.Contains("sender's friends", StringComparison.Ordinal));
        Assert.Equal("1", a.Badge());
        // Row, badge and server must agree that the request is still open.
        Assert.Single(await accounts.PendingAsync(ann));
    }

    [Fact]
    public async Task A_token_the_network_no_longer_knows_signs_the_player_out_at_the_next_start()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        await accounts.AddAsync("ann", "Ann");
        using var device = new Device();
        using (var a = OnlineGame.Start(device.Folder, server.Address))
        {
            a.SignInSocial("ann");
            a.Settle();
        }
        // Another server knows none of the tokens of the first.
        await server.DisposeAsync();
        // The first server is disposed by hand above and once more when the method ends, so its
        // DisposeAsync has to bear a second call.
        await using var fresh = await LiveServer.StartAsync();
        // The folder is the old one and the address is new, so the game offers the first server's
        // token to a server that never issued it.
        using (var a = OnlineGame.Start(device.Folder, fresh.Address))
        {
            a.Settle();
            // No button is pressed: the refusal alone must end the stored sign-in.
            Assert.False(InitScript.SocialNetwork.IsLoggedIn);
            Assert.True(a.MapButton("NotLoggedIn/FaceBook").activeInHierarchy);
            Assert.False(a.MapButton("Messenger").activeInHierarchy);
        }
    }

    [Fact]
    public async Task Offline_the_social_buttons_look_signed_out_nothing_is_sent_and_connect_says_why()
    {
        using var device = new Device();
        // Each request that goes through the shared client is counted here, so zero at the end
        // means that none was sent.
        var handler = new CountingHandler(new SocketsHttpHandler());
        using var counting = ServerConnection.UseHttp(new HttpClient(handler));
        // A null server starts the game offline, which is why the local social network is expected
        // next.
        using var a = OnlineGame.Start(device.Folder, server: null);
        Assert.IsType<LocalSocialNetwork>(InitScript.SocialNetwork);
        a.Host.RunFor(1);
        Assert.True(a.MapButton("NotLoggedIn/FaceBook").activeInHierarchy);
        Assert.False(a.MapButton("Messenger").activeInHierarchy);

        a.Host.Click(a.MapButton("NotLoggedIn/FaceBook"));
        a.Host.RunFor(0.5f);
        var panel = a.LoginPanel();
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.False(panel.onlineRows!.activeSelf);
        Assert.Contains("plays offline", panel.permissionsText!.text);
        a.Host.Click(a.Find("CanvasGlobal/SocialLogin/Image/Cancel"));
        a.Host.RunFor(0.5f);
        Assert.Equal("Login cancelled by Player", InitScript.Instance.lastResponse);
        // These three would need the network when signed in; here they must return without queuing
        // anything.
        InitScript.Instance.AskOneObject(8);
        InitScript.Instance.SetScore(5);
        InitScript.Instance.ReadMessage();
        a.Host.RunFor(1);
        // Pending is checked beside the handler's count, because a request still waiting would not
        // have been counted yet.
        Assert.Equal(0, ServerConnection.Pending);
        Assert.Equal(0, handler.Count);
    }
}
