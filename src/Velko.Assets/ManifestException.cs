namespace Velko.Assets;

/// <summary>A manifest that is malformed or whose signature does not verify.</summary>
public sealed class ManifestException(string message, Exception? inner = null) : Exception(message, inner);
