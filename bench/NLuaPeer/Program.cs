/*
 * Times four Lua and C# call workloads through NLua and writes one line for each to standard
 * output, where NLuaPeerRun picks it up by name. Main first binds the C# methods and the object,
 * then loads the Lua functions that use them and hands each workload to Report. Three workloads
 * loop inside Lua, so a single call from C# covers all iterations; the fourth loops in C# and
 * crosses into Lua every time.
 */
using System.Diagnostics;
using System.Globalization;
using NLua;

namespace NLuaPeer;

/// <summary>
/// Prints nanoseconds per call and calls per second for the Tether interop suite's workloads, done
/// with NLua: "name ns-per-call calls-per-second", one line each. Best of five rounds after a warm-up.
/// </summary>
internal static class Program
{
    private const int Calls = 200_000;

    private static int Main()
    {
        using var lua = new Lua();
        lua.RegisterFunction("add", typeof(Api).GetMethod(nameof(Api.Add)));
        lua.RegisterFunction("empty", typeof(Api).GetMethod(nameof(Api.Empty)));
        lua["thing"] = new Thing();
        // The loops copy the global into a local first, so the global lookup is not part of each
        // iteration's cost.
        lua.DoString("""
            function empty_loop(n) local f = empty for i = 1, n do f() end end
            function static_loop(n) local f = add for i = 1, n do f(i, 2) end end
            function property_loop(n) local t = thing local x for i = 1, n do x = t.Value end end
            function receiver(main, sub, payload) return payload.Length end
            """);
        var emptyLoop = (LuaFunction)lua["empty_loop"];
        var staticLoop = (LuaFunction)lua["static_loop"];
        var propertyLoop = (LuaFunction)lua["property_loop"];
        var receiver = (LuaFunction)lua["receiver"];
        byte[] payload = new byte[64];

        Report("empty_call", () => emptyLoop.Call(Calls));
        Report("static_call", () => staticLoop.Call(Calls));
        Report("property_read", () => propertyLoop.Call(Calls));
        Report("csharp_calls_lua", () =>
        {
            for (int i = 0; i < Calls; i++)
                receiver.Call(i, 2, payload);
        });
        return 0;
    }

    private static void Report(string name, Action work)
    {
        // An untimed run, so that one-time work such as JIT compilation stays out of the measured
        // rounds.
        work();
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            work();
            // A round of 10 ms over 200 000 calls counts as 50 ns per call, printed below as
            // 20000000 calls per second. The minimum keeps the round least disturbed by other
            // load.
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Calls);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {best:F1} {1e9 / best:F0}"));
    }

    public static class Api
    {
        public static double Add(double a, double b) => a + b;

        public static void Empty() { }
    }

    public sealed class Thing
    {
        public int Value { get; set; } = 7;
    }
}
