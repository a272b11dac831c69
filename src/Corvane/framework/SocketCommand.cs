namespace Corvane;

/// <summary>
/// Hands a socket message to the scripts: the body is a pair of an int key and a byte buffer.
/// No client component sends "DispatchMessage"; this is the registered handler for senders that do.
/// </summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>
    /// Where the pair goes: the script layer points this at the script socket callback when it
    /// starts. While null (no script layer yet) the message is dropped, as with no script function.
    /// </summary>
    public static Action<int, object?>? ScriptReceiver { get; set; }

    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        object? body = message.Body;
        if (body is null)
            return;
        if (!TryUnpack(body, out int key, out object? value))
            throw new ArgumentException(
                $"\"DispatchMessage\" needs a body of a key and a byte buffer (KeyValuePair<int, ByteBuffer>), got {body.GetType().Name}");
        ScriptReceiver?.Invoke(key, value);
    }

    private static bool TryUnpack(object body, out int key, out object? value)
    {
        Type type = body.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>) && type.GetGenericArguments()[0] == typeof(int))
        {
            key = (int)type.GetProperty("Key")!.GetValue(body)!;
            value = type.GetProperty("Value")!.GetValue(body);
            return true;
        }
        key = 0;
        value = null;
        return false;
    }
}
