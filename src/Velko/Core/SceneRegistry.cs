/*
 * Keeps the list of loaded scenes for one player and switches between them. Load finds a source by
 * name, unloads the old scenes for a single load, makes the new scene active while the source
 * fills it, then raises SceneLoaded; LoadAsync only queues that work until ProcessPending runs it.
 * A root object is listed in its scene's Roots and points back through SceneRef, a pair that
 * AdoptRoot and ReleaseRoot change together. The persistent scene stays outside the loaded list,
 * so single loads leave it alone, while Find still searches it.
 */
namespace Velko;

/// <summary>The scenes of one player: loaded scenes, the active one, the persistent one and the scene sources.</summary>
internal sealed class SceneRegistry
{
    private sealed class DelegateSource(string name, Action<Scene> build) : ISceneSource
    {
        public bool HasScene(string n) => n == name;
        public void Build(string n, Scene scene) => build(scene);
    }

    private readonly Player _player;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation Op)> _pending = new();
    private Scene _active;
    private Scene? _persistent;

    public SceneRegistry(Player player)
    {
        _player = player;
        _active = new Scene("Start");
        _loaded.Add(_active);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveSceneInternal => _active;

    public IReadOnlyList<Scene> Loaded => _loaded;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void Register(string name, Action<Scene> build) => _sources.Add(new DelegateSource(name, build));

    public bool HasScene(string name) => _sources.Exists(s => s.HasScene(name));

    public Scene CreateScene(string name)
    {
        if (_loaded.Exists(s => s.Name == name))
            throw new ArgumentException($"A scene named '{name}' is already loaded.", nameof(name));
        var scene = new Scene(name);
        _loaded.Add(scene);
        return scene;
    }

    public void SetActive(Scene scene)
    {
        // The list test also rejects the persistent scene, whose IsLoaded is true although it is
        // never in the loaded list.
        if (!scene.IsLoaded || !_loaded.Contains(scene))
            throw new ArgumentException($"Scene '{scene.Name}' is not loaded, so it cannot be the active scene.");
        _active = scene;
    }

    public Scene? Load(string name, LoadSceneMode mode)
    {
        // The source added last wins when several have the name. An unknown name returns before
        // anything is unloaded, so the current scenes survive a failed lookup.
        ISceneSource? source = _sources.FindLast(s => s.HasScene(name));
        if (source is null)
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded: no scene source has it.");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            // Unload removes from the loaded list, hence the copy. No replacement is picked here
            // because the new scene becomes active just below.
            foreach (Scene old in _loaded.ToArray())
                Unload(old, replaceActive: false);
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        Scene previous = _active;
        // Active during the build, so a root that SetParent places without a scene of its own
        // lands in the new one.
        _active = scene;
        try
        {
            source.Build(name, scene);
        }
        catch (Exception e)
        {
            // A failed build is logged only: the scene stays loaded with whatever was built, and
            // SceneLoaded is still raised.
            EngineLog.Exception(e);
        }
        // An additive load gives the active role back, unless the build itself unloaded the
        // previous scene.
        if (mode == LoadSceneMode.Additive && previous.IsLoaded)
            _active = previous;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        _pending.Add((name, mode, op));
        return op;
    }

    /// <summary>Runs the loads asked for asynchronously, at the start of the next frame.</summary>
    public void ProcessPending()
    {
        if (_pending.Count == 0)
            return;
        var batch = _pending.ToArray();
        // Emptied before the loads run, so a LoadAsync call made during one of them waits for the
        // next ProcessPending.
        _pending.Clear();
        foreach (var (name, mode, op) in batch)
        {
            Load(name, mode);
            // Completes even when Load returned null for an unknown name, so completion does not
            // prove that the scene exists.
            op.Complete();
        }
    }

    public void Unload(Scene scene) => Unload(scene, replaceActive: true);

    /// <summary>Unloads a scene; its objects go at the end of the frame. A single load brings its own active scene.</summary>
    private void Unload(Scene scene, bool replaceActive)
    {
        if (!scene.IsLoaded)
            return;
        // Cleared first, so a repeated or nested Unload of the same scene returns at the check
        // above.
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        foreach (GameObject root in scene.Roots.ToArray())
            EngineObject.Destroy(root);
        // The oldest remaining scene takes over, or a new empty one, so there is still an active
        // scene after the last is unloaded.
        if (replaceActive && ReferenceEquals(_active, scene))
            _active = _loaded.Count > 0 ? _loaded[0] : CreateReplacementScene();
    }

    private Scene CreateReplacementScene()
    {
        var s = new Scene("Untitled");
        _loaded.Add(s);
        return s;
    }

    public void AdoptRoot(GameObject go, Scene scene)
    {
        go.SceneRef = scene;
        scene.Roots.Add(go);
    }

    /// <summary>
    /// Must run before AdoptRoot when a root changes scene, since AdoptRoot overwrites SceneRef and
    /// the old list would keep the object.
    /// </summary>
    public void ReleaseRoot(GameObject go)
    {
        go.SceneRef?.Roots.Remove(go);
        go.SceneRef = null;
    }

    public int RootIndexOf(GameObject go) => go.SceneRef?.Roots.IndexOf(go) ?? -1;

    public void MoveToPersistent(GameObject root)
    {
        _persistent ??= new Scene("DontDestroyOnLoad");
        ReleaseRoot(root);
        AdoptRoot(root, _persistent);
    }

    public IEnumerable<Scene> AllWithPersistent()
    {
        foreach (Scene s in _loaded)
            yield return s;
        if (_persistent is not null)
            yield return _persistent;
    }

    /// <summary>
    /// Finds an active object by name or slash path. A plain name is searched through whole
    /// hierarchies; a name with a slash must start at a root. "/Panel/Title" gives first "Panel"
    /// and rest "/Title", so Transform.Find gets "Title" on each active root named Panel; "/Panel"
    /// leaves no rest and yields the root itself.
    /// </summary>
    public GameObject? Find(string name)
    {
        bool path = name.Contains('/');
        string first = path ? name.TrimStart('/').Split('/')[0] : name;
        foreach (Scene s in AllWithPersistent())
        {
            foreach (GameObject root in s.Roots)
            {
                if (path)
                {
                    if (root.Name != first || !root.ActiveInHierarchy)
                        continue;
                    string rest = name.TrimStart('/')[first.Length..];
                    Transform? t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest.TrimStart('/'));
                    if (t is not null && t.GameObject.ActiveInHierarchy)
                        return t.GameObject;
                }
                else
                {
                    GameObject? found = FindByName(root, name);
                    if (found is not null)
                        return found;
                }
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // An inactive object hides its whole subtree. Testing ActiveSelf is enough because the
        // walk starts at a root and has passed each ancestor.
        if (!go.ActiveSelf || !go.IsAlive)
            return null;
        if (go.Name == name)
            return go;
        foreach (Transform c in go.Transform.ChildList)
        {
            GameObject? found = FindByName(c.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }
}
