namespace Corvane;

/// <summary>The application facade singleton; it registers the start-up command.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    /// <summary>The singleton, created on first use (main thread).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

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
        _instance = null;
        ResetRegistry();
        Controller.ResetForTests();
        GameManager.initialize = false;
    }
}
