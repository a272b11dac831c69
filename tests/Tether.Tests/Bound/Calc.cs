/*
 * Static members whose results show which overload ran and how arguments and return values were
 * converted between Lua and C#. Mode is the only state, and it is shared by all tests in the
 * process.
 */
using Velko;

namespace Tether.Tests.Bound;

public static class Calc
{
    public static Mode Mode { get; set; } = Mode.Off;

    public const int Answer = 42;

    public static double Add(double a, double b) => a + b;

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static string GetType(string name) => "type " + name;

    public static string Describe(int x) => "int " + x;

    public static string Describe(string s) => "string " + s;

    public static string Describe(Animal a) => "animal " + a.Name;

    public static string Describe(int x, int y) => "two " + (x + y);

    /// <summary>
    /// Counts up from 1, so Bytes(3) holds 1, 2, 3; past 255 the cast wraps round to 0.
    /// </summary>
    public static byte[] Bytes(int n) => Enumerable.Range(1, n).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The zero in the middle shows whether the whole length survives the crossing.
    /// </summary>
    [return: LuaByteString]
    public static byte[] Raw() => [104, 0, 105];

    public static int Len([LuaByteString] byte[] s) => s.Length;

    public static int Sum(byte[] b) => b.Sum(x => x);

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static Animal Make(string name) => new(name);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static void Fail() => throw new InvalidOperationException("calc failed");
}
