using System.Text;
using BenchmarkDotNet.Attributes;
using Velko;

namespace Corvane.Bench.Diagnostics;

/// <summary>
/// Log lines per second through the log file handler (one file kept open, one write per entry,
/// and a check on the open handle that the file was not deleted), against a bare
/// File.AppendAllText of the same entry, one open writer flushed per line (goal: the handler at
/// most 2x), and that writer plus the handler's deletion check (the floor the check sets).
/// </summary>
public class LogFileBench
{
    private const int Lines = 1000;
    private static readonly UTF8Encoding Utf8 = new(false);
    private string _dir = "";
    private string _plain = "";
    private StreamWriter? _open;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("corvane-bench-log-").FullName;
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        LoggerWriter.instance.InitWriter("bench");
        _plain = Path.Combine(_dir, "plain.txt");
        _open = new StreamWriter(Path.Combine(_dir, "open.txt"), append: true, Utf8);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void AppendAllText()
    {
        for (int i = 0; i < Lines; i++)
            File.AppendAllText(_plain, "Log：a typical info line of the hall, about sixty characters\n" + Environment.NewLine, Utf8);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void LogFileHandler()
    {
        for (int i = 0; i < Lines; i++)
            LoggerWriter.instance.OnLogCallBack("a typical info line of the hall, about sixty characters", "", LogType.Log);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void OpenWriterFlushedPerLine()
    {
        for (int i = 0; i < Lines; i++)
        {
            _open!.Write("Log：a typical info line of the hall, about sixty characters\n");
            _open.WriteLine();
            _open.Flush();
        }
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void OpenWriterFlushedPerLineWithDeletionCheck()
    {
        var handle = ((FileStream)_open!.BaseStream).SafeFileHandle;
        for (int i = 0; i < Lines; i++)
        {
            if (LibC.LinkCount(handle) == 0)
                return;
            _open.Write("Log：a typical info line of the hall, about sixty characters\n");
            _open.WriteLine();
            _open.Flush();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _open?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
