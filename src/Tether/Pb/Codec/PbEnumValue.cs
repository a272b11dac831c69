namespace Tether.Pb;

/// <summary>One named value of an enum.</summary>
public sealed class PbEnumValue
{
    internal PbEnumValue(string name, int number)
    {
        Name = new PbName(name);
        Number = number;
    }

    /// <summary>The value's name.</summary>
    public PbName Name { get; }

    /// <summary>The value's number.</summary>
    public int Number { get; }
}
