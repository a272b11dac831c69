/*
 * Overload sets whose results name the parameter types of the overload that ran, and methods that
 * take or return arrays.
 */
using Velko;

namespace Tether.Tests.Bound;

// Overloads that only the Lua value types tell apart, and arrays both ways.
public static class Shapes
{
    public static string[] Tags = [];

    public static string Pick(int a, int b) => "int " + (a + b);

    public static string Pick(float a, float b) => "float " + (a + b);

    public static string Near(float x) => "float";

    public static string Near(double x) => "double";

    public static string Kind(Animal a) => "animal";

    /// <summary>
    /// A Dog also fits the Animal overload; C# itself would prefer this one as the more specific.
    /// </summary>
    public static string Kind(Dog d) => "dog";

    public static string Kind(bool b) => "bool";

    public static string Kind(string s) => "string";

    public static string Kind(LuaFunction f) => "function";

    public static string Kind(Vector3 v) => "vector";

    public static string Kind(LuaTable t) => "table";

    public static string Kind(int x, string s) => "int+string";

    public static string Kind(string s, int x) => "string+int";

    public static string Name(string s) => "string";

    public static string Name(Animal a) => "animal";

    public static int Total(int[] xs) => xs.Sum();

    public static string Join(string[] parts) => string.Join("|", parts);

    /// <summary>
    /// Gives the length and each element's .NET type, so 1.5, "a" and null yield
    /// "3:Double,String,null".
    /// </summary>
    public static string Count(object[] items) => items.Length + ":" + string.Join(",", items.Select(i => i?.GetType().Name ?? "null"));

    public static string[] Split(string s) => s.Split(',');

    public static object?[] Mixed() => [1.5, "a", true, new Dog("Rex")];

    /// <summary>
    /// Returns the very array it was given, so elements make the trip both ways.
    /// </summary>
    public static Animal[] Pack(Animal[] animals) => animals;

    /// <summary>
    /// Calls f once with the whole array: "a,b" arrives as one array of two strings.
    /// </summary>
    public static void Each(Action<string[]> f, string text) => f(text.Split(','));
}
