namespace Velko;

/// <summary>
/// The seam to the native plugin of the app: the current activity object, void instance calls by
/// method name and static calls with a string result. Arguments are strings and 32-bit ints only.
/// A call the plugin cannot serve throws <see cref="JavaBridgeException"/> with the plugin's message.
/// Called on the main thread.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The app's current activity.</summary>
    JavaObject GetCurrentActivity();

    /// <summary>Calls a void instance method of <paramref name="target"/> by name.</summary>
    void CallVoid(JavaObject target, string methodName, object[] args);

    /// <summary>Calls a static method of the class named <paramref name="className"/> that returns a string (or null).</summary>
    string? CallStaticString(string className, string methodName, object[] args);
}
