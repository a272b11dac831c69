using Velko.UI;

namespace Velko;

/// <summary>The renderer of headless runs: draws nothing, records each frame's draw list so tests can see what a window would show.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly DrawListBuilder _builder = new();

    public int FramesRendered { get; private set; }

    /// <summary>What the last frame drew (sprites, canvases, GUI labels).</summary>
    public DrawList LastFrame { get; } = new();

    /// <summary>Each texture asked for by <see cref="PrepareTextures"/>, with the number of frames rendered when it first was.</summary>
    public IReadOnlyDictionary<Texture2D, int> Prepared => _prepared;

    private readonly Dictionary<Texture2D, int> _prepared = new(ReferenceEqualityComparer.Instance);

    public void PrepareTextures(IReadOnlyCollection<Texture2D> textures)
    {
        foreach (Texture2D t in textures)
            _prepared.TryAdd(t, FramesRendered);
    }

    public void RenderFrame(Player player)
    {
        FramesRendered++;
        _builder.Build(player, LastFrame);
    }

    public void PresentFrame(Player player) => LastFrame.SetGuiLabels(Gui.Labels);
}
