using System.Diagnostics;

namespace Corvane.Tests.Support;

/// <summary>
/// The tests' one wait: until a condition holds, running the player's frames meanwhile when there is
/// a player. What it waits for runs on other threads or real sockets (HTTP, TCP, pool reads, another
/// process), which the virtual clock does not drive, so the wait is bounded in real time, here and
/// nowhere else.
/// </summary>
public static class Eventually
{
    /// <summary>Far past any answer over loopback, even on a loaded machine; a lost completion fails instead of hanging.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until the condition holds: of <paramref name="frameSeconds"/> each (0, the default:
    /// the clock stands still while background completions arrive through the dispatcher; null: one
    /// frame at the target rate). <paramref name="detail"/> adds to the failure (a log, say).
    /// </summary>
    public static void PumpUntil(this Velko.Player player, Func<bool> condition, string what, double? frameSeconds = 0, Func<string>? detail = null) =>
        Until(condition, what, detail, () => player.RunFrames(1, frameSeconds));

    /// <summary>Waits, without frames, for work on other threads.</summary>
    public static void WaitUntil(Func<bool> condition, string what) => Until(condition, what, null, () => Thread.Sleep(1));

    private static void Until(Func<bool> condition, string what, Func<string>? detail, Action between)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > Limit)
                Assert.Fail($"gave up waiting for {what} after {Limit.TotalSeconds:0} s" + (detail is null ? "" : "\n" + detail()));
            between();
            Thread.Yield();
        }
    }
}
