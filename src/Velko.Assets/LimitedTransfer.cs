using System.Globalization;
using System.Net;

namespace Velko.Assets;

/// <summary>
/// One GET under <see cref="TransferLimits"/>: the stall timer restarts with every read, the
/// whole-transfer timer is set from the caller's size for the kind of file (a bundle's signed
/// size, a manifest's allowance), never from the reply's own Content-Length, which only refuses
/// a body over the bound early. Either timer firing aborts the request.
/// </summary>
internal static class LimitedTransfer
{
    /// <summary>Streams the body to <paramref name="sink"/>; throws <see cref="TransferTimeoutException"/>, <see cref="HttpRequestException"/> or the sink's own exception.</summary>
    public static async Task Get(HttpClient http, string url, TransferLimits limits, long timeSize, long maxBytes,
        Func<ReadOnlyMemory<byte>, ValueTask> sink) =>
        await GetConditional(http, url, limits, timeSize, maxBytes, null, sink).ConfigureAwait(false);

    /// <summary>
    /// <see cref="Get"/> with "If-None-Match" when <paramref name="ifNoneMatch"/> is set: NotModified
    /// (and no body) when the server answers 304, else the body and the server's ETag, if any.
    /// </summary>
    public static async Task<(bool NotModified, string? ETag)> GetConditional(HttpClient http, string url, TransferLimits limits, long timeSize, long maxBytes,
        string? ifNoneMatch, Func<ReadOnlyMemory<byte>, ValueTask> sink)
    {
        TimeSpan totalLimit = limits.TotalFor(timeSize);
        using var total = new CancellationTokenSource(totalLimit);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        try
        {
            stall.CancelAfter(limits.Stall);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (ifNoneMatch is not null)
                request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (ifNoneMatch is not null && response.StatusCode == HttpStatusCode.NotModified)
                return (true, ifNoneMatch);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"{url} answered {(int)response.StatusCode}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                throw new TooLargeException($"{url} declares {length} bytes, over the bound of {maxBytes}");
            await using Stream body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            byte[] buffer = new byte[16384];
            long counted = 0;
            while (true)
            {
                stall.CancelAfter(limits.Stall);
                int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                counted += n;
                if (counted > maxBytes)
                    throw new TooLargeException($"{url} is longer than the bound of {maxBytes} bytes");
                await sink(buffer.AsMemory(0, n)).ConfigureAwait(false);
            }
            return (false, response.Headers.ETag?.ToString());
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            throw new TransferTimeoutException($"{url} did not arrive whole within its limit of {Seconds(totalLimit)} s");
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            throw new TransferTimeoutException($"{url} stalled: no bytes for {Seconds(limits.Stall)} s");
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A body over the bound its caller set.</summary>
    internal sealed class TooLargeException(string message) : IOException(message);
}
