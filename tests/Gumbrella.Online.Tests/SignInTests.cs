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
            Assert.DoesNotContain(game.Log, l => l.Contains("ann-password", StringComparison.Ordinal));
            var panel = game.Panel;
            Assert.Equal("Welcome, ann_1", panel.GameSpackUsername!.text);
            Assert.True(panel.GameSpackUsername.gameObject.activeInHierarchy);
            Assert.False(panel.usernameField!.gameObject.activeInHierarchy);
            Assert.False(panel.RegisterButton!.activeInHierarchy);
        }
        var store = device.ReadStore();
        Assert.Equal(1, store.GetInt("GS_NEWACCOUNT"));
        Assert.Equal("ann_1", store.GetString("GS_UA"));
        Assert.False(store.HasKey("GS_PA"));
        Assert.DoesNotContain("ann-password", File.ReadAllText(Path.Combine(device.Folder, "settings.json")));
        Assert.Equal("ann-password", await new FileCredentialStore(device.Folder).ReadAsync("GS_PA"));
    }
}
