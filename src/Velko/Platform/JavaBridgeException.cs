namespace Velko;

/// <summary>A call through the Java bridge failed; the message is the plugin's.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }

    public JavaBridgeException(string message, Exception inner) : base(message, inner) { }
}
