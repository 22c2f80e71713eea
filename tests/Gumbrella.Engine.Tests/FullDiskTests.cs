using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

/// <summary>
/// Files on a full disk: "/dev/full" refuses every write with "no space left", so a log file or a
/// store's temporary file linked to it behaves as on a disk that has filled up.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gumbrella-full-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_logging_goes_on()
    {
        if (!File.Exists("/dev/full")) return;
        File.CreateSymbolicLink(Path.Combine(dir, "gumbrella.log"), "/dev/full");
        var reports = new StringWriter();
        using var log = new GameLog(dir, toConsole: false, reports);
        for (int i = 0; i < 50; i++) log.Error("line " + i);
        Assert.Single(reports.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot write the log file", reports.ToString());
        Assert.True(log.Contains("line 49"));
    }

    [Fact]
    public void Flushes_refused_by_a_full_disk_are_logged_once_and_the_values_wait_for_the_next_flush()
    {
        var path = Path.Combine(dir, "settings.json");
        using var log = new GameLog(null, toConsole: false);
        var store = new SettingsStore(path, log);
        store.BeforeRename = () => throw new IOException("No space left on device");
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Gems", i);
            Assert.False(store.Save());
        }
        Assert.Single(log.Recent, l => l.IsError && l.Text.Contains("cannot save the settings"));
        Assert.False(File.Exists(path + ".tmp"));
        store.BeforeRename = null;
        Assert.True(store.Save());
        Assert.True(log.Contains("the settings are saved again"));
        Assert.Equal(4, new SettingsStore(path).GetInt("Gems"));
    }
}
