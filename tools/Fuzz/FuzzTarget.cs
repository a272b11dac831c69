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

    /// <summary>
    /// The longest one input may run: every target's input is a few KiB at most and runs in well
    /// under a millisecond, so this is a hang or a blow-up, not a slow machine.
    /// </summary>
    public virtual TimeSpan TimeLimit => TimeSpan.FromSeconds(2);

    /// <summary>
    /// The most one input may allocate (managed, plus <see cref="NativeAllocation"/>): a few times
    /// the largest seen over a full campaign, far below what a decoded length taken on trust costs.
    /// </summary>
    public virtual long MaxAllocation => 4L * 1024 * 1024;

    /// <summary>Bytes the last input took outside the managed heap (a Lua VM's growth), for the ceiling.</summary>
    public virtual long NativeAllocation { get; protected set; }
}
