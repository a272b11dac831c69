/*
 * Derived class that overrides Speak, has default arguments and a hidden member, and counts its
 * instances in Created.
 */
namespace Tether.Tests.Bound;

public sealed class Dog : Animal
{
    public Dog(string name) : base(name) => Created++;

    public Dog() : this("Rex") { }

    public override string Speak() => "woof";

    public string Fetch(int times = 1, string what = "ball") => $"{what} x{times}";

    [LuaHidden]
    public void Secret() { }
}
