using System.Diagnostics;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// Cuts a byte stream into frames of a 2-byte big-endian length and that many bytes. It reads as
/// much as the stream offers into one fixed buffer, hands out whole frames only and keeps a
/// partial tail for the next read. Nothing larger than the frame limit is ever allocated.
/// With a poll socket it first watches the socket for a short window before a blocking read:
/// waking a thread that sleeps in a read costs about as much as a loopback round trip.
/// </summary>
internal sealed class FrameReader
{
    internal enum Result
    {
        Frame,
        End,
        TooLarge,
    }

    private readonly Stream _stream;
    private readonly int _maxFrameSize;
    // One whole frame always fits, so a frame never has to be assembled from pieces.
    private readonly byte[] _buffer;
    private readonly Socket? _pollSocket;
    private readonly long _pollTicks;
    private int _start;
    private int _end;

    /// <summary>A reader of <paramref name="stream"/>; with <paramref name="pollSocket"/>, each blocking read is preceded by up to <paramref name="pollWindow"/> of watching it.</summary>
    public FrameReader(Stream stream, int maxFrameSize, Socket? pollSocket = null, TimeSpan pollWindow = default)
    {
        _stream = stream;
        _maxFrameSize = maxFrameSize;
        _buffer = new byte[maxFrameSize];
        _pollSocket = pollSocket;
        _pollTicks = (long)(pollWindow.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The length field of the last frame header read.</summary>
    public int AnnouncedLength { get; private set; }

    /// <summary>Reads the next frame's content; End when the stream ends or fails, TooLarge when L + 2 exceeds the limit.</summary>
    public Result Read(out byte[] content)
    {
        content = [];
        if (!Fill(2))
            return Result.End;
        int length = (_buffer[_start] << 8) | _buffer[_start + 1];
        AnnouncedLength = length;
        if (length + 2 > _maxFrameSize)
            return Result.TooLarge;
        if (!Fill(2 + length))
            return Result.End;
        if (length > 0)
        {
            content = new byte[length];
            Buffer.BlockCopy(_buffer, _start + 2, content, 0, length);
        }
        _start += 2 + length;
        if (_start == _end)
            _start = _end = 0;
        return Result.Frame;
    }

    private bool Fill(int need)
    {
        while (_end - _start < need)
        {
            if (_buffer.Length - _start < need)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            int n;
            try
            {
                if (_pollSocket is { } socket)
                    PollBriefly(socket);
                n = _stream.Read(_buffer, _end, _buffer.Length - _end);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // A failed read ends the connection like a closed one.
                return false;
            }
            if (n == 0)
                return false;
            _end += n;
        }
        return true;
    }

    // Returns when bytes are waiting or the window is over; the read that follows blocks as before.
    private void PollBriefly(Socket socket)
    {
        long start = Stopwatch.GetTimestamp();
        while (socket.Available == 0 && Stopwatch.GetTimestamp() - start < _pollTicks)
            Thread.SpinWait(10);
    }
}
