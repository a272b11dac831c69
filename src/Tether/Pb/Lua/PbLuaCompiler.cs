using System.Globalization;
using System.Text;

namespace Tether.Pb;

/// <summary>
/// Writes the Lua of a message type's compiled decoder and encoder (Scripts/pb-compiled.lua runs
/// them): one function per reachable message type, with the options of the moment baked in, that
/// build the tables or write the bytes with no call into C# per field. They give the C# codec's
/// results; where the C# codec would raise an error, or convert a value in a way they do not
/// copy, they give up (a decoder returns false, an encoder raises <c>bail</c>) and the C# codec
/// runs instead. Null where they do not apply.
/// </summary>
internal static class PbLuaCompiler
{
    // Above this many branches the tag dispatch splits in halves instead of one chain of tests.
    private const int ChainLength = 6;

    // A Lua function keeps at most 60 upvalues; the runtime's helpers take about 20 of them.
    private const int MaxConstantsPerType = 32;

    private const string DecodeRuntime =
        "local R = ...\n" +
        "local varint, skipu, tobit, tnew, fstring, cast, u8p, rd, rf = R.varint, R.skipu, R.tobit, R.tnew, R.fstring, R.cast, R.u8p, R.rd, R.rf\n" +
        "local zz32, zz64, s64, u64, n64, type, skip, stacks = R.zz32, R.zz64, R.s64, R.u64, R.n64, R.type, R.skip, R.stacks\n";

    private const string EncodeRuntime =
        "local R = ...\n" +
        "local bail, type, rawget, next, wv, wv2, wi32, wfix32, wd, wf = R.bail, R.type, R.rawget, R.next, R.wv, R.wv2, R.wi32, R.wfix32, R.wd, R.wf\n" +
        "local fzero, wstr, begin, finish, i32, bool01, p64, v64, zz64e = R.fzero, R.wstr, R.begin, R.finish, R.i32, R.bool01, R.p64, R.v64, R.zz64e\n" +
        "local bxor, lshift, arshift, tobit, reset, result = R.bxor, R.lshift, R.arshift, R.tobit, R.reset, R.result\n" +
        "local D = {}\n";

    /// <summary>The decoder's source, or null when the options need the C# codec (hooks, the defaults metatable).</summary>
    public static string? Decoder(PbMessageType root, PbOptions o)
    {
        if (o.DecodeHooks || o.DefaultsMode == PbDefaultsMode.Metatable) return null;
        var types = Reachable(root);
        var constants = new List<string>();
        var fields = new List<(uint, string)>();
        var ends = new List<(uint, string)>();
        foreach ((PbMessageType t, int i) in types)
        {
            var c = new DecodeContext(t, types, o, constants, inline: true);
            fields.Add(((uint)i, DecodeType(t, c)));
            var end = new StringBuilder();
            AppendDefaults(end, t, o);
            ends.Add(((uint)i, end.ToString()));
        }
        var sb = new StringBuilder(DecodeRuntime);
        AppendConstants(sb, constants);
        // One loop over the whole message tree: a nested message pushes where its parent stood
        // (type, end, table, where to go on), so no Lua call nests and the JIT sees one loop.
        sb.Append("return function(data)\n")
          .Append("  local p = cast(u8p, data)\n")
          .Append("  local pos, e, depth, ty = 0, #data, 0, 1\n")
          .Append("  local root = ").Append(NewTable(root, o)).Append('\n')
          .Append("  local t, S = root, nil\n")
          .Append("  while true do\n")
          .Append("    if pos < e then\n")
          .Append("      local tag = p[pos]\n")
          .Append("      if tag < 128 then pos = pos + 1 else local th; tag, pos, th = varint(p, pos, e); if not tag or th then return false end end\n");
        Dispatch(sb, "ty", fields, 0, fields.Count, "      ", null);
        sb.Append("    else\n");
        Dispatch(sb, "ty", ends, 0, ends.Count, "      ", null);
        sb.Append("      if depth == 0 then\n")
          .Append("        if S then stacks[1] = S end\n")
          .Append("        return root\n")
          .Append("      end\n")
          .Append("      local b = depth * 4\n")
          .Append("      ty, e, t, pos = S[b - 3], S[b - 2], S[b - 1], S[b]\n")
          .Append("      S[b - 1] = nil\n")
          .Append("      depth = depth - 1\n")
          .Append("    end\n")
          .Append("  end\n")
          .Append("end\n");
        return sb.ToString();
    }

    /// <summary>The encoder's source, or null when the options need the C# codec (encode hooks).</summary>
    public static string? Encoder(PbMessageType root, PbOptions o)
    {
        if (o.EncodeHooks) return null;
        var types = Reachable(root);
        var sb = new StringBuilder(EncodeRuntime);
        var constants = new List<string>();
        var bodies = new StringBuilder();
        foreach (PbMessageType t in types.Keys)
            if (!EncodeType(bodies, t, types, o, constants)) return null;
        AppendConstants(sb, constants);
        sb.Append(bodies);
        sb.Append("return function(t)\n  reset()\n  D[1](t, 0)\n  return result()\nend\n");
        return sb.ToString();
    }

    // The root first (D[1]), then every message type its fields lead to, each once.
    private static Dictionary<PbMessageType, int> Reachable(PbMessageType root)
    {
        var index = new Dictionary<PbMessageType, int> { [root] = 1 };
        var queue = new Queue<PbMessageType>([root]);
        while (queue.Count > 0)
        {
            foreach (PbField f in queue.Dequeue().FieldArray)
            {
                PbMessageType? mt = f.IsMap ? f.MessageType!.Find(2)?.MessageType : f.Type == PbFieldType.Message ? f.MessageType : null;
                if (mt != null && !index.ContainsKey(mt))
                {
                    index[mt] = index.Count + 1;
                    queue.Enqueue(mt);
                }
            }
        }
        return index;
    }

    private static void AppendConstants(StringBuilder sb, List<string> constants)
    {
        sb.Append("local K = {\n");
        foreach (string c in constants) sb.Append("  ").Append(c).Append(",\n");
        sb.Append("}\n");
    }

    private static int Hint(PbMessageType t) => Math.Min(t.FieldArray.Length, 64);

    // ---- decoding ----

    private sealed class DecodeContext(PbMessageType type, Dictionary<PbMessageType, int> types, PbOptions o, List<string> constants, bool inline)
    {
        public PbMessageType Type { get; } = type;
        public Dictionary<PbMessageType, int> Types { get; } = types;
        public PbOptions O { get; } = o;
        public List<string> Constants { get; } = constants;
        // constant index -> local name in the type's block (encoders; decoders index K inline)
        public Dictionary<int, string> Locals { get; } = [];
        public Dictionary<PbEnumType, string> EnumMaps { get; } = [];
        public int Depth => O.MaxDepth;

        public string Constant(string literal)
        {
            Constants.Add(literal);
            if (inline) return "K[" + Constants.Count + "]";
            string name = "k" + Constants.Count;
            Locals[Constants.Count] = name;
            return name;
        }
    }

    // The fields of one type, dispatched on the tag just read.
    private static string DecodeType(PbMessageType type, DecodeContext c)
    {
        var branches = new List<(uint Tag, string Code)>();
        var known = new List<int>();
        foreach (PbField f in type.FieldArray)
        {
            if (f.Type == PbFieldType.Group) continue;
            known.Add(f.Number);
            uint ld = Tag(f.Number, PbWire.LengthDelimited);
            if (f.IsMap) branches.Add((ld, DecodeMap(f, c)));
            else if (f.IsRepeated)
            {
                branches.Add((Tag(f.Number, f.WireType), DecodeRepeatedOne(f, c)));
                if (f.IsPackable) branches.Add((ld, DecodePacked(f, c)));
            }
            else branches.Add((Tag(f.Number, f.WireType), DecodeSingle(f, c)));
        }
        string knownSet = c.Constant("{" + string.Concat(known.Select(n => "[" + n + "]=true,")) + "}");
        branches.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        var sb = new StringBuilder();
        Dispatch(sb, "tag", branches, 0, branches.Count, "", "pos = skipu(p, pos, e, tag, " + c.Depth + " - depth, " + knownSet + "); if not pos then return false end");
        return sb.ToString();
    }

    private static uint Tag(int number, int wireType) => (uint)number << 3 | (uint)wireType;

    // Tests of `variable` against the sorted keys: a chain, or halves above ChainLength.
    private static void Dispatch(StringBuilder sb, string variable, List<(uint Key, string Code)> branches, int from, int to, string indent, string? otherwise)
    {
        if (to - from <= ChainLength)
        {
            for (int i = from; i < to; i++)
            {
                sb.Append(indent).Append(i == from ? "if " : "elseif ").Append(variable).Append(" == ").Append(branches[i].Key).Append(" then\n");
                Indent(sb, branches[i].Code, indent + "  ");
            }
            if (otherwise != null) sb.Append(indent).Append(to > from ? "else " : "do ").Append(otherwise).Append(" end\n");
            else if (to > from) sb.Append(indent).Append("end\n");
            return;
        }
        int mid = (from + to) / 2;
        sb.Append(indent).Append("if ").Append(variable).Append(" < ").Append(branches[mid].Key).Append(" then\n");
        Dispatch(sb, variable, branches, from, mid, indent + "  ", otherwise);
        sb.Append(indent).Append("else\n");
        Dispatch(sb, variable, branches, mid, to, indent + "  ", otherwise);
        sb.Append(indent).Append("end\n");
    }

    private static void Indent(StringBuilder sb, string code, string indent)
    {
        foreach (string line in code.Split('\n'))
            if (line.Length > 0) sb.Append(indent).Append(line).Append('\n');
    }

    private static bool UsesDefaults(PbMessageType type, PbOptions o) => o.DefaultsMode switch
    {
        PbDefaultsMode.Use => true,
        PbDefaultsMode.Auto => type.IsProto3,
        _ => false,
    };

    private static bool HasDefault(PbField f) =>
        !f.IsRepeated && f.Oneof == null && f.Type is not (PbFieldType.Message or PbFieldType.Group);

    // Above this many keys a table is made by size and its defaults go in at the end.
    private const int MaxTemplateKeys = 64;

    // Defaults go in when a table is made (what the wire brings overwrites them) while every table
    // a message decodes into is made here; decode_default_message puts in bare tables that a
    // later copy of the field merges into, so then they go in at the end.
    private static bool Prefills(PbMessageType type, PbOptions o) =>
        UsesDefaults(type, o) && !o.DecodeDefaultMessage && Keys(type).Count() <= MaxTemplateKeys;

    private static IEnumerable<PbName> Keys(PbMessageType type) =>
        type.FieldArray.Select(f => f.Name).Concat(type.Oneofs.Where(x => !x.IsSynthetic).Select(x => x.Name));

    // A fresh table of the type: a constructor naming every key the message may get, so its hash
    // part is sized once (nil keys stay absent), with the defaults in when they go in first.
    private static string NewTable(PbMessageType type, PbOptions o)
    {
        if (Keys(type).Count() > MaxTemplateKeys) return "tnew(0, " + MaxTemplateKeys + ")";
        bool prefill = Prefills(type, o);
        var sb = new StringBuilder("{ ");
        foreach (PbField f in type.FieldArray)
            sb.Append('[').Append(Str(f.Name.Utf8)).Append("] = ").Append(prefill && HasDefault(f) ? DefaultLiteral(f, o) : "nil").Append(", ");
        foreach (PbOneof x in type.Oneofs)
            if (!x.IsSynthetic) sb.Append('[').Append(Str(x.Name.Utf8)).Append("] = nil, ");
        return sb.Append('}').ToString();
    }

    // What is left at the end of a message: defaults not put in first, empty tables for absent
    // repeated and message fields.
    private static void AppendDefaults(StringBuilder sb, PbMessageType type, PbOptions o)
    {
        bool defaults = UsesDefaults(type, o) && !Prefills(type, o);
        foreach (PbField f in type.FieldArray)
        {
            string key = "t[" + Str(f.Name.Utf8) + "]";
            if (defaults && HasDefault(f))
                sb.Append("if ").Append(key).Append(" == nil then ").Append(key).Append(" = ").Append(DefaultLiteral(f, o)).Append(" end\n");
            bool empty = f.IsRepeated ? o.DecodeDefaultArray : o.DecodeDefaultMessage && f.Type == PbFieldType.Message && f.Oneof == null;
            if (empty) sb.Append("if ").Append(key).Append(" == nil then ").Append(key).Append(" = {} end\n");
        }
    }

    // Reads one varint at P (before E) into v (and h: the high half of a long one).
    private static string ReadVarint(string p, string e) =>
        $"local v, h = {p} < {e} and p[{p}] or 128, nil\n" +
        $"if v < 128 then {p} = {p} + 1 else v, {p}, h = varint(p, {p}, {e}); if not v then return false end end\n";

    private static string ReadLength(string p, string e) =>
        $"local n, nh = {p} < {e} and p[{p}] or 128, nil\n" +
        $"if n < 128 then {p} = {p} + 1 else n, {p}, nh = varint(p, {p}, {e}); if not n then return false end end\n" +
        $"if nh or n > {e} - {p} then return false end\n";

    private static string ReadFixed32(string p, string e) =>
        $"if {e} - {p} < 4 then return false end\n" +
        $"local v = p[{p}] + p[{p} + 1] * 256 + p[{p} + 2] * 65536 + p[{p} + 3] * 16777216\n";

    private static string ReadFixed64(string p, string e) =>
        $"if {e} - {p} < 8 then return false end\n" +
        $"local v = p[{p}] + p[{p} + 1] * 256 + p[{p} + 2] * 65536 + p[{p} + 3] * 16777216\n" +
        $"local h = p[{p} + 4] + p[{p} + 5] * 256 + p[{p} + 6] * 65536 + p[{p} + 7] * 16777216\n" +
        $"{p} = {p} + 8\n";

    // Code that leaves the Lua value of one scalar of f, read at P before E, in local v.
    private static string? ReadScalar(PbField f, string p, string e, DecodeContext c)
    {
        PbOptions o = c.O;
        string mode = o.Int64Mode == PbInt64Mode.HexString ? "true" : "false";
        bool strings = o.Int64Mode != PbInt64Mode.Number;
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                return ReadLength(p, e) + $"local v = fstring(p + {p}, n)\n{p} = {p} + n\n";
            case PbFieldType.Double:
                return $"if {e} - {p} < 8 then return false end\nlocal v = rd(p, {p})\n{p} = {p} + 8\n";
            case PbFieldType.Float:
                return $"if {e} - {p} < 4 then return false end\nlocal v = rf(p, {p})\n{p} = {p} + 4\n";
            case PbFieldType.Fixed32:
                return ReadFixed32(p, e) + $"{p} = {p} + 4\n";
            case PbFieldType.SFixed32:
                return ReadFixed32(p, e) + $"{p} = {p} + 4\nif v >= 2147483648 then v = v - 4294967296 end\n";
            case PbFieldType.Fixed64:
                return ReadFixed64(p, e) + (strings ? $"v = u64(v, h, {mode})\n" : "v = h * 4294967296 + v\n");
            case PbFieldType.SFixed64:
                return ReadFixed64(p, e) + (strings ? $"v = s64(v, h, {mode})\n" : "v = tobit(h) * 4294967296 + v\n");
        }
        string read = ReadVarint(p, e);
        switch (f.Type)
        {
            case PbFieldType.Int32:
                return read + "if h or v >= 2147483648 then v = tobit(v) end\n";
            case PbFieldType.UInt32:
                return read + "if h or v >= 4294967296 then v = v % 4294967296 end\n";
            case PbFieldType.SInt32:
                return read + "v = zz32(v)\n";
            case PbFieldType.Bool:
                return read + "v = v ~= 0 or (h ~= nil and h ~= 0)\n";
            case PbFieldType.Int64:
                return read + (strings
                    ? $"if h then v = s64(v, h, {mode}) elseif v > 4294967295 then v = n64(v, {mode}) end\n"
                    : "if h then v = tobit(h) * 4294967296 + v end\n");
            case PbFieldType.UInt64:
                return read + (strings
                    ? $"if h then v = u64(v, h, {mode}) elseif v > 4294967295 then v = n64(v, {mode}) end\n"
                    : "if h then v = h * 4294967296 + v end\n");
            case PbFieldType.SInt64:
                return read + $"v = zz64(v, h, {(strings ? "true" : "false")}, {mode})\n";
            case PbFieldType.Enum:
                read += "if h or v >= 2147483648 then v = tobit(v) end\n";
                if (o.EnumAsName && f.EnumType is { } et && et.Values.Count > 0) read += $"v = {EnumNames(et, c)}[v] or v\n";
                return read;
            default:
                return null;
        }
    }

    private static string EnumNames(PbEnumType et, DecodeContext c)
    {
        if (c.EnumMaps.TryGetValue(et, out string? name)) return name;
        var sb = new StringBuilder("{");
        var seen = new HashSet<int>();
        // With aliases the first declared name is the one the C# codec reports.
        foreach (PbEnumValue v in et.Values)
            if (seen.Add(v.Number)) sb.Append('[').Append(v.Number).Append("]=").Append(Str(v.Name.Utf8)).Append(',');
        sb.Append('}');
        name = c.Constant(sb.ToString());
        c.EnumMaps[et] = name;
        return name;
    }

    // Goes into the nested message `sub` of type mt, whose body is [from, to); the parent goes on at `resume`.
    private static string Enter(PbMessageType mt, DecodeContext c, string from, string to, string resume) =>
        "local nd = depth + 1\n" +
        $"if nd >= {c.Depth} then return false end\n" +
        "if not S then S = stacks[1] or tnew(32, 0); stacks[1] = false end\n" +
        "local b = nd * 4\n" +
        $"S[b - 3], S[b - 2], S[b - 1], S[b] = ty, e, t, {resume}\n" +
        $"ty, e, t, depth, pos = {c.Types[mt]}, {to}, sub, nd, {from}\n";

    private static string DecodeSingle(PbField f, DecodeContext c)
    {
        string key = "t[" + Str(f.Name.Utf8) + "]";
        string clear = "";
        if (f.Oneof is { IsSynthetic: false } oneof)
        {
            foreach (PbField other in oneof.Members)
                if (other != f) clear += "t[" + Str(other.Name.Utf8) + "] = nil\n";
            clear += "t[" + Str(oneof.Name.Utf8) + "] = " + Str(f.Name.Utf8) + "\n";
        }
        if (f.Type == PbFieldType.Message)
        {
            if (f.MessageType is not { } mt) return "return false\n";
            // A message that arrives twice merges into the first, as the format wants.
            return ReadLength("pos", "e") +
                $"local sub = {key}\n" +
                $"if type(sub) ~= \"table\" then sub = {NewTable(mt, c.O)} end\n" +
                clear + key + " = sub\n" +
                Enter(mt, c, "pos", "pos + n", "pos + n");
        }
        string? code = ReadScalar(f, "pos", "e", c);
        return code == null ? "return false\n" : code + clear + key + " = v\n";
    }

    // The array of a repeated field; a packed run sizes it by its bytes, at most 65536 slots as in the C# codec.
    private static string ArrayOf(PbField f, string hint) =>
        $"local a = t[{Str(f.Name.Utf8)}]\n" +
        $"if type(a) ~= \"table\" then a = tnew({hint}, 0); t[{Str(f.Name.Utf8)}] = a end\n";

    private static string DecodeRepeatedOne(PbField f, DecodeContext c)
    {
        if (f.Type == PbFieldType.Message)
        {
            if (f.MessageType is not { } mt) return "return false\n";
            return ArrayOf(f, "4") + ReadLength("pos", "e") +
                $"local sub = {NewTable(mt, c.O)}\na[#a + 1] = sub\n" +
                Enter(mt, c, "pos", "pos + n", "pos + n");
        }
        string? read = ReadScalar(f, "pos", "e", c);
        return read == null ? "return false\n" : ArrayOf(f, "4") + read + "a[#a + 1] = v\n";
    }

    private static string DecodePacked(PbField f, DecodeContext c)
    {
        string? read = ReadScalar(f, "pos", "pe", c);
        if (read == null) return "return false\n";
        var sb = new StringBuilder(ReadLength("pos", "e"));
        sb.Append("local pe = pos + n\n").Append(ArrayOf(f, "n < 65536 and n or 65536")).Append("local k = #a\n");
        Unrolled(sb, "pos < pe", read + "k = k + 1\na[k] = v\n");
        return sb.ToString();
    }

    // A loop whose first runs are written out: a short run (a few packed numbers, a map entry's
    // key and value) then stays in the trace of the main loop instead of entering and leaving one
    // of its own, which costs more than the run.
    private const int UnrolledRuns = 8;

    private static void Unrolled(StringBuilder sb, string condition, string body)
    {
        for (int i = 0; i < UnrolledRuns; i++)
        {
            sb.Append("if ").Append(condition).Append(" then\n");
            Indent(sb, body, new string(' ', 2 * (i + 1)));
        }
        sb.Append(new string(' ', 2 * UnrolledRuns)).Append("while ").Append(condition).Append(" do\n");
        Indent(sb, body, new string(' ', 2 * UnrolledRuns + 2));
        sb.Append(new string(' ', 2 * UnrolledRuns)).Append("end\n");
        for (int i = UnrolledRuns - 1; i >= 0; i--) sb.Append(new string(' ', 2 * i)).Append("end\n");
    }

    private static string DecodeMap(PbField f, DecodeContext c)
    {
        PbMessageType entry = f.MessageType!;
        if (entry.Find(1) is not { } keyField || entry.Find(2) is not { } valueField) return "return false\n";
        if (keyField.Type is PbFieldType.Message or PbFieldType.Group || valueField.Type == PbFieldType.Group) return "return false\n";
        string? readKey = ReadScalar(keyField, "kp", "me", c);
        if (readKey == null) return "return false\n";
        var sb = new StringBuilder(ReadLength("pos", "e"));
        // Key and value may come in either order (or not at all): find them first.
        sb.Append("local me = pos + n\nlocal kp, vp, vw = -1, -1, 0\n");
        Unrolled(sb, "pos < me",
            "local tg, th = p[pos], nil\n" +
            "if tg < 128 then pos = pos + 1 else tg, pos, th = varint(p, pos, me) end\n" +
            "if not tg or th then return false end\n" +
            "local w, fn = tg % 8, tobit((tg - tg % 8) / 8)\n" +
            $"if fn == 1 then\n  if w ~= {keyField.WireType} then return false end\n  kp = pos\n" +
            "elseif fn == 2 then vp, vw = pos, w end\n" +
            $"pos = skip(p, pos, me, w, fn, {c.Depth} - depth)\n" +
            "if not pos then return false end\n");
        sb.Append("local m = t[").Append(Str(f.Name.Utf8)).Append("]\n")
          .Append("if type(m) ~= \"table\" then m = tnew(0, 4); t[").Append(Str(f.Name.Utf8)).Append("] = m end\n");
        sb.Append("local key\nif kp >= 0 then\n");
        Indent(sb, readKey + "key = v\n", "  ");
        sb.Append("else key = ").Append(DefaultLiteral(keyField, c.O)).Append(" end\n");
        if (valueField.Type == PbFieldType.Message)
        {
            if (valueField.MessageType is not { } mt) return "return false\n";
            sb.Append("local sub = ").Append(NewTable(mt, c.O)).Append('\n')
              .Append("m[key] = sub\n")
              .Append("local vs, ve = me, me\n")
              .Append("if vp >= 0 then\n  if vw ~= 2 then return false end\n");
            Indent(sb, ReadLength("vp", "me") + "vs, ve = vp, vp + n\n", "  ");
            sb.Append("end\n").Append(Enter(mt, c, "vs", "ve", "me"));
            return sb.ToString();
        }
        string? readValue = ReadScalar(valueField, "vp", "me", c);
        if (readValue == null) return "return false\n";
        sb.Append("local value\nif vp >= 0 then\n  if vw ~= ").Append(valueField.WireType).Append(" then return false end\n");
        Indent(sb, readValue + "value = v\n", "  ");
        sb.Append("else value = ").Append(DefaultLiteral(valueField, c.O)).Append(" end\n")
          .Append("m[key] = value\npos = me\n");
        return sb.ToString();
    }

    // ---- defaults as literals, as PbDecoder pushes them ----

    private static string DefaultLiteral(PbField f, PbOptions o)
    {
        switch (f.Type)
        {
            case PbFieldType.Bool: return f.DefaultBool ? "true" : "false";
            case PbFieldType.String or PbFieldType.Bytes: return Str(f.DefaultBytes ?? []);
            case PbFieldType.Enum:
                if (f.DefaultEnum is not { } e) return "0";
                return o.EnumAsName && f.EnumType?.Find(e.Number) is { } v ? Str(v.Name.Utf8) : Num(e.Number);
            case PbFieldType.Message or PbFieldType.Group: return "{}";
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                return Int64Literal((ulong)(long)f.DefaultNumber, true, o);
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                return Int64Literal(PbNumbers.FromDouble(f.DefaultNumber) ?? 0, false, o);
            default: return Num(f.DefaultNumber);
        }
    }

    private static string Int64Literal(ulong bits, bool signed, PbOptions o)
    {
        string? text = PbDecoder.Int64Text(bits, signed, o);
        return text != null ? Str(Encoding.ASCII.GetBytes(text)) : Num(signed ? (long)bits : (double)bits);
    }

    private static string Num(double d)
    {
        if (double.IsNaN(d)) return "(0/0)";
        if (double.IsPositiveInfinity(d)) return "(1/0)";
        if (double.IsNegativeInfinity(d)) return "(-1/0)";
        return "(" + d.ToString("R", CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>A Lua string literal of any bytes.</summary>
    private static string Str(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length + 2).Append('"');
        foreach (byte b in bytes)
        {
            if (b >= 0x20 && b < 0x7F && b != '"' && b != '\\') sb.Append((char)b);
            else sb.Append('\\').Append(((int)b).ToString("D3", CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
    }

    // ---- encoding ----

    private static bool EncodeType(StringBuilder sb, PbMessageType type, Dictionary<PbMessageType, int> types, PbOptions o, List<string> constants)
    {
        var c = new DecodeContext(type, types, o, constants, inline: false);
        var body = new StringBuilder();
        foreach (PbField f in type.FieldArray)
        {
            body.Append("v = rawget(t, ").Append(Str(f.Name.Utf8)).Append(")\nif v ~= nil then\n");
            string? code = f.IsMap ? EncodeMap(f, c)
                : f.IsRepeated ? EncodeRepeated(f, c)
                : EncodeSingle(f, "v", f.HasPresence || o.EncodeDefaults, "depth + 1", c);
            Indent(body, (code ?? "bail()\n") + "", "  ");
            body.Append("end\n");
        }
        if (c.Locals.Count > MaxConstantsPerType) return false;
        sb.Append("do\n");
        foreach ((int i, string name) in c.Locals) sb.Append("  local ").Append(name).Append(" = K[").Append(i).Append("]\n");
        sb.Append("  D[").Append(types[type]).Append("] = function(t, depth)\n");
        sb.Append("    if depth >= ").Append(o.MaxDepth).Append(" then bail() end\n    local v\n");
        Indent(sb, body.ToString(), "    ");
        sb.Append("  end\nend\n");
        return true;
    }

    private static string EncodeTag(int number, int wireType) => "wv(" + Tag(number, wireType) + ")\n";

    // The value x of f (in local v) written with its tag; a zero value is left out without presence.
    private static string? EncodeSingle(PbField f, string v, bool presence, string depth, DecodeContext c)
    {
        string tag = EncodeTag(f.Number, f.WireType);
        switch (f.Type)
        {
            case PbFieldType.Message:
                if (f.MessageType is not { } mt) return null;
                return $"if type({v}) ~= \"table\" then bail() end\n{EncodeTag(f.Number, PbWire.LengthDelimited)}" +
                    $"local mark = begin()\nD[{c.Types[mt]}]({v}, {depth})\nfinish(mark)\n";
            case PbFieldType.String or PbFieldType.Bytes:
                return $"if type({v}) ~= \"string\" then bail() end\n" +
                    (presence ? $"{tag}wstr({v})\n" : $"if #{v} > 0 then\n  {tag}  wstr({v})\nend\n");
            case PbFieldType.Group:
                return null;
        }
        (string prepare, string nonzero, string write)? bits = Bits(f, v, c);
        if (bits is not { } b) return null;
        return b.prepare + (presence ? tag + b.write : $"if {b.nonzero} then\n  {tag}  {b.write}end\n");
    }

    // For a scalar: code that checks and converts v, a test that its bits are not all zero, and the write.
    private static (string, string, string)? Bits(PbField f, string v, DecodeContext c)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
                return ($"if type({v}) ~= \"number\" then bail() end\n", $"{v} ~= 0 or 1 / {v} < 0", $"wd({v})\n");
            case PbFieldType.Float:
                return ($"if type({v}) ~= \"number\" then bail() end\n", $"not fzero({v})", $"wf({v})\n");
            case PbFieldType.Bool:
                return ($"local x = bool01({v})\n", "x ~= 0", "wv(x)\n");
            case PbFieldType.Int32:
                return ($"local x = i32({v})\n", "x ~= 0", "wi32(x)\n");
            case PbFieldType.UInt32:
                return ($"local x = i32({v}) % 4294967296\n", "x ~= 0", "wv(x)\n");
            case PbFieldType.Fixed32 or PbFieldType.SFixed32:
                return ($"local x = i32({v}) % 4294967296\n", "x ~= 0", "wfix32(x)\n");
            case PbFieldType.SInt32:
                return ($"local x = i32({v})\nx = bxor(lshift(x, 1), arshift(x, 31)) % 4294967296\n", "x ~= 0", "wv(x)\n");
            case PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64:
                return ($"local x, hi = {(f.Type == PbFieldType.SInt64 ? "zz64e" : "v64")}({v})\n", "x ~= 0 or (hi ~= nil and hi ~= 0)", "if hi then wv2(x, hi) else wv(x) end\n");
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                return ($"local x, hi = p64({v})\n", "x ~= 0 or hi ~= 0", "wfix32(x)\nwfix32(hi)\n");
            case PbFieldType.Enum:
                {
                    string byName = "bail()";
                    if (f.EnumType is { } et)
                    {
                        var sb = new StringBuilder("{");
                        foreach (PbEnumValue ev in et.Values)
                            sb.Append('[').Append(Str(ev.Name.Utf8)).Append("]=").Append(ev.Number).Append(',');
                        string map = EnumNumbers(et, sb.Append('}').ToString(), c);
                        byName = $"x = {map}[{v}]; if x == nil then bail() end";
                    }
                    return ($"local x\nif type({v}) == \"string\" then {byName} else x = i32({v}) end\n", "x ~= 0", "wi32(x)\n");
                }
            default:
                return null;
        }
    }

    private static string EnumNumbers(PbEnumType et, string literal, DecodeContext c)
    {
        if (c.EnumMaps.TryGetValue(et, out string? name)) return name;
        name = c.Constant(literal);
        c.EnumMaps[et] = name;
        return name;
    }

    private static string? EncodeRepeated(PbField f, DecodeContext c)
    {
        var sb = new StringBuilder("if type(v) ~= \"table\" then bail() end\nlocal n = #v\n");
        if (f.IsPacked)
        {
            if (Bits(f, "x0", c) is not { } b) return null;
            sb.Append("if n > 0 then\n  ").Append(EncodeTag(f.Number, PbWire.LengthDelimited))
              .Append("  local mark = begin()\n  for i = 1, n do\n    local x0 = rawget(v, i)\n");
            Indent(sb, b.Item1 + b.Item3, "    ");
            sb.Append("  end\n  finish(mark)\nend\n");
            return sb.ToString();
        }
        string? one = EncodeSingle(f, "x0", true, "depth + 1", c);
        if (one == null) return null;
        sb.Append("for i = 1, n do\n  local x0 = rawget(v, i)\n  if x0 == nil then bail() end\n");
        Indent(sb, one, "  ");
        sb.Append("end\n");
        return sb.ToString();
    }

    private static string? EncodeMap(PbField f, DecodeContext c)
    {
        PbMessageType entry = f.MessageType!;
        if (entry.Find(1) is not { } keyField || entry.Find(2) is not { } valueField) return null;
        // The entry's fields sit one level below the map's message, as in the C# codec.
        string? key = EncodeSingle(keyField, "mk", true, "depth + 2", c);
        string? value = EncodeSingle(valueField, "mv", true, "depth + 2", c);
        if (key == null || value == null) return null;
        var sb = new StringBuilder("if type(v) ~= \"table\" then bail() end\nfor mk, mv in next, v do\n  ");
        sb.Append(EncodeTag(f.Number, PbWire.LengthDelimited)).Append("  local mark = begin()\n");
        Indent(sb, "do\n" + key + "end\ndo\n" + value + "end\n", "  ");
        sb.Append("  finish(mark)\nend\n");
        return sb.ToString();
    }
}
