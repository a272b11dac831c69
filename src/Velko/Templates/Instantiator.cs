using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velko;

/// <summary>
/// Clones scene objects: the whole subtree with name, layer, tag, active flags, local placement
/// and every component's public fields and settable properties. References to objects or
/// components inside the cloned tree point at their clones; lists and arrays are copied, so the
/// clone shares no mutable collection with its original. The clone's Awake runs once all of it
/// is in place. Main thread.
/// </summary>
public static class Instantiator
{
    private static readonly ConditionalWeakTable<GameObject, StrongBox<bool>> TemplateActive = new();

    /// <summary>
    /// A clone of <paramref name="original"/> named "&lt;name&gt;(Clone)", as a root of the active
    /// scene, or under <paramref name="parent"/> (world placement kept, as the default re-parenting).
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
            throw new InvalidOperationException($"cannot instantiate '{original.Name}': the object was destroyed");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var order = new List<(GameObject Source, GameObject Clone)>();
        GameObject clone = CloneTree(original, null, map, order);
        clone.Name = original.Name + "(Clone)";
        foreach ((GameObject source, GameObject copy) in order)
        {
            for (int i = 0; i < source.Components.Count; i++)
                CopyMembers(source.Components[i], copy.Components[i], map);
        }
        if (parent is not null)
            clone.Transform.SetParent(parent, worldPositionStays: true);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            bool active = i == 0 && TemplateActive.TryGetValue(original, out StrongBox<bool>? box) ? box.Value : order[i].Source.ActiveSelf;
            order[i].Clone.SetActive(active);
        }
        return clone;
    }

    /// <summary>
    /// Makes <paramref name="go"/> a template: inactive, in no scene (no hook runs on it and no
    /// scene load destroys it), while its clones take <paramref name="activeWhenInstantiated"/>.
    /// </summary>
    public static void MarkTemplate(GameObject go, bool activeWhenInstantiated)
    {
        go.SetActive(false);
        TemplateActive.AddOrUpdate(go, new StrongBox<bool>(activeWhenInstantiated));
        go.Owner.Scenes.ReleaseRoot(go);
    }

    /// <summary>Whether the object is a template made by <see cref="MarkTemplate"/>.</summary>
    public static bool IsTemplate(GameObject go) => TemplateActive.TryGetValue(go, out _);

    private static GameObject CloneTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> order)
    {
        var clone = new GameObject(source.Name);
        clone.SetActive(false);
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        order.Add((source, clone));
        map[source] = clone;
        foreach (Component c in source.Components)
        {
            Component copy = c is Transform ? (c.GetType() == clone.Transform.GetType() ? clone.Transform : clone.AddComponent(c.GetType())) : clone.AddComponent(c.GetType());
            map[c] = copy;
        }
        if (parent is not null)
            clone.Transform.SetParent(parent, worldPositionStays: false);
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.Transform.LocalScale = source.Transform.LocalScale;
        for (int i = 0; i < source.Transform.ChildCount; i++)
            CloneTree(source.Transform.GetChild(i).GameObject, clone.Transform, map, order);
        return clone;
    }

    // The copied members of each component type, found once: listing and filtering them took longer
    // than copying them in a screen's clone.
    private static readonly ConcurrentDictionary<Type, (FieldInfo[] Fields, PropertyInfo[] Properties)> CopiedMembers = new();

    private static (FieldInfo[] Fields, PropertyInfo[] Properties) MembersOf(Type type) => CopiedMembers.GetOrAdd(type, static t => (
        [.. t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(static f => !f.IsInitOnly && !f.IsLiteral)],
        [.. t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(IsCopiedProperty)]));

    private static void CopyMembers(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        (FieldInfo[] fields, PropertyInfo[] properties) = MembersOf(source.GetType());
        foreach (FieldInfo f in fields)
            f.SetValue(target, Remap(f.GetValue(source), map));
        foreach (PropertyInfo p in properties)
        {
            try
            {
                p.SetValue(target, Remap(p.GetValue(source), map));
            }
            catch (TargetInvocationException e) when (e.InnerException is InvalidOperationException or ArgumentException)
            {
                // A property that refuses the copied value (state-dependent setter) keeps its default.
            }
        }
    }

    // Placement is copied explicitly; engine bookkeeping (name, parent, world placement) is not data.
    private static readonly HashSet<string> SkippedProperties =
        ["Name", "Parent", "Position", "Rotation", "EulerAngles", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles"];

    private static bool IsCopiedProperty(PropertyInfo p) =>
        p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && p.GetMethod!.IsPublic &&
        !SkippedProperties.Contains(p.Name) && p.DeclaringType != typeof(EngineObject) && p.DeclaringType != typeof(Component);

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject o:
                return map.TryGetValue(o, out EngineObject? mapped) ? mapped : o;
            case Array a:
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++)
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                    newList.Add(Remap(item, map));
                return newList;
            default:
                return value;
        }
    }
}
