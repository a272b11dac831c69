namespace Velko;

/// <summary>
/// The process's Java bridge. The player installs the plugin it has (the desktop one, or a test's);
/// until then every call fails with a message that says so.
/// </summary>
public static class JavaBridge
{
    private static IJavaBridge _current = Unavailable.Instance;

    /// <summary>The installed bridge; never null.</summary>
    public static IJavaBridge Current => _current;

    /// <summary>Installs a bridge; null puts back the one that refuses every call.</summary>
    public static void Install(IJavaBridge? bridge) => _current = bridge ?? Unavailable.Instance;

    /// <summary>Calls a static method with a string result on the installed bridge.</summary>
    /// <exception cref="JavaBridgeException">The plugin failed the call.</exception>
    public static string? CallStatic(string className, string methodName, params object[] args)
    {
        CheckArguments(methodName, args);
        return _current.CallStaticString(className, methodName, args);
    }

    internal static void CheckArguments(string methodName, object[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not (string or int))
                throw new ArgumentException(
                    $"Java call {methodName}: argument {i + 1} is {args[i]?.GetType().Name ?? "null"}; the bridge passes strings and ints only.", nameof(args));
        }
    }

    private sealed class Unavailable : IJavaBridge
    {
        public static readonly Unavailable Instance = new();

        private const string Why = "no native plugin is installed in this player";

        public JavaObject GetCurrentActivity() => new(this, "none");

        public void CallVoid(JavaObject target, string methodName, object[] args) =>
            throw new JavaBridgeException($"{methodName}: {Why}");

        public string? CallStaticString(string className, string methodName, object[] args) =>
            throw new JavaBridgeException($"{className}.{methodName}: {Why}");
    }
}
