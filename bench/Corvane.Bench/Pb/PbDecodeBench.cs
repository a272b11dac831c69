using BenchmarkDotNet.Attributes;

namespace Corvane.Bench.Pb;

/// <summary>
/// Decoding one room snapshot 1000 times: Google.Protobuf's generated C# (baseline) against a Lua
/// loop calling pb.decode (which builds Lua tables). Messages per second = 1000 / mean.
/// </summary>
public class PbDecodeBench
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
        for (int i = 0; i < PbBenchFixture.MessagesPerCall; i++) n += RoomSnapshot.Parser.ParseFrom(_f.Bytes).RoomId;
        return n;
    }

    [Benchmark(OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public void LuaPbDecode() => _f.LuaDecode();
}
