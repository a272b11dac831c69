namespace Corvane.Bench.Tether;

/// <summary>The bound object of the interop suite.</summary>
public sealed class BenchThing
{
    public int Value { get; set; } = 7;
}
