namespace Velko;

/// <summary>Draws one frame of the player's scenes. The headless backend records; the window backend draws.</summary>
public interface IRenderBackend
{
    /// <summary>Called once per frame after LateUpdate, on the main thread.</summary>
    void RenderFrame(Player player);
}
