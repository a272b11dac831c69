using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>Request bodies read under a cap that holds before anything is buffered.</summary>
internal static class BodyReader
{
    /// <summary>Sets the server's own body limit for this request to <paramref name="cap"/>, so Kestrel refuses more as it arrives.</summary>
    public static void Limit(HttpContext context, long cap)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = cap;
    }

    /// <summary>What reading a body under a cap and a budget gave.</summary>
    public enum Outcome
    {
        Read,
        TooLarge,
        Busy,
    }

    // One read's worth; taken from the budget before it is allocated.
    private const int ChunkBytes = 16384;

    /// <summary>
    /// Reads the body into <paramref name="body"/>: <see cref="Outcome.TooLarge"/> when it is (or
    /// declares itself) longer than <paramref name="cap"/>, <see cref="Outcome.Busy"/> when the
    /// bytes of all bodies being read would pass the budget. The lease keeps the bytes counted
    /// until the caller disposes it; reading stops at the first refusal.
    /// </summary>
    public static async Task<(Outcome Outcome, byte[] Body)> ReadCapped(HttpContext context, int cap, BodyBudget.Lease lease)
    {
        if (context.Request.ContentLength > cap)
            return (Outcome.TooLarge, []);
        Limit(context, cap);
        if (!lease.Cover(ChunkBytes))
            return (Outcome.Busy, []);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[ChunkBytes];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                long needed = buffer.Length + n;
                if (needed > cap)
                    return (Outcome.TooLarge, []);
                if (needed > buffer.Capacity)
                {
                    // Grown here, by doubling up to the cap, so the lease counts what is really held.
                    int capacity = (int)Math.Min(cap, Math.Max(needed, Math.Max(2L * buffer.Capacity, ChunkBytes)));
                    if (!lease.Cover(ChunkBytes + capacity))
                        return (Outcome.Busy, []);
                    buffer.Capacity = capacity;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (Outcome.TooLarge, []);
        }
        return (Outcome.Read, buffer.ToArray());
    }
}
