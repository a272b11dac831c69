using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The host one script test file runs in: a headless player on a virtual clock with the hall's launch
/// objects, the managers, the loader and the base script (but not Main), the stand-in game server
/// and a copy of the engine log. Disposing it ends the player and puts the process-wide state back.
/// </summary>
internal sealed class ScriptTestSession : IDisposable
{
    // The asset system reads the hall on a worker; a start that takes longer than this is stuck.
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(30);

    private readonly List<string> _log = new();
    private readonly List<PlayedSound> _sounds = new();
    private readonly LogMessageHandler _onLog;
    private readonly IAssetSystem _previousAssets = AssetSystem.Default;
    private readonly Func<IMessageTransport>? _previousTransports = NetworkMgr.TransportFactory;
    private readonly string _previousUserData = Application.PersistentDataPath, _previousCache = Application.TemporaryCachePath;
    // Saved state and downloads of a script test are its own: never the user's folders, and a fresh machine has none yet.
    private readonly string _userData = Directory.CreateTempSubdirectory("corvane-script-test-").FullName;

    public Velko.Player Player { get; }

    public ScriptTestServer Server { get; } = new();

    public LuaManager Lua { get; } = null!;

    public ScriptTestSession(Func<AssetSystem> assets)
    {
        Application.SetDataPaths(persistentDataPath: _userData, cachePath: Path.Combine(_userData, "cache"));
        Player = new Velko.Player(new PlayerOptions());
        AppFacade.ResetForTests();
        AppDynamicConfig.Reset();
        Util.ResetLaunchState();
        NotificationToLua.Clear();
        GameManager.initialize = false;
        _onLog = (condition, _, _) => { lock (_log) _log.Add(condition); };
        EngineLog.MessageReceived += _onLog;
        NetworkMgr.TransportFactory = Server.NewTransport;
        SoundMgr.Played = p => { lock (_sounds) _sounds.Add(p); };
        ScriptTestHost.Session = this;
        try
        {
            Lua = Start(assets);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private LuaManager Start(Func<AssetSystem> assets)
    {
        AssetSystem system = assets();
        AssetSystem.Default = system;
        InitializeOperation init = system.InitializeAsync();
        // Real time: the bound is on the worker's read, which the player's virtual clock does not move.
        var clock = new WallClock();
        double deadline = clock.Now + StartBound.TotalSeconds;
        while (!init.IsDone)
        {
            if (clock.Now > deadline)
                throw new TimeoutException("the asset system did not finish reading the hall within 30 s");
            Player.Step(0);
            Thread.Yield();
        }
        if (init.Error is string error)
            throw new InvalidOperationException("the asset system could not read the hall: " + error);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("ResMgr").AddComponent<ResMgr>();
        new GameObject("SoundMgr").AddComponent<SoundMgr>();
        new GameObject("DataReporter").AddComponent<DataReporter>();
        new GameObject("GameManager").AddComponent<ThirdPartyTool>();
        Player.Step(0); // the singletons publish themselves on their first frame
        LuaManager lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        lua.StartWithoutMain();
        ScriptTestBindings.Register(lua.State!);
        return lua;
    }

    public string[] LogLines()
    {
        lock (_log) return _log.ToArray();
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    /// <summary>The clips played since the last call, oldest first.</summary>
    public PlayedSound[] TakeSounds()
    {
        lock (_sounds)
        {
            PlayedSound[] played = _sounds.ToArray();
            _sounds.Clear();
            return played;
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        SoundMgr.Played = null;
        ScriptTestHost.Session = null;
        NetworkMgr.TransportFactory = _previousTransports;
        Player.Dispose();
        AppFacade.ResetForTests();
        AssetSystem.Default = _previousAssets;
        GameManager.initialize = false;
        Application.SetDataPaths(persistentDataPath: _previousUserData, cachePath: _previousCache);
        try
        {
            Directory.Delete(_userData, recursive: true);
        }
        catch (IOException)
        {
            // a file still open by a leftover writer; the temp folder is cleaned by the system
        }
    }
}
