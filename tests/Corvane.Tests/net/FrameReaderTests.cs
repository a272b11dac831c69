/*
 * Checks that FrameReader cuts a byte stream into frames however the reads divide it. A frame is a
 * two-byte length, high byte first, followed by that many content bytes. ReadAll collects contents
 * until a result other than Frame appears and hands that result back, so a test can tell a normal
 * end from a refused length.
 */
using Corvane.Tests.Support;

namespace Corvane.Tests.Net;

public class FrameReaderTests
{
    /// <summary>Returns its bytes in the given segment sizes, like TCP reads.</summary>
    private sealed class SegmentedStream(byte[] data, params int[] segments) : MemoryStream(data)
    {
        private int _next;

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Sizes are used in rotation, one per call: 2, 5 gives reads of at most 2, 5, 2, 5
            // bytes. With no sizes the caller's count stands.
            int size = segments.Length == 0 ? count : segments[_next++ % segments.Length];
            return base.Read(buffer, offset, Math.Min(count, size));
        }
    }

    private static List<byte[]> ReadAll(Stream stream, out FrameReader.Result last)
    {
        var reader = new FrameReader(stream, TcpMessageTransport.MaxMessageSize);
        var frames = new List<byte[]>();
        while ((last = reader.Read(out byte[] content)) == FrameReader.Result.Frame)
            frames.Add(content);
        return frames;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(100000)]
    public void Frames_split_or_packed_in_segments_come_out_whole(int segment)
    {
        // The sizes cover an empty frame and the largest allowed content, 16382. Segment 1 splits
        // even the length field, while 100000 exceeds the whole stream and so never cuts a read
        // short.
        byte[] a = Loopback.Frame(5, 1), b = Loopback.Frame(0), c = Loopback.Frame(16382, 3), d = Loopback.Frame(2, 4);
        byte[] stream = [.. a, .. b, .. c, .. d];

        List<byte[]> frames = ReadAll(new SegmentedStream(stream, segment), out FrameReader.Result last);

        Assert.Equal(FrameReader.Result.End, last);
        Assert.Equal([a[2..], b[2..], c[2..], d[2..]], frames);
    }

    [Fact]
    public void A_partial_tail_is_kept_until_the_stream_ends()
    {
        // The tail announces five bytes but carries two; it must produce no frame and still finish
        // as End.
        byte[] stream = [.. Loopback.Frame(3, 9), 0x00, 0x05, 1, 2];
        List<byte[]> frames = ReadAll(new SegmentedStream(stream, 2, 5), out FrameReader.Result last);
        Assert.Single(frames);
        Assert.Equal(FrameReader.Result.End, last);
    }

    [Theory]
    [InlineData(16383)]
    [InlineData(65535)]
    public void A_length_over_16382_is_refused_before_any_allocation(int length)
    {
        var reader = new FrameReader(new MemoryStream([(byte)(length >> 8), (byte)length]), TcpMessageTransport.MaxMessageSize);
        // Measured after the reader is built, so only Read counts; a buffer for 16383 bytes would
        // break the 1024-byte bound.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(FrameReader.Result.TooLarge, reader.Read(out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
        Assert.Equal(length, reader.AnnouncedLength);
    }
}
