/*
 * Runs the real server inside the calling process, by turning the start parameters into the
 * command-line arguments the executable takes and building the application from them.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Gumbrella.Server.Hosting;

/// <summary>A server started in this process on a loopback port; disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public WebApplication App { get; }
    public Uri BaseAddress { get; }
    public IServiceProvider Services => App.Services;

    RunningServer(WebApplication app, Uri baseAddress)
    {
        App = app;
        BaseAddress = baseAddress;
    }

    public static async Task<RunningServer> StartAsync(string dataDir, int port, string? database, IReadOnlyDictionary<string, string?>? settings)
    {
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir };
        if (!string.IsNullOrEmpty(database))
            args.AddRange(["--database", database]);
        // Each setting becomes one --key=value argument, so a key uses the configuration form,
        // such as Limits:MaxPhotoBytes.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            args.Add($"--{key}={value}");
        var app = GumbrellaServer.Build([.. args]);
        await app.StartAsync();
        // Read only after the start: with port 0 the system picks the port while binding, and this
        // feature then holds the real one.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets the hosted services end in order before their container is disposed.
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
