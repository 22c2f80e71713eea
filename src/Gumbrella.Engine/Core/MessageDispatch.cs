using System.Collections.Concurrent;
using System.Reflection;

namespace Gumbrella.Engine;

/// <summary>Calls a component's method by name, as animation events and delayed calls do.</summary>
static class MessageDispatch
{
    // A found method with a ready invoker: animation events fire every few frames per piece, so
    // the look-up and the call must not search types, take locks or build argument arrays.
    sealed record Target(MethodInvoker Invoker, bool TakesArgument);

    static readonly ConcurrentDictionary<(Type, string), Target?> cache = new();
    static readonly Func<(Type, string), Target?> find = Find;

    public static void Invoke(Component target, string methodName, object? argument)
    {
        if (target.IsDestroyed) return;
        var method = cache.GetOrAdd((target.GetType(), methodName), find);
        if (method is null) return;
        if (method.TakesArgument) method.Invoker.Invoke(target, argument);
        else method.Invoker.Invoke(target);
    }

    static Target? Find((Type type, string methodName) key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.type; t is not null; t = t.BaseType)
            foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != key.methodName) continue;
                int count = candidate.GetParameters().Length;
                if (count <= 1) return new Target(MethodInvoker.Create(candidate), count == 1);
            }
        return null;
    }
}
