namespace Velko.Tests.Core;

public sealed class PlayerTests : IDisposable
{
    private readonly RecordingRenderer _renderer = new();
    private readonly RecordingAudio _audio = new();
    private readonly Player _player;

    public PlayerTests() => _player = new Player(new PlayerOptions { Renderer = _renderer, Audio = _audio });

    public void Dispose() => _player.Dispose();

    [Fact]
    public void UnloadUnusedAssets_asks_both_backends_to_free_what_is_unused()
    {
        _player.UnloadUnusedAssets();
        Assert.Equal((1, 1), (_renderer.Unloads, _audio.Unloads));
    }

    private sealed class RecordingRenderer : IRenderBackend
    {
        public int Unloads;

        public void RenderFrame(Player player)
        {
        }

        public void UnloadUnusedTextures() => Unloads++;
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public int Unloads;

        public void UnloadUnusedClips() => Unloads++;
    }
}
