using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Velko;

namespace Corvane;

/// <summary>
/// Owns the log file of this launch: creates it, writes the header, and appends every engine log
/// message to it. The file stays open for the launch and each entry is written to it at once, so
/// every entry has reached the file when the handler returns, without an open and close per message.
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

    // Kept open for the launch, written at our own end offset; all three guarded by _fileGate.
    private SafeFileHandle? _file;
    private long _fileEnd;
    private readonly byte[] _entryBytes = new byte[16 * 1024];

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
            if (Application.Platform == RuntimePlatform.LinuxPlayer)
                Directory.CreateDirectory(Path.GetDirectoryName(m_logPath!)!);
            m_logPath = FreeLogPath(m_logPath!);
            if (File.Exists(m_logPath))
                File.Delete(m_logPath);
            File.Create(m_logPath!).Dispose();
            OpenForAppend();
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

    // Names are per minute, so launches in one minute share a name. A file of the name written since
    // the minute began is such a launch's (or one still running) and is kept: this launch takes
    // "-2", "-3", ... A file of the name from an earlier year is replaced, as files always were.
    private static string FreeLogPath(string path)
    {
        DateTimeOffset now = Util.Clock.UtcNow;
        DateTime minuteStart = new(now.UtcTicks - now.UtcTicks % TimeSpan.TicksPerMinute, DateTimeKind.Utc);
        string stem = path.EndsWith(".txt", StringComparison.Ordinal) ? path[..^4] : path;
        string candidate = path;
        // Launches in one minute beyond this are a start loop; its last name is then reused.
        const int MaxLaunchesPerMinute = 1000;
        for (int n = 2; n <= MaxLaunchesPerMinute && File.Exists(candidate) && File.GetLastWriteTimeUtc(candidate) >= minuteStart; n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt";
        return candidate;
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
                EngineLog.Error(string.Format(CultureInfo.CurrentCulture, "not Exists File = {0} ！", m_logPath));
                return;
            }
            string entry = FormatEntry(condition, stackTrace, type);
            lock (_fileGate)
            {
                SafeFileHandle file = _file ?? OpenForAppend();
                ReadOnlySpan<byte> bytes = EncodeEntry(entry);
                // One write straight to the file per entry: nothing is held back in a buffer, so a
                // crash right after this line loses nothing already logged.
                RandomAccess.Write(file, bytes, _fileEnd);
                _fileEnd += bytes.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk full or access denied: this entry is lost, the app goes on; the next entry
            // reopens at the file's real end.
            lock (_fileGate)
            {
                _file?.Dispose();
                _file = null;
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
            if (_file is not null && LibC.LinkCount(_file) is uint links)
            {
                if (links > 0)
                    return true;
                if (!File.Exists(m_logPath))
                    return false;
                OpenForAppend();
                return true;
            }
        }
        return File.Exists(m_logPath);
    }

    private SafeFileHandle OpenForAppend()
    {
        lock (_fileGate)
        {
            _file?.Dispose();
            // Others may read, or delete, the file while it is open; a deletion is still noticed above.
            _file = File.OpenHandle(m_logPath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _fileEnd = RandomAccess.GetLength(_file);
            return _file;
        }
    }

    // The entry and the line end as UTF-8 without a byte-order mark, in the reused buffer; a rare
    // huge entry (a long stack trace) gets an array of its own so the kept buffer stays small.
    private ReadOnlySpan<byte> EncodeEntry(string entry)
    {
        int needed = Utf8NoBom.GetMaxByteCount(entry.Length + Environment.NewLine.Length);
        byte[] target = needed <= _entryBytes.Length ? _entryBytes : new byte[needed];
        int length = Utf8NoBom.GetBytes(entry, target);
        length += Utf8NoBom.GetBytes(Environment.NewLine, target.AsSpan(length));
        return target.AsSpan(0, length);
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
        {
            EngineLog.MessageReceived -= s_instance.OnLogCallBack;
            lock (s_instance._fileGate)
            {
                s_instance._file?.Dispose();
                s_instance._file = null;
            }
        }
        s_instance = null;
    }
}
