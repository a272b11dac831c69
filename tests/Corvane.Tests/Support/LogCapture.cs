using Velko;

namespace Corvane.Tests.Support;

/// <summary>Collects every engine log message that passes the filter while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string StackTrace, LogType Type)> _lines = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<(string Text, LogType Type)> Entries
    {
        get { lock (_lines) return _lines.Select(l => (l.Text, l.Type)).ToList(); }
    }

    /// <summary>The lines with their stack traces: what a failure shows, or what a check for a leaked secret must cover.</summary>
    public IReadOnlyList<(string Text, string StackTrace, LogType Type)> WithStackTraces
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    /// <summary>Whether a line holds <paramref name="fragment"/> (of <paramref name="type"/>, when given).</summary>
    public bool Has(string fragment, LogType? type = null) =>
        Entries.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || l.Type == type));

    /// <summary>The lines of one type.</summary>
    public IEnumerable<string> Of(LogType type) => Entries.Where(l => l.Type == type).Select(l => l.Text);

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((condition, stackTrace, type));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
