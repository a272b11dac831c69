using Velko;

namespace Corvane.Tests.Support;

/// <summary>Collects every engine log message that passes the filter while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _lines = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<(string Text, LogType Type)> Entries
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(Func<string, bool> match) => Lines.Count(match);

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((condition, type));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
