namespace Velko;

/// <summary>Audio without a device: sources still advance their play positions on the clock.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
}
