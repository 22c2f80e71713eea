using System.Reflection;

namespace Gumbrella.Engine;

/// <summary>Calls a component's method by name, as animation events and delayed calls do.</summary>
static class MessageDispatch
{
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static void Invoke(Component target, string methodName, object? argument)
    {
        if (target.IsDestroyed) return;
        var method = Lookup(target.GetType(), methodName);
        if (method is null) return;
        var ps = method.GetParameters();
        method.Invoke(target, ps.Length == 0 ? null : new[] { argument });
    }

    static MethodInfo? Lookup(Type type, string methodName)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, methodName), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (candidate.Name == methodName && candidate.GetParameters().Length <= 1) { m = candidate; break; }
            cache[(type, methodName)] = m;
            return m;
        }
    }
}
