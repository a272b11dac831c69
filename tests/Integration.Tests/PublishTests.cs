/*
 * Checks the release packages by using them: the tarball and the .deb come from the shared
 * PublishedPackage fixture, are unpacked into a temporary folder and tested twice over.
 * HoldsOnlyWhatTheClientNeeds inspects the files, then LaunchIntoTheLobby starts the player and
 * follows its output until the lobby line appears. The .deb case also wraps its command with
 * AsOnABareMachine, which hides the machine's own runtime, libraries and fonts. A separate theory
 * runs the publish command with one bad input per case and expects a refusal that leaves no
 * package behind.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Velko.Assets;
using Velko.Assets.Building;

namespace Integration.Tests;

/// <summary>
/// The published packages as an end user gets them: unpacked or extracted into empty folders and
/// started with a clean environment (no .NET, no library path) against dev services serving a release.
/// </summary>
public sealed class PublishTests(PublishedPackage package, Xunit.Abstractions.ITestOutputHelper testOutput) : IClassFixture<PublishedPackage>, IDisposable
{
    private const string Name = "corvane-hall";
    /// <summary>
    /// The limit for a single tool run and, separately, for the player's way to the lobby; the
    /// publish command has its own five minutes.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases share the fixture's packages but
    /// not this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("publish-it-").FullName;

    public void Dispose()
    {
        // An IOException during the clean-up must not turn a passed test into a failed one; other
        // exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_tarball_unpacked_anywhere_starts_with_a_clean_environment_into_the_lobby_on_its_own_Lua_runtime()
    {
        string unpacked = Path.Combine(_dir, "unpacked");
        Directory.CreateDirectory(unpacked);
        (int code, string output) = PublishedPackage.Run("tar", Bound, null, "-xzf", package.TarGz, "-C", unpacked);
        Assert.True(code == 0, output);
        string app = Path.Combine(unpacked, Name);

        HoldsOnlyWhatTheClientNeeds(app);
        LaunchIntoTheLobby(Path.Combine(app, Name), app);
    }

    [Fact]
    public void The_deb_installs_under_opt_with_launcher_desktop_entry_and_icon_and_no_scripts_and_its_extract_starts_where_the_machine_has_no_dotnet_Lua_or_fonts()
    {
        (int code, string info) = PublishedPackage.Run("dpkg-deb", Bound, null, "--info", package.Deb);
        Assert.True(code == 0, info);
        Assert.Contains("Package: " + Name, info);
        Assert.Contains("Architecture: amd64", info);
        // The search covers the whole --info text, so these words may not occur in the package's
        // description or other fields either.
        foreach (string script in new[] { "preinst", "postinst", "prerm", "postrm", "config" })
            Assert.DoesNotContain(script, info);

        (code, string contents) = PublishedPackage.Run("dpkg-deb", Bound, null, "--contents", package.Deb);
        Assert.True(code == 0, contents);
        string[] lines = contents.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each listed entry must belong to root, or installed files would carry the numeric owner
        // of whoever built the package.
        Assert.All(lines, l => Assert.Contains(" root/root ", l));
        Assert.Contains(lines, l => l.StartsWith("-rwxr-xr-x", StringComparison.Ordinal) && l.EndsWith($"./opt/{Name}/{Name}", StringComparison.Ordinal));
        // The listing prints a symbolic link as "path -> target", so this one match checks both
        // the link and where it leads.
        Assert.Contains(lines, l => l.EndsWith($"./usr/bin/{Name} -> /opt/{Name}/{Name}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($"./usr/share/applications/{Name}.desktop", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($"./usr/share/icons/hicolor/96x96/apps/{Name}.png", StringComparison.Ordinal));
        // Cuts each line after its first "./", so "... ./opt/x" becomes "opt/x". The entry for the
        // root itself, "./", becomes empty and is allowed; anything outside opt and usr fails with
        // its path as the message.
        Assert.All(lines.Select(l => l[(l.IndexOf("./", StringComparison.Ordinal) + 2)..]),
            path => Assert.True(path.Length == 0 || path.StartsWith("opt/", StringComparison.Ordinal) || path.StartsWith("usr/", StringComparison.Ordinal), path));

        // Extracting with -x needs no root rights and installs nothing. The /usr/bin link would
        // still point at the real /opt, so the launch below uses the launcher's own path under
        // this root.
        string root = Path.Combine(_dir, "root");
        (code, string extracted) = PublishedPackage.Run("dpkg-deb", Bound, null, "-x", package.Deb, root);
        Assert.True(code == 0, extracted);
        string desktop = File.ReadAllText(Path.Combine(root, "usr/share/applications", Name + ".desktop"));
        Assert.Contains("Exec=" + Name, desktop);
        Assert.Contains("Icon=" + Name, desktop);
        string app = Path.Combine(root, "opt", Name);
        HoldsOnlyWhatTheClientNeeds(app);
        LaunchIntoTheLobby(Path.Combine(app, Name), app, bareMachine: true);
    }

    [Theory]
    [InlineData("plain-http", 1, "ReleaseVersionUrl \"http://version.example.com/api/Version/index\" is plain http to another machine")]
    [InlineData("no-token", 1, "VersionToken is missing")]
    [InlineData("no-keys", 2, "no release keys")]
    [InlineData("dev-keys", 1, "is a developer key folder")]
    public void Publishing_is_refused_with_the_reason_before_anything_is_built(string fault, int exitCode, string reason)
    {
        // The settings start out complete and each case spoils one thing, so that the reason
        // printed belongs to that fault alone.
        var settings = new JsonObject
        {
            ["Version"] = 2, ["ChannelID"] = 7, ["NetworkType"] = 1, ["VersionToken"] = new string('a', 40),
            ["ReleaseVersionUrl"] = fault == "plain-http" ? "http://version.example.com/api/Version/index" : "https://version.example.com/api/Version/index",
            ["CrashAppId"] = "4f1c0e9a7b", ["WebUrl"] = "https://www.example.com/", ["ReportToken"] = "t", ["XxteaKey"] = "k",
        };
        if (fault == "no-token")
            settings.Remove("VersionToken");
        string file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        string devKeys = Path.Combine(_dir, ".devkeys");
        // A throwaway developer folder is created here, so the case does not depend on the
        // checkout having one.
        if (fault == "dev-keys")
            DeveloperKeys.Create(devKeys);
        string output = Path.Combine(_dir, "out");
        var args = new List<string> { "./corvane", "publish", "--settings", file, "--out", output };
        // Cases that are not about keys get the real release keys, so the keys cannot be what
        // stops them. Leaving the option out altogether is the case that exits with 2 instead of
        // 1.
        if (fault != "no-keys")
            args.AddRange(["--keys", fault == "dev-keys" ? devKeys : package.Keys]);

        (int code, string log) = PublishedPackage.Run("bash", TimeSpan.FromMinutes(5), HallLaunchTests.RepositoryRoot(), [.. args]);

        Assert.True(code == exitCode, $"exit {code}:\n{log}");
        Assert.Contains(reason, log);
        // The output folder may or may not exist after a refusal; either is accepted as long as it
        // holds no package.
        Assert.Empty(Directory.Exists(output) ? Directory.GetFiles(output, "*.deb").Concat(Directory.GetFiles(output, "*.tar.gz")) : []);
    }

    /// <summary>
    /// The command in a mount namespace of its own where this machine's .NET, its Lua libraries and its
    /// fonts are empty, as on a desktop that never had them; unchanged (and said so) where the machine
    /// allows no namespace. The mounts end with the process.
    /// </summary>
    private string[] AsOnABareMachine(string[] command)
    {
        // A trial run of "true" shows whether a namespace can be made. If not, the test still
        // runs, but proves less, which is why a line is written to its output.
        if (PublishedPackage.Run("unshare", Bound, null, "-m", "--propagation", "private", "true").Code != 0)
        {
            testOutput.WriteLine("no mount namespace here (unshare -m needs root): the machine's .NET and Lua libraries stay visible");
            return command;
        }
        // The runtime directory is shared/Microsoft.NETCore.App/version below the .NET root, so
        // three steps up give the root.
        string dotnet = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "../../.."));
        string empty = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName;
        // A bind mount needs an existing target, so absent files are dropped. Links are resolved
        // to the file they finally name; ResolveLinkTarget gives null for a plain file, which then
        // keeps its own path.
        var hidden = new[]
        {
            "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/liblua5.1-cjson.so.0",
            "/usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2", "/usr/lib/x86_64-linux-gnu/liblua5.1-socket.so.2",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        }.Where(File.Exists).Select(f => new FileInfo(f).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? f);
        // Exit code 97 marks a failed mount and shows up in the launch's failure message. The
        // final exec replaces the shell, so the process id stays that of the command, and the
        // caller relies on that id to read the player's memory map.
        string script = $"mount --bind '{empty}' '{dotnet}' || exit 97; " +
            string.Concat(hidden.Select(f => $"mount --bind /dev/null '{f}' || exit 97; ")) + "exec \"$@\"";
        // The second "sh" only fills $0 of the script; without it the first word of the command
        // would be lost from "$@".
        return ["unshare", "-m", "--propagation", "private", "sh", "-c", script, "sh", .. command];
    }

    /// <summary>The release public key and bundle key material, the start set signed with the release key, no signing key of any folder.</summary>
    private void HoldsOnlyWhatTheClientNeeds(string app)
    {
        DeveloperKeys release = DeveloperKeys.Load(package.Keys);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(app, "corvane.settings.json")))!.AsObject();
        Assert.Equal(release.PublicKeyPem, settings["ManifestPublicKey"]!.GetValue<string>());
        Assert.Equal(release.BundleKeyBlob, settings["AssetBundleKeyBlob"]!.GetValue<string>());
        Assert.False(File.Exists(Path.Combine(app, "bundle-settings.json")), "the developer key overlay was shipped");
        // Written at publish: an installed folder is read-only to the player.
        Assert.True(File.Exists(Path.Combine(app, "corvane-api.lua")), "the script API stub is not in the package");

        string packaged = Path.Combine(app, "packaged");
        // The manifest is read through its signature file and the release public key, not just
        // parsed, so both files must be present and fit that key.
        AssetManifest start = ManifestSigner.VerifyAndParse(File.ReadAllBytes(Path.Combine(packaged, ManifestSigner.ManifestFile)),
            File.ReadAllBytes(Path.Combine(packaged, ManifestSigner.SignatureFile)), release.PublicKeyPem, "packaged manifest");
        Assert.NotNull(start.ResolvePath("Assets/Bundles/Hall/HallLua/Main.txt"));
        Assert.Contains(start.Bundles.SelectMany(b => b.Assets), a => a.StartsWith("Assets/Corvane/Tether/Lua/", StringComparison.Ordinal));

        // No file carries a signing key: the release's, or the developer's of this checkout.
        var signingKeys = new List<string> { SigningKeyBody(Path.Combine(package.Keys, DeveloperKeys.SigningKeyFile)) };
        string devSigning = Path.Combine(HallLaunchTests.RepositoryRoot(), ".devkeys", DeveloperKeys.SigningKeyFile);
        // A checkout without developer keys is normal; then only the release key is searched for.
        if (File.Exists(devSigning))
            signingKeys.Add(SigningKeyBody(devSigning));
        foreach (string file in Directory.EnumerateFiles(app, "*", SearchOption.AllDirectories))
        {
            Assert.NotEqual(DeveloperKeys.SigningKeyFile, Path.GetFileName(file));
            // Latin-1 turns each byte into one character, so binaries can be searched for the
            // key's ASCII text too.
            string text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            // The searched text is 40 Base64 characters from position 48: 48 characters are 36
            // bytes, where the scalar begins, and 40 characters cover 30 of its 32 bytes.
            Assert.All(signingKeys, key => Assert.DoesNotContain(key, text));
        }
        // The Lua libraries and fonts here are the ones AsOnABareMachine hides, so on a bare
        // machine the player has only these copies.
        foreach (string lib in new[] { "libluajit-5.1.so.2", "liblua5.1-cjson.so.0", "liblua5.1-lpeg.so.2", "liblua5.1-socket.so.2", "libraylib.so", "fonts/DroidSansFallbackFull.ttf", "fonts/DejaVuSans.ttf" })
            Assert.True(File.Exists(Path.Combine(app, lib)), lib + " is not in the package");
    }

    // The Base64 of the private scalar: the head of every P-256 PKCS#8 key is the same, its tail holds the public key.
    private static string SigningKeyBody(string pem) =>
        string.Concat(File.ReadAllLines(pem).Where(l => !l.StartsWith("-----", StringComparison.Ordinal))).Substring(48, 40);

    /// <summary>
    /// env -i with only HOME: no DOTNET_ROOT, no LD_LIBRARY_PATH, not even PATH. Headless, logged in
    /// automatically; done when the hall shows its lobby. LuaJIT must be the package's, by the
    /// resolver's line and by what the process has mapped.
    /// </summary>
    private void LaunchIntoTheLobby(string launcher, string app, bool bareMachine = false)
    {
        // Named after the folder that holds the app: "home-unpacked" for the tarball, "home-opt"
        // for the .deb.
        string home = Path.Combine(_dir, "home-" + Path.GetFileName(Path.GetDirectoryName(app)));
        Directory.CreateDirectory(home);
        string[] command = ["/usr/bin/env", "-i", "HOME=" + home, launcher, "--headless", "-AutoLogin", "walker7", "secret", "0"];
        if (bareMachine)
            command = AsOnABareMachine(command);
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in command[1..])
            start.ArgumentList.Add(a);
        var output = new StringBuilder();
        using Process p = Process.Start(start)!;
        // Both streams report on background threads, possibly at once, hence the lock here and in
        // Text. Null data marks the end of a stream.
        void Line(object _, DataReceivedEventArgs e)
        {
            if (e.Data is not null)
                lock (output) output.AppendLine(e.Data);
        }
        p.OutputDataReceived += Line;
        p.ErrorDataReceived += Line;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Text()
        {
            lock (output) return output.ToString();
        }
        string[] mapped = [];
        var waited = Stopwatch.StartNew();
        try
        {
            while (!Text().Contains("hall: lobby shown", StringComparison.Ordinal))
            {
                // The message is built even when the check passes, and ExitCode throws while the
                // process runs, so it is read only after an exit.
                Assert.False(p.HasExited, $"the packaged player exited ({(p.HasExited ? p.ExitCode : 0)}) before the lobby:\n{Text()}");
                Assert.True(waited.Elapsed < Bound, $"the packaged player did not reach the lobby within {Bound}:\n{Text()}");
                // Serves as a 100 ms pause that ends early if the player exits.
                p.WaitForExit(100);
            }
            // The launcher execs the player, so the process started is the player itself.
            mapped = File.ReadAllLines($"/proc/{p.Id}/maps").Where(l => l.Contains("libluajit", StringComparison.Ordinal))
                .Select(l => l[l.IndexOf('/', StringComparison.Ordinal)..]).Distinct().ToArray();
        }
        finally
        {
            // The player keeps running in the lobby, and a failed check above also lands here, so
            // it must be stopped in both cases.
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            // Without a timeout this also waits until the redirected output is read to its end, so
            // the checks below see all of it.
            p.WaitForExit();
        }
        string lua = Path.Combine(app, "libluajit-5.1.so.2");
        Assert.Contains("native library LuaJIT: " + lua, Text());
        // A library is mapped in several pieces, reduced above to distinct paths; equality with
        // one path also rules out a second LuaJIT.
        Assert.Equal([lua], mapped);
        Assert.DoesNotContain("/usr/lib/x86_64-linux-gnu/liblua5.1", Text());
    }
}
