using Velko;

namespace Corvane.Tests.Assets;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _lines = new();
    private readonly LogType _previousFilter = EngineLog.FilterLevel;

    public LogCapture()
    {
        EngineLog.FilterLevel = LogType.Log;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(string fragment, LogType? type = null) =>
        Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || l.Type == type));

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((condition, type));
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.FilterLevel = _previousFilter;
    }
}
