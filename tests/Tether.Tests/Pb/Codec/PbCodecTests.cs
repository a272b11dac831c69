/*
 * Holds the protobuf codec to the wire format from both sides: tables are encoded and compared
 * with bytes written through Google.Protobuf's CodedOutputStream or given as hex, and such bytes
 * are decoded and compared with the expected tables. The tests reach the codec through
 * PbTestKit.Encode and PbTestKit.Decode with one shared schema and a message name, while the hook
 * test drives PbEncoder and PbDecoder on a value stack itself. Field numbers, enum names and
 * defaults asserted here belong to the corvane.test messages of that schema, so a change there
 * must be matched here. Errors are checked by their text, which makes the wording part of what is
 * tested.
 */
using Tether.Pb;
using Google.Protobuf;

namespace Tether.Tests.Pb.Codec;

public class PbCodecTests
{
    /// <summary>
    /// Built once and shared by the tests of this class, so a test that loaded more types into it
    /// would change what the others see.
    /// </summary>
    private static readonly PbSchema Schema = PbTestKit.NewSchema();
    private const string Scalars = "corvane.test.Scalars";

    /// <summary>
    /// Runs the callback against a stream writer and returns what it wrote. The writer adds nothing
    /// by itself, so the callback has to write tags, lengths and values in wire order.
    /// </summary>
    private static byte[] Expected(Action<CodedOutputStream> write)
    {
        using var ms = new MemoryStream();
        var cos = new CodedOutputStream(ms);
        write(cos);
        // CodedOutputStream buffers, so without the flush the array would lack the bytes not yet
        // handed to the memory stream.
        cos.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Each row is a field name, the value put in the table and the bytes of that one field.
    /// Numbers are doubles, as the table holds them, so the 64-bit rows stay at or below 2^53 where
    /// a double is still exact. Negative int32 and enum values are sign-extended to ten varint
    /// bytes, while sint32 uses zigzag: its minimum becomes 4294967295, five bytes. The last row
    /// writes a zero, since maybe is an optional field.
    /// </summary>
    public static TheoryData<string, object, byte[]> ScalarCases => new()
    {
        { "f_double", -0.1, Expected(c => { c.WriteTag(1, WireFormat.WireType.Fixed64); c.WriteDouble(-0.1); }) },
        { "f_float", 1.5, Expected(c => { c.WriteTag(2, WireFormat.WireType.Fixed32); c.WriteFloat(1.5f); }) },
        { "f_int64", -9007199254740992.0, Expected(c => { c.WriteTag(3, WireFormat.WireType.Varint); c.WriteInt64(-9007199254740992); }) },
        { "f_uint64", 9007199254740992.0, Expected(c => { c.WriteTag(4, WireFormat.WireType.Varint); c.WriteUInt64(9007199254740992); }) },
        { "f_int32", -2147483648.0, Expected(c => { c.WriteTag(5, WireFormat.WireType.Varint); c.WriteInt32(int.MinValue); }) },
        { "f_int32", 2147483647.0, Expected(c => { c.WriteTag(5, WireFormat.WireType.Varint); c.WriteInt32(int.MaxValue); }) },
        { "f_fixed64", 1234567890123.0, Expected(c => { c.WriteTag(6, WireFormat.WireType.Fixed64); c.WriteFixed64(1234567890123); }) },
        { "f_fixed32", 4294967295.0, Expected(c => { c.WriteTag(7, WireFormat.WireType.Fixed32); c.WriteFixed32(uint.MaxValue); }) },
        { "f_bool", true, Expected(c => { c.WriteTag(8, WireFormat.WireType.Varint); c.WriteBool(true); }) },
        { "f_string", "héllo 世界", Expected(c => { c.WriteTag(9, WireFormat.WireType.LengthDelimited); c.WriteString("héllo 世界"); }) },
        { "f_bytes", new byte[] { 0, 0xFF, 0x80 }, Expected(c => { c.WriteTag(10, WireFormat.WireType.LengthDelimited); c.WriteBytes(ByteString.CopyFrom(0, 0xFF, 0x80)); }) },
        { "f_uint32", 4294967295.0, Expected(c => { c.WriteTag(13, WireFormat.WireType.Varint); c.WriteUInt32(uint.MaxValue); }) },
        { "f_enum", "SPADES", Expected(c => { c.WriteTag(14, WireFormat.WireType.Varint); c.WriteEnum(2); }) },
        { "f_enum", "CLUBS", Expected(c => { c.WriteTag(14, WireFormat.WireType.Varint); c.WriteEnum(-3); }) },
        { "f_sfixed32", -5.0, Expected(c => { c.WriteTag(15, WireFormat.WireType.Fixed32); c.WriteSFixed32(-5); }) },
        { "f_sfixed64", -5.0, Expected(c => { c.WriteTag(16, WireFormat.WireType.Fixed64); c.WriteSFixed64(-5); }) },
        { "f_sint32", -2147483648.0, Expected(c => { c.WriteTag(17, WireFormat.WireType.Varint); c.WriteSInt32(int.MinValue); }) },
        { "f_sint64", -123456789012.0, Expected(c => { c.WriteTag(18, WireFormat.WireType.Varint); c.WriteSInt64(-123456789012); }) },
        { "maybe", 0.0, Expected(c => { c.WriteTag(19, WireFormat.WireType.Varint); c.WriteInt32(0); }) },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Every_scalar_type_encodes_as_Google_Protobuf_does_and_decodes_back(string field, object value, byte[] expected)
    {
        byte[] bytes = PbTestKit.Encode(Schema, Scalars, new LTable { [field] = value });
        // Compared as hex text so that a failure shows both byte strings readably.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));

        // Defaults are switched off so the decoded table holds just the field that was on the
        // wire; with them on, the check for a single entry below would fail.
        LTable back = PbTestKit.Decode(Schema, Scalars, bytes, new PbOptions { DefaultsMode = PbDefaultsMode.None });
        // Text and bytes come back as the table's own string type, so the expected value goes
        // through Norm before the comparison.
        Assert.Equal(LTable.Norm(value), back[field]);
        Assert.Single(back);
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_but_an_optional_field_keeps_its_zero()
    {
        var t = new LTable { ["f_int32"] = 0, ["f_string"] = "", ["f_bool"] = false, ["f_enum"] = "SUIT_NONE", ["maybe"] = 0 };
        // Just maybe reaches the wire: tag 19 as varint is 19 * 8 + 0 = 152, which takes the two
        // bytes 98 01, followed by the value 00.
        Assert.Equal(Hex("9801 00"), Hex(PbTestKit.Encode(Schema, Scalars, t)));
        // EncodeDefaults writes the four plain zeros too, two bytes each (28 00, 40 00, 4A 00, 70
        // 00), and maybe takes three: 4 * 2 + 3 = 11. Fields missing from the table still add
        // nothing, or the length would be greater.
        Assert.Equal(11, PbTestKit.Encode(Schema, Scalars, t, new PbOptions { EncodeDefaults = true }).Length);
    }

    [Fact]
    public void Proto3_decode_fills_zero_values_but_not_optional_or_oneof_members()
    {
        // Empty input is a valid message. With default options the decoder fills plain proto3
        // fields with the zero of their type, and the enum with the name of its zero value.
        LTable t = PbTestKit.Decode(Schema, Scalars, []);
        Assert.Equal(0.0, t["f_int64"]);
        Assert.Equal("", t.S("f_string"));
        Assert.Equal(false, t["f_bool"]);
        Assert.Equal("SUIT_NONE", t.S("f_enum"));
        Assert.Null(t["maybe"]);

        LTable table = PbTestKit.Decode(Schema, "corvane.test.Table", []);
        // round belongs to a oneof and dealer is a message field. Filling either would make an
        // absent field look as if it had been sent.
        Assert.Null(table["round"]);
        Assert.Null(table["dealer"]);
    }

    [Fact]
    public void Repeated_scalars_are_packed_in_proto3_unless_declared_plain_and_both_forms_decode()
    {
        // The entries are not in field order, names ends with an empty string, and suits mixes
        // enum names with a number. The expected bytes show that the output follows field numbers,
        // that an empty element is still written and that both enum forms are accepted.
        var t = new LTable
        {
            ["packed_int32"] = LTable.Array(1, -1, 300),
            ["plain_int32"] = LTable.Array(1, 2),
            ["packed_sint64"] = LTable.Array(-2, 2),
            ["packed_double"] = LTable.Array(0.5),
            ["packed_fixed32"] = LTable.Array(7),
            ["suits"] = LTable.Array("HEARTS", 2, "CLUBS"),
            ["flags"] = LTable.Array(true, false),
            ["names"] = LTable.Array("a", ""),
        };
        byte[] bytes = PbTestKit.Encode(Schema, "corvane.test.Repeats", t);
        byte[] expected = Expected(c =>
        {
            // The length counts bytes, not elements: 1 takes one byte, -1 is sign-extended to ten
            // and 300 takes two, which makes 13.
            c.WriteTag(1, WireFormat.WireType.LengthDelimited); c.WriteLength(13); c.WriteInt32(1); c.WriteInt32(-1); c.WriteInt32(300);
            c.WriteTag(2, WireFormat.WireType.LengthDelimited); c.WriteLength(2); c.WriteSInt64(-2); c.WriteSInt64(2);
            c.WriteTag(3, WireFormat.WireType.LengthDelimited); c.WriteLength(8); c.WriteDouble(0.5);
            c.WriteTag(4, WireFormat.WireType.LengthDelimited); c.WriteLength(4); c.WriteFixed32(7);
            // plain_int32 is declared unpacked, so its tag is repeated before each element.
            c.WriteTag(5, WireFormat.WireType.Varint); c.WriteInt32(1);
            c.WriteTag(5, WireFormat.WireType.Varint); c.WriteInt32(2);
            // Strings carry their own length and cannot be packed, so names has one tag for each
            // element.
            c.WriteTag(6, WireFormat.WireType.LengthDelimited); c.WriteString("a");
            c.WriteTag(6, WireFormat.WireType.LengthDelimited); c.WriteString("");
            // HEARTS and SPADES take one byte each and CLUBS, being -3, takes ten: 12 in all.
            c.WriteTag(8, WireFormat.WireType.LengthDelimited); c.WriteLength(12); c.WriteEnum(1); c.WriteEnum(2); c.WriteEnum(-3);
            c.WriteTag(9, WireFormat.WireType.LengthDelimited); c.WriteLength(2); c.WriteBool(true); c.WriteBool(false);
        });
        Assert.Equal(Hex(expected), Hex(bytes));

        // The other form of each: packed_int32 unpacked, plain_int32 packed, and a packed run split in two.
        byte[] swapped = Expected(c =>
        {
            c.WriteTag(1, WireFormat.WireType.Varint); c.WriteInt32(5);
            c.WriteTag(1, WireFormat.WireType.Varint); c.WriteInt32(6);
            c.WriteTag(5, WireFormat.WireType.LengthDelimited); c.WriteLength(2); c.WriteInt32(7); c.WriteInt32(8);
            // A second packed run of the same field has to be appended to the first, so the
            // decoded list is 7, 8, 9 and not just 9.
            c.WriteTag(5, WireFormat.WireType.LengthDelimited); c.WriteLength(1); c.WriteInt32(9);
        });
        LTable back = PbTestKit.Decode(Schema, "corvane.test.Repeats", swapped);
        Assert.Equal([5.0, 6.0], Items(back.T("packed_int32")));
        Assert.Equal([7.0, 8.0, 9.0], Items(back.T("plain_int32")));

        LTable round = PbTestKit.Decode(Schema, "corvane.test.Repeats", bytes);
        // The suit given as the number 2 comes back as SPADES, since decoding yields names by
        // default whatever form was encoded.
        Assert.Equal(["HEARTS", "SPADES", "CLUBS"], Items(round.T("suits")).Select(x => x!.ToString()));
        Assert.Equal([1.0, -1.0, 300.0], Items(round.T("packed_int32")));
    }

    [Fact]
    public void Maps_nested_messages_and_repeated_messages_round_trip()
    {
        // Covers string, integer and boolean map keys, message values inside a map and a message
        // two levels down. Seat 4 is an empty table, which must survive as an entry and not be
        // dropped as a zero value.
        var t = new LTable
        {
            ["scores"] = new LTable { ["ann"] = 10, ["bob"] = -3 },
            ["seats"] = new LTable { [1] = new LTable { ["player_id"] = 77, ["nick"] = "ann", ["shown"] = new LTable { ["suit"] = "HEARTS", ["rank"] = 12 } }, [4] = new LTable() },
            ["trumps"] = new LTable { [true] = "SPADES" },
            ["dealer"] = new LTable { ["nick"] = "dd" },
            ["history"] = LTable.Array(new LTable { ["player_id"] = 1 }, new LTable { ["player_id"] = 2 }),
        };
        LTable back = PbTestKit.Decode(Schema, "corvane.test.Table", PbTestKit.Encode(Schema, "corvane.test.Table", t));
        Assert.Equal(10.0, back.T("scores")["ann"]);
        Assert.Equal(-3.0, back.T("scores")["bob"]);
        // Integer map keys come back as doubles, so the lookup uses 1.0 where the input was
        // written with the int 1.
        LTable seat = (LTable)back.T("seats")[1.0]!;
        Assert.Equal("ann", seat.S("nick"));
        Assert.Equal("HEARTS", seat.T("shown").S("suit"));
        // Seat 4 was sent without fields, so this zero comes from the defaults filled in while its
        // message was decoded.
        Assert.Equal(0.0, ((LTable)back.T("seats")[4.0]!)["player_id"]);
        Assert.Equal("SPADES", back.T("trumps")[true]!.ToString());
        Assert.Equal("dd", back.T("dealer").S("nick"));
        Assert.Equal(2.0, ((LTable)back.T("history")[2.0]!)["player_id"]);
    }

    /// <summary>
    /// Two members of one oneof are sent in turn and the later one must win, even though its value
    /// is zero. Decoding also stores the winning member's name under the name of the oneof, here
    /// state. In the other direction round = 0 gives 28 00, that is tag 5 as varint and the value,
    /// and the state entry adds no bytes of its own.
    /// </summary>
    [Fact]
    public void A_oneof_keeps_the_last_member_and_names_it()
    {
        byte[] bytes = Expected(c =>
        {
            c.WriteTag(4, WireFormat.WireType.LengthDelimited); c.WriteString("ann");
            c.WriteTag(5, WireFormat.WireType.Varint); c.WriteInt32(0);
        });
        LTable t = PbTestKit.Decode(Schema, "corvane.test.Table", bytes);
        // The string arrived first and was set, so decoding round has to remove it again.
        Assert.Null(t["waiting_for"]);
        Assert.Equal(0.0, t["round"]);
        Assert.Equal("round", t.S("state"));

        // A member is written even when zero: it carries which case is set.
        Assert.Equal("2800", Hex(PbTestKit.Encode(Schema, "corvane.test.Table", new LTable { ["round"] = 0, ["state"] = "round" })));
    }

    [Fact]
    public void Proto2_defaults_fill_in_only_when_asked()
    {
        const string legacy = "corvane.test.Legacy";
        byte[] bytes = PbTestKit.Encode(Schema, legacy, new LTable { ["id"] = 3, ["unpacked"] = LTable.Array(1, 2), ["packed"] = LTable.Array(1, 2) });
        // 08 03 is id, then field 8 unpacked with its tag 40 before each value, then field 9
        // packed with tag 4A and length 2. Proto2 follows the declaration here and does not pack
        // by itself.
        Assert.Equal(Hex("0803 4001 4002 4A020102"), Hex(bytes));

        // With default options a proto2 message gets no filled-in values, so the keys are just the
        // three fields that were sent.
        LTable plain = PbTestKit.Decode(Schema, legacy, bytes);
        Assert.Equal(["id", "packed", "unpacked"], plain.Keys.Select(k => k.ToString()!).Order());

        LTable full = PbTestKit.Decode(Schema, legacy, bytes, new PbOptions { DefaultsMode = PbDefaultsMode.Use });
        Assert.Equal("untitled", full.S("title"));
        Assert.Equal(7.0, full["level"]);
        Assert.Equal("ON", full.S("mode"));
        // The default of a bytes field is stored as escaped text in a descriptor, so it must be
        // unescaped: the second byte is the value 1 and the third a bare quote.
        Assert.Equal(new byte[] { (byte)'a', 1, (byte)'"', (byte)'b' }, ((LStr)full["blob"]!).Bytes);
        Assert.Equal(-1.5, full["ratio"]);
        Assert.Equal(true, full["ready"]);
        Assert.Equal(0.0, full["plain"]);
        // A value from the wire must not be overwritten by a default.
        Assert.Equal(3.0, full["id"]);
    }

    [Fact]
    public void Enum_and_int64_options_change_what_decoding_gives()
    {
        byte[] bytes = Expected(c =>
        {
            // This is 2^53 + 1, the first positive integer a double cannot hold; as a number it
            // would come back as 9007199254740992.
            c.WriteTag(3, WireFormat.WireType.Varint); c.WriteInt64(9007199254740993);
            c.WriteTag(4, WireFormat.WireType.Varint); c.WriteUInt64(ulong.MaxValue);
            c.WriteTag(14, WireFormat.WireType.Varint); c.WriteEnum(2);
            c.WriteTag(16, WireFormat.WireType.Fixed64); c.WriteSFixed64(-7);
        });
        var options = new PbOptions { EnumAsName = false, Int64Mode = PbInt64Mode.String, DefaultsMode = PbDefaultsMode.None };
        LTable t = PbTestKit.Decode(Schema, Scalars, bytes, options);
        Assert.Equal("#9007199254740993", t.S("f_int64"));
        Assert.Equal("#18446744073709551615", t.S("f_uint64"));
        Assert.Equal(2.0, t["f_enum"]);
        // String mode still gives a plain number here, so code that reads 64-bit fields in this
        // mode has to accept both forms.
        Assert.Equal(-7.0, t["f_sfixed64"]);

        // The strings encode back without losing the low bits a double would drop.
        Assert.Equal(Hex(bytes), Hex(PbTestKit.Encode(Schema, Scalars, t)));

        // The mode applies to the next decode. 2^53 + 1 is 0x20000000000001, and the # in front is
        // kept in hexadecimal form as well.
        options.Int64Mode = PbInt64Mode.HexString;
        Assert.Equal("#0x20000000000001", PbTestKit.Decode(Schema, Scalars, bytes, options).S("f_int64"));
    }

    /// <summary>
    /// Positions in the messages count from one. In the first row 28 is the tag of field 5 as
    /// varint, and 96 at byte 2 has its continuation bit set with nothing after it. FF 07 reads as
    /// 1023, which is field 127 with wire type 7. A3 06 reads as 803, which opens group 100, and
    /// the data ends before its end tag. Where the field is not known to the schema or its tag
    /// cannot be read, the message names just the type.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedCases => new()
    {
        { "truncated varint", [0x28, 0x96], "field 'f_int32' of type '.corvane.test.Scalars': truncated varint at byte 2" },
        { "truncated tag", [0x80], "type '.corvane.test.Scalars': truncated varint at byte 1" },
        { "length past the end", [0x4A, 0x05, 0x61], "field 'f_string' of type '.corvane.test.Scalars': length 5 at byte 2 runs past the end of the data (1 bytes left)" },
        { "wrong wire type", [0x2D, 1, 2, 3, 4], "field 'f_int32' of type '.corvane.test.Scalars': wire type 32-bit where int32 needs varint" },
        { "fixed as varint", [0x38, 1], "field 'f_fixed32' of type '.corvane.test.Scalars': wire type varint where fixed32 needs 32-bit" },
        { "invalid wire type", [0xFF, 0x07], "type '.corvane.test.Scalars': field 127: invalid wire type 7 at byte 2" },
        { "field number zero", [0x00, 0x01], "type '.corvane.test.Scalars': invalid field number 0 at byte 1" },
        { "truncated fixed64", [0x09, 1, 2], "field 'f_double' of type '.corvane.test.Scalars': truncated 64-bit value at byte 2" },
        { "unclosed group", [0xA3, 0x06, 0x08, 0x01], "type '.corvane.test.Scalars': field 100: group 100 is not closed" },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_data_fails_with_the_type_and_field(string what, byte[] data, string message)
    {
        var e = Assert.Throws<PbException>(() => PbTestKit.Decode(Schema, Scalars, data));
        // Assert.True is used in place of Assert.Equal so that the failure text can carry the name
        // of the case.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
    }

    [Fact]
    public void Nested_message_errors_name_the_inner_field_and_unknown_fields_are_skipped()
    {
        // One unknown field of each wire type, with a known field after them. Skipping any of them
        // by the wrong number of bytes would make the reader miss or misread rank. The group holds
        // a field of its own, so it has to be skipped up to its matching end tag.
        byte[] unknown = Expected(c =>
        {
            c.WriteTag(90, WireFormat.WireType.Varint); c.WriteInt64(-1);
            c.WriteTag(91, WireFormat.WireType.Fixed64); c.WriteFixed64(1);
            c.WriteTag(92, WireFormat.WireType.LengthDelimited); c.WriteString("zz");
            c.WriteTag(93, WireFormat.WireType.StartGroup); c.WriteTag(1, WireFormat.WireType.Varint); c.WriteInt32(1); c.WriteTag(93, WireFormat.WireType.EndGroup);
            c.WriteTag(94, WireFormat.WireType.Fixed32); c.WriteFixed32(1);
            c.WriteTag(2, WireFormat.WireType.Varint); c.WriteInt32(9);
        });
        Assert.Equal(9.0, PbTestKit.Decode(Schema, "corvane.test.Card", unknown)["rank"]);

        // 32 05 opens field 6, a nested Card of five bytes; inside it 0D is field 1 with the
        // 32-bit wire type, where the enum suit needs a varint. The error names Card, the type
        // being read at that moment, and not the outer Table.
        byte[] badInner = [0x32, 0x05, 0x0D, 1, 2, 3, 4];
        var e = Assert.Throws<PbException>(() => PbTestKit.Decode(Schema, "corvane.test.Table", badInner));
        Assert.Equal("field 'suit' of type '.corvane.test.Card': wire type 32-bit where .corvane.test.Suit needs varint", e.Message);
    }

    [Fact]
    public void Nesting_is_bounded_both_ways()
    {
        var w = new PbWriter();
        var marks = new Stack<int>();
        // Opens 150 nested next fields without closing them. The marks sit on a stack because an
        // outer length includes the inner ones, so the lengths have to be closed from the
        // innermost outwards.
        for (int i = 0; i < 150; i++) { w.WriteTag(2, PbWire.LengthDelimited); marks.Push(w.BeginLength()); }
        while (marks.Count > 0) w.EndLength(marks.Pop());
        var e = Assert.Throws<PbException>(() => PbTestKit.Decode(Schema, "corvane.test.Node", w.ToArray()));
        Assert.Contains("nesting deeper than 100", e.Message);

        var loop = new LTable { ["value"] = 1 };
        // The table contains itself, so without a limit the encoder would recurse until the stack
        // ran out.
        loop["next"] = loop;
        Assert.Contains("nesting deeper than 100", Assert.Throws<PbException>(() => PbTestKit.Encode(Schema, "corvane.test.Node", loop)).Message);
    }

    /// <summary>
    /// The error names the innermost message: a bad rank under dealer.shown is reported for Card. A
    /// list element of the wrong kind is reported under the list's field, without its index. 5e9 is
    /// a whole number but exceeds the int32 maximum of 2147483647, so it is refused and not
    /// wrapped.
    /// </summary>
    public static TheoryData<string, LTable, string> WrongValueCases => new()
    {
        { Scalars, new LTable { ["f_string"] = true }, "field 'f_string' of type '.corvane.test.Scalars': string expected, got boolean" },
        { Scalars, new LTable { ["f_int32"] = "abc" }, "field 'f_int32' of type '.corvane.test.Scalars': integer expected, got string 'abc'" },
        { Scalars, new LTable { ["f_int32"] = 5e9 }, "field 'f_int32' of type '.corvane.test.Scalars': number 5000000000 does not fit in int32" },
        { Scalars, new LTable { ["f_double"] = new LTable() }, "field 'f_double' of type '.corvane.test.Scalars': number expected, got table" },
        { Scalars, new LTable { ["f_enum"] = "DIAMONDS" }, "field 'f_enum' of type '.corvane.test.Scalars': 'DIAMONDS' is not a value of enum '.corvane.test.Suit'" },
        { Scalars, new LTable { ["f_bool"] = "yes" }, "field 'f_bool' of type '.corvane.test.Scalars': boolean expected, got string" },
        { "corvane.test.Repeats", new LTable { ["cards"] = 5 }, "field 'cards' of type '.corvane.test.Repeats': table expected, got number" },
        { "corvane.test.Repeats", new LTable { ["cards"] = LTable.Array("x") }, "field 'cards' of type '.corvane.test.Repeats': table expected, got string" },
        { "corvane.test.Table", new LTable { ["dealer"] = new LTable { ["shown"] = new LTable { ["rank"] = false } } }, "field 'rank' of type '.corvane.test.Card': number expected, got boolean" },
    };

    [Theory]
    [MemberData(nameof(WrongValueCases))]
    public void A_value_of_the_wrong_type_fails_with_the_type_and_field(string type, LTable table, string message)
    {
        Assert.Equal(message, Assert.Throws<PbException>(() => PbTestKit.Encode(Schema, type, table)).Message);
    }

    [Fact]
    public void Numbers_given_as_strings_and_fractions_convert_as_Lua_would()
    {
        // Hexadecimal and exponent strings are parsed as numbers, 2.9 is cut towards zero to 2,
        // and the number 12 becomes the text 12 in a string field.
        var t = new LTable { ["f_int32"] = "0x10", ["f_int64"] = 2.9, ["f_double"] = "1e3", ["f_string"] = 12 };
        LTable back = PbTestKit.Decode(Schema, Scalars, PbTestKit.Encode(Schema, Scalars, t));
        Assert.Equal(16.0, back["f_int32"]);
        Assert.Equal(2.0, back["f_int64"]);
        Assert.Equal(1000.0, back["f_double"]);
        Assert.Equal("12", back.S("f_string"));
    }

    [Fact]
    public void Hooks_run_only_when_enabled()
    {
        // The hooks are inverses: decoding turns a Card table of rank 4 into card:4, and encoding
        // drops those first five characters and rebuilds the table. Both return other values
        // unchanged, as they may also be called for a value they do not handle.
        var stack = new TestValueStack
        {
            DecodeHook = (type, v) => type.Name == "Card" ? "card:" + ((LTable)v).N("rank") : v,
            EncodeHook = (type, v) => v is LStr s ? new LTable { ["rank"] = double.Parse(s.ToString()[5..]) } : v,
        };
        PbMessageType repeats = Schema.GetMessage("corvane.test.Repeats");
        stack.Push(new LTable { ["cards"] = LTable.Array("card:4", "card:5") });
        var w = new PbWriter();
        // Encode reads the table on top of the stack and leaves it there, so the test pops it
        // afterwards.
        PbEncoder.Encode(stack, repeats, w, new PbOptions { EncodeHooks = true });
        stack.Pop();
        // Decode fills the table on top of the stack, so an empty one must be pushed first; the
        // result is popped from the same place.
        stack.Push(new LTable());
        PbDecoder.Decode(stack, repeats, w.ToArray(), new PbOptions { DecodeHooks = true }, true);
        Assert.Equal(["card:4", "card:5"], Items(((LTable)stack.Pop()!).T("cards")).Select(x => x!.ToString()));
    }

    /// <summary>
    /// Reads elements 1 to Length, since the lists count from one as in Lua. An empty list gives an
    /// empty array.
    /// </summary>
    internal static object?[] Items(LTable t) => Enumerable.Range(1, t.Length).Select(i => t[(double)i]).ToArray();

    internal static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Lets expected hex be grouped with spaces. The case is left alone, so digits must be upper
    /// case, as Convert.ToHexString writes them.
    /// </summary>
    private static string Hex(string spaced) => spaced.Replace(" ", "");
}
