namespace Velko;

/// <summary>What a web request downloads its body for.</summary>
public enum WebDownloadKind
{
    /// <summary>Bytes and text.</summary>
    Buffer,

    /// <summary>An image to be made into a texture; the bytes are kept.</summary>
    Texture,
}
