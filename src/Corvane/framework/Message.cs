namespace Corvane;

/// <summary>A facade message: name fixed at construction, body and type optional.</summary>
public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    /// <summary>A message with no body and no type.</summary>
    public Message(string name) : this(name, null, null) { }

    /// <summary>A message with a body and no type.</summary>
    public Message(string name, object? body) : this(name, body, null) { }

    /// <summary>A message with a body and a type.</summary>
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <inheritdoc/>
    public virtual string Name => m_name;

    /// <inheritdoc/>
    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    /// <inheritdoc/>
    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>"Notification Name: " and the name, a line feed, "Body:" and the body's text (or "null").</summary>
    public override string ToString() => "Notification Name: " + Name + "\nBody:" + (m_body is null ? "null" : m_body.ToString());
}
