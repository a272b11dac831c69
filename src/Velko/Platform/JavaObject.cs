namespace Velko;

/// <summary>An object on the native side of a <see cref="IJavaBridge"/>: its class name and the bridge that reaches it.</summary>
public sealed class JavaObject
{
    public JavaObject(IJavaBridge bridge, string className)
    {
        Bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
    }

    public IJavaBridge Bridge { get; }

    public string ClassName { get; }

    /// <summary>Calls a void method by name with string and int arguments.</summary>
    /// <exception cref="JavaBridgeException">The plugin failed the call.</exception>
    public void Call(string methodName, params object[] args)
    {
        JavaBridge.CheckArguments(methodName, args);
        Bridge.CallVoid(this, methodName, args);
    }

    public override string ToString() => ClassName;
}
