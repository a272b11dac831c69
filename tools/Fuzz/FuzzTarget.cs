namespace Corvane.Fuzz;

/// <summary>One code path under fuzzing: its seeds, what it does with an input, and the exceptions that are its refusals.</summary>
public abstract class FuzzTarget
{
    /// <summary>Name on the command line and in the report.</summary>
    public abstract string Name { get; }

    /// <summary>Valid inputs the mutations start from.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Whether an exception is one of the target's named refusals of bad input; anything else is a finding.</summary>
    public abstract bool IsRefusal(Exception e);

    /// <summary>Runs one input. The random source is for choices the target makes on its own (modes, read sizes).</summary>
    public abstract void Run(byte[] input, Random random);
}
