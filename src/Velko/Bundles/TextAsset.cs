using System.Text;

namespace Velko;

/// <summary>A text or raw-bytes asset (".txt", ".lua", ".json", ".bytes").</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Wraps the asset's bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name; // file name without its suffix
        _bytes = bytes;
    }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(StripBom(_bytes));

    /// <summary>The raw bytes, exactly as stored.</summary>
    public byte[] Bytes => _bytes;

    internal override void DestroyNow() => MarkDestroyed();

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;
}
