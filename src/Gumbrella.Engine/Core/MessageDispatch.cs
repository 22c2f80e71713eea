using System.Collections.Concurrent;
using System.Reflection;

namespace Gumbrella.Engine;

/// <summary>Calls a component's method by name, as animation events and delayed calls do.</summary>
static class MessageDispatch
{
    // A found method with a ready invoker: animation events fire every few frames per piece, so
    // the look-up and the call must not search types, take locks or build argument arrays.
    internal sealed record Target(MethodInvoker Invoker, bool TakesArgument);

    static readonly ConcurrentDictionary<Type, MessageTable> tables = new();
    static readonly Func<Type, MessageTable> newTable = static type => new MessageTable(type);

    public static void Invoke(Component target, string methodName, object? argument)
    {
        if (target.IsDestroyed) return;
        // Each component keeps its class's table, so a message costs a short scan of the few names
        // sent to that class, compared by reference first (the names are mostly the same literals).
        var table = target.Messages ??= tables.GetOrAdd(target.GetType(), newTable);
        var method = table.Find(methodName);
        if (method is null) return;
        if (method.TakesArgument) method.Invoker.Invoke(target, argument);
        else method.Invoker.Invoke(target);
    }

    internal static Target? Find(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != methodName) continue;
                int count = candidate.GetParameters().Length;
                if (count <= 1) return new Target(MethodInvoker.Create(candidate), count == 1);
            }
        return null;
    }
}

/// <summary>The methods, or their absence, that messages sent to one component class have found.</summary>
sealed class MessageTable(Type type)
{
    // Replaced whole when a name is added, so readers on other threads never see it change.
    (string name, MessageDispatch.Target? target)[] entries = [];

    public MessageDispatch.Target? Find(string name)
    {
        var known = Volatile.Read(ref entries);
        for (int i = 0; i < known.Length; i++)
            if (ReferenceEquals(known[i].name, name)) return known[i].target;
        for (int i = 0; i < known.Length; i++)
            if (known[i].name == name) return known[i].target;
        var found = MessageDispatch.Find(type, name);
        lock (this)
        {
            var now = entries;
            foreach (var (n, t) in now) if (n == name) return t;
            Volatile.Write(ref entries, [.. now, (name, found)]);
        }
        return found;
    }
}
