namespace Tether.Pb;

/// <summary>Whether decoding fills in the values of fields that were not on the wire.</summary>
public enum PbDefaultsMode
{
    /// <summary>Defaults for proto3 types, none for proto2.</summary>
    Auto,
    /// <summary>Only what was on the wire.</summary>
    None,
    /// <summary>Every singular scalar outside a oneof gets its default.</summary>
    Use,
    /// <summary>Defaults are read through a metatable whose <c>__index</c> is the defaults table.</summary>
    Metatable,
}
