/*
 * Answers the debugger's questions about a stopped script: its stack, scopes, variables, evaluated
 * expressions and assignments. Stop calls CollectFrames to fill _frames, and Scopes then hands out
 * numbered references, stored in _refs, which Variables and SetVariable turn back into a frame
 * level or a registry slot. Value formats what is found and adds a further reference for a table
 * or live object, so the client can expand the tree step by step. PushEvaluated runs expressions
 * for evaluate, EvaluateAt and SetVariable. ReleaseInspection ends the life of frames and
 * references when the stop ends. Helpers may leave values on the Lua stack, so the request methods
 * save its top and restore it in a finally block.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tether.Interop;
using static Tether.Interop.LuaNative;

namespace Tether.Debugging;

public sealed unsafe partial class LuaDebugger
{
    // Longer strings are cut in the variables view; evaluate shows them whole.
    private const int ShownStringLength = 1024;
    // A table's named entries past this many are summed up in one line instead of listed.
    private const int ShownEntries = 1000;

    /// <summary>
    /// Locals and Upvalues are found again by stack level, Table and Object by a registry slot.
    /// </summary>
    private enum RefKind { Locals, Upvalues, Table, Object }

    /// <summary>
    /// Registry stays 0 for Locals and Upvalues, which tells ReleaseInspection that there is no
    /// slot to free.
    /// </summary>
    private readonly record struct VarRef(RefKind Kind, int Level, int Registry);

    /// <summary>
    /// Level is the Lua stack level, not the position in _frames: skipped levels leave gaps between
    /// the two.
    /// </summary>
    private readonly record struct Frame(int Level, string Name, string? File, int Line);

    /// <summary>
    /// The frame id sent to the client is the position here plus one.
    /// </summary>
    private readonly List<Frame> _frames = new();
    /// <summary>
    /// A variables reference is the position here plus one, so entries may only be appended until
    /// the whole list is cleared.
    /// </summary>
    private readonly List<VarRef> _refs = new();

    /// <summary>
    /// Walks the levels from the innermost (0) outwards until lua_getstack finds none, keeping
    /// those that belong to a script file.
    /// </summary>
    private void CollectFrames(IntPtr L)
    {
        _frames.Clear();
        lua_Debug ar;
        for (int level = 0; lua_getstack(L, level, &ar) != 0; level++)
        {
            // S fills source, what and linedefined, l fills currentline and n fills name; the code
            // below reads all of these.
            if (lua_getinfo(L, (byte*)Utf8("Sln"), &ar) == 0)
                continue;
            string? file = SourcePath(ar.source);
            if (file is null || IsBaseScript(ar.source))
                continue; // C functions, the binding layer's own chunks and its base script
            // A function called from C# or by a tail call has no name at its call site: name it by where it is defined.
            string name = ar.name != null ? Marshal.PtrToStringUTF8((IntPtr)ar.name)!
                : Marshal.PtrToStringUTF8((IntPtr)ar.what) == "main" ? "main chunk"
                : Path.GetFileName(file) + ":" + ar.linedefined.ToString(CultureInfo.InvariantCulture);
            // Keeps the real level, because later lua_getstack calls need it: if level 0 is a C
            // function, the first listed frame has id 1 but level 1.
            _frames.Add(new Frame(level, name, file, ar.currentline));
        }
    }

    /// <summary>
    /// The leading @ is how Lua marks a chunk name that is a file path; the closing slash keeps a
    /// folder that merely begins with the same name from matching.
    /// </summary>
    private static readonly byte[] BaseScriptSource = System.Text.Encoding.UTF8.GetBytes("@" + TetherBaseScripts.Root + "/");

    // The base script (events, waits, value types) is the binding layer's Lua, not the hall's.
    private static bool IsBaseScript(byte* source)
    {
        // The comparison ends at the first difference, so a source shorter than the prefix stops
        // at its terminating zero and is not read beyond it.
        for (int i = 0; i < BaseScriptSource.Length; i++)
            if (source[i] != BaseScriptSource[i])
                return false;
        return true;
    }

    /// <summary>
    /// Returns one page of the frames together with the full count, so the client can tell whether
    /// more remain.
    /// </summary>
    private StackTraceBody StackTrace(StackTraceArguments args)
    {
        if (!_paused)
            return new StackTraceBody([], 0);
        int start = Math.Max(0, args.StartFrame ?? 0);
        // Missing or zero Levels means the rest of the stack. With StartFrame 2 and Levels 3 the
        // reply holds ids 3, 4 and 5, the same ids FrameOf takes.
        int count = args.Levels is > 0 ? args.Levels.Value : _frames.Count;
        var frames = _frames.Skip(start).Take(count)
            .Select((f, i) => new StackFrame(start + i + 1, f.Name, new DapSource(Path.GetFileName(f.File), f.File), f.Line, 1, null))
            .ToArray();
        return new StackTraceBody(frames, _frames.Count);
    }

    /// <summary>
    /// Ids run from 1 to the frame count and hold only while stopped. The exception reaches Handle,
    /// which answers the request with its message.
    /// </summary>
    private Frame FrameOf(int frameId) =>
        _paused && frameId >= 1 && frameId <= _frames.Count
            ? _frames[frameId - 1]
            : throw new ArgumentException($"no frame {frameId}: the script is not stopped there any more");

    private ScopesBody Scopes(int frameId)
    {
        // Checked before a reference is made, so a stale id throws without taking a registry slot.
        Frame f = FrameOf(frameId);
        int globals = NewTableRef(LUA_GLOBALSINDEX);
        return new ScopesBody(
        [
            new Scope("Locals", NewRef(RefKind.Locals, f.Level, 0), false, "locals", null),
            new Scope("Upvalues", NewRef(RefKind.Upvalues, f.Level, 0), false, null, null),
            new Scope("Globals", globals, true, null, null),
        ]);
    }

    /// <summary>
    /// Returns the count after adding, so the first reference is 1 and 0 stays free to mean a value
    /// that cannot be expanded.
    /// </summary>
    private int NewRef(RefKind kind, int level, int registry)
    {
        _refs.Add(new VarRef(kind, level, registry));
        return _refs.Count;
    }

    // A reference to the table at idx of the stopped (or main) stack.
    private int NewTableRef(int idx)
    {
        IntPtr L = InspectState;
        // luaL_ref pops this copy, so the stack ends as it began. The registry slot keeps the
        // table from being collected until ReleaseInspection, even if the script drops it.
        lua_pushvalue(L, idx);
        return NewRef(RefKind.Table, 0, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// The stopped coroutine while there is a stop, otherwise the main state. Coroutines of one VM
    /// share the registry, so a slot taken through either can be freed through vm.L.
    /// </summary>
    private IntPtr InspectState => _stopL != IntPtr.Zero ? _stopL : (_vm ?? throw new InvalidOperationException("no VM is running")).L;

    /// <summary>
    /// Runs from the finally block of Stop. Afterwards numbering starts again at 1.
    /// </summary>
    private void ReleaseInspection()
    {
        // The slots of a disposed VM went with it, so then only the lists are cleared.
        if (_vm is { IsDisposed: false } vm)
            foreach (VarRef r in _refs)
                if (r.Registry != 0)
                    luaL_unref(vm.L, LUA_REGISTRYINDEX, r.Registry);
        _refs.Clear();
        _frames.Clear();
    }

    /// <summary>
    /// Accepts 1 up to the number of references handed out; 0, the mark for a plain value, is
    /// refused.
    /// </summary>
    private VarRef RefOf(int reference) =>
        reference >= 1 && reference <= _refs.Count
            ? _refs[reference - 1]
            : throw new ArgumentException($"no variables reference {reference}: it belonged to an earlier stop");

    /// <summary>
    /// Resolves the reference and lets the method for its kind fill the list.
    /// </summary>
    private VariablesBody Variables(VariablesArguments args)
    {
        VarRef r = RefOf(args.VariablesReference);
        IntPtr L = InspectState;
        int top = lua_gettop(L);
        var list = new List<Variable>();
        try
        {
            switch (r.Kind)
            {
                case RefKind.Locals:
                    // Locals puts the value on top of the stack before it calls back, hence index
                    // -1.
                    Locals(L, r.Level, v => list.Add(Describe(L, v.Name, -1)));
                    break;
                case RefKind.Upvalues:
                    Upvalues(L, r.Level, name => list.Add(Describe(L, name, -1)));
                    break;
                case RefKind.Table:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r.Registry);
                    // The index is passed as an absolute one, because TableEntries pushes keys and
                    // values above the table.
                    TableEntries(L, lua_gettop(L), args, list);
                    break;
                case RefKind.Object:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r.Registry);
                    ObjectProperties(L, lua_gettop(L), list);
                    break;
            }
        }
        finally
        {
            // Drops the table or object pushed above, and whatever an exception left behind.
            lua_settop(L, top);
        }
        return new VariablesBody(list.ToArray());
    }

    // Calls shown for each visible local of the frame with its value on top of the stack (popped after); returns name and index.
    private static List<(string Name, int Index)> Locals(IntPtr L, int level, Action<(string Name, int Index)>? shown)
    {
        // Stays empty when the level does not exist.
        var found = new List<(string, int)>();
        lua_Debug ar;
        if (lua_getstack(L, level, &ar) == 0)
            return found;
        // Lua numbers locals from 1. Past the last one lua_getlocal returns null and pushes
        // nothing, so leaving the loop needs no pop.
        for (int i = 1; ; i++)
        {
            byte* name = lua_getlocal(L, &ar, i);
            if (name == null)
                break;
            string n = Marshal.PtrToStringUTF8((IntPtr)name)!;
            // A Lua identifier cannot begin with a parenthesis, so no variable of the script is
            // hidden by this test.
            if (n.StartsWith('('))
            {
                lua_settop(L, -2); // temporaries: "(for index)" and the like
                continue;
            }
            // Two locals of one name are both kept, in slot order; callers that want the one in
            // effect take the last. The index is what lua_setlocal needs.
            found.Add((n, i));
            shown?.Invoke((n, i));
            // Pops one value, so the callback must leave the stack as it found it.
            lua_settop(L, -2);
        }
        return found;
    }

    private static void Upvalues(IntPtr L, int level, Action<string> shown)
    {
        lua_Debug ar;
        // The f option pushes the function running at this level, which lua_getupvalue needs on
        // the stack.
        if (lua_getstack(L, level, &ar) == 0 || lua_getinfo(L, (byte*)Utf8("f"), &ar) == 0)
            return;
        int fn = lua_gettop(L);
        for (int i = 1; ; i++)
        {
            byte* name = lua_getupvalue(L, fn, i);
            if (name == null)
                break;
            shown(Marshal.PtrToStringUTF8((IntPtr)name)!);
            lua_settop(L, -2);
        }
        // Removes the function too, leaving the stack as it was on entry.
        lua_settop(L, fn - 1);
    }

    /// <summary>
    /// Lists either one page of the array part or the keys found by walking the table. The index t
    /// must be absolute.
    /// </summary>
    private void TableEntries(IntPtr L, int t, VariablesArguments args, List<Variable> list)
    {
        // The raw length, which does not call a __len metamethod.
        int length = (int)lua_objlen(L, t);
        if (args.Filter == "indexed")
        {
            // Start counts from 0 and Lua from 1: Start 100 and Count 50 on a table of length 120
            // list [101] to [120].
            int start = Math.Max(0, args.Start ?? 0), count = args.Count is > 0 ? args.Count.Value : length;
            for (int i = start + 1; i <= Math.Min(length, start + count); i++)
            {
                lua_rawgeti(L, t, i);
                list.Add(Describe(L, "[" + i.ToString(CultureInfo.InvariantCulture) + "]", -1));
                lua_settop(L, -2);
            }
            return;
        }
        // A table longer than ShownEntries leaves out its array part even without a filter; the
        // client pages through that with the indexed filter.
        bool namedOnly = args.Filter == "named" || length > ShownEntries;
        // Keys are gathered first so they can be sorted; the values are looked up again
        // afterwards.
        var entries = new List<(object Key, string Name)>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Pops the value and leaves the key, from which lua_next goes on.
            lua_settop(L, -2);
            // The type is tested before a key is read as text: lua_tolstring would turn a number
            // key into a string in place and confuse lua_next.
            if (lua_type(L, -1) == LUA_TNUMBER)
            {
                double k = lua_tonumber(L, -1);
                // Skips whole numbers from 1 to length, which the indexed pages cover. With length
                // 3 the key 2 is skipped, while 0, 2.5 and 7 stay.
                if (namedOnly && k >= 1 && k <= length && k == Math.Floor(k))
                    continue;
                entries.Add((k, "[" + Number(k) + "]"));
            }
            else if (lua_type(L, -1) == LUA_TSTRING)
                entries.Add((LuaStack.ToStringRaw(L, -1)!, LuaStack.ToStringRaw(L, -1)!));
            else
            {
                lua_pushvalue(L, -1);
                entries.Add((lua_topointer(L, -1) is var p ? (object)(IntPtr)p : "", "[" + Shape(L, -1) + "]"));
                lua_settop(L, -2);
            }
        }
        // Numbers first in order, then names in order.
        entries.Sort((a, b) => (a.Key, b.Key) switch
        {
            (double x, double y) => x.CompareTo(y),
            (double, _) => -1,
            (_, double) => 1,
            _ => string.CompareOrdinal(a.Name, b.Name),
        });
        int shown = 0;
        foreach ((object key, string name) in entries)
        {
            // Reached at the entry after the last one allowed: 1003 entries give 1000 lines and
            // then "3 more entries".
            if (shown++ == ShownEntries)
            {
                list.Add(new Variable("…", $"{entries.Count - ShownEntries} more entries", null, 0, null, null));
                break;
            }
            if (key is double d)
                lua_pushnumber(L, d);
            else if (key is string s)
                LuaStack.PushString(L, s);
            else
                continue; // tables and functions as keys are shown by shape only
            // Replaces the key with its value without calling __index, so looking at a table runs
            // no script code.
            lua_rawget(L, t);
            list.Add(Describe(L, name, -1));
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Gathers property names from the getter tables of the object's class and base classes, then
    /// reads each property by a protected call.
    /// </summary>
    private void ObjectProperties(IntPtr L, int o, List<Variable> list)
    {
        object? obj = BoundObject(L, o, out bool alive);
        if (obj is null)
            return;
        if (!alive)
        {
            list.Add(new Variable("(destroyed)", "the engine destroyed this object; scripts can only test it with tether.isnull", null, 0, null, null));
            return;
        }
        // A name registered on both a class and its base is listed once, and the order is the same
        // at each request.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // A type without registered getters adds nothing, but the walk goes on to its base.
        for (Type? type = obj.GetType(); type is not null; type = type.BaseType)
            if (_vm!.Classes.TryGetValue(type, out LuaClassInfo? info) && info.Getters != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, info.Getters);
                int g = lua_gettop(L);
                lua_pushnil(L);
                while (lua_next(L, g) != 0)
                {
                    lua_settop(L, -2);
                    if (lua_type(L, -1) == LUA_TSTRING)
                        names.Add(LuaStack.ToStringRaw(L, -1)!);
                }
                lua_settop(L, g - 1);
            }
        foreach (string name in names)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
            lua_getfield(L, -1, "index"u8);
            lua_pushvalue(L, o);
            LuaStack.PushString(L, name);
            // Consumes the function, object and name. A failing getter becomes a line with its
            // message in angle brackets, and the remaining properties are still read.
            if (lua_pcall(L, 2, 1, 0) == 0)
                list.Add(Describe(L, name, -1));
            else
                list.Add(new Variable(name, "<" + LuaStack.ToStringRaw(L, -1) + ">", "error", 0, null, null));
            // Drops the helpers table along with the result or error message.
            lua_settop(L, top);
        }
    }

    // One value at idx, as the variables view shows it; tables and live objects get a reference to expand.
    private Variable Describe(IntPtr L, string name, int idx)
    {
        (string value, string type, int reference, int? named, int? indexed) = Value(L, idx, quote: true);
        return new Variable(name, value, type, reference, named, indexed);
    }

    /// <summary>
    /// Formats for the variables view, evaluate and setVariable alike. For a table or live object
    /// it also adds a reference, so calling it is not free of side effects.
    /// </summary>
    private (string Value, string Type, int Ref, int? Named, int? Indexed) Value(IntPtr L, int idx, bool quote)
    {
        // Makes a relative index absolute, since the pushes below would shift it: with 5 values on
        // the stack, -1 becomes 5. Pseudo-indices such as the globals table lie at or below
        // LUA_REGISTRYINDEX and stay as they are.
        if (idx < 0 && idx > LUA_REGISTRYINDEX)
            idx = lua_gettop(L) + idx + 1;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                return ("nil", "nil", 0, null, null);
            case LUA_TBOOLEAN:
                return (lua_toboolean(L, idx) != 0 ? "true" : "false", "boolean", 0, null, null);
            case LUA_TNUMBER:
                return (Number(lua_tonumber(L, idx)), "number", 0, null, null);
            case LUA_TSTRING:
            {
                string s = LuaStack.ToStringRaw(L, idx)!;
                // An unquoted string is returned whole; the cut below applies to quoted ones.
                if (!quote)
                    return (s, "string", 0, null, null);
                // Cut before escaping, so the cut cannot split an escape sequence.
                if (s.Length > ShownStringLength)
                    s = s[..ShownStringLength] + "…";
                // Backslashes are doubled first; done later, this would also double those added
                // for quotes and line breaks.
                return ("\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
                    .Replace("\n", "\\n", StringComparison.Ordinal) + "\"", "string", 0, null, null);
            }
            case LUA_TTABLE:
            {
                int length = (int)lua_objlen(L, idx);
                // Counts array and named entries together by walking the whole table.
                int count = 0;
                int t = idx;
                lua_pushnil(L);
                while (lua_next(L, t) != 0)
                {
                    lua_settop(L, -2);
                    count++;
                }
                int reference = NewTableRef(t);
                // A table holding 1, 2 and x=3 shows as "table [2]"; one with just x and y as
                // "table (2 entries)".
                string shape = length > 0 ? $"table [{length}]" : count == 0 ? "table (empty)" : $"table ({count} entries)";
                bool page = length > 100;
                // Counts are sent for tables longer than 100, so the client can ask for pages: 150
                // array items and 3 named ones give named 3 and indexed 150.
                return (shape, "table", reference, page ? count - length : null, page ? length : null);
            }
            case LUA_TFUNCTION:
                return (FunctionText(L, idx), "function", 0, null, null);
            case LUA_TUSERDATA:
            {
                // Byte arrays are userdata as well, so they are tested before the value is looked
                // up as a bound object.
                if (ByteArrayUserdata.TryGet(L, idx, out ReadOnlySpan<byte> bytes))
                    return ($"bytes [{bytes.Length}]", "bytes", 0, null, null);
                object? obj = BoundObject(L, idx, out bool alive);
                if (obj is null)
                    return ("userdata", "userdata", 0, null, null);
                string typeName = obj is Type t ? "class " + t.Name : obj.GetType().Name;
                // Returns before Name is read, and without a reference, as a destroyed object has
                // no properties to show.
                if (!alive)
                    return (typeName + " (destroyed)", typeName, 0, null, null);
                string text = obj is Velko.EngineObject e ? $"{typeName} \"{e.Name}\"" : typeName;
                lua_pushvalue(L, idx);
                int reference = NewRef(RefKind.Object, 0, luaL_ref(L, LUA_REGISTRYINDEX));
                return (text, typeName, reference, null, null);
            }
            case LUA_TTHREAD:
                return ("coroutine", "thread", 0, null, null);
            // Light userdata and other types without a case above, shown by type name and address.
            default:
                return (Shape(L, idx), "userdata", 0, null, null);
        }
    }

    // The C# object of a bound userdata, dead or alive; null for any other value.
    private object? BoundObject(IntPtr L, int idx, out bool alive)
    {
        alive = false;
        ObjectUserdata* ud = (ObjectUserdata*)lua_touserdata(L, idx);
        // The tag is checked before Handle is read, since userdata of another layout has no handle
        // there.
        if (ud == null || ud->Tag != ObjectUserdata.ObjectTag || _vm is null)
            return null;
        object? o = _vm.Translator.Peek(ud->Handle);
        // If the translator has no IsAlive test, an object it still holds counts as alive.
        alive = o is not null && (_vm.Translator.IsAlive is not { } isAlive || isAlive(o));
        return o;
    }

    private static string FunctionText(IntPtr L, int idx)
    {
        lua_Debug ar;
        // The > option makes lua_getinfo pop the function it describes, so it is given a copy and
        // the caller's value stays.
        lua_pushvalue(L, idx);
        if (lua_getinfo(L, (byte*)Utf8(">S"), &ar) == 0)
            return "function";
        string what = Marshal.PtrToStringUTF8((IntPtr)ar.what) ?? "";
        if (what == "C")
            return "function (C#)";
        string src = Marshal.PtrToStringUTF8((IntPtr)ar.source) ?? "";
        return $"function {src.TrimStart('@')}:{ar.linedefined}";
    }

    /// <summary>
    /// The address lets the reader tell whether two values are the same object.
    /// </summary>
    private static string Shape(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, lua_type(L, idx))) + ": 0x" + ((IntPtr)lua_topointer(L, idx)).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whole numbers below 1e15 print without exponent or fraction, so 3.0 gives 3. Fractions,
    /// larger numbers, infinities and NaN fail the test and take the round-trip format.
    /// </summary>
    private static string Number(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    // --- evaluate and assign -------------------------------------------------------------------------

    private void EvaluateRequest(DapRequest r, EvaluateArguments args)
    {
        IntPtr L = InspectState;
        // Without a frame id, or while the script runs, the expression sees the global scope.
        int level = args.FrameId is { } id && _paused ? FrameOf(id).Level : -1;
        int top = lua_gettop(L);
        try
        {
            // A failed expression is answered here with its message instead of by an exception.
            if (!PushEvaluated(L, level, args.Expression, out string? error))
            {
                _server.Respond(r, false, message: error);
                return;
            }
            (string value, string type, int reference, int? named, int? indexed) = Value(L, -1, quote: args.Context != "repl" || lua_type(L, -1) != LUA_TSTRING);
            _server.Respond(r, true, new EvaluateBody(value, type, reference, named, indexed));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // Evaluates at a level of L; for conditions and log messages.
    private (bool Ok, string Value, bool Truthy) EvaluateAt(IntPtr L, int level, string expression, bool raw = false)
    {
        // Reports failure in the result instead of throwing. It formats other types with Shape
        // rather than Value, so a condition tested many times adds no references.
        int top = lua_gettop(L);
        try
        {
            if (!PushEvaluated(L, level, expression, out string? error))
                return (false, error ?? "error", false);
            // Truth by Lua's rule: nil and false are false, while 0 and the empty string are true.
            bool truthy = lua_toboolean(L, -1) != 0;
            string text = lua_type(L, -1) switch
            {
                LUA_TSTRING when raw => LuaStack.ToStringRaw(L, -1)!,
                LUA_TNUMBER => Number(lua_tonumber(L, -1)),
                LUA_TNIL => "nil",
                LUA_TBOOLEAN => truthy ? "true" : "false",
                LUA_TSTRING => "\"" + LuaStack.ToStringRaw(L, -1) + "\"",
                _ => Shape(L, -1),
            };
            return (true, text, truthy);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // Pushes the first value of the expression evaluated with the frame's variables; level -1 is the global scope.
    // Assignments the expression makes to a local are written back to the frame.
    private bool PushEvaluated(IntPtr L, int level, string expression, out string? error)
    {
        error = null;
        // Holds copies of the frame's variables by name. On success this table and the success
        // flag stay below the result, so the caller must restore the stack top.
        lua_createtable(L, 0, 8);
        int vars = lua_gettop(L);
        List<(string Name, int Index)> locals = [];
        if (level >= 0)
        {
            lua_Debug ar;
            if (lua_getstack(L, level, &ar) != 0 && lua_getinfo(L, (byte*)Utf8("f"), &ar) != 0)
            {
                // Upvalues go in before locals, so a local replaces an upvalue of the same name.
                int fn = lua_gettop(L);
                for (int i = 1; ; i++)
                {
                    byte* name = lua_getupvalue(L, fn, i);
                    if (name == null)
                        break;
                    lua_setfield(L, vars, name);
                }
                lua_settop(L, fn - 1);
            }
            // Later locals of one name shadow earlier ones, as in the source.
            locals = Locals(L, level, v =>
            {
                LuaStack.PushString(L, v.Name);
                // The value lies below the name just pushed. rawset takes the name and this copy,
                // leaving the original for Locals to pop.
                lua_pushvalue(L, -2);
                lua_rawset(L, vars);
            });
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
        lua_getfield(L, -1, "eval"u8);
        // Removes the helpers table, so that the function lies directly below its four arguments.
        lua_remove(L, -2);
        LuaStack.PushString(L, expression);
        lua_pushvalue(L, vars);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaStack.PushString(L, "=(debugger)");
        // A nonzero result means the helper call itself raised an error; the flag tested next
        // reports a failure the helper caught and returned.
        if (lua_pcall(L, 4, 2, 0) != 0)
        {
            error = LuaStack.ToStringRaw(L, -1);
            return false;
        }
        if (lua_toboolean(L, -2) == 0)
        {
            error = LuaStack.ToStringRaw(L, -1) ?? "error";
            return false;
        }
        // Reached only on success, so a failed expression leaves the frame's locals as they were.
        // The result is on top again when this returns.
        WriteBackLocals(L, level, locals, vars);
        return true;
    }

    private static void WriteBackLocals(IntPtr L, int level, List<(string Name, int Index)> locals, int vars)
    {
        if (level < 0 || locals.Count == 0)
            return;
        lua_Debug ar;
        if (lua_getstack(L, level, &ar) == 0)
            return;
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach ((string name, int index) in locals)
            last[name] = index; // the innermost of two locals of one name is the one a name reaches
        foreach ((string name, int index) in last)
        {
            LuaStack.PushString(L, name);
            // Compares the value in vars with the current local and writes it only if they differ:
            // if x was 5 and the expression set it to 7, 7 goes into the slot.
            lua_rawget(L, vars);
            lua_getlocal(L, &ar, index);
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -2);
            if (same)
                lua_settop(L, -2);
            else
                lua_setlocal(L, &ar, index);
        }
    }

    private SetVariableBody SetVariable(SetVariableArguments args)
    {
        VarRef r = RefOf(args.VariablesReference);
        IntPtr L = InspectState;
        int top = lua_gettop(L);
        try
        {
            // A table belongs to no frame, so its new value is evaluated in the innermost listed
            // frame, or in the global scope if there is none.
            int level = r.Kind is RefKind.Locals or RefKind.Upvalues ? r.Level : _frames.Count > 0 ? _frames[0].Level : -1;
            if (!PushEvaluated(L, level, args.Value, out string? error))
                throw new ArgumentException($"'{args.Value}' is not a value: {error}");
            // Absolute, because the cases below push more values before using it.
            int value = lua_gettop(L);
            switch (r.Kind)
            {
                case RefKind.Locals:
                {
                    // Takes the last local of that name, the one in effect. Lua slots start at 1,
                    // so the default index 0 means none was found.
                    int index = Locals(L, r.Level, null).LastOrDefault(l => l.Name == args.Name).Index;
                    if (index == 0)
                        throw new ArgumentException($"no local '{args.Name}' in this frame");
                    lua_Debug ar;
                    lua_getstack(L, r.Level, &ar);
                    // lua_setlocal pops what it stores; a copy is given so that the value is still
                    // there for the reply.
                    lua_pushvalue(L, value);
                    lua_setlocal(L, &ar, index);
                    break;
                }
                case RefKind.Upvalues:
                {
                    lua_Debug ar;
                    lua_getstack(L, r.Level, &ar);
                    lua_getinfo(L, (byte*)Utf8("f"), &ar);
                    int fn = lua_gettop(L);
                    bool set = false;
                    for (int i = 1; !set; i++)
                    {
                        byte* name = lua_getupvalue(L, fn, i);
                        if (name == null)
                            break;
                        // Only the name is needed, so the current value is popped at once.
                        lua_settop(L, -2);
                        if (Marshal.PtrToStringUTF8((IntPtr)name) == args.Name)
                        {
                            lua_pushvalue(L, value);
                            // Other closures that share this upvalue see the new value too.
                            lua_setupvalue(L, fn, i);
                            set = true;
                        }
                    }
                    if (!set)
                        throw new ArgumentException($"no upvalue '{args.Name}' in this frame");
                    break;
                }
                case RefKind.Table:
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r.Registry);
                    PushKey(L, args.Name);
                    lua_pushvalue(L, value);
                    // Stores without calling __newindex; assigning nil removes the key.
                    lua_rawset(L, -3);
                    break;
                }
                default:
                    throw new ArgumentException("an engine object's properties are set by scripts, not from the variables view");
            }
            (string text, string type, int reference, _, _) = Value(L, value, quote: true);
            return new SetVariableBody(text, type, reference);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // "[3]" is the number key 3, a plain name is a string key.
    private static void PushKey(IntPtr L, string name)
    {
        // Reverses the labels TableEntries gives. "[2.5]" becomes the number 2.5, while "[]" and
        // "[door]" are not numbers and stay string keys.
        if (name.Length > 2 && name[0] == '[' && name[^1] == ']' &&
            double.TryParse(name[1..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double k))
            lua_pushnumber(L, k);
        else
            LuaStack.PushString(L, name);
    }
}
