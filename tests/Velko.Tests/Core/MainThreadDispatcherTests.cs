/*
 * Fills the player's dispatcher to its capacity and checks that one more post throws, then that a
 * frame empties the queue for new posts.
 */
namespace Velko.Tests.Core;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_post_past_the_capacity_fails_and_the_queue_runs_again_once_a_frame_drains_it()
    {
        int ran = 0;
        for (int i = 0; i < MainThreadDispatcher.Capacity; i++)
            _player.Dispatcher.Post(() => ran++);

        var full = Assert.Throws<InvalidOperationException>(() => _player.Dispatcher.Post(() => ran++));
        Assert.Contains("stopped running frames", full.Message);

        _player.Step(0);
        _player.Dispatcher.Post(() => ran++);
        // A frame of zero seconds still runs posted work. The total is Capacity plus one, so the
        // refused post was not queued; had it been, the count would be one higher.
        _player.Step(0);
        Assert.Equal(MainThreadDispatcher.Capacity + 1, ran);
    }
}
