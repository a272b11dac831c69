using System.Globalization;
using System.Text;

namespace Tether.Debugging;

/// <summary>
/// The protocol's base framing: "Content-Length: N" header lines, an empty line, then N bytes of JSON.
/// Whatever does not fit that is refused with <see cref="InvalidDataException"/>; the server then closes
/// the connection, since a stream that lost its framing cannot be read on.
/// </summary>
internal static class DapFraming
{
    // Editors send one or two short header lines; a longer one is not this protocol.
    private const int MaxHeaderLine = 1024;
    private const int MaxHeaderLines = 16;

    // The largest request an editor sends is a setBreakpoints or evaluate of a few KB; 4 MiB leaves
    // room and still bounds what a hostile peer can make the player allocate.
    public const int MaxBody = 4 << 20;

    /// <summary>The next message's JSON bytes; null at a clean end of the stream (between messages).</summary>
    /// <exception cref="InvalidDataException">Bad header, missing or out-of-range length, or the stream ended inside a message.</exception>
    public static byte[]? Read(Stream stream)
    {
        int length = -1;
        for (int lines = 0; ; lines++)
        {
            if (lines >= MaxHeaderLines)
                throw new InvalidDataException($"more than {MaxHeaderLines} header lines before the body");
            string? line = ReadLine(stream, lines == 0);
            if (line is null)
                return null;
            if (line.Length == 0)
                break;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                throw new InvalidDataException($"header line without a name and ':': '{Shorten(line)}'");
            string name = line[..colon].Trim();
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                continue; // Content-Type and the like carry nothing this side needs
            if (!int.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxBody)
                throw new InvalidDataException($"Content-Length must be a whole number of at most {MaxBody} bytes, not '{Shorten(line[(colon + 1)..].Trim())}'");
        }
        if (length < 0)
            throw new InvalidDataException("a message without a Content-Length header");
        byte[] body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = stream.Read(body, read, length - read);
            if (n == 0)
                throw new InvalidDataException($"the stream ended {length - read} bytes before the end of a {length}-byte message");
            read += n;
        }
        return body;
    }

    /// <summary>Writes one message: its header and its JSON bytes.</summary>
    public static void Write(Stream stream, byte[] json)
    {
        byte[] header = Encoding.ASCII.GetBytes($"Content-Length: {json.Length}\r\n\r\n");
        stream.Write(header);
        stream.Write(json);
        stream.Flush();
    }

    // One header line without its CRLF; null when the stream ends before the first byte of a message.
    private static string? ReadLine(Stream stream, bool mayEnd)
    {
        var line = new StringBuilder();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                if (mayEnd && line.Length == 0)
                    return null;
                throw new InvalidDataException("the stream ended inside a header");
            }
            if (b == '\n')
                return line.ToString().TrimEnd('\r');
            if (line.Length >= MaxHeaderLine)
                throw new InvalidDataException($"a header line longer than {MaxHeaderLine} bytes");
            line.Append((char)b);
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
