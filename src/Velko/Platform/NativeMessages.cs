namespace Velko;

/// <summary>
/// Messages from the native plugin to a named scene object: posted from any thread, delivered on the
/// main thread at the start of the next frame as a SendMessage with one string.
/// </summary>
public static class NativeMessages
{
    /// <summary>Thread-safe. Needs a running player.</summary>
    public static void Post(string objectName, string methodName, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Player.Current.Dispatcher.Post(() => Deliver(objectName, methodName, message));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        GameObject? target = GameObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"native message {methodName}: there is no active scene object named '{objectName}'");
            return;
        }
        target.SendMessage(methodName, message);
    }
}
