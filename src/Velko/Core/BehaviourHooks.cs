/*
 * Finds by reflection which of the four frame hooks a behaviour type overrides, and caches the
 * answer per type so later lookups skip the reflection. The flags combine as bits: a type
 * overriding Update and OnGUI gives 2 | 8 = 10.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velko;

/// <summary>Which frame hooks a behaviour type overrides; only those get a slot in the per-frame lists.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
}

internal static class BehaviourHookTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        BehaviourHooks hooks = BehaviourHooks.None;
        if (Overrides(t, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(t, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(t, "OnGUI")) hooks |= BehaviourHooks.OnGUI;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        // Asking for an empty parameter list keeps an overload such as Update(int) from matching.
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual, so a method that merely hides it
        // with "new" does not count. An override inherited from an intermediate class does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
