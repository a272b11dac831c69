using BenchmarkDotNet.Attributes;

namespace Corvane.Bench.Net;

/// <summary>
/// Key mask plus checksum (one pass) over one full 16 KB session frame, against Buffer.BlockCopy of the
/// same bytes. Ratio = mask time / copy time; bandwidth ratio is its inverse (goal at least 0.7).
/// </summary>
public class SessionMaskBench
{
    private readonly byte[] _frame = new byte[TcpMessageTransport.MaxMessageSize];
    private readonly byte[] _copy = new byte[TcpMessageTransport.MaxMessageSize];
    private uint _key = 0x9E3779B9;

    [GlobalSetup]
    public void Setup() => new Random(3).NextBytes(_frame);

    [Benchmark(Baseline = true)]
    public void BlockCopy16K() => Buffer.BlockCopy(_frame, 0, _copy, 0, _frame.Length);

    [Benchmark]
    public byte MaskAndChecksum16K()
    {
        Span<byte> covered = _frame.AsSpan(2, _frame.Length - 3);
        return SessionCipher.MaskThenChecksum(covered, _key++, covered.Length);
    }
}
