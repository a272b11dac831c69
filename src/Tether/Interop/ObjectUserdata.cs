using System.Runtime.InteropServices;

namespace Tether.Interop;

/// <summary>
/// The block a bound object's userdata holds. The tag tells our userdata from other libraries'
/// (cjson, LPeg and sockets make their own), whose first bytes mean something else.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectUserdata
{
    public const int ObjectTag = 0x54455448; // "TETH"
    public const int BytesTag = 0x42595445;  // "BYTE"

    public int Tag;
    public int Handle;
}
