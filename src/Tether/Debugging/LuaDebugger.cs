using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tether.Interop;
using Velko;
using static Tether.Interop.LuaNative;

namespace Tether.Debugging;

/// <summary>
/// A debugger for the hall's scripts, driven by an editor over the Debug Adapter Protocol
/// (<see cref="DebugServer"/>): breakpoints by file and line (conditions, hit counts, logpoints), a stop on
/// every script error that reaches a protected call, pause and the three steps, stacks, scopes and
/// variables, evaluation and assignment in a stopped frame. Main thread only.
/// <para>
/// With no client attached it installs nothing. With breakpoints, a step or a pause pending it installs
/// a line hook and turns the VM's compiler off (compiled code would run past the hook); without them it
/// turns the compiler back on. While stopped it keeps the window alive (<see cref="IRenderBackend.PresentPaused"/>)
/// and takes the stop out of the player's clock, so timers and tweens do not jump when it continues.
/// </para>
/// </summary>
public sealed unsafe partial class LuaDebugger : IDisposable
{
    /// <summary>The text of the strip the window shows while a script is stopped.</summary>
    public const string PausedStrip = "paused in the debugger";

    private const int HallThreadId = 1;

    // The one debugger whose hook is installed: the hook is a plain C function pointer.
    private static LuaDebugger? s_hooked;

    private readonly DebugServer _server;
    private readonly Player _player;
    private LuaState? _vm;
    private int _helpersRef;
    private bool _attached;      // a client said initialize
    private bool _configured;    // ... and configurationDone
    private bool _breakOnErrors = true;
    private bool _hookInstalled;
    private bool _jitWasOn;
    private bool _inPause;
    private bool _paused;
    private bool _pauseRequested;
    private StepMode _step;
    private int _stepDepth;
    private IntPtr _stepThread;
    private int _stepThreadRef;
    private string? _lastErrorStop;

    private enum StepMode { None, In, Over, Out }

    /// <summary>The process's debugger, which the script manager attaches each VM it opens to; null when not debugging.</summary>
    public static LuaDebugger? Active { get; set; }

    /// <summary>Serves <paramref name="server"/>'s client on <paramref name="player"/>'s main thread, between frames and while stopped.</summary>
    public LuaDebugger(DebugServer server, Player player)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _player = player ?? throw new ArgumentNullException(nameof(player));
        player.CheckMainThread("create the debugger");
        player.FrameEnded += Poll;
    }

    /// <summary>Whether <see cref="HoldUntilConfigured"/> waits (<c>--debug-wait</c>); it waits once.</summary>
    public bool HoldBeforeMain { get; set; }

    /// <summary>Whether disposing the debugger also closes its server.</summary>
    public bool OwnsServer { get; set; }

    /// <summary>Whether a client has attached and finished its configuration.</summary>
    public bool IsConfigured => _configured;

    /// <summary>Whether a script is stopped now.</summary>
    public bool IsPaused => _paused;

    /// <summary>Makes <paramref name="vm"/> the VM being debugged (the script manager calls this for each VM it opens).</summary>
    public void Attach(LuaState vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        vm.CheckThread("attach the debugger");
        if (_vm is not null)
            Detach(_vm);
        _vm = vm;
        vm.LoadOrThrow(TetherScripts.Read("debugger.lua"), "=[tether debugger]");
        if (lua_pcall(vm.L, 0, 1, 0) != 0)
            throw vm.PopError(vm.L, 0);
        _helpersRef = luaL_ref(vm.L, LUA_REGISTRYINDEX);
        InstallErrorStop();
        UpdateHook();
        VerifyAllBreakpoints();
    }

    /// <summary>Stops debugging <paramref name="vm"/> before it closes.</summary>
    public void Detach(LuaState vm)
    {
        if (!ReferenceEquals(vm, _vm))
            return;
        if (!vm.IsDisposed)
        {
            RemoveHook();
            vm.SetPreludeFunction("ondebugerror"u8, IntPtr.Zero);
            luaL_unref(vm.L, LUA_REGISTRYINDEX, _helpersRef);
            ReleaseStepThread();
        }
        _helpersRef = 0;
        _vm = null;
    }

    /// <summary>
    /// Holds the launch until a client has attached and sent configurationDone (<c>--debug-wait</c>),
    /// keeping the window alive meanwhile.
    /// </summary>
    public void WaitForConfiguration()
    {
        EngineLog.Info($"debugger: waiting for a client on 127.0.0.1:{_server.Port} before Main");
        while (!_configured && !_player.QuitRequested)
        {
            Poll();
            _player.Renderer.PresentPaused(_player, "waiting for the debugger on port " + _server.Port);
            if (_server.TryTake(out DebugServer.Incoming m, 15))
                Handle(m);
        }
    }

    /// <summary>Waits for the editor before the first <c>Main</c> when <see cref="HoldBeforeMain"/> says so; the script manager calls it.</summary>
    public void HoldUntilConfigured()
    {
        if (!HoldBeforeMain)
            return;
        HoldBeforeMain = false;
        WaitForConfiguration();
    }

    /// <summary>Serves what the client sent since the last call; the player calls it after every frame.</summary>
    public void Poll()
    {
        while (!_inPause && _server.TryTake(out DebugServer.Incoming m, 0))
            Handle(m);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _player.FrameEnded -= Poll;
        if (_vm is { IsDisposed: false } vm)
            Detach(vm);
        if (ReferenceEquals(Active, this))
            Active = null;
        _scratch?.Dispose();
        _scratch = null;
        if (OwnsServer)
            _server.Dispose();
    }

    // --- the hook -------------------------------------------------------------------------------------

    private bool HookWanted => _attached && (_lineFilter.Length > 0 || _step != StepMode.None || _pauseRequested);

    private void UpdateHook()
    {
        if (_vm is not { IsDisposed: false } vm)
            return;
        bool want = HookWanted;
        if (want == _hookInstalled)
            return;
        if (want)
        {
            s_hooked = this;
            _jitWasOn = RunJit(vm, "local on = jit.status(); jit.off(); jit.flush(); return on");
            lua_sethook(vm.L, &Hook, LUA_MASKLINE, 0);
            EngineLog.Info("debugger: line hook on, the Lua compiler off while breakpoints or steps are set");
        }
        else
        {
            lua_sethook(vm.L, null, 0, 0);
            if (_jitWasOn)
                RunJit(vm, "jit.on(); return true");
            if (ReferenceEquals(s_hooked, this))
                s_hooked = null;
            EngineLog.Info("debugger: line hook off" + (_jitWasOn ? ", the Lua compiler on again" : ""));
        }
        _hookInstalled = want;
    }

    private void RemoveHook()
    {
        bool keep = _attached;
        _attached = false;
        UpdateHook();
        _attached = keep;
    }

    private static bool RunJit(LuaState vm, string code)
    {
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        try
        {
            vm.LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(code), "=[tether debugger jit]");
            return lua_pcall(L, 0, 1, 0) == 0 && lua_toboolean(L, -1) != 0;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, lua_Debug* ar)
    {
        try
        {
            s_hooked?.OnLine(L, ar);
        }
        catch (Exception e)
        {
            // Nothing may unwind into the VM; a fault of the debugger must not stop the hall.
            EngineLog.Error("debugger: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void OnLine(IntPtr L, lua_Debug* ar)
    {
        if (_inPause || ar->@event != LUA_HOOKLINE)
            return;
        int line = ar->currentline;
        if (_pauseRequested)
        {
            _pauseRequested = false;
            Stop(L, "pause", "paused", null, null);
            return;
        }
        if (_step != StepMode.None && StepEnds(L))
        {
            EndStep();
            Stop(L, "step", "step", null, null);
            return;
        }
        if ((uint)line < (uint)_lineFilter.Length && _lineFilter[line])
            CheckBreakpoints(L, ar, line);
    }

    private bool StepEnds(IntPtr L)
    {
        if (_step == StepMode.In)
            return true;
        if (L != _stepThread)
            return !StepThreadRunning(); // out of a coroutine that yielded or ended: stop where the caller goes on
        int depth = Depth(L);
        return _step == StepMode.Over ? depth <= _stepDepth : depth < _stepDepth;
    }

    private bool StepThreadRunning()
    {
        lua_Debug probe;
        return lua_status(_stepThread) == 0 && lua_getstack(_stepThread, 0, &probe) != 0;
    }

    private static int Depth(IntPtr L)
    {
        lua_Debug probe;
        int level = 0;
        while (lua_getstack(L, level, &probe) != 0)
            level++;
        return level;
    }

    private void BeginStep(StepMode mode)
    {
        ReleaseStepThread();
        _step = mode;
        _stepThread = _stopL;
        _stepDepth = Depth(_stopL);
        if (_vm is { } vm && _stopL != vm.L)
        {
            // Keep the coroutine alive while the step may ask about it.
            lua_pushthread(_stopL);
            lua_xmove(_stopL, vm.L, 1);
            _stepThreadRef = luaL_ref(vm.L, LUA_REGISTRYINDEX);
        }
    }

    private void EndStep()
    {
        _step = StepMode.None;
        ReleaseStepThread();
    }

    private void ReleaseStepThread()
    {
        if (_stepThreadRef != 0 && _vm is { IsDisposed: false } vm)
            luaL_unref(vm.L, LUA_REGISTRYINDEX, _stepThreadRef);
        _stepThreadRef = 0;
        _stepThread = IntPtr.Zero;
    }

    // --- errors ---------------------------------------------------------------------------------------

    private void InstallErrorStop() =>
        _vm?.SetPreludeFunction("ondebugerror"u8, _attached && _breakOnErrors ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnError : IntPtr.Zero);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr L)
    {
        try
        {
            if (Active is { } d && !d._inPause)
                d.OnScriptError(L, LuaStack.ToStringRaw(L, 1) ?? "(error object is not a string)");
        }
        catch (Exception e)
        {
            EngineLog.Error("debugger: " + e.GetType().Name + ": " + e.Message);
        }
        return 0;
    }

    private void OnScriptError(IntPtr L, string message)
    {
        // One error crosses a protected call per C# call it passes through; stop at the innermost only.
        if (_lastErrorStop is { } last && message.Contains(FirstLine(last), StringComparison.Ordinal))
            return;
        _lastErrorStop = message;
        EndStep();
        Stop(L, "exception", "script error", FirstLine(message), null);
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }

    // --- stopping -------------------------------------------------------------------------------------

    private IntPtr _stopL;

    private void Stop(IntPtr L, string reason, string description, string? text, int[]? hitIds)
    {
        _stopL = L;
        _paused = true;
        CollectFrames(L);
        // Read before the client hears of the stop, so all the time it spends looking is left out.
        double pausedAt = _player.Clock.Now;
        _server.SendEvent("stopped", new StoppedBody(reason, description, HallThreadId, text, true, hitIds));
        _inPause = true;
        try
        {
            while (_paused)
            {
                while (_paused && _server.TryTake(out DebugServer.Incoming m, 0))
                    Handle(m);
                if (!_paused)
                    break;
                _player.Renderer.PresentPaused(_player, PausedStrip);
                if (_player.QuitRequested)
                {
                    // The window was closed while stopped: let the hall run to its quit.
                    ClearBreakpoints();
                    EndStep();
                    _paused = false;
                    break;
                }
                if (_server.TryTake(out DebugServer.Incoming next, 15))
                    Handle(next);
            }
        }
        finally
        {
            _inPause = false;
            _paused = false;
            ReleaseInspection();
            _stopL = IntPtr.Zero;
            _player.ExcludeFromClock(_player.Clock.Now - pausedAt);
            UpdateHook();
            if (!_attached)
                _lastErrorStop = null;
        }
        _server.SendEvent("continued", new ContinuedBody(HallThreadId, true));
    }

    private void Resume(StepMode step)
    {
        if (step != StepMode.None)
            BeginStep(step);
        _lastErrorStop = null;
        _paused = false;
    }

    // --- requests -------------------------------------------------------------------------------------

    private void Handle(DebugServer.Incoming message)
    {
        if (message.Connection != _server.Connection)
            return; // left over from a client that is gone
        switch (message.Kind)
        {
            case DebugServer.IncomingKind.Attached:
                EngineLog.Info("debugger: a client attached");
                break;
            case DebugServer.IncomingKind.Detached:
                EngineLog.Info("debugger: the client detached; the hall runs on");
                EndSession();
                break;
            case DebugServer.IncomingKind.Request:
                DapRequest request = message.Request!;
                try
                {
                    HandleRequest(request);
                }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or KeyNotFoundException or LuaException)
                {
                    _server.Respond(request, false, message: e.Message);
                }
                break;
        }
    }

    private void EndSession()
    {
        ClearBreakpoints();
        EndStep();
        _pauseRequested = false;
        _attached = false;
        _configured = false;
        _breakOnErrors = true;
        InstallErrorStop();
        UpdateHook();
        _paused = false;
    }

    private void HandleRequest(DapRequest r)
    {
        switch (r.Command)
        {
            case "initialize":
                _attached = true;
                InstallErrorStop();
                _server.Respond(r, true, new Capabilities(true, true, true, true, true, true, true,
                    [new ExceptionBreakpointsFilter("errors", "Script errors", true)]));
                _server.SendEvent("initialized");
                break;
            case "attach" or "launch":
                _server.Respond(r, true);
                break;
            case "configurationDone":
                _configured = true;
                _server.Respond(r, true);
                break;
            case "setBreakpoints":
                _server.Respond(r, true, SetBreakpoints(Args(r, DapJsonContext.Default.SetBreakpointsArguments)));
                UpdateHook();
                break;
            case "setExceptionBreakpoints":
                _breakOnErrors = Args(r, DapJsonContext.Default.SetExceptionBreakpointsArguments).Filters?.Contains("errors") == true;
                InstallErrorStop();
                _server.Respond(r, true, new BreakpointsBody([]));
                break;
            case "threads":
                _server.Respond(r, true, new ThreadsBody([new DapThread(HallThreadId, "hall")]));
                break;
            case "stackTrace":
                _server.Respond(r, true, StackTrace(Args(r, DapJsonContext.Default.StackTraceArguments)));
                break;
            case "scopes":
                _server.Respond(r, true, Scopes(Args(r, DapJsonContext.Default.ScopesArguments).FrameId));
                break;
            case "variables":
                _server.Respond(r, true, Variables(Args(r, DapJsonContext.Default.VariablesArguments)));
                break;
            case "evaluate":
                EvaluateRequest(r, Args(r, DapJsonContext.Default.EvaluateArguments));
                break;
            case "setVariable":
                _server.Respond(r, true, SetVariable(Args(r, DapJsonContext.Default.SetVariableArguments)));
                break;
            case "continue":
                Resume(StepMode.None);
                _server.Respond(r, true, new ContinueBody(true));
                break;
            case "next" or "stepIn" or "stepOut":
                if (!_paused)
                    throw new InvalidOperationException($"'{r.Command}' needs a stopped script; pause first");
                Resume(r.Command switch { "next" => StepMode.Over, "stepIn" => StepMode.In, _ => StepMode.Out });
                _server.Respond(r, true);
                break;
            case "pause":
                if (!_paused)
                {
                    _pauseRequested = true;
                    UpdateHook();
                }
                _server.Respond(r, true);
                break;
            case "disconnect":
                _server.Respond(r, true);
                EndSession();
                _server.Disconnect();
                break;
            case "terminate":
                _server.Respond(r, true);
                EndSession();
                _player.RequestQuit();
                break;
            default:
                _server.Respond(r, false, message: $"unknown command '{r.Command}'");
                break;
        }
    }

    private static T Args<T>(DapRequest r, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) =>
        r.Arguments is { } a
            ? a.Deserialize(info) ?? throw new ArgumentException($"'{r.Command}' needs its arguments")
            : throw new ArgumentException($"'{r.Command}' needs its arguments");
}
