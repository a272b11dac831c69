namespace Tether.Pb;

/// <summary>How decoding presents 64-bit integers (LuaJIT numbers are doubles: exact only up to 2^53).</summary>
public enum PbInt64Mode
{
    /// <summary>Always a number (large values lose low bits).</summary>
    Number,
    /// <summary>A number when it fits 32 bits, otherwise a decimal string "#123".</summary>
    String,
    /// <summary>A number when it fits 32 bits, otherwise a hexadecimal string "#0x7b".</summary>
    HexString,
}
