using System.Collections.Concurrent;
using Tether;
using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Simulation mode's edit-and-run loop: watches the hall's source folder and, once the edits have
/// settled, brings the changed scripts into the running hall. A changed module that is loaded is
/// unloaded by name and required again through the loader, then the hall's global <c>OnReload</c>
/// hears the module names. The hall restarts instead (its objects go, the VM is closed and a fresh
/// one runs <c>Main</c> again in the same window, so no global survives) when it has no
/// <c>OnReload</c>, when <c>OnReload</c> returns false, and when "Main.txt" changed. A module that
/// was never loaded has nothing to reload and is only logged; a hall whose start failed is started
/// again by the next save. A script that does not compile changes nothing: the running version
/// stays and a banner names the error. A saved template (".prefab.json") is checked, then its asset
/// path and those of the templates nesting it reach <c>OnReload</c> beside the module names (or the
/// hall restarts as for a script); one the check faults changes nothing and the banner shows why.
/// Changed files of other kinds are dropped from the asset cache, so their next load reads them
/// again; editors' temporary and backup files are ignored.
/// File events arrive on any thread; everything else runs on the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: OnDestroy disposes the watcher when the engine destroys it.")]
public sealed class HotReload : Behaviour
{
    /// <summary>Seconds without a further change before a reload: editors save in several writes.</summary>
    public const float QuietSeconds = 0.25f;

    private readonly ConcurrentQueue<string> _events = new();
    private readonly SortedSet<string> _pending = new(StringComparer.Ordinal);
    private readonly object _bannerGate = new();
    private float _lastEvent;
    private InitializeOperation? _listing;
    private string[] _listingChanged = [];
    private float _listingDeadline;
    private FileSystemWatcher? _watcher;
    private HashSet<GameObject> _launchRoots = [];
    private Dictionary<GameObject, HashSet<Component>> _launchComponents = new();
    private string? _banner;
    private string _headline = FixScript;
    private Image? _backdrop;

    /// <summary>The folder watched (the simulation source folder), once <see cref="Watch"/> ran.</summary>
    public string? Folder { get; private set; }

    /// <summary>The asset path prefix the folder's files have ("Assets/Bundles/Hall").</summary>
    public string Prefix { get; private set; } = "Assets/Bundles/Hall";

    /// <summary>How many reloads went through (module reloads and restarts).</summary>
    public int Reloads { get; private set; }

    /// <summary>The error of the last reload that was refused, shown as a banner; null after a good one.</summary>
    public string? Banner
    {
        get { lock (_bannerGate) return _banner; }
        internal set { lock (_bannerGate) _banner = value; }
    }

    // The banner's first line says what to mend: a refused template is not a script.
    private const string FixScript = "Reload refused: the running version stays. Fix the script and save again.";
    private const string FixTemplate = "Reload refused: the running version stays. Fix the template and save again.";
    private const string FixFolder = "Reload refused: the running version stays. Save again once the hall's folder can be read.";

    /// <summary>The banner's first line: what was refused and what to mend.</summary>
    public string BannerHeadline
    {
        get { lock (_bannerGate) return _headline; }
    }

    /// <summary>
    /// Starts watching <paramref name="folder"/>, whose files are assets below <paramref name="prefix"/>.
    /// The objects that exist now are the launch's and survive a restart. With <paramref name="useFileSystem"/>
    /// false nothing is watched on disk: changes arrive only through <see cref="FileChanged"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The asset system is not in simulation mode.</exception>
    public void Watch(string folder, string prefix, bool useFileSystem = true)
    {
        if (!AssetSystem.Default.SimulationMode)
            throw new InvalidOperationException(
                "Hot reload works only in simulation mode, where the hall is read from its source folder; bundles are signed and fixed. Run with --simulation.");
        Folder = Path.GetFullPath(folder);
        Prefix = prefix.TrimEnd('/');
        _launchRoots = Velko.Player.Current.AllRoots().ToHashSet();
        _launchComponents = _launchRoots.ToDictionary(r => r, r => r.Components.ToHashSet());
        if (!useFileSystem)
            return;
        _watcher?.Dispose();
        _watcher = new FileSystemWatcher(Folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, e) => FileChanged(e.FullPath);
        _watcher.Created += (_, e) => FileChanged(e.FullPath);
        _watcher.Renamed += (_, e) => FileChanged(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        EngineLog.Info("hot reload: watching " + Folder);
    }

    /// <summary>Reports a changed file (a full path inside the folder). Any thread.</summary>
    public void FileChanged(string fullPath) => _events.Enqueue(fullPath);

    protected override void Awake()
    {
        var canvas = new GameObject("HotReloadBackdrop").AddComponent<Canvas>();
        canvas.SortingOrder = 2100;
        var go = new GameObject("Backdrop");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        _backdrop = go.AddComponent<Image>();
        _backdrop.Color = new Color(0.35f, 0.05f, 0.05f, 0.9f);
        _backdrop.RaycastTarget = false;
        _backdrop.Enabled = false;
        RectTransform rt = _backdrop.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    /// <summary>Seconds of player time a listing of the folder may take: it takes milliseconds, so this long means the disk is stuck.</summary>
    public const float ListingSeconds = 10f;

    protected override void Update()
    {
        // Edits saved meanwhile wait in the queue and apply after the listing.
        if (_listing is not null && !ListingFinished())
            return;
        while (_events.TryDequeue(out string? path))
        {
            if (Folder is null || !path.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            string relative = Path.GetRelativePath(Folder, path).Replace('\\', '/');
            if (IsEditorScratch(relative))
                continue;
            _pending.Add(relative);
            _lastEvent = Time.UnscaledTime;
        }
        if (_pending.Count > 0 && Time.UnscaledTime - _lastEvent >= QuietSeconds)
        {
            string[] changed = _pending.ToArray();
            _pending.Clear();
            Apply(changed);
        }
    }

    private const int MaxBannerLines = 4;

    /// <summary>Screen pixels the refused-reload banner takes from the top; 0 while none shows.</summary>
    public float BannerHeight => Banner is string b ? 12 + 24 + Math.Min(b.Split('\n').Length, MaxBannerLines) * 22 : 0;

    protected override void OnGUI()
    {
        string? banner = Banner;
        if (_backdrop is not null)
            _backdrop.Enabled = banner is not null;
        if (banner is null)
            return;
        string[] lines = banner.Split('\n').Take(MaxBannerLines).ToArray();
        float height = BannerHeight;
        _backdrop!.RectTransform.SizeDelta = new Vector2(0, height / (_backdrop.Canvas?.ScaleFactor ?? 1f));
        Gui.FontSize = 16;
        Gui.Color = new Color(1f, 0.75f, 0.7f);
        Gui.Label(new Rect(20, 6, Screen.Width - 40, 24), BannerHeadline);
        Gui.Color = Color.White;
        for (int i = 0; i < lines.Length; i++)
            Gui.Label(new Rect(20, 32 + i * 22, Screen.Width - 40, 22), lines[i].Replace("\t", "    "));
    }

    /// <summary>
    /// Whether a path (relative to the folder) is an editor's temporary or backup file rather than
    /// the hall's: a dot file or one in a dot folder (".x.swp", ".#x"), a "~" backup, or a file
    /// without a kind of asset's extension ("4913", "x.swp", "UI/sedzLLofk").
    /// </summary>
    internal static bool IsEditorScratch(string relative) =>
        relative.Split('/').Any(s => s.StartsWith('.')) || relative.EndsWith('~')
        || !(AssetKinds.IsKnown(relative) || relative.EndsWith(ProtoSuffix, StringComparison.OrdinalIgnoreCase));

    // Simulation compiles the hall's protocol sources, so they are the hall's files too.
    private const string ProtoSuffix = ".proto";

    /// <summary>Brings the changed files (paths relative to the folder) into the running hall.</summary>
    private void Apply(string[] changed)
    {
        foreach (string relative in changed)
            AssetSystem.Default.Unload(Prefix + "/" + relative);
        // A new file is not in the folder's listing yet: list the folder again, off the main thread,
        // and go on once it is done.
        if (changed.Any(r => !AssetSystem.Default.Contains(Prefix + "/" + r) && File.Exists(Path.Combine(Folder!, r))))
        {
            _listing = AssetSystem.Default.InitializeAsync();
            _listingChanged = changed;
            _listingDeadline = Time.UnscaledTime + ListingSeconds;
            return;
        }
        ApplyListed(changed);
    }

    private void ApplyListed(string[] changed)
    {
        LuaManager? manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        LuaState? vm = manager?.State;
        LuaLoader? loader = manager?.Loader;
        if (manager is { StartFailed: true })
        {
            // The start failed in the hall's scripts or assets: this save may be the fix.
            List<(string AssetPath, string Module)> fixedScripts = loader is null ? [] : ScriptsOf(loader, changed);
            if (vm is not null && SyntaxError(vm, fixedScripts) is string stillBroken)
                Refuse(stillBroken);
            else
                Restart(manager, "hot reload: started the hall again after its failed start; " + string.Join(", ", changed) + " changed");
            return;
        }
        if (manager is null || vm is null || loader is null || !GameManager.initialize)
        {
            EngineLog.Info("hot reload: the hall has not started yet; the next start reads " + string.Join(", ", changed));
            return;
        }

        List<(string AssetPath, string Module)> scripts = ScriptsOf(loader, changed);
        string[] templates = Templates(changed);
        if (scripts.Count == 0 && templates.Length == 0)
        {
            EngineLog.Info("hot reload: assets changed (" + string.Join(", ", changed) + "); their next load reads them again");
            return;
        }
        // A template the check faults would fail its next load: the screens on show stay as they are.
        string[] faults = [.. changed.Where(IsTemplate).Where(r => File.Exists(Path.Combine(Folder!, r)))
            .SelectMany(r => TemplateCheck.CheckFile(Folder!, r, Prefix)).Select(p => p.ToString())];
        if (faults.Length > 0)
        {
            Refuse(string.Join("\n", faults), FixTemplate);
            return;
        }
        if (SyntaxError(vm, scripts) is string error)
        {
            Refuse(error);
            return;
        }
        // Main.txt made the globals; running it again over them would keep whatever it no longer defines.
        if (scripts.Any(s => s.Module == "Main"))
        {
            Restart(manager, RestartedAfter("Main.txt changed"));
            return;
        }

        string[] loaded, notLoaded;
        using (LuaTable table = vm.GetTable("package.loaded")
            ?? throw new InvalidOperationException("the VM has no package.loaded table"))
        {
            loaded = scripts.Select(s => s.Module).Where(m => IsLoaded(table, m)).ToArray();
            notLoaded = scripts.Select(s => s.Module).Except(loaded).ToArray();
        }
        if (notLoaded.Length > 0)
            EngineLog.Info("hot reload: not loaded yet: " + string.Join(", ", notLoaded) + ", nothing to reload");
        if (loaded.Length == 0 && templates.Length == 0)
            return;
        string? restartWhy = string.Join(", ", [.. loaded, .. templates]) + " changed";
        if (vm.GetFunction("OnReload", logMiss: false) is { } onReload)
        {
            using (onReload)
                restartWhy = ReloadModules(loader, vm, loaded, templates, onReload);
        }
        // After the using: the old VM's references go before the VM does.
        if (restartWhy is not null)
            Restart(manager, RestartedAfter(restartWhy));
    }

    private static bool IsTemplate(string relative) => relative.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase);

    // The changed templates' asset paths, then those of the templates that nest one, which the cache forgets too.
    private string[] Templates(string[] changed)
    {
        string[] saved = [.. changed.Where(IsTemplate).Select(r => Prefix + "/" + r)];
        if (saved.Length == 0)
            return [];
        string[] nesting = [.. TemplateCheck.Nesting(Folder!, saved, Prefix).Except(saved)];
        foreach (string asset in nesting)
            AssetSystem.Default.Unload(asset);
        return [.. saved, .. nesting];
    }

    private List<(string AssetPath, string Module)> ScriptsOf(LuaLoader loader, string[] changed)
    {
        var scripts = new List<(string AssetPath, string Module)>();
        foreach (string relative in changed)
        {
            string assetPath = Prefix + "/" + relative;
            if (ModuleOf(loader, assetPath) is string module)
                scripts.Add((assetPath, module));
        }
        return scripts;
    }

    private static string RestartedAfter(string why) => "hot reload: restarted Main in a fresh VM after " + why;

    /// <summary>
    /// Unloads each module and requires it again, then tells OnReload; a module that fails keeps
    /// its old value. OnReload returning false asks for the restart in a fresh VM instead: the
    /// reason is returned, null when no restart is wanted.
    /// </summary>
    private string? ReloadModules(LuaLoader loader, LuaState vm, string[] modules, string[] templates, LuaFunction onReload)
    {
        using LuaTable loaded = vm.GetTable("package.loaded")
            ?? throw new InvalidOperationException("the VM has no package.loaded table");
        foreach (string module in modules)
        {
            object? old = loaded[module];
            try
            {
                loader.UnloadModule([module]);
                vm.Require(module);
            }
            catch (LuaException e)
            {
                loaded[module] = old;
                Refuse(e.Message);
                return null;
            }
            finally
            {
                (old as IDisposable)?.Dispose();
            }
        }
        object?[] answer;
        try
        {
            answer = onReload.Call([.. modules, .. templates]);
        }
        catch (LuaException e)
        {
            Refuse("OnReload: " + e.Message);
            return null;
        }
        foreach (object? o in answer)
            (o as IDisposable)?.Dispose();
        if (answer is [false, ..])
            return "OnReload returned false for " + string.Join(", ", [.. modules, .. templates]);
        Accept("hot reload: reloaded " + string.Join(", ", [.. modules, .. templates]));
        return null;
    }

    private static bool IsLoaded(LuaTable loaded, string module)
    {
        object? v = loaded[module];
        (v as IDisposable)?.Dispose();
        return v is not null;
    }

    /// <summary>The hall's objects go and a fresh VM runs Main again; <paramref name="done"/> is logged when it went through.</summary>
    private void Restart(LuaManager manager, string done)
    {
        foreach (GameObject root in Velko.Player.Current.AllRoots().ToArray())
        {
            if (!_launchRoots.Contains(root))
            {
                DestroyImmediate(root);
                continue;
            }
            HashSet<Component> kept = _launchComponents[root];
            foreach (Component c in root.Components.ToArray())
            {
                // The managers and the pump belong to the client, which keeps them; the rest the hall added.
                if (!kept.Contains(c) && c is not Manager && c is not LuaUpdatePump)
                    DestroyImmediate(c);
            }
        }
        // Until Main is through again the hall is not running: an error now stops it on screen.
        GameManager.initialize = false;
        try
        {
            manager.Restart();
        }
        catch (LuaException e)
        {
            EngineLog.Error("hot reload: Main failed after the restart: " + e.Message + "\n" + e.LuaTraceback);
            ShowBanner(e.Message, FixScript);
            Reloads++;
            return;
        }
        // The start sequence ends here when the launch's own try failed.
        GameManager.initialize = true;
        GameObject.Find("LaunchErrors")?.GetComponent<LaunchErrorScreen>()?.ClearFailure();
        Accept(done);
    }

    // Whether the listing started by Apply is over, applying the edits that waited for it.
    private bool ListingFinished()
    {
        InitializeOperation listing = _listing!;
        bool done = listing.Completion.IsCompleted;
        if (!done && Time.UnscaledTime < _listingDeadline)
            return false;
        _listing = null;
        if (!done || listing.Error is not null)
            Refuse("the hall's folder could not be listed again: " + (listing.Error ?? $"it took over {ListingSeconds:0} s"), FixFolder);
        else
            ApplyListed(_listingChanged);
        return true;
    }

    private void Accept(string line)
    {
        Banner = null;
        Reloads++;
        EngineLog.Info(line);
    }

    private void Refuse(string error, string headline = FixScript)
    {
        ShowBanner(error, headline);
        EngineLog.Error("hot reload refused, the running version stays: " + error);
    }

    private void ShowBanner(string error, string headline)
    {
        lock (_bannerGate)
        {
            _banner = error;
            _headline = headline;
        }
    }

    /// <summary>The module name of a script asset, by the loader's roots; null for other files.</summary>
    internal static string? ModuleOf(LuaLoader loader, string assetPath)
    {
        if (!assetPath.EndsWith(".txt", StringComparison.Ordinal) && !assetPath.EndsWith(".lua", StringComparison.Ordinal))
            return null;
        foreach (string root in loader.LuaPaths)
        {
            if (assetPath.StartsWith(root + "/", StringComparison.Ordinal))
                return assetPath[(root.Length + 1)..^4].Replace('/', '.');
        }
        return null;
    }

    /// <summary>The first compile error among the changed scripts, read as the loader will read them.</summary>
    private static string? SyntaxError(LuaState vm, List<(string AssetPath, string Module)> scripts)
    {
        using LuaFunction load = vm.GetFunction("loadstring")
            ?? throw new InvalidOperationException("the VM has no loadstring");
        foreach ((string assetPath, _) in scripts)
        {
            string? text = ResMgr.Instance?.LoadText(assetPath);
            if (text is null)
                return "cannot read " + ScriptLocation.Of(assetPath);
            object?[] r = load.Call(new object?[] { text, "@" + ScriptLocation.Of(assetPath) });
            foreach (object? o in r)
                (o as IDisposable)?.Dispose();
            if (r.Length > 1 && r[0] is null && r[1] is string message)
                return message;
        }
        return null;
    }
}
