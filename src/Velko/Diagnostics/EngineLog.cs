using System.Diagnostics;

namespace Velko;

/// <summary>
/// The engine log. Messages below the filter level are dropped before any sink sees them;
/// exceptions always pass. Thread-safe: handlers run on the thread that logged.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static LogMessageHandler? _handlers;

    /// <summary>
    /// The filter level: a message passes when its type value is at most this (Log, 3, passes
    /// everything; Error, 0, passes errors) or when it is an exception.
    /// </summary>
    public static LogType FilterLevel { get; set; } = LogType.Log;

    /// <summary>Whether messages also go to standard error. The player turns this on.</summary>
    public static bool ConsoleEnabled { get; set; }

    /// <summary>Raised for every message that passes the filter, on the logging thread.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add { lock (Gate) _handlers += value; }
        remove { lock (Gate) _handlers -= value; }
    }

    public static void Info(object? message) => Write(Text(message), LogType.Log, captureStack: false);

    public static void Warning(object? message) => Write(Text(message), LogType.Warning, captureStack: false);

    public static void Error(object? message) => Write(Text(message), LogType.Error, captureStack: true);

    public static void Exception(Exception exception) =>
        Write(exception.GetType().Name + ": " + exception.Message, LogType.Exception, captureStack: false,
            stackTrace: exception.StackTrace ?? "");

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(message is null ? "Assertion failed" : Text(message), LogType.Assert, captureStack: true);
    }

    /// <summary>Whether a message of this type would pass the current filter.</summary>
    public static bool Passes(LogType type) => type == LogType.Exception || (int)type <= (int)FilterLevel;

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(string message, LogType type, bool captureStack, string? stackTrace = null)
    {
        if (!Passes(type))
            return;
        stackTrace ??= captureStack ? new StackTrace(2, false).ToString() : "";
        if (ConsoleEnabled)
            Console.Error.WriteLine($"[{type}] {message}");
        LogMessageHandler? handlers;
        lock (Gate) handlers = _handlers;
        if (handlers is null)
            return;
        foreach (LogMessageHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A broken sink must not take the logger or the caller down with it.
                if (ConsoleEnabled)
                    Console.Error.WriteLine($"[Error] log handler failed: {e.Message}");
            }
        }
    }
}
