namespace Tether.Tests.Bound;

// Published onto the types they extend: scripts call them as a:Greet('Ann').
public static class AnimalExtensions
{
    public static string Greet(this Animal a, string who, int times = 1) => $"{a.Name} greets {who} x{times}";

    public static string Bark(this Dog d) => d.Name + " barks";

    // Dog has its own Speak: that one stays.
    public static string Speak(this Dog d) => "extension";

    [LuaHidden]
    public static string Hidden(this Dog d) => "hidden";
}
