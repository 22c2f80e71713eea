using System.CommandLine;
using Gumbrella.Server.Backend;
using Gumbrella.Server.Security;
using Gumbrella.Server.Social;
using Gumbrella.Server.Storage;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Admin;

/// <summary>
/// What an operator's command works on: the same database the server uses (named the same way,
/// by --data-dir or --database), its schema brought up to date first, and the modules' stores.
/// </summary>
sealed class AdminContext : IAsyncDisposable
{
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "the server's data folder (default $XDG_DATA_HOME/gumbrella-server)" };
    public static readonly Option<string?> DatabaseOption = new("--database") { Description = "a PostgreSQL connection string (default GUMBRELLA_DATABASE, else the SQLite file in the data folder)" };

    public required Database Database { get; init; }
    public required BackendStore Backend { get; init; }
    public required SocialStore Social { get; init; }
    public Passwords Passwords { get; } = new();

    /// <summary>A command with the two database options and an action that gets the opened context.</summary>
    public static Command Command(string name, string description, Func<ParseResult, AdminContext, Task<int>> action, params Symbol[] symbols)
    {
        var command = new Command(name, description) { DataDir, DatabaseOption };
        foreach (var symbol in symbols)
        {
            if (symbol is Option option)
                command.Options.Add(option);
            else if (symbol is Argument argument)
                command.Arguments.Add(argument);
        }
        command.SetAction(async (parse, cancel) =>
        {
            await using var context = await OpenAsync(parse.GetValue(DataDir), parse.GetValue(DatabaseOption), cancel);
            return await action(parse, context);
        });
        return command;
    }

    public static async Task<AdminContext> OpenAsync(string? dataDir, string? database, CancellationToken cancel = default)
    {
        database ??= Environment.GetEnvironmentVariable("GUMBRELLA_DATABASE");
        var db = Storage.Database.Open(database, dataDir ?? Environment.GetEnvironmentVariable("GUMBRELLA_DATA_DIR") ?? ServerSettings.DefaultDataDir());
        await Migrator.MigrateAsync(db, GumbrellaServer.Schema(), cancel);
        var limits = Options.Create(new LimitSettings());
        var time = TimeProvider.System;
        return new AdminContext
        {
            Database = db,
            Backend = new BackendStore(db, new Sessions(db, time, limits), time),
            Social = new SocialStore(db, time, limits),
        };
    }

    /// <summary>A new password: the first line of standard input when it is redirected, else a random one that is printed once.</summary>
    public static string? ReadNewPassword(TextWriter output)
    {
        if (Console.IsInputRedirected && Console.In.ReadLine()?.TrimEnd('\r', '\n') is { } line)
        {
            if (!Credentials.IsValidPassword(line))
            {
                Console.Error.WriteLine(Credentials.PasswordRule);
                return null;
            }
            return line;
        }
        var password = Secrets.NewPassword();
        output.WriteLine($"new password: {password}");
        return password;
    }

    public ValueTask DisposeAsync() => Database.DisposeAsync();
}
