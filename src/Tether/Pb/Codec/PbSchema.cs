using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tether.Pb;

/// <summary>
/// The registry of loaded message and enum types. Descriptor sets are parsed by Google.Protobuf;
/// types from several loads share one namespace, and a later load replaces a type of the same
/// name. Main-thread only, like the VM that owns it.
/// </summary>
public sealed class PbSchema
{
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);
    // Every load and clear bumps it, so adapters can drop caches keyed by type.
    private int _version;

    /// <summary>Changes whenever a load or clear changes the set of types.</summary>
    public int Version => _version;

    /// <summary>All loaded message types (map entry types included).</summary>
    public IEnumerable<PbMessageType> Messages => _messages.Values;

    /// <summary>All loaded enum types.</summary>
    public IEnumerable<PbEnumType> Enums => _enums.Values;

    /// <summary>
    /// Loads a small descriptor set into a schema of its own, so that the first real load (the hall's,
    /// at start) finds the descriptor types initialised and their code compiled. Any thread, as the
    /// schema is its own; it never throws.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            var message = new DescriptorProto { Name = "M" };
            message.Field.Add(new FieldDescriptorProto
            {
                Name = "f", Number = 1, JsonName = "f",
                Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional,
            });
            var values = new EnumDescriptorProto { Name = "E" };
            values.Value.Add(new EnumValueDescriptorProto { Name = "E_ZERO", Number = 0 });
            var file = new FileDescriptorProto { Name = "warm-up.proto", Package = "warmup", Syntax = "proto3" };
            file.MessageType.Add(message);
            file.EnumType.Add(values);
            var set = new FileDescriptorSet();
            set.File.Add(file);
            new PbSchema().Load(set.ToByteArray(), out _);
        }
#pragma warning disable CA1031 // only a warm-up: the real load reports its own failure
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>
    /// Loads a binary FileDescriptorSet. Returns false with the 1-based position of the file record
    /// that could not be read; on success returns true and the position after the last byte.
    /// Files read before a bad record stay loaded.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> descriptorSet, out int position)
    {
        byte[] copy = descriptorSet.ToArray();
        var files = new List<FileDescriptorProto>();
        int recordStart = 0;
        bool ok = true;
        try
        {
            var input = new CodedInputStream(copy);
            while (!input.IsAtEnd)
            {
                recordStart = (int)input.Position;
                uint tag = input.ReadTag();
                if (tag == (1 << 3 | PbWire.LengthDelimited))
                {
                    var file = new FileDescriptorProto();
                    input.ReadMessage(file);
                    files.Add(file);
                }
                else input.SkipLastField();
            }
        }
        catch (InvalidProtocolBufferException)
        {
            ok = false;
        }
        foreach (FileDescriptorProto f in files) AddFile(f);
        Link();
        position = (ok ? copy.Length : recordStart) + 1;
        return ok;
    }

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        Link();
    }

    /// <summary>Forgets one type (message or enum); false when it was not loaded.</summary>
    public bool Clear(string name)
    {
        string full = Qualify(name);
        bool removed = _messages.Remove(full) | _enums.Remove(full);
        if (removed) Link();
        return removed;
    }

    /// <summary>The message type named <paramref name="name"/> (leading dot optional), or null.</summary>
    public PbMessageType? FindMessage(string name) => _messages.GetValueOrDefault(Qualify(name));

    /// <summary>The enum type named <paramref name="name"/> (leading dot optional), or null.</summary>
    public PbEnumType? FindEnum(string name) => _enums.GetValueOrDefault(Qualify(name));

    /// <summary>The message type named <paramref name="name"/>; throws a <see cref="PbException"/> naming it otherwise.</summary>
    public PbMessageType GetMessage(string name) =>
        FindMessage(name) ?? throw new PbException($"type '{Qualify(name)}' is not loaded");

    private static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    private void AddFile(FileDescriptorProto file)
    {
        bool proto3 = file.Syntax == "proto3";
        string scope = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
        foreach (EnumDescriptorProto e in file.EnumType) AddEnum(scope, e);
        foreach (DescriptorProto m in file.MessageType) AddMessage(scope, m, proto3);
    }

    private void AddEnum(string scope, EnumDescriptorProto e)
    {
        var values = e.Value.Select(v => new PbEnumValue(v.Name, v.Number)).ToList();
        string full = scope + "." + e.Name;
        _enums[full] = new PbEnumType(full, e.Name, values);
    }

    private void AddMessage(string scope, DescriptorProto m, bool proto3)
    {
        string full = scope + "." + m.Name;
        var type = new PbMessageType(full, m.Name, proto3, m.Options?.MapEntry == true);
        var oneofs = m.OneofDecl.Select((o, i) => new PbOneof(o.Name, i)).ToList();
        var fields = new List<PbField>(m.Field.Count);
        foreach (FieldDescriptorProto fd in m.Field)
        {
            PbFieldType? ft = fd.HasType ? (PbFieldType)(int)fd.Type : null;
            var label = fd.HasLabel ? (PbLabel)(int)fd.Label : PbLabel.Optional;
            var field = new PbField(type, fd.Name, fd.Number, ft, label, fd.HasTypeName ? fd.TypeName : null);
            if (fd.HasOneofIndex && fd.OneofIndex >= 0 && fd.OneofIndex < oneofs.Count)
            {
                PbOneof o = oneofs[fd.OneofIndex];
                field.Oneof = o;
                o._members.Add(field);
                if (fd.Proto3Optional) o.IsSynthetic = true;
            }
            // proto3 packs repeated scalars unless told not to; proto2 only when asked.
            field.IsPacked = fd.Options is { HasPacked: true } ? fd.Options.Packed : proto3;
            field.HasPresence = label != PbLabel.Repeated && (!proto3 || field.Oneof != null || fd.Proto3Optional);
            if (fd.HasDefaultValue) field.DefaultText = fd.DefaultValue;
            fields.Add(field);
        }
        type.SetFields(fields);
        type.Oneofs = oneofs;
        _messages[full] = type;
        foreach (EnumDescriptorProto e in m.EnumType) AddEnum(full, e);
        foreach (DescriptorProto nested in m.NestedType) AddMessage(full, nested, proto3);
    }

    // Resolves every field's type name against what is loaded now; run after each change so no
    // field keeps a type that was replaced or cleared.
    private void Link()
    {
        _version++;
        foreach (PbMessageType m in _messages.Values)
        {
            foreach (PbField f in m.Fields)
            {
                f.MessageType = null;
                f.EnumType = null;
                if (f.TypeName != null)
                {
                    string? found = Resolve(m.FullName, f.TypeName);
                    if (found != null && _messages.TryGetValue(found, out PbMessageType? mt))
                    {
                        f.MessageType = mt;
                        if (f.DeclaredType is null or PbFieldType.Enum) f.Type = PbFieldType.Message;
                    }
                    else if (found != null && _enums.TryGetValue(found, out PbEnumType? et))
                    {
                        f.EnumType = et;
                        f.Type = PbFieldType.Enum;
                    }
                    else if (f.DeclaredType == null) f.Type = PbFieldType.Message;
                }
                if (!f.IsPackable) f.IsPacked = false;
                ParseDefault(f);
            }
        }
    }

    // Names protoc writes are absolute (leading dot); relative ones are searched from the
    // innermost scope outwards, as the language does.
    private string? Resolve(string scope, string name)
    {
        if (name.StartsWith('.')) return name;
        string s = scope;
        while (true)
        {
            string candidate = s + "." + name;
            if (_messages.ContainsKey(candidate) || _enums.ContainsKey(candidate)) return candidate;
            if (s.Length == 0) return null;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    private static void ParseDefault(PbField f)
    {
        f.DefaultNumber = 0;
        f.DefaultBool = false;
        f.DefaultBytes = null;
        f.DefaultEnum = f.EnumType?.First;
        string? text = f.DefaultText;
        if (text == null) return;
        switch (f.Type)
        {
            case PbFieldType.Bool: f.DefaultBool = text == "true"; break;
            case PbFieldType.String: f.DefaultBytes = Encoding.UTF8.GetBytes(text); break;
            case PbFieldType.Bytes: f.DefaultBytes = UnescapeBytes(text); break;
            case PbFieldType.Enum: f.DefaultEnum = f.EnumType?.Find(text) ?? f.DefaultEnum; break;
            case PbFieldType.Double or PbFieldType.Float:
                f.DefaultNumber = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
                };
                break;
            case PbFieldType.Message or PbFieldType.Group: break;
            default:
                f.DefaultNumber = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) ? n : 0;
                break;
        }
    }

    // Bytes defaults are C-escaped in descriptors (\n, \\, \", \', octal \NNN, hex \xHH).
    private static byte[] UnescapeBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length) { bytes.Add((byte)c); continue; }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add(10); break;
                case 'r': bytes.Add(13); break;
                case 't': bytes.Add(9); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    {
                        int v = 0, k = 0;
                        while (k < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); k++; }
                        bytes.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        int v = e - '0', k = 1;
                        while (k < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); k++; }
                        bytes.Add((byte)v);
                        break;
                    }
                default: bytes.Add((byte)e); break;
            }
        }
        return [.. bytes];
    }
}
