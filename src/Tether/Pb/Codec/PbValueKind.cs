namespace Tether.Pb;

/// <summary>The kind of a value held by an <see cref="IPbValueStack"/>, after Lua's basic types.</summary>
public enum PbValueKind
{
    /// <summary>No value.</summary>
    Nil,
    /// <summary>true or false.</summary>
    Boolean,
    /// <summary>A number (a double in LuaJIT).</summary>
    Number,
    /// <summary>A byte string.</summary>
    String,
    /// <summary>A table.</summary>
    Table,
    /// <summary>Anything else (function, userdata, thread).</summary>
    Other,
}
