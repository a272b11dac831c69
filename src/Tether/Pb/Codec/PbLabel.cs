namespace Tether.Pb;

/// <summary>Field cardinality; numbers as in descriptor.proto.</summary>
public enum PbLabel
{
    /// <summary>Singular.</summary>
    Optional = 1,
    /// <summary>proto2 required (decoding does not insist on it).</summary>
    Required = 2,
    /// <summary>Repeated, or a map.</summary>
    Repeated = 3,
}
