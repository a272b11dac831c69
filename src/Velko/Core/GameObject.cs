namespace Velko;

/// <summary>
/// A scene object: a name, a transform, components and an active flag. Created on the main thread,
/// into the active scene of the current player. Root objects belong to a scene; children follow their root.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    internal Scene? SceneRef;
    internal bool BeingDestroyed;

    public GameObject(string name = "GameObject")
    {
        Owner = Player.Current;
        Owner.CheckMainThread("create a GameObject");
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        Owner.Scenes.AdoptRoot(this, Owner.Scenes.ActiveSceneInternal);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type t in components)
            AddComponent(t);
    }

    internal Player Owner { get; }

    public Transform Transform => _transform;

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = _transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return IsAlive;
        }
    }

    /// <summary>Render and raycast layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene => _transform.Root.GameObject.SceneRef;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        Owner.CheckMainThread("change an object's active flag");
        _activeSelf = value;
        Owner.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Attaches a new component; Awake and OnEnable run before this returns when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        Component component = AddComponent(type, out Exception? awakeError);
        if (awakeError is not null)
            EngineLog.Exception(awakeError);
        return component;
    }

    /// <summary>
    /// Attaches a new component like <see cref="AddComponent(Type)"/>, but an exception thrown by its
    /// Awake comes back in <paramref name="awakeError"/> instead of going to the engine log: for a
    /// caller whose own step fails when the component's creation step does. The component stays
    /// attached, and OnEnable still runs.
    /// </summary>
    public Component AddComponent(Type type, out Exception? awakeError)
    {
        awakeError = null;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': the object was destroyed.");
        Owner.CheckMainThread("add a component");
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        if (component is Transform replacement)
        {
            if (type == _transform.GetType())
                return _transform;
            // A specialised transform (a layout rectangle) takes the place of the plain one.
            replacement.Attach(this);
            replacement.TakeOver(_transform);
            _components[_components.IndexOf(_transform)] = replacement;
            _transform.MarkDestroyed();
            _transform = replacement;
            replacement.OnAttached();
            return replacement;
        }
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b)
            awakeError = Owner.RefreshBehaviour(b, keepAwakeError: true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }
        return null;
    }

    /// <summary>The component whose type has this simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
        {
            Type t = c.GetType();
            if (c.IsAlive && (t.Name == typeName || t.FullName == typeName))
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive)
                list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>The first match on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (Transform child in _transform.ChildList)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy)
                return;
            foreach (Component c in go._components)
            {
                if (c is T t && c.IsAlive)
                    into.Add(t);
            }
            foreach (Transform child in go._transform.ChildList)
                Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// An active object by name, or by slash path from a root ("Canvas/Panel/Title"), in every loaded scene.
    /// </summary>
    public static GameObject? Find(string name) => Player.Current.Scenes.Find(name);

    /// <summary>Calls the method with this name on every behaviour of the object.</summary>
    public void SendMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        foreach (Component c in _components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive)
                continue;
            MethodCache.Invoke(b, methodName, value, out bool found);
            received |= found;
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            EngineLog.Error($"SendMessage {methodName} has no receiver!");
    }

    internal void RemoveComponentNow(Component component)
    {
        if (!component.IsAlive)
            return;
        if (component is Behaviour b)
            Owner.TearDown(b);
        _components.Remove(component);
        component.MarkDestroyed();
    }

    internal List<Component> ComponentList => _components;

    internal override void DestroyNow() => Owner.DestroyObjectNow(this);
}
