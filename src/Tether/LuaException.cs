namespace Tether;

/// <summary>
/// A Lua error that reached C#. <see cref="Exception.Message"/> is the error text (for a script
/// error it starts with the chunk's asset path and line: "Assets/.../Foo.txt:12: ..."), and
/// <see cref="LuaTraceback"/> is the Lua stack at the point of the error.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TracebackMarker = "\nstack traceback:";

    /// <summary>Creates an exception from the text the VM's error handler produced.</summary>
    public LuaException(string luaError, Exception? inner = null)
        : base(SplitMessage(luaError), inner)
    {
        int at = luaError.IndexOf(TracebackMarker, StringComparison.Ordinal);
        LuaTraceback = at < 0 ? "" : luaError[(at + 1)..];
    }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), empty when none was taken.</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first (what a script developer reads), then the C# stack.</summary>
    public override string? StackTrace => LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;

    /// <inheritdoc />
    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();

    private static string SplitMessage(string luaError)
    {
        int at = luaError.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? luaError : luaError[..at];
    }
}
