using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tether.Tests.Support;

/// <summary>
/// A Debug Adapter Protocol client of the tests' own: frames and reads messages by hand (so the wire
/// format is checked, not assumed), answers requests by their seq, keeps events in arrival order.
/// </summary>
internal sealed class DapTestClient : IDisposable
{
    // A bound on waiting for the player's answer, not a pause: a reply that never comes fails here; generous, since a loaded machine can hold a thread for seconds.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Thread _reader;
    private readonly BlockingCollection<JsonObject> _responses = new();
    private readonly BlockingCollection<JsonObject> _events = new();
    private readonly List<JsonObject> _seen = new();
    private int _seq;

    public DapTestClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        _reader = new Thread(Read) { IsBackground = true, Name = "DAP test client" };
        _reader.Start();
    }

    /// <summary>Set once the player closed the connection.</summary>
    public ManualResetEventSlim Closed { get; } = new();

    public void SendRaw(byte[] bytes)
    {
        _stream.Write(bytes);
        _stream.Flush();
    }

    public void Send(string command, JsonObject? arguments = null, int? seq = null)
    {
        var message = new JsonObject { ["seq"] = seq ?? Interlocked.Increment(ref _seq), ["type"] = "request", ["command"] = command };
        if (arguments is not null)
            message["arguments"] = arguments;
        byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
        SendRaw([.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body]);
    }

    /// <summary>Sends a request and returns its response (success or not).</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        int seq = Interlocked.Increment(ref _seq);
        Send(command, arguments, seq);
        while (_responses.TryTake(out JsonObject? r, Patience))
            if ((int)r["request_seq"]! == seq)
                return r;
        throw new TimeoutException($"no response to '{command}' within {Patience.TotalSeconds} s");
    }

    /// <summary>The body of a successful response.</summary>
    public JsonObject Ok(string command, JsonObject? arguments = null)
    {
        JsonObject r = Request(command, arguments);
        Assert.True((bool)r["success"]!, $"'{command}' failed: {r["message"]}");
        return r["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>The first event of that name not taken yet; events of other names stay for their own wait.</summary>
    public JsonObject WaitEvent(string name)
    {
        int at = _seen.FindIndex(e => (string)e["event"]! == name);
        if (at >= 0)
        {
            JsonObject found = _seen[at];
            _seen.RemoveAt(at);
            return found["body"] as JsonObject ?? new JsonObject();
        }
        while (_events.TryTake(out JsonObject? e, Patience))
        {
            if ((string)e["event"]! == name)
                return e["body"] as JsonObject ?? new JsonObject();
            _seen.Add(e);
        }
        throw new TimeoutException($"no '{name}' event within {Patience.TotalSeconds} s");
    }

    /// <summary>How many events of that name have come and not been taken; a request answered first makes sure all sent before it are in.</summary>
    public int Pending(string name)
    {
        Assert.True((bool)Request("threads")["success"]!);
        while (_events.TryTake(out JsonObject? e))
            _seen.Add(e);
        return _seen.Count(e => (string)e["event"]! == name);
    }

    /// <summary>Initialize, exception filters as given, configurationDone.</summary>
    public void Handshake(bool breakOnErrors = true)
    {
        Ok("initialize", new JsonObject { ["adapterID"] = "tests" });
        WaitEvent("initialized");
        Ok("setExceptionBreakpoints", new JsonObject { ["filters"] = breakOnErrors ? new JsonArray("errors") : new JsonArray() });
        Ok("configurationDone");
    }

    public JsonArray SetBreakpoints(string path, params JsonObject[] breakpoints) =>
        (JsonArray)Ok("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = path },
            ["breakpoints"] = new JsonArray(breakpoints.Select(b => (JsonNode)b).ToArray()),
        })["breakpoints"]!;

    public static JsonObject At(int line, string? condition = null, string? hitCondition = null, string? logMessage = null)
    {
        var b = new JsonObject { ["line"] = line };
        if (condition is not null) b["condition"] = condition;
        if (hitCondition is not null) b["hitCondition"] = hitCondition;
        if (logMessage is not null) b["logMessage"] = logMessage;
        return b;
    }

    public JsonArray Frames() => (JsonArray)Ok("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!;

    /// <summary>Name to value of a scope of a frame ("Locals", "Upvalues", "Globals").</summary>
    public Dictionary<string, string> Scope(int frameId, string scope)
    {
        JsonArray scopes = (JsonArray)Ok("scopes", new JsonObject { ["frameId"] = frameId })["scopes"]!;
        int reference = (int)scopes.First(s => (string)s!["name"]! == scope)!["variablesReference"]!;
        return Variables(reference).ToDictionary(v => (string)v["name"]!, v => (string)v["value"]!);
    }

    public List<JsonObject> Variables(int reference, string? filter = null, int? start = null, int? count = null)
    {
        var args = new JsonObject { ["variablesReference"] = reference };
        if (filter is not null) args["filter"] = filter;
        if (start is not null) args["start"] = start;
        if (count is not null) args["count"] = count;
        return ((JsonArray)Ok("variables", args)["variables"]!).Select(v => (JsonObject)v!).ToList();
    }

    public string Evaluate(string expression, int? frameId = 1)
    {
        var args = new JsonObject { ["expression"] = expression, ["context"] = "watch" };
        if (frameId is not null) args["frameId"] = frameId;
        return (string)Ok("evaluate", args)["result"]!;
    }

    private void Read()
    {
        try
        {
            while (true)
            {
                int length = -1;
                string line;
                while ((line = ReadLine()).Length > 0)
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal))
                        length = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                byte[] body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = _stream.Read(body, read, length - read);
                    if (n == 0) throw new IOException("closed inside a message");
                    read += n;
                }
                var message = (JsonObject)JsonNode.Parse(body)!;
                ((string)message["type"]! == "response" ? _responses : _events).Add(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Closed.Set();
        }
    }

    private string ReadLine()
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0) throw new IOException("closed");
            if (b == '\n') return sb.ToString().TrimEnd('\r');
            sb.Append((char)b);
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
    }
}
