using System.Collections.Concurrent;
using System.Reflection;

namespace Velko;

/// <summary>
/// Finds the contact hooks of a behaviour type by name, as the engine's other hooks are found, and
/// binds each to a delegate once, so raising one costs a call and no reflection or allocation. A hook
/// takes the record of its kind (<see cref="Collider"/>, <see cref="Collision"/>, <see cref="Collider2D"/>,
/// <see cref="Collision2D"/>) or nothing.
/// </summary>
internal static class ContactHooks
{
    public const int Count = 12;

    private static readonly ConcurrentDictionary<Type, Action<Behaviour, object>?[]?> Cache = new();

    private static readonly Type[] ArgumentTypes =
    [
        typeof(Collider), typeof(Collider), typeof(Collider), typeof(Collision), typeof(Collision), typeof(Collision),
        typeof(Collider2D), typeof(Collider2D), typeof(Collider2D), typeof(Collision2D), typeof(Collision2D), typeof(Collision2D),
    ];

    /// <summary>The hooks of the type, indexed by <see cref="ContactHook"/>; null when it declares none.</summary>
    public static Action<Behaviour, object>?[]? For(Type type) => Cache.GetOrAdd(type, Build);

    private static Action<Behaviour, object>?[]? Build(Type type)
    {
        Action<Behaviour, object>?[]? hooks = null;
        for (int h = 0; h < Count; h++)
        {
            MethodInfo? m = Find(type, ((ContactHook)h).ToString(), ArgumentTypes[h]);
            if (m is null)
                continue;
            hooks ??= new Action<Behaviour, object>?[Count];
            hooks[h] = m.GetParameters().Length == 0
                ? (Action<Behaviour, object>)BindNone.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!
                : (Action<Behaviour, object>)BindOne.MakeGenericMethod(m.DeclaringType!, m.GetParameters()[0].ParameterType).Invoke(null, [m])!;
        }
        return hooks;
    }

    private static MethodInfo? Find(Type type, string name, Type argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? none = null;
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void))
                    continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argument) && !ps[0].ParameterType.IsByRef)
                    return m;
                if (ps.Length == 0)
                    none = m;
            }
            if (none is not null)
                return none;
        }
        return null;
    }

    private static readonly MethodInfo BindOne = typeof(ContactHooks).GetMethod(nameof(One), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindNone = typeof(ContactHooks).GetMethod(nameof(None), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour, object> One<TB, TA>(MethodInfo m) where TB : Behaviour where TA : class
    {
        var call = m.CreateDelegate<Action<TB, TA>>();
        return (b, arg) => call((TB)b, (TA)arg);
    }

    private static Action<Behaviour, object> None<TB>(MethodInfo m) where TB : Behaviour
    {
        var call = m.CreateDelegate<Action<TB>>();
        return (b, _) => call((TB)b);
    }

    /// <summary>
    /// Raises a hook on every enabled behaviour of <paramref name="go"/>. An exception in one is written
    /// to the engine log and the others still hear the event.
    /// </summary>
    public static void Raise(GameObject go, ContactHook hook, object argument)
    {
        List<Component> components = go.ComponentList;
        // By index: a hook may add components; those hear the next event.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { HookEnabled: true } b || !b.IsAlive)
                continue;
            Action<Behaviour, object>? call = For(b.GetType())?[(int)hook];
            if (call is null)
                continue;
            try
            {
                call(b, argument);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
