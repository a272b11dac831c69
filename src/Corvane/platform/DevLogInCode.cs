namespace Corvane;

/// <summary>
/// The log-in codes of the desktop stand-in of the native plugin: this prefix, then the name of
/// the dev game server's account the code stands for. Both ends read it from here.
/// </summary>
public static class DevLogInCode
{
    /// <summary>What every such code begins with.</summary>
    public const string Prefix = "devcode-";
}
