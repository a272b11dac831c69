namespace Corvane;

/// <summary>Signature hash of an <see cref="RSAUtil"/>.</summary>
public enum RSAType
{
    /// <summary>Signatures with SHA-1.</summary>
    RSA = 0,

    /// <summary>Signatures with SHA-256.</summary>
    RSA2 = 1,
}
