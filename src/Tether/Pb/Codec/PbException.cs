namespace Tether.Pb;

/// <summary>
/// A protobuf schema, encode or decode failure. The message names the type and field involved,
/// e.g. "field 'x' of type '.pkg.Msg': string expected, got boolean".
/// </summary>
public sealed class PbException : Exception
{
    /// <summary>Creates the exception with its full message.</summary>
    public PbException(string message) : base(message) { }

    internal static PbException Field(PbField field, string what) =>
        new($"field '{field.Name}' of type '{field.Owner.FullName}': {what}");

    internal static PbException Type(PbMessageType type, string what) =>
        new($"type '{type.FullName}': {what}");
}
