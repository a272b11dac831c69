using Tether.Pb;

namespace Corvane.Fuzz;

/// <summary>
/// The compiled pb decoder against the C# one: each input decoded by both, as the same hall type.
/// A finding is an input on which they differ: one decodes and the other does not, or the tables
/// differ. The compiled side runs with no fallback, so its own faults show.
/// </summary>
public sealed class PbCompiledTarget : FuzzTarget, IDisposable
{
    private readonly PbTarget _compiled = new(PbCompiledMode.Strict);
    private readonly PbTarget _csharp = new(PbCompiledMode.Off);

    public override string Name => "pbcompiled";

    public override IReadOnlyList<byte[]> Seeds => _csharp.Seeds;

    public override bool IsRefusal(Exception e) => false;

    /// <summary>Two VMs decode each input.</summary>
    public override long MaxAllocation => 2 * 1024 * 1024;

    public override void Run(byte[] input, Random random)
    {
        string type = PbTarget.MessageTypes[random.Next(PbTarget.MessageTypes.Count)];
        string? expected = _csharp.DecodeText(type, input);
        string? actual = _compiled.DecodeText(type, input);
        if (expected != actual)
            throw new InvalidOperationException($"pb decoders differ on {type} of {Convert.ToHexString(input)}: C# {expected ?? "fails"}, compiled {actual ?? "fails"}");
    }

    public void Dispose()
    {
        _compiled.Dispose();
        _csharp.Dispose();
    }
}
