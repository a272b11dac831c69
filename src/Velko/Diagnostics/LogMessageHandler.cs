namespace Velko;

/// <summary>Receives every message that passes the engine log's filter: text, stack trace, type.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);
