using Velko;

namespace Corvane;

/// <summary>Base of managers and views: lazy, cached access to the facade and to five managers.</summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    /// <summary>Adds message names this view listens to; nothing for an empty list.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Removes message names this view listens to; nothing for an empty list.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    /// <summary>The application facade.</summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The script VM manager ("LuaManager"), or null.</summary>
    protected LuaManager? LuaManager => Lookup(ref m_LuaMgr, ManagerName.Lua);

    /// <summary>The framework bundle loader ("ResourceManager"), or null.</summary>
    protected ResourceManager? ResManager => Lookup(ref m_ResMgr, ManagerName.Resource);

    /// <summary>The timer manager ("TimeManager"), or null.</summary>
    protected TimerManager? TimerManager => Lookup(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>The thread manager ("ThreadManager"), or null.</summary>
    protected ThreadManager? ThreadManager => Lookup(ref m_ThreadMgr, ManagerName.Thread);

    /// <summary>The object pool manager ("ObjectPoolManager"), or null.</summary>
    protected ObjectPoolManager? ObjPoolManager => Lookup(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    private T? Lookup<T>(ref T? cache, string name) where T : Component
    {
        if (!Alive(cache))
            cache = facade.GetManager<T>(name);
        return cache;
    }
}
