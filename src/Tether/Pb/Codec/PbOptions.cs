namespace Tether.Pb;

/// <summary>The codec's switches, set by name from scripts with <c>pb.option(name)</c>.</summary>
public sealed class PbOptions
{
    /// <summary>Decode enums to their names (true) or numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>How 64-bit integers decode.</summary>
    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;

    /// <summary>Which defaults decoding fills in.</summary>
    public PbDefaultsMode DefaultsMode { get; set; } = PbDefaultsMode.Auto;

    /// <summary>Run decode hooks set with <c>pb.hook</c>.</summary>
    public bool DecodeHooks { get; set; }

    /// <summary>Run encode hooks set with <c>pb.encode_hook</c>.</summary>
    public bool EncodeHooks { get; set; }

    /// <summary>Write proto3 fields even when they hold their zero value.</summary>
    public bool EncodeDefaults { get; set; }

    /// <summary>Decode an absent repeated or map field to an empty table.</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Decode an absent singular message field to an empty table.</summary>
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Maximum message nesting, for encode and decode.</summary>
    public int MaxDepth { get; set; } = 100;

    /// <summary>
    /// Applies one option by name; false when the name is not known. Fields are always written in
    /// number order, so "encode_order" and "no_encode_order" are accepted and change nothing.
    /// </summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": DefaultsMode = PbDefaultsMode.Auto; break;
            case "no_default_values": DefaultsMode = PbDefaultsMode.None; break;
            case "use_default_values": DefaultsMode = PbDefaultsMode.Use; break;
            case "use_default_metatable": DefaultsMode = PbDefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks" or "enable_enchook": EncodeHooks = true; break;
            case "disable_enchooks" or "disable_enchook": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}
