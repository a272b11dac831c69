/*
 * Turns the table on top of a value stack into protobuf wire bytes by walking the schema rather
 * than the table. Encode checks the root value, then EncodeMessage fetches one field at a time
 * onto the stack and sends it to the single, repeated or map path; nested messages recurse back
 * into EncodeMessage. Numeric, bool and enum values are first reduced to a ulong of wire bits by
 * ScalarBits and then written by WriteBits. The helpers share one convention: the value to encode
 * is at index -1, and each method pops just what it pushed, so the caller's indexes stay valid.
 */
using System.Text;

namespace Tether.Pb;

/// <summary>
/// Encodes the message table on top of an <see cref="IPbValueStack"/> to the wire format. Fields
/// are written in number order; keys of the table that are not fields are ignored.
/// </summary>
public static class PbEncoder
{
    /// <summary>Encodes the table on top of <paramref name="stack"/> as <paramref name="type"/> into <paramref name="writer"/>. The stack is left as it was.</summary>
    public static void Encode(IPbValueStack stack, PbMessageType type, PbWriter writer, PbOptions options)
    {
        if (options.EncodeHooks)
        {
            // The hook runs on a pushed copy of the value, and the kind is read only afterwards
            // because the hook may leave something other than a table there. Popping that slot at
            // the end brings the caller's own value back to the top.
            stack.PushValue(-1);
            stack.RunEncodeHook(type);
            if (stack.KindAt(-1) != PbValueKind.Table)
                throw PbException.Type(type, $"table expected, got {KindName(stack.KindAt(-1))}");
            EncodeMessage(stack, type, writer, options, 0);
            stack.Pop(1);
            return;
        }
        if (stack.KindAt(-1) != PbValueKind.Table)
            throw PbException.Type(type, $"table expected, got {KindName(stack.KindAt(-1))}");
        EncodeMessage(stack, type, writer, options, 0);
    }

    /// <summary>
    /// Expects the table at -1 and leaves it there. The depth is 0 for the root message and grows
    /// with nesting, which ends the recursion for a table that contains itself: with MaxDepth 3,
    /// depths 0 to 2 are encoded and depth 3 throws.
    /// </summary>
    private static void EncodeMessage(IPbValueStack s, PbMessageType type, PbWriter w, PbOptions o, int depth)
    {
        if (depth >= o.MaxDepth) throw PbException.Type(type, $"message nesting deeper than {o.MaxDepth} (a table that contains itself?)");
        s.Reserve(6);
        PbField[] fields = type.FieldArray;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            PbValueKind kind = s.GetField(-1, f.Name);
            if (kind != PbValueKind.Nil)
            {
                if (f.IsRepeated)
                {
                    if (kind != PbValueKind.Table) throw PbException.Field(f, $"table expected, got {KindName(kind)}");
                    if (f.IsMap) EncodeMap(s, f, w, o, depth);
                    else EncodeRepeated(s, f, w, o, depth);
                }
                else EncodeSingle(s, f, kind, w, o, depth, presence: f.HasPresence || o.EncodeDefaults);
            }
            s.Pop(1);
        }
    }

    // One value (on top) with its tag; with presence false a zero value is left out.
    private static void EncodeSingle(IPbValueStack s, PbField f, PbValueKind kind, PbWriter w, PbOptions o, int depth, bool presence)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
                {
                    PbMessageType mt = MessageTypeOf(f);
                    w.WriteTag(f.Number, PbWire.LengthDelimited);
                    // The payload size is unknown until the nested message is written, so
                    // BeginLength returns a mark that EndLength must receive once the payload is
                    // complete.
                    int mark = w.BeginLength();
                    EncodeNested(s, f, mt, kind, w, o, depth);
                    w.EndLength(mark);
                    return;
                }
            case PbFieldType.String or PbFieldType.Bytes:
                {
                    ReadOnlySpan<byte> bytes = StringOf(s, f, kind, out string? converted);
                    // A number given for a string field comes back as text in converted, with an
                    // empty span, so its bytes have to be made here before the emptiness test.
                    if (converted != null) bytes = Encoding.UTF8.GetBytes(converted);
                    if (!presence && bytes.Length == 0) return;
                    w.WriteTag(f.Number, PbWire.LengthDelimited);
                    w.WriteBytes(bytes);
                    return;
                }
            case PbFieldType.Group:
                throw PbException.Field(f, "group fields cannot be encoded");
            default:
                {
                    ulong bits = ScalarBits(s, f, kind);
                    // The test is on bits, not on numeric value: 0.0 is left out, but -0.0 has its
                    // sign bit set and is written.
                    if (!presence && bits == 0) return;
                    int wt = f.WireType;
                    w.WriteTag(f.Number, wt);
                    WriteBits(w, wt, bits);
                    return;
                }
        }
    }

    private static void EncodeNested(IPbValueStack s, PbField f, PbMessageType mt, PbValueKind kind, PbWriter w, PbOptions o, int depth)
    {
        // As at the root, the hook gets a copy, so the slots below, such as a map's key and value
        // during iteration, keep their places. The kind passed in is stale after the hook and is
        // read again.
        if (o.EncodeHooks)
        {
            s.PushValue(-1);
            s.RunEncodeHook(mt);
            kind = s.KindAt(-1);
        }
        if (kind != PbValueKind.Table) throw PbException.Field(f, $"table expected, got {KindName(kind)}");
        EncodeMessage(s, mt, w, o, depth + 1);
        if (o.EncodeHooks) s.Pop(1);
    }

    private static void EncodeRepeated(IPbValueStack s, PbField f, PbWriter w, PbOptions o, int depth)
    {
        int n = s.Length(-1);
        // An empty table writes nothing, not even a zero-length packed run.
        if (n == 0) return;
        if (f.IsPacked)
        {
            int wt = f.WireType;
            w.WriteTag(f.Number, PbWire.LengthDelimited);
            int mark = w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                PbValueKind kind = s.GetIndex(-1, i);
                // A nil item needs no check of its own here, because ScalarBits throws for nil
                // whatever the field type.
                WriteBits(w, wt, ScalarBits(s, f, kind));
                s.Pop(1);
            }
            w.EndLength(mark);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            PbValueKind kind = s.GetIndex(-1, i);
            if (kind == PbValueKind.Nil) throw PbException.Field(f, $"item {i} is nil");
            // Presence is forced because a skipped zero would shift later items: {5, 0, 7} must
            // give three entries.
            EncodeSingle(s, f, kind, w, o, depth, presence: true);
            s.Pop(1);
        }
    }

    private static void EncodeMap(IPbValueStack s, PbField f, PbWriter w, PbOptions o, int depth)
    {
        PbMessageType entry = MessageTypeOf(f);
        PbField? keyField = entry.Find(1);
        PbField? valueField = entry.Find(2);
        if (keyField == null || valueField == null) throw PbException.Field(f, $"map entry type '{entry.FullName}' lacks its key or value field");
        // A nil key starts the iteration. Next takes the key on top and replaces it with the
        // following key and value; at the end only the map remains, as the Pop in EncodeMessage
        // requires.
        s.PushNil();
        while (s.Next(-2))
        {
            // [map, key, value]
            w.WriteTag(f.Number, PbWire.LengthDelimited);
            int mark = w.BeginLength();
            // EncodeSingle reads only the top slot, so the key is copied above the value: [map,
            // key, value, key].
            s.PushValue(-2);
            EncodeSingle(s, keyField, s.KindAt(-1), w, o, depth + 1, presence: true);
            s.Pop(1);
            // The entry counts as a nesting level of its own. For a map in the root message, a
            // message value is therefore encoded at depth 2.
            EncodeSingle(s, valueField, s.KindAt(-1), w, o, depth + 1, presence: true);
            // Drops the value but keeps the key, which Next needs to find the following pair.
            s.Pop(1);
            w.EndLength(mark);
        }
    }

    private static void WriteBits(PbWriter w, int wireType, ulong bits)
    {
        switch (wireType)
        {
            // Nothing is lost in the cast: 32-bit fixed values reach here from ScalarBits with the
            // upper half clear.
            case PbWire.Fixed32: w.WriteFixed32((uint)bits); break;
            case PbWire.Fixed64: w.WriteFixed64(bits); break;
            default: w.WriteVarint(bits); break;
        }
    }

    private static PbMessageType MessageTypeOf(PbField f) =>
        f.MessageType ?? throw PbException.Field(f, $"type '{f.TypeName}' is not loaded");

    private static ReadOnlySpan<byte> StringOf(IPbValueStack s, PbField f, PbValueKind kind, out string? converted)
    {
        converted = null;
        if (kind == PbValueKind.String) return s.ToBytes(-1);
        // Lua turns numbers into strings where a string is wanted; so do we.
        if (kind == PbValueKind.Number) { converted = PbNumbers.FormatNumber(s.ToNumber(-1)); return default; }
        throw PbException.Field(f, $"string expected, got {KindName(kind)}");
    }

    /// <summary>The wire bits of a numeric, bool or enum value on top (zig-zag applied, 32-bit values sign-extended where varints need it).</summary>
    private static ulong ScalarBits(IPbValueStack s, PbField f, PbValueKind kind)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
                return BitConverter.DoubleToUInt64Bits(DoubleOf(s, f, kind));
            case PbFieldType.Float:
                return BitConverter.SingleToUInt32Bits((float)DoubleOf(s, f, kind));
            case PbFieldType.Bool:
                if (kind == PbValueKind.Boolean) return s.ToBoolean(-1) ? 1UL : 0UL;
                // Any non-zero number counts as true, so 2 and -1 are both written as 1.
                if (kind == PbValueKind.Number) return s.ToNumber(-1) != 0 ? 1UL : 0UL;
                throw PbException.Field(f, $"boolean expected, got {KindName(kind)}");
            case PbFieldType.Enum:
                {
                    if (kind == PbValueKind.String)
                    {
                        ReadOnlySpan<byte> name = s.ToBytes(-1);
                        PbEnumType et = f.EnumType ?? throw PbException.Field(f, $"enum type '{f.TypeName}' is not loaded");
                        PbEnumValue? v = et.Find(name);
                        // Going through long sign-extends, so -1 becomes 64 set bits and takes ten
                        // varint bytes, as the wire format wants for negative enum and int32
                        // values.
                        if (v != null) return (ulong)(long)v.Number;
                        // Names win; only text that matches none is tried as an integer. A number
                        // is accepted even if the enum declares no value for it.
                        ulong? parsed = PbNumbers.ParseInteger(name);
                        if (parsed is { } p) return (ulong)(long)Int32Of(f, (long)p);
                        throw PbException.Field(f, $"'{Encoding.UTF8.GetString(name)}' is not a value of enum '{et.FullName}'");
                    }
                    return (ulong)(long)Int32Of(f, (long)IntegerOf(s, f, kind));
                }
            case PbFieldType.Int32:
                return (ulong)(long)Int32Of(f, (long)IntegerOf(s, f, kind));
            case PbFieldType.SInt32:
                return PbWire.ZigZag32(Int32Of(f, (long)IntegerOf(s, f, kind)));
            case PbFieldType.SFixed32 or PbFieldType.UInt32 or PbFieldType.Fixed32:
                // The uint cast prevents sign extension: -1 becomes 0xFFFFFFFF, not 64 set bits.
                return (uint)Int32Of(f, (long)IntegerOf(s, f, kind));
            case PbFieldType.SInt64:
                return PbWire.ZigZag64((long)IntegerOf(s, f, kind));
            default:
                // The 64-bit types without zig-zag use the integer's bits unchanged, signed or
                // not.
                return IntegerOf(s, f, kind);
        }
    }

    // 32-bit fields take [-2^31, 2^32): negative values and unsigned bit patterns both fit.
    private static int Int32Of(PbField f, long v)
    {
        if (v < int.MinValue || v > uint.MaxValue) throw PbException.Field(f, $"number {v} does not fit in {f.TypeLabel}");
        // Keeps the low 32 bits, so 4294967295 and -1 both return -1; each caller then widens the
        // result as its type needs.
        return (int)(uint)(v & 0xFFFFFFFF);
    }

    private static ulong IntegerOf(IPbValueStack s, PbField f, PbValueKind kind)
    {
        if (kind == PbValueKind.Number)
        {
            double d = s.ToNumber(-1);
            // A number without an integer value, such as 1.5, is rejected rather than rounded.
            return PbNumbers.FromDouble(d) ?? throw PbException.Field(f, $"number {PbNumbers.FormatNumber(d)} has no integer value for {f.TypeLabel}");
        }
        if (kind == PbValueKind.String)
        {
            ReadOnlySpan<byte> text = s.ToBytes(-1);
            return PbNumbers.ParseInteger(text) ?? throw PbException.Field(f, $"integer expected, got string '{Encoding.UTF8.GetString(text)}'");
        }
        throw PbException.Field(f, $"number expected, got {KindName(kind)}");
    }

    private static double DoubleOf(IPbValueStack s, PbField f, PbValueKind kind)
    {
        if (kind == PbValueKind.Number) return s.ToNumber(-1);
        if (kind == PbValueKind.String)
        {
            ReadOnlySpan<byte> text = s.ToBytes(-1);
            return PbNumbers.ParseDouble(text) ?? throw PbException.Field(f, $"number expected, got string '{Encoding.UTF8.GetString(text)}'");
        }
        throw PbException.Field(f, $"number expected, got {KindName(kind)}");
    }

    /// <summary>Lua's name for a kind of value.</summary>
    public static string KindName(PbValueKind kind) => kind switch
    {
        PbValueKind.Nil => "nil",
        PbValueKind.Boolean => "boolean",
        PbValueKind.Number => "number",
        PbValueKind.String => "string",
        PbValueKind.Table => "table",
        _ => "userdata",
    };
}
