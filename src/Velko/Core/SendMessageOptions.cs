namespace Velko;

/// <summary>Whether a message sent by name must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
