using Velko;

namespace Tether;

/// <summary>
/// Gives scripts their beats: once per frame <c>UpdateBeat</c> (with delta and unscaled delta time),
/// once per fixed step <c>FixedUpdateBeat</c> (with the fixed delta), once per frame after the frame
/// tasks <c>LateUpdateBeat</c>. A script error in a beat goes to the engine log with its traceback and
/// the next beat runs. Hooks run on the main thread.
/// </summary>
public sealed class LuaUpdatePump : Behaviour
{
    private LuaFunction? _update, _late, _fixed;

    /// <summary>The VM whose beats this component drives; set after <see cref="LuaState.Start"/>.</summary>
    public LuaState? Lua
    {
        get => _update?.IsAlive == true ? _update.State : null;
        set
        {
            Release();
            if (value is null)
                return;
            _update = value.GetFunction("tether.update")
                ?? throw new InvalidOperationException("The base script is not running (no tether.update): call LuaState.Start before attaching the update pump.");
            _late = value.GetFunction("tether.lateupdate");
            _fixed = value.GetFunction("tether.fixedupdate");
        }
    }

    /// <inheritdoc />
    protected override void Update() => Beat(_update, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void LateUpdate() => Beat(_late, null, null);

    /// <inheritdoc />
    protected override void FixedUpdate() => Beat(_fixed, Time.FixedDeltaTime, null);

    /// <inheritdoc />
    protected override void OnDestroy() => Release();

    private static void Beat(LuaFunction? f, float? a, float? b)
    {
        if (f is not { IsAlive: true })
            return;
        try
        {
            if (b is { } bv)
                f.Call(a!.Value, bv);
            else if (a is { } av)
                f.Call(av);
            else
                f.Call();
        }
        catch (LuaException e)
        {
            EngineLog.Error(e.Message + "\n" + e.LuaTraceback);
        }
    }

    private void Release()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }
}
