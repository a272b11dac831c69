using System.Text;
using System.Text.Json;

namespace Corvane;

/// <summary>
/// The crash-reporting stand-in: after <see cref="Init"/>, every reported exception, and every
/// exception the process does not handle, becomes one JSON line in "crash/crashes.jsonl" under the
/// writable data directory. Thread-safe.
/// </summary>
public static class CrashReporter
{
    /// <summary>The file name of the reports inside the crash folder.</summary>
    public const string FileName = "crashes.jsonl";

    private static readonly object Gate = new();
    private static bool _hooked;

    /// <summary>The app id given to <see cref="Init"/>; null before.</summary>
    public static string? AppId { get; private set; }

    /// <summary>The folder the reports go to; null before <see cref="Init"/>.</summary>
    public static string? CrashDirectory { get; private set; }

    /// <summary>The report file; null before <see cref="Init"/>.</summary>
    public static string? ReportFile => CrashDirectory is null ? null : Path.Combine(CrashDirectory, FileName);

    /// <summary>
    /// Starts reporting under <paramref name="appId"/> (10 hexadecimal characters) into
    /// <paramref name="crashDirectory"/>, and catches the process's unhandled exceptions from then on.
    /// </summary>
    public static void Init(string appId, string crashDirectory)
    {
        if (appId.Length != 10 || !appId.All(Uri.IsHexDigit))
            throw new ArgumentException($"the crash-reporting app id must be 10 hexadecimal characters, got {appId.Length} characters", nameof(appId));
        lock (Gate)
        {
            AppId = appId;
            CrashDirectory = crashDirectory;
            if (!_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                {
                    if (e.ExceptionObject is Exception ex)
                        Write("unhandled", ex.GetType().FullName ?? ex.GetType().Name, ex.Message, ex.ToString());
                };
                TaskScheduler.UnobservedTaskException += (_, e) =>
                    Write("unobserved", e.Exception.GetType().FullName ?? "AggregateException", e.Exception.Message, e.Exception.ToString());
            }
        }
    }

    /// <summary>Reports an exception by its three texts.</summary>
    public static void ReportException(string name, string message, string stackTrace) => Write("reported", name, message, stackTrace);

    /// <summary>Reports a caught exception.</summary>
    public static void ReportException(Exception exception) =>
        Write("reported", exception.GetType().FullName ?? exception.GetType().Name, exception.Message, exception.StackTrace ?? "");

    private static void Write(string kind, string name, string message, string stackTrace)
    {
        string? file;
        string? appId;
        lock (Gate)
        {
            file = ReportFile;
            appId = AppId;
        }
        if (file is null)
        {
            Velko.EngineLog.Warning("CrashReporter: not initialised, report dropped: " + name);
            return;
        }
        string line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = Util.Clock.UtcNow.ToString("O"),
            ["appId"] = appId!,
            ["kind"] = kind,
            ["name"] = name,
            ["message"] = message,
            ["stackTrace"] = stackTrace,
        });
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.AppendAllText(file, line + "\n", new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reporting must never take the app down; say once what was lost.
            Velko.EngineLog.Warning("CrashReporter: cannot write " + file + ": " + e.Message);
        }
    }
}
