/*
 * Generates random protobuf schemas and matching wire data from a seed. Schema returns a
 * serialised descriptor set with its message names; once that is loaded into PbMessageType
 * objects, Message writes bytes for one of them and Mutate damages such bytes. Write goes through
 * a message's entries and hands each to Map, Value, Raw or Unknown, and Value calls Write again
 * for nested messages. One random generator serves all of it, so a result depends on the seed and
 * on the calls made before.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tether.Pb;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Tether.Tests.Support;

/// <summary>
/// Random descriptor sets and random wire bytes for them, from a seed: every field type, labels,
/// packed and unpacked runs, oneofs, proto3 optional, maps, nested and recursive messages, proto2
/// defaults, unknown fields (groups among them), and now and then a value on the wrong wire type.
/// </summary>
internal sealed class PbRandomSchemas(int seed)
{
    /// <summary>
    /// Shared by all the methods: adding, removing or reordering a single draw changes everything
    /// generated after it for the same seed.
    /// </summary>
    private readonly Random _r = new(seed);

    private static readonly FieldType[] Scalars =
    [
        FieldType.Double, FieldType.Float, FieldType.Int64, FieldType.Uint64, FieldType.Int32, FieldType.Fixed64,
        FieldType.Fixed32, FieldType.Bool, FieldType.String, FieldType.Bytes, FieldType.Uint32, FieldType.Sfixed32,
        FieldType.Sfixed64, FieldType.Sint32, FieldType.Sint64,
    ];

    /// <summary>
    /// Protobuf allows only integer, bool and string map keys, so floating point, bytes, enums and
    /// messages must stay out.
    /// </summary>
    private static readonly FieldType[] MapKeys =
        [FieldType.Int32, FieldType.Int64, FieldType.Uint32, FieldType.Sint64, FieldType.Fixed32, FieldType.Bool, FieldType.String];

    /// <summary>A file of a few messages and enums in package "fz"; the message names are M0, M1, ...</summary>
    public (byte[] Descriptors, string[] Messages) Schema()
    {
        bool proto3 = _r.Next(2) == 0;
        var file = new FileDescriptorProto { Name = "fz.proto", Package = "fz", Syntax = proto3 ? "proto3" : "proto2" };
        int enums = 1 + _r.Next(2);
        for (int i = 0; i < enums; i++)
        {
            var e = new EnumDescriptorProto { Name = "E" + i };
            int values = 1 + _r.Next(5);
            var used = new HashSet<int>();
            for (int v = 0; v < values; v++)
            {
                // proto3 enums start at zero; a repeated number is an alias
                int number = v == 0 && proto3 ? 0 : _r.Next(4) == 0 ? -_r.Next(1, 100) : _r.Next(0, 9);
                // The first value can't repeat a number, so no enum ends up empty. A later repeat
                // is dropped half of the time and otherwise kept under its own name.
                if (!used.Add(number) && _r.Next(2) == 0) continue;
                e.Value.Add(new EnumValueDescriptorProto { Name = $"E{i}_V{v}", Number = number });
            }
            file.EnumType.Add(e);
        }
        int messages = 1 + _r.Next(4);
        // All names exist before any message is built, so a field can refer to a later message or
        // to its own.
        string[] names = Enumerable.Range(0, messages).Select(i => "M" + i).ToArray();
        foreach (string name in names) file.MessageType.Add(Message(name, names, enums, proto3));
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return (set.ToByteArray(), names);
    }

    private DescriptorProto Message(string name, string[] messages, int enums, bool proto3)
    {
        var m = new DescriptorProto { Name = name };
        int count = 1 + _r.Next(10);
        var numbers = new HashSet<int>();
        int oneofs = _r.Next(3) == 0 ? 1 : 0;
        if (oneofs == 1) m.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        for (int i = 0; i < count; i++)
        {
            // Four in five numbers are 1 to 15, whose tags take one byte; the rest, 16 to 2999,
            // need two or three.
            int number = _r.Next(5) == 0 ? _r.Next(16, 3000) : _r.Next(1, 16);
            // A number already used drops the field, so a message can have fewer than count
            // fields, but at least one.
            if (!numbers.Add(number)) continue;
            var f = new FieldDescriptorProto { Name = "f" + number, Number = number, Label = FieldLabel.Optional };
            // Of ten draws, 0 to 5 give a scalar, 6 and 7 an enum, 8 a message and 9 a map.
            int kind = _r.Next(10);
            if (kind < 6) f.Type = Scalars[_r.Next(Scalars.Length)];
            else if (kind < 8) { f.Type = FieldType.Enum; f.TypeName = ".fz.E" + _r.Next(enums); }
            else if (kind < 9) { f.Type = FieldType.Message; f.TypeName = ".fz." + messages[_r.Next(messages.Length)]; }
            else
            {
                // A map is a repeated field of a nested entry type with key 1 and value 2.
                // Protobuf derives the entry's name from the field's, so f7 needs F7Entry. The
                // continue below keeps maps away from the label, oneof and default steps, which
                // don't apply to them.
                string entry = "F" + number + "Entry";
                var e = new DescriptorProto { Name = entry, Options = new MessageOptions { MapEntry = true } };
                e.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldLabel.Optional, Type = MapKeys[_r.Next(MapKeys.Length)] });
                var value = new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldLabel.Optional };
                int vk = _r.Next(4);
                if (vk == 0) { value.Type = FieldType.Message; value.TypeName = ".fz." + messages[_r.Next(messages.Length)]; }
                else if (vk == 1) { value.Type = FieldType.Enum; value.TypeName = ".fz.E" + _r.Next(enums); }
                else value.Type = Scalars[_r.Next(Scalars.Length)];
                e.Field.Add(value);
                m.NestedType.Add(e);
                f.Type = FieldType.Message;
                f.TypeName = $".fz.{name}.{entry}";
                f.Label = FieldLabel.Repeated;
                m.Field.Add(f);
                continue;
            }
            // A draw of 1 means required in proto2 only; in proto3, which has no required fields,
            // the field stays optional.
            int label = _r.Next(5);
            if (label == 0) f.Label = FieldLabel.Repeated;
            else if (label == 1 && !proto3) f.Label = FieldLabel.Required;
            // Sets the opposite of the syntax's default: proto3 packs these types unless told not
            // to, and proto2 the reverse.
            if (f.Label == FieldLabel.Repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message) && _r.Next(3) == 0)
                f.Options = new FieldOptions { Packed = !proto3 };
            if (f.Label == FieldLabel.Optional && oneofs == 1 && _r.Next(3) == 0) f.OneofIndex = 0;
            else if (f.Label == FieldLabel.Optional && proto3 && f.Type != FieldType.Message && _r.Next(4) == 0)
            {
                f.Proto3Optional = true;
                // Proto3 optional needs a oneof of its own. The index is read before the
                // declaration is added, so with "choice" at 0 the first one gets 1, and the real
                // oneof stays in front.
                f.OneofIndex = m.OneofDecl.Count;
                m.OneofDecl.Add(new OneofDescriptorProto { Name = "_" + f.Name });
            }
            // Proto3 doesn't allow explicit defaults, so only proto2 optional fields get one.
            if (!proto3 && f.Label == FieldLabel.Optional && f.Type is not (FieldType.Message or FieldType.Enum) && _r.Next(3) == 0) f.DefaultValue = DefaultText(f);
            m.Field.Add(f);
        }
        return m;
    }

    /// <summary>
    /// Gives defaults in the text form descriptors use. Bytes are C-escaped there: \001x\\ stands
    /// for the three bytes 1, 'x' and a backslash.
    /// </summary>
    private string DefaultText(FieldDescriptorProto f) => f.Type switch
    {
        FieldType.Bool => _r.Next(2) == 0 ? "true" : "false",
        FieldType.String => "d\"é" + _r.Next(100),
        FieldType.Bytes => "\\001x\\\\",
        FieldType.Double or FieldType.Float => new[] { "-1.5", "inf", "nan", "1e300", "0.1" }[_r.Next(5)],
        FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 => new[] { "-9007199254740993", "-5", "4294967296" }[_r.Next(3)],
        FieldType.Uint64 or FieldType.Fixed64 => new[] { "18446744073709551615", "7" }[_r.Next(2)],
        _ => new[] { "-3", "0", "2147483647" }[_r.Next(3)],
    };

    /// <summary>Wire bytes of a random message of <paramref name="type"/>.</summary>
    public byte[] Message(PbMessageType type)
    {
        var w = new PbWriter();
        Write(w, type, 0);
        return w.ToArray();
    }

    private void Write(PbWriter w, PbMessageType type, int depth)
    {
        // Below depth 3 a message gets at most one entry, otherwise up to seven, which keeps
        // recursive types from growing out of hand.
        int entries = depth > 3 ? _r.Next(2) : _r.Next(8);
        PbField[] fields = type.Fields.ToArray();
        for (int i = 0; i < entries; i++)
        {
            if (fields.Length == 0 || _r.Next(8) == 0)
            {
                Unknown(w, type, depth);
                continue;
            }
            PbField f = fields[_r.Next(fields.Length)];
            // The draw can also hit the field's correct wire type, so not every such entry is a
            // mismatch.
            if (_r.Next(25) == 0)
            {
                // the wrong wire type for the field
                int wt = new[] { 0, 1, 2, 5 }[_r.Next(4)];
                w.WriteTag(f.Number, wt);
                Raw(w, wt);
                continue;
            }
            if (f.IsMap) Map(w, f, depth);
            else if (f.IsRepeated && f.IsPackable && _r.Next(2) == 0)
            {
                // Packed or not is drawn here without regard to the field's declared option, since
                // a parser has to accept both forms. A run has one tag and 0 to 4 bare values, so
                // it can be empty.
                w.WriteTag(f.Number, PbWire.LengthDelimited);
                int mark = w.BeginLength();
                int n = _r.Next(5);
                for (int k = 0; k < n; k++) Value(w, f, depth);
                w.EndLength(mark);
            }
            else
            {
                // Fields are picked with replacement, so even a singular field can occur more than
                // once in a message.
                int n = f.IsRepeated ? 1 + _r.Next(3) : 1;
                for (int k = 0; k < n; k++)
                {
                    w.WriteTag(f.Number, f.Type == PbFieldType.Message ? PbWire.LengthDelimited : f.WireType);
                    Value(w, f, depth);
                }
            }
        }
    }

    private void Unknown(PbWriter w, PbMessageType type, int depth)
    {
        int number = _r.Next(4) == 0 ? _r.Next(3000, 536870911) : _r.Next(1, 40);
        // Small numbers may belong to a real field, and then nothing is written for this entry.
        // Numbers from 3000 up lie above those that the schemas use.
        if (type.Find(number) != null) return;
        int wt = new[] { 0, 1, 2, 3, 5 }[_r.Next(5)];
        w.WriteTag(number, wt);
        if (wt != PbWire.StartGroup)
        {
            Raw(w, wt);
            return;
        }
        // A group holds 0 to 2 plain fields and no inner group, and must close with the number it
        // was opened with.
        int inner = _r.Next(3);
        for (int i = 0; i < inner; i++)
        {
            int iw = new[] { 0, 1, 2, 5 }[_r.Next(4)];
            w.WriteTag(_r.Next(1, 50), iw);
            Raw(w, iw);
        }
        w.WriteTag(number, PbWire.EndGroup);
    }

    /// <summary>
    /// Writes only a payload that fits the wire type; the caller has already written the tag.
    /// Groups never come here.
    /// </summary>
    private void Raw(PbWriter w, int wt)
    {
        switch (wt)
        {
            case PbWire.Varint: w.WriteVarint(RandomBits()); break;
            case PbWire.Fixed64: w.WriteFixed64(RandomBits()); break;
            case PbWire.Fixed32: w.WriteFixed32((uint)RandomBits()); break;
            default: w.WriteBytes(RandomBytes()); break;
        }
    }

    /// <summary>
    /// Mixes sizes on purpose: zero, one-byte varints, up to 31 bits, small negatives, large values
    /// and the top of the range. A negative is sign-extended, so -1 becomes 64 set bits and a
    /// ten-byte varint.
    /// </summary>
    private ulong RandomBits() => _r.Next(6) switch
    {
        0 => 0,
        1 => (ulong)_r.Next(128),
        2 => (ulong)_r.Next(),
        3 => (ulong)(long)-_r.Next(1, 1000),
        4 => (ulong)_r.NextInt64() << _r.Next(12),
        _ => ulong.MaxValue - (ulong)_r.Next(3),
    };

    /// <summary>
    /// Gives 0 to 5 arbitrary bytes, so string fields often hold invalid UTF-8.
    /// </summary>
    private byte[] RandomBytes()
    {
        var b = new byte[_r.Next(6)];
        _r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Writes the value without its tag, because packed runs need bare values.
    /// </summary>
    private void Value(PbWriter w, PbField f, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
                {
                    int mark = w.BeginLength();
                    // Stops the recursion: a message field met at depth 6 is written with length
                    // zero.
                    if (f.MessageType != null && depth < 6) Write(w, f.MessageType, depth + 1);
                    w.EndLength(mark);
                    return;
                }
            case PbFieldType.String or PbFieldType.Bytes: w.WriteBytes(RandomBytes()); return;
            case PbFieldType.Double:
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(new[] { 0.0, -0.0, 1.5, double.NaN, double.PositiveInfinity, -1e300, 5e-324 }[_r.Next(7)]));
                return;
            case PbFieldType.Float: w.WriteFixed32(_r.Next(2) == 0 ? (uint)_r.Next() : BitConverter.SingleToUInt32Bits(-2.5f)); return;
            case PbFieldType.Enum:
                // Three in four values are declared numbers and the rest arbitrary bits. The cast
                // through long sign-extends negative numbers, as the wire format requires.
                w.WriteVarint(f.EnumType is { Values.Count: > 0 } et && _r.Next(4) != 0 ? (ulong)(long)et.Values[_r.Next(et.Values.Count)].Number : RandomBits());
                return;
        }
        // The remaining types go by wire type alone, so a bool can get a varint above 1 and an
        // int32 more than 32 bits.
        switch (f.WireType)
        {
            case PbWire.Fixed32: w.WriteFixed32((uint)RandomBits()); break;
            case PbWire.Fixed64: w.WriteFixed64(RandomBits()); break;
            default: w.WriteVarint(RandomBits()); break;
        }
    }

    private void Map(PbWriter w, PbField f, int depth)
    {
        PbMessageType entry = f.MessageType!;
        PbField key = entry.Find(1)!, value = entry.Find(2)!;
        w.WriteTag(f.Number, PbWire.LengthDelimited);
        int mark = w.BeginLength();
        // key and value in either order, now and then missing or twice
        var parts = new List<PbField>();
        // The third draw adds the key after the value: it makes a second key if the first draw
        // took one, and otherwise just puts the key last. The value occurs at most once.
        if (_r.Next(6) != 0) parts.Add(key);
        if (_r.Next(6) != 0) parts.Add(value);
        if (_r.Next(6) == 0) parts.Add(key);
        if (_r.Next(2) == 0) parts.Reverse();
        foreach (PbField p in parts)
        {
            w.WriteTag(p.Number, p.Type == PbFieldType.Message ? PbWire.LengthDelimited : p.WireType);
            Value(w, p, depth);
        }
        w.EndLength(mark);
    }

    /// <summary>A damaged copy: cut short, bytes changed, or bytes put in.</summary>
    public byte[] Mutate(byte[] data)
    {
        // Works on a copy, so the caller's array stays as it was.
        var b = new List<byte>(data);
        switch (_r.Next(3))
        {
            case 0:
                {
                    // The cut can fall anywhere from 0, leaving nothing, to the full length,
                    // leaving the data whole.
                    int cut = _r.Next(b.Count + 1);
                    b.RemoveRange(cut, b.Count - cut);
                    break;
                }
            case 1:
                // The limit is drawn again on each pass, so one byte is always hit, a second pass
                // follows in two of three cases, and a fourth never comes. Empty data is left
                // alone.
                for (int i = 0; i < 1 + _r.Next(3) && b.Count > 0; i++) b[_r.Next(b.Count)] = (byte)_r.Next(256);
                break;
            default:
                // An inserted byte shifts all that follow, so later tags and lengths may be read
                // from the wrong place.
                b.Insert(_r.Next(b.Count + 1), (byte)new[] { 0x80, 0xFF, 0x0B, 0x0C, 0x02, 0x7F }[_r.Next(6)]);
                break;
        }
        return [.. b];
    }
}
