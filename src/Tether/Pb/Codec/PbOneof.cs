namespace Tether.Pb;

/// <summary>A oneof group of a message type.</summary>
public sealed class PbOneof
{
    internal PbOneof(string name, int index)
    {
        Name = new PbName(name);
        Index = index;
    }

    /// <summary>The oneof's name; decoding sets this key to the name of the member that arrived.</summary>
    public PbName Name { get; }

    /// <summary>The oneof's index in its message.</summary>
    public int Index { get; }

    /// <summary>True for the oneof that proto3 makes up around an <c>optional</c> field.</summary>
    public bool IsSynthetic { get; internal set; }

    /// <summary>The member fields.</summary>
    public IReadOnlyList<PbField> Members => _members;

    internal readonly List<PbField> _members = [];
}
