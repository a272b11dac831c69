namespace Velko;

/// <summary>The platform the player runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    OSXPlayer = 1,
    Android = 11,
    IPhonePlayer = 8,
}
