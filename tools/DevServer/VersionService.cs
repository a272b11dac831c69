/*
 * Answers version queries through a fixed chain of checks: forced 503s, content type, form limits,
 * token, integer fields, then a forced code. The first check that fails decides the answer, and
 * only a request that passes them all gets the version data. Requests may run concurrently; they
 * share the counter and the log writer.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>POST "/api/Version/index": checks the three form fields and answers the version data.</summary>
internal sealed class VersionService(DevServerConfig config, DevServerOptions options, TextWriter log, Func<string> selfUrl, Func<int?> gamePort)
{
    private const int MaxFormBytes = 16 * 1024;

    private static readonly FormOptions FormLimits = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 1024,
        BufferBody = false,
        MultipartBodyLengthLimit = MaxFormBytes,
    };

    private int _requests;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        // Counts from 1 and includes requests refused later: with FailFirst 2, requests 1 and 2
        // get 503 and the third goes on.
        int n = Interlocked.Increment(ref _requests);
        if (n <= options.FailFirst)
        {
            Log($"version request {n}: answering 503 (--fail-first {options.FailFirst})");
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        if (!context.Request.HasFormContentType)
            return Reply(400, "expected a URL-encoded form with version, channel and token");
        IFormCollection form;
        try
        {
            // Three short fields: the limits hold before the body is read.
            BodyReader.Limit(context, MaxFormBytes);
            form = await context.Request.ReadFormAsync(FormLimits, context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            Log($"version request {n}: malformed form ({e.Message}), answering 400");
            return Results.Text($"malformed form: {e.Message}", statusCode: StatusCodes.Status400BadRequest);
        }
        string token = form["token"].ToString();
        if (token != config.VersionToken)
        {
            Log($"version request {n}: {(token.Length == 0 ? "no token" : "wrong token")}, answering 403");
            return Reply(403, token.Length == 0 ? "missing token" : "invalid token");
        }
        // Only the format is checked and the number is discarded: "-3" passes, "1.2" and a missing
        // field do not.
        foreach (string field in new[] { "version", "channel" })
        {
            if (!int.TryParse(form[field].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                return Reply(400, $"field {field} must be a decimal integer");
        }
        // Comes after the other checks, so a wrong token still gets 403. A forced 200 falls
        // through to the normal answer, which carries data.
        if (options.ForcedCode is int code && code != 200)
        {
            Log($"version request {n}: answering code {code} (--code)");
            return Reply(code, $"dev server answers code {code} as asked (--code)");
        }
        Log($"version request {n}: version {form["version"]} channel {form["channel"]}, answering 200");
        // Both functions are called per request, so the answer uses the address and port they
        // return at that moment.
        return Reply(200, "ok", config.DataFor(selfUrl(), gamePort()));
    }

    /// <summary>
    /// The code goes into the JSON body while the HTTP status stays 200; the 503 and malformed-form
    /// answers above set a real HTTP status instead.
    /// </summary>
    private static IResult Reply(int code, string msg, JsonObject? data = null)
    {
        var body = new JsonObject { ["code"] = code, ["msg"] = msg };
        // A JSON node can have only one parent, so data must be an object not yet attached
        // elsewhere.
        if (data is not null)
            body["data"] = data;
        return Results.Text(body.ToJsonString(), "application/json; charset=utf-8");
    }

    private void Log(string line)
    {
        lock (log) log.WriteLine(line);
    }
}
