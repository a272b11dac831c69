namespace Velko;

/// <summary>Plays audio for the player; the null backend keeps time without a device.</summary>
public interface IAudioBackend
{
}
