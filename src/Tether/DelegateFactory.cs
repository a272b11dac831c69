using static Tether.Interop.LuaNative;

namespace Tether;

/// <summary>
/// Makes typed C# delegates from Lua functions. Factories are registered per delegate type (the
/// generator emits one for each callback type it binds); the same Lua function gives the same
/// delegate while that delegate lives, so a script can remove the handler it added.
/// </summary>
public sealed unsafe class DelegateFactory
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private readonly LuaState _state;
    private readonly Dictionary<(Type, IntPtr), WeakReference<Delegate>> _made = new();
    private int _purgeAt = 64;

    static DelegateFactory()
    {
        Register<Action>(f => () => f.Call());
        Register<Action<object?>>(f => a => f.Call<object?>(a));
        Register<Action<string?>>(f => a => f.Call<string?>(a));
        Register<Action<int>>(f => a => f.Call<int>(a));
        Register<Action<float>>(f => a => f.Call<float>(a));
        Register<Action<double>>(f => a => f.Call<double>(a));
        Register<Action<bool>>(f => a => f.Call<bool>(a));
        Register<Action<byte[]?>>(f => a => f.Call<byte[]?>(a));
        Register<Func<bool>>(f => () => f.Invoke<bool>());
    }

    internal DelegateFactory(LuaState state) => _state = state;

    /// <summary>Registers (or replaces) the factory for <typeparamref name="TDelegate"/>; process-wide.</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
            Factories[typeof(TDelegate)] = factory;
    }

    /// <summary>Whether a factory exists for the type.</summary>
    public static bool Has(Type delegateType)
    {
        lock (Gate)
            return Factories.ContainsKey(delegateType);
    }

    /// <summary>A delegate calling <paramref name="function"/>; the delegate owns the reference.</summary>
    /// <exception cref="NotSupportedException">No factory is registered for the type.</exception>
    public TDelegate Create<TDelegate>(LuaFunction function) where TDelegate : Delegate =>
        (TDelegate)Make(typeof(TDelegate), function);

    internal Delegate Create(Type delegateType, IntPtr L, int index)
    {
        IntPtr identity = (IntPtr)lua_topointer(L, index);
        var key = (delegateType, identity);
        if (_made.TryGetValue(key, out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? existing))
            return existing;
        Delegate d = Make(delegateType, _state.RefFunction(L, index));
        _made[key] = new WeakReference<Delegate>(d);
        if (_made.Count >= _purgeAt)
            Purge();
        return d;
    }

    private static Delegate Make(Type delegateType, LuaFunction function)
    {
        Func<LuaFunction, Delegate>? factory;
        lock (Gate)
            Factories.TryGetValue(delegateType, out factory);
        if (factory is null)
        {
            function.Dispose();
            throw new NotSupportedException(
                $"No delegate factory for {delegateType.Name}: add the type to the bound list so the generator makes one.");
        }
        return factory(function);
    }

    // Entries whose delegate was collected are dropped; the threshold doubles with the live count.
    private void Purge()
    {
        foreach (var (k, w) in _made.ToArray())
        {
            if (!w.TryGetTarget(out _))
                _made.Remove(k);
        }
        _purgeAt = Math.Max(64, _made.Count * 2);
    }
}
