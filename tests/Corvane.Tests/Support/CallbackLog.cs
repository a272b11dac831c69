/*
 * Records connect, receive and close callbacks in one list, so tests can check their order and
 * number across all three; payloads go to a second list that PayloadsOf matches up by counting
 * receive entries.
 */
namespace Corvane.Tests.Support;

/// <summary>Script callbacks that write what they were called with into one shared list.</summary>
internal sealed class CallbackLog
{
    public readonly List<string> Calls = [];
    public readonly List<byte[]?> Payloads = [];

    /// <summary>
    /// Each read creates a new callback, so IsAlive or OnCall set on one instance does not reach
    /// the next.
    /// </summary>
    public INetCallback Connect => new Callback(this, "connect");
    public INetCallback Receive => new Callback(this, "rec");
    public INetCallback Close => new Callback(this, "close");

    /// <summary>The payloads the receive callback got on these ids, in order.</summary>
    public List<byte[]?> PayloadsOf(int mainID, int subID)
    {
        string call = $"rec {mainID},{subID}";
        var found = new List<byte[]?>();
        int received = 0;
        foreach (string c in Calls)
        {
            if (!c.StartsWith("rec ", StringComparison.Ordinal))
                continue;
            if (c == call)
                found.Add(Payloads[received]);
            // Counts receives on other ids too, to stay in step with Payloads: after "rec 1,2" and
            // "rec 1,3", asking for (1,3) takes index 1.
            received++;
        }
        return found;
    }

    public sealed class Callback(CallbackLog log, string name) : INetCallback
    {
        public bool IsAlive { get; set; } = true;
        public Action? OnCall { get; set; }

        public void Call()
        {
            log.Calls.Add(name);
            // Runs after the entry is added, so the hook already finds this call in the log.
            OnCall?.Invoke();
        }

        public void Call(int mainID, int subID, byte[]? msg)
        {
            log.Calls.Add($"{name} {mainID},{subID}");
            log.Payloads.Add(msg);
            OnCall?.Invoke();
        }
    }
}
