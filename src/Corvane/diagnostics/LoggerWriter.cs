using System.Diagnostics;
using System.Text;
using Velko;

namespace Corvane;

/// <summary>
/// Owns the log file of this launch: creates it, writes the header, and appends every engine log
/// message to it. The file stays open for appending and is flushed after every entry, so each
/// entry has reached the file when the handler returns, without an open and close per message.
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

    // Kept open for the launch; guarded by _fileGate.
    private StreamWriter? _writer;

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
                m_logPath = string.Format("{0}/../{1}.txt", Application.DataPath, logName);
                break;
            // The Linux desktop player keeps its log where the mobile players do.
            case RuntimePlatform.IPhonePlayer:
            case RuntimePlatform.Android:
            case RuntimePlatform.LinuxPlayer:
                m_logPath = string.Format("{0}/{1}.txt", Application.PersistentDataPath, logName);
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
            OpenAppendWriter();
            if (File.Exists(m_logPath))
                EngineLog.Info(string.Format("Create file = {0}", m_logPath));
            EngineLog.MessageReceived += OnLogCallBack;
            OutputSystemInfo();
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("can't Create file = {0},\n{1}", m_logPath, e));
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
            if (!LogFileExists())
            {
                EngineLog.Error(string.Format("not Exists File = {0} ！", m_logPath));
                return;
            }
            string entry = FormatEntry(condition, stackTrace, type);
            lock (_fileGate)
            {
                StreamWriter writer = _writer ?? OpenAppendWriter();
                writer.Write(entry);
                writer.WriteLine();
                // Flushed per entry: a crash right after this line loses nothing already logged.
                writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk full or access denied: this entry is lost, the app goes on. The writer is
            // dropped unflushed so the lost bytes do not ride along with the next entry.
            lock (_fileGate)
            {
                _writer?.BaseStream.Dispose();
                _writer = null;
            }
        }
        finally
        {
            t_inHandler = false;
        }
    }

    // The open handle answers whether the file was deleted without a path lookup per message; a
    // file deleted and made anew under the same name is picked up by reopening.
    private bool LogFileExists()
    {
        lock (_fileGate)
        {
            if (_writer?.BaseStream is FileStream stream && LibC.LinkCount(stream.SafeFileHandle) is uint links)
            {
                if (links > 0)
                    return true;
                if (!File.Exists(m_logPath))
                    return false;
                OpenAppendWriter();
                return true;
            }
        }
        return File.Exists(m_logPath);
    }

    private StreamWriter OpenAppendWriter()
    {
        lock (_fileGate)
        {
            _writer?.Dispose();
            // Others may read, or delete, the file while it is open; a deletion is still noticed above.
            var stream = new FileStream(m_logPath!, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.None);
            _writer = new StreamWriter(stream, Utf8NoBom, bufferSize: 4096);
            return _writer;
        }
    }

    /// <summary>The entry text of one message, without the line end.</summary>
    internal static string FormatEntry(string condition, string stackTrace, LogType type) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Warning or LogType.Exception => string.IsNullOrEmpty(stackTrace)
            ? string.Format("{0}：{1}\n{2}\n", type, condition, new StackTrace(2, true))
            : string.Format("{0}：{1}\n{2}", type, condition, stackTrace),
        LogType.Log => string.Format("{0}：{1}\n", type, condition),
        _ => "",
    };

    /// <summary>Writes the two-line header (start time, engine version, device) through the engine log.</summary>
    public void OutputSystemInfo()
    {
        string started = string.Format("日志记录开始时间: {0}, 版本: {1}.", Util.Clock.GetLocalNow().DateTime, EngineVersion);
        string device = SystemInfo.OperatingSystem + " " + SystemInfo.ProcessorType + " " + SystemInfo.ProcessorCount +
            " 存储容量:" + SystemInfo.SystemMemorySize + " 图形设备: " + SystemInfo.GraphicsDeviceName +
            " 供应商: " + SystemInfo.GraphicsDeviceVendor + " 存储容量: " + SystemInfo.GraphicsMemorySize +
            " " + SystemInfo.GraphicsDeviceVersion;
        EngineLog.Info(string.Format("{0}\n{1}", started, device));
    }

    /// <summary>The engine's version text.</summary>
    internal static string EngineVersion => typeof(Player).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Detaches and forgets the writer (tests).</summary>
    internal static void ResetForTests()
    {
        if (s_instance is not null)
        {
            EngineLog.MessageReceived -= s_instance.OnLogCallBack;
            lock (s_instance._fileGate)
            {
                s_instance._writer?.Dispose();
                s_instance._writer = null;
            }
        }
        s_instance = null;
    }
}
