namespace Tether.Pb;

/// <summary>A malformed-data fault found by <see cref="PbRead"/>, before the field is known; the decoder adds it.</summary>
internal sealed class PbWireError(string message) : Exception(message);
