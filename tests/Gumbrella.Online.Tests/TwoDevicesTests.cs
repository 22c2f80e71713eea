/*
 * Follows one account over two devices: levels won on the first must show on the second, be
 * continued there and come back. The three games run in turn on two separate folders, so progress
 * can pass between the devices only through the server. The highest open level goes from 1 to 3
 * and then to 4.
 */
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

public class TwoDevicesTests
{
    /// <summary>
    /// Reads the settings of the game now running, so the first device's stars are copied into
    /// locals before that game is disposed.
    /// </summary>
    static int Stars(int level) => Prefs.GetInt(InitScript.GetLevelKey(level));

    [Fact]
    public async Task Progress_won_on_one_device_shows_on_a_second_and_comes_back_to_the_first()
    {
        await using var server = await LiveServer.StartAsync();
        using var first = new Device();
        using var second = new Device();
        int stars1, stars2;
        using (var a = OnlineGame.Start(first.Folder, server.Address))
        {
            a.SignInThroughPanel("eve", "eve-password");
            a.RunUntil(() => a.SignedIn, "the sign-in on the first device");
            a.Settle();
            a.ClosePanel();
            a.WinLevel(1);
            a.WinLevel(2);
            a.Settle();
            (stars1, stars2) = (Stars(1), Stars(2));
            Assert.Equal(3, LevelsMap.GetLastestReachedLevel());
        }

        using (var b = OnlineGame.Start(second.Folder, server.Address))
        {
            Assert.Equal(1, LevelsMap.GetLastestReachedLevel());
            b.SignInThroughPanel("eve", "eve-password");
            b.RunUntil(() => b.SignedIn, "the sign-in on the second device");
            b.Settle();
            Assert.Equal(3, LevelsMap.GetLastestReachedLevel());
            Assert.Equal((stars1, stars2), (Stars(1), Stars(2)));
            var level2 = b.World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(2))!.GetComponent<MapLevel>()!;
            Assert.Equal(stars2, level2.StarsCount);
            b.ClosePanel();
            b.WinLevel(3);
            b.Settle();
            Assert.Equal(4, LevelsMap.GetLastestReachedLevel());
        }

        using (var a = OnlineGame.Start(first.Folder, server.Address))
        {
            a.RunUntil(() => a.SignedIn, "the first device signing in again at start");
            a.Settle();
            Assert.Equal(4, LevelsMap.GetLastestReachedLevel());
            // Level 3 was won on the other device and its stars were not noted there, so any
            // winning count is accepted.
            Assert.InRange(Stars(3), 1, 3);
        }
    }
}
