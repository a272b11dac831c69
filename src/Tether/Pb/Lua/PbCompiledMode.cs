namespace Tether.Pb;

/// <summary>Which codec <c>pb.decode</c> and <c>pb.encode</c> use.</summary>
internal enum PbCompiledMode
{
    /// <summary>Only the C# codec.</summary>
    Off,
    /// <summary>The compiled codec, falling back to the C# one for what it does not cover and for faulty input.</summary>
    On,
    /// <summary>The compiled codec with no fallback: giving up is an error (for tests and benchmarks).</summary>
    Strict,
}
