/*
 * Exercises the Lua-facing pb modules by running scripts inside a VM and failing when a Lua assert
 * or an xunit assertion does. Most checks live in the scripts themselves; C# puts bytes in and
 * takes bytes out through Lua globals. Encoding is tested in both directions against protoc, so
 * that an error shared by pb.encode and pb.decode cannot cancel itself out. The scripts use the
 * globals pb and DESC, and often the corvane.test types, without setting them up, so they depend
 * on PbLuaVm having done that first. Within one script the order of statements matters, because
 * options, hooks and loaded types stay in force until a later statement changes them.
 */
using Tether.Pb;

namespace Tether.Tests.Pb.Lua;

public sealed class PbLuaTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case and disposes it afterwards, so
    /// every case starts with its own VM. Globals such as OUT or S never reach another test.
    /// </summary>
    private readonly PbLuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Declares the local t, so it must be joined to the script that uses it and run as one chunk;
    /// a separate Run would not see t. The literal ends at the closing brace without a newline, so
    /// the next script's first token follows on that same line, which Lua accepts. The id
    /// 1234567890123 needs more than 32 bits but stays below 2^53, so a Lua number holds it
    /// exactly. The second dealer field and some history fields are left out on purpose to show
    /// defaults after decoding.
    /// </summary>
    private const string GameTable = """
        local t = {
          scores = { ann = 10, bob = -3 },
          seats = { [1] = { player_id = 1234567890123, nick = "ann", shown = { suit = "HEARTS", rank = 12 } } },
          round = 3,
          dealer = { nick = "dd" },
          history = { { player_id = 1 }, { player_id = 2, nick = "二" } },
        }
        """;

    [Fact]
    public void A_script_loads_the_descriptor_set_and_round_trips_a_game_message()
    {
        // What the asset manager hands over may also arrive as the binding layer's byte array.
        _vm.Lua.SetGlobal("DESC_ARRAY", PbTestKit.Descriptors);
        // 0x10 is field 2 with wire type 0 (2 * 8 + 0), and 0x04 is its varint value, which gives
        // rank 4.
        _vm.Lua.SetGlobal("CARD_ARRAY", new byte[] { 0x10, 0x04 });
        // The byte array shows up in Lua as userdata rather than a string, so these two calls
        // cover the other input form that pb.load and pb.decode take.
        _vm.Run("""
            assert(type(DESC_ARRAY) == "userdata" and pb.load(DESC_ARRAY) == true)
            assert(pb.decode("corvane.test.Card", CARD_ARRAY).rank == 4)
            """);
        // On success pb.load also returns the one-based position after the last byte read, hence
        // #DESC + 1. Type names work with or without the leading dot. Since round is a member of
        // the oneof state, decoding also sets d.state to the name of the member present, and
        // waiting_for stays nil. The dealer was encoded without player_id and gets 0 back.
        _vm.Run(GameTable + """
            local ok, pos = pb.load(DESC)
            assert(ok == true and pos == #DESC + 1, tostring(pos))
            local bytes = pb.encode("corvane.test.Table", t)
            assert(type(bytes) == "string")
            local d = pb.decode(".corvane.test.Table", bytes)
            assert(d.scores.ann == 10 and d.scores.bob == -3)
            assert(d.seats[1].player_id == 1234567890123 and d.seats[1].nick == "ann")
            assert(d.seats[1].shown.suit == "HEARTS" and d.seats[1].shown.rank == 12)
            assert(d.round == 3 and d.state == "round" and d.waiting_for == nil)
            assert(d.dealer.nick == "dd" and d.dealer.player_id == 0)
            assert(#d.history == 2 and d.history[2].nick == "二")
            -- decoding into a given table keeps what it had
            local into = { mine = true }
            assert(pb.decode("corvane.test.Card", pb.encode("corvane.test.Card", { rank = 5 }), into) == into)
            assert(into.mine and into.rank == 5 and into.suit == "SUIT_NONE")
            """);
    }

    /// <summary>
    /// Guards the case where require runs the pb open function a second time: it yields a different
    /// module table, yet types loaded through the first table must be visible through the second.
    /// </summary>
    [Fact]
    public unsafe void Modules_opened_directly_and_then_required_share_one_schema()
    {
        // A bare state is used instead of _vm because this test has to control which modules are
        // opened, and in which order.
        using var lua = new LuaState();
        // Makes require "pb" in the script below resolve to the open function, without a search
        // for a module on disk.
        lua.AddPreload("pb", PbLuaModules.OpenPbFunction);
        // As the VM manager does at start: every open function once, results dropped.
        Assert.Equal(1, lua.OpenLibrary(PbLuaModules.OpenPbIoFunction, "pb.io"));
        Assert.Equal(1, lua.OpenLibrary(PbLuaModules.OpenPbConvFunction, "pb.conv"));
        Assert.Equal(1, lua.OpenLibrary(PbLuaModules.OpenPbBufferFunction, "pb.buffer"));
        Assert.Equal(1, lua.OpenLibrary(PbLuaModules.OpenPbSliceFunction, "pb.slice"));
        // Opened last so that its module table is on top of the stack, where lua_setfield takes
        // its value from.
        Assert.Equal(1, lua.OpenLibrary(PbLuaModules.OpenPbFunction, "pb"));
        IntPtr L = lua.L;
        // Pops the pb table and stores it as the global early, which keeps this first instance
        // reachable once the stack is cleared.
        Interop.LuaNative.lua_setfield(L, Interop.LuaNative.LUA_GLOBALSINDEX, "early"u8);
        lua.Top = 0;
        // Hex is plain ASCII, so the descriptor bytes cross as ordinary text and early.fromhex
        // turns them back into binary.
        lua.SetGlobal("HEX", Convert.ToHexString(PbTestKit.Descriptors));
        lua.DoString("""
            assert(early.load(early.fromhex(HEX)))
            local pb = require "pb"
            assert(pb ~= early and pb.type("corvane.test.Card") == ".corvane.test.Card")
            """);
    }

    /// <summary>
    /// Has protoc read what pb.encode wrote, as an independent judge of the wire format.
    /// </summary>
    [Fact]
    public void Bytes_from_pb_encode_decode_with_protoc()
    {
        // OUT and SCALARS are globals so that C# can fetch them after the chunk ends. The largest
        // uint64 is passed as a "#" string because a Lua number is exact only up to 2^53. The
        // field maybe is set to 0 and must still be written, since it tracks presence; a plain
        // zero field would be dropped.
        _vm.Run(GameTable + """
            OUT = pb.encode("corvane.test.Table", t)
            SCALARS = pb.encode("corvane.test.Scalars", { f_sint64 = -5, f_sfixed32 = -2, f_fixed64 = 7, f_float = 0.25,
              f_bool = true, f_bytes = "\0\255", f_enum = "CLUBS", f_uint64 = "#18446744073709551615", maybe = 0 })
            """);
        // The text is checked in fragments, so the test does not depend on where each map entry
        // lands; Lua gives no fixed order for walking the keys of scores.
        string text = PbTestKit.ProtocDecode("corvane.test.Table", _vm.GetBytes("OUT"));
        Assert.Contains("round: 3", text);
        Assert.Contains("player_id: 1234567890123", text);
        Assert.Contains("nick: \"ann\"", text);
        Assert.Contains("suit: HEARTS", text);
        Assert.Contains("key: \"bob\"\n  value: -3", text);
        // protoc prints non-ASCII bytes as octal escapes: the character's UTF-8 bytes E4 BA 8C
        // become 344 272 214.
        Assert.Contains("nick: \"\\344\\272\\214\"", text);

        // Here the whole text is compared, so a field that should not have been written fails the
        // test too. protoc prints by field number, not in the order the Lua table was written.
        string scalars = PbTestKit.ProtocDecode("corvane.test.Scalars", _vm.GetBytes("SCALARS"));
        Assert.Equal(
            "f_float: 0.25\nf_uint64: 18446744073709551615\nf_fixed64: 7\nf_bool: true\nf_bytes: \"\\000\\377\"\nf_enum: CLUBS\nf_sfixed32: -2\nf_sint64: -5\nmaybe: 0\n",
            scalars);
    }

    [Fact]
    public void Bytes_from_protoc_encode_decode_with_pb_decode()
    {
        // Several values are picked to expose sign and width mistakes: 4000000000 and 4294967295
        // would turn negative if read as signed 32-bit, and -9000000000 does not fit 32 bits at
        // all. The raw literal leaves \001 and \002 for protoc to read as octal escapes.
        byte[] scalars = PbTestKit.ProtocEncode("corvane.test.Scalars", """
            f_double: -2.5 f_float: 1.5 f_int64: -9000000000 f_uint64: 9000000000 f_int32: -7 f_fixed64: 12
            f_fixed32: 4000000000 f_bool: true f_string: "héllo" f_bytes: "\001\002" f_uint32: 4294967295
            f_enum: SPADES f_sfixed32: -9 f_sfixed64: -10 f_sint32: -11 f_sint64: -12
            """);
        // Covers packed and one-entry-per-element lists side by side. The second card has no suit,
        // so decoding has to fill in SUIT_NONE.
        byte[] repeats = PbTestKit.ProtocEncode("corvane.test.Repeats", """
            packed_int32: [1, -2, 3] packed_sint64: [-4] plain_int32: [5, 6] names: ["a", "b"]
            cards { suit: CLUBS rank: 1 } cards { rank: 2 } suits: [HEARTS, SPADES] flags: [true, false]
            """);
        byte[] legacy = PbTestKit.ProtocEncode("corvane.test.Legacy", "id: 4 unpacked: [1, 2] packed: [3, 4]");
        _vm.SetBytes("S", scalars);
        _vm.SetBytes("R", repeats);
        _vm.SetBytes("G", legacy);
        // Absent fields behave differently by kind: maybe and the Legacy title stay nil, although
        // title has a declared default, while a Card's missing suit comes back as its zero value.
        _vm.Run("""
            local s = pb.decode("corvane.test.Scalars", S)
            assert(s.f_double == -2.5 and s.f_float == 1.5 and s.f_int64 == -9000000000 and s.f_uint64 == 9000000000)
            assert(s.f_int32 == -7 and s.f_fixed64 == 12 and s.f_fixed32 == 4000000000 and s.f_bool == true)
            assert(s.f_string == "héllo" and s.f_bytes == "\1\2" and s.f_uint32 == 4294967295 and s.f_enum == "SPADES")
            assert(s.f_sfixed32 == -9 and s.f_sfixed64 == -10 and s.f_sint32 == -11 and s.f_sint64 == -12)
            assert(s.maybe == nil)
            local r = pb.decode("corvane.test.Repeats", R)
            assert(table.concat(r.packed_int32, ",") == "1,-2,3" and r.packed_sint64[1] == -4)
            assert(table.concat(r.plain_int32, ",") == "5,6" and table.concat(r.names, ",") == "a,b")
            assert(r.cards[1].suit == "CLUBS" and r.cards[2].rank == 2 and r.cards[2].suit == "SUIT_NONE")
            assert(r.suits[2] == "SPADES" and r.flags[1] == true and r.flags[2] == false)
            local g = pb.decode("corvane.test.Legacy", G)
            assert(g.id == 4 and g.title == nil and table.concat(g.unpacked, ",") == "1,2" and table.concat(g.packed, ",") == "3,4")
            """);
    }

    /// <summary>
    /// After all the failures the script still encodes and decodes a Card, which shows that an
    /// error raised in the middle of a message leaves the VM usable.
    /// </summary>
    [Fact]
    public void Bad_input_raises_errors_naming_type_and_field_and_the_VM_goes_on()
    {
        // The helper passes true as string.find's fourth argument, so dots and brackets in the
        // expected text match literally. Lua escapes are decimal: \40 is field 5 as varint, and
        // \150 has its continuation bit set with nothing after it, hence truncated at byte 2.
        // \74\5a is field 9 claiming 5 bytes with one left, and \45 is field 5 with the 32-bit
        // wire type. Tag 18 is field 2, length-delimited, so 150 rounds build 150 nested Nodes,
        // past the limit of 100; the same limit stops the table that contains itself. Malformed
        // descriptors make pb.load return false instead of raising.
        _vm.Run("""
            local function fails(pattern, f, ...)
              local ok, err = pcall(f, ...)
              assert(not ok, "expected an error: " .. pattern)
              assert(string.find(err, pattern, 1, true), err)
            end
            fails("field 'f_int32' of type '.corvane.test.Scalars': truncated varint at byte 2", pb.decode, "corvane.test.Scalars", "\40\150")
            fails("field 'f_string' of type '.corvane.test.Scalars': length 5 at byte 2 runs past the end", pb.decode, "corvane.test.Scalars", "\74\5a")
            fails("field 'f_int32' of type '.corvane.test.Scalars': wire type 32-bit where int32 needs varint", pb.decode, "corvane.test.Scalars", "\45\1\2\3\4")
            fails("type '.no.Such' is not loaded", pb.encode, "no.Such", {})
            fails("type '.no.Such' is not loaded", pb.decode, "no.Such", "")
            fails("field 'f_string' of type '.corvane.test.Scalars': string expected, got boolean", pb.encode, "corvane.test.Scalars", { f_string = true })
            fails("field 'rank' of type '.corvane.test.Card': number expected, got table", pb.encode, "corvane.test.Table", { last_card = { rank = {} } })
            fails("bad argument #2 to 'encode' (table expected, got string)", pb.encode, "corvane.test.Card", "x")
            fails("bad argument #2 to 'decode' (string expected, got boolean)", pb.decode, "corvane.test.Card", true)
            fails("unknown option 'no_such_option'", pb.option, "no_such_option")
            -- the chunk position points at the caller's line
            local ok, err = pcall(function() pb.encode("no.Such", {}) end)
            assert(string.find(err, "^chunk:%d+:"), err)
            local nested = ""
            for _ = 1, 150 do nested = pb.pack("vs", 18, nested) end
            fails("message nesting deeper than 100", pb.decode, "corvane.test.Node", nested)
            local loop = { value = 1 }
            loop.next = loop
            fails("message nesting deeper than 100", pb.encode, "corvane.test.Node", loop)
            assert(pb.load("\255\255\255") == false)
            assert(pb.decode("corvane.test.Card", pb.encode("corvane.test.Card", { rank = 2 })).rank == 2)
            """);
    }

    [Fact]
    public void Schema_queries_answer_as_documented()
    {
        // The two pb.clear calls must stay at the end, as the second one empties the schema that
        // the earlier queries read. CLUBS is -3 yet listed last, so pb.fields does not sort enum
        // values by signed number. Calling pb.defaults twice must give the same table, not merely
        // an equal one. An unknown type, field or enum number answers nil rather than raising.
        _vm.Run("""
            local full, name, kind = pb.type("corvane.test.Table.Seat")
            assert(full == ".corvane.test.Table.Seat" and name == "Seat" and kind == "message", tostring(full))
            assert(select(3, pb.type(".corvane.test.Suit")) == "enum")
            assert(select(3, pb.type(".corvane.test.Table.ScoresEntry")) == "map")
            assert(pb.type("corvane.test.Nope") == nil)
            local seen = {}
            local last = ""
            for n, b, k in pb.types() do
              assert(n > last, "pb.types lists the types by full name")
              seen[n], last = k, n
            end
            assert(seen[".corvane.test.Card"] == "message" and seen[".corvane.test.Legacy.Mode"] == "enum")

            local n, num, ty, def, label = pb.field("corvane.test.Legacy", "title")
            assert(n == "title" and num == 2 and ty == "string" and def == "untitled" and label == "optional")
            assert(select(5, pb.field("corvane.test.Legacy", "id")) == "required")
            assert(select(5, pb.field("corvane.test.Repeats", "packed_int32")) == "packed")
            assert(select(5, pb.field("corvane.test.Repeats", "plain_int32")) == "repeated")
            assert(select(3, pb.field("corvane.test.Card", "suit")) == ".corvane.test.Suit")
            local _, _, _, _, _, oneof, index = pb.field("corvane.test.Table", "round")
            assert(oneof == "state" and index == 1)
            assert(pb.field("corvane.test.Card", "nope") == nil)
            local names = {}
            for fname, fnum in pb.fields("corvane.test.Card") do names[#names + 1] = fname .. fnum end
            assert(table.concat(names, ",") == "suit1,rank2")
            local values = {}
            for vname, vnum in pb.fields("corvane.test.Suit") do values[#values + 1] = vname .. vnum end
            assert(table.concat(values, ",") == "SUIT_NONE0,HEARTS1,SPADES2,CLUBS-3", table.concat(values, ","))

            assert(pb.enum("corvane.test.Suit", "CLUBS") == -3 and pb.enum("corvane.test.Suit", 2) == "SPADES")
            assert(pb.enum("corvane.test.Suit", 99) == nil)

            local d = pb.defaults("corvane.test.Legacy")
            assert(d.title == "untitled" and d.level == 7 and d.mode == "ON" and d.id == 0)
            assert(pb.defaults("corvane.test.Legacy") == d)

            pb.clear("corvane.test.Card")
            assert(pb.type("corvane.test.Card") == nil)
            pb.clear()
            assert(pb.type("corvane.test.Table") == nil)
            """);
    }

    [Fact]
    public void Options_switch_enum_int64_default_and_hook_behaviour()
    {
        // Each option stays on until another replaces it, so the blocks cannot be reordered
        // freely. 9007199254740993 is 2^53 + 1, the first integer a double cannot hold, so it
        // survives only as a "#" string. With use_default_metatable the default is found through
        // the metatable, which is why rawget sees nil. Registering a hook does nothing until
        // enable_hooks. The encode hook's returned table replaces the card; its rank is 2 because
        // Legacy with id 9 takes a tag byte and a value byte. Likewise a written zero rank takes 2
        // bytes instead of none.
        _vm.Run("""
            local big = pb.encode("corvane.test.Scalars", { f_int64 = "#9007199254740993", f_enum = "SPADES" })
            pb.option("enum_as_value")
            pb.option("int64_as_string")
            local s = pb.decode("corvane.test.Scalars", big)
            assert(s.f_enum == 2 and s.f_int64 == "#9007199254740993", tostring(s.f_int64))
            assert(pb.encode("corvane.test.Scalars", s) == big)
            pb.option("enum_as_name")
            pb.option("int64_as_number")

            local legacy = pb.encode("corvane.test.Legacy", { id = 1 })
            assert(pb.decode("corvane.test.Legacy", legacy).title == nil)
            pb.option("use_default_values")
            assert(pb.decode("corvane.test.Legacy", legacy).title == "untitled")
            pb.option("use_default_metatable")
            local m = pb.decode("corvane.test.Legacy", legacy)
            assert(rawget(m, "title") == nil and m.title == "untitled")
            pb.option("no_default_values")
            local p3 = pb.decode("corvane.test.Card", "")
            assert(p3.rank == nil)
            pb.option("auto_default_values")
            assert(pb.decode("corvane.test.Card", "").rank == 0)

            assert(pb.hook("corvane.test.Card", function(t) t.tag = "c" .. t.rank end) == nil)
            local card = pb.encode("corvane.test.Card", { rank = 7 })
            assert(pb.decode("corvane.test.Card", card).tag == nil)
            pb.option("enable_hooks")
            assert(pb.decode("corvane.test.Card", card).tag == "c7")
            pb.hook("corvane.test.Card", function() error("hook broke") end)
            local ok, err = pcall(pb.decode, "corvane.test.Card", card)
            assert(not ok and string.find(err, "hook of type '.corvane.test.Card'", 1, true) and string.find(err, "hook broke", 1, true), err)
            -- a hook that decodes on another coroutine; the outer decode goes on where it was
            pb.hook("corvane.test.Card", function(t)
              t.inner = coroutine.wrap(function()
                return pb.decode("corvane.test.Legacy", pb.encode("corvane.test.Legacy", { id = 5 })).id
              end)()
            end)
            local rr = pb.decode("corvane.test.Repeats", pb.encode("corvane.test.Repeats", { cards = { { rank = 1 }, { rank = 2 } }, suits = { "CLUBS" } }))
            assert(rr.cards[2].inner == 5 and rr.cards[2].rank == 2 and rr.suits[1] == "CLUBS")
            pb.hook("corvane.test.Card", nil)
            pb.option("disable_hooks")

            -- an encode hook that encodes too must not disturb the outer encode
            pb.option("enable_enchooks")
            pb.encode_hook("corvane.test.Card", function(c) return { rank = #pb.encode("corvane.test.Legacy", { id = 9 }) } end)
            local r = pb.decode("corvane.test.Repeats", pb.encode("corvane.test.Repeats", { names = { "x" }, cards = { {}, {} } }))
            assert(r.cards[2].rank == 2 and r.names[1] == "x")
            pb.encode_hook("corvane.test.Card", nil)
            pb.option("disable_enchooks")

            local zero = pb.encode("corvane.test.Card", { rank = 0 })
            pb.option("encode_default_values")
            assert(#zero == 0 and #pb.encode("corvane.test.Card", { rank = 0 }) == 2)
            """);
    }

    [Fact]
    public void Buffer_and_slice_pack_and_unpack_every_format()
    {
        // The 18 letters match the 18 values in order. The 3 passed to unpack is the length for c,
        // whose raw bytes carry no length prefix. The nested buffer is 08, 04, 01 02 69 6E, 09:
        // enter consumes the length 4 and confines reads to that part, so v gives nil at its end
        // although 09 follows. After all 7 bytes "@" reports position 8, and "*" with 1 moves back
        // to the start. The bytes 8, 1 already in out are suit HEARTS, so appending rank 3
        // completes one Card.
        _vm.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new()
            b:pack("v d q s c b f F i j u x y I J U X Y", 300, 4000000000, 5, "str", "RAW", true, 0.5, -0.25,
              -1, -2, 4294967295, 7, -8, -9, -10, 1, 11, -12)
            local s = slice.new(b:result())
            local got = { s:unpack("v d q s c b f F i j u x y I J U X Y", 3) }
            local want = { 300, 4000000000, 5, "str", "RAW", true, 0.5, -0.25, -1, -2, 4294967295, 7, -8, -9, -10, 1, 11, -12 }
            for i = 1, #want do assert(got[i] == want[i], i .. ": " .. tostring(got[i])) end
            assert(s:unpack("v") == nil and #s == 0)

            -- nested parts: ( ) on the writer, enter / leave on the reader
            local n = buffer.new():pack("v(vs)v", 8, 1, "in", 9)
            local r = slice.new(n:result())
            assert(r:unpack("v") == 8)
            assert(r:enter() == r and r:level() == 2 and #r == 4)
            local a, str = r:unpack("vs")
            assert(a == 1 and str == "in" and r:unpack("v") == nil)
            local same, level = r:leave()
            assert(same == r and level == 1 and r:unpack("v") == 9)
            assert(r:unpack("@") == 8)
            r:unpack("*", 1)
            assert(r:unpack("v") == 8)

            -- pb.encode into a buffer appends; pb.decode reads a slice
            local out = buffer.new("\8\1")
            assert(pb.encode("corvane.test.Card", { rank = 3 }, out) == out)
            assert(out:tohex() == "08 01 10 03" and pb.tohex(out:result(3)) == "10 03")
            local card = pb.decode("corvane.test.Card", slice.new(out:result()))
            assert(card.suit == "HEARTS" and card.rank == 3)
            assert(pb.result(out, -2) == "\16\3")
            out:reset()
            assert(#out == 0)
            assert(pb.fromhex("08 96 01") == "\8\150\1" and pb.tohex("\8\150\1") == "08 96 01")
            assert(select(2, pb.unpack(pb.pack("vs", 150, "x"), "vs")) == "x")

            local ok, err = pcall(function() return slice.new("\128"):unpack("v") end)
            assert(not ok and string.find(err, "truncated varint", 1, true), err)
            ok, err = pcall(b.pack, b, "z", 1)
            assert(not ok and string.find(err, "invalid format character 'z'", 1, true), err)
            ok, err = pcall(b.pack, {}, "v", 1)
            assert(not ok and string.find(err, "pb.Buffer expected", 1, true), err)
            """);
    }

    /// <summary>
    /// Each pair is a Lua call on pb.conv and the text tostring must give for its result. Signed
    /// values become their unsigned wire form, so int32 -1 is 4294967295, and uint32 wraps at 2^32.
    /// The sint forms use zigzag: -1 becomes 1, and 3 becomes -2. Floats map to their bit patterns,
    /// 1.5 being 0x3FC00000, or 1069547520. Integers too large for a Lua number to hold exactly
    /// travel as "#" strings, in arguments as well as results.
    /// </summary>
    public static TheoryData<string, string> ConvCases => new()
    {
        { "encode_int32(-1)", "4294967295" },
        { "decode_int32(4294967295)", "-1" },
        { "encode_uint32(4294967296 + 5)", "5" },
        { "encode_sint32(-1)", "1" },
        { "decode_sint32(3)", "-2" },
        { "encode_sint64(-123456789012)", "246913578023" },
        { "decode_sint64(246913578023)", "-123456789012" },
        { "decode_sint64('#18446744073709551615')", "#-9223372036854775808" },
        { "encode_float(1.5)", "1069547520" },
        { "decode_float(1069547520)", "1.5" },
        { "encode_double(1.5)", "#4609434218613702656" },
        { "decode_double('#4609434218613702656')", "1.5" },
    };

    [Theory]
    [MemberData(nameof(ConvCases))]
    public void Conv_converts_to_and_from_wire_forms(string call, string expected)
    {
        // Comparing through tostring lets one theory cover numbers and "#" strings alike; index 0
        // is the chunk's first return value.
        object? r = _vm.Run($"return tostring(require('pb.conv').{call})")[0];
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Io_reads_and_writes_files_and_reports_failures()
    {
        string dir = Directory.CreateTempSubdirectory("corvane-pbio").FullName;
        try
        {
            // The path is pasted into a quoted Lua string, where a Windows backslash would start
            // an escape sequence, so forward slashes are used.
            string path = Path.Combine(dir, "t.pb").Replace("\\", "/");
            // io.dump joins its arguments, and the zero byte checks that contents are not cut at a
            // NUL. A missing file is reported by return value: nil plus a message naming the path
            // from io.read, false from pb.loadfile. The double dollar sign makes only {{path}} a
            // placeholder.
            _vm.Run($$"""
                local io = require "pb.io"
                assert(io.dump("{{path}}", "ab", "\0c") == true)
                assert(io.read("{{path}}") == "ab\0c")
                local none, err = io.read("{{path}}.missing")
                assert(none == nil and string.find(err, "t.pb.missing", 1, true), err)
                assert(pb.loadfile("{{path}}.missing") == false)
                assert(io.dump("{{path}}", DESC) and pb.loadfile("{{path}}") == true)
                """);
        }
        finally
        {
            // Recursive because t.pb is still inside, and in the finally block so that a failed
            // assert also leaves no directory behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Every round drops 8 new buffers, 16000 in all, so finalizers keep coming due while messages
    /// are decoded and encoded; the loop index is the assert message and tells which round broke.
    /// The table alive has weak keys, so it counts buffers without keeping them. The two full
    /// collections at the end are both needed: the first finalises the remaining userdata, and a
    /// weak key of that kind is removed only in the cycle after its finalizer has run.
    /// </summary>
    [Fact]
    public void Decode_and_encode_stay_right_while_the_collector_finalises_userdata_owned_by_csharp()
    {
        // The codec's stack calls skip the GC transition; a finalizer (a call back into C#) may run only
        // inside the calls that can step the collector. A collector this eager runs one in nearly every such call.
        _vm.Run(GameTable + """
            local buffer = require "pb.buffer"
            local bytes = pb.encode("corvane.test.Table", t)
            local alive = setmetatable({}, { __mode = "k" })
            collectgarbage("setpause", 10)
            collectgarbage("setstepmul", 1000)
            for i = 1, 2000 do
              for _ = 1, 8 do alive[buffer.new()] = true end
              local d = pb.decode("corvane.test.Table", bytes)
              assert(d.seats[1].shown.suit == "HEARTS" and d.history[2].nick == "二" and d.scores.bob == -3, i)
              local again = pb.decode("corvane.test.Table", pb.encode("corvane.test.Table", d))
              assert(again.seats[1].player_id == 1234567890123 and again.scores.ann == 10, i)
            end
            collectgarbage("setpause", 200)
            collectgarbage("setstepmul", 200)
            collectgarbage()
            collectgarbage()
            local left = 0
            for _ in pairs(alive) do left = left + 1 end
            assert(left == 0, left .. " buffers were never collected")
            """);
    }
}
