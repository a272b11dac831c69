using System.Text;
using Tether;
using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>
/// The VM's file provider: finds every script by asset path along its ordered script roots, reads it
/// through <see cref="ResMgr"/>, and remembers which modules came from which root so a root can be
/// dropped together with them. Created by <see cref="LuaManager"/> before the VM. Main thread only.
/// </summary>
public class LuaLoader : ILuaFileProvider
{
    private ResourceManager? m_resMgr;
    private LuaManager? m_luaMgr;
    private readonly List<string> m_luaPathList;
    private readonly Dictionary<string, List<string>> abPathModules;

    /// <summary>Bundle mode of the base reader: scripts from registered script bundles. Always off here.</summary>
    public bool beZip;

    public LuaLoader()
    {
        m_luaPathList = new List<string>();
        abPathModules = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        Instance = this;
        beZip = false;
        AddLuaPath("Assets/Corvane/Tether/Lua");
        AddLuaPath("Assets/Bundles/Hall/HallLua");
    }

    /// <summary>The installed loader: the last one created.</summary>
    public static LuaLoader? Instance { get; private set; }

    /// <summary>The VM whose own disk search serves simulation mode; set by the manager that owns it.</summary>
    internal LuaState? State { get; set; }

    /// <summary>The script roots, in search order.</summary>
    public IReadOnlyList<string> LuaPaths => m_luaPathList;

    internal ResourceManager? ResManager => Alive(m_resMgr) ? m_resMgr : m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    private LuaManager? LuaMgr => Alive(m_luaMgr) ? m_luaMgr : m_luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <inheritdoc />
    public LuaChunk? ReadFile(string fileName)
    {
        if (LuaMgr?.isSimulation == true || fileName == "emmy_core")
            return State?.ReadFromSearchPaths(fileName);

        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
            fileName = fileName.Replace(".lua", "");
        if (!fileName.EndsWith(".txt", StringComparison.Ordinal))
            fileName += ".txt";

        string? text = null, root = null, assetPath = null;
        foreach (string r in m_luaPathList)
        {
            string path = r + "/" + fileName;
            if (!AssetSystem.Default.Contains(path))
                continue;
            // Without ResMgr every script would look missing; say what is wrong instead.
            ResMgr resMgr = ResMgr.Instance ?? throw new InvalidOperationException(
                $"Cannot read the script '{path}': ResMgr is not up yet. It publishes itself on its first frame, which must come before the first script read.");
            text = resMgr.LoadText(path);
            if (text is not null)
            {
                root = r;
                assetPath = path;
                break;
            }
        }
        if (text is null)
        {
            EngineLog.Error("ReadLuaFile Fail " + fileName);
            return null;
        }

        if (!abPathModules.TryGetValue(root!, out List<string>? modules))
            abPathModules[root!] = modules = new List<string>();
        modules.Add(fileName.Replace(".txt", "").Replace('/', '.'));
        // In simulation mode errors name the file on disk, so an editor can jump to the line.
        return new LuaChunk(Encoding.UTF8.GetBytes(text), ScriptLocation.Of(assetPath!));
    }

    /// <summary>Appends a script root; false when it is already listed.</summary>
    public bool AddLuaPath(string path)
    {
        if (m_luaPathList.Contains(path))
            return false;
        m_luaPathList.Add(path);
        return true;
    }

    public bool RemoveLuaPath(string path) => RemoveLuaPath(m_luaPathList.IndexOf(path));

    /// <summary>Drops the root at <paramref name="index"/> and unloads the modules read from it.</summary>
    public bool RemoveLuaPath(int index)
    {
        if (index < 0 || index >= m_luaPathList.Count)
            return false;
        string root = m_luaPathList[index];
        m_luaPathList.RemoveAt(index);
        if (abPathModules.Remove(root, out List<string>? modules))
            UnloadModule(modules);
        return true;
    }

    public bool PopLuaPath() => RemoveLuaPath(m_luaPathList.Count - 1);

    /// <summary>Makes the VM forget these modules, so the next <c>require</c> reads them again.</summary>
    public virtual void UnloadModule(List<string> modules) => LuaMgr?.UnloadModule(modules.ToArray());

    /// <summary>Forgets that the module read from this asset path came from its root; the module stays loaded.</summary>
    public void UnloadModuleRes(string path)
    {
        foreach ((string root, List<string> modules) in abPathModules)
        {
            for (int i = 0; i < modules.Count; i++)
            {
                if (root + "/" + modules[i].Replace('.', '/') + ".txt" == path)
                {
                    modules.RemoveAt(i);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Checks that a script bundle of the data directory loads (bundle mode only; missing or broken
    /// files are skipped). Nothing reads scripts from it: with <see cref="beZip"/> off, every script
    /// comes through <see cref="ResMgr"/>.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        string file = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(file))
            return;
        try
        {
            _ = AssetBundle.LoadFromMemory(File.ReadAllBytes(file), bundleName);
        }
        catch (Exception)
        {
        }
    }

    internal IReadOnlyDictionary<string, List<string>> ModulesByRoot => abPathModules;

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
