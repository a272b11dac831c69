using System.Text;
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Diagnostics;

public sealed class LoggerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly string _dir = Directory.CreateTempSubdirectory("logfile-").FullName;
    private readonly LogCapture _log = new();

    public LoggerTests()
    {
        ProcessState.Reset();
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        // With this clock the name comes out as 1月3日-9时5分; the 42 seconds show up only in the
        // header.
        Util.Clock = new ManualClock(new DateTimeOffset(new DateTime(2027, 1, 3, 9, 5, 42), TimeSpan.Zero));
    }

    private string LogFile => Path.Combine(_dir, "data", "1月3日-9时5分.txt");

    /// <summary>
    /// The file is there as soon as AddComponent returns, so the tests need not step a frame first.
    /// </summary>
    private LoggerMono StartLogger() => new GameObject("Logger").AddComponent<LoggerMono>();

    private static string Read(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// Single digits stay unpadded, midnight is 0时0分, and the year and seconds are left out, so
    /// launches within one minute share a name.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 9, 5, "1月3日-9时5分")]
    [InlineData(12, 18, 9, 5, "12月18日-9时5分")]
    [InlineData(10, 1, 0, 0, "10月1日-0时0分")]
    [InlineData(6, 30, 23, 59, "6月30日-23时59分")]
    public void The_log_name_has_no_leading_zeros_and_a_24_hour_clock(int month, int day, int hour, int minute, string name) =>
        Assert.Equal(name, LoggerMono.LogName(new DateTime(2027, month, day, hour, minute, 7)));

    [Fact]
    public void The_file_starts_with_the_header_and_each_entry_follows_its_layout()
    {
        StartLogger();
        // Slashes are made alike on both sides, since the separator depends on the platform.
        Assert.Equal(LogFile.Replace('\\', '/'), LoggerWriter.instance.logPath!.Replace('\\', '/'));
        Assert.Contains("Create file = " + LoggerWriter.instance.logPath, _log.Lines);

        EngineLog.Info("hello");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        // The value 7 has no layout of its own, so the entry is dropped, as the last check
        // confirms.
        LoggerWriter.instance.OnLogCallBack("odd", "", (LogType)7);
        LoggerWriter.instance.OnLogCallBack("given", "at Somewhere()", LogType.Assert);

        byte[] bytes = File.ReadAllBytes(LogFile);
        // 0xEF would be the first byte of a UTF-8 byte order mark; the file must begin directly
        // with the header text.
        Assert.NotEqual(0xEF, bytes[0]);
        string text = Read(LogFile);
        string[] header = text.Split('\n');
        Assert.StartsWith("Log：日志记录开始时间: " + new DateTime(2027, 1, 3, 9, 5, 42) + ", 版本: ", header[0]);
        Assert.EndsWith(".", header[0]);
        Assert.Equal(SystemInfo.OperatingSystem + " " + SystemInfo.ProcessorType + " " + SystemInfo.ProcessorCount + " 存储容量:" +
            SystemInfo.SystemMemorySize + " 图形设备: " + SystemInfo.GraphicsDeviceName + " 供应商: " + SystemInfo.GraphicsDeviceVendor +
            " 存储容量: " + SystemInfo.GraphicsMemorySize + " " + SystemInfo.GraphicsDeviceVersion, header[1]);
        Assert.Equal("", header[2]);
        // An entry is its label, the message, a line feed, the stack trace and another line feed.
        // With an empty trace two line feeds meet.
        Assert.Contains("\nLog：hello\n\n", text);
        // A warning comes without a stack trace: the logging code's call stack stands in, then a line feed.
        int warning = text.IndexOf("Warning：careful\n", StringComparison.Ordinal);
        Assert.True(warning > 0);
        int error = text.IndexOf("Error：broken\n", StringComparison.Ordinal);
        // The slice from the warning to the next error holds the warning's entry alone. This
        // test's own name appears in it because the test is on the substituted call stack.
        Assert.Contains(nameof(The_file_starts_with_the_header_and_each_entry_follows_its_layout), text[warning..error]);
        Assert.EndsWith("\n\n", text[warning..error]);
        // A trace that is passed in is written as given, without a substitute.
        Assert.EndsWith("\n\nAssert：given\nat Somewhere()\n", text);
        Assert.DoesNotContain("odd", text);
    }

    // Existing files of this minute's name, each "name:age" with its last write that many minutes
    // before the launch's clock (0: during this minute), and the name the launch then writes.
    [Theory]
    [InlineData("", "1月3日-9时5分")]
    [InlineData("1月3日-9时5分:0", "1月3日-9时5分-2")]
    [InlineData("1月3日-9时5分:0 1月3日-9时5分-2:0", "1月3日-9时5分-3")]
    [InlineData("1月3日-9时5分:525600", "1月3日-9时5分")]
    [InlineData("1月3日-9时5分:0 1月3日-9时5分-2:525600", "1月3日-9时5分-2")]
    public void A_launch_keeps_the_log_of_an_earlier_launch_in_the_same_minute_and_replaces_one_a_year_old(string existing, string written)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        var before = new Dictionary<string, string>();
        foreach (string entry in existing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = entry.Split(':');
            string file = Path.Combine(_dir, "data", parts[0] + ".txt");
            File.WriteAllText(file, "launch " + parts[0] + "\n");
            File.SetLastWriteTimeUtc(file, Util.Clock.UtcNow.UtcDateTime.AddSeconds(-42).AddMinutes(-int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
            before[parts[0]] = file;
        }
        string older = Path.Combine(_dir, "data", "1月3日-9时4分.txt");
        File.WriteAllText(older, "an earlier launch\n");

        StartLogger();

        string path = Path.Combine(_dir, "data", written + ".txt");
        Assert.Equal(path, LoggerWriter.instance.logPath);
        Assert.StartsWith("Log：日志记录开始时间: ", Read(path));
        foreach ((string name, string file) in before)
        {
            if (name != written)
                Assert.Equal("launch " + name + "\n", Read(file));
        }
        Assert.Equal("an earlier launch\n", Read(older));
    }

    [Fact]
    public void A_file_deleted_while_running_is_reported_for_each_message_and_not_recreated()
    {
        StartLogger();
        File.Delete(LogFile);
        EngineLog.Info("one");
        EngineLog.Info("two");
        string missing = "not Exists File = " + LoggerWriter.instance.logPath + " ！";
        // Exactly two lines for two messages also shows that the report of a missing file does not
        // set off another report.
        Assert.Equal(2, _log.Count(l => l == missing));
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void A_file_deleted_and_made_anew_under_its_name_receives_the_later_entries()
    {
        StartLogger();
        File.Delete(LogFile);
        File.WriteAllText(LogFile, "");
        EngineLog.Info("after");
        // The writer goes by the path at each entry, so it finds the new file. The header is
        // written only at start, so it is absent here.
        Assert.Equal("Log：after\n" + Environment.NewLine, File.ReadAllText(LogFile));
    }

    [Fact]
    public void A_file_that_cannot_be_created_is_one_error_line_and_no_capture()
    {
        // A plain file stands where a folder is needed, so creating the log below it must fail.
        File.WriteAllText(Path.Combine(_dir, "blocker"), "");
        Application.SetDataPaths(persistentDataPath: Path.Combine(_dir, "blocker", "data"));
        StartLogger();
        string line = Assert.Single(_log.Lines, l => l.StartsWith("can't Create file = "));
        Assert.StartsWith("can't Create file = " + LoggerWriter.instance.logPath + ",\n", line);
        Assert.Contains("Exception: ", line);
        // After a failed start the log is not hooked; otherwise this message would produce a
        // missing-file line.
        EngineLog.Info("after");
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("not Exists File"));
    }

    [Fact]
    public void With_the_debug_switch_the_screen_copy_keeps_the_last_200_lines()
    {
        BuildSettings.Current = new BuildSettings { ShowLogOnScreen = true };
        var logger = StartLogger();
        logger.logText = new GameObject("Label").AddComponent<Velko.UI.Text>();
        for (int i = 0; i < 250; i++)
            EngineLog.Info("line " + i);
        // The label gets its text on a frame, not at each message.
        _player.Step(0.02);
        string[] lines = logger.logText.Value.TrimEnd('\n').Split('\n');
        Assert.Equal(LoggerMono.ScreenLines, lines.Length);
        Assert.Equal("Log：line 249", lines[^1]);
        Assert.Equal("Log：line 50", lines[0]);
    }

    [Fact]
    public void Without_the_debug_switch_the_screen_copy_stays_empty()
    {
        var logger = StartLogger();
        EngineLog.Info("line");
        Assert.Null(logger.Text);
    }

    public void Dispose()
    {
        // The capture is released before the reset, and the folder goes last, once the player is
        // gone.
        _log.Dispose();
        ProcessState.Reset();
        _player.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
