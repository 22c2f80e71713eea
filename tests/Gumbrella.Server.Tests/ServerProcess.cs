/*
 * Starts the server program with dotnet as a child process, either as a running server or as a
 * single command. StartAsync collects the child's output in the background and polls /health until
 * it answers, then hands over an object that the caller must dispose. RunAsync feeds a command its
 * input, waits for its end and returns the status and output. Both build their start settings in
 * Info.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gumbrella.Server.Tests;

/// <summary>`gumbrella-server` as its own process, the way an operator runs it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// The server's dll is expected beside the test assembly.
    /// </summary>
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "gumbrella-server.dll");
    readonly Process process;
    public Uri BaseAddress { get; }
    public string Output => output.ToString();
    /// <summary>
    /// Filled by the output handlers while the process runs, so Output grows over time.
    /// </summary>
    readonly System.Text.StringBuilder output = new();

    ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener closes on return so that the server
    /// can bind it.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts a server and returns once it answers /health (or fails the test after 60 s).</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, int port, params string[] args)
    {
        var info = Info(["--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, .. args]);
        var process = Process.Start(info)!;
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        // The two streams raise their events on different threads and StringBuilder is not
        // thread-safe, hence the lock. The handlers are attached before reading begins so that no
        // line is missed.
        process.OutputDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
                Assert.Fail("the server exited at start: " + server.Output);
            try
            {
                // Until the server listens, the connection is refused or the 2-second timeout runs
                // out; both just mean another try.
                if ((await http.GetAsync("health")).IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        // The caller never receives the object in this case, so the process has to be ended here.
        process.Kill(entireProcessTree: true);
        Assert.Fail("the server did not answer within 60 s: " + server.Output);
        // Never reached, since Assert.Fail throws; the compiler needs a return.
        return null!;
    }

    /// <summary>Runs one command of `gumbrella-server` to its end: its exit status and what it printed.</summary>
    public static async Task<(int status, string output)> RunAsync(string? input, params string[] args)
    {
        var info = Info(args);
        info.RedirectStandardInput = true;
        using var process = Process.Start(info)!;
        if (input != null)
            await process.StandardInput.WriteLineAsync(input);
        // Ends the input, so a command that reads it sees the end of the stream instead of
        // waiting.
        process.StandardInput.Close();
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Throws if the command runs longer than 60 seconds.
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout + await stderr);
    }

    static ProcessStartInfo Info(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // The child inherits the test run's environment; removing this variable keeps a setting of
        // the machine from reaching the server.
        info.Environment.Remove("GUMBRELLA_DATABASE");
        return info;
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public void Kill()
    {
        process.Kill();
        // Waits for the end, so that the caller can go on to start another server on the same
        // data.
        process.WaitForExit(10_000);
    }

    public async ValueTask DisposeAsync()
    {
        // After Kill the process has already exited and only its handle is released.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
