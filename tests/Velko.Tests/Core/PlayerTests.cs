/*
 * Gives a player hand-written render and audio backends and checks what it asks of them and in
 * which order a frame runs. The backends count unload calls, and PhaseStarted fills a list during
 * one Step.
 */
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
        // One call to the player must reach each backend exactly once.
        Assert.Equal((1, 1), (_renderer.Unloads, _audio.Unloads));
    }

    [Fact]
    public void A_frame_reports_its_phases_in_order_and_ends_idle()
    {
        var seen = new List<FramePhase>();
        _player.PhaseStarted += seen.Add;

        _player.Step(0.05);

        // The whole list is compared, so an added, missing or moved phase fails the test. Idle is
        // reported as a phase too, after EndOfFrame.
        Assert.Equal([FramePhase.Dispatch, FramePhase.FixedUpdate, FramePhase.Update, FramePhase.Tasks, FramePhase.LateUpdate,
            FramePhase.Render, FramePhase.Gui, FramePhase.EndOfFrame, FramePhase.Idle], seen);
        Assert.Equal(FramePhase.Idle, _player.Phase);
    }

    private sealed class RecordingRenderer : IRenderBackend
    {
        public int Unloads;

        /// <summary>
        /// Left empty because a Step calls for rendering but these tests look at no picture.
        /// </summary>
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
