using Velko;

namespace Tether;

/// <summary>
/// Gives scripts their beats: once per frame <c>UpdateBeat</c> (with delta and unscaled delta time),
/// once per fixed step <c>FixedUpdateBeat</c> (with the fixed delta), once per frame after the frame
/// tasks <c>LateUpdateBeat</c>. A script error in a beat goes to the engine log with its traceback and
/// the next beat runs. Hooks run on the main thread.
/// </summary>
/// <remarks>
/// A failing handler usually fails on every beat. Each distinct error is logged once in full; its
/// repeats are counted and reported in one line at most every <see cref="RepeatReportInterval"/>
/// seconds, so the log stays readable and no failure goes unmentioned.
/// </remarks>
public sealed class LuaUpdatePump : Behaviour
{
    /// <summary>Least unscaled time, in seconds, between two repeat-count lines of one error.</summary>
    public const float RepeatReportInterval = 10f;

    // Distinct errors kept; a script making new texts on every beat does not grow this without end.
    private const int MaxDistinctErrors = 64;
    private const string TracebackMarker = "stack traceback:";

    [ThreadStatic]
    private static bool _reporting;

    private readonly Dictionary<string, Tracked> _errors = new();
    private LuaFunction? _update, _late, _fixed;

    /// <summary>True while the pump itself writes a beat error to the engine log (so a log listener can tell those apart).</summary>
    public static bool IsReporting => _reporting;

    /// <summary>Whether any beat raised an error so far.</summary>
    public bool HasFailures => _errors.Count > 0;

    /// <summary>The distinct beat errors so far, the most recent last.</summary>
    public IReadOnlyList<BeatFailure> Failures =>
        _errors.Values.OrderBy(t => t.LastTime).Select(t => new BeatFailure(t.Beat, t.Message, t.Count, t.LastTime)).ToList();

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
    protected override void Update()
    {
        Beat("Update", _update, Time.DeltaTime, Time.UnscaledDeltaTime);
        ReportRepeats(flush: false);
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Beat("LateUpdate", _late, null, null);

    /// <inheritdoc />
    protected override void FixedUpdate() => Beat("FixedUpdate", _fixed, Time.FixedDeltaTime, null);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ReportRepeats(flush: true);
        Release();
    }

    private void Beat(string beat, LuaFunction? f, float? a, float? b)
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
            Failed(beat, e);
        }
    }

    private void Failed(string beat, LuaException e)
    {
        string trace = HandlerTraceback(e.LuaTraceback);
        string key = beat + "\n" + e.Message + "\n" + trace;
        float now = Time.UnscaledTime;
        if (_errors.TryGetValue(key, out Tracked? known))
        {
            known.Count++;
            known.LastTime = now;
            return;
        }
        if (_errors.Count >= MaxDistinctErrors)
            _errors.Remove(_errors.MinBy(p => p.Value.LastTime).Key);
        string prefix = beat + " beat: ";
        string shown = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
        _errors[key] = new Tracked(beat, shown) { Count = 1, Reported = 1, LastTime = now, LastReport = now };
        Log(trace.Length == 0 ? e.Message : e.Message + "\n" + trace);
    }

    private void ReportRepeats(bool flush)
    {
        if (_errors.Count == 0)
            return;
        float now = Time.UnscaledTime;
        foreach (Tracked t in _errors.Values)
        {
            if (t.Count == t.Reported || (!flush && now - t.LastReport < RepeatReportInterval))
                continue;
            Log($"{t.Beat} beat: the error \"{t.Message}\" came {t.Count - t.Reported} more times ({t.Count} in all)");
            t.Reported = t.Count;
            t.LastReport = now;
        }
    }

    private static void Log(string text)
    {
        _reporting = true;
        try
        {
            EngineLog.Error(text);
        }
        finally
        {
            _reporting = false;
        }
    }

    // The beat raises its handlers' errors, each with its own traceback, in one error; the traceback
    // of that raise (the beat's own two frames) tells a script developer nothing, so it is dropped.
    private static string HandlerTraceback(string traceback)
    {
        int first = traceback.IndexOf(TracebackMarker, StringComparison.Ordinal);
        int last = traceback.LastIndexOf("\n" + TracebackMarker, StringComparison.Ordinal);
        return first >= 0 && last > first ? traceback[..last] : traceback;
    }

    private void Release()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }

    private sealed class Tracked(string beat, string message)
    {
        public string Beat { get; } = beat;
        public string Message { get; } = message;
        public int Count { get; set; }
        public int Reported { get; set; }
        public float LastTime { get; set; }
        public float LastReport { get; set; }
    }
}
