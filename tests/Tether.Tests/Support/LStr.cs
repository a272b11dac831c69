/*
 * Wraps a byte array so that two Lua strings with the same bytes are equal and find the same table
 * entry.
 */
using System.Text;

namespace Tether.Tests.Support;

/// <summary>A Lua string for the test stack: bytes compared by content.</summary>
public sealed class LStr(byte[] bytes) : IEquatable<LStr>
{
    /// <summary>
    /// Held without copying: changing the array after use as a key changes the hash.
    /// </summary>
    public byte[] Bytes { get; } = bytes;

    public static implicit operator LStr(string s) => new(Encoding.UTF8.GetBytes(s));

    public bool Equals(LStr? other) => other != null && Bytes.AsSpan().SequenceEqual(other.Bytes);

    public override bool Equals(object? obj) => obj is LStr o && Equals(o);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.AddBytes(Bytes);
        return h.ToHashCode();
    }

    public override string ToString() => Encoding.UTF8.GetString(Bytes);
}
