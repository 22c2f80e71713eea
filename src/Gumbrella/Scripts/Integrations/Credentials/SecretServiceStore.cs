/*
 * Keeps each named secret as a keyring item by sending method calls over one D-Bus connection.
 * TryOpenAsync is the way in: it connects, opens a session, looks up the default collection and
 * checks that it is unlocked, then gives all of these to the private constructor. On failure it
 * returns no store and a reason, and CredentialVault turns to FileCredentialStore. Reads and
 * deletes locate an item through Find, which searches by the same attributes that WriteAsync
 * stores. The three operations take turns on one semaphore, and replies are read field by field in
 * the order the service sends them.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Gumbrella;

/// <summary>
/// Secrets in the desktop's secret service (GNOME Keyring, KWallet and others that speak the
/// freedesktop Secret Service API) over the session bus. Each secret is an item of the default
/// collection, found by its attributes: the game, the data folder it belongs to, and its name.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    const string Service = "org.freedesktop.secrets";
    const string ServicePath = "/org/freedesktop/secrets";
    const string ServiceInterface = "org.freedesktop.Secret.Service";
    const string CollectionInterface = "org.freedesktop.Secret.Collection";
    const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// The root path is how the service says "no object", so it is compared both with returned
    /// prompts and with the answer to an alias that points at no collection.
    /// </summary>
    const string NoPrompt = "/";

    // The writer is a struct: the body is written through a reference to it, never a copy.
    delegate void Body(ref MessageWriter writer);

    // A secret service that does not answer (one the bus fails to start, say) is given up on.
    static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    readonly DBusConnection connection;
    /// <summary>
    /// The session belongs to the connection that opened it, and travels with each secret read or
    /// written, so the two must be kept together.
    /// </summary>
    readonly ObjectPath session;
    readonly ObjectPath collection;
    /// <summary>
    /// Matched as exact text in searches: the same data folder under another path finds none of the
    /// secrets stored before.
    /// </summary>
    readonly string profile;
    /// <summary>
    /// Held for a whole operation, such as the search and the GetSecret call that follows it. It is
    /// not re-entrant, so a helper called inside must not wait on it again.
    /// </summary>
    readonly SemaphoreSlim gate = new(1, 1);

    SecretServiceStore(DBusConnection connection, ObjectPath session, ObjectPath collection, string profile)
    {
        this.connection = connection;
        this.session = session;
        this.collection = collection;
        this.profile = profile;
    }

    public string Where => "the desktop's secret service";

    /// <summary>
    /// Opens the secret service on a session bus, or answers why it cannot be used: no bus, no
    /// service on it, no default collection, or one that could only be unlocked through a prompt.
    /// </summary>
    public static async Task<(SecretServiceStore? store, string why)> TryOpenAsync(string? busAddress, string profile)
    {
        if (string.IsNullOrEmpty(busAddress)) return (null, "no session bus");
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(busAddress);
            // The limit applies to each wait, not to the sum: with six waits on the longest path,
            // opening can take about 30 seconds before it gives up.
            await connection.ConnectAsync().AsTask().WaitAsync(CallLimit).ConfigureAwait(false);
            var running = await connection.ListServicesAsync().WaitAsync(CallLimit).ConfigureAwait(false);
            // A service that is not running yet may still be started by the bus on the first call
            // to it, so it is ruled out only when it is missing from both lists.
            if (Array.IndexOf(running, Service) < 0)
            {
                var startable = await connection.ListActivatableServicesAsync().WaitAsync(CallLimit).ConfigureAwait(false);
                if (Array.IndexOf(startable, Service) < 0) { connection.Dispose(); return (null, "no secret service on the session bus"); }
            }
            var session = await OpenSession(connection).WaitAsync(CallLimit).ConfigureAwait(false);
            var collection = await ReadAlias(connection, "default").WaitAsync(CallLimit).ConfigureAwait(false);
            if (collection.ToString() == NoPrompt) { connection.Dispose(); return (null, "the secret service has no default keyring"); }
            var (unlocked, prompt) = await Unlock(connection, new[] { collection }).WaitAsync(CallLimit).ConfigureAwait(false);
            // No prompt is ever shown from here, so the collection must come back in the unlocked
            // list with "/" as the prompt; anything else counts as locked.
            if (Array.IndexOf(unlocked, collection) < 0 || prompt.ToString() != NoPrompt)
            {
                connection.Dispose();
                return (null, "the default keyring is locked");
            }
            return (new SecretServiceStore(connection, session, collection, profile), "");
        }
        catch (Exception ex)
        {
            // Timeouts land here too and become a reason instead of an exception. Until a store is
            // returned the connection is this method's to close; afterwards the store's Dispose
            // does it.
            connection?.Dispose();
            return (null, "the session bus fails: " + ex.Message);
        }
    }

    public async Task<string?> ReadAsync(string name)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var item = await Find(name).ConfigureAwait(false);
            if (item is null) return null;
            var message = Call(item.Value, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(session));
            var value = await connection.CallMethodAsync(message, static (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reply is one struct: session, parameters, value, content type. The first two
                // are read only to move the reader on to the value, and the content type is left
                // unread.
                r.AlignStruct();
                r.ReadObjectPath();
                r.ReadArrayOfByte();
                return r.ReadArrayOfByte();
            }).ConfigureAwait(false);
            return Encoding.UTF8.GetString(value);
        }
        finally { gate.Release(); }
    }

    public async Task WriteAsync(string name, string secret)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var attributes = Attributes(name);
            var properties = new Dictionary<string, VariantValue>
            {
                ["org.freedesktop.Secret.Item.Label"] = "Gumbrella " + name,
                ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(attributes),
            };
            var bytes = Encoding.UTF8.GetBytes(secret);
            var message = Call(collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                w.WriteDictionary(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(session);
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(bytes);
                w.WriteString("text/plain; charset=utf8");
                // Asks the service to replace an item with the same attributes, so storing a name
                // twice updates its secret instead of adding a second item.
                w.WriteBool(true);
            });
            var prompt = await connection.CallMethodAsync(message, static (m, _) =>
            {
                // The new item's path comes first and is skipped; the prompt's path after it tells
                // whether the item was really stored.
                var r = m.GetBodyReader();
                r.ReadObjectPath();
                return r.ReadObjectPath();
            }).ConfigureAwait(false);
            if (prompt.ToString() != NoPrompt) throw new IOException("the secret service asks for a prompt to store the password");
        }
        finally { gate.Release(); }
    }

    public async Task DeleteAsync(string name)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Find gives one item at a time, so the search is repeated after each deletion until
            // nothing matches, which also removes duplicates. A name with no item ends the loop at
            // once.
            while (await Find(name).ConfigureAwait(false) is { } item)
                await connection.CallMethodAsync(Call(item, ItemInterface, "Delete", null, null)).ConfigureAwait(false);
        }
        finally { gate.Release(); }
    }

    public void Dispose() => connection.Dispose();

    Dictionary<string, string> Attributes(string name) => new()
    {
        ["application"] = "Gumbrella",
        ["profile"] = profile,
        ["name"] = name,
    };

    /// <summary>
    /// Callers hold the gate. An unlocked match is preferred, and null means that no item matches
    /// at all.
    /// </summary>
    async Task<ObjectPath?> Find(string name)
    {
        var attributes = Attributes(name);
        var message = Call(ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) =>
        {
            var dict = w.WriteDictionaryStart();
            foreach (var (k, v) in attributes)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(k);
                w.WriteString(v);
            }
            w.WriteDictionaryEnd(dict);
        });
        var (unlocked, locked) = await connection.CallMethodAsync(message, static (m, _) =>
        {
            var r = m.GetBodyReader();
            // Both arrays have the same type, so only the reading order tells unlocked from
            // locked; swapping them would compile and mislabel the items.
            return (r.ReadArrayOfObjectPath(), r.ReadArrayOfObjectPath());
        }).ConfigureAwait(false);
        if (unlocked.Length > 0) return unlocked[0];
        if (locked.Length == 0) return null;
        var (opened, _) = await Unlock(connection, locked).ConfigureAwait(false);
        // Throwing keeps "stored but locked" apart from "not stored": CredentialVault logs the
        // exception, while a null result passes without a log line.
        return opened.Length > 0 ? opened[0] : throw new IOException("the password's keyring item is locked");
    }

    MessageBuffer Call(ObjectPath path, string iface, string member, string? signature, Body? body) =>
        Call(connection, path, iface, member, signature, body);

    /// <summary>
    /// The signature must list exactly the types that the body writes, in that order; a member
    /// without arguments, such as Delete, passes null for both.
    /// </summary>
    static MessageBuffer Call(DBusConnection connection, ObjectPath path, string iface, string member, string? signature, Body? body)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: path.ToString(), @interface: iface, member: member, signature: signature);
        body?.Invoke(ref writer);
        return writer.CreateMessage();
    }

    static Task<ObjectPath> OpenSession(DBusConnection connection) =>
        connection.CallMethodAsync(Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
        {
            // Plain: the bus is the player's own; the secret crosses it only between this game and the keyring.
            w.WriteString("plain");
            w.WriteVariantString("");
        }), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The variant comes before the session's path and has to be read to reach it, though
            // its value is not used.
            r.ReadVariantValue();
            return r.ReadObjectPath();
        });

    static Task<ObjectPath> ReadAlias(DBusConnection connection, string alias) =>
        connection.CallMethodAsync(Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString(alias)),
            static (m, _) => m.GetBodyReader().ReadObjectPath());

    static Task<(ObjectPath[] unlocked, ObjectPath prompt)> Unlock(DBusConnection connection, ObjectPath[] objects) =>
        connection.CallMethodAsync(Call(connection, ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(objects)),
            static (m, _) =>
            {
                var r = m.GetBodyReader();
                return (r.ReadArrayOfObjectPath(), r.ReadObjectPath());
            });
}
