using Velko;

namespace Corvane.Tests.Startup;

public sealed class LaunchArgumentTests : LaunchFixture
{
    public LaunchArgumentTests() => UseSettings(new BuildSettings { NetworkType = 9 });

    public static TheoryData<string[], bool, string, bool, (bool Sub, int Id, int Port, bool Auto)> Cases => new()
    {
        { ["-SubGameMode", "12", "3000"], false, "subGameMode: true 12 - 3000", true, (true, 12, 3000, false) },
        { ["-SubGameMode", "12", "3000", "extra"], true, "subGameMode: true 12 - 3000", false, (true, 12, 3000, false) },
        { ["-AutoLogin", "alice", "s3cret", "5"], false, "AutoLogin: true alice - ******", false, (false, 5, 0, true) },
        { ["-AutoLogin", "alice", "s3cret"], false, "subGameMode: false", false, (false, 0, 0, false) },
        { ["-SubGameMode", "12"], false, "subGameMode: false", false, (false, 0, 0, false) },
        { ["-SubGameMode", "12"], true, "subGameMode: false", true, (false, 0, 0, false) },
        { [], false, "subGameMode: false", false, (false, 0, 0, false) },
        { ["--headless", "-SubGameMode", "1", "2"], false, "subGameMode: false", false, (false, 0, 0, false) },
        { ["-subgamemode", "1", "2"], false, "subGameMode: false", false, (false, 0, 0, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Launch_arguments_fill_the_launch_state_log_one_line_and_quit_on_a_sub_game_mismatch(
        string[] args, bool subGameBuild, string line, bool quits, (bool Sub, int Id, int Port, bool Auto) state)
    {
        UseSettings(new BuildSettings { NetworkType = 9, SubGameMode = subGameBuild });
        Launch(args);
        Assert.Equal(line, Log.Lines[0]);
        Assert.Equal(state, (Util.subGameMode, Util.subGameID, Util.subGamePort, Util.autoLoginMode));
        Assert.Equal(quits, Application.IsQuitRequested);
        // The crash reporter and the version request run whatever the sub-game check said.
        Assert.Equal("4f1c0e9a7b", CrashReporter.AppId);
        Assert.Contains("version:2 channel:7 url:", Log.Lines);
    }

    [Fact]
    public void AutoLogin_keeps_the_credentials_in_memory_and_the_password_out_of_the_log()
    {
        Launch("-AutoLogin", "alice", "s3cret", "5");
        Assert.Equal(("alice", "s3cret"), (Util.autoAccount, Util.autoPassword));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("s3cret"));
    }

    [Fact]
    public void A_password_on_the_command_line_still_works_with_a_warning_that_says_why()
    {
        Launch("-AutoLogin", "alice", "s3cret", "5");

        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("every local user can read it") && e.Text.Contains(AppStartup.AutoLoginPasswordVariable));
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("file")]
    public void The_password_comes_from_the_environment_or_a_file_without_a_warning(string from)
    {
        string file = Path.Combine(Path.GetTempPath(), $"corvane-autologin-{Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllText(file, "pa ss\nsecond line\n");
        Environment.SetEnvironmentVariable(AppStartup.AutoLoginPasswordVariable, "from-env");
        try
        {
            Launch("-AutoLogin", "alice", from == "file" ? "@" + file : "-", "5");

            Assert.Equal(("alice", from == "file" ? "pa ss" : "from-env"), (Util.autoAccount, Util.autoPassword));
            Assert.Equal("AutoLogin: true alice - ******", Log.Lines[0]);
            Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Warning);
            if (from == "environment")
                Assert.Null(Environment.GetEnvironmentVariable(AppStartup.AutoLoginPasswordVariable)); // not inherited further
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppStartup.AutoLoginPasswordVariable, null);
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("-", "CORVANE_AUTOLOGIN_PASSWORD is not set")]
    [InlineData("@/no/such/password", "the password file cannot be read: /no/such/password does not exist")]
    [InlineData("@/dev/zero", "is not a regular file")]
    public void A_missing_password_source_logs_one_error_and_the_launch_goes_on_without_AutoLogin(string argument, string why)
    {
        Launch("-AutoLogin", "alice", argument, "5");

        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Text.Contains(why));
        Assert.Equal("subGameMode: false", Log.Lines[1]);
        Assert.False(Util.autoLoginMode);
        Assert.Null(Util.autoPassword);
    }

    [Theory]
    [InlineData(new[] { "-SubGameMode", "0x0C", "3000" }, "-SubGameMode", "0x0C")]
    [InlineData(new[] { "-SubGameMode", "12", "99999999999" }, "-SubGameMode", "99999999999")]
    [InlineData(new[] { "-AutoLogin", "alice", "s3cret", "five" }, "-AutoLogin", "five")]
    public void A_launch_integer_that_is_not_decimal_logs_one_error_and_the_launch_goes_on_without_the_option(
        string[] args, string option, string bad)
    {
        Launch(args);
        var (text, type) = Log.Entries[0];
        Assert.Equal(LogType.Error, type);
        Assert.Contains(option, text);
        Assert.Contains("\"" + bad + "\"", text);
        Assert.Equal("subGameMode: false", Log.Lines[1]);
        Assert.Equal((false, 0, 0, false), (Util.subGameMode, Util.subGameID, Util.subGamePort, Util.autoLoginMode));
        Assert.Null(Util.autoPassword);
    }

    [Fact]
    public void A_network_type_without_an_endpoint_logs_an_error_and_sends_nothing()
    {
        Launch();
        Player.RunFrames(25, 0.1);
        Assert.Equal(["subGameMode: false", "version:2 channel:7 url:",
            "version service: NetworkType 9 has no endpoint (0 = LAN, 1 = release); no version request is sent"], Log.Lines);
    }
}
