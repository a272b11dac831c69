using BenchmarkDotNet.Attributes;
using Google.Protobuf;

namespace Corvane.Bench.Pb;

/// <summary>
/// Encoding one room snapshot 1000 times: Google.Protobuf's generated C# (baseline) against a Lua
/// loop calling pb.encode. Messages per second = 1000 / mean.
/// </summary>
public class PbEncodeBench
{
    private PbBenchFixture _f = null!;

    [GlobalSetup]
    public void Setup() => _f = new PbBenchFixture();

    [GlobalCleanup]
    public void Cleanup() => _f.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public int GeneratedCSharp()
    {
        int n = 0;
        for (int i = 0; i < PbBenchFixture.MessagesPerCall; i++) n += _f.Message.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public void LuaPbEncode() => _f.LuaEncode();
}
