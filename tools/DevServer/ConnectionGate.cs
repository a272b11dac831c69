using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace DevServer;

/// <summary>
/// Connections open at once per client address, on top of the server's overall limit: one
/// address never holds every connection the server will take.
/// </summary>
internal sealed class ConnectionGate(int perAddress)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    /// <summary>The connection middleware: a connection past its address's share is closed at once.</summary>
    public ConnectionDelegate Admit(ConnectionDelegate next) => async context =>
    {
        IPAddress address = (context.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        int open = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (open > perAddress)
            {
                context.Abort(new ConnectionAbortedException($"{open - 1} connections from {address} are open, the limit per address is {perAddress}"));
                return;
            }
            await next(context);
        }
        finally
        {
            _open.AddOrUpdate(address, 0, (_, n) => n - 1);
            _open.TryRemove(KeyValuePair.Create(address, 0));
        }
    };
}
