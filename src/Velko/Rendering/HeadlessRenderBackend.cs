namespace Velko;

/// <summary>The renderer of headless runs: draws nothing, counts frames.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }

    public void RenderFrame(Player player) => FramesRendered++;
}
