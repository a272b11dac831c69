using System.Text.Json;
using Velko;

namespace Corvane.Tests.Startup;

public sealed class VersionInfoJsonTests
{
    // The generated contract must read every reply as the reflection reader does: same values, same refusals.
    [Theory]
    [InlineData("""{"code":200,"msg":"ok","data":{"update_url":"http://h/b","server_addr":"h","server_port":8194,"web_url":"w","is_debug":true,"is_under_review":false,"is_report":true,"report_url":"r"}}""")]
    [InlineData("""{"code":500,"msg":"down","extra":[1,2],"data":null}""")]
    [InlineData("""{ /* a note */ "code": 200, "data": { "server_port": 1, }, }""")]
    [InlineData("""{"Code":200,"DATA":{"server_port":2}}""")]
    [InlineData("""{"code":"200"}""")]
    [InlineData("""{"code":200,"data":{"server_port":"8194"}}""")]
    [InlineData("""{"code":200,"data":{"is_debug":1}}""")]
    [InlineData("null")]
    [InlineData("<html>busy</html>")]
    public void The_generated_contract_reads_a_reply_as_the_reflection_reader_does(string body)
    {
        bool reflected = JsonReader.TryRead(body, out VersionInfoMsg? expected, out string? expectedError);
        bool generated = JsonReader.TryRead(body, VersionInfoJson.Default.VersionInfoMsg, out VersionInfoMsg? actual, out string? error);

        Assert.Equal(reflected, generated);
        Assert.Equal(expectedError is null, error is null);
        Assert.Equal(JsonSerializer.Serialize(expected, Options), JsonSerializer.Serialize(actual, Options));
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}
