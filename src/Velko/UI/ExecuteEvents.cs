namespace Velko.UI;

/// <summary>Delivers a pointer event to the handlers on an object, or to the nearest object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of kind <typeparamref name="T"/> on <paramref name="target"/>; a failing handler is logged and the rest still run.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive)
            return false;
        bool handled = false;
        List<Component> components = target.ComponentList;
        // A handler may add or remove components: index over a count taken now.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            if (components[i] is not T handler || !Accepts(components[i]))
                continue;
            handled = true;
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        return handled;
    }

    /// <summary>Executes on the nearest object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, data, functor) ? handler : null;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of kind <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
                return t.GameObject;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (Component c in go.ComponentList)
        {
            if (c is T && Accepts(c))
                return true;
        }
        return false;
    }

    private static bool Accepts(Component c) => c.IsAlive && c is not Behaviour { IsActiveAndEnabled: false };
}
