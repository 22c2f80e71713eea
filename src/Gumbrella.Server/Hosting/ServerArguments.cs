/*
 * Prepares the raw arguments and two environment variables for the configuration system, which
 * understands only full keys. GumbrellaServer.CreateBuilder normalizes first, then looks for a
 * settings file in the result, and adds the short environment names before the command line, so an
 * argument wins over a variable.
 */
namespace Gumbrella.Server.Hosting;

/// <summary>The server's own short options, turned into the configuration keys they stand for.</summary>
static class ServerArguments
{
    static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Server:DataDir",
        ["--database"] = "Server:Database",
        ["--title-id"] = "Title:TitleId",
    };

    public static string[] Normalize(string[] args)
    {
        var result = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Splits at the first equals sign, so "--database=Host=x" gives the value "Host=x";
            // without one the value is null and may follow as the next argument.
            var (name, value) = arg.IndexOf('=') is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            if (name == "--demo")
                result.Add("--Server:Demo=" + (value ?? "true"));
            else if (Keys.TryGetValue(name, out var key))
            {
                if (value == null)
                {
                    if (i + 1 >= args.Length)
                        throw new ArgumentException($"{name} needs a value");
                    // Advancing i consumes the value, which would otherwise be passed on as an
                    // argument of its own.
                    value = args[++i];
                }
                result.Add($"--{key}={value}");
            }
            else
                result.Add(arg);
        }
        return [.. result];
    }

    public static string? SettingsFile(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--settings" && i + 1 < args.Length)
                return args[i + 1];
            if (args[i].StartsWith("--settings=", StringComparison.Ordinal))
                return args[i]["--settings=".Length..];
        }
        // Also reached when --settings is the last argument and has no value.
        return null;
    }

    /// <summary>GUMBRELLA_DATABASE and GUMBRELLA_DATA_DIR, the two names an operator sets most.</summary>
    public static void AddShortEnvironmentNames(IConfigurationBuilder configuration)
    {
        var values = new Dictionary<string, string?>();
        // An empty variable counts as unset and leaves the earlier sources in force.
        if (Environment.GetEnvironmentVariable("GUMBRELLA_DATABASE") is { Length: > 0 } database)
            values["Server:Database"] = database;
        if (Environment.GetEnvironmentVariable("GUMBRELLA_DATA_DIR") is { Length: > 0 } dataDir)
            values["Server:DataDir"] = dataDir;
        if (values.Count > 0)
            configuration.AddInMemoryCollection(values);
    }
}
