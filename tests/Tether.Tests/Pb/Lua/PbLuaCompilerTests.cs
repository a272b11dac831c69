/*
 * Compares the compiled protobuf codec with the C# one inside a single Lua VM. The constructor
 * adds pb_mode, which switches between the codecs, and loads a Lua harness whose differ function
 * runs a list of cases on both and raises an error at the first difference. The tests feed it
 * hand-written messages under several option sets, then random schemas with damaged bytes, and
 * finally check that schema and option changes take effect. Cases travel as Lua source or as byte
 * strings stored in globals, so those globals must be set before the script that reads them runs.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tether.Pb;
using static Tether.Interop.LuaNative;

namespace Tether.Tests.Pb.Lua;

/// <summary>
/// The compiled codec against the C# one, side by side in one VM: the same tables (deep compare)
/// and the same bytes, and giving up exactly where the C# codec raises an error.
/// </summary>
public sealed unsafe class PbLuaCompilerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so options and schemas changed by one case
    /// do not reach the next.
    /// </summary>
    private readonly PbLuaVm _vm = new();

    public PbLuaCompilerTests()
    {
        IntPtr L = _vm.Lua.L;
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetMode, 0);
        // Leaves pb_mode as a global, since the harness looks it up by name whenever differ runs.
        lua_setfield(L, LUA_GLOBALSINDEX, "pb_mode"u8);
        _vm.Run(Harness);
    }

    public void Dispose() => _vm.Dispose();

    // pb_mode(0 | 1 | 2): the C# codec only, compiled with fallback, compiled with none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMode(IntPtr L)
    {
        PbLuaState.Of(L)!.SetCompiledMode(L, (PbCompiledMode)(int)lua_tonumber(L, 1));
        // Tells Lua that the function leaves no results on its stack.
        return 0;
    }

    /// <summary>
    /// differ runs the whole list in mode 0, then in mode 2, and leaves mode 1 set. A compiled
    /// failure is accepted only if its text says that it gave up, and only where the C# codec
    /// failed too. same walks both tables, the second time to catch keys that only the compiled
    /// result has, and treats two NaNs as equal, which Lua's own comparison would not. dump stops
    /// below depth 4, so a table that contains itself can still be printed. Failed cases are
    /// returned as false, not nil, which keeps results aligned with cases for decode_cases.
    /// </summary>
    private const string Harness = """
        local function show(v)
          if type(v) == "string" then return string.format("%q", v) end
          return tostring(v)
        end
        local function dump(v, depth)
          if type(v) ~= "table" then return show(v) end
          if (depth or 0) > 4 then return "{...}" end
          local parts = {}
          for k, x in pairs(v) do parts[#parts + 1] = "[" .. show(k) .. "]=" .. dump(x, (depth or 0) + 1) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        local function same(a, b, path)
          if type(a) ~= type(b) then return path .. ": " .. show(a) .. " (C#) vs " .. show(b) end
          if type(a) == "table" then
            for k, v in pairs(a) do
              local d = same(v, b[k], path .. "." .. tostring(k))
              if d then return d end
            end
            for k, v in pairs(b) do
              if a[k] == nil then return path .. "." .. tostring(k) .. ": only compiled has " .. show(v) end
            end
            return nil
          end
          if a ~= b and not (a ~= a and b ~= b) then return path .. ": " .. show(a) .. " (C#) vs " .. show(b) end
        end
        -- Runs every case { "decode" | "encode", type, bytes | table } on the C# codec, then on the
        -- compiled one with no fallback; the first difference is an error. Returns the C# results.
        function differ(cases)
          local function run(mode)
            pb_mode(mode)
            local out = {}
            for i, c in ipairs(cases) do
              local ok, r = pcall(c[1] == "decode" and pb.decode or pb.encode, c[2], c[3])
              out[i] = { ok = ok, r = r }
            end
            return out
          end
          local a, b = run(0), run(2)
          pb_mode(1)
          for i, c in ipairs(cases) do
            local x, y = a[i], b[i]
            local what = c[1] .. " " .. c[2] .. " #" .. i .. " of " .. (c[1] == "decode" and pb.tohex(c[3]) or dump(c[3]))
            if not y.ok and not string.find(tostring(y.r), "compiled codec gave up", 1, true) then
              error(what .. ": the compiled codec failed: " .. tostring(y.r), 0)
            end
            if x.ok ~= y.ok then
              error(what .. ": C# " .. (x.ok and "succeeds" or "fails (" .. tostring(x.r) .. ")") .. ", compiled " .. (y.ok and "succeeds" or "gives up"), 0)
            end
            if x.ok then
              local d = same(x.r, y.r, what)
              if d then error(d, 0) end
            end
          end
          local results = {}
          for i, x in ipairs(a) do results[i] = x.ok and x.r or false end
          return results
        end
        -- Decodes what encoding gave, on both codecs.
        function decode_cases(cases, encoded)
          local more = {}
          for i, c in ipairs(cases) do
            if encoded[i] then more[#more + 1] = { "decode", c[2], encoded[i] } end
          end
          return more
        end
        """;

    /// <summary>
    /// Needs the globals S, R and G. The first run encodes valid, extreme and refused values, among
    /// them a table that contains itself; the second decodes whatever encoding gave. Each raw byte
    /// string is also decoded as four different types, so that valid data of one message serves as
    /// mismatched data for the others. The escapes are decimal: \40\150 is 28 96, a varint cut
    /// short. In the pack call 18 is 2 * 8 + 2, the tag of a length-delimited field 2, repeated for
    /// 150 levels of nesting, beyond the limit.
    /// </summary>
    private const string TestMessages = """
        local node = { value = 1 }
        for i = 2, 40 do node = { value = i, next = node } end
        cases = {
          { "encode", "corvane.test.Table", {
            scores = { ann = 10, bob = -3 },
            seats = { [1] = { player_id = 1234567890123, nick = "ann", shown = { suit = "HEARTS", rank = 12 } }, [-7] = {} },
            trumps = { [true] = "CLUBS", [false] = 2 },
            round = 3, dealer = { nick = "dd" },
            history = { { player_id = 1 }, { player_id = 2, nick = "二" } } } },
          { "encode", "corvane.test.Table", { last_card = { rank = 0 }, waiting_for = "" } },
          { "encode", "corvane.test.Scalars", { f_double = -2.5, f_float = 1.5, f_int64 = -9000000000, f_uint64 = 9000000000,
            f_int32 = -7, f_fixed64 = 12, f_fixed32 = 4000000000, f_bool = true, f_string = "héllo", f_bytes = "\1\2",
            f_uint32 = 4294967295, f_enum = "SPADES", f_sfixed32 = -9, f_sfixed64 = -10, f_sint32 = -11, f_sint64 = -12, maybe = 0 } },
          { "encode", "corvane.test.Scalars", { f_double = -0.0, f_float = 1e-50, f_int64 = 2^63, f_uint64 = 2^64 - 2048,
            f_int32 = -2147483648.5, f_sint64 = -2^52, f_enum = -3, f_bool = 0, f_fixed64 = -1, f_sfixed64 = -2^63,
            f_sint32 = 2147483647, f_uint32 = 0.5, f_fixed32 = -1 } },
          { "encode", "corvane.test.Scalars", { f_double = 0/0, f_float = -1e-50, f_int64 = 2^53 + 2, f_bool = 3, f_string = ("x"):rep(300) } },
          { "encode", "corvane.test.Repeats", { packed_int32 = { 1, -2, 3 }, packed_sint64 = { -4, 2^50 }, packed_double = { 0.5, -0.0 },
            packed_fixed32 = { 1, 4294967295 }, plain_int32 = { 5, 6 }, names = { "a", "b" },
            cards = { { suit = "CLUBS", rank = 1 }, { rank = 2 } }, suits = { "HEARTS", "SPADES", 1 }, flags = { true, false } } },
          { "encode", "corvane.test.Legacy", { id = 4, unpacked = { 1, 2 }, packed = { 3, 4 }, title = "t", blob = "", mode = "OFF" } },
          { "encode", "corvane.test.Legacy", { id = 0 } },
          { "encode", "corvane.test.Node", node },
          -- values the C# codec refuses
          { "encode", "corvane.test.Card", { rank = {} } },
          { "encode", "corvane.test.Card", { suit = "NO_SUCH" } },
          { "encode", "corvane.test.Scalars", { f_int32 = 2^32 } },
          { "encode", "corvane.test.Scalars", { f_uint64 = 0/0 } },
          { "encode", "corvane.test.Repeats", { plain_int32 = { 1, nil, 3 }, names = "x" } },
          { "encode", "corvane.test.Repeats", { packed_int32 = { 1, true } } },
        }
        local loop = { value = 1 }
        loop.next = loop
        cases[#cases + 1] = { "encode", "corvane.test.Node", loop }
        local encoded = differ(cases)
        local more = decode_cases(cases, encoded)
        for _, bytes in ipairs({ "", "\40\150", "\74\5a", "\45\1\2\3\4", "\8\1\8\2", "\250\1\0", "\11\8\1\12", "\11\8\1\20",
            "\200\128\128\128\128\1\0", "\40\255\255\255\255\255\255\255\255\255\1", "\40\255\255\255\255\255\255\255\255\255\2",
            S, R, G }) do
          for _, t in ipairs({ "corvane.test.Scalars", "corvane.test.Repeats", "corvane.test.Legacy", "corvane.test.Table" }) do
            more[#more + 1] = { "decode", t, bytes }
          end
        end
        local nested = ""
        for _ = 1, 150 do nested = pb.pack("vs", 18, nested) end
        more[#more + 1] = { "decode", "corvane.test.Node", nested }
        differ(more)
        """;

    /// <summary>
    /// Each entry is a space-separated list of options applied together; the empty one keeps the
    /// defaults.
    /// </summary>
    public static TheoryData<string> OptionSets => new()
    {
        "",
        "enum_as_value",
        "int64_as_string",
        "int64_as_hexstring",
        "use_default_values",
        "no_default_values",
        "decode_default_array decode_default_message",
        "encode_default_values",
    };

    [Theory]
    [MemberData(nameof(OptionSets))]
    public void The_compiled_codec_gives_the_csharp_codecs_tables_and_bytes_for_the_test_messages(string options)
    {
        // These bytes come from protoc itself, so decoding is also tried on input that neither
        // codec produced.
        _vm.SetBytes("S", PbTestKit.ProtocEncode("corvane.test.Scalars", """
            f_double: -2.5 f_float: 1.5 f_int64: -9000000000 f_uint64: 18446744073709551615 f_int32: -7 f_fixed64: 12
            f_fixed32: 4000000000 f_bool: true f_string: "héllo" f_bytes: "\001\002" f_uint32: 4294967295
            f_enum: SPADES f_sfixed32: -9 f_sfixed64: -10 f_sint32: -11 f_sint64: -9223372036854775808
            """));
        _vm.SetBytes("R", PbTestKit.ProtocEncode("corvane.test.Repeats", """
            packed_int32: [1, -2, 3] packed_sint64: [-4] plain_int32: [5, 6] names: ["a", "b"]
            cards { suit: CLUBS rank: 1 } cards { rank: 2 } suits: [HEARTS, SPADES] flags: [true, false]
            """));
        _vm.SetBytes("G", PbTestKit.ProtocEncode("corvane.test.Legacy", "id: 4 unpacked: [1, 2] packed: [3, 4]"));
        foreach (string option in options.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            _vm.Run($"pb.option('{option}')");
        // Runs after the options are set, as they decide what both codecs must give.
        _vm.Run(TestMessages);
        // differ left mode 1 set, where a fallback is allowed. Mode 2 forbids it, so these calls
        // raise an error if Table cannot be handled by the compiled codec.
        _vm.Run("pb_mode(2); pb.encode('corvane.test.Table', {}); pb.decode('corvane.test.Table', '')");
        PbLuaState state = PbLuaState.Of(_vm.Lua.L)!;
        // Confirms that compiled functions for Table really exist, so that the agreement above is
        // not the C# codec compared with itself.
        Assert.True(state.HasCompiled(_vm.Lua.L, 1, "corvane.test.Table") && state.HasCompiled(_vm.Lua.L, 2, "corvane.test.Table"));
    }

    /// <summary>
    /// split undoes the packing done by Add: four length bytes, lowest first, then the item. For an
    /// item of 5 bytes the position moves on by 9. BLOB and NAMES are parallel lists, so entry i of
    /// one belongs to entry i of the other. After the decode comparison the C# codec decodes the
    /// same bytes again, and each table it yields becomes an encode case; bytes it refuses are left
    /// out.
    /// </summary>
    private const string FuzzRound = """
        local function split(blob)
          local list, at = {}, 1
          while at <= #blob do
            local a, b, c, d = blob:byte(at, at + 3)
            local n = a + b * 256 + c * 65536 + d * 16777216
            list[#list + 1] = blob:sub(at + 4, at + 3 + n)
            at = at + 4 + n
          end
          return list
        end
        local cases, names = {}, split(NAMES)
        for i, bytes in ipairs(split(BLOB)) do cases[i] = { "decode", names[i], bytes } end
        differ(cases)
        -- what decoding gave, encoded again (64-bit values as numbers: strings are the C# codec's to parse)
        pb.option("int64_as_number")
        pb_mode(0)
        local tables = {}
        for _, c in ipairs(cases) do
          local ok, t = pcall(pb.decode, c[2], c[3])
          if ok then tables[#tables + 1] = { "encode", c[2], t } end
        end
        differ(tables)
        """;

    private static readonly string[] FuzzOptions =
    [
        "enum_as_value", "int64_as_string", "int64_as_hexstring", "use_default_values", "no_default_values",
        "decode_default_array", "decode_default_message", "encode_default_values",
    ];

    [Fact]
    public void The_compiled_codec_agrees_with_the_csharp_codec_on_random_schemas_and_damaged_bytes()
    {
        // Both generators have fixed seeds, so a failing round comes back the same on the next
        // run.
        var random = new PbRandomSchemas(20270103);
        var pick = new Random(7);
        for (int round = 0; round < 80; round++)
        {
            (byte[] descriptors, string[] messages) = random.Schema();
            _vm.SetBytes("D", descriptors);
            // The VM is shared by the 80 rounds, so the previous round's types and options must be
            // undone before the new schema is used.
            _vm.Run("""
                pb.clear()
                assert(pb.load(D))
                for _, o in ipairs({ "enum_as_name", "int64_as_number", "auto_default_values", "no_decode_default_array",
                    "no_decode_default_message", "no_encode_default_values" }) do pb.option(o) end
                """);
            // Each option is switched on with a chance of one in three, so rounds run with mixed
            // combinations as well as single options.
            foreach (string option in FuzzOptions)
                if (pick.Next(3) == 0) _vm.Run($"pb.option('{option}')");
            // A second copy of the schema on the C# side, since the generator needs the message
            // type to build fitting bytes.
            var schema = new PbSchema();
            Assert.True(schema.Load(descriptors, out _));
            var blob = new List<byte>();
            var names = new List<byte>();
            foreach (string name in messages)
            {
                PbMessageType type = schema.GetMessage("fz." + name);
                for (int i = 0; i < 25; i++)
                {
                    byte[] bytes = random.Message(type);
                    Add(blob, bytes);
                    Add(names, System.Text.Encoding.ASCII.GetBytes("fz." + name));
                    // Every generated message is also sent in a damaged copy, to test that both
                    // codecs refuse or accept the same input. The name is added once for each, or
                    // the two lists would drift apart.
                    Add(blob, random.Mutate(bytes));
                    Add(names, System.Text.Encoding.ASCII.GetBytes("fz." + name));
                }
            }
            _vm.SetBytes("BLOB", [.. blob]);
            _vm.SetBytes("NAMES", [.. names]);
            _vm.Run(FuzzRound);
        }
    }

    /// <summary>
    /// Appends the item behind its four-byte length. The Lua side reads that length lowest byte
    /// first, which is what BitConverter gives on a little-endian machine.
    /// </summary>
    private static void Add(List<byte> list, byte[] item)
    {
        list.AddRange(BitConverter.GetBytes(item.Length));
        list.AddRange(item);
    }

    [Fact]
    public void A_changed_schema_or_option_reaches_the_compiled_codec()
    {
        // The first calls use Card before anything changes, so stale compiled code would show up
        // in the later ones. The saved bytes are 08 02 10 03. After the enum option changes, suit
        // reads as 2; after the new Card is loaded, field 1 reads as colour = 2 and field 2 is
        // unknown and skipped. Encoding colour = 5 gives 08 05. Once the type is cleared, decoding
        // must fail and not run code kept from before.
        _vm.Run("""
            local card = pb.encode("corvane.test.Card", { suit = "SPADES", rank = 3 })
            assert(pb.decode("corvane.test.Card", card).suit == "SPADES")
            pb.option("enum_as_value")
            assert(pb.decode("corvane.test.Card", card).suit == 2)
            pb.option("enum_as_name")
            -- the same type name, now with other fields
            assert(pb.load(pb.fromhex(OTHER)))
            local d = pb.decode("corvane.test.Card", card)
            assert(d.suit == nil and d.colour == 2 and d.rank == nil, tostring(d.colour))
            assert(pb.encode("corvane.test.Card", { colour = 5 }) == "\8\5")
            pb.clear("corvane.test.Card")
            assert(not pcall(pb.decode, "corvane.test.Card", card))
            """.Replace("OTHER", "'" + Convert.ToHexString(OtherCard()) + "'"));
    }

    /// <summary>
    /// Builds a descriptor set with a different message under the same full name,
    /// corvane.test.Card. Its one field reuses number 1 as int32, which is a varint like the enum
    /// it replaces, so bytes of the old Card still decode.
    /// </summary>
    private static byte[] OtherCard()
    {
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "other.proto", Package = "corvane.test", Syntax = "proto3" };
        var m = new Google.Protobuf.Reflection.DescriptorProto { Name = "Card" };
        m.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "colour", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32,
            Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional,
        });
        file.MessageType.Add(m);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);
        return Google.Protobuf.MessageExtensions.ToByteArray(set);
    }
}
