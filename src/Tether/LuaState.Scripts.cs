using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velko;
using static Tether.Interop.LuaNative;

namespace Tether;

public sealed unsafe partial class LuaState
{
    
    private int _lookupRef;

    private void InstallLoaders()
    {
        LoadOrThrow(TetherScripts.Read("loaders.lua"), "=[tether loaders]");
        PushWrapped(&Searcher);
        PushWrapped(&LoadScript);
        if (lua_pcall(L, 2, 1, 0) != 0)
            throw PopError(L, 0);
        lua_getfield(L, -1, "lookup"u8);
        _lookupRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);
    }

    /// <summary>
    /// Runs the base script (value types, waits, update beats): <c>require "tether"</c>, read through the
    /// file provider like every script. Logs the start.
    /// </summary>
    public void Start()
    {
        CheckThread("Start");
        EngineLog.Info("LuaState start");
        Require("tether");
        ForgetValueMetatables();
    }

    /// <summary>
    /// Finds a script: the file provider when one is installed, otherwise the base scripts and then
    /// the search paths on disk. Null when none has it.
    /// </summary>
    public LuaChunk? ReadScript(string fileName)
    {
        if (FileProvider is { } provider)
            return provider.ReadFile(fileName);
        return TetherBaseScripts.Instance.ReadFile(fileName) ?? ReadFromSearchPaths(fileName);
    }

    /// <summary>
    /// The layer's own search on disk: <paramref name="fileName"/> as given ("game/logic.lua",
    /// "Main.txt"), then with ".txt" for ".lua", in each search path in order. Null when none has it.
    /// </summary>
    public LuaChunk? ReadFromSearchPaths(string fileName)
    {
        if (fileName.Length == 0 || fileName.Contains('\0'))
            return null;
        string[] candidates = fileName.EndsWith(".lua", StringComparison.Ordinal)
            ? [fileName, fileName[..^4] + ".txt"]
            : Path.HasExtension(fileName) ? [fileName] : [fileName + ".lua", fileName + ".txt"];
        foreach (string dir in _searchPaths)
        {
            foreach (string candidate in candidates)
            {
                string full = Path.GetFullPath(Path.Combine(dir, candidate));
                // A name like "../x" must not leave the search path.
                if (!full.StartsWith(Path.GetFullPath(dir).TrimEnd('/') + "/", StringComparison.Ordinal))
                    continue;
                if (File.Exists(full))
                    return new LuaChunk(File.ReadAllBytes(full), full);
            }
        }
        return null;
    }

    /// <summary>The directories of the disk search, in search order.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Appends a directory to the disk search (no duplicates).</summary>
    public void AddSearchPath(string directory)
    {
        CheckThread("AddSearchPath");
        string d = directory.TrimEnd('/', '\\');
        if (d.Length > 0 && !_searchPaths.Contains(d))
            _searchPaths.Add(d);
    }

    /// <summary>Removes a directory from the disk search; false when it was not there.</summary>
    public bool RemoveSearchPath(string directory)
    {
        CheckThread("RemoveSearchPath");
        return _searchPaths.Remove(directory.TrimEnd('/', '\\'));
    }

    /// <summary>Drops the last directory of the disk search; false when there is none.</summary>
    public bool PopSearchPath()
    {
        CheckThread("PopSearchPath");
        if (_searchPaths.Count == 0)
            return false;
        _searchPaths.RemoveAt(_searchPaths.Count - 1);
        return true;
    }

    /// <summary>Runs a script found by <see cref="ReadScript"/>; its results.</summary>
    /// <exception cref="LuaException">The script was not found, did not compile or failed; with file, line and traceback.</exception>
    public object?[] DoFile(string fileName)
    {
        CheckThread("DoFile");
        LuaChunk chunk = ReadScript(fileName)
            ?? throw new LuaException($"cannot open {fileName}: no such script in the file provider");
        return DoChunk(chunk.Bytes, "@" + chunk.ChunkName);
    }

    /// <summary>Runs Lua source; its results.</summary>
    /// <param name="code">The source.</param>
    /// <param name="chunkName">The name errors show ("=name" shows it as given).</param>
    public object?[] DoString(string code, string chunkName = "=chunk")
    {
        CheckThread("DoString");
        return DoChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    private object?[] DoChunk(byte[] bytes, string chunkName)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        int status = Load(bytes, chunkName);
        if (status != 0)
            throw PopError(L, top);
        return CallAndCollect(L, top, 0);
    }

    /// <summary><c>require(name)</c>, protected; the module's value.</summary>
    public object? Require(string moduleName)
    {
        CheckThread("Require");
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_getfield(L, LUA_GLOBALSINDEX, "require"u8);
        LuaStack.PushString(L, moduleName);
        object?[] r = CallAndCollect(L, top, 1);
        return r.Length > 0 ? r[0] : null;
    }

    // Stack on entry: [top] handler, function, args... Calls, converts the results, restores top.
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        if (ProtectedCall(L, nargs, LUA_MULTRET, top + 1) != 0)
            throw PopError(L, top);
        int n = lua_gettop(L) - top - 1;
        var results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
            results[i] = LuaStack.ToAny(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Looks a global up by dotted name ("Game.Start"), protected; null when any part is missing.</summary>
    public object? GetGlobal(string dottedName)
    {
        CheckThread("GetGlobal");
        int top = lua_gettop(L);
        if (!PushLookup(dottedName, top))
            return null;
        object? v = LuaStack.ToAny(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets a global (plain name, no dots) to a value.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckThread("SetGlobal");
        LuaStack.PushString(L, name);
        LuaStack.PushAny(L, value);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Sets a global (plain name) to a Lua string of these bytes; <see cref="SetGlobal"/> would make a byte array.</summary>
    public void SetGlobalByteString(string name, byte[] bytes)
    {
        CheckThread("SetGlobalByteString");
        LuaStack.PushString(L, name);
        LuaStack.PushByteString(L, bytes);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>The bytes of a global string (plain name).</summary>
    /// <exception cref="InvalidOperationException">The global is not a string.</exception>
    public byte[] GetGlobalByteString(string name)
    {
        CheckThread("GetGlobalByteString");
        LuaStack.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        try
        {
            if (lua_type(L, -1) != LUA_TSTRING)
                throw new InvalidOperationException($"the global {name} is not a string");
            return LuaStack.CheckByteString(L, -1)!;
        }
        finally
        {
            lua_settop(L, -2);
        }
    }

    /// <summary>The function under a dotted name, or null (and a warning) when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName, bool logMiss = true)
    {
        CheckThread("GetFunction");
        int top = lua_gettop(L);
        if (PushLookup(dottedName, top) && lua_type(L, -1) == LUA_TFUNCTION)
        {
            LuaFunction f = RefFunction(L, -1);
            lua_settop(L, top);
            return f;
        }
        lua_settop(L, top);
        if (logMiss)
            EngineLog.Warning("Lua function " + dottedName + " not exists");
        return null;
    }

    /// <summary>The table under a dotted name, or null.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        CheckThread("GetTable");
        int top = lua_gettop(L);
        LuaTable? t = PushLookup(dottedName, top) && lua_type(L, -1) == LUA_TTABLE ? RefTable(L, -1) : null;
        lua_settop(L, top);
        return t;
    }

    // Leaves the value on the stack when true; a lookup that raises (a strict __index) is an exception.
    private bool PushLookup(string dottedName, int top)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        LuaStack.PushString(L, dottedName);
        if (ProtectedCall(L, 1, 1, top + 1) != 0)
            throw PopError(L, top);
        lua_remove(L, top + 1);
        return lua_type(L, -1) > LUA_TNIL;
    }

    // --- modules ------------------------------------------------------------------------------------

    /// <summary>Registers a C# C function (layer convention) as <c>package.preload[name]</c>.</summary>
    public void AddPreload(string moduleName, delegate* unmanaged[Cdecl]<IntPtr, int> open)
    {
        CheckThread("AddPreload");
        PushPreloadTable();
        LuaStack.PushString(L, moduleName);
        PushWrapped(open);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Registers a native C function (a module's <c>luaopen_*</c>) as <c>package.preload[name]</c>.</summary>
    public void AddPreloadNative(string moduleName, IntPtr open)
    {
        CheckThread("AddPreloadNative");
        PushPreloadTable();
        LuaStack.PushString(L, moduleName);
        lua_pushcclosure(L, open, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private void PushPreloadTable()
    {
        lua_getfield(L, LUA_GLOBALSINDEX, "package"u8);
        lua_getfield(L, -1, "preload"u8);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Opens a native module now: calls <paramref name="export"/> of <paramref name="libraryPath"/>
    /// (protected). Its results stay on the stack; the count is returned. When <paramref name="loadedName"/>
    /// is given, the first result becomes <c>package.loaded[loadedName]</c>, so <c>require</c> returns it.
    /// </summary>
    public int OpenLibrary(string libraryPath, string export, string? loadedName = null)
    {
        CheckThread("OpenLibrary");
        IntPtr fn = TetherLibraries.GetExport(libraryPath, export);
        return CallOpen(fn, export, loadedName);
    }

    /// <summary>Opens a C# module function (layer convention) now, like <see cref="OpenLibrary(string, string, string)"/>.</summary>
    public int OpenLibrary(delegate* unmanaged[Cdecl]<IntPtr, int> open, string name, string? loadedName = null)
    {
        CheckThread("OpenLibrary");
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        PushWrapped(open);
        return FinishOpen(top, name, loadedName);
    }

    private int CallOpen(IntPtr fn, string name, string? loadedName)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_pushcclosure(L, fn, 0);
        return FinishOpen(top, name, loadedName);
    }

    private int FinishOpen(int top, string name, string? loadedName)
    {
        LuaStack.PushString(L, loadedName ?? name);
        if (ProtectedCall(L, 1, LUA_MULTRET, top + 1) != 0)
            throw PopError(L, top);
        lua_remove(L, top + 1);
        int n = lua_gettop(L) - top;
        if (loadedName is not null && n > 0)
        {
            PushLoadedTable();
            LuaStack.PushString(L, loadedName);
            lua_pushvalue(L, top + 1);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
        return n;
    }

    /// <summary>Pushes the registry's table of loaded modules (<c>package.loaded</c>).</summary>
    public void PushLoadedTable()
    {
        lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED"u8);
    }

    /// <summary>Pops a value and stores it raw as field <paramref name="key"/> of the table at <paramref name="index"/>.</summary>
    public void SetField(int index, string key)
    {
        CheckThread("SetField");
        if (lua_type(L, index) != LUA_TTABLE)
            throw new InvalidOperationException($"SetField: stack slot {index} holds no table.");
        int abs = index > 0 ? index : lua_gettop(L) + index + 1;
        LuaStack.PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, abs);
    }

    /// <summary>Sets <c>package.loaded[name] = nil</c>, so the next <c>require</c> loads the module again.</summary>
    public void UnloadModule(string moduleName)
    {
        CheckThread("UnloadModule");
        PushLoadedTable();
        LuaStack.PushString(L, moduleName);
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>One full garbage-collection cycle (finalizers of collected objects run).</summary>
    public void Collect()
    {
        CheckThread("Collect");
        DrainReleasedRefs();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the VM, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            CheckThread("read MemoryBytes");
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    // --- loading ------------------------------------------------------------------------------------

    private int Load(byte[] bytes, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* b = bytes)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, b, (nuint)bytes.Length, n);
    }

    private static int Load(IntPtr L, byte[] bytes, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* b = bytes)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, b, (nuint)bytes.Length, n);
    }

    internal void LoadOrThrow(byte[] bytes, string chunkName)
    {
        if (Load(bytes, chunkName) != 0)
            throw PopError(L, lua_gettop(L) - 1);
    }

    // package.loaders entry: the file provider's chunk for a module name, or a "not found" line.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            string name = LuaStack.CheckString(L, 1) ?? "";
            LuaState s = FromPointer(L);
            // Providers get the module's path without an extension ("game.logic" as "game/logic"):
            // each adds its own (".txt" in bundles, ".lua" or ".txt" on disk), and a name a provider
            // treats specially ("emmy_core") reaches it as the script asked for it.
            LuaChunk? chunk = s.ReadScript(name.Replace('.', '/'));
            if (chunk is null)
            {
                LuaStack.PushString(L, "\n\tno script '" + name + "' in the file provider");
                return 1;
            }
            if (Load(L, chunk.Bytes, "@" + chunk.ChunkName) != 0)
            {
                string msg = LuaStack.ToStringRaw(L, -1) ?? "";
                throw new LuaException($"error loading module '{name}' from file '{chunk.ChunkName}':\n\t{msg}");
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    // dofile(name): the chunk through the file provider; raises when missing or not compiling.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadScript(IntPtr L)
    {
        try
        {
            string name = LuaStack.CheckString(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'dofile' (string expected, got nil)");
            LuaState s = FromPointer(L);
            LuaChunk chunk = s.ReadScript(name) ?? throw new LuaException($"cannot open {name}: no such script in the file provider");
            if (Load(L, chunk.Bytes, "@" + chunk.ChunkName) != 0)
                throw new LuaException(LuaStack.ToStringRaw(L, -1) ?? "syntax error");
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }
}
