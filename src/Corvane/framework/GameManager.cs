using System.Collections;
using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The last manager the start-up command attaches: its creation step carries the start sequence into
/// the scripts' <c>Main</c>. Forwards app pause and resume to the scripts; closes the VM when destroyed.
/// </summary>
public class GameManager : Manager
{
    /// <summary>True once the script VM manager has been started.</summary>
    [LuaHidden]
    public static bool initialize = false;

    private readonly List<string> downloadFiles = new();

    protected override void Awake() => Init();

    /// <summary>The start sequence. A script error in <c>Main</c> goes back to the caller and leaves the last two steps undone.</summary>
    private void Init()
    {
        DontDestroyOnLoad(GameObject);
        CheckExtractResource();
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>Starts the update step; this build takes neither the extraction nor the download road.</summary>
    public void CheckExtractResource() => StartCoroutine(OnUpdateResource());

    private IEnumerator OnUpdateResource()
    {
        OnResourceInited();
        yield break;
    }

    /// <summary>Initialises the framework bundle loader, then starts the scripts. Main thread.</summary>
    public void OnResourceInited()
    {
        ResManager?.Initialize();
        OnInitialize();
    }

    /// <summary>Runs the script VM manager's start; <see cref="initialize"/> turns true only if it returns.</summary>
    [LuaHidden]
    public void OnInitialize()
    {
        LuaManager?.InitStart();
        initialize = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            EngineLog.Info("app is pause");
            NotificationToLua.Call(NotificationToLua.OnPause);
        }
        else
        {
            EngineLog.Info("app is resume");
            NotificationToLua.Call(NotificationToLua.OnResume);
        }
    }

    protected override void OnDestroy()
    {
        LuaManager? lua = LuaManager;
        if (Alive(lua))
            lua!.Close();
        EngineLog.Info("~GameManager was destroyed");
    }

    /// <summary>Tells the update view that <paramref name="file"/> failed (update-download road).</summary>
    [LuaHidden]
    public void OnUpdateFailed(string file) =>
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>" + file);

    /// <summary>Whether the download of <paramref name="file"/> has completed.</summary>
    [LuaHidden]
    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    /// <summary>Queues a download on the worker, reported back to <see cref="OnThreadCompleted"/>.</summary>
    [LuaHidden]
    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        ThreadManager?.AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>Records a completed download; other reports are ignored. Main thread.</summary>
    [LuaHidden]
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == NotiConst.UPDATE_DOWNLOAD && data.evParam is not null)
            downloadFiles.Add(data.evParam.ToString()!);
    }
}
