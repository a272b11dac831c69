/*
 * Base class for the binding tests, with a field, properties, an event and a virtual method; Alive
 * feeds the destroyed-object hook.
 */
namespace Tether.Tests.Bound;

public class Animal(string name)
{
    public static int Created;

    public int Legs = 4;

    public string Name { get; set; } = name;

    public bool Alive { get; set; } = true;

    public event Action<string>? Said;

    public virtual string Speak() => "...";

    public void Say(string text) => Said?.Invoke(text);

    public override string ToString() => "Animal " + Name;
}
