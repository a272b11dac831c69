using System.Collections.Concurrent;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// One LuaJIT VM with the binding machinery: the file provider searcher, the error trampolines, the
/// object translator, the delegate factory and value metatables. Main-thread only: every member
/// must be called on the thread that created it, and <see cref="Dispose"/> closes the VM there.
/// There is no finalizer; a VM that is never disposed stays open until the process ends.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object RegistryGate = new();
    private static readonly Dictionary<IntPtr, LuaState> ByAllocator = new();
    // The last VM looked up: one reference, so a reader on another thread never pairs one VM's key
    // with another's state.
    private static LastLookup? s_last;

    private sealed record LastLookup(IntPtr Key, LuaState State);

    private readonly IntPtr _allocatorKey;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly List<string> _searchPaths = [];
    private readonly Dictionary<int, int> _valueMetatables = new();
    private Exception? _pendingException;
    private int _tracebackRef;
    private int _wrapRef;
    private int _byteArrayMetatableRef;
    private int _preludeRef;

    /// <summary>Creates a VM with the standard libraries, reading scripts through <paramref name="fileProvider"/>.</summary>
    /// <param name="fileProvider">The first place every script is looked for; null uses only the base scripts and the search paths on disk.</param>
    /// <exception cref="DllNotFoundException">LuaJIT could not be loaded.</exception>
    public LuaState(ILuaFileProvider? fileProvider = null)
    {
        TetherLibraries.EnsureLoaded();
        MathValues.EnsureRegistered();
        _ownerThread = Environment.CurrentManagedThreadId;
        FileProvider = fileProvider;
        L = luaL_newstate();
        if (L == IntPtr.Zero)
#pragma warning disable CA2201 // luaL_newstate fails only when its allocator does: that is running out of memory
            throw new OutOfMemoryException("LuaJIT could not create a VM (luaL_newstate returned NULL).");
#pragma warning restore CA2201
        IntPtr key;
        lua_getallocf(L, &key);
        _allocatorKey = key;
        lock (RegistryGate)
            ByAllocator[key] = this;
        Translator = new ObjectTranslator(this) { IsAlive = DefaultIsAlive };
        Delegates = new DelegateFactory(this);
        luaL_openlibs(L);
        InstallPrelude();
        Translator.Initialize(L);
        InstallLoaders();
        InstallTetherTable();
        lua_settop(L, 0);
    }

    /// <summary>The raw <c>lua_State*</c> of the main thread, for C functions written against the C API.</summary>
    public IntPtr L { get; private set; }

    /// <summary>Where scripts are read first; replaceable at any time (the client's loader installs itself).</summary>
    public ILuaFileProvider? FileProvider { get; set; }

    /// <summary>Whether the VM was disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The VM's delegate factory (Lua functions as typed C# delegates).</summary>
    public DelegateFactory Delegates { get; }

    /// <summary>
    /// The liveness test for bound objects: a member used on an object for which it returns false
    /// fails with "destroyed" instead of touching a dead object, and <c>tether.isnull</c> is true for
    /// it. By default a destroyed engine object is dead; null makes every object alive.
    /// </summary>
    public Func<object, bool>? IsObjectAlive
    {
        get => Translator.IsAlive;
        set => Translator.IsAlive = value;
    }

    /// <summary>Number of C# objects Lua currently holds (the object table's live entries).</summary>
    public int ObjectCount => Translator.Count;

    internal ObjectTranslator Translator { get; }

    private static readonly Func<object, bool> DefaultIsAlive = static o => o is not Velko.EngineObject e || e.IsAlive;

    internal Dictionary<Type, LuaClassInfo> Classes { get; } = new();

    // Class table identity -> bound type, for tether.typeof (class tables live as long as the VM).
    internal Dictionary<IntPtr, Type> ClassTypes { get; } = new();

    internal Velko.Behaviour? WaitHost { get; set; }

    // Coroutines parked on the wait host, by thread identity: the frame task and the thread's registry slot.
    internal Dictionary<IntPtr, (Velko.Coroutine Task, int Ref)> WaitTasks { get; } = new();

    private int _resumerRef;

    // A compiled "tether.resume(co)" so the resume goes through the base script's traceback.
    internal void PushResumer()
    {
        if (_resumerRef == 0)
        {
            LoadOrThrow(LuaWaits.ResumeSource, "=[tether resume]");
            _resumerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resumerRef);
    }

    /// <summary>Starts registering bound types (the generated binding table calls this); finish with <see cref="LuaRegistrar.End"/>.</summary>
    public LuaRegistrar BeginRegistration()
    {
        CheckThread("BeginRegistration");
        return new LuaRegistrar(this);
    }

    /// <summary>The stack top of the main thread.</summary>
    public int Top
    {
        get { CheckThread("read the stack top"); return lua_gettop(L); }
        set { CheckThread("set the stack top"); lua_settop(L, value); }
    }

    /// <summary>The VM that owns a <c>lua_State*</c> (main thread or coroutine).</summary>
    /// <exception cref="InvalidOperationException">The pointer belongs to no live VM of this layer.</exception>
    public static LuaState FromPointer(IntPtr L)
    {
        IntPtr key;
        lua_getallocf(L, &key);
        LastLookup? last = s_last;
        if (last is not null && last.Key == key)
            return last.State;
        return FromKeySlow(key);
    }

    internal static LuaState? TryFromPointer(IntPtr L)
    {
        IntPtr key;
        lua_getallocf(L, &key);
        lock (RegistryGate)
            return ByAllocator.GetValueOrDefault(key);
    }

    private static LuaState FromKeySlow(IntPtr key)
    {
        LuaState? s;
        lock (RegistryGate)
            ByAllocator.TryGetValue(key, out s);
        if (s is null)
            throw new InvalidOperationException("A C function was called from a Lua VM that this binding layer did not create or already closed.");
        s_last = new LastLookup(key, s);
        return s;
    }

    /// <summary>
    /// Closes the VM: Lua finalizers run, references die. Only on the creating thread, and not from
    /// inside a script call (a C# function that Lua called cannot free the stack it returns to).
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from another thread or while a script runs.</exception>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        CheckCanDispose();
        IsDisposed = true;
        lua_close(L);
        lock (RegistryGate)
            ByAllocator.Remove(_allocatorKey);
        if (s_last?.State == this)
            s_last = null;
        Translator.Clear();
        L = IntPtr.Zero;
    }

    /// <summary>
    /// Throws what <see cref="Dispose"/> would throw (another thread, a script running), so an owner
    /// can refuse before it tears down anything else.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from another thread or while a script runs.</exception>
    public void CheckCanDispose()
    {
        if (IsDisposed)
            return;
        CheckThread("Dispose");
        if (_callDepth > 0)
            throw new InvalidOperationException(
                "The Lua VM is running a script, so it cannot Dispose now: the script would return into a freed VM. " +
                "Close it after the call returns (for example on the next frame).");
    }

    /// <summary>Throws unless the VM is open and this is its thread.</summary>
    internal void CheckThread(string action)
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(LuaState),
                $"The Lua VM is closed, so it cannot {action}. Create a new LuaState; references from the closed one are dead.");
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException(
                $"The Lua VM belongs to thread {_ownerThread} and is open; '{action}' was called from thread {Environment.CurrentManagedThreadId}. " +
                "Hand the work to the main thread (the dispatcher queue) and call the VM there.");
    }

    private int _callDepth;

    /// <summary>lua_pcall that counts how deep C# is inside script calls (Dispose refuses while &gt; 0).</summary>
    internal int ProtectedCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        _callDepth++;
        try
        {
            return lua_pcall(L, nargs, nresults, errfunc);
        }
        finally
        {
            _callDepth--;
        }
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal void SetPendingException(Exception e) => _pendingException ??= e;

    /// <summary>Pops the error at the top of the stack and builds the exception for it.</summary>
    internal LuaException PopError(IntPtr L, int restoreTop)
    {
        string text = LuaStack.ToStringRaw(L, -1) ?? LuaStack.TypeOf(L, -1) switch
        {
            LuaType.Nil => "nil error",
            var t => "error object is a " + t.ToString().ToLowerInvariant(),
        };
        lua_settop(L, restoreTop);
        Exception? inner = _pendingException;
        _pendingException = null;
        return new LuaException(text, inner);
    }

    // --- references ------------------------------------------------------------------------------

    // L is the calling thread's (a coroutine's stack is not the main one); the registry is shared.
    internal LuaFunction RefFunction(IntPtr L, int index)
    {
        DrainReleasedRefs();
        lua_pushvalue(L, index);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaTable RefTable(IntPtr L, int index)
    {
        DrainReleasedRefs();
        lua_pushvalue(L, index);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void ReleaseRef(int reference)
    {
        if (IsDisposed)
            return;
        if (IsOwnerThread)
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else
            _releasedRefs.Enqueue(reference);
    }

    // References dropped on other threads (finalizers) are released here, on the VM's thread.
    internal void DrainReleasedRefs()
    {
        while (_releasedRefs.TryDequeue(out int r))
            luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    internal int TracebackRef => _tracebackRef;

    // --- prelude: trampolines and traceback (Scripts/prelude.lua) ------------------------------------

    
    /// <summary>The registry key of the FFI module, which scripts cannot <c>require</c>: nil when LuaJIT was built without it.</summary>
    internal static ReadOnlySpan<byte> FfiRegistryKey => "tether.ffi\0"u8;

    private void InstallPrelude()
    {
        LoadOrThrow(TetherScripts.Read("prelude.lua"), "=[tether prelude]");
        lua_pushlightuserdata(L, LuaStack.ErrorSentinel);
        if (lua_pcall(L, 1, 1, 0) != 0)
            throw PopError(L, 0);
        _preludeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapRef = PreludeFieldRef("wrap"u8);
        _tracebackRef = PreludeFieldRef("handler"u8);
        // The FFI leaves the prelude for a registry slot only the layer's own chunks read.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        lua_getfield(L, -1, "ffi"u8);
        lua_setfield(L, LUA_REGISTRYINDEX, FfiRegistryKey);
        lua_pushnil(L);
        lua_setfield(L, -2, "ffi"u8);
        lua_settop(L, -2);

        lua_createtable(L, 0, 4);
        PushPrelude("bytes_index"u8);
        lua_setfield(L, -2, "__index"u8);
        PushWrapped(&ByteArrayUserdata.NewIndex);
        lua_setfield(L, -2, "__newindex"u8);
        PushPrelude("bytes_len"u8);
        lua_setfield(L, -2, "__len"u8);
        lua_pushcfunction(L, &ByteArrayUserdata.BytesToString);
        lua_setfield(L, -2, "__tostring"u8);
        _byteArrayMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // The global "tether": the layer's own helpers for scripts; the base script adds to it.
    private void InstallTetherTable()
    {
        lua_createtable(L, 0, 4);
        PushWrapped(&IsNull);
        lua_setfield(L, -2, "isnull"u8);
        PushWrapped(&TypeOfClass);
        lua_setfield(L, -2, "typeof"u8);
        lua_setfield(L, LUA_GLOBALSINDEX, "tether"u8);
    }

    // tether.isnull(v): nil, or a bound object the engine reports destroyed.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IsNull(IntPtr L)
    {
        try
        {
            bool isNull = lua_type(L, 1) <= LUA_TNIL;
            if (!isNull)
            {
                ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, 1);
                if (ud != null && ud->Tag == ObjectUserdata.ObjectTag)
                {
                    ObjectTranslator t = FromPointer(L).Translator;
                    object? o = t.Peek(ud->Handle);
                    isNull = o is null || (t.IsAlive is { } alive && !alive(o));
                }
            }
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    // tether.typeof(Class): the System.Type of a bound class table, for calls that take a Type.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int TypeOfClass(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTABLE || !FromPointer(L).ClassTypes.TryGetValue((IntPtr)lua_topointer(L, 1), out Type? t))
                throw new LuaArgumentException("bad argument #1 to 'tether.typeof' (a bound class table expected)");
            FromPointer(L).Translator.Push(L, t);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseError(L, e);
        }
    }

    private int PreludeFieldRef(ReadOnlySpan<byte> name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        lua_getfield(L, -1, name);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
    }

    /// <summary>Sets (or, with a zero address, clears) a C function field of the prelude that its Lua reads on use.</summary>
    internal void SetPreludeFunction(ReadOnlySpan<byte> name, IntPtr fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        if (fn == IntPtr.Zero)
            lua_pushnil(L);
        else
            lua_pushcclosure(L, fn, 0);
        lua_setfield(L, -2, name);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a prelude helper (index, newindex, ...).</summary>
    internal void PushPrelude(ReadOnlySpan<byte> name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        lua_getfield(L, -1, name);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Pushes a C function written in C# wrapped in the error trampoline: what Lua must call. The
    /// function follows the layer's convention (on failure it returns <see cref="LuaStack.RaiseError"/>).
    /// </summary>
    public void PushWrapped(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => PushWrapped((IntPtr)fn);

    /// <summary>Pushes a C function address wrapped in the error trampoline.</summary>
    public void PushWrapped(IntPtr fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_pushcclosure(L, fn, 0);
        // The wrap helper is Lua code of ours that cannot fail short of memory.
        if (lua_pcall(L, 1, 1, 0) != 0)
            throw PopError(L, lua_gettop(L) - 1);
    }

    internal void PushByteArrayMetatable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _byteArrayMetatableRef);

    internal int GetValueMetatable<T>(IntPtr L, TableValueConverter<T> converter)
    {
        if (_valueMetatables.TryGetValue(converter.Id, out int r))
            return r;
        // The base script defines the metatable as a global table of the type's name.
        LuaStack.PushString(L, converter.MetatableName);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            _valueMetatables[converter.Id] = r;
            return r;
        }
        lua_settop(L, -2);
        return LUA_REFNIL;
    }

    // Value metatables are looked up again after the base script (re)defines them.
    internal void ForgetValueMetatables()
    {
        foreach (int r in _valueMetatables.Values)
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        _valueMetatables.Clear();
    }
}
