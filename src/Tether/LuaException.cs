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

    /// <summary>
    /// The frames of the callback that failed, down to the C function that called it (which ends
    /// them, named <paramref name="where"/> when known): the caller's own frames follow in its
    /// traceback (which, from a coroutine, is the only one that has them).
    /// </summary>
    internal string InnerFrames(string? where)
    {
        string[] lines = LuaTraceback.Split('\n');
        var kept = new List<string>();
        bool script = false;
        for (int i = 1; i < lines.Length; i++)
        {
            bool native = lines[i].StartsWith("\t[C]:", StringComparison.Ordinal);
            if (native && script)
            {
                if (where is not null)
                    kept.Add("\t[C]: in function '" + where + "'");
                break;
            }
            script |= !native;
            kept.Add(lines[i]);
        }
        return string.Join('\n', kept);
    }

    private static string SplitMessage(string luaError)
    {
        int at = luaError.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? luaError : luaError[..at];
    }
}
