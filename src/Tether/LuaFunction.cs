using System.Runtime.CompilerServices;
using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// A reference to a script function. Calls are protected and carry a traceback: a script error
/// becomes a <see cref="LuaException"/>. Two ways to call:
/// <list type="bullet">
/// <item><c>BeginPCall(); Push(a); Push(b); PCall(); var r = CheckNumber(); EndPCall();</c> (results
/// are read between PCall and EndPCall; PCall restores the stack itself when it throws);</item>
/// <item><c>Call(a, b)</c>, <c>Invoke&lt;T1, TResult&gt;(a)</c>: typed, no boxing for primitives and
/// converted values, or <c>Call(params object[])</c> for the untyped case.</item>
/// </list>
/// </summary>
public sealed class LuaFunction : LuaReference
{
    // One entry per open BeginPCall on this function (a callback may call its own function again).
    private int[] _tops = new int[2];
    private bool[] _ended = new bool[2];
    private int _depth;
    private int _resultCursor;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Starts a call: pushes the handler and the function.</summary>
    public void BeginPCall()
    {
        LuaState s = CheckAlive("BeginPCall");
        // A level a failed PCall left without its EndPCall is dropped here.
        while (_depth > 0 && _ended[_depth - 1])
            _depth--;
        if (_depth == _tops.Length)
        {
            Array.Resize(ref _tops, _depth * 2);
            Array.Resize(ref _ended, _depth * 2);
        }
        IntPtr L = s.L;
        _tops[_depth] = lua_gettop(L);
        _ended[_depth] = false;
        _depth++;
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>Pushes a number argument.</summary>
    public void Push(double value) => lua_pushnumber(State.L, value);

    /// <summary>Pushes a number argument.</summary>
    public void Push(int value) => lua_pushnumber(State.L, value);

    /// <summary>Pushes a boolean argument.</summary>
    public void Push(bool value) => lua_pushboolean(State.L, value ? 1 : 0);

    /// <summary>Pushes a string argument (null is nil).</summary>
    public void Push(string? value) => LuaStack.PushString(State.L, value);

    /// <summary>Pushes a byte-array argument (null is nil).</summary>
    public void Push(byte[]? value) => LuaStack.PushBytes(State.L, value);

    /// <summary>Pushes any argument by its run-time type.</summary>
    public void Push(object? value) => LuaStack.PushAny(State.L, value);

    /// <summary>Pushes an argument by its static type (no boxing for primitives and converted values).</summary>
    public void PushValue<T>(T value) => LuaStack.Push(State.L, value);

    /// <summary>Runs the call with the arguments pushed since <see cref="BeginPCall"/>.</summary>
    /// <exception cref="LuaException">The script failed; the stack is already restored.</exception>
    public void PCall()
    {
        LuaState s = CheckAlive("PCall");
        if (_depth == 0 || _ended[_depth - 1])
            throw new InvalidOperationException("PCall without BeginPCall: call BeginPCall, push the arguments, then PCall.");
        IntPtr L = s.L;
        int top = _tops[_depth - 1];
        int nargs = lua_gettop(L) - top - 2;
        if (s.ProtectedCall(L, nargs, LUA_MULTRET, top + 1) != 0)
        {
            _ended[_depth - 1] = true;
            throw s.PopError(L, top);
        }
        _resultCursor = top + 2;
    }

    /// <summary>Ends the call and drops its results.</summary>
    public void EndPCall()
    {
        if (_depth == 0)
            return;
        _depth--;
        if (!_ended[_depth] && IsAlive)
            lua_settop(State.L, _tops[_depth]);
    }

    /// <summary>The next result as a number (after PCall).</summary>
    public double CheckNumber() => LuaStack.CheckNumber(State.L, _resultCursor++);

    /// <summary>The next result as a boolean (after PCall).</summary>
    public bool CheckBoolean() => LuaStack.CheckBoolean(State.L, _resultCursor++);

    /// <summary>The next result as a string (after PCall).</summary>
    public string? CheckString() => LuaStack.CheckString(State.L, _resultCursor++);

    /// <summary>The next result as <typeparamref name="T"/> (after PCall).</summary>
    public T CheckValue<T>() => LuaStack.Check<T>(State.L, _resultCursor++);

    /// <summary>Calls with no arguments.</summary>
    public void Call()
    {
        IntPtr L = Enter(out LuaState s, out int top);
        Run(s, L, top, 0, 0);
    }

    /// <summary>Calls with one argument.</summary>
    public void Call<T1>(T1 a1)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        Run(s, L, top, 1, 0);
    }

    /// <summary>Calls with two arguments.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Run(s, L, top, 2, 0);
    }

    /// <summary>Calls with three arguments.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Run(s, L, top, 3, 0);
    }

    /// <summary>Calls with four arguments.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        Run(s, L, top, 4, 0);
    }

    /// <summary>Calls with no arguments; the first result.</summary>
    public TResult Invoke<TResult>()
    {
        IntPtr L = Enter(out LuaState s, out int top);
        Run(s, L, top, 0, 1);
        return Result<TResult>(L, top);
    }

    /// <summary>Calls with one argument; the first result.</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        Run(s, L, top, 1, 1);
        return Result<TResult>(L, top);
    }

    /// <summary>Calls with two arguments; the first result.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Run(s, L, top, 2, 1);
        return Result<TResult>(L, top);
    }

    /// <summary>Calls with three arguments; the first result.</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Run(s, L, top, 3, 1);
        return Result<TResult>(L, top);
    }

    /// <summary>Calls with any arguments; every result (numbers as double).</summary>
    public object?[] Call(params object?[] args)
    {
        IntPtr L = Enter(out LuaState s, out int top);
        if (lua_checkstack(L, args.Length + 2) == 0)
        {
            lua_settop(L, top);
            throw new InvalidOperationException($"The Lua stack cannot take {args.Length} more arguments.");
        }
        foreach (object? a in args)
            LuaStack.PushAny(L, a);
        return s.CallAndCollect(L, top, args.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Enter(out LuaState s, out int top)
    {
        s = CheckAlive("Call");
        IntPtr L = s.L;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Run(LuaState s, IntPtr L, int top, int nargs, int nresults)
    {
        if (s.ProtectedCall(L, nargs, nresults, top + 1) != 0)
            throw s.PopError(L, top);
        if (nresults == 0)
            lua_settop(L, top);
    }

    private static TResult Result<TResult>(IntPtr L, int top)
    {
        try
        {
            return LuaStack.Check<TResult>(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
