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

    /// <summary>The body, or null when it is (or declares itself) longer than <paramref name="cap"/>; reading stops there.</summary>
    public static async Task<byte[]?> ReadCapped(HttpContext context, int cap)
    {
        if (context.Request.ContentLength > cap)
            return null;
        Limit(context, cap);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[16384];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + n > cap)
                    return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }
}
