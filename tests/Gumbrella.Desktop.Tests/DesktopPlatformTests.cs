/*
 * Checks DesktopPlatform by what a caller can observe. The first test calls its static address
 * check alone, while the others build a platform with a log that has no console output and a quit
 * callback. Results are then read from the log, a flag set by the callback, and the values raised
 * through FrameRateChanged.
 */
namespace Gumbrella.Desktop.Tests;

public class DesktopPlatformTests
{
    [Theory]
    [InlineData("https://example.com/gumbrella", true)]
    [InlineData("http://example.com/page?x=1&y=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void only_web_addresses_are_handed_to_the_browser(string? url, bool opened) =>
        Assert.Equal(opened, DesktopPlatform.IsWebAddress(url));

    [Fact]
    public void a_refused_address_is_logged_and_nothing_quits()
    {
        using var log = new GameLog(null, toConsole: false);
        bool quit = false;
        var platform = new DesktopPlatform(log, () => quit = true);

        platform.OpenUrl("file:///etc/passwd");

        Assert.True(log.Contains("not opening 'file:///etc/passwd': only http and https addresses are opened"));
        Assert.False(quit);
    }

    [Fact]
    public void the_frame_rate_the_game_asks_for_is_kept_in_a_sane_range()
    {
        using var log = new GameLog(null, toConsole: false);
        var platform = new DesktopPlatform(log, () => { });
        var seen = new List<int>();
        platform.FrameRateChanged += seen.Add;

        // Four assignments give three events: the repeated 30 changes nothing and stays silent, -1
        // comes out as 60, and 100000 is held at 240.
        platform.TargetFrameRate = 30;
        platform.TargetFrameRate = 30;
        platform.TargetFrameRate = -1;
        platform.TargetFrameRate = 100000;

        Assert.Equal([30, 60, 240], seen);
        Assert.Equal(240, platform.TargetFrameRate);
    }
}
