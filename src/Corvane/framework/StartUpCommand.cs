using Velko;

namespace Corvane;

/// <summary>The start-up command: the overlay when the scene wants one, the socket command, then the six managers in their fixed order.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
            return;
        GameObject? generator = GameObject.Find("GlobalGenerator");
        if (generator is not null)
            generator.AddComponent<AppView>();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // The order matters: each manager's creation step runs as it is attached, and the game
        // manager's start sequence relies on the script VM manager existing already.
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        EngineLog.Info("StartUp: attached LuaManager, TimerManager, ResourceManager, ThreadManager, ObjectPoolManager, GameManager" +
            (generator is null ? "" : " and AppView on GlobalGenerator"));
    }
}
