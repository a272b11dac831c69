using Tether;

namespace Corvane;

/// <summary>Forwards a "DispatchMessage" (a key and a byte buffer) to the script's socket callback.</summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>
    /// Calls <see cref="NotificationToLua.OnSocketMessage"/> with the key and the buffer; without a
    /// body, or without a registered callback, the message is dropped. A script error goes to the sender.
    /// </summary>
    public override void Execute(IMessage message)
    {
        object? body = message.Body;
        if (body is null)
            return;
        if (body is not KeyValuePair<int, ByteBuffer> pair)
            throw new ArgumentException(
                $"\"DispatchMessage\" needs a body of a key and a byte buffer (KeyValuePair<int, ByteBuffer>), got {body.GetType().Name}");
        LuaFunction? f = NotificationToLua.OnSocketMessage;
        if (f is null || !f.IsAlive)
            return;
        f.BeginPCall();
        f.Push(pair.Key);
        f.Push((object)pair.Value);
        f.PCall();
        f.EndPCall();
    }
}
