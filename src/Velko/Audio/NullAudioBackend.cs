namespace Velko;

/// <summary>Audio without a device: nothing sounds, but sources still advance their play positions on the clock.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
}
