using Velko.Assets;

namespace Corvane.Fuzz;

/// <summary>"manifest.floor": the verified version record's text, which answers a damaged file with null.</summary>
public sealed class FloorTarget : FuzzTarget
{
    /// <summary>Three short lines of text.</summary>
    public override long MaxAllocation => 256 * 1024;

    public override string Name => "floor";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        System.Text.Encoding.ASCII.GetBytes(new VerifiedFloor(1767225600, new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero), new string('a', 64)).ToText()),
    ];

    public override bool IsRefusal(Exception e) => false;

    public override void Run(byte[] input, Random random)
    {
        if (VerifiedFloor.Parse(System.Text.Encoding.UTF8.GetString(input)) is { } floor)
            VerifiedFloor.Parse(floor.ToText());
    }
}
