namespace Gumbrella.Engine;

/// <summary>
/// The debug log: plain and error lines, to the console and to "gumbrella.log" in the data
/// folder. The last lines are also kept in memory, so tests can read what the game logged.
/// </summary>
public sealed class GameLog : IDisposable
{
    const int KeptLines = 512;
    readonly Queue<LogLine> recent = new();
    StreamWriter? file;
    readonly bool toConsole;
    bool consoleFailed;

    // Where a log that cannot write its file says so: standard error, or a test's writer.
    readonly TextWriter? reports;

    public GameLog(string? directory, bool toConsole, TextWriter? reports = null)
    {
        this.toConsole = toConsole;
        this.reports = reports;
        if (directory is null) return;
        try
        {
            Directory.CreateDirectory(directory);
            file = new StreamWriter(new FileStream(Path.Combine(directory, "gumbrella.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"cannot open the log file: {ex.Message}");
        }
    }

    public readonly record struct LogLine(bool IsError, string Text);

    public IEnumerable<LogLine> Recent => recent;

    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(new LogLine(false, text));

    public void Error(string text) => Write(new LogLine(true, text));

    /// <summary>True when a line with this exact text was logged.</summary>
    public bool Contains(string text)
    {
        foreach (var l in recent) if (l.Text == text) return true;
        return false;
    }

    public void ClearRecent() => recent.Clear();

    void Write(LogLine line)
    {
        if (recent.Count == KeptLines) recent.Dequeue();
        recent.Enqueue(line);
        if (toConsole && !consoleFailed)
        {
            try
            {
                if (line.IsError) Console.Error.WriteLine(line.Text);
                else Console.WriteLine(line.Text);
            }
            catch (IOException)
            {
                // A console redirected to a full disk: the log file still has the line.
                consoleFailed = true;
            }
        }
        if (file is not null)
        {
            try { file.WriteLine((line.IsError ? "ERROR " : "") + line.Text); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk refuses every later line too: said once, and the game goes on without the file.
                DropFile();
                Report($"cannot write the log file any more: {ex.Message}; the game goes on without it");
            }
        }
        LineWritten?.Invoke(line);
    }

    void DropFile()
    {
        var f = file;
        file = null;
        // Closing flushes what is buffered, which the disk refuses again.
        try { f?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void Report(string text)
    {
        try { (reports ?? Console.Error).WriteLine(text); }
        catch (IOException) { }
    }

    public void Dispose() => DropFile();
}

/// <summary>Class-wide debug log of the running world.</summary>
public static class Debug
{
    public static void Log(string text) => World.Current?.Log.Info(text);
    public static void LogError(string text) => World.Current?.Log.Error(text);
}
