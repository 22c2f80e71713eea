/*
 * Runs the real server inside the test process, with a clock moved by hand, captured log lines and
 * a throwaway data store around it. A test picks a TestStore, passes it to ServerUnderTest and
 * calls Api(); creating the client builds the host, and ConfigureWebHost then asks the store for
 * its folder and connection string, which makes them at that moment. Api sends the requests and
 * turns replies into Answer values. ServerUnderTest does not dispose the store, so the test
 * disposes both, the server first, because disposing the store deletes the data the server works
 * on.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Gumbrella.Server.Contracts;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Gumbrella.Server.Tests;

/// <summary>A clock the tests move by hand, for ticket and token expiry.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed start makes expiry times repeatable: time stands still until Advance is called, so a
    /// test decides exactly when a ticket grows old.
    /// </summary>
    DateTimeOffset now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Every log line the server writes during a test, to look for secrets in.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception is written after the formatted message, so a secret that appears only in
        /// an exception's text is captured too.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
            owner.Lines.Enqueue($"{category}: {format(state, ex)} {ex}");
    }
}

/// <summary>Where a test's data lives: a fresh SQLite file, or a fresh database on the PostgreSQL that CI starts.</summary>
public abstract class TestStore : IAsyncDisposable
{
    string? dataDir;

    public abstract string? ConnectionString { get; }
    /// <summary>Made at first use, so that a skipped test leaves no folder behind.</summary>
    public string DataDir => dataDir ??= Directory.CreateTempSubdirectory("gumbrella-server-test-").FullName;
    /// <summary>
    /// Null means the test can run; any text is the reason to skip it.
    /// </summary>
    public virtual string? SkipReason => null;

    /// <summary>
    /// Does nothing if DataDir was never read. A folder that still cannot be deleted after three
    /// tries is left behind without failing the test.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        // A journal file can appear while the folder is emptied; the second try finds it.
        for (int attempt = 0; dataDir != null && attempt < 3 && Directory.Exists(dataDir); attempt++)
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { Thread.Sleep(50); }
        return ValueTask.CompletedTask;
    }
}

public sealed class SqliteStore : TestStore
{
    /// <summary>
    /// Null makes ServerUnderTest leave Server:Database unset, so only the data folder is
    /// configured.
    /// </summary>
    public override string? ConnectionString => null;
}

public sealed class PostgreSQLStore : TestStore
{
    public const string Variable = "GUMBRELLA_TEST_POSTGRES";
    readonly string? admin = Environment.GetEnvironmentVariable(Variable);
    /// <summary>
    /// Twelve hex digits after a lower-case prefix give parallel runs separate databases, and the
    /// name can stand unquoted in the SQL below.
    /// </summary>
    readonly string name = "gumbrella_test_" + Guid.NewGuid().ToString("N")[..12];
    string? connection;

    public override string? SkipReason => string.IsNullOrEmpty(admin)
        ? $"no PostgreSQL: set {Variable} to a connection string of a role that may create databases (.ci/run starts one)"
        : null;

    /// <summary>
    /// The database is created at the first read. The lock keeps two threads from both finding no
    /// connection and creating the same name twice.
    /// </summary>
    public override string? ConnectionString
    {
        get
        {
            lock (this)
                return Create();
        }
    }

    string? Create()
    {
        {
            // Later reads return the stored string, and without the environment variable the
            // result is null. Call this only under the lock of ConnectionString.
            if (connection != null || admin == null)
                return connection;
            using (var c = new NpgsqlConnection(admin))
            {
                c.Open();
                using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
                create.ExecuteNonQuery();
            }
            // Keeps the administrator's host and login and swaps in the new database. The field is
            // set only after CREATE DATABASE succeeded, so DisposeAsync drops nothing that was
            // never made.
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 40 }.ToString();
            return connection;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (connection != null)
        {
            // Pooled connections stay open after use and would count as users of the database.
            // They are closed first, and FORCE ends any session that remains; the DROP itself runs
            // over the administrator's connection.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        await base.DisposeAsync();
    }
}

/// <summary>The real server in this process (its test host), on a store of the test's choice.</summary>
public sealed class ServerUnderTest(TestStore store, IReadOnlyDictionary<string, string?>? settings = null) : WebApplicationFactory<Program>
{
    public ManualClock Clock { get; } = new();
    public LogCapture Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Server:DataDir", store.DataDir);
        if (store.ConnectionString is { } cs)
            builder.UseSetting("Server:Database", cs);
        // Applied last, so a test's own value replaces the folder or database set above when it
        // uses the same key.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            builder.UseSetting(key, value);
        builder.ConfigureServices(services => services.AddSingleton<TimeProvider>(Clock));
        // Trace level lets the quietest lines reach LogCapture as well.
        builder.ConfigureLogging(logging => logging.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
    }

    public Api Api() => new(CreateClient());
}

/// <summary>A response of the server: its status and its JSON.</summary>
public sealed record Answer(int Status, JsonElement Json)
{
    public JsonElement Data => Json.GetProperty("data");
    /// <summary>
    /// Null when the member is missing or is not a string.
    /// </summary>
    public string? Error => Json.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
    public override string ToString() => $"{Status} {Json}";
}

/// <summary>Talks to the server the way the game does.</summary>
public sealed class Api(HttpClient http)
{
    public HttpClient Http => http;

    /// <summary>
    /// A string body is sent exactly as given, which lets a test post malformed JSON; any other
    /// body is serialized with the server's wire options.
    /// </summary>
    public async Task<Answer> Call(string request, object? body, string? ticket = null) =>
        await Send(request, body is string raw ? raw : JsonSerializer.Serialize(body, WireJson.Options), ticket);

    /// <summary>
    /// The ticket is added without validation, so even a malformed one reaches the server instead
    /// of being refused by HttpClient.
    /// </summary>
    public async Task<Answer> Send(string request, string body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Wire.BackendPath + request) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation(Wire.AuthorizationHeader, ticket);
        return await Read(await http.SendAsync(message));
    }

    /// <summary>
    /// Leading slashes are trimmed, so "me" and "/me" reach the same address. Without a token no
    /// Authorization header is sent.
    /// </summary>
    public async Task<Answer> Graph(HttpMethod method, string path, string? token, IEnumerable<KeyValuePair<string, string>>? form = null)
    {
        using var message = new HttpRequestMessage(method, Wire.GraphPath + path.TrimStart('/'));
        if (token != null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (form != null)
            message.Content = new FormUrlEncodedContent(form);
        return await Read(await http.SendAsync(message));
    }

    public async Task<Answer> SocialSignIn(string username, string password, string scope = "public_profile,user_friends") =>
        await Read(await http.PostAsync(Wire.SocialSignInPath, new FormUrlEncodedContent(
            [new("username", username), new("password", password), new("scope", scope)])));

    /// <summary>
    /// An empty body leaves Json undefined, while text that is not JSON throws with the status and
    /// the text, so the failing test shows what came back. Clone detaches the element from its
    /// document.
    /// </summary>
    static async Task<Answer> Read(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonElement json = default;
        if (text.Length > 0)
        {
            try { json = JsonDocument.Parse(text).RootElement.Clone(); }
            catch (JsonException) { throw new InvalidOperationException($"the server answered {(int)response.StatusCode} with no JSON: {text}"); }
        }
        return new Answer((int)response.StatusCode, json);
    }

    /// <summary>Registers a player and returns their id and ticket.</summary>
    public async Task<(string id, string ticket)> Register(string username, string password = "secret-1")
    {
        // Asserts the status here, so a refused registration fails with the server's reply instead
        // of a missing property later.
        var answer = await Call("RegisterPlayFabUser", new { TitleId = Wire.DefaultTitleId, Username = username, Password = password });
        Assert.True(answer.Status == 200, answer.ToString());
        return (answer.Data.GetProperty("PlayFabId").GetString()!, answer.Data.GetProperty("SessionTicket").GetString()!);
    }
}
