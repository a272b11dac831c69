/*
 * Streams one HTTP reply body in chunks to a caller's callback, under two timers and a size bound.
 * The whole-transfer source is linked into the stall source, so the one token passed to the HTTP
 * calls reacts to both. Afterwards the catch filters ask which source fired and turn the
 * cancellation into a timeout error. Chunks reach the sink before the end is known, so a failed
 * transfer can leave it with partial data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Velko.Assets;

/// <summary>
/// One GET under <see cref="TransferLimits"/>: the stall timer restarts with every read, the
/// whole-transfer timer is set from the declared size (the caller's, else the reply's
/// Content-Length, else <c>assumedSize</c>). Either firing aborts the request.
/// </summary>
internal static class LimitedTransfer
{
    /// <summary>Streams the body to <paramref name="sink"/>; throws <see cref="TransferTimeoutException"/>, <see cref="HttpRequestException"/> or the sink's own exception.</summary>
    public static async Task Get(HttpClient http, string url, TransferLimits limits, long? declaredSize, long assumedSize, long maxBytes,
        Func<ReadOnlyMemory<byte>, ValueTask> sink)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan totalLimit = limits.TotalFor(declaredSize ?? assumedSize);
        using var total = new CancellationTokenSource(totalLimit);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        try
        {
            stall.CancelAfter(limits.Stall);
            using HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new HttpRequestException($"{url} answered {(int)response.StatusCode}", null, response.StatusCode);
            if (declaredSize is null && response.Content.Headers.ContentLength is long length)
            {
                if (length > maxBytes)
                    throw new TooLargeException($"{url} declares {length} bytes, over the bound of {maxBytes}");
                // The limit counts from the start of the request, so time already spent is taken
                // off. With the default limits, 819200 bytes give 30 + 100 = 130 s; if the headers
                // took 2 s, 128 s remain.
                totalLimit = limits.TotalFor(length);
                TimeSpan left = totalLimit - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    total.Cancel();
                else
                    total.CancelAfter(left);
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            byte[] buffer = new byte[16384];
            long counted = 0;
            while (true)
            {
                stall.CancelAfter(limits.Stall);
                int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                // Counts real bytes, because a reply may declare no length, and a declared one is
                // not checked when the caller gave a size. Exactly maxBytes still passes.
                counted += n;
                if (counted > maxBytes)
                    throw new TooLargeException($"{url} is longer than the bound of {maxBytes} bytes");
                // The buffer is reused by the next read, so the sink must consume or copy the
                // chunk before its task completes.
                await sink(buffer.AsMemory(0, n)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            // Tested before the stall case, since the total timer cancels the linked stall source
            // too.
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
