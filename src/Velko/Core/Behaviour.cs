using System.Collections;

namespace Velko;

/// <summary>
/// A component with frame hooks. Hooks run on the main thread, in this order each frame: Start (once,
/// before the first Update), FixedUpdate (per fixed step), Update, frame tasks, LateUpdate, OnGUI.
/// Awake and OnEnable run when the component is added to an active object; OnDisable and OnDestroy
/// run when it is disabled or destroyed (destroys are deferred to the end of the frame).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1, _guiSlot = -1;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool HookEnabled;

    /// <summary>Whether the behaviour receives its hooks (while its object is active in the hierarchy).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAlive)
                GameObject.Owner.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>Called once when the behaviour first becomes active, before OnEnable. Main thread.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the behaviour becomes enabled and active. Main thread.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once before the first Update. Main thread.</summary>
    protected virtual void Start() { }

    /// <summary>Called once per fixed step (0.02 s of scaled time by default). Main thread.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called once per frame. Main thread.</summary>
    protected virtual void Update() { }

    /// <summary>Called once per frame after Update and the frame tasks. Main thread.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called once per frame after rendering, for immediate-mode GUI. Main thread.</summary>
    protected virtual void OnGUI() { }

    /// <summary>Called when the behaviour stops being enabled and active. Main thread.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the behaviour is destroyed (only if it was ever awoken). Main thread.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called when the app is paused (true) or resumed (false). Main thread.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called once when the app is about to quit. Main thread.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a frame task. Its first step runs before this call returns, and an exception in that step
    /// goes to the caller; exceptions in later steps are written to the engine log.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"Cannot start a frame task on '{Name}': its object is inactive or destroyed. Activate it first.");
        return GameObject.Owner.Tasks.Start(this, routine);
    }

    /// <summary>Starts the parameterless frame-task method of this behaviour with the given name.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        object? result = MethodCache.Invoke(this, methodName, null, out bool found);
        if (!found)
        {
            EngineLog.Error($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}.");
            return null;
        }
        return result is IEnumerator e ? StartCoroutine(e) : null;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && IsAlive)
            GameObject.Owner.Tasks.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (IsAlive)
            GameObject.Owner.Tasks.StopAll(this);
    }

    /// <summary>Calls the method with that name after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) =>
        GameObject.Owner.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate,
                "InvokeRepeating needs a repeat rate above zero; use Invoke for a single call.");
        GameObject.Owner.Invokes.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => GameObject.Owner.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => GameObject.Owner.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => GameObject.Owner.Invokes.IsPending(this, methodName);

    internal int SlotOf(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.FixedUpdate => _fixedSlot,
        BehaviourHooks.Update => _updateSlot,
        BehaviourHooks.LateUpdate => _lateSlot,
        _ => _guiSlot,
    };

    internal void SetSlot(BehaviourHooks hook, int slot)
    {
        switch (hook)
        {
            case BehaviourHooks.FixedUpdate: _fixedSlot = slot; break;
            case BehaviourHooks.Update: _updateSlot = slot; break;
            case BehaviourHooks.LateUpdate: _lateSlot = slot; break;
            default: _guiSlot = slot; break;
        }
    }

    internal void RunHook(BehaviourHooks hook)
    {
        switch (hook)
        {
            case BehaviourHooks.Update: Update(); break;
            case BehaviourHooks.FixedUpdate: FixedUpdate(); break;
            case BehaviourHooks.LateUpdate: LateUpdate(); break;
            default: OnGUI(); break;
        }
    }

    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunPause(bool paused) => OnApplicationPause(paused);
    internal void RunQuit() => OnApplicationQuit();
}
