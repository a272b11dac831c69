namespace Corvane;

/// <summary>
/// The message-to-command controller: a message name runs a new command of its registered type,
/// or, without one, reaches every view listening to it. Thread-safe; commands and views run
/// outside the lock, so they may send further messages.
/// </summary>
public class Controller : IController
{
    /// <summary>Command registry: message name to command type.</summary>
    protected IDictionary<string, Type> m_commandMap = null!;

    /// <summary>Message names each view listens to, in the order the views were first registered.</summary>
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;

    /// <summary>The singleton.</summary>
    protected static volatile IController? m_instance;

    /// <summary>Guards both maps.</summary>
    protected readonly object m_syncRoot = new();

    /// <summary>Guards the creation of the singleton.</summary>
    protected static readonly object m_staticSyncRoot = new();

    /// <summary>Creates a controller with empty maps.</summary>
    protected Controller()
    {
        InitializeController();
    }

    /// <summary>The singleton, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>Creates both maps empty.</summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // Views are keyed by identity, and remembered in first-registration order.
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    /// <inheritdoc/>
    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out Type? found))
            {
                commandType = found;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name))
                        (views ??= []).Add(view);
                }
            }
        }
        if (commandType is not null)
        {
            // A type that is not a command is created and dropped.
            if (Activator.CreateInstance(commandType) is ICommand command)
                command.Execute(message);
        }
        if (views is not null)
        {
            foreach (IView view in views)
                view.OnMessage(message);
        }
    }

    /// <inheritdoc/>
    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot)
            m_commandMap[messageName] = commandType;
    }

    /// <inheritdoc/>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    if (!names.Contains(name))
                        names.Add(name);
                }
            }
            else
            {
                m_viewCmdMap.Add(view, new List<string>(commandNames));
            }
        }
    }

    /// <inheritdoc/>
    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
            return m_commandMap.ContainsKey(messageName);
    }

    /// <inheritdoc/>
    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
            m_commandMap.Remove(messageName);
    }

    /// <inheritdoc/>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                    names.Remove(name);
            }
        }
    }

    /// <summary>Drops the singleton so the next use creates a fresh one (tests).</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot)
            m_instance = null;
    }
}
