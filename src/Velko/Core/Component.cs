/*
 * Links an engine object to the scene object that carries it and forwards lookups and messages
 * there. Attach sets the link; until then the GameObject property, and each member that goes
 * through it, throws, while Name and DestroyNow tolerate the missing link.
 */
namespace Velko;

/// <summary>A part attached to a scene object. Components are created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object: create components with GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// A component has no name of its own: setting it renames the scene object, and so changes what
    /// its other components report. Before Attach it reads as empty and a write is dropped.
    /// </summary>
    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set
        {
            if (_gameObject is not null)
                _gameObject.Name = value;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(methodName, value, options);

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>Called when the component is attached, before any hook. Engine-internal components set up here.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>
    /// A Transform is refused because Transform and the hierarchy lookups depend on it for as long
    /// as the object exists. For other components the removal is left to the scene object, and an
    /// unattached component is left as it is.
    /// </summary>
    internal override void DestroyNow()
    {
        if (this is Transform)
            throw new InvalidOperationException(
                "Cannot destroy a Transform on its own: destroy its scene object instead.");
        _gameObject?.RemoveComponentNow(this);
    }
}
