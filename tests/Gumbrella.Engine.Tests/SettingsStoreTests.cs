using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gumbrella-store-").FullName;
    string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero_or_empty()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Lifes", 5);
        store.SetFloat("RestLifeTimer", 12.5f);
        store.SetString("DateOfExit", "2026-12-23 10:00:00");
        Assert.True(store.Save());

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(5, reopened.GetInt("Lifes"));
        Assert.Equal(12.5f, reopened.GetFloat("RestLifeTimer"));
        Assert.Equal("2026-12-23 10:00:00", reopened.GetString("DateOfExit"));
        Assert.Equal(0, reopened.GetInt("Gems"));
        Assert.Equal("", reopened.GetString("Name"));
        Assert.Equal(0f, reopened.GetFloat("Lifes")); // a key read as another type is absent
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_flush_leaves_the_last_saved_store()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Gems", 10);
        store.Save();
        store.SetInt("Gems", 99);
        store.BeforeRename = () => throw new IOException("power cut");
        Assert.False(store.Save());

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(10, reopened.GetInt("Gems"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_logged_never_wiped()
    {
        File.WriteAllText(FilePath, "{\"Gems\": {\"i\": 1");
        using var log = new GameLog(null, toConsole: false);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.GetInt("Gems"));
        var aside = Directory.GetFiles(dir, "settings.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{\"Gems\": {\"i\": 1", File.ReadAllText(aside[0]));
        Assert.Contains(log.Recent, l => l.IsError && l.Text.Contains("damaged"));
    }

    [Fact]
    public void Its_version_moves_with_every_change_of_a_value_and_only_then()
    {
        var store = new SettingsStore(null);
        int v = store.Version;
        store.SetInt("a", 1);
        Assert.NotEqual(v, v = store.Version);
        store.SetInt("a", 1);
        Assert.Equal(v, store.Version);
        var snapshot = store.Snapshot();
        foreach (var change in new Action[] { () => store.SetString("b", "x"), () => store.DeleteKey("b"), () => store.Restore(snapshot), store.DeleteAll })
        {
            change();
            Assert.NotEqual(v, v = store.Version);
        }
        store.DeleteKey("absent");
        Assert.Equal(v, store.Version);
    }
}
