/*
 * Plays the game account's sign-in through its panel and checks what the panel, the log, the
 * device and the server hold afterwards. A Device outlives the games started on its folder, so
 * closing one game and starting another there acts as a restart. Most steps wait with RunUntil for
 * a state and then call Settle to let outstanding answers come before anything is compared. Where
 * the server's own values matter, a BackendProbe signs in separately and reads them.
 */
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

public class SignInTests
{
    [Fact]
    public async Task A_new_name_typed_into_the_panel_registers_the_account_welcomes_the_player_and_keeps_the_password_out_of_the_settings()
    {
        await using var server = await LiveServer.StartAsync();
        using var device = new Device();
        using (var game = OnlineGame.Start(device.Folder, server.Address))
        {
            game.SignInThroughPanel("ann_1", "ann-password");
            game.RunUntil(() => game.SignedIn, "the sign-in");
            game.Settle();
            Assert.Contains("User Name:ann_1", game.Log);
            Assert.Contains("(new account)", game.Log);
            // The whole log is searched, since any line could carry the typed password.
            Assert.DoesNotContain(game.Log, l => l.Contains("ann-password", StringComparison.Ordinal));
            var panel = game.Panel;
            Assert.Equal("Welcome, ann_1", panel.GameSpackUsername!.text);
            Assert.True(panel.GameSpackUsername.gameObject.activeInHierarchy);
            Assert.False(panel.usernameField!.gameObject.activeInHierarchy);
            Assert.False(panel.RegisterButton!.activeInHierarchy);
        }
        // Read after the game is disposed, so this is what a later start would find on the device.
        var store = device.ReadStore();
        Assert.Equal(1, store.GetInt("GS_NEWACCOUNT"));
        Assert.Equal("ann_1", store.GetString("GS_UA"));
        Assert.False(store.HasKey("GS_PA"));
        // The raw text is searched as well, which also catches the password under some other key.
        Assert.DoesNotContain("ann-password", File.ReadAllText(Path.Combine(device.Folder, "settings.json")));
        Assert.Equal("ann-password", await new FileCredentialStore(device.Folder).ReadAsync("GS_PA"));
    }

    [Fact]
    public async Task A_wrong_password_is_logged_and_shows_the_fields_again_and_a_right_one_then_signs_in()
    {
        await using var server = await LiveServer.StartAsync();
        // Registering the name beforehand makes the failure below a wrong password and not an
        // unknown name, which would be registered as new.
        await BackendProbe.RegisterAsync(server.Address, "bea", "right-password");
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address);

        game.SignInThroughPanel("bea", "wrong-password");
        game.Settle();
        Assert.False(game.SignedIn);
        // One and the same line must mention a password and leave out the one that was typed.
        Assert.Contains(game.Log, l => l.Contains("password", StringComparison.OrdinalIgnoreCase) && !l.Contains("wrong-password", StringComparison.Ordinal) && l != "User Name:bea");
        var panel = game.Panel;
        Assert.True(panel.usernameField!.gameObject.activeInHierarchy);
        Assert.True(panel.passwordField!.gameObject.activeInHierarchy);
        Assert.True(panel.RegisterButton!.activeInHierarchy);
        Assert.True(panel.RegisterButton.GetComponent<Button>()!.interactable);
        Assert.False(panel.GameSpackUsername!.gameObject.activeInHierarchy);
        Assert.Equal("That password does not fit this user name.", panel.GameSpackStatus!.text);
        // A refused password for a known name must not fall through to making an account.
        Assert.DoesNotContain("RegisterPlayFabUser", game.SentNames);
        // The flag stays 0 after a refusal, so the next start has no account to sign in with.
        Assert.Equal(0, Prefs.GetInt("GS_NEWACCOUNT"));

        // The same game and panel are used again, which shows that a refusal leaves the fields
        // working.
        game.SignInThroughPanel("bea", "right-password");
        game.RunUntil(() => game.SignedIn, "the sign-in");
        Assert.Contains("(existing account)", game.Log);
        Assert.Equal("Welcome, bea", panel.GameSpackUsername.text);
    }

    [Fact]
    public async Task After_signing_out_nothing_is_sent_and_a_later_sign_in_in_the_same_run_syncs_again()
    {
        await using var server = await LiveServer.StartAsync();
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address);
        game.SignInThroughPanel("cid", "cid-password");
        game.RunUntil(() => game.SignedIn, "the sign-in");
        game.Settle();
        // One request for the statistics marks one sync, so this count tells how often the game
        // has synced.
        int syncs = game.SentNames.Count(n => n == "GetPlayerStatistics");
        Assert.Equal(1, syncs);

        game.Host.Click(game.Panel.GameSpackSignOut!);
        game.Settle();
        Assert.False(game.SignedIn);
        Assert.True(game.Panel.usernameField!.gameObject.activeInHierarchy);
        Assert.Equal(0, Prefs.GetInt("GS_NEWACCOUNT"));
        // Signing out also removes the stored password, not just the flag in the settings.
        Assert.Null(await new FileCredentialStore(device.Folder).ReadAsync("GS_PA"));
        // Counted once the sign-out has settled, so its own requests cannot blur the comparison
        // below.
        int sent = game.Sent.Count;
        // The gems and the boost change only the device for now; the probe finds them on the
        // server after the second sign-in.
        InitScript.Instance.AddGems(4);
        InitScript.Instance.BuyBoost(BoostType.Bomb, 0, 1);
        game.Settle();
        Assert.Equal(sent, game.Sent.Count);

        game.SignInThroughPanel("cid", "cid-password");
        game.RunUntil(() => game.SignedIn, "the second sign-in");
        game.Settle();
        // The total covers both sign-ins: one sync from the first and one from the second.
        Assert.Equal(2, game.SentNames.Count(n => n == "GetPlayerStatistics"));
        var probe = await BackendProbe.SignInAsync(server.Address, "cid", "cid-password");
        Assert.Equal(game.Gems, await probe.BalanceAsync());
        Assert.Equal("1", (await probe.UserDataAsync())["Boost_4"]);
    }

    [Fact]
    public async Task The_next_start_signs_in_with_the_stored_account_and_a_password_left_in_the_settings_moves_to_the_protected_store()
    {
        await using var server = await LiveServer.StartAsync();
        await BackendProbe.RegisterAsync(server.Address, "dot", "dot-password");
        using var device = new Device();
        // The settings are filled with a flag, a name and a password, so this game signs in
        // without the panel being touched.
        using (var game = OnlineGame.Start(device.Folder, server.Address, s =>
        {
            // As an older build left it: the password in the plain store.
            s.SetInt("GS_NEWACCOUNT", 1);
            s.SetString("GS_UA", "dot");
            s.SetString("GS_PA", "dot-password");
        }))
        {
            game.RunUntil(() => game.SignedIn, "the sign-in at start");
            game.Settle();
            // Checked in the running game, where the key must be gone from memory; the file is
            // searched after the game has closed.
            Assert.False(game.World.Settings.HasKey("GS_PA"));
            Assert.Contains(game.Log, l => l.StartsWith("the stored password moved from the settings to ", StringComparison.Ordinal));
        }
        Assert.DoesNotContain("dot-password", File.ReadAllText(Path.Combine(device.Folder, "settings.json")));
        Assert.Equal("dot-password", await new FileCredentialStore(device.Folder).ReadAsync("GS_PA"));

        // Nothing is filled in this time, so the password can only come from the credential store.
        using (var game = OnlineGame.Start(device.Folder, server.Address))
        {
            game.RunUntil(() => game.SignedIn, "the sign-in at the next start");
            Assert.Equal("Welcome, dot", game.Panel.GameSpackUsername!.text);
        }
    }

    [Fact]
    public void Escape_in_a_field_leaves_the_field_and_the_next_Escape_closes_the_panel()
    {
        using var device = new Device();
        // No test server is started, because nothing in this test signs in.
        using var game = OnlineGame.Start(device.Folder, new Uri("http://127.0.0.1:9/"));
        game.OpenPanel();
        game.Host.Click(game.Panel.usernameField!.gameObject);
        game.Host.Type("zed");
        game.Host.PressKey(Key.Escape);
        // The first Escape takes only the focus: the panel stays open and the typed text is kept.
        Assert.False(game.Panel.usernameField.isFocused);
        Assert.True(game.Panel.gameObject.activeInHierarchy);
        Assert.Equal("zed", game.Panel.usernameField.text);
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Panel.gameObject.activeInHierarchy);
        // The Escape that closes the panel must be used up by it and not open the exit menu as
        // well.
        Assert.False(game.World.FindIncludingInactive("CanvasMain/MenuExitGame")!.activeSelf);
    }

    [Fact]
    public async Task A_ticket_the_server_no_longer_knows_ends_the_sign_in_and_the_stored_account_signs_in_again()
    {
        await using var server = await LiveServer.StartAsync();
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address);
        game.SignInThroughPanel("fay", "fay-password");
        game.RunUntil(() => game.SignedIn, "the sign-in");
        game.Settle();

        // Only the client's copy is replaced, so the game believes it is signed in until the
        // server refuses a call.
        game.Hub.Backend.SessionTicket = "a-ticket-the-server-never-gave";
        // Adding gems gives the game something to send, and that call is what brings the refusal.
        InitScript.Instance.AddGems(9);
        // The expiry is awaited first, because SignedIn is still true until then and the next wait
        // would end at once.
        game.RunUntil(() => game.Log.Contains("the sign-in has expired: signing in again"), "the expiry to be seen");
        game.RunUntil(() => game.SignedIn, "the sign-in again");
        game.Settle();
        // One login comes from the panel and one from the renewal, so the expiry causes a single
        // new login.
        Assert.Equal(2, game.SentNames.Count(n => n == "LoginWithPlayFab"));
        var probe = await BackendProbe.SignInAsync(server.Address, "fay", "fay-password");
        // The gems added under the refused ticket must reach the server after the renewal.
        Assert.Equal(game.Gems, await probe.BalanceAsync());
    }
}
