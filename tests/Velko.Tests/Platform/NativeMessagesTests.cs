/*
 * Posts messages by object and method name from several threads and checks that they wait for the
 * player's next step, then run on the main thread. A message to an unknown object ends as a log
 * line.
 */
namespace Velko.Tests.Platform;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Receiver _receiver;
    private readonly LogCapture _log = new();

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Message, bool OnMain)> Heard = new();
        public void Answer(string message) => Heard.Add((message, Player.Current.IsMainThread));
    }

    public NativeMessagesTests()
    {
        _receiver = new GameObject("GameManager").AddComponent<Receiver>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void Messages_posted_from_other_threads_arrive_on_the_main_thread_at_the_next_frame()
    {
        Parallel.For(0, 50, i => NativeMessages.Post("GameManager", "Answer", "m" + i));
        NativeMessages.Post("Nobody", "Answer", "lost");
        // Parallel.For has returned, so all 50 posts are done; they are queued, not delivered by
        // the posting thread.
        Assert.Empty(_receiver.Heard);

        _player.Step(0.02);

        Assert.Equal(50, _receiver.Heard.Count);
        Assert.All(_receiver.Heard, h => Assert.True(h.OnMain));
        Assert.Contains(_log.Lines, l => l.Contains("no active scene object named 'Nobody'"));
    }
}
