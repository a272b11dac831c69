/*
 * Checks LuaHelper.OnCallLuaFunc from the script side: each case splices a buffer expression and a
 * function expression into one Lua chunk, then compares what the function saw, what the buffer
 * yields next and which lines were logged.
 */
using Velko;

namespace Corvane.Tests.Script;

public sealed class LuaHelperTests : ScriptHostFixture
{
    private readonly LuaManager _lua;

    public LuaHelperTests()
    {
        WriteHall("Main.txt", "function Main() end\n");
        _lua = StartLua();
        _lua.InitStart();
    }

    /// <summary>
    /// Eight bytes that ReadInt yields as 7 and then 9.
    /// </summary>
    private const string Received = "Corvane.ByteBuffer.New('\\7\\0\\0\\0\\9\\0\\0\\0')";
    /// <summary>
    /// Wrapped in a function called on the spot, so that several statements fit where the chunk
    /// needs one expression.
    /// </summary>
    private const string Written = "(function() local b = Corvane.ByteBuffer.New() b:WriteInt(7) b:WriteInt(9) return b end)()";

    // A received message arrives as a read buffer; a script's own message is a write buffer.
    [Theory]
    [InlineData(Received, "function(b) print('func ran') seen = tostring(b:ReadInt()) end", "7", "9")]
    [InlineData(Received, "nil", "none", "7")]
    [InlineData(Written, "function(b) print('func ran') seen = 'called' end", "called", "-")]
    [InlineData(Written, "nil", "none", "-")]
    public void OnCallLuaFunc_calls_the_function_then_logs_the_length_leaving_a_read_buffer_where_it_was(
        string buffer, string function, string seenInFunction, string nextIntAfter)
    {
        // The pcall turns a failing ReadInt into "-". With the received buffer, a function that
        // read 7 leaves 9 as the next value, while a nil function leaves 7.
        object?[] r = _lua.State!.DoString($$"""
            local buf = {{buffer}}
            seen = "none"
            Corvane.LuaHelper.OnCallLuaFunc(buf, {{function}})
            local ok, first = pcall(function() return buf:ReadInt() end)
            return seen, ok and tostring(first) or "-"
            """);

        Assert.Equal([seenInFunction, nextIntAfter], r);
        string[] lines = Lines().Where(l => l is "func ran" || l.StartsWith("OnCallLuaFunc")).ToArray();
        Assert.Equal(function == "nil" ? ["OnCallLuaFunc length:>>8"] : ["func ran", "OnCallLuaFunc length:>>8"], lines);
    }
}
