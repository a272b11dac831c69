namespace Velko.Assets;

/// <summary>How a downloaded file is checked against its manifest entry.</summary>
public enum VerifyMode
{
    /// <summary>Size first, then the SHA-256 digest (the digest is always checked before a file is used).</summary>
    Size = 0,

    /// <summary>The SHA-256 digest.</summary>
    Hash = 1,
}
