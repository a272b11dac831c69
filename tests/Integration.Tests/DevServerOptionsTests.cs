/*
 * Checks how the development server reads its command line and its JSON config file, and that bad
 * input is refused with a message naming the culprit. Option tests parse argument arrays directly,
 * while config tests write a temporary file, load it and delete it again.
 */
using DevServer;

namespace Integration.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void Options_read_every_flag_and_default_the_rest()
    {
        // The -1 after --code shows that a value may begin with a dash. --game-port is left out,
        // so its default of 8194 must survive among the given flags.
        var o = DevServerOptions.Parse(["--port", "9000", "--fail-first", "3", "--code", "-1", "--bundles", "b", "--no-game"]);
        Assert.Equal((9000, 8194, 3, (int?)-1, "b", false), (o.Port, o.GamePort, o.FailFirst, o.ForcedCode, o.BundlesDir, o.StartGameServer));
        var d = DevServerOptions.Parse([]);
        Assert.Equal((8193, 8194, 0, (int?)null, true), (d.Port, d.GamePort, d.FailFirst, d.ForcedCode, d.StartGameServer));
    }

    [Theory]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--port", "70000" }, "from 0 to 65535")]
    [InlineData(new[] { "--fail-first", "-2" }, "--fail-first needs a whole number")]
    [InlineData(new[] { "--code", "abc" }, "--code needs an integer")]
    [InlineData(new[] { "--verbose" }, "unknown option \"--verbose\"")]
    public void A_bad_option_is_refused_naming_it(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args)).Message);

    [Theory]
    [InlineData("""{ "report_token": "r", "data": {} }""", "version_token")]
    [InlineData("""{ "version_token": "v", "report_token": "r" }""", "\"data\"")]
    [InlineData("[1]", "JSON object")]
    [InlineData("{", "devserver-")]
    public void A_broken_config_file_fails_naming_the_file_and_the_member(string text, string named)
    {
        // A fresh name per case keeps parallel runs apart. Its devserver- prefix is also what the
        // unparsable "{" case looks for, proving that the message names the file.
        string file = Path.Combine(Path.GetTempPath(), $"devserver-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            Assert.Contains(named, Assert.Throws<InvalidDataException>(() => DevServerConfig.Load(file)).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
