namespace Velko;

/// <summary>One fault in a template file: the file, the JSON pointer of the value, and what is wrong and what was expected.</summary>
public sealed record TemplateProblem(string File, string Pointer, string Message)
{
    /// <summary>The check's one-line form: "file: /json/pointer: message".</summary>
    public override string ToString() => $"{File}: {(Pointer.Length == 0 ? "/" : Pointer)}: {Message}";

    /// <summary>A problem at an origin as <see cref="TreeComponent"/> records it ("file: /pointer").</summary>
    public static TemplateProblem At(string origin, string message)
    {
        int split = origin.IndexOf(": ", StringComparison.Ordinal);
        return split < 0 ? new TemplateProblem(origin, "", message) : new TemplateProblem(origin[..split], origin[(split + 2)..], message);
    }
}
