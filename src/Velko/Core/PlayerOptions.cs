namespace Velko;

/// <summary>How a player is built: its clock and its backends. Headless is the same player with these left out.</summary>
public sealed class PlayerOptions
{
    /// <summary>The time source; null gives a manual (virtual) clock driven by <see cref="Player.Step"/>.</summary>
    public IClock? Clock { get; init; }

    public IRenderBackend? Renderer { get; init; }

    public IAudioBackend? Audio { get; init; }
}
