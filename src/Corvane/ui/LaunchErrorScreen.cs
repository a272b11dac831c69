using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Shows what went wrong instead of a blank screen: the last exception or script error (with its
/// Lua traceback: file and line), a start that stopped for good, and the last error line as a status
/// while the launch is still trying (for example the version service being unreachable). An error
/// the hall survives (one raised by an update beat, or any error logged once the hall has started)
/// does not stop it: it shows as a banner over the running hall, with how often it came. Log
/// messages arrive on any thread.
/// </summary>
public class LaunchErrorScreen : Behaviour
{
    // Enough of a traceback to find the failing line; the log file keeps the rest.
    private const int MaxLines = 24;
    private const int MaxBannerLines = 3;

    /// <summary>Seconds a beat error stays on the banner after it was last raised.</summary>
    public const float BannerSeconds = 5f;

    private readonly object _gate = new();
    private string? _failure;
    private string? _status;
    // Errors after the start, by first line; bounded like the pump's beat errors.
    private readonly Dictionary<string, Survived> _survived = new();
    private const int MaxSurvived = 16;
    private Image? _backdrop;
    private LuaUpdatePump? _pump;

    /// <summary>The launch component whose stop this screen shows; the start scene sets it.</summary>
    public AppStartup? Startup { get; set; }

    /// <summary>The text shown as the failure, or null while nothing failed.</summary>
    public string? Failure
    {
        get { lock (_gate) return _failure; }
    }

    /// <summary>The last error line, shown while the launch goes on.</summary>
    public string? Status
    {
        get { lock (_gate) return _status; }
    }

    /// <summary>The beat errors on the banner now, the most recent first.</summary>
    public IReadOnlyList<BeatFailure> BeatFailures
    {
        get
        {
            if (!Alive(_pump))
                _pump = GameObject.Find("GameManager")?.GetComponent<LuaUpdatePump>();
            if (_pump is not { HasFailures: true } pump)
                return [];
            float now = Time.UnscaledTime;
            return pump.Failures.Where(f => now - f.LastTime <= BannerSeconds).Reverse().ToList();
        }
    }

    /// <summary>
    /// One line saying what the screen shows as an error now (a failure, a stopped start or a failing
    /// beat); null when it shows none.
    /// </summary>
    public string? Verdict
    {
        get
        {
            if (Startup?.Stopped is string stopped)
                return "the start has stopped: " + stopped;
            if (Failure is string failure)
                return "the hall stopped with an error: " + failure.Split('\n')[0];
            if (BeatFailures is [var beat, ..])
                return $"the {beat.Beat} beat fails ({Times(beat.Count)}): {beat.Message}";
            return SurvivedErrors is [var e, ..] ? $"the hall goes on after an error ({Times(e.Count)}): {e.Message}" : null;
        }
    }

    /// <summary>Errors logged since the hall started, on the banner now, the most recent first (message's first line and count).</summary>
    public IReadOnlyList<(string Message, int Count)> SurvivedErrors
    {
        get
        {
            float now = Time.UnscaledTime;
            lock (_gate)
                return _survived.Values.Where(e => now - e.LastTime <= BannerSeconds)
                    .OrderByDescending(e => e.LastTime).Select(e => (e.Message, e.Count)).ToList();
        }
    }

    /// <summary>Every error logged since the hall started (first lines, the oldest first, at most 16), on the banner or gone from it.</summary>
    public IReadOnlyList<string> ErrorsAfterStart
    {
        get
        {
            lock (_gate)
                return _survived.Values.OrderBy(e => e.FirstTime).Select(e => e.Message).ToList();
        }
    }

    private sealed class Survived(string message)
    {
        public string Message { get; } = message;
        public int Count { get; set; }
        public float LastTime { get; set; }
        public float FirstTime { get; init; }
    }

    protected override void Awake()
    {
        EngineLog.MessageReceived += OnLog;
        var canvas = new GameObject("LaunchErrorBackdrop").AddComponent<Canvas>();
        // Over the hall and the on-screen log; the labels themselves draw over every canvas.
        canvas.SortingOrder = 2000;
        var go = new GameObject("Backdrop");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        _backdrop = go.AddComponent<Image>();
        _backdrop.Color = new Color(0.05f, 0.05f, 0.08f, 0.85f);
        _backdrop.RaycastTarget = false;
        _backdrop.Enabled = false;
    }

    protected override void OnDestroy() => EngineLog.MessageReceived -= OnLog;

    /// <summary>Forgets the failure and the errors after the start: hot reload restarted the hall after them.</summary>
    internal void ClearFailure()
    {
        lock (_gate)
        {
            _failure = null;
            _survived.Clear();
        }
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Beat errors come from the pump and show on the banner, not as the end of the hall.
        if (LuaUpdatePump.IsReporting)
            return;
        bool script = stackTrace.Contains("stack traceback:", StringComparison.Ordinal)
            || condition.Contains("stack traceback:", StringComparison.Ordinal);
        lock (_gate)
        {
            if (type == LogType.Exception || (type == LogType.Error && script))
            {
                // Once started, the hall outlives an error in a click, a timer or a message handler.
                if (GameManager.initialize)
                    Survive(condition.Split('\n')[0]);
                else
                    _failure = Trim(condition + "\n" + (script ? LuaPart(stackTrace) : stackTrace));
            }
            else if (type == LogType.Error)
                _status = condition;
        }
    }

    protected override void OnGUI()
    {
        string? failure, status;
        lock (_gate)
        {
            failure = _failure;
            status = _status;
        }
        string? stopped = Startup?.Stopped;
        if (stopped is not null)
        {
            Backdrop(Screen.Height);
            Gui.FontSize = 18;
            Gui.Color = new Color(1f, 0.45f, 0.4f);
            Gui.Label(new Rect(20, 20, Screen.Width - 40, 26), "The start has stopped: nothing more is tried.");
            Gui.Color = Color.White;
            Gui.Label(new Rect(20, 56, Screen.Width - 40, 24), "Why: " + stopped);
            Gui.Label(new Rect(20, 80, Screen.Width - 40, 24), "Fix the version service's answer, then start again.");
        }
        else if (failure is not null)
        {
            string[] lines = failure.Split('\n');
            Backdrop(Screen.Height);
            Gui.FontSize = 18;
            Gui.Color = new Color(1f, 0.45f, 0.4f);
            Gui.Label(new Rect(20, 20, Screen.Width - 40, 26), "The hall stopped with an error:");
            Gui.Color = Color.White;
            for (int i = 0; i < lines.Length; i++)
                Gui.Label(new Rect(20, 56 + i * 24, Screen.Width - 40, 24), lines[i].Replace("\t", "    "));
        }
        else if (BeatFailures is { Count: > 0 } beats)
        {
            BeatBanner(beats);
        }
        else if (SurvivedErrors is { Count: > 0 } errors)
        {
            Banner("A script error in the hall; the hall goes on, the log has the traceback.",
                errors.Select(e => $"{Times(e.Count)}: {e.Message}").ToList());
        }
        else
        {
            Backdrop(0);
            if (status is not null && !GameManager.initialize)
            {
                Gui.FontSize = 16;
                Gui.Color = new Color(1f, 0.8f, 0.4f);
                Gui.Label(new Rect(20, Screen.Height - 40, Screen.Width - 40, 24), status);
            }
        }
        Gui.Color = Color.White;
    }

    private void BeatBanner(IReadOnlyList<BeatFailure> beats) =>
        Banner("A script error repeats in the hall's update beats; the hall goes on, the log has the traceback.",
            beats.Select(b => $"{b.Beat} beat, {Times(b.Count)}: {b.Message}").ToList());

    // A heading and the first lines, with a count of the rest, on a backdrop as tall as they need.
    private void Banner(string heading, IReadOnlyList<string> lines)
    {
        int shown = Math.Min(lines.Count, MaxBannerLines);
        Backdrop(16 + 26 + shown * 22 + (lines.Count > shown ? 22 : 0));
        Gui.FontSize = 16;
        Gui.Color = new Color(1f, 0.6f, 0.4f);
        Gui.Label(new Rect(20, 8, Screen.Width - 40, 24), heading);
        Gui.Color = Color.White;
        for (int i = 0; i < shown; i++)
            Gui.Label(new Rect(20, 34 + i * 22, Screen.Width - 40, 22), lines[i]);
        if (lines.Count > shown)
            Gui.Label(new Rect(20, 34 + shown * 22, Screen.Width - 40, 22), $"and {lines.Count - shown} more errors (see the log)");
    }

    private void Survive(string message)
    {
        if (!_survived.TryGetValue(message, out Survived? known))
        {
            if (_survived.Count >= MaxSurvived)
                _survived.Remove(_survived.MinBy(p => p.Value.LastTime).Key);
            _survived[message] = known = new Survived(message) { FirstTime = Time.UnscaledTime };
        }
        known.Count++;
        known.LastTime = Time.UnscaledTime;
    }

    private static string Times(int count) => count == 1 ? "once" : $"{count} times";

    /// <summary>A dark band from the top of the screen behind the text, <paramref name="height"/> pixels high (0 hides it).</summary>
    private void Backdrop(float height)
    {
        if (_backdrop is null)
            return;
        _backdrop.Enabled = height > 0;
        if (height <= 0)
            return;
        RectTransform rt = _backdrop.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, height / (_backdrop.Canvas?.ScaleFactor ?? 1f));
    }

    /// <summary>The Lua lines of a trace (before the C# frames begin).</summary>
    private static string LuaPart(string trace)
    {
        int csharp = trace.IndexOf("\n   at ", StringComparison.Ordinal);
        return csharp < 0 ? trace : trace[..csharp];
    }

    private static string Trim(string text)
    {
        string[] lines = text.TrimEnd().Split('\n');
        return lines.Length <= MaxLines ? string.Join('\n', lines) : string.Join('\n', lines.Take(MaxLines)) + "\n…";
    }
}
