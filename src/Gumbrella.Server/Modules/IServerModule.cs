using System.CommandLine;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Modules;

/// <summary>
/// One part of the server: its tables, its services, its endpoints and its operator commands.
/// A module lives in a folder of its own and is switched on by one line in <see cref="ServerModules"/>.
/// </summary>
public interface IServerModule
{
    /// <summary>A short lower-case name: its migrations are versioned under it and its tables start with it.</summary>
    string Name { get; }

    IReadOnlyList<Migration> Migrations { get; }

    void AddServices(IServiceCollection services, IConfiguration configuration);

    void MapEndpoints(IEndpointRouteBuilder endpoints);

    /// <summary>Commands of `gumbrella-server` for operators; each opens the database itself.</summary>
    IEnumerable<Command> AdminCommands() => [];
}

/// <summary>The modules this server runs, in the order their tables are created.</summary>
public static class ServerModules
{
    public static IReadOnlyList<IServerModule> All { get; } =
    [
        new Social.SocialModule(),
        new Backend.BackendModule(),
        new Ads.AdsModule(),
        new Analytics.AnalyticsModule(),
    ];
}
