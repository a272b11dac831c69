using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velko;

namespace Corvane;

/// <summary>
/// Owns the log file of this launch: creates it, writes the header, and appends every engine log
/// message to it, opening and closing the file for each one so every entry is on disk at once.
/// </summary>
public class LoggerWriter
{
    private static LoggerWriter? s_instance;
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // Messages arrive on whichever thread logged; one at a time keeps two appends from colliding.
    private readonly object _fileGate = new();

    [ThreadStatic]
    private static bool t_inHandler;

    private string? m_logPath;

    /// <summary>The writer, created on first use.</summary>
    public static LoggerWriter instance => s_instance ??= new LoggerWriter();

    /// <summary>The full path of the current log file; null until <see cref="InitWriter"/> found one.</summary>
    public string? logPath => m_logPath;

    /// <summary>Names the file for <paramref name="logName"/> (no extension), creates it and starts capturing.</summary>
    public void InitWriter(string logName)
    {
        GetLogPath(logName);
        CreateLogFile();
    }

    private void GetLogPath(string logName)
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
                m_logPath = string.Format(CultureInfo.CurrentCulture, "{0}/../{1}.txt", Application.DataPath, logName);
                break;
            // The Linux desktop player keeps its log where the mobile players do.
            case RuntimePlatform.IPhonePlayer:
            case RuntimePlatform.Android:
            case RuntimePlatform.LinuxPlayer:
                m_logPath = string.Format(CultureInfo.CurrentCulture, "{0}/{1}.txt", Application.PersistentDataPath, logName);
                break;
        }
    }

    private void CreateLogFile()
    {
        try
        {
            if (File.Exists(m_logPath))
                File.Delete(m_logPath!);
            if (Application.Platform == RuntimePlatform.LinuxPlayer)
                Directory.CreateDirectory(Path.GetDirectoryName(m_logPath!)!);
            File.Create(m_logPath!).Dispose();
            if (File.Exists(m_logPath))
                EngineLog.Info(string.Format(CultureInfo.CurrentCulture, "Create file = {0}", m_logPath));
            EngineLog.MessageReceived += OnLogCallBack;
            OutputSystemInfo();
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.CurrentCulture, "can't Create file = {0},\n{1}", m_logPath, e));
        }
    }

    /// <summary>Appends one engine log message to the file; reports a deleted file instead. Runs on the logging thread.</summary>
    public void OnLogCallBack(string condition, string stackTrace, LogType type)
    {
        // A message raised by this handler itself is not handled again.
        if (t_inHandler)
            return;
        t_inHandler = true;
        try
        {
            if (!File.Exists(m_logPath))
            {
                EngineLog.Error(string.Format(CultureInfo.CurrentCulture, "not Exists File = {0} ！", m_logPath));
                return;
            }
            string entry = FormatEntry(condition, stackTrace, type);
            lock (_fileGate)
            {
                using var writer = new StreamWriter(m_logPath!, append: true, Utf8NoBom);
                writer.Write(entry);
                writer.WriteLine();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk full or access denied: this entry is lost, the app goes on.
        }
        finally
        {
            t_inHandler = false;
        }
    }

    /// <summary>The entry text of one message, without the line end.</summary>
    internal static string FormatEntry(string condition, string stackTrace, LogType type) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Warning or LogType.Exception => string.IsNullOrEmpty(stackTrace)
            ? string.Format(CultureInfo.CurrentCulture, "{0}：{1}\n{2}\n", type, condition, new StackTrace(2, true))
            : string.Format(CultureInfo.CurrentCulture, "{0}：{1}\n{2}", type, condition, stackTrace),
        LogType.Log => string.Format(CultureInfo.CurrentCulture, "{0}：{1}\n", type, condition),
        _ => "",
    };

    /// <summary>Writes the two-line header (start time, engine version, device) through the engine log.</summary>
    public void OutputSystemInfo()
    {
        string started = string.Format(CultureInfo.CurrentCulture, "日志记录开始时间: {0}, 版本: {1}.", Util.Clock.LocalNow.DateTime, EngineVersion);
        string device = SystemInfo.OperatingSystem + " " + SystemInfo.ProcessorType + " " + SystemInfo.ProcessorCount +
            " 存储容量:" + SystemInfo.SystemMemorySize + " 图形设备: " + SystemInfo.GraphicsDeviceName +
            " 供应商: " + SystemInfo.GraphicsDeviceVendor + " 存储容量: " + SystemInfo.GraphicsMemorySize +
            " " + SystemInfo.GraphicsDeviceVersion;
        EngineLog.Info(string.Format(CultureInfo.CurrentCulture, "{0}\n{1}", started, device));
    }

    /// <summary>The engine's version text.</summary>
    internal static string EngineVersion => typeof(Player).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Detaches and forgets the writer (tests).</summary>
    internal static void ResetForTests()
    {
        if (s_instance is not null)
            EngineLog.MessageReceived -= s_instance.OnLogCallBack;
        s_instance = null;
    }
}
