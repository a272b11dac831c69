/*
 * Drives the player through the hall with a generated input script against an in-process server,
 * then checks three separate records of the run: the player's output, the screenshots and the
 * session the server kept. The script's last step writes 8-lobby.png, and the appearance of that
 * file ends the run. The session is captured at that moment, and the log is checked afterwards for
 * milestones in order. The birthday and score the player logged must equal those the server holds.
 */
using DevServer;
using Integration.Tests.Support;

namespace Integration.Tests;

/// <summary>
/// The whole hall walked in a real window by an input script, each step waiting for the hall's own log
/// line: log in with a password, scroll the game list, pick a birthday, change the music volume, play a
/// battle, back to the lobby. A screenshot per step goes to out/hall-walk (kept by CI).
/// </summary>
public sealed class HallWalkWindowTests : IDisposable
{
    /// <summary>
    /// Holds the script and is handed to the server. The test's own using disposes the server
    /// before Dispose deletes the folder. The screenshots go under the repository root instead, so
    /// they outlive it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-walk-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Canvas units of the 1280x720 layout, from the bottom-left; the lanes of the battle lie at y 144, 288, 432 and 576.
    private static string[] Walk(string shots) =>
    [
        "+0 wait hall: login shown",
        "+0.5 click 640 430", "+0.2 text walker7",
        "+0.2 click 640 350", "+0.2 text s3cret-pass",
        $"+0.5 screenshot {shots}/1-login.png",
        "+0.2 click 640 260",
        "+0 wait hall: game list of 300 entries",
        $"+1.5 screenshot {shots}/2-lobby.png",
        "+0.2 move 640 350", "+0.2 scroll -10", "+0.2 scroll -10", "+0.2 scroll -10",
        "+0 wait hall: game list shows entry 40",
        $"+1 screenshot {shots}/3-scrolled.png",
        "+0.2 click 1050 665", "+0 wait hall: profile shown",
        "+0.8 drag 690 350 690 150 20", "+0 wait hall: birthday picked",
        "+0.5 click 720 130", "+0 wait hall: birthday saved",
        $"+0.5 screenshot {shots}/4-profile.png",
        "+0.2 click 940 130", "+0 wait hall: back in the lobby",
        "+0.5 click 1190 665", "+0 wait hall: settings shown",
        "+0.8 click 555 510", "+0 wait hall: music volume 25",
        $"+0.5 screenshot {shots}/5-settings.png",
        "+0.2 click 770 130", "+0 wait hall: back in the lobby",
        "+0.5 click 640 50", "+0 wait battle: open",
        .. Enumerable.Range(0, 24).Select(i => $"+0.3 click 300 {144 + i % 4 * 144}"),
        $"+0.1 screenshot {shots}/6-battle.png",
        "+0 wait hit enemy",
        "+0.3 click 1195 680", "+0 wait battle: reward",
        $"+0.6 screenshot {shots}/7-result.png",
        "+0.2 click 640 245", "+0 wait hall: back in the lobby",
        $"+0.8 screenshot {shots}/8-lobby.png",
    ];

    [NeedsDisplayFact]
    public void The_hall_is_walked_end_to_end_in_a_window_and_the_server_sees_the_whole_session()
    {
        string root = HallLaunchTests.RepositoryRoot();
        string shots = Path.Combine(root, "out", "hall-walk");
        // A leftover 8-lobby.png from an earlier run would satisfy the stop condition at once,
        // before the walk had happened.
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        using var hall = new HallServer(_dir);
        DevServerHost server = hall.Host;
        string script = Path.Combine(_dir, "walk.txt");
        File.WriteAllLines(script, Walk(shots));

        GameSessionView? seen = null;
        string output = PlayerProcess.RunUntil(new Dictionary<string, string>(), () =>
        {
            if (!File.Exists(Path.Combine(shots, "8-lobby.png")))
                return false;
            // Read inside the condition, before the run is ended. SingleOrDefault throws on a
            // second session and gives null for none, which the NotNull check below reports.
            seen = server.Game!.Sessions.SingleOrDefault();
            return true;
        }, "--settings", hall.SettingsFile, "--input", script, "--screenshot-dir", shots, "--width", "1280", "--height", "720");

        // Some entries are lines the script doesn't wait for, such as the log-in and the battle
        // result. The lobby return is logged several times in a walk; placed after "battle:
        // closed", only the return that follows the battle can match.
        string[] milestones = ["hall: login shown", "hall: log-in with a password for walker7", "hall: logged in as walker7",
            "hall: lobby shown", "hall: game list shows entry 40",
            "hall: profile shown", "hall: birthday picked", "hall: birthday saved", "hall: settings shown", "hall: music volume 25",
            "battle: open", "battle: bullet ", "battle: result score", "battle: reward", "battle: closed", "hall: back in the lobby"];
        // In this order, each after the one before.
        int from = 0;
        foreach (string milestone in milestones)
        {
            // The search resumes just past the previous match, so one occurrence can't count for
            // two milestones. A miss gives -1 and fails on the next line, before it could spoil
            // the start position.
            int i = output.IndexOf(milestone, from, StringComparison.Ordinal);
            Assert.True(i >= 0, $"no \"{milestone}\" after the milestones before it\n{output}");
            from = i + milestone.Length;
        }
        // Checked for presence only, with no place in the order.
        Assert.Contains("hall: game list of 300 entries", output);
        Assert.Contains("hall: head image from " + hall.Url + "/heads/", output);
        Assert.DoesNotContain("LuaException", output);
        Assert.DoesNotContain("[Exception]", output);
        // Each step number from 1 to 8 must match exactly one file; a missing shot and a second
        // one with the same number both fail.
        Assert.All(Enumerable.Range(1, 8), i => Assert.Single(Directory.GetFiles(shots, $"{i}-*.png")));

        Assert.NotNull(seen);
        Assert.Equal(("walker7", "password"), (seen!.Name, seen.How));
        string birthday = System.Text.RegularExpressions.Regex.Match(output, @"hall: birthday saved (\d{4}-\d{2}-\d{2})").Groups[1].Value;
        Assert.Equal(birthday, seen.Birthday);
        // Takes the first logged result. The comparison with a one-element list also requires that
        // the server recorded exactly one battle.
        int score = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"battle: result score (\d+)").Groups[1].Value);
        Assert.Equal([score], seen.BattleScores);
    }
}
