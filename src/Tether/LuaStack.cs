using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// Stack helpers for C functions written in C# (generated wrappers and hand-written ones). Every
/// <c>Check*</c> throws <see cref="LuaArgumentException"/> on a wrong argument; the wrapper's catch
/// turns any exception into <see cref="RaiseError(IntPtr, Exception, string?)"/>, which the Lua-side
/// trampoline raises as a Lua error outside the managed frame.
/// </summary>
public static unsafe partial class LuaStack
{
    private const int StackallocLimit = 512;

    /// <summary>Marks "an error message follows" as a function's first result.</summary>
    internal static readonly void* ErrorSentinel = NativeMemory.Alloc(1);

    /// <summary>Number of arguments (the stack top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => lua_gettop(L);

    /// <summary>Sets the stack top.</summary>
    public static void SetTop(IntPtr L, int top) => lua_settop(L, top);

    /// <summary>The Lua type of a stack slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType TypeOf(IntPtr L, int index) => (LuaType)lua_type(L, index);

    /// <summary>
    /// Hands an exception back to Lua: pushes the error marker and the message and returns the
    /// result count the C function must return. Never longjmps. A script error from a callback
    /// this C function made keeps its own message (the failing line first) and its frames, which
    /// the prelude's handler puts above the caller's.
    /// </summary>
    public static int RaiseError(IntPtr L, Exception e, string? where = null)
    {
        LuaState.TryFromPointer(L)?.SetPendingException(e);
        if (e is LuaException { LuaTraceback.Length: > 0 } nested)
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorSentinel);
            PushString(L, nested.Message);
            PushString(L, nested.InnerFrames(where));
            return 3;
        }
        string text = e switch
        {
            LuaArgumentException or LuaException => e.Message,
            _ => e.GetType().Name + ": " + e.Message,
        };
        if (where is not null)
            text = where + ": " + text;
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrorSentinel);
        PushString(L, text);
        return 2;
    }

    // --- checks ------------------------------------------------------------------------------------

    /// <summary>A number argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int index) =>
        LuaStackLayout.TryReadNumber(L, index, out double d) ? d : CheckNumberByApi(L, index);

    // Strings that read as numbers, pseudo-indices, and every read when the stack layout is unknown.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double CheckNumberByApi(IntPtr L, int index)
    {
        int isNum;
        double d = lua_tonumberx(L, index, &isNum);
        if (isNum == 0)
            ThrowArg(L, index, "number");
        return d;
    }

    /// <summary>A number argument as a 32-bit int (truncated toward zero, as a C cast would).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr L, int index) => (int)(long)CheckNumber(L, index);

    /// <summary>A number argument as a 64-bit int.</summary>
    public static long CheckInt64(IntPtr L, int index) => (long)CheckNumber(L, index);

    /// <summary>A number argument as a float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckSingle(IntPtr L, int index) => (float)CheckNumber(L, index);

    /// <summary>A boolean argument: Lua truthiness (nil and false are false).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(IntPtr L, int index) => lua_toboolean(L, index) != 0;

    /// <summary>A string argument (numbers are converted); nil gives null.</summary>
    public static string? CheckString(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TSTRING || t == LUA_TNUMBER)
            return ToStringRaw(L, index);
        if (t <= LUA_TNIL)
            return null;
        ThrowArg(L, index, "string");
        return null;
    }

    /// <summary>A string argument's raw bytes (a "byte string"); nil gives null.</summary>
    public static byte[]? CheckByteString(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            ThrowArg(L, index, "string");
        nuint len;
        byte* p = lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>A byte array: a byte-array userdata or a string's bytes; nil gives null.</summary>
    public static byte[]? CheckBytes(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TSTRING)
            return CheckByteString(L, index);
        if (t == LUA_TUSERDATA && ByteArrayUserdata.TryGet(L, index, out ReadOnlySpan<byte> span))
            return span.ToArray();
        ThrowArg(L, index, "byte array");
        return null;
    }

    /// <summary>A bound object of type <typeparamref name="T"/> (or nil, which gives null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr L, int index) where T : class
    {
        object? o = ToObject(L, index);
        if (o is T t)
            return t;
        if (o is null && lua_type(L, index) <= LUA_TNIL)
            return null;
        ThrowArg(L, index, typeof(T).Name);
        return null;
    }

    /// <summary>
    /// A bound object of type <typeparamref name="T"/> (or nil, which gives null), handed over even when it
    /// was destroyed: for parameters marked <see cref="LuaAllowDestroyedAttribute"/>.
    /// </summary>
    public static T? CheckObjectAllowDestroyed<T>(IntPtr L, int index) where T : class
    {
        ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, index);
        object? o = ud == null || ud->Tag != ObjectUserdata.ObjectTag ? null : LuaState.FromPointer(L).Translator.Peek(ud->Handle);
        if (o is T t)
            return t;
        if (o is null && lua_type(L, index) <= LUA_TNIL)
            return null;
        ThrowArg(L, index, typeof(T).Name);
        return null;
    }

    /// <summary>The instance a member is called on (argument 1); never null, never destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L) where T : class
    {
        object? o = ToObject(L, 1);
        if (o is T t)
            return t;
        ThrowSelf(L, typeof(T));
        return null!;
    }

    /// <summary>A value of any supported type (converter, object, primitive).</summary>
    public static T Check<T>(IntPtr L, int index)
    {
        if (typeof(T) == typeof(int)) { int v = CheckInt32(L, index); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = CheckNumber(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = CheckSingle(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = CheckInt64(L, index); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = CheckBoolean(L, index); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, index)!;
        if (typeof(T) == typeof(byte[])) return (T)(object)CheckBytes(L, index)!;
#pragma warning disable CA2263 // T is the array type itself here, not its element
        if (typeof(T).IsArray) return (T)(object)CheckArray(L, index, typeof(T))!;
#pragma warning restore CA2263
        if (typeof(T).IsValueType && ValueConverter<T>.Instance is { } conv)
        {
            if (!conv.Is(L, index))
                ThrowArg(L, index, typeof(T).Name);
            return conv.Check(L, index);
        }
        if (typeof(T).IsEnum)
            return (T)Enum.ToObject(typeof(T), (long)CheckNumber(L, index));
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
            return (T)(object)CheckDelegate(L, index, typeof(T))!;
        object? o = ToAny(L, index);
        if (o is T t)
            return t;
        if (o is null && !typeof(T).IsValueType)
            return default!;
        o = ConvertNumber(o, typeof(T));
        if (o is T t2)
            return t2;
        ThrowArg(L, index, typeof(T).Name);
        return default!;
    }

    /// <summary>A Lua function argument as a typed delegate made by the VM's delegate factory; nil gives null.</summary>
    public static Delegate? CheckDelegate(IntPtr L, int index, Type delegateType)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t == LUA_TUSERDATA && ToObject(L, index) is Delegate d && delegateType.IsInstanceOfType(d))
            return d;
        if (t != LUA_TFUNCTION)
            ThrowArg(L, index, "function");
        return LuaState.FromPointer(L).Delegates.Create(delegateType, L, index);
    }

    /// <summary>A typed delegate argument; nil gives null.</summary>
    public static TDelegate? CheckDelegate<TDelegate>(IntPtr L, int index) where TDelegate : Delegate =>
        (TDelegate?)CheckDelegate(L, index, typeof(TDelegate));

    /// <summary>A Lua function argument as a reference the caller owns; nil gives null.</summary>
    public static LuaFunction? CheckFunction(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TFUNCTION)
            ThrowArg(L, index, "function");
        return LuaState.FromPointer(L).RefFunction(L, index);
    }

    /// <summary>A Lua table argument as a reference the caller owns; nil gives null.</summary>
    public static LuaTable? CheckTable(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return null;
        if (t != LUA_TTABLE)
            ThrowArg(L, index, "table");
        return LuaState.FromPointer(L).RefTable(L, index);
    }

    // --- type tests used for overload choice -----------------------------------------------------

    /// <summary>Whether the slot holds a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int index) => lua_type(L, index) == LUA_TNUMBER;

    /// <summary>Whether the slot holds a string or nil.</summary>
    public static bool IsStringOrNil(IntPtr L, int index) { int t = lua_type(L, index); return t == LUA_TSTRING || t <= LUA_TNIL; }

    /// <summary>Whether the slot holds a boolean.</summary>
    public static bool IsBoolean(IntPtr L, int index) => lua_type(L, index) == LUA_TBOOLEAN;

    /// <summary>Whether the slot holds a function or nil.</summary>
    public static bool IsFunctionOrNil(IntPtr L, int index) { int t = lua_type(L, index); return t == LUA_TFUNCTION || t <= LUA_TNIL; }

    /// <summary>Whether the slot holds a table or nil.</summary>
    public static bool IsTableOrNil(IntPtr L, int index) { int t = lua_type(L, index); return t == LUA_TTABLE || t <= LUA_TNIL; }

    /// <summary>Whether the slot holds a byte array, a string or nil.</summary>
    public static bool IsBytesOrNil(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        return t <= LUA_TNIL || t == LUA_TSTRING || (t == LUA_TUSERDATA && ByteArrayUserdata.TryGet(L, index, out _));
    }

    /// <summary>Whether the slot holds nil or an object assignable to <typeparamref name="T"/>.</summary>
    public static bool IsObjectOrNil<T>(IntPtr L, int index) where T : class
    {
        int t = lua_type(L, index);
        return t <= LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, index) is T);
    }

    /// <summary>Whether the slot can be read as <typeparamref name="T"/>.</summary>
    public static bool Is<T>(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(long)
            || typeof(T).IsEnum || typeof(T) == typeof(short) || typeof(T) == typeof(byte) || typeof(T) == typeof(uint))
            return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(string)) return t == LUA_TSTRING || t <= LUA_TNIL;
        if (typeof(T) == typeof(byte[])) return IsBytesOrNil(L, index);
        if (typeof(T).IsArray) return t == LUA_TTABLE || t <= LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, index) is T);
        if (typeof(T) == typeof(object)) return true;
        if (typeof(T).IsValueType && ValueConverter<T>.Instance is { } conv) return conv.Is(L, index);
        if (typeof(Delegate).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION || t <= LUA_TNIL;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE || t <= LUA_TNIL;
        if (!typeof(T).IsValueType && t <= LUA_TNIL) return true;
        return t == LUA_TUSERDATA && ToObject(L, index) is T;
    }

    // --- reads ------------------------------------------------------------------------------------

    /// <summary>The bound object in a slot, or null when the slot holds none.</summary>
    /// <exception cref="LuaArgumentException">The object was destroyed by the engine.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int index)
    {
        ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, index);
        if (ud == null || ud->Tag != ObjectUserdata.ObjectTag)
            return null;
        return LuaState.FromPointer(L).Translator.Get(ud->Handle);
    }

    /// <summary>A string slot's text (UTF-8, NULs kept); null when the slot is neither string nor number.</summary>
    public static string? ToStringRaw(IntPtr L, int index)
    {
        nuint len;
        byte* p = lua_tolstring(L, index, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Any Lua value as a C# object: numbers as double, tables and functions as new references.</summary>
    public static object? ToAny(IntPtr L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TNUMBER: return lua_tonumber(L, index);
            case LUA_TSTRING: return ToStringRaw(L, index);
            case LUA_TBOOLEAN: return lua_toboolean(L, index) != 0;
            case LUA_TUSERDATA:
                if (ByteArrayUserdata.TryGet(L, index, out ReadOnlySpan<byte> bytes))
                    return bytes.ToArray();
                return ToObject(L, index);
            case LUA_TFUNCTION: return LuaState.FromPointer(L).RefFunction(L, index);
            case LUA_TTABLE:
                return ValueConverters.TryReadBoxed(L, index) ?? LuaState.FromPointer(L).RefTable(L, index);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, index);
            default: return null;
        }
    }

    // --- pushes ------------------------------------------------------------------------------------

    /// <summary>Pushes nil.</summary>
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>Pushes a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    /// <summary>Pushes a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a string as UTF-8 (NULs kept); null pushes nil.</summary>
    public static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackallocLimit)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes bytes as a Lua string (a "byte string").</summary>
    public static void PushByteString(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value)
            lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>Pushes a byte array as a Lua string (a "byte string"); null pushes nil.</summary>
    public static void PushByteString(IntPtr L, byte[]? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            PushByteString(L, value.AsSpan());
    }

    /// <summary>Pushes bytes as a byte-array userdata (a copy); null pushes nil.</summary>
    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            ByteArrayUserdata.Push(L, value);
    }

    /// <summary>Pushes a bound object (or nil).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(IntPtr L, object? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            LuaState.FromPointer(L).Translator.Push(L, value);
    }

    /// <summary>Pushes a Lua reference's value (or nil).</summary>
    public static void PushReference(IntPtr L, LuaReference? value)
    {
        if (value is null)
            lua_pushnil(L);
        else
            value.PushOnto(L);
    }

    /// <summary>Pushes any value by its static type, without boxing for primitives and converted values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytes(L, Unsafe.As<T, byte[]>(ref value));
        else if (typeof(T).IsValueType && ValueConverter<T>.Instance is { } conv) conv.Push(L, value);
        else PushAny(L, value);
    }

    /// <summary>Pushes any value by its run-time type.</summary>
    public static void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case int i: lua_pushnumber(L, i); break;
            case float f: lua_pushnumber(L, f); break;
            case long l: lua_pushnumber(L, l); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case string s: PushString(L, s); break;
            case byte[] bytes: ByteArrayUserdata.Push(L, bytes); break;
            case LuaReference r: r.PushOnto(L); break;
            case Enum e: lua_pushnumber(L, Convert.ToInt64(e, CultureInfo.CurrentCulture)); break;
            case Array a when a.Rank == 1: PushArrayCopy(L, a); break;
            case uint or short or ushort or byte or sbyte or ulong or decimal: lua_pushnumber(L, Convert.ToDouble(value, CultureInfo.CurrentCulture)); break;
            default:
                if (!ValueConverters.TryPushBoxed(L, value))
                    LuaState.FromPointer(L).Translator.Push(L, value);
                break;
        }
    }

    internal static object? ConvertNumber(object? o, Type target)
    {
        if (o is not double d)
            return o;
        Type t = Nullable.GetUnderlyingType(target) ?? target;
        if (t.IsEnum)
            return Enum.ToObject(t, (long)d);
        return t.IsPrimitive ? Convert.ChangeType(d, t, CultureInfo.CurrentCulture) : o;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowArg(IntPtr L, int index, string expected)
    {
        int t = lua_type(L, index);
        string got = t == LUA_TNONE ? "no value" : ((LuaType)t).ToString().ToLowerInvariant();
        if (t == LUA_TUSERDATA)
        {
            ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, index);
            if (ud != null && ud->Tag == ObjectUserdata.ObjectTag && LuaState.FromPointer(L).Translator.Peek(ud->Handle) is { } o)
                got = o.GetType().Name;
        }
        throw new LuaArgumentException($"bad argument #{index} ({expected} expected, got {got})");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowSelf(IntPtr L, Type type)
    {
        if (lua_type(L, 1) <= LUA_TNIL)
            throw new LuaArgumentException($"the {type.Name} is nil: call instance members with ':' on an object");
        ThrowArg(L, 1, type.Name);
    }
}
