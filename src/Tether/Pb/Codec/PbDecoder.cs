/*
 * Turns protobuf bytes into Lua-style tables through a value stack, with the message being built
 * kept on top between fields. Decode enters DecodeMessage, which runs the field loop, then fills
 * defaults and empty tables, then runs the hook, and calls itself for nested bodies with depth
 * raised by one. The loop sends a field to the skip, map, repeated or singular path. Those paths
 * share the read position by reference and must leave the stack as they found it, since table
 * slots are addressed relative to the top. Low-level read errors are turned into errors naming the
 * type or field.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Tether.Pb;

/// <summary>
/// Decodes wire-format bytes into the table on top of an <see cref="IPbValueStack"/>. Unknown
/// fields are skipped; a known field on the wrong wire type, truncated data and nesting beyond
/// <see cref="PbOptions.MaxDepth"/> are errors naming the type and field.
/// </summary>
public static class PbDecoder
{
    /// <summary>Decodes <paramref name="data"/> as <paramref name="type"/> into the table on top of <paramref name="stack"/> (left on top; a decode hook may replace it).</summary>
    public static void Decode(IPbValueStack stack, PbMessageType type, ReadOnlySpan<byte> data, PbOptions options, bool freshTable)
    {
        DecodeMessage(stack, type, data, options, 0, freshTable);
    }

    /// <summary>Stores the defaults of <paramref name="type"/> into the table on top (the table <c>pb.defaults</c> returns).</summary>
    public static void FillDefaults(IPbValueStack stack, PbMessageType type, PbOptions options)
    {
        // Stores without looking first, so a value already in the table under the same name is
        // overwritten. The private overload used while decoding is the one that spares values that
        // arrived.
        foreach (PbField f in type.FieldArray)
        {
            if (!HasDefault(f)) continue;
            PushDefault(stack, f, options);
            stack.SetField(-2, f.Name);
        }
    }

    /// <summary>
    /// Members of a oneof are left out because a stored default would look like a chosen member.
    /// Repeated and message fields are handled by FillEmptyTables instead.
    /// </summary>
    private static bool HasDefault(PbField f) =>
        !f.IsRepeated && f.Oneof == null && f.Type is not (PbFieldType.Message or PbFieldType.Group);

    /// <summary>
    /// Decided per message type, so under Auto a proto2 message nested in a proto3 one gets no
    /// defaults. Metatable falls to false: its defaults are reached by lookup and not copied in.
    /// </summary>
    private static bool UsesDefaults(PbMessageType type, PbOptions o) => o.DefaultsMode switch
    {
        PbDefaultsMode.Use => true,
        PbDefaultsMode.Auto => type.IsProto3,
        _ => false,
    };

    private static void DecodeMessage(IPbValueStack s, PbMessageType type, ReadOnlySpan<byte> data, PbOptions o, int depth, bool fresh)
    {
        // The outermost message has depth 0, so MaxDepth counts the permitted levels: with 1, a
        // top-level message decodes, but a message inside it arrives with depth 1 and throws.
        if (depth >= o.MaxDepth) throw PbException.Type(type, $"message nesting deeper than {o.MaxDepth}");
        s.Reserve(8);
        if (o.DefaultsMode == PbDefaultsMode.Metatable) s.SetDefaultsMetatable(type);
        // Singular fields seen on the wire (the first 64), so defaults go only where nothing came.
        ulong seen = 0;
        // The try stays out of the field loop: the JIT does not inline native calls inside a try
        // region, so each stack call there would go through a stub.
        var at = new FieldAt();
        try
        {
            DecodeFields(s, type, data, o, depth, ref seen, ref at);
        }
        catch (PbWireError e)
        {
            // InField is tested first because Number and Field still hold the previous field while
            // a tag is being read. In nested messages the innermost level does the naming: the
            // PbException it throws is not a PbWireError, so outer levels let it through
            // unchanged.
            if (!at.InField) throw PbException.Type(type, e.Message);
            if (at.Field == null) throw PbException.Type(type, $"field {at.Number}: {e.Message}");
            throw PbException.Field(at.Field, e.Message);
        }

        // Defaults need the finished seen mask, and the hook comes last so that it gets the
        // completed table. Callers store whatever is on top afterwards, which is how a replacement
        // made by the hook ends up in the parent.
        if (UsesDefaults(type, o)) FillDefaults(s, type, o, seen, fresh);
        if (o.DecodeDefaultArray || o.DecodeDefaultMessage) FillEmptyTables(s, type, o);
        if (o.DecodeHooks) s.RunDecodeHook(type);
    }

    // Where a wire error happened: in a tag (InField false) or in the value of a field.
    private struct FieldAt
    {
        public bool InField;
        public int Number;
        public PbField? Field;
    }

    /// <summary>
    /// Inlining this into DecodeMessage would put the loop back inside the try region.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DecodeFields(IPbValueStack s, PbMessageType type, ReadOnlySpan<byte> data, PbOptions o, int depth, ref ulong seen, ref FieldAt at)
    {
        int pos = 0;
        while (pos < data.Length)
        {
            int tagPos = pos;
            at.InField = false;
            ulong tag = PbRead.Varint(data, ref pos);
            // The low three bits are the wire type and the rest is the field number: tag 0x12
            // gives number 2, wire type 2.
            int number = (int)(tag >> 3);
            int wt = (int)(tag & 7);
            // Checks the full 64-bit value, not the int, so a huge number cannot wrap round to a
            // valid one. The reported byte position counts from 1.
            if (tag >> 3 == 0 || tag >> 3 > PbWire.MaxFieldNumber) throw PbException.Type(type, $"invalid field number {tag >> 3} at byte {tagPos + 1}");
            PbField? f = type.Find(number);
            at.InField = true;
            at.Number = number;
            at.Field = f;
            // Known group fields are passed over like unknown ones. Maps are tested before
            // repeated fields because a map is also repeated and would otherwise be decoded as a
            // list of entry messages.
            if (f == null || f.Type == PbFieldType.Group) PbRead.Skip(data, ref pos, wt, number, o.MaxDepth - depth);
            else if (f.IsMap) DecodeMapEntry(s, f, data, ref pos, wt, o, depth);
            else if (f.IsRepeated) DecodeRepeated(s, f, data, ref pos, wt, o, depth);
            else
            {
                DecodeSingle(s, f, data, ref pos, wt, o, depth);
                // Index 3 sets bit 8. Indexes from 64 up must stay out: C# uses only the low six
                // bits of the shift count, so index 64 would mark index 0 as seen.
                if (f.Index < 64) seen |= 1UL << f.Index;
            }
        }
    }

    private static void FillDefaults(IPbValueStack s, PbMessageType type, PbOptions o, ulong seen, bool fresh)
    {
        foreach (PbField f in type.FieldArray)
        {
            if (!HasDefault(f)) continue;
            bool known = f.Index < 64;
            if (known && (seen & 1UL << f.Index) != 0) continue;
            // In a fresh table, an unseen field among the first 64 is surely absent, so the lookup
            // is spared. A table that is being merged into may hold the field from before, and
            // later indexes are not tracked, so both must be looked up.
            if (!fresh || !known)
            {
                bool set = s.GetField(-1, f.Name) != PbValueKind.Nil;
                s.Pop(1);
                if (set) continue;
            }
            PushDefault(s, f, o);
            s.SetField(-2, f.Name);
        }
    }

    private static void FillEmptyTables(IPbValueStack s, PbMessageType type, PbOptions o)
    {
        foreach (PbField f in type.FieldArray)
        {
            // Maps count as arrays here, being repeated. Message fields in a oneof stay nil, so
            // that none looks chosen.
            bool wanted = f.IsRepeated ? o.DecodeDefaultArray : o.DecodeDefaultMessage && f.Type == PbFieldType.Message && f.Oneof == null;
            if (!wanted) continue;
            // The table itself is asked because the seen mask is not passed in and does not record
            // repeated fields. The table made below is bare: no defaults, metatable or hook are
            // applied to it.
            bool set = s.GetField(-1, f.Name) != PbValueKind.Nil;
            s.Pop(1);
            if (set) continue;
            s.NewTable(0, 0);
            s.SetField(-2, f.Name);
        }
    }

    private static void CheckWireType(PbField f, int wt, int expected)
    {
        if (wt != expected)
            throw PbException.Field(f, $"wire type {PbWire.WireTypeName(wt)} where {f.TypeLabel} needs {PbWire.WireTypeName(expected)}");
    }

    private static void DecodeSingle(IPbValueStack s, PbField f, ReadOnlySpan<byte> data, ref int pos, int wt, PbOptions o, int depth)
    {
        // Only oneof members go on below. Their value is built directly above the message, without
        // a key between, because ClearOtherMembers expects that layout.
        if (f.Oneof == null)
        {
            DecodeSingleKeyFirst(s, f, data, ref pos, wt, o, depth);
            return;
        }
        if (f.Type == PbFieldType.Message)
        {
            CheckWireType(f, wt, PbWire.LengthDelimited);
            PbMessageType mt = f.MessageType ?? throw PbException.Field(f, $"type '{f.TypeName}' is not loaded");
            ReadOnlySpan<byte> body = PbRead.LengthDelimited(data, ref pos);
            // A message that arrives twice merges into the first, as the format wants.
            bool existing = s.GetField(-1, f.Name) == PbValueKind.Table;
            // When a table is already there it stays on top and is decoded into. Passing fresh as
            // false then keeps defaults from overwriting what the first occurrence set.
            if (!existing) { s.Pop(1); s.NewTable(0, mt.Fields.Count); }
            DecodeMessage(s, mt, body, o, depth + 1, !existing);
        }
        else
        {
            CheckWireType(f, wt, f.WireType);
            PushScalar(s, f, data, ref pos, o);
        }
        // Runs once the value is complete, so the last member on the wire wins and earlier ones
        // are set to nil.
        if (f.Oneof is { } oneof) ClearOtherMembers(s, f, oneof);
        s.SetField(-2, f.Name);
    }

    // The key goes below the value before the value is built, so the store needs no reordering.
    private static void DecodeSingleKeyFirst(IPbValueStack s, PbField f, ReadOnlySpan<byte> data, ref int pos, int wt, PbOptions o, int depth)
    {
        // From here the message is at -2, and at -3 once the value is pushed, which is why the
        // indexes differ from those in DecodeSingle.
        s.PushName(f.Name);
        if (f.Type == PbFieldType.Message)
        {
            CheckWireType(f, wt, PbWire.LengthDelimited);
            PbMessageType mt = f.MessageType ?? throw PbException.Field(f, $"type '{f.TypeName}' is not loaded");
            ReadOnlySpan<byte> body = PbRead.LengthDelimited(data, ref pos);
            // A message that arrives twice merges into the first, as the format wants.
            bool existing = s.GetField(-2, f.Name) == PbValueKind.Table;
            if (!existing) { s.Pop(1); s.NewTable(0, mt.Fields.Count); }
            DecodeMessage(s, mt, body, o, depth + 1, !existing);
        }
        else
        {
            CheckWireType(f, wt, f.WireType);
            PushScalar(s, f, data, ref pos, o);
        }
        s.SetTable(-3);
    }

    // The value of f is on top, its message below it.
    private static void ClearOtherMembers(IPbValueStack s, PbField f, PbOneof oneof)
    {
        // A synthetic oneof has no siblings to clear for scripts and gets no entry of its own in
        // the table.
        if (oneof.IsSynthetic) return;
        foreach (PbField other in oneof.Members)
        {
            if (other == f) continue;
            s.PushNil();
            s.SetField(-3, other.Name);
        }
        // Records which member is set: the oneof's name maps to the field's name.
        s.PushName(f.Name);
        s.SetField(-3, oneof.Name);
    }

    private static void DecodeRepeated(IPbValueStack s, PbField f, ReadOnlySpan<byte> data, ref int pos, int wt, PbOptions o, int depth)
    {
        // The wire type decides, not IsPacked, so both forms are accepted whatever the schema
        // declares. Strings, bytes and messages are not packable, since length-delimited is
        // already the form of one element.
        bool packed = f.IsPackable && wt == PbWire.LengthDelimited;
        ReadOnlySpan<byte> body = packed ? PbRead.LengthDelimited(data, ref pos) : default;
        // Counts the elements already stored. Elements may come in several runs or scattered among
        // other fields, and each one is appended after the last.
        int n = 0;
        if (s.GetField(-1, f.Name) != PbValueKind.Table)
        {
            s.Pop(1);
            s.NewTable(packed ? PackedCount(f, body) : 4, 0);
            // Stores the new array at once and keeps a second reference on top for appending. An
            // empty packed run therefore still leaves an empty array in the message.
            s.PushName(f.Name);
            s.PushValue(-2);
            s.SetTable(-4);
        }
        else n = s.Length(-1);
        if (packed)
        {
            int p = 0;
            while (p < body.Length)
            {
                PushScalar(s, f, body, ref p, o);
                s.SetIndex(-2, ++n);
            }
        }
        else if (f.Type == PbFieldType.Message)
        {
            CheckWireType(f, wt, PbWire.LengthDelimited);
            PbMessageType mt = f.MessageType ?? throw PbException.Field(f, $"type '{f.TypeName}' is not loaded");
            ReadOnlySpan<byte> item = PbRead.LengthDelimited(data, ref pos);
            s.NewTable(0, mt.Fields.Count);
            // Each element gets its own new table; repeated messages append and do not merge.
            DecodeMessage(s, mt, item, o, depth + 1, true);
            s.SetIndex(-2, n + 1);
        }
        else
        {
            CheckWireType(f, wt, f.WireType);
            PushScalar(s, f, data, ref pos, o);
            s.SetIndex(-2, n + 1);
        }
        s.Pop(1);
    }

    // Sizes the array for a packed run: every varint ends in one byte below 0x80.
    private static int PackedCount(PbField f, ReadOnlySpan<byte> body)
    {
        // For varints, bytes of 0x80 and above are continuations, so 96 01 05 (hex) has three
        // bytes, one continuation and two values.
        int count = f.WireType switch
        {
            PbWire.Fixed32 => body.Length / 4,
            PbWire.Fixed64 => body.Length / 8,
            _ => body.Length - CountContinuation(body),
        };
        // Caps what the input can make the table reserve up front at 65536 slots. Longer runs are
        // still decoded in full by the caller's loop.
        return Math.Clamp(count, 0, 1 << 16);
    }

    private static int CountContinuation(ReadOnlySpan<byte> body)
    {
        int c = 0;
        foreach (byte b in body) if (b >= 0x80) c++;
        return c;
    }

    private static void DecodeMapEntry(IPbValueStack s, PbField f, ReadOnlySpan<byte> data, ref int pos, int wt, PbOptions o, int depth)
    {
        CheckWireType(f, wt, PbWire.LengthDelimited);
        // Not null here, because IsMap was true only with a resolved entry type.
        PbMessageType entry = f.MessageType!;
        PbField keyField = entry.Find(1) ?? throw PbException.Field(f, $"map entry type '{entry.FullName}' has no key field");
        PbField valueField = entry.Find(2) ?? throw PbException.Field(f, $"map entry type '{entry.FullName}' has no value field");
        ReadOnlySpan<byte> body = PbRead.LengthDelimited(data, ref pos);

        // Key and value may come in either order (or not at all): find them first.
        int keyAt = -1, valueAt = -1, valueWire = 0;
        int p = 0;
        while (p < body.Length)
        {
            ulong tag = PbRead.Varint(body, ref p);
            int n = (int)(tag >> 3), w = (int)(tag & 7);
            // Remembers the offset just after the tag, where the value starts. In 0A 01 61 10 05
            // (hex) the key is at 1 and the value at 4. A later duplicate overwrites the offset,
            // so the last one wins.
            if (n == 1) { CheckWireType(keyField, w, keyField.WireType); keyAt = p; }
            else if (n == 2) { valueAt = p; valueWire = w; }
            PbRead.Skip(body, ref p, w, n, o.MaxDepth - depth);
        }

        if (s.GetField(-1, f.Name) != PbValueKind.Table)
        {
            s.Pop(1);
            s.NewTable(0, 4);
            s.PushValue(-1);
            s.SetField(-3, f.Name);
        }
        // An entry without a key is stored under the key type's default, such as 0 or the empty
        // string.
        if (keyAt >= 0) PushScalar(s, keyField, body, ref keyAt, o);
        else PushDefault(s, keyField, o);

        if (valueField.Type == PbFieldType.Message)
        {
            PbMessageType mt = valueField.MessageType ?? throw PbException.Field(valueField, $"type '{valueField.TypeName}' is not loaded");
            // A missing message value is decoded from empty data instead of being left as a bare
            // table, so it gets the same defaults and hook as one that was sent.
            s.NewTable(0, mt.Fields.Count);
            if (valueAt >= 0)
            {
                CheckWireType(valueField, valueWire, PbWire.LengthDelimited);
                ReadOnlySpan<byte> vb = PbRead.LengthDelimited(body, ref valueAt);
                DecodeMessage(s, mt, vb, o, depth + 1, true);
            }
            else DecodeMessage(s, mt, default, o, depth + 1, true);
        }
        else if (valueAt >= 0)
        {
            CheckWireType(valueField, valueWire, valueField.WireType);
            PushScalar(s, valueField, body, ref valueAt, o);
        }
        else PushDefault(s, valueField, o);
        // Pops key and value into the map, so a repeated key replaces the earlier value. The pop
        // after it removes the map and leaves the message on top.
        s.SetTable(-3);
        s.Pop(1);
    }

    /// <summary>
    /// Reads by the declared type alone, so callers check the wire type first; otherwise the wrong
    /// number of bytes would be consumed. The first switch returns for types that are not varints,
    /// and all others share the varint read below it.
    /// </summary>
    private static void PushScalar(IPbValueStack s, PbField f, ReadOnlySpan<byte> data, ref int pos, PbOptions o)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                s.PushBytes(PbRead.LengthDelimited(data, ref pos));
                return;
            case PbFieldType.Double:
                s.PushNumber(BitConverter.UInt64BitsToDouble(PbRead.Fixed64(data, ref pos)));
                return;
            case PbFieldType.Float:
                s.PushNumber(BitConverter.UInt32BitsToSingle(PbRead.Fixed32(data, ref pos)));
                return;
            case PbFieldType.Fixed32:
                s.PushNumber(PbRead.Fixed32(data, ref pos));
                return;
            case PbFieldType.SFixed32:
                // The cast keeps the bits, so 0xFFFFFFFF becomes -1.
                s.PushNumber((int)PbRead.Fixed32(data, ref pos));
                return;
            case PbFieldType.Fixed64:
                PushInt64(s, PbRead.Fixed64(data, ref pos), false, o);
                return;
            case PbFieldType.SFixed64:
                PushInt64(s, PbRead.Fixed64(data, ref pos), true, o);
                return;
        }
        ulong v = PbRead.Varint(data, ref pos);
        switch (f.Type)
        {
            // A negative int32 is sent sign-extended to 64 bits; keeping the low 32 restores it.
            case PbFieldType.Int32: s.PushNumber((int)v); break;
            case PbFieldType.UInt32: s.PushNumber((uint)v); break;
            // Zig-zag alternates signs: 1 is -1, 2 is 1 and 3 is -2.
            case PbFieldType.SInt32: s.PushNumber(PbWire.UnZigZag32((uint)v)); break;
            case PbFieldType.Int64: PushInt64(s, v, true, o); break;
            case PbFieldType.UInt64: PushInt64(s, v, false, o); break;
            case PbFieldType.SInt64: PushInt64(s, (ulong)PbWire.UnZigZag64(v), true, o); break;
            case PbFieldType.Bool: s.PushBoolean(v != 0); break;
            case PbFieldType.Enum: PushEnum(s, f.EnumType, (int)v, o); break;
            default: throw PbException.Field(f, $"{f.TypeLabel} cannot be read as a scalar");
        }
    }

    private static void PushEnum(IPbValueStack s, PbEnumType? type, int number, PbOptions o)
    {
        // A number the enum does not define, or an enum type that is not resolved, comes through
        // as the plain number and is not an error.
        if (o.EnumAsName && type?.Find(number) is { } v) s.PushName(v.Name);
        else s.PushNumber(number);
    }

    /// <summary>Pushes a 64-bit integer as the options say.</summary>
    public static void PushInt64(IPbValueStack s, ulong bits, bool signed, PbOptions o)
    {
        if (Int64Text(bits, signed, o) is { } text) s.PushBytes(Encoding.ASCII.GetBytes(text));
        else s.PushNumber(signed ? (long)bits : (double)bits);
    }

    /// <summary>The string a 64-bit integer decodes to in the string modes ("#123"), or null when it decodes to a number.</summary>
    internal static string? Int64Text(ulong bits, bool signed, PbOptions o)
    {
        if (o.Int64Mode == PbInt64Mode.Number) return null;
        // The signed range runs from the int minimum to the uint maximum, so 4294967295 stays a
        // number while 4294967296 and -2147483649 become text.
        bool fits = signed ? (long)bits is >= int.MinValue and <= uint.MaxValue : bits <= uint.MaxValue;
        return fits ? null : PbNumbers.Format(bits, signed, o.Int64Mode == PbInt64Mode.HexString);
    }

    /// <summary>
    /// Integer defaults take the same PushInt64 and PushEnum routes as decoded values, so the
    /// options shape both alike.
    /// </summary>
    private static void PushDefault(IPbValueStack s, PbField f, PbOptions o)
    {
        switch (f.Type)
        {
            case PbFieldType.Bool: s.PushBoolean(f.DefaultBool); break;
            case PbFieldType.String or PbFieldType.Bytes: s.PushBytes(f.DefaultBytes ?? []); break;
            case PbFieldType.Enum:
                if (f.DefaultEnum is { } e) PushEnum(s, f.EnumType, e.Number, o);
                else s.PushNumber(0);
                break;
            case PbFieldType.Message or PbFieldType.Group: s.NewTable(0, 0); break;
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                PushInt64(s, (ulong)(long)f.DefaultNumber, true, o);
                break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                // A default for which FromDouble returns null is pushed as 0.
                PushInt64(s, PbNumbers.FromDouble(f.DefaultNumber) ?? 0, false, o);
                break;
            default: s.PushNumber(f.DefaultNumber); break;
        }
    }
}
