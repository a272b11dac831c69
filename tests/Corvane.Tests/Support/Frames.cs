using Velko;

namespace Corvane.Tests.Support;

public static class Frames
{
    /// <summary>
    /// Runs zero-length frames until the condition holds: background completions (HTTP) arrive
    /// through the dispatcher without moving the virtual clock. Bounded, so a lost completion fails.
    /// </summary>
    public static void PumpUntil(this Player player, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("gave up waiting for " + what);
            player.Step(0);
            Thread.Yield();
        }
    }
}
