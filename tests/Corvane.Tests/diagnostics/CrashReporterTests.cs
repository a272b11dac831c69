/*
 * Checks that crash reports go to a local file as JSON, one object per line, tagged with the app
 * id given to Init. Init sets the id and folder and must come before a report. Reports then arrive
 * as three texts, as an exception, or through Util.ReportException, and the tests read the file
 * back.
 */
using System.Text.Json;
using Corvane;
using Corvane.Tests.Support;

namespace Corvane.Tests.Diagnostics;

public sealed class CrashReporterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crash-").FullName;

    [Fact]
    public void Each_report_is_one_json_line_with_the_app_id_and_the_three_texts()
    {
        CrashReporter.Init("4f1c0e9a7b", _dir);
        // The line feeds in the message and trace must be escaped in the JSON, or this report
        // would spread over several lines and break the count of 2 below.
        CrashReporter.ReportException("NullReferenceException", "line one\nline two", "at A()\nat B()");
        try
        {
            // The exception has to be thrown, because one that is merely constructed has no stack
            // trace.
            throw new InvalidOperationException("被抛出");
        }
        catch (InvalidOperationException e)
        {
            CrashReporter.ReportException(e);
        }
        string[] lines = File.ReadAllLines(Path.Combine(_dir, CrashReporter.FileName));
        Assert.Equal(2, lines.Length);
        JsonElement first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("4f1c0e9a7b", "reported", "NullReferenceException", "line one\nline two", "at A()\nat B()"),
            (first.GetProperty("appId").GetString(), first.GetProperty("kind").GetString(), first.GetProperty("name").GetString(),
             first.GetProperty("message").GetString(), first.GetProperty("stackTrace").GetString()));
        JsonElement second = JsonDocument.Parse(lines[1]).RootElement;
        // An exception is named by its full type name, while the overload with three texts keeps
        // the name it was given.
        Assert.Equal("System.InvalidOperationException", second.GetProperty("name").GetString());
        Assert.Equal("被抛出", second.GetProperty("message").GetString());
        Assert.Contains(nameof(Each_report_is_one_json_line_with_the_app_id_and_the_three_texts), second.GetProperty("stackTrace").GetString());
    }

    /// <summary>
    /// The rows are empty, 9 characters, 11 characters, and 10 characters ending in g, which is not
    /// a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4f1c0e9a7")]
    [InlineData("4f1c0e9a7bx")]
    [InlineData("4f1c0e9a7g")]
    public void An_app_id_that_is_not_10_hex_characters_is_refused(string appId) =>
        Assert.Throws<ArgumentException>(() => CrashReporter.Init(appId, _dir));

    [Fact]
    public void Util_ReportException_goes_to_the_crash_reporter()
    {
        CrashReporter.Init("0123456789", _dir);
        Util.ReportException("E", "m", "s");
        Assert.Contains("\"name\":\"E\"", File.ReadAllText(Path.Combine(_dir, CrashReporter.FileName)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
