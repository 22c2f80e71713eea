using System.CommandLine;
using System.Diagnostics;
using Gumbrella.Engine;

namespace Gumbrella.Lab;

/// <summary>
/// <c>lab storekill --kills N</c>: a child process writes and flushes the settings store in a
/// loop and is killed at a random moment, N times over; after each kill the store must read
/// without error and hold at least the last write the child reported flushed, whole.
/// </summary>
static class StoreKillCommand
{
    public static Command Create()
    {
        var kills = new Option<int>("--kills") { Description = "how many times to kill the writer", DefaultValueFactory = _ => 200 };
        var seed = new Option<int>("--seed") { Description = "seed of the kill moments", DefaultValueFactory = _ => 1 };
        var writer = new Option<string?>("--writer") { Description = "(internal) be the writing child, on the store in this folder", Hidden = true };
        var command = new Command("storekill", "Kill a process mid-flush of the settings store many times and check that nothing flushed is lost.")
        {
            kills, seed, writer,
        };
        command.SetAction(r => r.GetValue(writer) is { } dir ? Write(dir) : Run(r.GetValue(kills), r.GetValue(seed)));
        return command;
    }

    // The value written with n: long enough that a flush takes a while, and checkable as whole.
    static string Payload(int n) => string.Concat(Enumerable.Repeat($"[{n}]", 2000));

    static int Write(string dir)
    {
        var store = new SettingsStore(Path.Combine(dir, "settings.json"));
        int n = store.GetInt("n");
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetString("payload", Payload(n));
            store.SetInt("check", n * 7 + 1);
            if (!store.Save()) return 1;
            // Reported only once Save has returned: this write must survive any kill from now on.
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    static int Run(int kills, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gumbrella-storekill-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        string self = Environment.GetCommandLineArgs()[0];
        int lost = 0, damaged = 0, flushedTotal = 0, lastFlushed = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                // Started as `dotnet gumbrella-lab.dll` the host needs the program again; the
                // launcher `dotnet run` starts takes the arguments itself.
                bool viaHost = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";
                if (viaHost && self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(self);
                foreach (var a in new[] { "storekill", "--writer", dir }) start.ArgumentList.Add(a);
                using var child = Process.Start(start)!;
                int acked = 0;
                var firstLine = new ManualResetEventSlim();
                var reader = new Thread(() =>
                {
                    string? line;
                    while ((line = child.StandardOutput.ReadLine()) is not null)
                    {
                        if (int.TryParse(line, out int v)) Volatile.Write(ref acked, v);
                        firstLine.Set();
                    }
                    firstLine.Set();
                });
                reader.Start();
                firstLine.Wait(TimeSpan.FromSeconds(30));
                // Somewhere in the middle of a write, a flush or a rename.
                Thread.Sleep(random.Next(0, 40));
                if (random.Next(2) == 0) Thread.SpinWait(random.Next(1, 200_000));
                try { child.Kill(); } catch (InvalidOperationException) { }
                child.WaitForExit();
                reader.Join();
                int flushed = Volatile.Read(ref acked);
                flushedTotal += Math.Max(0, flushed - lastFlushed);
                lastFlushed = flushed;

                var log = new GameLog(null, false);
                var store = new SettingsStore(Path.Combine(dir, "settings.json"), log);
                bool error = log.Recent.Any(l => l.IsError);
                int n = store.GetInt("n");
                bool whole = store.GetString("payload") == Payload(n) && store.GetInt("check") == n * 7 + 1;
                if (error || !whole) { damaged++; Console.Error.WriteLine($"kill {k + 1}: the store read badly (n {n}, error {error}, whole {whole})"); }
                if (n < flushed) { lost++; Console.Error.WriteLine($"kill {k + 1}: write {flushed} was flushed but the store holds {n}"); }
                // The next child carries on from what the store holds.
                lastFlushed = n;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:F0} s, {flushedTotal} flushed writes: {damaged} unreadable or torn, {lost} flushed writes lost");
        return damaged == 0 && lost == 0 ? 0 : 1;
    }
}
