using BenchmarkDotNet.Attributes;
using global::Tether;

namespace Corvane.Bench.Tether;

/// <summary>
/// Script-to-C# and C#-to-script calls through the binding layer, per call. The baseline is the
/// floor: Lua calling an empty C function through the same trampoline. The NLua columns come from
/// bench/NLuaPeer, run in its own process (its Lua cannot share a process with LuaJIT loaded
/// RTLD_GLOBAL), doing the same work.
/// </summary>
[Config(typeof(NLuaComparisonConfig))]
public class LuaInteropBench
{
    public const int Calls = 1000;

    private LuaState _lua = null!;
    private LuaFunction _emptyLoop = null!, _staticLoop = null!, _propertyLoop = null!, _receiver = null!;
    private readonly byte[] _payload = new byte[64];

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        BenchBindings.Register(_lua);
        FloorFunction.Register(_lua);
        _lua.SetGlobal("thing", new BenchThing());
        _emptyLoop = Loop("local f = Floor.Empty for i = 1, n do f() end");
        _staticLoop = Loop("local add = BenchApi.Add for i = 1, n do add(i, 2) end");
        _propertyLoop = Loop("local t = thing local x for i = 1, n do x = t.Value end");
        _receiver = (LuaFunction)_lua.DoString("return function(main, sub, payload) return #payload end")[0]!;
    }

    private LuaFunction Loop(string body) =>
        (LuaFunction)_lua.DoString($"return function(n) {body} end", "=bench")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "floor: Lua calls empty C function")]
    public void EmptyCFunction() => _emptyLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua calls static C# method (2 numbers)")]
    public void StaticCall() => _staticLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua reads instance property")]
    public void PropertyRead() => _propertyLoop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "C# calls Lua function (int, int, byte[])")]
    public void CSharpCallsLua()
    {
        for (int i = 0; i < Calls; i++)
            _receiver.Call(i, 2, _payload);
    }
}
