using System.Globalization;
using Velko;

namespace Corvane;

/// <summary>
/// The frame-time record (--frame-times FILE): one line per frame with its number, its total time and
/// the three parts of it (update: dispatch to late update; render: drawing and the GUI pass; present:
/// presenting, end-of-frame waits and destroys) in milliseconds on the player's clock, the .NET
/// collections of each generation so far, and the script VM's memory in KiB ("-" before it exists).
/// The time between frames (pacing) is not in the total. Main thread.
/// </summary>
public sealed class FrameTimeRecorder : IDisposable
{
    /// <summary>The first line of the file, naming the columns.</summary>
    public const string Header = "# frame total_ms update_ms render_ms present_ms gc0 gc1 gc2 lua_kib";

    private const int FlushEvery = 60;

    private readonly Velko.Player _player;
    private readonly Func<long?> _scriptMemory;
    private readonly StreamWriter _writer;
    // One line is at most a few dozen characters: formatted here without a string per frame, so the
    // record does not add to the collections it counts.
    private readonly char[] _line = new char[160];
    private double _start, _render, _present;
    private bool _inFrame, _disposed;

    /// <summary>Starts writing to <paramref name="path"/> (replaced); <paramref name="scriptMemory"/> gives the VM's bytes or null.</summary>
    public FrameTimeRecorder(Velko.Player player, string path, Func<long?> scriptMemory)
    {
        _player = player;
        _scriptMemory = scriptMemory;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: false) { AutoFlush = false };
        _writer.WriteLine(Header);
        player.PhaseStarted += OnPhase;
        player.FrameEnded += OnFrameEnded;
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    private void OnPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Dispatch:
                _start = _player.Clock.Now;
                _render = _present = _start;
                _inFrame = true;
                break;
            case FramePhase.Render:
                _render = _player.Clock.Now;
                break;
            case FramePhase.EndOfFrame:
                _present = _player.Clock.Now;
                break;
        }
    }

    private void OnFrameEnded()
    {
        if (!_inFrame)
            return;
        _inFrame = false;
        double end = _player.Clock.Now;
        var line = new Span<char>(_line);
        int n = 0;
        Append(line, ref n, _player.FrameCount);
        Append(line, ref n, (end - _start) * 1000.0);
        Append(line, ref n, (_render - _start) * 1000.0);
        Append(line, ref n, (_present - _render) * 1000.0);
        Append(line, ref n, (end - _present) * 1000.0);
        Append(line, ref n, GC.CollectionCount(0));
        Append(line, ref n, GC.CollectionCount(1));
        Append(line, ref n, GC.CollectionCount(2));
        long? lua = _scriptMemory();
        if (lua is { } bytes)
            Append(line, ref n, bytes / 1024.0);
        else
        {
            line[n++] = ' ';
            line[n++] = '-';
        }
        _writer.WriteLine(line[..n]);
        // Flushed about once a second at 60 fps: a run that is killed or crashes keeps its record.
        if (++Frames % FlushEvery == 0)
            _writer.Flush();
    }

    // Each value after the first is preceded by one blank.
    private static void Append(Span<char> line, ref int n, long value)
    {
        if (n > 0)
            line[n++] = ' ';
        value.TryFormat(line[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    private static void Append(Span<char> line, ref int n, double value)
    {
        line[n++] = ' ';
        value.TryFormat(line[n..], out int written, "0.000", CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>Stops recording and flushes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _player.PhaseStarted -= OnPhase;
        _player.FrameEnded -= OnFrameEnded;
        _writer.Dispose();
    }
}
