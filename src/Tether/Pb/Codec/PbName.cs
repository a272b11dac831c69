using System.Text;

namespace Tether.Pb;

/// <summary>
/// A table key as text and as NUL-terminated UTF-8, so a Lua adapter can hand it to the C API
/// without converting on every access.
/// </summary>
public sealed class PbName
{
    /// <summary>Creates the name.</summary>
    public PbName(string text)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Text = text;
        Utf8 = Encoding.UTF8.GetBytes(text);
        Utf8Z = new byte[Utf8.Length + 1];
        Utf8.CopyTo(Utf8Z, 0);
    }

    private static int s_nextId;

    /// <summary>A process-wide number for this name, so an adapter can cache the VM's copy of it by index.</summary>
    public int Id { get; }

    /// <summary>The name as .NET text.</summary>
    public string Text { get; }

    /// <summary>The name as UTF-8 bytes.</summary>
    public byte[] Utf8 { get; }

    /// <summary>The name as UTF-8 bytes followed by one NUL.</summary>
    public byte[] Utf8Z { get; }

    /// <inheritdoc />
    public override string ToString() => Text;
}
