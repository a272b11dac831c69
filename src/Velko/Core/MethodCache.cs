using System.Collections.Concurrent;
using System.Reflection;

namespace Velko;

/// <summary>Methods called by name (Invoke, SendMessage), looked up once per type and name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    /// <summary>
    /// Calls the named method with no argument, or with <paramref name="arg"/> when the method takes one.
    /// Exceptions from the method propagate (unwrapped).
    /// </summary>
    public static object? Invoke(object target, string name, object? arg, out bool found)
    {
        MethodInfo? m = Find(target.GetType(), name, withArg: true) ?? Find(target.GetType(), name, withArg: false);
        found = m is not null;
        if (m is null)
            return null;
        try
        {
            return m.Invoke(target, m.GetParameters().Length == 0 ? null : [arg]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static MethodInfo? Find(Type type, string name, bool withArg) => Cache.GetOrAdd((type, name, withArg), static key =>
    {
        (Type t, string n, bool one) = key;
        for (Type? cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (MethodInfo m in cur.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition)
                    continue;
                int count = m.GetParameters().Length;
                if ((one && count == 1) || (!one && count == 0))
                    return m;
            }
        }
        return null;
    });
}
