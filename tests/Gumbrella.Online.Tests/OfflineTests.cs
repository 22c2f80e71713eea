/*
 * Plays the same short session with no server and with a server but no sign-in, and checks that
 * progress lands on the device while no request leaves the game. A second test ties the Account
 * entry in Settings to whether a server address is set.
 */
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

/// <summary>Without a server, or signed out, the game is the offline game: nothing is sent.</summary>
public class OfflineTests
{
    static void PlayAndShop(OnlineGame game)
    {
        var profile = InitScript.Instance;
        profile.AddGems(5);
        profile.SpendGems(3);
        profile.BuyBoost(BoostType.Stripes, 10, 3);
        profile.SpendBoost(BoostType.Stripes);
        game.WinLevel(1);
        game.Settle();
    }

    [Fact]
    public async Task Offline_or_signed_out_gems_boosters_a_win_and_entering_a_level_change_only_the_device_and_send_nothing()
    {
        await using var server = await LiveServer.StartAsync();
        // One counter serves both rounds and is never reset, so the zero checked in the second
        // round covers the first as well.
        var counting = new CountingHandler(new SocketsHttpHandler());
        using var http = ServerConnection.UseHttp(new HttpClient(counting));
        foreach (var online in new[] { false, true })
        {
            using var device = new Device();
            using var game = OnlineGame.Start(device.Folder, online ? server.Address : null);
            // Guards the test itself: without it, a server address that failed to apply would let
            // the second round pass as a mere repeat of the offline one.
            Assert.Equal(online, game.Hub.Backend.IsOnline);
            PlayAndShop(game);
            Assert.Equal(22, InitScript.Gems);
            // Three bought less one spent leaves 2.
            Assert.Equal(2, Prefs.GetInt("Stripes"));
            Assert.Equal(2, LevelsMap.GetLastestReachedLevel());
            Assert.Equal(0, counting.Count);
            Assert.Empty(game.Sent);
        }
    }

    [Fact]
    public void Settings_shows_the_online_account_only_when_a_server_is_set()
    {
        using var device = new Device();
        using (var game = OnlineGame.Start(device.Folder, null))
        {
            Assert.Null(game.World.FindIncludingInactive("CanvasGlobal/Settings/Image/Account"));
            // Not even a stored account signs in without a server.
            Assert.False(game.SignedIn);
        }
        using (var game = OnlineGame.Start(device.Folder, new Uri("http://127.0.0.1:9/")))
            Assert.NotNull(game.World.FindIncludingInactive("CanvasGlobal/Settings/Image/Account"));
    }
}
