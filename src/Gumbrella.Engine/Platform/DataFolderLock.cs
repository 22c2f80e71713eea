namespace Gumbrella.Engine;

/// <summary>
/// One copy of the game per data folder: the copy that starts first holds "gumbrella.lock" in the
/// folder open with an exclusive lock until it ends (the system lets go of it when the process
/// dies, however it dies). A second copy on the same folder would overwrite the first one's
/// saved progress when it quits, so it is told the folder is in use instead.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gumbrella.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>What came of trying to take a folder's lock.</summary>
    public enum Outcome
    {
        /// <summary>The lock is held by this process until <see cref="Dispose"/>.</summary>
        Taken,
        /// <summary>Another running copy holds it.</summary>
        InUse,
        /// <summary>No lock file can be made there (a read-only folder): no copy can save there either, so the game runs without it.</summary>
        Unavailable,
    }

    /// <summary>Tries to take the lock of <paramref name="folder"/>; <paramref name="held"/> is set when <see cref="Outcome.Taken"/>.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Linux and macOS, a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream);
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException ex)
        {
            reason = ex.Message;
            return Outcome.Unavailable;
        }
        catch (IOException ex) when (File.Exists(path) && IsHeld(path))
        {
            reason = ex.Message;
            return Outcome.InUse;
        }
        catch (IOException ex)
        {
            reason = ex.Message;
            return Outcome.Unavailable;
        }
    }

    // A lock file that exists but cannot be opened for writing is held by another copy, unless the
    // folder itself refuses writing (then it is read-only for every copy).
    static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        // Readable with sharing but not lockable: another copy has it.
        try
        {
            using var write = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}
