/*
 * Checks the player's command line at two levels. Most cases call PlayerArguments.Parse or read
 * its usage text in-process, covering values, implied settings and error messages. The rest start
 * the player as a process and check the exit code and printed text.
 */
using Corvane.Player;

namespace Integration.Tests;

public sealed class PlayerArgumentsTests
{
    [Fact]
    public void Options_are_read_and_the_launcher_arguments_and_everything_after_a_double_dash_go_to_the_client()
    {
        PlayerArguments a = PlayerArguments.Parse(["--headless", "--frames", "30", "-SubGameMode", "12", "3000", "--", "--width", "x"]);

        Assert.True(a.Headless);
        Assert.Equal(30, a.Frames);
        // The --width after the double dash isn't read as a player option, so the width stays at
        // 1280 and "x" isn't refused as a number.
        Assert.Equal(1280, a.Width);
        // The single-dash option is passed on with its two values, although it stands before the
        // double dash. The double dash itself is dropped and the order is kept.
        Assert.Equal(["-SubGameMode", "12", "3000", "--width", "x"], a.ClientArguments);
    }

    [Fact]
    public void The_script_developer_options_set_what_they_imply()
    {
        PlayerArguments hall = PlayerArguments.Parse(["--hall", "my/hall", "--no-reload", "--profile", "out/p.folded"]);
        PlayerArguments parsed = PlayerArguments.Parse(["--test-scripts", "my/hall"]);
        PlayerArguments lint = PlayerArguments.Parse(["--lint-config", "out/luacheckrc"]);

        // --hall turns the simulation on but leaves the player windowed, whereas --test-scripts,
        // checked next, sets both simulation and headless.
        Assert.Equal((true, "my/hall", true, "out/p.folded", false), (hall.Simulation, hall.HallFolder, hall.NoReload, hall.ProfilePath, hall.Headless));
        Assert.Equal((true, true, true, "my/hall"), (parsed.TestScripts, parsed.Headless, parsed.Simulation, parsed.HallFolder));
        Assert.Equal(("out/luacheckrc", true), (lint.LintConfigPath, lint.Headless));
    }

    /// <summary>
    /// Each row gives the expected part of the message, then the arguments. A near miss gets a
    /// suggestion and an unrelated name doesn't. In the --settings row, the option that follows
    /// isn't taken as the missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown option --frmes (did you mean --frames?)", "--frmes", "30")]
    [InlineData("unknown option --verbose.", "--verbose")]
    [InlineData("--frames needs a value (N)", "--frames")]
    [InlineData("--settings needs a value (FILE)", "--settings", "--headless")]
    [InlineData("--width needs a whole number of at least 64, not '10'", "--width", "10")]
    public void A_bad_option_is_refused_with_a_message_naming_it(string message, params string[] args) =>
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => PlayerArguments.Parse(args)).Message);

    [Fact]
    public void The_usage_lists_every_option_of_the_table()
    {
        // Options that take a value are looked up together with their placeholder, so renaming a
        // placeholder in the usage breaks this too.
        foreach (string option in new[] { "--headless", "--frames N", "--screenshot FILE", "--settings FILE", "--simulation", "--help" })
            Assert.Contains(option, PlayerArguments.Usage);
    }

    /// <summary>
    /// Rows hold the exit code, a fragment of the output and the arguments. With --check-args, good
    /// arguments exit with 0 and bad ones with 2.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option --frmes", "--frmes", "30")]
    [InlineData(0, "usage: dotnet /", "--help")] // run by the runtime, it names the command that starts it so
    [InlineData(0, "", "--check-args", "--headless", "--frames", "3")]
    [InlineData(2, "--frames needs", "--check-args", "--frames")]
    public void The_player_exits_2_on_bad_arguments_before_it_starts_and_0_for_help(int code, string output, params string[] args)
    {
        (int exit, string text) = PlayerProcess.Run(args);

        // The child's whole output is the failure message, since the code alone wouldn't tell what
        // went wrong.
        Assert.True(exit == code, text);
        Assert.Contains(output, text);
        Assert.DoesNotContain("Player stopped", text);
    }

    /// <summary>
    /// The value of CORVANE_COMMAND, given to the child's environment, takes the place of the
    /// "dotnet /" form that the plain --help case expects.
    /// </summary>
    [Fact]
    public void The_help_names_the_command_the_launcher_says_started_it()
    {
        (int exit, string text) = PlayerProcess.Run(new Dictionary<string, string> { ["CORVANE_COMMAND"] = "./corvane run" }, "--help");

        Assert.True(exit == 0, text);
        Assert.StartsWith("usage: ./corvane run [options]", text);
    }
}
