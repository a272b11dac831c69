using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// Shows what went wrong instead of a blank screen: the last exception or script error (with its
/// Lua traceback: file and line), and the last error line as a status while the launch is still
/// trying (for example the version service being unreachable). Log messages arrive on any thread.
/// </summary>
public class LaunchErrorScreen : Behaviour
{
    // Enough of a traceback to find the failing line; the log file keeps the rest.
    private const int MaxLines = 24;

    private readonly object _gate = new();
    private string? _failure;
    private string? _status;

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

    protected override void Awake() => EngineLog.MessageReceived += OnLog;

    protected override void OnDestroy() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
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
        if (failure is not null)
        {
            Gui.FontSize = 18;
            Gui.Color = new Color(1f, 0.45f, 0.4f);
            Gui.Label(new Rect(20, 20, Screen.Width - 40, 26), "The hall stopped with an error:");
            Gui.Color = Color.White;
            string[] lines = failure.Split('\n');
            for (int i = 0; i < lines.Length; i++)
                Gui.Label(new Rect(20, 56 + i * 24, Screen.Width - 40, 24), lines[i].Replace("\t", "    "));
        }
        else if (status is not null && !GameManager.initialize)
        {
            Gui.FontSize = 16;
            Gui.Color = new Color(1f, 0.8f, 0.4f);
            Gui.Label(new Rect(20, Screen.Height - 40, Screen.Width - 40, 24), status);
        }
        Gui.Color = Color.White;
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
