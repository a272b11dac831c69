/*
 * Drives the Lua debugger through a protocol client while a host runs the scripts being debugged.
 * The constructor writes the module to disk, loads it into the global M and completes the
 * handshake, so each test starts with loaded code and a connected client. A typical test sets
 * breakpoints, starts a script without awaiting it, waits for the "stopped" event, inspects the
 * frames, sends "continue" and only then awaits the script's task. That order matters: awaiting a
 * stopped script first would wait for a resume that the test itself has yet to send.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tether.Debugging;

namespace Tether.Tests.Debugging;

public sealed class LuaDebuggerTests : IDisposable
{
    // Line numbers matter: the tests set breakpoints on them.
    private const string Module = """
        local M = {}
        function M.add(a, b)
          local sum = a + b
          return sum
        end

        function M.run(n)
          local total = 0

          for i = 1, n do
            total = M.add(total, i)
          end
          return total
        end

        function M.fail(t)
          return t.missing.field
        end

        function M.row(x)
          local t = nil
          return t.field + x
        end

        function M.fill() return Calc.Apply(M.row, 1) end

        return M
        """;

    // Bounds on the player's answers, not pauses.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DebuggedHost _host = new();
    private readonly string _path;
    private readonly DapTestClient _client;

    public LuaDebuggerTests()
    {
        try
        {
            _path = _host.Write("mod.lua", Module);
            // A constructor cannot await, so it blocks here until the module is loaded; the tests
            // call M straight away.
            _host.Do("M = require('mod')").GetAwaiter().GetResult();
            _client = new DapTestClient(_host.Server.Port);
            _client.Handshake();
        }
        catch
        {
            // The client is still null if writing or loading the module failed, hence the null
            // check.
            _client?.Dispose();
            _host.Dispose(); // xunit disposes nothing of a test whose constructor threw
            throw;
        }
    }

    public void Dispose()
    {
        // The client goes first because closing its connection resumes a stopped script, so the
        // host is not disposed while a failed test still holds one at a breakpoint.
        _client.Dispose();
        _host.Dispose();
    }

    [Fact]
    public async Task A_breakpoint_stops_the_script_and_the_frame_can_be_read_stepped_evaluated_and_changed()
    {
        // Compiled first: the debugger must still stop inside code the VM compiled before it was set.
        await _host.Do("for _ = 1, 200 do M.run(100) end");
        // 200 runs of 100 passes call M.add 20,000 times, far more than LuaJIT needs before it
        // compiles a loop.
        JsonArray set = _client.SetBreakpoints(_path, DapTestClient.At(3));
        Assert.True((bool)set[0]!["verified"]!);

        Task<object?[]> run = _host.Do("local r = M.run(3) return r"); // not a tail call: run keeps its frame
        JsonObject stopped = _client.WaitEvent("stopped");
        Assert.Equal("breakpoint", (string)stopped["reason"]!);

        JsonArray frames = _client.Frames();
        // Frames come innermost first. Taking two leaves out the chunk that called M.run, whose
        // place is of no interest here.
        Assert.Equal([(_path, 3, "add"), (_path, 11, "run")],
            frames.Take(2).Select(f => ((string)f!["source"]!["path"]!, (int)f["line"]!, (string)f["name"]!)));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "0", ["b"] = "1" }, _client.Scope(1, "Locals"));
        Assert.Equal("0", _client.Scope(2, "Locals")["total"]);
        // With a = 0 and b = 1 this gives 10, which shows that the expression sees the locals of
        // the stopped function; neither name is a global.
        Assert.Equal("10", _client.Evaluate("a + b * 10"));
        Assert.Equal("true", _client.Evaluate("M.add ~= nil"));

        _client.Ok("next", new JsonObject { ["threadId"] = 1 });
        Assert.Equal("step", (string)_client.WaitEvent("stopped")["reason"]!);
        Assert.Equal(4, (int)_client.Frames()[0]!["line"]!);
        // The reference is fetched again after the step, because the protocol keeps such
        // references valid only while execution stays suspended.
        int locals = (int)((JsonArray)_client.Ok("scopes", new JsonObject { ["frameId"] = 1 })["scopes"]!)[0]!["variablesReference"]!;
        JsonObject changed = _client.Ok("setVariable", new JsonObject { ["variablesReference"] = locals, ["name"] = "sum", ["value"] = "100" });
        Assert.Equal("100", (string)changed["value"]!);

        _client.SetBreakpoints(_path);
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await run.WaitAsync(Patience);
        Assert.Equal(105.0, (await run)[0]); // 100, then + 2 + 3
    }

    [Fact]
    public async Task Step_in_enters_the_called_function_and_step_out_returns_to_the_caller()
    {
        _client.SetBreakpoints(_path, DapTestClient.At(11));
        Task run = _host.Do("M.run(2)");
        _client.WaitEvent("stopped");
        // With the breakpoint gone, the stops that follow can come only from the step requests.
        _client.SetBreakpoints(_path);

        _client.Ok("stepIn", new JsonObject { ["threadId"] = 1 });
        _client.WaitEvent("stopped");
        Assert.Equal(("add", 3), Top());

        _client.Ok("stepOut", new JsonObject { ["threadId"] = 1 });
        _client.WaitEvent("stopped");
        Assert.Equal("run", Top().Name);

        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await run.WaitAsync(Patience);
    }

    [Fact]
    public async Task A_breakpoint_on_a_line_without_code_moves_to_the_next_line_with_code_and_says_so()
    {
        JsonArray set = _client.SetBreakpoints(_path, DapTestClient.At(9), DapTestClient.At(40));
        Assert.Equal((true, 10), ((bool)set[0]!["verified"]!, (int)set[0]!["line"]!));
        Assert.Equal("moved from line 9 to line 10, the next line that carries code", (string)set[0]!["message"]!);
        Assert.False((bool)set[1]!["verified"]!);
        Assert.Contains("no line at or after line 40", (string)set[1]!["message"]!);
    }

    [Fact]
    public async Task Conditions_hit_counts_and_logpoints_decide_whether_a_breakpoint_stops()
    {
        _client.SetBreakpoints(_path, DapTestClient.At(3, condition: "b == 2"), DapTestClient.At(4, logMessage: "sum={sum}"));
        Task run = _host.Do("M.run(3)");
        _client.WaitEvent("stopped");
        Assert.Equal("2", _client.Scope(1, "Locals")["b"]);
        Assert.Equal("sum=1\n", (string)_client.WaitEvent("output")["output"]!); // the first call logged and went on
        // The new list replaces the whole old one for this file, logpoint included. The script is
        // stopped in the second of three calls, so the third call gives just one hit and the run
        // ends without another stop.
        _client.SetBreakpoints(_path, DapTestClient.At(3, hitCondition: "3"));
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await run.WaitAsync(Patience);

        Task again = _host.Do("M.run(5)");
        _client.WaitEvent("stopped");
        Assert.Equal("2", _client.Scope(1, "Locals")["b"]); // hits count from when it was set: one in the last run, two here
        _client.SetBreakpoints(_path);
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await again.WaitAsync(Patience);
    }

    [Fact]
    public async Task A_script_error_that_reaches_a_protected_call_stops_at_the_failing_line_with_its_message()
    {
        // The exception is caught on the host's side and returned as a value, so the test can
        // check that the debugger's stop did not swallow it.
        Task<Exception?> run = _host.Run<Exception?>(() =>
        {
            using LuaFunction fail = _host.Lua.GetFunction("M.fail")!;
            try
            {
                fail.Call();
                return null;
            }
            catch (LuaException e)
            {
                return e;
            }
        });
        JsonObject stopped = _client.WaitEvent("stopped");
        Assert.Equal("exception", (string)stopped["reason"]!);
        Assert.EndsWith("mod.lua:17: attempt to index local 't' (a nil value)", (string)stopped["text"]!);
        Assert.Equal(("mod.lua:16", 17), Top()); // called from C#, so named by where it is defined
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await run.WaitAsync(Patience);
        Assert.NotNull(await run); // the error still reaches the caller
    }

    [Fact]
    public async Task An_error_in_a_function_a_CSharp_call_made_calls_back_stops_once_at_the_innermost_line()
    {
        // M.fill passes M.row to Calc.Apply, a C# method that calls it back. The error thus starts
        // in Lua, crosses C# and is raised again in Lua before pcall catches it, giving the
        // debugger two chances to stop.
        Task<object?[]> run = _host.Do("return pcall(M.fill)");
        JsonObject stopped = _client.WaitEvent("stopped");
        Assert.EndsWith("mod.lua:22: attempt to index local 't' (a nil value)", (string)stopped["text"]!);
        Assert.Equal(22, Top().Line);
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        Assert.Equal(false, (await run.WaitAsync(Patience))[0]);
        Assert.Equal(0, _client.Pending("stopped")); // the same error raised again outside Calc.Apply does not stop twice
    }

    [Fact]
    public async Task A_breakpoint_in_a_coroutine_after_a_wait_shows_the_coroutines_own_stack()
    {
        string path = _host.Write("co.lua", """
            coroutine.start(function()
              coroutine.wait(1)
              local x = 5
              done = x
            end)
            """);
        await _host.Do("require('co')");
        _client.SetBreakpoints(path, DapTestClient.At(3));
        // Four frames of 0.5 make 2, enough to outlast the wait of 1.
        Task step = _host.Run(() => _host.Player.RunFrames(4, 0.5));
        _client.WaitEvent("stopped");
        JsonArray frames = _client.Frames();
        Assert.Single(frames); // the function of the coroutine; the frame task that resumed it is C#
        Assert.Equal((path, 3), ((string)frames[0]!["source"]!["path"]!, (int)frames[0]!["line"]!));
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await step.WaitAsync(Patience);
        Assert.Equal(5.0, (await _host.Do("return done"))[0]);
    }

    [Fact]
    public async Task The_players_clock_does_not_move_while_a_script_is_stopped()
    {
        _client.SetBreakpoints(_path, DapTestClient.At(3));
        await _host.Run(() => _host.Player.Step(0.1));
        double before = await _host.Run(() => _host.Player.GameTime);
        Task run = _host.Do("M.run(1)");
        _client.WaitEvent("stopped");
        _host.Player.VirtualClock!.Advance(5); // time passes while the developer looks
        _client.SetBreakpoints(_path);
        _client.Ok("continue", new JsonObject { ["threadId"] = 1 });
        await run.WaitAsync(Patience);
        await _host.Run(() => _host.Player.Step(0.1));
        // Had the 5 leaked into game time, this would read before + 5.1. The last argument
        // compares to six decimal places, which absorbs floating-point error.
        Assert.Equal(before + 0.1, await _host.Run(() => _host.Player.GameTime), 6);
    }

    [Fact]
    public async Task Disconnecting_resumes_the_script_and_drops_the_breakpoints()
    {
        _client.SetBreakpoints(_path, DapTestClient.At(3));
        Task run = _host.Do("M.run(2)");
        _client.WaitEvent("stopped");
        // No "continue" is sent: the lost connection alone must release the script. Dispose runs
        // again when the test ends, so the client has to accept a second call.
        _client.Dispose();
        await run.WaitAsync(Patience);
        await _host.Do("M.run(2)").WaitAsync(Patience);
    }

    /// <summary>
    /// The rows fail at different depths: a length that is no number, one too large for a 32-bit
    /// integer, a header without a colon, a body that is not JSON, and valid JSON that is an array
    /// where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: abc\r\n\r\n")]
    [InlineData("Content-Length: 99999999999\r\n\r\n")]
    [InlineData("no colon here\r\n\r\n")]
    [InlineData("Content-Length: 5\r\n\r\n{oops")]
    [InlineData("Content-Length: 2\r\n\r\n[]")]
    public async Task Malformed_input_closes_the_connection_and_the_next_client_is_served(string wire)
    {
        // The client from the constructor leaves first, and the wait makes sure its connection has
        // ended before the next one opens.
        _client.Ok("disconnect");
        Assert.True(_client.Closed.Wait(Patience));
        using var bad = new DapTestClient(_host.Server.Port);
        bad.SendRaw(Encoding.ASCII.GetBytes(wire));
        Assert.True(bad.Closed.Wait(Patience));
        using var next = new DapTestClient(_host.Server.Port);
        Assert.True((bool)next.Request("initialize", new JsonObject { ["adapterID"] = "tests" })["success"]!);
        await _host.Do("M.run(1)").WaitAsync(Patience);
    }

    [Fact]
    public async Task An_unknown_command_gets_an_error_response()
    {
        JsonObject r = _client.Request("flyToTheMoon");
        Assert.False((bool)r["success"]!);
        Assert.Equal("unknown command 'flyToTheMoon'", (string)r["message"]!);
        // An unknown command costs only an error reply; the same connection must go on answering.
        Assert.True((bool)_client.Request("threads")["success"]!);
    }

    /// <summary>
    /// Asks the debugger for the innermost frame, so it can be called only while a script is
    /// stopped.
    /// </summary>
    private (string Name, int Line) Top()
    {
        JsonNode f = _client.Frames()[0]!;
        return ((string)f["name"]!, (int)f["line"]!);
    }
}
