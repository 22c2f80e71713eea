namespace Gumbrella;

/// <summary>
/// The protected storage of the password as the game uses it from the main thread: the desktop's
/// secret service when the session bus offers one, else a file of the data folder that only the
/// player can read (the log says which, once). The storage is opened at the first read or write,
/// so a game that never signs in with a user name never talks to it. Reads and writes run off
/// the frame and answer on the main thread; a failure is logged, without the secret, and answers
/// as nothing stored.
/// </summary>
public sealed class CredentialVault
{
    static int pending;
    readonly Lazy<Task<ICredentialStore>> store;
    readonly World world;
    readonly object order = new();
    Task last = Task.CompletedTask;

    /// <summary>Tests put a store of their own here, used by every vault made while it is set.</summary>
    public static ICredentialStore? StoreForTests { get; set; }

    /// <summary>Reads and writes started whose answer has not been handed to the main thread yet.</summary>
    public static int Pending => Volatile.Read(ref pending);

    public CredentialVault(World world, string? dataDirectory, string? busAddress)
    {
        this.world = world;
        if (StoreForTests is { } given) store = new(Task.FromResult(given));
        else if (dataDirectory is null) store = new(Task.FromResult<ICredentialStore>(new MemoryCredentialStore()));
        else store = new(() => Task.Run(async () =>
        {
            var (secrets, why) = await SecretServiceStore.TryOpenAsync(busAddress, dataDirectory).ConfigureAwait(false);
            if (secrets is not null) return (ICredentialStore)secrets;
            var file = new FileCredentialStore(dataDirectory);
            world.Post(() => Debug.Log($"{why}: the password of the user-name sign-in is kept in {file.FilePath}, readable only by you"));
            return file;
        }));
    }

    /// <summary>Where the secrets go, once that is known (null until then).</summary>
    public string? Where => store.IsValueCreated && store.Value.IsCompletedSuccessfully ? store.Value.Result.Where : null;

    public void Read(string name, Action<string?> then) => Run(async s => await s.ReadAsync(name).ConfigureAwait(false), "read", name, then);

    public void Write(string name, string secret, Action<bool>? then = null) =>
        Run(async s => { await s.WriteAsync(name, secret).ConfigureAwait(false); return "ok"; }, "store", name, r => then?.Invoke(r is not null));

    public void Delete(string name, Action<bool>? then = null) =>
        Run(async s => { await s.DeleteAsync(name).ConfigureAwait(false); return "ok"; }, "remove", name, r => then?.Invoke(r is not null));

    void Run(Func<ICredentialStore, Task<string?>> work, string verb, string name, Action<string?> then)
    {
        Interlocked.Increment(ref pending);
        // One after another, in the order asked: a read asked after a write sees what it wrote.
        lock (order)
            last = last.ContinueWith(_ => Step(work, verb, name, then), TaskScheduler.Default).Unwrap();
    }

    async Task Step(Func<ICredentialStore, Task<string?>> work, string verb, string name, Action<string?> then)
    {
        string? result = null;
        string? error = null;
        try { result = await work(await store.Value.ConfigureAwait(false)).ConfigureAwait(false); }
        catch (Exception ex) { error = ex.Message; }
        world.Post(() =>
        {
            if (error is not null) Debug.LogError($"cannot {verb} \"{name}\" in {Where ?? "the credential storage"}: {error}");
            then(result);
        });
        Interlocked.Decrement(ref pending);
    }
}
