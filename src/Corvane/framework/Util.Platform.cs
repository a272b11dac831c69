using Velko;
using Velko.Assets;

namespace Corvane;

// Node lookups, per-platform paths, reachability and forwarding to the script VM manager.
public static partial class Util
{
    /// <summary>The scene object at the relative node path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    /// <summary>The scene object at the relative node path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.GameObject;

    /// <summary>The same search from the parent node of <paramref name="go"/>; a root node has no peers (null).</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go is null ? null : Peer(go.Transform, subnode);

    /// <summary>The same search from the parent node of <paramref name="go"/>; a root node has no peers (null).</summary>
    public static GameObject? Peer(Transform? go, string subnode) => go?.Parent?.Find(subnode)?.GameObject;

    /// <summary>Destroys the scene object of every child of the node, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null)
            return;
        for (int i = go.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).GameObject);
    }

    /// <summary>The component <typeparamref name="T"/> on the descendant at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : class => go is null ? null : Get<T>(go.Transform, subnode);

    /// <summary>The component <typeparamref name="T"/> on the descendant at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(Transform? go, string subnode) where T : class => go?.Find(subnode)?.GameObject.GetComponent<T>();

    /// <summary>The component <typeparamref name="T"/> on the descendant of the component's object at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(Component go, string subnode) where T : class => Get<T>(go.Transform, subnode);

    /// <summary>Destroys every <typeparamref name="T"/> on the scene object, then attaches a new one; null for no object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go is null)
            return null;
        foreach (T old in go.GetComponents<T>())
            EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    /// <summary>Like <see cref="Add{T}(GameObject?)"/> on the node's scene object.</summary>
    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.GameObject);

    /// <summary>On a mobile platform the writable data directory + "/corvane/"; elsewhere the installation data directory + "/StreamingAssets/".</summary>
    public static string DataPath =>
        Application.IsMobilePlatform
            ? Application.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/"
            : Application.DataPath + "/StreamingAssets/";

    /// <summary>The URL root of the packaged data, by platform.</summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (Application.IsMobilePlatform)
            return "file:///" + DataPath;
        return "file://" + Application.StreamingAssetsPath + "/";
    }

    /// <summary>The packaged content directory, by platform.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        _ => Application.DataPath + "/StreamingAssets/",
    };

    /// <summary>The writable data directory + "/".</summary>
    public static string UserPath => Application.PersistentDataPath + "/";

    /// <summary>In the editor: -1 without packaged files, -2 without generated bindings, else 0; always 0 elsewhere.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor)
            return 0;
        string streaming = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any() || !File.Exists(streaming + "files.txt"))
            return -1;
        string generated = AppConst.FrameworkRoot + "/Tether/Source/Generate/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any())
            return -2;
        return 0;
    }

    /// <summary>True unless the internet is reported unreachable.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the internet is reached through the local area network.</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>"OSX", "EDITOR", "WIN32", "IOS", "ANDROID", or "UNKNOWN" elsewhere.</summary>
    public static string GetPlatform() => Application.Platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsEditor => "EDITOR",
        RuntimePlatform.WindowsPlayer => "WIN32",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "ANDROID",
        _ => "UNKNOWN",
    };

    /// <summary>Asks the app to quit, except on the Windows player.</summary>
    public static void Quit()
    {
        if (Application.Platform != RuntimePlatform.WindowsPlayer)
            Application.Quit();
    }

    private static LuaManager? ScriptVm => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Calls the script function module.func; its results, or null without the function or the script VM manager.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        ScriptVm?.CallFunction(module + "." + func, args);

    /// <summary>Collects the runtime's garbage (a background collection), has the engine unload unused assets, then collects the script VM's.</summary>
    public static void ClearMemory()
    {
        LuaManager? vm = ScriptVm;
        if (vm is null)
            return;
        // In the background: a screen change that destroys two screens at once paid for two full
        // blocking collections in its frame; the collector still runs, without holding the frame.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        Player.Current.UnloadUnusedAssets();
        vm.LuaGC();
    }

    /// <summary>Adds a script search path.</summary>
    public static void AddLuaPath(string path) => ScriptVm?.AddLuaPath(path);

    /// <summary>Removes a script search path.</summary>
    public static void RemoveLuaPath(string path) => ScriptVm?.RemoveLuaPath(path);

    /// <summary>Removes the last added script search path.</summary>
    public static void PopLuaPath() => ScriptVm?.PopLuaPath();

    /// <summary>Forgets the cached asset at <paramref name="path"/> and unloads the script modules read from it.</summary>
    public static void UnloadModuleRes(string path)
    {
        LuaManager? vm = ScriptVm;
        if (vm is null)
            return;
        AssetSystem.Default.Unload(path);
        vm.UnloadModuleRes(path);
    }
}
