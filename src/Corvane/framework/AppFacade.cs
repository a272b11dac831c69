namespace Corvane;

/// <summary>The application facade singleton; it registers the start-up command.</summary>
public class AppFacade : Facade
{
    private static volatile AppFacade? _instance;
    private static readonly object InstanceLock = new();

    /// <summary>The singleton, created on first use; one instance even when threads race to it (as <see cref="Controller.Instance"/>).</summary>
    public static AppFacade Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (InstanceLock)
                    _instance ??= new AppFacade();
            }
            return _instance;
        }
    }

    /// <summary>Takes the controller, then registers "StartUp" to <see cref="StartUpCommand"/>.</summary>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>
    /// Runs the start-up command once: sends "StartUp", then removes its command. An error in the
    /// start sequence goes to the caller, and the command is removed all the same.
    /// </summary>
    public void StartUp()
    {
        try
        {
            SendMessageCommand(NotiConst.START_UP);
        }
        finally
        {
            RemoveMultiCommand(NotiConst.START_UP);
        }
    }

    /// <summary>Drops the facade, its registry, the controller and the finished start, so the next use starts afresh (tests).</summary>
    internal static void ResetForTests()
    {
        lock (InstanceLock)
            _instance = null;
        ResetRegistry();
        Controller.ResetForTests();
        GameManager.initialize = false;
    }
}
