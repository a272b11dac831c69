using Velko;

namespace Corvane.Tests.Support;

/// <summary>A Java bridge that records every call ("method|arg|arg") and fails or answers as a test tells it.</summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public List<string> Calls { get; } = new();

    /// <summary>When set, every call fails with this message.</summary>
    public string? Failure { get; set; }

    /// <summary>What a static call returns.</summary>
    public string? StaticAnswer { get; set; } = "radio-1.0";

    public JavaObject GetCurrentActivity() => new(this, "com.corvane.MainActivity");

    public void CallVoid(JavaObject target, string methodName, object[] args)
    {
        Calls.Add(string.Join("|", [methodName, .. args.Select(a => a is int i ? "int:" + i : (string)a)]));
        if (Failure is not null)
            throw new JavaBridgeException(Failure);
    }

    public string? CallStaticString(string className, string methodName, object[] args)
    {
        Calls.Add(className + "." + methodName);
        if (Failure is not null)
            throw new JavaBridgeException(Failure);
        return StaticAnswer;
    }
}
