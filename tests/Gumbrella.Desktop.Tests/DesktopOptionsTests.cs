/*
 * Pins down how the desktop game reads its command line and where it keeps its data. Parse returns
 * the options with an empty error, or null with a reason, and the tests compare that reason as the
 * player would read it. The server tests go on to OnlineSettings, which stores the address and
 * reads it back. Some cases touch the real file system, because Parse checks a recording path
 * before play starts.
 */
namespace Gumbrella.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". The --after value is accepted only because
        // --screenshot is there too, and the --record path has to be writable for Parse to
        // succeed.
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/g", "--seed=-7", "--level", "12", "--screenshot=/tmp/s.png", "--after", "2.5", "--profile=/tmp/f.csv", "--autoplay", "--record", "/tmp/r.txt"], out var error);

        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal("/tmp/g", o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(12, o.Level);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal("/tmp/f.csv", o.ProfilePath);
        Assert.True(o.AutoPlay);
        Assert.Equal("/tmp/r.txt", o.RecordPath);
        Assert.False(o.ShowHelp);
        Assert.Equal("/tmp/all.png", DesktopOptions.Parse(["--gallery", "/tmp/all.png"], out _)!.GalleryPath);
        Assert.Equal("http://127.0.0.1:5180", DesktopOptions.Parse(["--server=http://127.0.0.1:5180"], out _)!.Server);
        Assert.Equal("off", DesktopOptions.Parse(["--server", "off"], out _)!.Server);
    }

    [Fact]
    public void the_server_given_is_remembered_for_later_starts_and_off_forgets_it()
    {
        var store = new SettingsStore(null);
        Assert.True(OnlineSettings.TrySetServer(store, "http://127.0.0.1:5180", out _));
        Assert.Equal(new Uri("http://127.0.0.1:5180/"), OnlineSettings.Server(store));
        Assert.Equal(OnlineSettings.DefaultTitleId, OnlineSettings.TitleId(store));
        Assert.True(OnlineSettings.TrySetServer(store, "off", out _));
        Assert.Null(OnlineSettings.Server(store));
        // Written straight to the store, past TrySetServer, to show that reading checks the scheme
        // as well: a stored ftp address counts as no server.
        store.SetString(OnlineSettings.ServerKey, "ftp://elsewhere");
        Assert.Null(OnlineSettings.Server(store));
    }

    [Fact]
    public void no_arguments_start_the_game_with_the_defaults()
    {
        var o = DesktopOptions.Parse([], out _);

        Assert.NotNull(o);
        // Null means "not given", which keeps an absent seed apart from a seed of 0.
        Assert.Null(o.Seed);
        Assert.Null(o.Level);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(DesktopOptions.DefaultDataDirectory(), o.DataDirectory);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void help_is_asked_for(string arg) => Assert.True(DesktopOptions.Parse([arg], out _)!.ShowHelp);

    /// <summary>
    /// The expected reason comes first because the params array has to be last. 99999999999 is a
    /// whole number but exceeds the int range, and NaN is its own case because it compares false
    /// with every bound. The address holding "?a=1" shows that "--server=" is split at its first
    /// equals sign only, since the reason quotes the address whole.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'level'", "level")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--seed needs a whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("--level needs a level number from 1 to 100, not '0'", "--level", "0")]
    [InlineData("--level needs a level number from 1 to 100, not '-3'", "--level", "-3")]
    [InlineData("--level needs a level number from 1 to 100, not 'x'", "--level=x")]
    [InlineData("--level needs a level number from 1 to 100, not '99999'", "--level", "99999")]
    [InlineData("--level needs a level number from 1 to 100, not '101'", "--level", "101")]
    [InlineData("--after needs a number of seconds, not '-1'", "--screenshot", "a.png", "--after", "-1")]
    [InlineData("--after needs a number of seconds, not 'NaN'", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("--after only goes with --screenshot", "--after", "3")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--screenshot needs a file name", "--screenshot", "")]
    [InlineData("--gallery needs a file name", "--gallery=")]
    [InlineData("--profile needs a file name", "--profile=")]
    [InlineData("--record needs a file name", "--record", "")]
    [InlineData("--server needs an http:// or https:// address, or off: 'gumbrella.example' is no http:// or https:// address", "--server", "gumbrella.example")]
    [InlineData("--server needs an http:// or https:// address, or off: 'http://h/?a=1' should be the server's address alone, without a query or a user name", "--server=http://h/?a=1")]
    public void a_bad_argument_is_refused_with_a_reason_naming_it(string reason, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// Neither path can be opened as a new file: /proc takes no new folders, and /tmp is itself a
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/proc/gumbrella/replay.txt")]
    [InlineData("/tmp")]
    public void a_recording_that_cannot_be_written_is_a_bad_option_before_play(string path)
    {
        Assert.Null(DesktopOptions.Parse(["--record", path], out var error));
        // Only the start is compared, as the cause that follows differs between the two paths.
        Assert.StartsWith($"--record cannot write {path}: ", error);
    }

    /// <summary>
    /// Both values are passed in, so the result does not depend on the environment of the machine
    /// running the test. An empty variable counts as unset and falls back to .local/share under the
    /// home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/Gumbrella")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/Gumbrella")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/Gumbrella")]
    // A relative XDG_DATA_HOME is invalid and must not put the store in whatever folder the game was started from.
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/Gumbrella")]
    public void the_data_folder_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        // The expected paths hold for Linux only; elsewhere the test returns early and passes
        // without comparing anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DesktopOptions.DefaultDataDirectory(xdgDataHome, home));
    }
}
