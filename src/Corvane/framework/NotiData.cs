namespace Corvane;

/// <summary>A message name with its body, handed from a worker to the facade.</summary>
public class NotiData
{
    /// <summary>The message name.</summary>
    public string evName;

    /// <summary>The body.</summary>
    public object? evParam;

    /// <summary>Both parts.</summary>
    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
