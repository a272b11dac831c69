/*
 * Turns command-line options into up to three bundle builds that share one key folder and one
 * encryption choice: the source folder, a packaged set and the framework files. Main parses the
 * arguments into a dictionary, runs the builds in that order, then writes the client's key files
 * and settings overlay, which happens whichever builds were selected. CompileProto is handed to
 * the source build as a callback, StageBaseScripts supplies a temporary source for the packaged
 * build, and Report prints the result of those two builds.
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
    private const string Usage = """
        usage: bundle [--source DIR] [--prefix PATH] [--out DIR] [--keys DIR] [--plain]
                      [--packaged-source DIR | --base-scripts] [--packaged-prefix PATH] [--packaged-out DIR]
                      [--packaged-only] [--settings-out FILE]
                      [--framework-source DIR --framework-out DIR] [--expiry-days N]
          --source            folder to pack (samples/hall)
          --prefix            asset path prefix (Assets/Bundles/Hall)
          --out               output folder served as update_url (out/bundles)
          --keys              developer key folder, never shipped (.devkeys)
          --plain             do not encrypt
          --expiry-days       days clients accept the new manifest from the update server (30)
          --packaged-*        a second set shipped next to the player (prefix Assets/Corvane/Tether/Lua, out out/packaged)
          --base-scripts      the packaged set is the binding layer's base scripts
          --packaged-only     build only the packaged set
          --settings-out      where the client settings overlay goes (out/keys/bundle-settings.json)
          --framework-*       framework ".velko3d" files and their "StreamingAssets" manifest bundle
        """;

    // The options that take a value; the switches are matched by name below.
    private static readonly HashSet<string> ValueOptions =
    [
        "source", "prefix", "out", "keys", "packaged-source", "packaged-prefix", "packaged-out",
        "settings-out", "framework-source", "framework-out",
    ];

    /// <summary>
    /// Exit codes: 0 for success or help, 1 for a build that failed with one of the exceptions
    /// caught below, 2 for a bad command line. Help goes to standard output, while errors go to
    /// standard error.
    /// </summary>
    private static int Main(string[] args)
    {
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        bool plain = false, baseScripts = false, packagedOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Switches take no value, so each one moves straight on to the next argument. Help
            // returns at once, without looking at whatever follows it.
            if (args[i] == "--plain") { plain = true; continue; }
            if (args[i] == "--base-scripts") { baseScripts = true; continue; }
            if (args[i] == "--packaged-only") { packagedOnly = true; continue; }
            if (args[i] is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            // The first failing check gives the message. The prefix check must come first, because
            // the slice that drops the two dashes needs at least two characters.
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
            // The extra increment consumes the value: with "--out dist", the key "out" gets "dist"
            // and the loop resumes after both. The value is taken as it stands, even if it begins
            // with dashes, and a repeated option keeps its last value.
            opts[args[i][2..]] = args[++i];
        }
        string Get(string key, string fallback) => opts.TryGetValue(key, out string? v) ? v : fallback;

        if (!int.TryParse(Get("expiry-days", "30"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int expiryDays) || expiryDays < 1)
        {
            Console.Error.WriteLine($"bundle: --expiry-days needs a whole number of days, at least 1, not '{Get("expiry-days", "")}'");
            return 2;
        }
        TimeSpan expiry = TimeSpan.FromDays(expiryDays);

        try
        {
            string keys = Get("keys", ".devkeys");
            // This switch skips only the source build. The framework build still runs if its
            // source is given, and so does the key output.
            if (!packagedOnly)
            {
                Report(BundleBuilder.Build(new BundleBuildOptions
                {
                    SourceDirectory = Get("source", "samples/hall"),
                    AssetPrefix = Get("prefix", "Assets/Bundles/Hall"),
                    OutputDirectory = Get("out", "out/bundles"),
                    KeyDirectory = keys,
                    Encrypt = !plain,
                    CompileProto = CompileProto,
                    Expiry = expiry,
                }));
            }

            // Base scripts win over --packaged-source when both are given. With neither, the
            // pattern below sees null and no packaged set is built.
            string? staged = baseScripts ? StageBaseScripts() : null;
            if ((staged ?? (opts.TryGetValue("packaged-source", out string? s) ? s : null)) is { } packagedSource)
            {
                try
                {
                    // Unlike the source build, this one passes no CompileProto callback.
                    Report(BundleBuilder.Build(new BundleBuildOptions
                    {
                        SourceDirectory = packagedSource,
                        AssetPrefix = Get("packaged-prefix", TetherBaseScripts.Root),
                        OutputDirectory = Get("packaged-out", "out/packaged"),
                        KeyDirectory = keys,
                        Encrypt = !plain,
                        Expiry = expiry,
                    }));
                }
                finally
                {
                    // Only the temporary folder made by StageBaseScripts is removed, even when the
                    // build throws; a folder named by the user must survive.
                    if (staged is not null)
                        Directory.Delete(staged, true);
                }
            }
            if (opts.TryGetValue("framework-source", out string? frameworkSource))
            {
                string outDir = Get("framework-out", "out/framework");
                var manifest = BundleBuilder.BuildFramework(frameworkSource, outDir, keys, !plain);
                Console.WriteLine($"framework: {manifest.Bundles.Length} bundle files and StreamingAssets in {outDir}");
            }

            // The client needs the bundle key material (not the signing key): copy it next to the output.
            var devKeys = DeveloperKeys.LoadOrCreate(keys);
            // The key folder is a sibling of the --out folder, so the default out/bundles gives
            // out/keys. The path is made absolute first so that a bare name such as "dist" still
            // has a parent. This holds with --packaged-only too, where --out is otherwise unused.
            string keyOut = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Get("out", "out/bundles")))!, "keys");
            Directory.CreateDirectory(keyOut);
            File.WriteAllText(Path.Combine(keyOut, DeveloperKeys.BundleKeyPemFile), devKeys.BundleKeyPem);
            File.WriteAllText(Path.Combine(keyOut, DeveloperKeys.BundleKeyBlobFile), devKeys.BundleKeyBlob);
            // The same three values as a settings overlay for the player's --settings option.
            string overlay = Get("settings-out", Path.Combine(keyOut, "bundle-settings.json"));
            devKeys.WriteClientSettings(overlay);
            Console.WriteLine($"bundle key material (RSA private key PEM + blob) for the settings: {keyOut}");
            Console.WriteLine($"settings overlay (--settings): {overlay}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or PbException)
        {
            // Exceptions outside the filter are not turned into an exit code here; they propagate
            // with their stack trace.
            Console.Error.WriteLine("bundle: " + e.Message);
            return 1;
        }
    }

    /// <summary>One .proto to a descriptor set with the protoc of the Google.Protobuf.Tools package.</summary>
    private static byte[] CompileProto(string file, string importRoot)
    {
        // The lookup runs only when the builder invokes the callback, so protoc is not required up
        // front. The IOException ends up in Main's handler as exit code 1.
        string protoc = ProtoCompiler.FindProtoc()
            ?? throw new IOException("bundle: a .proto source needs protoc from the Google.Protobuf.Tools NuGet package; run ./corvane setup");
        return new ProtoCompiler(protoc).CompileDescriptorSet([file], [importRoot]);
    }

    /// <summary>The base scripts as text assets below their root, in a temporary folder.</summary>
    private static string StageBaseScripts()
    {
        // The folder gets a unique name, so parallel runs do not collide. Main owns it afterwards
        // and deletes it once the packaged build ends.
        string dir = Directory.CreateTempSubdirectory("corvane-base-scripts-").FullName;
        TetherBaseScripts.Instance.WriteTo(dir);
        return dir;
    }

    private static void Report(BundleBuildResult result)
    {
        // Names are appended only when something changed: "2 changed: a, b", but plain "0
        // changed".
        Console.WriteLine($"{result.OutputDirectory}: manifest version {result.Manifest.Version} (expires {result.Manifest.Expires.UtcDateTime:yyyy-MM-dd HH:mm} UTC), {result.Manifest.Bundles.Length} bundles, " +
                          $"{result.ChangedBundles.Count} changed{(result.ChangedBundles.Count > 0 ? ": " + string.Join(", ", result.ChangedBundles) : "")}");
    }
}
