using System.Globalization;
using Velko;

namespace Corvane;

/// <summary>
/// Starts the log file of this launch when it is created, named by the local month, day, hour and
/// minute ("1月3日-9时5分.txt"). With the debug switch <see cref="BuildSettings.ShowLogOnScreen"/>
/// it also keeps the last 200 lines of the log for an on-screen label.
/// </summary>
public class LoggerMono : Behaviour
{
    /// <summary>How many lines the on-screen copy keeps: enough to read back a start-up, small enough to draw every frame.</summary>
    public const int ScreenLines = 200;

    /// <summary>The label for the on-screen copy (set in the scene); null shows nothing.</summary>
    public Velko.UI.Text? logText;

    private string? m_txt;
    private readonly Queue<string> _screenLines = new();
    private readonly object _screenGate = new();
    private bool _screenAttached;
    private string? _shown;

    /// <summary>The log name for a local time, without the extension: month, day, hour, minute, no leading zeros.</summary>
    public static string LogName(DateTime local) =>
        local.Month + "月" + local.Day + "日-" + local.Hour + "时" + local.Minute + "分";

    /// <summary>The text of the on-screen copy; null until a line arrives.</summary>
    public string? Text
    {
        get { lock (_screenGate) return m_txt; }
    }

    /// <summary>Names the file and starts the writer. Main thread.</summary>
    protected override void Awake()
    {
        // One reading of the clock: separate readings could straddle a minute.
        LoggerWriter.instance.InitWriter(LogName(Util.Clock.LocalNow.DateTime));
        if (BuildSettings.Current.ShowLogOnScreen)
        {
            EngineLog.MessageReceived += OnScreenLog;
            _screenAttached = true;
        }
    }

    /// <summary>Shows the on-screen copy in the label when one is set. Main thread.</summary>
    protected override void Update()
    {
        if (!Alive(logText))
            return;
        string text = Text ?? "";
        if (!ReferenceEquals(text, _shown))
        {
            _shown = text;
            logText!.Value = text;
        }
    }

    /// <summary>Stops the on-screen copy. Main thread.</summary>
    protected override void OnDestroy()
    {
        if (_screenAttached)
            EngineLog.MessageReceived -= OnScreenLog;
        _screenAttached = false;
    }

    /// <summary>Appends a message to the on-screen copy, dropping the oldest lines beyond 200. Any thread.</summary>
    internal void OnScreenLog(string condition, string stackTrace, LogType type)
    {
        string entry = type switch
        {
            LogType.Error or LogType.Assert or LogType.Warning or LogType.Exception => string.Format(CultureInfo.CurrentCulture, "{0}：{1}\n{2}", type, condition,
                string.IsNullOrEmpty(stackTrace) ? new System.Diagnostics.StackTrace(2, true).ToString() : stackTrace),
            LogType.Log => string.Format(CultureInfo.CurrentCulture, "{0}：{1}\n", type, condition),
            _ => "",
        };
        lock (_screenGate)
        {
            foreach (string line in entry.TrimEnd('\n').Split('\n'))
                _screenLines.Enqueue(line);
            while (_screenLines.Count > ScreenLines)
                _screenLines.Dequeue();
            m_txt = string.Join("\n", _screenLines) + "\n";
        }
    }
}
