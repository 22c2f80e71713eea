namespace Gumbrella;

/// <summary>
/// The platform's protected storage for secrets (the password of the user-name sign-in): the
/// desktop's secret service where one runs, else a file only the player can read. Every call may
/// take a while and runs off the frame.
/// </summary>
public interface ICredentialStore
{
    /// <summary>Where the secrets go, for the log ("the desktop's secret service", a file's path).</summary>
    string Where { get; }
    /// <summary>The secret stored under a name, or null when there is none.</summary>
    Task<string?> ReadAsync(string name);
    Task WriteAsync(string name, string secret);
    Task DeleteAsync(string name);
}

/// <summary>Secrets held only while the game runs (a game with no data folder: tests, the level lab).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    readonly Dictionary<string, string> secrets = new();

    public string Where => "memory";

    public Task<string?> ReadAsync(string name)
    {
        lock (secrets) return Task.FromResult(secrets.TryGetValue(name, out var s) ? s : null);
    }

    public Task WriteAsync(string name, string secret)
    {
        lock (secrets) secrets[name] = secret;
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string name)
    {
        lock (secrets) secrets.Remove(name);
        return Task.CompletedTask;
    }
}
