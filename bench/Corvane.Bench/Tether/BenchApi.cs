namespace Corvane.Bench.Tether;

/// <summary>The bound static class of the interop suite.</summary>
public static class BenchApi
{
    public static double Add(double a, double b) => a + b;
}
