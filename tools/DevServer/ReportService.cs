using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// POST "/api/member/gather/report": checks the bare token in "Authorization" and that the body is
/// JSON, then appends the report as one line to the report file. A body over the cap is refused
/// as it arrives: no request ever holds more than the cap, and all reports being received at once
/// hold no more than their budget (a request past it is answered 503).
/// </summary>
internal sealed class ReportService(string token, string file, TextWriter log, BodyBudget budget)
{
    private static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Reports are small events; anything bigger is a mistake, not a report.
    internal const int MaxBodyBytes = 256 * 1024;
    private readonly object _fileGate = new();

    public string File => file;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        string auth = context.Request.Headers.Authorization.ToString();
        if (!FixedTimeEquals(auth, token))
        {
            Log(auth.Length == 0 ? "report refused: no Authorization header (401)" : "report refused: wrong token (401)");
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }
        using BodyBudget.Lease lease = budget.Open(context.Connection.RemoteIpAddress);
        (BodyReader.Outcome outcome, byte[] body) = await BodyReader.ReadCapped(context, MaxBodyBytes, lease);
        if (outcome == BodyReader.Outcome.TooLarge)
        {
            Log($"report refused: body over {MaxBodyBytes} bytes (413)");
            return Results.Text($"a report body holds at most {MaxBodyBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        if (outcome == BodyReader.Outcome.Busy)
        {
            // Closed, not kept alive: a client holding many of these gets nothing from keeping them.
            context.Response.Headers.Connection = "close";
            Log($"report refused: {budget.Held} bytes of reports are being received, the budget is {budget.Total} (503)");
            return Results.Text("too many reports are being received; try again later", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        string line;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            // Re-written compactly so a report with line breaks still takes exactly one line.
            line = JsonSerializer.Serialize(doc.RootElement, RelaxedJson);
        }
        catch (JsonException e)
        {
            Log($"report refused: body is not JSON ({e.Message}) (400)");
            return Results.Text("body is not JSON", statusCode: StatusCodes.Status400BadRequest);
        }
        lock (_fileGate)
            System.IO.File.AppendAllText(file, line + "\n", new UTF8Encoding(false));
        Log($"report accepted: {line.Length} characters");
        return Results.Ok();
    }

    private static bool FixedTimeEquals(string given, string expected) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private void Log(string text)
    {
        lock (log) log.WriteLine(text);
    }
}
