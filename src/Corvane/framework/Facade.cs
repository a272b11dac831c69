using Velko;

namespace Corvane;

/// <summary>
/// Forwards commands to the controller and keeps the registry of named manager components hosted
/// on the scene object "GameManager". The registry and the scene object cache are main-thread only.
/// </summary>
public class Facade
{
    /// <summary>The controller; set by <see cref="InitFramework"/>.</summary>
    protected IController? m_controller;

    /// <summary>Cache of the scene object named "GameManager".</summary>
    protected static GameObject? m_GameManager;

    /// <summary>The manager registry.</summary>
    protected static Dictionary<string, object> m_Managers = new();

    /// <summary>Creates the facade and runs <see cref="InitFramework"/>.</summary>
    protected Facade()
    {
        InitFramework();
    }

    /// <summary>Takes the controller singleton when none is set.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>Registers the command type run for a message name.</summary>
    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    /// <summary>Removes the command of a message name.</summary>
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    /// <summary>Whether a message name has a command.</summary>
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    /// <summary>Registers one command type for several names, in order.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames)
            RegisterCommand(name, commandType);
    }

    /// <summary>Removes the commands of several names, in order.</summary>
    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (string name in commandNames)
            RemoveCommand(name);
    }

    /// <summary>Sends a message with no type to the controller and runs it on this thread before returning.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>The scene object named "GameManager" (searched again when the cached one was destroyed); null when the scene has none.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (!EngineObject.Alive(m_GameManager))
                m_GameManager = GameObject.Find("GameManager");
            return m_GameManager;
        }
    }

    /// <summary>Registers <paramref name="obj"/> under a name unless the name is taken (the first registration wins).</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// The manager registered under the name (an object of another type throws
    /// <see cref="InvalidCastException"/>), or else a new <typeparamref name="T"/> attached to
    /// <see cref="AppGameManager"/> and registered under the name. An exception from the new
    /// manager's creation step (the game manager's start sequence runs there) goes to the caller,
    /// after the manager is registered.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? existing))
            return (T)existing;
        GameObject host = AppGameManager ?? throw new InvalidOperationException(
            $"Cannot attach {typeof(T).Name} as \"{typeName}\": the scene has no object named \"GameManager\". " +
            "The start scene must contain it.");
        var manager = (T)host.AddComponent(typeof(T), out Exception? failed);
        m_Managers.Add(typeName, manager);
        if (failed is not null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        return manager;
    }

    /// <summary>The manager under the name, or null when none is registered; another type throws <see cref="InvalidCastException"/>.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out object? manager) ? (T)manager : null;

    /// <summary>Removes a registration; a component is destroyed.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out object? manager))
            return;
        if (manager is Component component)
            EngineObject.Destroy(component);
    }

    /// <summary>Forgets the registry and the scene object cache (a new player in tests).</summary>
    internal static void ResetRegistry()
    {
        m_Managers = new Dictionary<string, object>();
        m_GameManager = null;
    }
}
