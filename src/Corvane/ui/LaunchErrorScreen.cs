using Tether;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Shows what went wrong instead of a blank screen: the last exception or script error (with its
/// Lua traceback: file and line), a start that stopped for good, and the last error line as a status
/// while the launch is still trying (for example the version service being unreachable). A script
/// error raised by an update beat does not stop the hall: it shows as a banner over the running
/// hall, naming the beat and how often it failed. Log messages arrive on any thread.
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
            return BeatFailures is [var beat, ..] ? $"the {beat.Beat} beat fails ({Times(beat.Count)}): {beat.Message}" : null;
        }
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

    /// <summary>Forgets the failure shown: hot reload restarted the hall after it.</summary>
    internal void ClearFailure()
    {
        lock (_gate)
            _failure = null;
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
                _failure = Trim(condition + "\n" + (script ? LuaPart(stackTrace) : stackTrace));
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
            int shown = Math.Min(beats.Count, MaxBannerLines);
            Backdrop(16 + 26 + shown * 22 + (beats.Count > shown ? 22 : 0));
            Gui.FontSize = 16;
            Gui.Color = new Color(1f, 0.6f, 0.4f);
            Gui.Label(new Rect(20, 8, Screen.Width - 40, 24), "A script error repeats in the hall's update beats; the hall goes on, the log has the traceback.");
            Gui.Color = Color.White;
            for (int i = 0; i < shown; i++)
            {
                BeatFailure b = beats[i];
                Gui.Label(new Rect(20, 34 + i * 22, Screen.Width - 40, 22), $"{b.Beat} beat, {Times(b.Count)}: {b.Message}");
            }
            if (beats.Count > shown)
                Gui.Label(new Rect(20, 34 + shown * 22, Screen.Width - 40, 22), $"and {beats.Count - shown} more errors (see the log)");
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
