using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// A registry reference to a Lua value that keeps it alive in the VM. Dispose releases it (on the
/// VM's thread; a reference dropped elsewhere is released on the VM's next use). Dead once disposed
/// or once its VM closed; using a dead reference throws.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private LuaState? _state;
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>Finalizer: hands the registry slot back to the VM's thread; never touches the VM.</summary>
    ~LuaReference()
    {
        if (_ref > 0 && _state is { IsDisposed: false } s)
            s.ReleaseRef(_ref);
    }

    /// <summary>Whether the reference can still be used: not disposed, and its VM is open.</summary>
    public bool IsAlive => _ref > 0 && _state is { IsDisposed: false };

    /// <summary>The registry slot (for C functions that push it themselves).</summary>
    public int Reference => _ref;

    /// <summary>The VM; throws when the reference is dead.</summary>
    public LuaState State => CheckAlive("use");

    /// <summary>Releases the registry slot. Idempotent.</summary>
    public void Dispose()
    {
        if (_ref > 0 && _state is { IsDisposed: false } s)
            s.ReleaseRef(_ref);
        _ref = LUA_NOREF;
        _state = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value onto a stack of its VM.</summary>
    public void PushOnto(IntPtr L)
    {
        CheckAlive("push");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private protected LuaState CheckAlive(string action)
    {
        LuaState? s = _state;
        if (_ref <= 0 || s is null)
            throw new ObjectDisposedException(GetType().Name,
                $"The {GetType().Name} was disposed, so it cannot {action}. Get a fresh reference from the script.");
        if (s.IsDisposed)
            throw new ObjectDisposedException(GetType().Name,
                $"The {GetType().Name} belongs to a Lua VM that was closed, so it cannot {action}. References die with their VM; get one from the new VM.");
        if (!s.IsOwnerThread)
            s.CheckThread(action + " a " + GetType().Name);
        return s;
    }
}
