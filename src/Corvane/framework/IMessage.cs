namespace Corvane;

/// <summary>One message of the facade: a name, an optional body and an optional type.</summary>
public interface IMessage
{
    /// <summary>The message name.</summary>
    string Name { get; }

    /// <summary>The body; null when absent.</summary>
    object? Body { get; set; }

    /// <summary>The type text; null when absent.</summary>
    string? Type { get; set; }

    /// <summary>The name and the body's text form.</summary>
    string ToString();
}
