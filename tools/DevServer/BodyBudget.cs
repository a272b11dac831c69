using System.Net;

namespace DevServer;

/// <summary>
/// Bytes of request bodies held at once, overall and per client address: each request's own cap
/// bounds one request, this bounds all of them together, so many held requests cannot take the
/// server's memory. Thread-safe.
/// </summary>
internal sealed class BodyBudget(long total, long perAddress)
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, long> _byAddress = [];
    private long _held;

    public long Total => total;

    /// <summary>Bytes held now.</summary>
    public long Held
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>A lease for one request's body; disposing it gives its bytes back.</summary>
    public Lease Open(IPAddress? address) => new(this, address ?? IPAddress.None);

    private bool TryTake(IPAddress address, long bytes)
    {
        lock (_gate)
        {
            long mine = _byAddress.GetValueOrDefault(address);
            if (_held + bytes > total || mine + bytes > perAddress)
                return false;
            _held += bytes;
            _byAddress[address] = mine + bytes;
            return true;
        }
    }

    private void Give(IPAddress address, long bytes)
    {
        lock (_gate)
        {
            _held -= bytes;
            long mine = _byAddress.GetValueOrDefault(address) - bytes;
            if (mine <= 0)
                _byAddress.Remove(address);
            else
                _byAddress[address] = mine;
        }
    }

    /// <summary>What one request holds of the budget.</summary>
    internal sealed class Lease(BodyBudget budget, IPAddress address) : IDisposable
    {
        public long Held { get; private set; }

        /// <summary>Grows the lease to <paramref name="bytes"/> in all; false when the budget has no room.</summary>
        public bool Cover(long bytes)
        {
            if (bytes <= Held)
                return true;
            if (!budget.TryTake(address, bytes - Held))
                return false;
            Held = bytes;
            return true;
        }

        public void Dispose()
        {
            budget.Give(address, Held);
            Held = 0;
        }
    }
}
