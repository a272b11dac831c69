using BenchmarkDotNet.Attributes;
using Tether.Pb;

namespace Corvane.Bench.Pb;

/// <summary>
/// Decoding one room snapshot 1000 times: Google.Protobuf's generated C# (baseline) against a Lua
/// loop calling pb.decode, once on the C# codec and once on the compiled one. Messages per second = 1000 / mean.
/// </summary>
public class PbDecodeBench
{
    private PbBenchFixture _f = null!;
    private PbBenchFixture _compiled = null!;

    [GlobalSetup]
    public void Setup()
    {
        _f = new PbBenchFixture(PbCompiledMode.Off);
        _compiled = new PbBenchFixture(PbCompiledMode.Strict);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _f.Dispose();
        _compiled.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public int GeneratedCSharp()
    {
        int n = 0;
        for (int i = 0; i < PbBenchFixture.MessagesPerCall; i++) n += RoomSnapshot.Parser.ParseFrom(_f.Bytes).RoomId;
        return n;
    }

    [Benchmark(OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public void LuaPbDecode() => _f.LuaDecode();

    /// <summary>The same calls through the compiled codec (Lua over the FFI, no C# per field).</summary>
    [Benchmark(OperationsPerInvoke = PbBenchFixture.MessagesPerCall)]
    public void LuaPbDecodeCompiled() => _compiled.LuaDecode();
}
