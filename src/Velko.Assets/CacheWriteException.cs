namespace Velko.Assets;

/// <summary>A write to the cache failed (read-only or full disk, a file or folder in the way).</summary>
internal sealed class CacheWriteException(Exception inner) : Exception(inner.Message, inner);
