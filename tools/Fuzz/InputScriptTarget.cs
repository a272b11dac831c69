/*
 * Decodes each mutated byte array as UTF-8 and gives the text to InputScript.Parse, dropping the
 * result. Bytes that are not valid UTF-8 become replacement characters, so they reach the parser
 * as text instead of failing in the decoding.
 */
using Velko;

namespace Corvane.Fuzz;

/// <summary>The input-script parser: a file anyone may hand to --input.</summary>
public sealed class InputScriptTarget : FuzzTarget
{
    /// <summary>A dozen lines, parsed into as many events.</summary>
    public override long MaxAllocation => 1024 * 1024;

    public override string Name => "input";

    /// <summary>
    /// Lines starting with +, @ and a bare number are all present, so mutations begin from each of
    /// these prefixes.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        """
        # a walk
        +0 wait hall: login shown
        +0.5 click 640 430
        +0.2 text walker7
        @90 drag 690 350 690 150 20
        1.5 key Return
        +0.1 key LeftShift down
        +0.2 scroll -10
        +0.1 move 3.5 4.25
        +0.1 down 10 10 1
        +0.1 up 10 10 1
        +0.5 screenshot shots/1-login.png
        """u8.ToArray(),
    ];

    public override bool IsRefusal(Exception e) => e is FormatException;

    public override void Run(byte[] input, Random random) =>
        InputScript.Parse(System.Text.Encoding.UTF8.GetString(input), "fuzz.txt");
}
