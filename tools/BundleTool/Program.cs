/*
 * Turns command-line options into bundle builds; BundleBuilder does the packing. Main parses all
 * the arguments first, then takes one path: create a key folder, hand over to Release, or run the
 * development build. That build packs the main set, an optional packaged set and optional
 * framework files with one key folder, then writes the client's key material and settings overlay.
 * Release insists on a key folder named on the command line and fills either a hosting folder or a
 * published player's folder. Base scripts are staged in a temporary folder, which the method that
 * asked for it deletes after the build.
 */
using Tether;
using Tether.Pb;
using Velko.Assets.Building;

namespace BundleTool;

/// <summary>
/// ./corvane bundle: packs a source folder into signed, encrypted bundles, and optionally the
/// packaged set and the framework's bundle files.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Printed to standard output by --help and to standard error after a bad argument. The
    /// defaults in parentheses are repeated as fallbacks in the code, such as "2048" for
    /// --bundle-kib, so a change must be made in both places.
    /// </summary>
    private const string Usage = """
        usage: bundle [--source DIR] [--prefix PATH] [--out DIR] [--keys DIR] [--plain]
                      [--packaged-source DIR | --base-scripts] [--packaged-prefix PATH] [--packaged-out DIR]
                      [--packaged-only] [--settings-out FILE]
                      [--framework-source DIR --framework-out DIR] [--expiry-days N] [--bundle-kib N]
               bundle --release DIR --keys DIR [--source DIR] [--prefix PATH] [--expiry-days N] [--bundle-kib N]
               bundle --package DIR --keys DIR --settings FILE [--source DIR] [--prefix PATH]
               bundle --create-keys DIR
          --source            folder to pack (samples/hall)
          --prefix            asset path prefix (Assets/Bundles/Hall)
          --out               output folder served as update_url (out/bundles)
          --keys              developer key folder, never shipped (.devkeys)
          --plain             do not encrypt
          --expiry-days       days clients accept the new manifest from the update server (30)
          --bundle-kib        about how many KiB of sources go in one bundle; larger folders are split (2048)
          --packaged-*        a second set shipped next to the player (prefix Assets/Corvane/Tether/Lua, out out/packaged)
          --base-scripts      the packaged set is the binding layer's base scripts
          --packaged-only     build only the packaged set
          --settings-out      where the client settings overlay goes (out/keys/bundle-settings.json)
          --framework-*       framework ".velko3d" files and their "StreamingAssets" manifest bundle
          --release           a release for static hosting in DIR: content-addressed bundle files, the
                              manifest and its signature the only files that change, HOSTING.md
          --package           a published player's folder DIR: its start set (the hall and the base
                              scripts) in DIR/packaged and its corvane.settings.json from --settings
          --create-keys       a new key folder (signing key, bundle key); never replaces keys
          --keys with --release or --package names an existing key folder; --package refuses .devkeys
        """;

    // The options that take a value; the switches are matched by name below.
    private static readonly HashSet<string> ValueOptions =
    [
        "source", "prefix", "out", "keys", "packaged-source", "packaged-prefix", "packaged-out",
        "settings-out", "framework-source", "framework-out", "expiry-days", "bundle-kib", "release", "package", "settings", "create-keys",
    ];

    /// <summary>
    /// The exit code is 0 for success and for --help, 2 for a mistake on the command line, and 1
    /// when the work itself fails or the settings cannot be published.
    /// </summary>
    private static int Main(string[] args)
    {
        // Keys are option names without the dashes. An option given twice keeps its last value.
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        bool plain = false, baseScripts = false, packagedOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--plain") { plain = true; continue; }
            if (args[i] == "--base-scripts") { baseScripts = true; continue; }
            if (args[i] == "--packaged-only") { packagedOnly = true; continue; }
            if (args[i] is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            // The order of these tests matters: the name is cut out with [2..] only once the
            // argument is known to start with "--", and a missing value is reported only for an
            // option that exists.
            string? problem = !args[i].StartsWith("--", StringComparison.Ordinal) ? $"unexpected argument '{args[i]}'"
                : !ValueOptions.Contains(args[i][2..]) ? $"unknown option '{args[i]}'"
                : i + 1 >= args.Length ? $"{args[i]} needs a value"
                : null;
            if (problem is not null)
            {
                Console.Error.WriteLine("bundle: " + problem);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Steps over the value as well: for "--out dist" at index 0 this stores "dist" under
            // "out" and leaves i at 1, so the loop goes on at 2.
            opts[args[i][2..]] = args[++i];
        }
        string Get(string key, string fallback) => opts.TryGetValue(key, out string? v) ? v : fallback;

        // NumberStyles.None accepts digits alone, so "+5", "-1" and " 5" fail to parse, while "0"
        // parses and is caught by the range test. The check comes before a mode is chosen, so a
        // bad number stops every mode.
        if (!int.TryParse(Get("expiry-days", "30"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int expiryDays) || expiryDays < 1)
        {
            Console.Error.WriteLine($"bundle: --expiry-days needs a whole number of days, at least 1, not '{Get("expiry-days", "")}'");
            return 2;
        }
        TimeSpan expiry = TimeSpan.FromDays(expiryDays);
        if (!int.TryParse(Get("bundle-kib", "2048"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bundleKib) || bundleKib < 1)
        {
            Console.Error.WriteLine($"bundle: --bundle-kib needs a whole number of KiB, at least 1, not '{Get("bundle-kib", "")}'");
            return 2;
        }
        // The long factor keeps the product from overflowing an int, which would happen from
        // 2097152 KiB up. The default of 2048 KiB gives 2097152 bytes.
        long bundleTarget = bundleKib * 1024L;

        try
        {
            // Tested before the build modes, so with --create-keys nothing is built, whatever
            // other options are given.
            if (opts.TryGetValue("create-keys", out string? newKeys))
            {
                DeveloperKeys.Create(newKeys);
                Console.WriteLine($"new keys in {newKeys}: keep the folder on the build machine, never in the repository; players trust its public key from their first install");
                return 0;
            }
            // Release receives the option values but not the three switches, which act on the
            // development build below.
            if (opts.ContainsKey("release") || opts.ContainsKey("package"))
                return Release(opts, Get, expiry, bundleTarget);

            string keys = Get("keys", ".devkeys");
            if (!packagedOnly)
            {
                // Protoc is handed over as a callback, so it is looked up only if the builder
                // calls CompileProto.
                Report(BundleBuilder.Build(new BundleBuildOptions
                {
                    SourceDirectory = Get("source", "samples/hall"),
                    AssetPrefix = Get("prefix", "Assets/Bundles/Hall"),
                    OutputDirectory = Get("out", "out/bundles"),
                    KeyDirectory = keys,
                    Encrypt = !plain,
                    CompileProto = CompileProto,
                    Expiry = expiry,
                    BundleTargetSize = bundleTarget,
                }));
            }

            // Staged base scripts take precedence over --packaged-source when both are given. With
            // neither, the pattern below does not match and the packaged set is skipped.
            string? staged = baseScripts ? StageBaseScripts() : null;
            if ((staged ?? (opts.TryGetValue("packaged-source", out string? s) ? s : null)) is { } packagedSource)
            {
                try
                {
                    Report(BundleBuilder.Build(new BundleBuildOptions
                    {
                        SourceDirectory = packagedSource,
                        AssetPrefix = Get("packaged-prefix", TetherBaseScripts.Root),
                        OutputDirectory = Get("packaged-out", "out/packaged"),
                        KeyDirectory = keys,
                        Encrypt = !plain,
                        Expiry = expiry,
                        BundleTargetSize = bundleTarget,
                    }));
                }
                finally
                {
                    // Deletes only the folder staged above, also when the build throws. A folder
                    // named by --packaged-source belongs to the user and stays.
                    if (staged is not null)
                        Directory.Delete(staged, true);
                }
            }
            // Independent of --packaged-only: the framework files are built whenever their source
            // is named.
            if (opts.TryGetValue("framework-source", out string? frameworkSource))
            {
                string outDir = Get("framework-out", "out/framework");
                var manifest = BundleBuilder.BuildFramework(frameworkSource, outDir, keys, !plain);
                Console.WriteLine($"framework: {manifest.Bundles.Length} bundle files and StreamingAssets in {outDir}");
            }

            // The client needs the bundle key material (not the signing key): copy it next to the output.
            var devKeys = DeveloperKeys.LoadOrCreate(keys);
            // A relative path is made absolute first so that it has a parent to take: the default
            // out/bundles leads to a "keys" folder in out.
            string keyOut = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Get("out", "out/bundles")))!, "keys");
            Directory.CreateDirectory(keyOut);
            File.WriteAllText(Path.Combine(keyOut, DeveloperKeys.BundleKeyPemFile), devKeys.BundleKeyPem);
            File.WriteAllText(Path.Combine(keyOut, DeveloperKeys.BundleKeyBlobFile), devKeys.BundleKeyBlob);
            // The same three values as a settings overlay for the player's --settings option.
            string overlay = Get("settings-out", Path.Combine(keyOut, "bundle-settings.json"));
            // Written separately from the key files because --settings-out can place it in another
            // folder.
            devKeys.WriteClientSettings(overlay);
            Console.WriteLine($"bundle key material (RSA private key PEM + blob) for the settings: {keyOut}");
            Console.WriteLine($"settings overlay (--settings): {overlay}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or PbException or System.Security.Cryptography.CryptographicException)
        {
            // Exceptions of the listed types end as one line and exit code 1, also when thrown
            // inside Release. Other types pass through with their stack trace, so a new kind of
            // expected failure has to be added to the filter.
            Console.Error.WriteLine("bundle: " + e.Message);
            return 1;
        }
    }

    /// <summary>--release and --package: both signed with an existing release key folder, never the developer keys.</summary>
    private static int Release(Dictionary<string, string> opts, Func<string, string, string> get, TimeSpan expiry, long bundleTarget)
    {
        // When both options are given, --release wins here and again below, where it returns
        // before --package is looked at.
        string what = opts.ContainsKey("release") ? "--release" : "--package";
        // There is no fallback to .devkeys here, unlike in the development build.
        if (!opts.TryGetValue("keys", out string? keys))
        {
            Console.Error.WriteLine($"bundle: {what} needs --keys DIR, the release key folder (create one with --create-keys DIR)");
            return 2;
        }
        // Compares the last folder name only. The trailing separator has to go first: GetFileName
        // of "build/.devkeys/" is empty, while the trimmed path gives ".devkeys".
        if (what == "--package" && Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(keys))) == ".devkeys")
        {
            Console.Error.WriteLine($"bundle: {keys} is a developer key folder; a published player is signed with a release key folder kept off the repository (--create-keys DIR)");
            return 2;
        }
        DeveloperKeys.Load(keys); // fails with the reason before anything is written
        // The part both modes share. It leaves OutputDirectory out, so each mode must set it in
        // its own copy made with "with".
        var hall = new BundleBuildOptions
        {
            SourceDirectory = get("source", "samples/hall"),
            AssetPrefix = get("prefix", "Assets/Bundles/Hall"),
            KeyDirectory = keys,
            CompileProto = CompileProto,
            Expiry = expiry,
            BundleTargetSize = bundleTarget,
        };
        if (opts.TryGetValue("release", out string? releaseDir))
        {
            Report(BundleBuilder.Build(hall with { OutputDirectory = releaseDir, Release = true }));
            // The upload order matters: a manifest that arrives before its bundle files would send
            // clients to files that are not there yet.
            Console.WriteLine($"release in {releaseDir}: upload the new bundle files first, then manifest.json.sig and manifest.json ({Path.Combine(releaseDir, BundleBuilder.HostingFile)})");
            return 0;
        }

        // The key is present: Main calls this method only for one of the two options, and
        // --release has already returned.
        string appDir = opts["package"];
        // The settings are demanded and checked before anything is built, so a refused file leaves
        // the player's folder untouched.
        if (!opts.TryGetValue("settings", out string? settingsFile))
        {
            Console.Error.WriteLine("bundle: --package needs --settings FILE, the production settings");
            return 2;
        }
        (Corvane.BuildSettings? settings, IReadOnlyList<string> problems) = Corvane.ReleaseSettings.Check(settingsFile);
        // One problem is enough to refuse. Past this point settings is not null, which the
        // assignments below rely on.
        if (settings is null || problems.Count > 0)
        {
            Console.Error.WriteLine($"bundle: the settings {settingsFile} cannot be published:");
            foreach (string problem in problems)
                Console.Error.WriteLine("  - " + problem);
            return 1;
        }
        string staged = StageBaseScripts();
        try
        {
            // The hall and the base scripts go into one build, each below its own asset prefix, so
            // a single manifest covers the whole start set.
            Report(BundleBuilder.Build(hall with
            {
                OutputDirectory = Path.Combine(appDir, Corvane.AssetSystemSetup.PackagedFolder),
                MoreSources = [(staged, TetherBaseScripts.Root)],
            }));
        }
        finally
        {
            // Runs on failure too, before the exception reaches Main's catch.
            Directory.Delete(staged, true);
        }
        // What the client needs of the keys: the public key and the bundle key material; the signing key stays here.
        DeveloperKeys release = DeveloperKeys.Load(keys);
        // Replaces whatever the settings file held in these three members, so the player's keys
        // match the folder that signed its bundles.
        settings.ManifestPublicKey = release.PublicKeyPem;
        settings.AssetBundleKeyPem = release.BundleKeyPem;
        settings.AssetBundleKeyBlob = release.BundleKeyBlob;
        // The package's own copies, found beside the player.
        settings.LuaJitLibrary = Path.GetFileName(settings.LuaJitLibrary);
        // Only the path in the settings is shortened, for example "/usr/lib/lua/x.so" to "x.so".
        // This method does not copy the library, so it has to be put beside the player separately.
        settings.CjsonLibrary = Path.GetFileName(settings.CjsonLibrary);
        settings.LpegLibrary = Path.GetFileName(settings.LpegLibrary);
        settings.SocketLibrary = Path.GetFileName(settings.SocketLibrary);
        // Joined with "/" rather than Path.Combine, so the setting reads the same whichever system
        // builds the package: "/usr/share/fonts/a.ttf" becomes "fonts/a.ttf".
        settings.FontPath = PackageFontFolder + "/" + Path.GetFileName(settings.FontPath);
        settings.LatinFontPath = PackageFontFolder + "/" + Path.GetFileName(settings.LatinFontPath);
        string target = Path.Combine(appDir, Corvane.BuildSettings.FileName);
        // Written last, so a failed bundle build does not leave new settings behind.
        File.WriteAllText(target, settings.ToJson());
        Console.WriteLine($"{target}: version {settings.Version}, channel {settings.ChannelID}, version service {(settings.NetworkType == 0 ? settings.LanVersionUrl : settings.ReleaseVersionUrl)}");
        return 0;
    }

    /// <summary>The folder of a package that holds its fallback font.</summary>
    private const string PackageFontFolder = "fonts";

    /// <summary>One .proto to a descriptor set with the protoc of the Google.Protobuf.Tools package.</summary>
    private static byte[] CompileProto(string file, string importRoot)
    {
        // Thrown as an IOException because that is one of the types Main turns into a message and
        // exit code 1.
        string protoc = ProtoCompiler.FindProtoc()
            ?? throw new IOException("bundle: a .proto source needs protoc from the Google.Protobuf.Tools NuGet package; run ./corvane setup");
        // Imports inside the .proto are resolved against importRoot, the only import folder
        // passed.
        return new ProtoCompiler(protoc).CompileDescriptorSet([file], [importRoot]);
    }

    /// <summary>The base scripts as text assets below their root, in a temporary folder.</summary>
    private static string StageBaseScripts()
    {
        // Each call gets a new, uniquely named folder, so runs at the same time do not share one.
        // The caller owns it and must delete it.
        string dir = Directory.CreateTempSubdirectory("corvane-base-scripts-").FullName;
        TetherBaseScripts.Instance.WriteTo(dir);
        return dir;
    }

    private static void Report(BundleBuildResult result)
    {
        // The names follow only when something changed: "1 changed: hall", but plain "0 changed"
        // otherwise. The expiry is converted to UTC to match its label.
        Console.WriteLine($"{result.OutputDirectory}: manifest version {result.Manifest.Version} (expires {result.Manifest.Expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC), {result.Manifest.Bundles.Length} bundles, " +
                          $"{result.ChangedBundles.Count} changed{(result.ChangedBundles.Count > 0 ? ": " + string.Join(", ", result.ChangedBundles) : "")}");
    }
}
