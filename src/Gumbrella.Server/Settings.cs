namespace Gumbrella.Server;

/// <summary>Where the server keeps its data (section "Server").</summary>
public sealed class ServerSettings
{
    /// <summary>The data folder: the SQLite file and anything else the server writes.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>An Npgsql connection string; empty for the embedded SQLite file.</summary>
    public string Database { get; set; } = "";

    /// <summary>Seed the demo world (once) and print its accounts.</summary>
    public bool Demo { get; set; }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "gumbrella-server");
    }
}

/// <summary>The game title this server serves (section "Title").</summary>
public sealed class TitleSettings
{
    public string TitleId { get; set; } = Contracts.Wire.DefaultTitleId;

    /// <summary>The currency codes a player's wallet holds.</summary>
    public List<string> Currencies { get; set; } = [];

    /// <summary>The most one AddUserVirtualCurrency may add.</summary>
    public int MaxAddPerRequest { get; set; } = 10_000;

    /// <summary>How each statistic keeps its value: the first rule whose pattern matches the name decides.</summary>
    public List<StatisticRule> Statistics { get; set; } = [];
}

public enum StatisticAggregation { Last, Max }

/// <summary>A statistic name, or a prefix ending in *, and how its value is kept.</summary>
public sealed class StatisticRule
{
    public string Pattern { get; set; } = "";
    public StatisticAggregation Aggregation { get; set; } = StatisticAggregation.Last;

    public bool Matches(string name) => Pattern.EndsWith('*')
        ? name.StartsWith(Pattern.AsSpan(0, Pattern.Length - 1), StringComparison.Ordinal)
        : name == Pattern;
}

/// <summary>What one request may carry and how long a sign-in lasts (section "Limits").</summary>
public sealed class LimitSettings
{
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    public int MaxUserDataKeysPerRequest { get; set; } = 200;
    public int MaxUserDataKeys { get; set; } = 1000;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 1024;
    public int MaxStatisticsPerRequest { get; set; } = 25;
    public int MaxPhotoBytes { get; set; } = 8 * 1024 * 1024;
    public int MaxPhotosPerAccount { get; set; } = 200;
    public int MaxPostsPerAccount { get; set; } = 1000;
    public int MaxPendingRequestsPerAccount { get; set; } = 500;
    public int SessionHours { get; set; } = 24;
    /// <summary>A ticket in use has its expiry moved on at most this often, so that use does not mean a write per request.</summary>
    public int RenewAfterMinutes { get; set; } = 10;
}

/// <summary>How many requests an address or a player may send (section "RateLimits").</summary>
public sealed class RateLimitSettings
{
    public int WindowSeconds { get; set; } = 10;
    public int PerAddress { get; set; } = 600;
    public int PerPlayer { get; set; } = 200;
    /// <summary>Sign-ins, registrations and social sign-ins per address a minute: the guard against password guessing.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 30;
}

/// <summary>The settings a fresh server starts with; every one can be changed by the usual configuration sources.</summary>
public static class DefaultSettings
{
    public static readonly IReadOnlyDictionary<string, string?> Values = new Dictionary<string, string?>
    {
        ["Title:Currencies:0"] = Contracts.Wire.Gems,
        // A stale device must not lower a record: the reached level and the best scores keep their maximum.
        ["Title:Statistics:0:Pattern"] = "Level",
        ["Title:Statistics:0:Aggregation"] = "Max",
        ["Title:Statistics:1:Pattern"] = "Level_*",
        ["Title:Statistics:1:Aggregation"] = "Max",
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
    };
}
