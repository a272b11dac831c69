using System.Runtime.CompilerServices;
using System.Text;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// How well one Lua argument fits one parameter, for choosing among overloads: -1 does not fit,
/// higher is closer. The generated wrappers add the scores of an overload's arguments and call the
/// best; two best with the same score are an ambiguous call.
/// </summary>
public static unsafe class LuaOverload
{
    /// <summary>The argument fits only through a lossy conversion (a fraction to an integer).</summary>
    public const int Lossy = 0;

    /// <summary>The argument fits a catch-all parameter (object) or is nil for a reference.</summary>
    public const int Loose = 1;

    /// <summary>The argument fits, though another kind fits it better (an integer to a float).</summary>
    public const int Fits = 2;

    /// <summary>The argument is what the parameter asks for.</summary>
    public const int Exact = 3;

    /// <summary>An integer parameter (and enums): integral numbers exactly, fractions only lossily.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Integer(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            return -1;
        double d = lua_tonumber(L, index);
        return Math.Floor(d) == d && !double.IsInfinity(d) ? Exact : Lossy;
    }

    /// <summary>A float, double or decimal parameter: fractions exactly, integral numbers as a fit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Real(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            return -1;
        double d = lua_tonumber(L, index);
        return Math.Floor(d) == d && !double.IsInfinity(d) ? Fits : Exact;
    }

    /// <summary>A boolean parameter.</summary>
    public static int Boolean(IntPtr L, int index) => lua_type(L, index) == LUA_TBOOLEAN ? Exact : -1;

    /// <summary>A string parameter; nil fits a reference.</summary>
    public static int String(IntPtr L, int index) => lua_type(L, index) switch
    {
        LUA_TSTRING => Exact,
        <= LUA_TNIL => Loose,
        _ => -1,
    };

    /// <summary>A byte-array parameter: a byte array, a string's bytes, or nil.</summary>
    public static int Bytes(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TUSERDATA)
            return ByteArrayUserdata.TryGet(L, index, out _) ? Exact : -1;
        return t == LUA_TSTRING ? Fits : t <= LUA_TNIL ? Loose : -1;
    }

    /// <summary>A function or delegate parameter.</summary>
    public static int Function(IntPtr L, int index) => lua_type(L, index) switch
    {
        LUA_TFUNCTION => Exact,
        <= LUA_TNIL => Loose,
        _ => -1,
    };

    /// <summary>A delegate parameter: a function, an object of that delegate type, or nil.</summary>
    public static int Delegate<TDelegate>(IntPtr L, int index) where TDelegate : System.Delegate
    {
        int t = lua_type(L, index);
        if (t == LUA_TUSERDATA)
            return LuaStack.ToObject(L, index) is TDelegate ? Exact : -1;
        return Function(L, index);
    }

    /// <summary>A table parameter.</summary>
    public static int Table(IntPtr L, int index) => lua_type(L, index) switch
    {
        LUA_TTABLE => Exact,
        <= LUA_TNIL => Loose,
        _ => -1,
    };

    /// <summary>An array parameter: a table (its elements are checked on the call), an array object, or nil.</summary>
    public static int Array<T>(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t == LUA_TUSERDATA)
            return LuaStack.ToObject(L, index) is T[] ? Exact : -1;
        return t == LUA_TTABLE ? Fits : t <= LUA_TNIL ? Loose : -1;
    }

    /// <summary>An object parameter: anything fits, loosely.</summary>
    public static int Any(IntPtr L, int index) => Loose;

    /// <summary>
    /// A bound class parameter: an object of that class, closer the more derived the parameter
    /// (<paramref name="depth"/>, its number of base classes), or nil.
    /// </summary>
    public static int Class<T>(IntPtr L, int index, int depth) where T : class
    {
        int t = lua_type(L, index);
        if (t <= LUA_TNIL)
            return Loose;
        return t == LUA_TUSERDATA && LuaStack.ToObject(L, index) is T ? Exact + depth : -1;
    }

    /// <summary>
    /// A value-type parameter (vectors, colours and other converted values): closer than a plain
    /// table parameter, since the converter recognised the value.
    /// </summary>
    public static int Value<T>(IntPtr L, int index) => LuaStack.Is<T>(L, index) ? Exact + 1 : -1;

    /// <summary>A nullable value parameter: nil, or what the inner parameter takes.</summary>
    public static int Nullable(IntPtr L, int index, int inner) => lua_type(L, index) <= LUA_TNIL ? Loose : inner;

    /// <summary>The Lua types of arguments <paramref name="from"/>..<paramref name="to"/>, for "no overload takes (…)".</summary>
    public static string Describe(IntPtr L, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i <= to; i++)
        {
            if (sb.Length > 0)
                sb.Append(", ");
            int t = lua_type(L, i);
            if (t == LUA_TNUMBER)
            {
                double d = lua_tonumber(L, i);
                sb.Append(Math.Floor(d) == d ? "integer" : "number");
            }
            else if (t == LUA_TUSERDATA && LuaStack.ToObject(L, i) is { } o)
                sb.Append(o.GetType().Name);
            else
                sb.Append(((LuaType)t).ToString().ToLowerInvariant());
        }
        return "(" + sb + ")";
    }
}
