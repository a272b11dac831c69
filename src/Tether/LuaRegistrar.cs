using System.Globalization;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// Registers bound types, in order, into a VM: the target of the generated binding table. Each type
/// gets a class table in its Lua namespace (methods, constants, nested values), getter and setter
/// tables for its fields and properties, and a metatable for its instances. Members are C functions
/// written in C# following the layer's convention (errors through <see cref="LuaStack.RaiseError"/>).
/// Inheritance is linked in <see cref="End"/>, so a base may be registered after the types deriving
/// from it. Get one with <see cref="LuaState.BeginRegistration"/>.
/// </summary>
public sealed unsafe class LuaRegistrar
{
    private readonly LuaState _state;
    private readonly IntPtr L;
    private readonly List<LuaClassInfo> _registered = [];
    private string _module = "";
    private int _moduleRef = LUA_NOREF;
    private LuaClassInfo? _current;

    internal LuaRegistrar(LuaState state)
    {
        _state = state;
        L = state.L;
        BeginModule(null);
    }

    /// <summary>Selects the namespace table classes go into: null or "" for the globals, "Corvane", "Velko.UI".</summary>
    public void BeginModule(string? name)
    {
        _module = name ?? "";
        if (_moduleRef != LUA_NOREF)
            luaL_unref(L, LUA_REGISTRYINDEX, _moduleRef);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (_module.Length > 0)
        {
            foreach (string part in _module.Split('.'))
                PushSubtable(part);
        }
        _moduleRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Back to the global namespace.</summary>
    public void EndModule() => BeginModule(null);

    /// <summary>Starts a class. <paramref name="baseType"/> is the C# base (bound or not; the nearest bound one is linked).</summary>
    public void BeginClass(Type type, Type? baseType, string? luaName = null) => Begin(type, baseType, luaName, LuaClassKind.Class);

    /// <summary>Starts a static class (no instances).</summary>
    public void BeginStaticClass(Type type, string? luaName = null) => Begin(type, null, luaName, LuaClassKind.Static);

    /// <summary>Starts an enumeration: a table of its names and values (numbers).</summary>
    public void BeginEnum(Type type, string? luaName = null)
    {
        Begin(type, null, luaName, LuaClassKind.Enum);
        foreach (object v in Enum.GetValues(type))
            RegConstant(Enum.GetName(type, v)!, Convert.ToDouble(v, CultureInfo.CurrentCulture));
    }

    private void Begin(Type type, Type? baseType, string? luaName, LuaClassKind kind)
    {
        if (_current is not null)
            throw new InvalidOperationException($"BeginClass({type.Name}) inside {_current.Type.Name}: call EndClass first.");
        string name = luaName ?? LuaName(type);
        var c = new LuaClassInfo(type, baseType, _module.Length == 0 ? name : _module + "." + name, kind)
        {
            Class = NewTableRef(),
            Getters = NewTableRef(),
            Setters = NewTableRef(),
            StaticGetters = NewTableRef(),
            StaticSetters = NewTableRef(),
            Metatable = NewTableRef(),
        };
        lua_rawgeti(L, LUA_REGISTRYINDEX, _moduleRef);
        LuaStack.PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
        _state.ClassTypes[(IntPtr)lua_topointer(L, -1)] = type;
        lua_rawset(L, -3);
        lua_settop(L, -2);

        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Metatable);
        _state.Translator.FillCommonMetamethods(L, lua_gettop(L), c.FullName);
        lua_settop(L, -2);
        if (kind == LuaClassKind.Class)
            _state.Translator.RegisterMetatable(type, c.Metatable);
        _state.Classes[type] = c;
        _registered.Add(c);
        _current = c;
    }

    /// <summary>A method (static or instance; instance methods take the object as argument 1, <c>obj:M()</c>).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaClassInfo c = Current();
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
        LuaStack.PushString(L, name);
        _state.PushWrapped(fn);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>
    /// A method that takes exactly <paramref name="arguments"/> values (the object counts for an
    /// instance method) and returns at most one result: called through the faster fixed-arity
    /// trampoline, so missing arguments arrive as nil and extra ones are dropped.
    /// </summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arguments)
    {
        LuaClassInfo c = Current();
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
        LuaStack.PushString(L, name);
        _state.PushWrapped((IntPtr)fn, arguments);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>The constructor: <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>
    public void RegConstructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        RegFunction("New", fn);
        Current().HasConstructor = true;
    }

    /// <summary>
    /// An instance field or property. The getter gets the object at 1 and pushes the value; the setter
    /// gets the object at 1 and the value at 2. Either may be null (read-only, write-only). These are
    /// called raw by the index functions, which raise their errors.
    /// </summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        LuaClassInfo c = Current();
        SetRaw(c.Getters, name, (IntPtr)getter);
        SetRaw(c.Setters, name, (IntPtr)setter);
    }

    /// <summary>A static field or property: the getter takes nothing, the setter gets the value at 2.</summary>
    public void RegStaticVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        LuaClassInfo c = Current();
        SetRaw(c.StaticGetters, name, (IntPtr)getter);
        SetRaw(c.StaticSetters, name, (IntPtr)setter);
    }

    /// <summary>A constant number in the class table (enumeration values, const fields).</summary>
    public void RegConstant(string name, double value)
    {
        LuaClassInfo c = Current();
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
        LuaStack.PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>A constant string in the class table.</summary>
    public void RegConstant(string name, string value)
    {
        LuaClassInfo c = Current();
        lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
        LuaStack.PushString(L, name);
        LuaStack.PushString(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Ends the current class.</summary>
    public void EndClass()
    {
        Current();
        _current = null;
    }

    /// <summary>Registers a delegate factory (callback types in the bound list).</summary>
    public void RegDelegate<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate =>
        DelegateFactory.Register(factory);

    /// <summary>Links every class of this registration to its nearest bound base and finishes its metatables.</summary>
    public void End()
    {
        if (_current is not null)
            throw new InvalidOperationException($"End inside {_current.Type.Name}: call EndClass first.");
        foreach (LuaClassInfo c in _registered)
            Link(c);
        luaL_unref(L, LUA_REGISTRYINDEX, _moduleRef);
        _moduleRef = LUA_NOREF;
        _registered.Clear();
    }

    private void Link(LuaClassInfo c)
    {
        LuaClassInfo? b = null;
        for (Type? t = c.BaseType; t is not null && b is null; t = t.BaseType)
            _state.Classes.TryGetValue(t, out b);

        if (b is not null)
        {
            ChainTable(c.Getters, b.Getters);
            ChainTable(c.Setters, b.Setters);
            ChainTable(c.Metatable, b.Metatable);
        }
        if (c.Kind == LuaClassKind.Class)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.Metatable);
            _state.PushPrelude("index"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.Getters);
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
            CallHelper(2);
            lua_setfield(L, -2, "__index"u8);
            _state.PushPrelude("newindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.Setters);
            LuaStack.PushString(L, c.FullName);
            CallHelper(2);
            lua_setfield(L, -2, "__newindex"u8);
            lua_settop(L, -2);
        }
        if (c.Kind != LuaClassKind.Enum)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.Class);
            lua_createtable(L, 0, 3);
            _state.PushPrelude("staticindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.StaticGetters);
            if (b is not null)
                lua_rawgeti(L, LUA_REGISTRYINDEX, b.Class);
            else
                lua_pushnil(L);
            CallHelper(2);
            lua_setfield(L, -2, "__index"u8);
            _state.PushPrelude("staticnewindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, c.StaticSetters);
            LuaStack.PushString(L, c.FullName);
            CallHelper(2);
            lua_setfield(L, -2, "__newindex"u8);
            if (c.HasConstructor)
            {
                _state.PushPrelude("call"u8);
                lua_setfield(L, -2, "__call"u8);
            }
            lua_setmetatable(L, -2);
            lua_settop(L, -2);
        }
    }

    private void ChainTable(int table, int baseTable)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        lua_createtable(L, 0, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseTable);
        lua_setfield(L, -2, "__index"u8);
        lua_setmetatable(L, -2);
        lua_settop(L, -2);
    }

    // The prelude's factories are plain Lua that cannot fail short of memory.
    private void CallHelper(int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != 0)
            throw _state.PopError(L, lua_gettop(L) - 1);
    }

    private void SetRaw(int table, string name, IntPtr fn)
    {
        if (fn == IntPtr.Zero)
            return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private int NewTableRef()
    {
        lua_createtable(L, 0, 0);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void PushSubtable(string part)
    {
        LuaStack.PushString(L, part);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            LuaStack.PushString(L, part);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
    }

    private LuaClassInfo Current() =>
        _current ?? throw new InvalidOperationException("No class is open: call BeginClass first.");

    private static string LuaName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
