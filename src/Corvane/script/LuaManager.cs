using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tether;
using Tether.Debugging;
using Tether.Pb;
using Velko;
using Velko.Assets;

namespace Corvane;

/// <summary>
/// Owns the process's one Lua VM: builds the loader and the VM when created, opens the native modules,
/// registers the binding table, and on <see cref="InitStart"/> runs "Main.txt" and its <c>Main</c>.
/// Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: Close, or OnDestroy when the engine destroys it, disposes the VM.")]
public unsafe class LuaManager : Manager
{
    private LuaState? lua;
    private LuaLoader? loader;
    private LuaUpdatePump? loop;

    /// <summary>Script roots are plain directories searched by the VM instead of asset paths.</summary>
    public bool isSimulation;

    /// <summary>The VM, while open.</summary>
    [LuaHidden]
    public LuaState? State => lua;

    /// <summary>The script file loader, while the VM is open.</summary>
    [LuaHidden]
    public LuaLoader? Loader => loader;

    /// <summary>Lua annotations of every bound class, member and argument, for script developers' editors.</summary>
    [LuaHidden]
    public static string LuaApiStub => CorvaneBindings.LuaApiStub;

    protected override void Awake() => Open();

    private void Open()
    {
        loader = new LuaLoader();
        lua = new LuaState(loader);
        loader.State = lua;
        OpenLibs();
        lua.Top = 0;
        CorvaneBindings.Register(lua);
        LuaWaits.Register(lua, this);
        LuaDebugger.Active?.Attach(lua);
        // Script output belongs in the engine log (and so in the log file), not on a console nobody sees.
        lua.DoString("""
            local log, select, tostring, concat = Velko.EngineLog.Info, select, tostring, table.concat
            print = function(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              log(concat(parts, "\t"))
            end
            """, "=[corvane print]");
    }

    /// <summary>True when the last <see cref="InitStart"/> failed: the hall did not start (hot reload starts it again on a fix).</summary>
    [LuaHidden]
    public bool StartFailed { get; private set; }

    /// <summary>Search paths, base script, "Main.txt" and <c>Main</c>, then the update pump. A script error goes to the caller.</summary>
    public void InitStart()
    {
        StartFailed = true;
        InitLuaPath();
        InitLuaBundle();
        Vm("InitStart").Start();
        LuaDebugger.Active?.HoldUntilConfigured();
        StartMain();
        StartLooper();
        StartFailed = false;
        // Main ran: this version starts, so the one kept to fall back to can go.
        AssetSystem.Default.ConfirmStarted();
    }

    private void OpenLibs()
    {
        LuaState vm = lua!;
        vm.AddPreload("pb", &LuaOpen_PB);
        vm.AddPreload("pb.io", &LuaOpen_PB_IO);
        vm.AddPreload("pb.conv", &LuaOpen_PB_CONV);
        vm.AddPreload("pb.buffer", &LuaOpen_PB_BUFFER);
        vm.AddPreload("pb.slice", &LuaOpen_PB_SLICE);

        vm.OpenLibrary(&LuaOpen_PB_IO, "pb.io");
        vm.OpenLibrary(&LuaOpen_PB_CONV, "pb.conv");
        vm.OpenLibrary(&LuaOpen_PB_BUFFER, "pb.buffer");
        vm.OpenLibrary(&LuaOpen_PB_SLICE, "pb.slice");
        vm.OpenLibrary(&LuaOpen_PB, "pb");
        vm.OpenLpeg();
        vm.OpenBit();
        vm.OpenSocketCore();
        OpenCJson();
    }

    private void OpenCJson() => lua!.OpenCJson();

    private void InitLuaPath()
    {
        LuaState vm = Vm("InitLuaPath");
        vm.AddSearchPath(AppConst.FrameworkRoot + "/Tether/Lua");
        vm.AddSearchPath(Application.DataPath + "/Bundles/Hall/HallLua");
    }

    private void InitLuaBundle()
    {
        if (loader is not { beZip: true })
            return;
        string[] names =
        [
            "lua/lua", "lua/lua_math", "lua/lua_system", "lua/lua_system_reflection", "lua/lua_velko",
            "lua/lua_common", "lua/lua_logic", "lua/lua_view", "lua/lua_controller", "lua/lua_misc",
            "lua/lua_protobuf", "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc",
            "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
        ];
        foreach (string name in names)
            loader.AddBundle(name + AppConst.ExtName);
    }

    private void StartMain()
    {
        LuaState vm = Vm("StartMain");
        vm.DoFile("Main.txt");
        // Without Main the hall never starts: a failed start, not a warning and a "finished" one.
        using LuaFunction main = vm.GetFunction("Main") ?? throw new LuaException(
            "Main.txt defines no global function Main: the hall's entry script must define function Main() to start the hall.");
        main.Call();
    }

    private void StartLooper()
    {
        // A second InitStart keeps the one pump: two would double every beat, and Close could end only one.
        if (!EngineObject.Alive(loop))
            loop = GameObject.AddComponent<LuaUpdatePump>();
        loop!.Lua = lua;
    }

    /// <summary>The start without the hall's Main: search paths, base script, update pump (script tests).</summary>
    internal void StartWithoutMain()
    {
        InitLuaPath();
        InitLuaBundle();
        Vm("StartWithoutMain").Start();
        StartLooper();
    }

    /// <summary>
    /// Hot reload's restart (simulation mode only): closes the VM, opens a fresh one as the creation
    /// step does and runs <see cref="InitStart"/> again. A script error in Main goes to the caller.
    /// </summary>
    internal void Restart()
    {
        StopAllCoroutines(); // the old VM's script waits
        Close();
        Open();
        InitStart();
    }

    /// <summary>Runs a script file read through the loader.</summary>
    public object?[] DoFile(string filename) => Vm("DoFile").DoFile(filename);

    /// <summary>Calls a script function by dotted name ("Table.Func"); null when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using LuaFunction? f = Vm("CallFunction").GetFunction(funcName);
        return f?.Call(args);
    }

    /// <summary>One full garbage-collection cycle of the VM.</summary>
    public void LuaGC() => Vm("LuaGC").Collect();

    /// <summary>
    /// Destroys the update pump, disposes the VM and drops the loader. Refused, with nothing torn
    /// down, from inside a script call (the script would return into a freed VM).
    /// </summary>
    public void Close()
    {
        lua?.CheckCanDispose();
        if (loop is not null)
        {
            Destroy(loop);
            loop = null;
        }
        NotificationToLua.Clear();
        if (lua is not null)
            LuaDebugger.Active?.Detach(lua);
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    /// <summary>Adds the script root "Assets/Bundles/" + <paramref name="path"/> (a disk path in simulation mode).</summary>
    public void AddLuaPath(string path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        if (isSimulation)
            Vm("AddLuaPath").AddSearchPath(Application.DataPath + "/Bundles/" + path);
        else
            LoaderFor("AddLuaPath").AddLuaPath("Assets/Bundles/" + path);
    }

    /// <summary>Removes the root <see cref="AddLuaPath"/> made, unloading the modules read from it.</summary>
    public void RemoveLuaPath(string path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        if (isSimulation)
            Vm("RemoveLuaPath").RemoveSearchPath(Application.DataPath + "/Bundles/" + path);
        else
            LoaderFor("RemoveLuaPath").RemoveLuaPath("Assets/Bundles/" + path);
    }

    /// <summary>Drops the last script root (the last disk path in simulation mode).</summary>
    public void PopLuaPath()
    {
        if (isSimulation)
            Vm("PopLuaPath").PopSearchPath();
        else
            LoaderFor("PopLuaPath").PopLuaPath();
    }

    /// <summary>Makes the VM forget each module, so the next <c>require</c> loads it anew.</summary>
    public void UnloadModule(params string[] modules)
    {
        LuaState vm = Vm("UnloadModule");
        foreach (string m in modules)
            vm.UnloadModule(m);
    }

    /// <summary>Forgets which root the script at asset path <paramref name="path"/> came from; nothing in simulation mode.</summary>
    public void UnloadModuleRes(string path)
    {
        if (string.IsNullOrEmpty(path) || isSimulation)
            return;
        LoaderFor("UnloadModuleRes").UnloadModuleRes(path);
    }

    protected override void OnDestroy()
    {
        // The VM closes with its host even when nobody called Close.
        if (lua is not null)
            Close();
    }

    private LuaState Vm(string action) => lua ?? throw new InvalidOperationException(
        $"Cannot {action}: the script VM is closed. LuaManager.Close ended it; the client does not restart a closed VM.");

    private LuaLoader LoaderFor(string action) => loader ?? throw new InvalidOperationException(
        $"Cannot {action}: the script loader is gone with the closed VM.");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaOpen_PB(IntPtr L) => PbLuaModules.OpenPb(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaOpen_PB_IO(IntPtr L) => PbLuaModules.OpenPbIo(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaOpen_PB_CONV(IntPtr L) => PbLuaModules.OpenPbConv(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaOpen_PB_BUFFER(IntPtr L) => PbLuaModules.OpenPbBuffer(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaOpen_PB_SLICE(IntPtr L) => PbLuaModules.OpenPbSlice(L);
}
