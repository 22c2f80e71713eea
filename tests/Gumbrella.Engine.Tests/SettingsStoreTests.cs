/*
 * Exercises the settings store against real files: values surviving a reopen, a failed save,
 * damaged content, version counting and folder syncing. The usual path is to write through one
 * store or put raw bytes at the path, then build a second store there, because the constructor is
 * what reads the file and sets a bad one aside. The outcome is judged from the values read, the
 * files left in the folder and the error lines in the log. xUnit builds a new instance for each
 * test case, so cases share no folder.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gumbrella-store-").FullName;
    string FilePath => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Recursive, because tests leave set-aside copies next to the settings file.
    /// </summary>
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
        // The hook runs inside Save before the new content takes the real file's place. Throwing
        // there makes Save return false, so the reopened store must still read 10 and not 99, with
        // no temporary file left behind.
        store.BeforeRename = () => throw new IOException("power cut");
        Assert.False(store.Save());

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(10, reopened.GetInt("Gems"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_logged_never_wiped()
    {
        // JSON cut off before its closing braces; the copy set aside must keep exactly this text.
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
        // Arguments are evaluated left to right, so the old version is passed first and v then
        // takes the new one, ready for the next comparison.
        Assert.NotEqual(v, v = store.Version);
        store.SetInt("a", 1);
        Assert.Equal(v, store.Version);
        var snapshot = store.Snapshot();
        // Order matters: "b" must be set before it can be deleted, and DeleteAll still needs "a"
        // to remove. By the time Restore runs, the store again holds just a = 1, as in the
        // snapshot, yet the version must still move.
        foreach (var change in new Action[] { () => store.SetString("b", "x"), () => store.DeleteKey("b"), () => store.Restore(snapshot), store.DeleteAll })
        {
            change();
            Assert.NotEqual(v, v = store.Version);
        }
        store.DeleteKey("absent");
        Assert.Equal(v, store.Version);
    }

    /// <summary>
    /// One bad entry condemns the whole file. The cases cover nulls, wrong JSON types, a fraction
    /// and an overflow for an integer (99999999999 is above int's 2147483647), an entry with no
    /// value, a root that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"f\": null}")]
    [InlineData("{\"Gems\": {\"f\": null}}")]
    [InlineData("{\"Gems\": {\"i\": null}}")]
    [InlineData("{\"Gems\": {\"s\": null}}")]
    [InlineData("{\"Gems\": {\"i\": \"5\"}}")]
    [InlineData("{\"Gems\": {\"i\": 1.5}}")]
    [InlineData("{\"Gems\": {\"i\": 99999999999}}")]
    [InlineData("{\"Gems\": {\"f\": 5}}")]
    [InlineData("{\"Gems\": {\"f\": \"x\"}}")]
    [InlineData("{\"Gems\": {\"s\": 5}}")]
    [InlineData("{\"Gems\": {\"s\": []}}")]
    [InlineData("{\"Gems\": 5}")]
    [InlineData("{\"Gems\": {}}")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void A_value_of_the_wrong_type_sets_the_file_aside_with_one_logged_line(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = new GameLog(null, toConsole: false);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.GetInt("Gems"));
        Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
        Assert.Single(log.Recent, l => l.IsError);
    }

    /// <summary>Mutated store files per test run; set GUMBRELLA_STORE_FUZZ_FILES for a longer run.</summary>
    static int FuzzFiles => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_STORE_FUZZ_FILES"), out int n) ? n : 2000;

    [Fact]
    public void Mutated_store_files_are_each_read_or_set_aside_never_a_crash()
    {
        var original = new SettingsStore(FilePath);
        original.SetInt("Gems", 877);
        original.SetInt("Level.001.StarsCount", 3);
        original.SetFloat("RestLifeTimer", 512.25f);
        original.SetString("DateOfExit", "2026-03-17T10:00:00.0000000+01:00");
        Assert.True(original.Save());
        var seed = File.ReadAllBytes(FilePath);
        string[] fragments = { "null", "{", "}", "[", "]", "\"", ":", ",", "\"i\":", "\"f\":", "\"s\":", "1e999", "-0", "NaN", "\\u0000", "true" };
        // A fixed seed repeats the same mutations on each run, so the index in a failure message
        // leads back to the same bytes.
        var random = new Random(20260317);
        int read = 0, setAside = 0;
        using var log = new GameLog(null, toConsole: false);
        for (int i = 0; i < FuzzFiles; i++)
        {
            var bytes = new List<byte>(seed);
            // One to three edits per file, since Next(3) yields 0 to 2.
            for (int e = 1 + random.Next(3); e > 0; e--)
            {
                // The position may equal the length, which lets insertions append; removal and
                // overwriting therefore check it first.
                int at = random.Next(bytes.Count + 1);
                switch (random.Next(4))
                {
                    // Removes one to six bytes, clamped to the end: with two bytes left, a draw of
                    // five removes two.
                    case 0: if (at < bytes.Count) bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(6))); break;
                    case 1: bytes.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(fragments[random.Next(fragments.Length)])); break;
                    case 2: if (at < bytes.Count) bytes[at] = (byte)random.Next(256); break;
                    default: bytes.Insert(at, (byte)random.Next(256)); break;
                }
            }
            File.WriteAllBytes(FilePath, bytes.ToArray());
            // Earlier copies and log lines are cleared so that the counts below belong to this
            // file alone.
            foreach (var old in Directory.GetFiles(dir, "settings.json.damaged-*")) File.Delete(old);
            log.ClearRecent();
            _ = new SettingsStore(FilePath, log);
            bool aside = Directory.GetFiles(dir, "settings.json.damaged-*").Length == 1;
            int errors = log.Recent.Count(l => l.IsError);
            // Read (nothing logged, the file where it was) or set aside (one line, the file moved).
            Assert.True(aside ? errors == 1 && !File.Exists(FilePath) : errors == 0 && File.Exists(FilePath), $"file {i}: {errors} error lines, set aside {aside}");
            if (aside) setAside++; else read++;
        }
        Console.WriteLine($"store fuzz: {FuzzFiles} files, {read} read, {setAside} set aside");
        // Both outcomes must occur, or the mutations were too mild or too harsh to test anything;
        // this needs at least two files.
        Assert.InRange(read, 1, FuzzFiles - 1);
    }

    [Fact]
    public void The_folder_of_the_store_is_synced_after_its_rename()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(FolderSync.Sync(dir));
        Assert.False(FolderSync.Sync(Path.Combine(dir, "missing")));
    }
}

