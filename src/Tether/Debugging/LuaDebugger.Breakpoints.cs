/*
 * Holds the editor's breakpoints by file and decides, when a line runs, whether to stop, to log or
 * to go on. SetBreakpoints replaces a file's list, Verify fits each entry to a line that carries
 * code with the help of the Lua function codelines, and RebuildLineFilter condenses the verified
 * lines into _lineFilter. CheckBreakpoints then finds the running chunk's file and tests
 * condition, hit count and log message in that order. Whatever changes Line or Verified, or the
 * lists themselves, must be followed by RebuildLineFilter, or the filter no longer matches the
 * breakpoints.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether.Debugging;

public sealed unsafe partial class LuaDebugger
{
    /// <summary>
    /// RequestedLine keeps what the editor asked for, while Verify rewrites Line, Verified and
    /// Message each time it runs.
    /// </summary>
    private sealed class LineBreakpoint
    {
        public required int Id;
        public required string File;
        public required int RequestedLine;
        public int Line;
        public bool Verified;
        public string? Message;
        public string? Condition;
        public string? HitCondition;
        public string? LogMessage;
        /// <summary>
        /// Counts the passes on which the condition held, including those the hit condition then
        /// lets go by. It restarts at 0 when SetBreakpoints builds a new list for the file.
        /// </summary>
        public int Hits;
    }

    // Breakpoints by full disk path; they follow the file, so a reloaded chunk of it keeps them.
    private readonly Dictionary<string, List<LineBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    // Lines any breakpoint is on, in any file: the hook's first, cheap test.
    private bool[] _lineFilter = [];
    /// <summary>
    /// Maps a chunk name without its "@" to the full path. A name that cannot be made into a path
    /// is kept as null, so it is not tried again.
    /// </summary>
    private readonly Dictionary<string, string?> _sourcePaths = new(StringComparer.Ordinal);
    private int _nextBreakpointId;
    /// <summary>
    /// Made only when codelines is needed while no live VM is attached, then reused for later
    /// files.
    /// </summary>
    private LuaState? _scratch;

    /// <summary>
    /// The arguments describe the whole file, not a change to it: breakpoints missing from the list
    /// are gone, and those sent again get new ids.
    /// </summary>
    private BreakpointsBody SetBreakpoints(SetBreakpointsArguments args)
    {
        string? path = args.Source.Path;
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("setBreakpoints needs source.path: breakpoints are set on files on disk");
        string file = Path.GetFullPath(path);
        var list = new List<LineBreakpoint>();
        foreach (SourceBreakpoint b in args.Breakpoints ?? [])
        {
            list.Add(new LineBreakpoint
            {
                Id = ++_nextBreakpointId,
                File = file,
                RequestedLine = b.Line,
                Line = b.Line,
                Condition = string.IsNullOrWhiteSpace(b.Condition) ? null : b.Condition,
                HitCondition = string.IsNullOrWhiteSpace(b.HitCondition) ? null : b.HitCondition.Trim(),
                LogMessage = string.IsNullOrEmpty(b.LogMessage) ? null : b.LogMessage,
            });
        }
        if (list.Count == 0)
            _breakpoints.Remove(file);
        else
            _breakpoints[file] = list;
        // Verify has to come first, because the filter and the answer both read the Line and
        // Verified it sets.
        Verify(file, list);
        RebuildLineFilter();
        return new BreakpointsBody(list.Select(Describe).ToArray());
    }

    private void ClearBreakpoints()
    {
        _breakpoints.Clear();
        RebuildLineFilter();
    }

    /// <summary>
    /// The array reaches just to the highest verified line: breakpoints on 3 and 7 give 8 entries,
    /// with 3 and 7 true. With none verified, max stays -1 and the array is empty, so an index must
    /// be checked against its length.
    /// </summary>
    private void RebuildLineFilter()
    {
        int max = -1;
        foreach (List<LineBreakpoint> list in _breakpoints.Values)
            foreach (LineBreakpoint b in list)
                if (b.Verified)
                    max = Math.Max(max, b.Line);
        var filter = new bool[max + 1];
        foreach (List<LineBreakpoint> list in _breakpoints.Values)
            foreach (LineBreakpoint b in list)
                if (b.Verified)
                    filter[b.Line] = true;
        _lineFilter = filter;
    }

    private static Breakpoint Describe(LineBreakpoint b) =>
        new(b.Id, b.Verified, b.Line, b.Message, new DapSource(Path.GetFileName(b.File), b.File));

    /// <summary>
    /// Sends a "changed" event for each breakpoint, even one whose state came out the same.
    /// </summary>
    private void VerifyAllBreakpoints()
    {
        foreach ((string file, List<LineBreakpoint> list) in _breakpoints)
        {
            Verify(file, list);
            foreach (LineBreakpoint b in list)
                _server.SendEvent("breakpoint", new BreakpointEventBody("changed", Describe(b)));
        }
        RebuildLineFilter();
    }

    // Moves each breakpoint to the first line at or after it that carries code, and says so.
    private void Verify(string file, List<LineBreakpoint> list)
    {
        int[]? lines;
        string? problem;
        try
        {
            (lines, problem) = CodeLines(file);
        }
        catch (IOException e)
        {
            (lines, problem) = (null, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            (lines, problem) = (null, e.Message);
        }
        foreach (LineBreakpoint b in list)
        {
            // Starts again from the requested line, so a breakpoint once moved from 10 to 12
            // returns to 10 if that line now carries code.
            b.Line = b.RequestedLine;
            b.Message = null;
            // Refused here, so a verified breakpoint's hit condition always parses later in
            // CheckBreakpoints.
            if (b.HitCondition is { } hc && !TryParseHitCondition(hc, out _, out _))
            {
                (b.Verified, b.Message) = (false, $"hit condition '{hc}' is not a count: use N, =N, >N, >=N, <N, <=N or %N");
                continue;
            }
            if (lines is null)
            {
                (b.Verified, b.Message) = (false, problem);
                continue;
            }
            // Needs lines in ascending order. A miss returns the complement of the index of the
            // next larger entry: with 2, 5, 9 and a request for 6, at becomes 2 and the breakpoint
            // moves to 9. A request for 10 gives 3, past the end, and is refused.
            int at = Array.BinarySearch(lines, b.RequestedLine);
            if (at < 0)
                at = ~at;
            if (at >= lines.Length)
            {
                (b.Verified, b.Message) = (false, $"no line at or after line {b.RequestedLine} carries code");
                continue;
            }
            b.Line = lines[at];
            b.Verified = true;
            if (b.Line != b.RequestedLine)
                b.Message = $"moved from line {b.RequestedLine} to line {b.Line}, the next line that carries code";
        }
    }

    /// <summary>
    /// Returns either the lines or the problem, with the other one null. Read errors are thrown,
    /// and Verify turns them into messages.
    /// </summary>
    private (int[]? Lines, string? Problem) CodeLines(string file)
    {
        if (!File.Exists(file))
            return (null, $"no such file: {file}");
        byte[] source = File.ReadAllBytes(file);
        LuaState vm = _vm is { IsDisposed: false } v ? v : (_scratch ??= new LuaState());
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, HelpersRef(vm));
            lua_getfield(L, -1, "codelines"u8);
            LuaStack.PushByteString(L, source);
            LuaStack.PushString(L, "@" + file);
            // On success two values lie on the stack, the table at -2 and a message at -1; on an
            // error there is only the error value on top.
            if (lua_pcall(L, 2, 2, 0) != 0)
                return (null, LuaStack.ToStringRaw(L, -1));
            if (lua_type(L, -2) != LUA_TTABLE)
                return (null, "the file does not compile: " + LuaStack.ToStringRaw(L, -1));
            int n = (int)lua_objlen(L, -2);
            var lines = new int[n];
            for (int i = 1; i <= n; i++)
            {
                // Lua tables count from 1 and the array from 0, hence i - 1 below. Each value is
                // popped again so that the table is back at -2 for the next round.
                lua_rawgeti(L, -2, i);
                lines[i - 1] = (int)lua_tointeger(L, -1);
                lua_settop(L, -2);
            }
            return (lines, null);
        }
        finally
        {
            // Runs on each way out, so a live VM gets its stack back at the height it had.
            lua_settop(L, top);
        }
    }

    private int _scratchHelpersRef;

    /// <summary>
    /// A registry reference is valid only in the VM that made it, so the scratch VM loads
    /// debugger.lua for itself once and keeps its own reference; 0 means not loaded yet.
    /// </summary>
    private int HelpersRef(LuaState vm)
    {
        if (ReferenceEquals(vm, _vm))
            return _helpersRef;
        if (_scratchHelpersRef == 0)
        {
            vm.LoadOrThrow(TetherScripts.Read("debugger.lua"), "=[tether debugger]");
            if (lua_pcall(vm.L, 0, 1, 0) != 0)
                throw vm.PopError(vm.L, 0);
            _scratchHelpersRef = luaL_ref(vm.L, LUA_REGISTRYINDEX);
        }
        return _scratchHelpersRef;
    }

    // The full path of a chunk's source ("@samples/hall/..." as the loader names it), null for chunks not read from a file.
    private string? SourcePath(byte* source)
    {
        // Lua marks a chunk name that is a file name with a leading "@"; other chunks have no path
        // to match.
        if (source == null || source[0] != (byte)'@')
            return null;
        string name = Marshal.PtrToStringUTF8((IntPtr)(source + 1)) ?? "";
        if (!_sourcePaths.TryGetValue(name, out string? full))
        {
            try
            {
                full = Path.GetFullPath(name);
            }
            catch (ArgumentException)
            {
                full = null;
            }
            _sourcePaths[name] = full;
        }
        return full;
    }

    /// <summary>
    /// Several breakpoints may share a line after being moved. Log points let the loop go on, but
    /// the first one that stops ends it, so those behind it neither count nor log on that pass.
    /// </summary>
    private void CheckBreakpoints(IntPtr L, lua_Debug* ar, int line)
    {
        if (lua_getinfo(L, (byte*)Utf8("S"), ar) == 0)
            return;
        string? file = SourcePath(ar->source);
        if (file is null || !_breakpoints.TryGetValue(file, out List<LineBreakpoint>? list))
            return;
        foreach (LineBreakpoint b in list)
        {
            if (!b.Verified || b.Line != line)
                continue;
            if (b.Condition is { } condition)
            {
                (bool ok, string value, bool truthy) = EvaluateAt(L, 0, condition);
                if (!ok)
                {
                    Output($"breakpoint condition '{condition}' failed: {value}\n", file, line);
                    truthy = true; // a broken condition stops, so the developer sees it
                }
                if (!truthy)
                    continue;
            }
            // Counted after the condition and before the hit test. With condition i > 3 and hit
            // condition 2 in a loop from 1, i = 4 is hit 1 and passes, and i = 5 is hit 2 and
            // stops.
            b.Hits++;
            if (b.HitCondition is { } hc && TryParseHitCondition(hc, out string op, out int n) && !HitMatches(op, n, b.Hits))
                continue;
            if (b.LogMessage is { } log)
            {
                Output(Interpolate(L, log) + "\n", file, line);
                continue;
            }
            Stop(L, "breakpoint", "breakpoint", null, [b.Id]);
            return;
        }
    }

    private static readonly Regex HitConditionPattern = new(@"^(>=|<=|==|=|>|<|%)?\s*(\d+)$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Expects trimmed text, as SetBreakpoints stores it. "5" gives an empty op and 5, "% 3" gives
    /// "%" and 3. A number too large for an int matches the pattern but still returns false.
    /// </summary>
    private static bool TryParseHitCondition(string text, out string op, out int n)
    {
        Match m = HitConditionPattern.Match(text);
        op = m.Success ? m.Groups[1].Value : "";
        n = 0;
        return m.Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    // A bare count stops on that hit and every one after it.
    private static bool HitMatches(string op, int n, int hits) => op switch
    {
        "" or ">=" => hits >= n,
        ">" => hits > n,
        "=" or "==" => hits == n,
        "<" => hits < n,
        "<=" => hits <= n,
        "%" => n > 0 && hits % n == 0,
        _ => true,
    };

    /// <summary>
    /// Matches braces with at least one character and no brace between them, so "{}" stays in the
    /// message as plain text.
    /// </summary>
    private static readonly Regex LogExpression = new(@"\{([^{}]+)\}", RegexOptions.CultureInvariant);

    private string Interpolate(IntPtr L, string message) =>
        LogExpression.Replace(message, m =>
        {
            (bool ok, string value, _) = EvaluateAt(L, 0, m.Groups[1].Value, raw: true);
            // A failed expression shows its error in angle brackets in its place, and the rest of
            // the message is still printed.
            return ok ? value : "<" + value + ">";
        });

    private void Output(string text, string? file, int? line) =>
        _server.SendEvent("output", new OutputBody("console", text, file is null ? null : new DapSource(Path.GetFileName(file), file), line));

    /// <summary>
    /// Static, so all debuggers share it, which is why Utf8 locks it. The strings are not freed, so
    /// a pointer handed out stays valid.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> Utf8Strings = new(StringComparer.Ordinal);

    // Constant C strings for lua_getinfo's "what" argument, allocated once.
    private static IntPtr Utf8(string s)
    {
        lock (Utf8Strings)
        {
            if (!Utf8Strings.TryGetValue(s, out IntPtr p))
                Utf8Strings[s] = p = Marshal.StringToCoTaskMemUTF8(s);
            return p;
        }
    }
}
