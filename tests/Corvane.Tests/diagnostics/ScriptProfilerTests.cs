/*
 * Checks that the script profiler attributes time to the right Lua function and engine phase. The
 * hall scripts register an update handler that calls a trivial function and a costly one. The test
 * steps frames until enough samples exist, stops the profiler, and then reads the folded stacks
 * and the text report.
 */
using Corvane.Tests.Script;

namespace Corvane.Tests.Diagnostics;

/// <summary>The sampling profiler on a hall whose update beat spends its time in one known function.</summary>
public sealed class ScriptProfilerTests : ScriptHostFixture
{
    private readonly ScriptProfiler _profiler;
    private readonly string _folded = Path.GetTempFileName();

    public ScriptProfilerTests()
    {
        // Three million sine calls make burn outweigh the rest of the frame, while cold gives the
        // report a cheap function to tell it from.
        WriteHall("hall/hot.txt", """
            local hot = {}
            function hot.burn()
              local x = 0
              for i = 1, 3000000 do x = x + math.sin(i) end
              return x
            end
            function hot.cold() return 1 end
            return hot
            """);
        WriteHall("Main.txt", """
            local hot = require "hall.hot"
            function Main() UpdateBeat:Add(function() hot.cold(); hot.burn() end) end
            """);
        LuaManager lua = StartLua();
        lua.InitStart();
        // The state is passed as a delegate, so the profiler looks it up when needed instead of
        // holding one from the start.
        _profiler = new ScriptProfiler(Player, () => lua.State);
    }

    public override void Dispose()
    {
        // The profiler works on the fixture's player and Lua state, so it is disposed before the
        // base class.
        _profiler.Dispose();
        File.Delete(_folded);
        base.Dispose();
    }

    [Fact]
    public void The_folded_stacks_and_the_top_table_name_the_hot_function_under_the_update_phase()
    {
        // CPU time, not the virtual clock, drives the samples: run frames until enough have come in.
        for (int i = 0; i < 400 && _profiler.Samples < 50; i++)
            Player.Step(0.02);
        _profiler.Stop();
        _profiler.WriteFolded(_folded);

        string[] lines = File.ReadAllLines(_folded);
        // Each line is a stack with its frames joined by semicolons, a space, and a sample count.
        Assert.All(lines, l => Assert.Matches(@"^[^ ]+ \d+$", l));
        string top = lines[0];
        Assert.StartsWith("Update;", top);
        // The first line is expected to be the heaviest stack. Frames run from the phase inwards,
        // so the last one is the function that was running.
        Assert.Contains("hot.txt:burn", top.Split(' ')[0].Split(';')[^1]);
        string report = _profiler.Report();
        Assert.Matches(@"\n +\d+\.\d +\d+\.\d  hot.txt:burn\n", report);
        Assert.Contains("engine phases, ms per frame: Dispatch ", report);
        Assert.True(_profiler.PhaseMilliseconds[Velko.FramePhase.Update] > _profiler.PhaseMilliseconds[Velko.FramePhase.Render]);
    }
}
