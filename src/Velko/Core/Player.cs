namespace Velko;

/// <summary>
/// The host: owns the frame loop, the clock, the scenes, the backends and the state they feed (input,
/// screen, clipboard, device facts), so a new player starts fresh. One player is current per process;
/// the static front doors (<see cref="Velko.Input"/>, <see cref="Velko.Screen"/>, ...) reach the current
/// one. A window run feeds wall time through <see cref="Run"/>; tests feed virtual time through
/// <see cref="Step"/> and <see cref="RunFrames"/>.
/// </summary>
public sealed partial class Player : IDisposable
{
    private static Player? _current;

    private readonly Thread _mainThread;
    private readonly BehaviourList _fixedList = new(BehaviourHooks.FixedUpdate);
    private readonly BehaviourList _updateList = new(BehaviourHooks.Update);
    private readonly BehaviourList _lateList = new(BehaviourHooks.LateUpdate);
    private readonly BehaviourList _guiList = new(BehaviourHooks.OnGUI);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Obj, double Due)> _timedDestroy = new();
    private double _clockStart;
    private double _lastTick;
    private double _fixedAccumulator;
    private bool _inFixedStep;
    private bool _paused;
    private bool _quitHandled;
    private bool _disposed;
    private Tweening.TweenManager? _tweens;

    public Player(PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        if (_current is not null && !_current._disposed)
            throw new InvalidOperationException(
                "A player is already running in this process: dispose it before creating another.");
        VirtualClock = options.Clock is null ? new ManualClock() : null;
        Clock = options.Clock ?? VirtualClock!;
        Renderer = options.Renderer ?? new HeadlessRenderBackend();
        Audio = options.Audio ?? new NullAudioBackend();
        _mainThread = Thread.CurrentThread;
        _clockStart = Clock.Now;
        _lastTick = _clockStart;
        Scenes = new SceneRegistry(this);
        Tasks = new FrameTaskRunner(this);
        Invokes = new InvokeScheduler(this);
        Physics = new PhysicsWorld();
        Input = new InputState(this);
        Renderer.Attach(this);
        _current = this;
    }

    /// <summary>The running player.</summary>
    public static Player Current => _current is { _disposed: false } p
        ? p
        : throw new InvalidOperationException(
            "No player is running: create one (Player.CreateHeadless() in tests) before touching engine objects.");

    public static bool HasCurrent => _current is { _disposed: false };

    /// <summary>A player without window or sound on a virtual clock.</summary>
    public static Player CreateHeadless() => new(new PlayerOptions());

    public IClock Clock { get; }

    /// <summary>The manual clock when the player runs on virtual time, else null.</summary>
    public ManualClock? VirtualClock { get; }

    public IRenderBackend Renderer { get; }

    public IAudioBackend Audio { get; }

    public MainThreadDispatcher Dispatcher { get; } = new();

    internal SceneRegistry Scenes { get; }

    internal FrameTaskRunner Tasks { get; }

    /// <summary>Frame tasks (coroutines) started and not yet ended: what a test waits on to know that work begun in frames is over.</summary>
    public int RunningTasks => Tasks.Count;

    internal InvokeScheduler Invokes { get; }

    /// <summary>The tweens of this player, created on first use.</summary>
    public Tweening.TweenManager Tweens => _tweens ??= new Tweening.TweenManager(this);

    /// <summary>The contact system, stepped after the behaviours' FixedUpdate in every fixed step.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>This player's pointer and keyboard input; <see cref="Velko.Input"/> reads the current player's.</summary>
    public InputState Input { get; }

    /// <summary>This player's screen (the window's size and modes); <see cref="Velko.Screen"/> reads the current player's.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>This player's clipboard, the desktop's once a window backend connects it.</summary>
    public ClipboardState Clipboard { get; } = new();

    /// <summary>The device facts this player reports (graphics device, machine); <see cref="SystemInfo"/> reads the current player's.</summary>
    public DeviceInfo Device { get; } = new();

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as the backend allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// While true, the paced loop (<see cref="Run"/>) starts the next frame as soon as there is work
    /// for it instead of waiting out the frame time: something posted from another thread, or a frame
    /// task whose wait is over (an operation finished on a pool thread). For a launch, a chain of such
    /// waits with only a splash on screen: the player turns it on until the hall's Main has run.
    /// </summary>
    public bool StartFramesOnReadyWork { get; set; }

    /// <summary>Whether the next frame has work waiting: posted work, or a frame task whose wait is over.</summary>
    internal bool HasReadyWork => Dispatcher.Pending > 0 || Tasks.AnyWaitOver();

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the clock accounts for, so a stall does not trigger a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    internal bool InFixedStep => _inFixedStep;

    public double RealtimeSinceStartup => Clock.Now - _clockStart;

    public bool IsPaused => _paused;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised after each frame, on the main thread.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when the app is paused (true) or resumed (false), after the behaviours heard it.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Advances the virtual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (VirtualClock is null)
            throw new InvalidOperationException("Step needs a player on a virtual clock; this one runs on the wall clock.");
        VirtualClock.Advance(seconds);
        Tick();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (default: the target frame rate, or 1/60 s).</summary>
    public void RunFrames(int frames, double? seconds = null)
    {
        double dt = seconds ?? (TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 1.0 / 60.0);
        for (int i = 0; i < frames; i++)
            Step(dt);
    }

    /// <summary>Steps the virtual clock frame by frame until <paramref name="condition"/> holds or the frame budget runs out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, double? seconds = null)
    {
        double dt = seconds ?? 1.0 / 60.0;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>
    /// The real loop: frames on the wall clock until quit is asked or <paramref name="keepRunning"/> says stop,
    /// paced to the target frame rate.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!QuitRequested && (keepRunning?.Invoke() ?? true))
        {
            double frameStart = Clock.Now;
            Tick();
            if (TargetFrameRate > 0)
            {
                // Wait in short slices, taking input events in between: a tap shorter than a frame is not lost.
                double remaining;
                while ((remaining = 1.0 / TargetFrameRate - (Clock.Now - frameStart)) > 0.001)
                {
                    if (StartFramesOnReadyWork && HasReadyWork)
                        break;
#pragma warning disable RS0030 // the wall-clock loop itself: it paces real frames
                    // Shorter slices while ready work may start the frame early: it starts within a millisecond.
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Min(remaining, StartFramesOnReadyWork ? 0.001 : 0.004)));
#pragma warning restore RS0030
                    PollInput();
                }
            }
        }
        HandleQuit();
    }

    /// <summary>Asks the loop to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Leaves <paramref name="seconds"/> of the clock out of the frame times: the loop was held (a script
    /// stopped in the debugger), and game time, timers and tweens go on from where they were.
    /// </summary>
    public void ExcludeFromClock(double seconds)
    {
        if (seconds <= 0)
            return;
        _lastTick += seconds;
        _clockStart += seconds;
    }

    /// <summary>
    /// Lets go of assets nothing uses: the backends' copies of textures the last frame did not draw
    /// (those prepared for a loaded template stay until drawn once) and of clips no source holds, and every open bundle's imported assets (objects still held
    /// elsewhere stay, and a later load returns them). What is let go is made again on next use.
    /// Main thread.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        CheckMainThread("unload unused assets");
        Renderer.UnloadUnusedTextures();
        Audio.UnloadUnusedClips();
        AssetBundle.UnloadUnusedImports();
    }

    /// <summary>Throws when called off the main thread, naming what was attempted.</summary>
    public void CheckMainThread(string action)
    {
        if (Thread.CurrentThread != _mainThread)
            throw new InvalidOperationException(
                $"Cannot {action} from thread {Environment.CurrentManagedThreadId}: engine objects are main-thread only. " +
                "Post the work with Player.Current.Dispatcher.Post instead.");
    }

    public bool IsMainThread => Thread.CurrentThread == _mainThread;

    /// <summary>The phase the frame loop is in (<see cref="FramePhase.Idle"/> between frames).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Raised as each phase of a frame begins, on the main thread (profilers time the phases with it).</summary>
    public event Action<FramePhase>? PhaseStarted;

    private void Enter(FramePhase phase)
    {
        Phase = phase;
        PhaseStarted?.Invoke(phase);
    }

    /// <summary>One frame. The order of the phases is fixed: see the comments.</summary>
    private void Tick()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Player));
        double now = Clock.Now;
        double raw = now - _lastTick;
        _lastTick = now;
        float unscaled = (float)Math.Min(raw, MaximumDeltaTime);

        FrameCount++;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        GameTime += DeltaTime;

        // Work handed over by other threads (HTTP completions, transport events) comes first.
        Enter(FramePhase.Dispatch);
        Dispatcher.Drain();
        Scenes.ProcessPending();
        RunPendingStarts();

        // Whole fixed steps for the scaled time that passed; the remainder carries over.
        _fixedAccumulator += DeltaTime;
        Enter(FramePhase.FixedUpdate);
        while (_fixedAccumulator >= FixedDeltaTime && FixedDeltaTime > 0f)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            _inFixedStep = true;
            _fixedList.Run();
            Physics.Step(FixedDeltaTime);
            _tweens?.Run(Tweening.TweenUpdateType.Fixed);
            _inFixedStep = false;
            Tasks.RunAfterFixedPhase();
        }

        Enter(FramePhase.Update);
        _updateList.Run();
        _tweens?.Run(Tweening.TweenUpdateType.Normal);
        Enter(FramePhase.Tasks);
        Invokes.Run();
        Tasks.RunFramePhase();
        Enter(FramePhase.LateUpdate);
        _lateList.Run();
        _tweens?.Run(Tweening.TweenUpdateType.Late);

        Enter(FramePhase.Render);
        Render();
        Enter(FramePhase.Gui);
        UI.Gui.BeginPhase();
        _guiList.Run();
        UI.Gui.EndPhase();
        Enter(FramePhase.EndOfFrame);
        Present();
        Tasks.RunEndOfFramePhase();

        RunDestroys();
        Enter(FramePhase.Idle);
        FrameEnded?.Invoke();
    }

    private void Render()
    {
        try
        {
            Renderer.RenderFrame(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void PollInput()
    {
        try
        {
            Renderer.PollInput(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void Present()
    {
        try
        {
            Renderer.PresentFrame(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void RunPendingStarts()
    {
        // Start may add components whose Start then runs in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            b.StartQueued = false;
            if (!b.IsAlive || b.Started || !b.HookEnabled)
                continue;
            b.Started = true;
            try
            {
                b.RunStart();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        _pendingStart.Clear();
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
            _timedDestroy.Add((obj, GameTime + delay));
        else if (!_pendingDestroy.Contains(obj))
            _pendingDestroy.Add(obj);
    }

    private void RunDestroys()
    {
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (_timedDestroy[i].Due <= GameTime)
            {
                _pendingDestroy.Add(_timedDestroy[i].Obj);
                _timedDestroy.RemoveAt(i);
            }
        }
        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            EngineObject obj = _pendingDestroy[i];
            if (!obj.IsAlive)
                continue;
            try
            {
                obj.DestroyNow();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        _pendingDestroy.Clear();
    }

    /// <summary>Destroys every object (their OnDisable and OnDestroy run) and releases the backends. Main thread.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        CheckMainThread("dispose the player");
        foreach (GameObject root in AllRoots().ToArray())
        {
            try
            {
                root.DestroyNow();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        _disposed = true;
        (Renderer as IDisposable)?.Dispose();
        (Audio as IDisposable)?.Dispose();
        if (ReferenceEquals(_current, this))
            _current = null;
    }
}
