using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velko.Assets.Building;

/// <summary>
/// Packs a source folder into bundles: one bundle per top-level folder (named after it in lower
/// case), files directly in the source folder in the bundle "root". Hidden files and folders
/// (starting with ".") are skipped. A template, scene or material that names an asset of another
/// bundle (by full path or unique short name) makes its bundle depend on that one. Output is
/// deterministic: an unchanged folder gives byte-identical bundles, so clients download nothing.
/// </summary>
public static partial class BundleBuilder
{
    /// <summary>Fixed entry time, so rebuilding an unchanged folder changes no byte.</summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Builds, encrypts, writes and signs the manifest.</summary>
    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        DeveloperKeys keys = options.Release ? DeveloperKeys.Load(options.KeyDirectory) : DeveloperKeys.LoadOrCreate(options.KeyDirectory);
        var groups = Group(options.SourceDirectory, options.AssetPrefix, options.CompileProto);
        foreach ((string directory, string prefix) in options.MoreSources)
        {
            foreach ((string name, List<SourceFile> files) in Group(directory, prefix, options.CompileProto))
            {
                if (!groups.TryAdd(name, files))
                    throw new InvalidDataException($"the bundle '{name}' comes from two source folders ({options.SourceDirectory} and {directory}); rename one of the two top-level folders");
            }
        }
        AssetCipherOrPlain cipher = new(options.Encrypt ? new AssetBundleCipher(keys.BundleKey) : null);
        Directory.CreateDirectory(options.OutputDirectory);

        var draft = new AssetManifest
        {
            Version = 1,
            Expires = DateTimeOffset.UnixEpoch,
            Bundles = [.. groups.Select(g => new BundleInfo { Name = g.Key, Size = 0, Sha256 = new string('0', 64), Assets = [.. g.Value.Select(f => f.AssetPath)] })],
        };
        draft = AssetManifest.Parse(draft.ToBytes());
        PlaceNestedTemplates(groups, draft);

        var bundles = new List<BundleInfo>();
        var changed = new List<string>();
        foreach ((string name, List<SourceFile> files) in groups)
        {
            byte[] data = cipher.Apply(Pack(files));
            string sha = Convert.ToHexStringLower(SHA256.HashData(data));
            string? contentName = options.Release ? $"{name}.{sha}.bundle" : null;
            string target = Path.Combine(options.OutputDirectory, contentName ?? name + ".bundle");
            bool present = File.Exists(target) && Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(target))) == sha;
            if (!present)
            {
                if (options.Release)
                    Replace(target, data);
                else
                    File.WriteAllBytes(target, data);
                changed.Add(name);
            }
            bundles.Add(new BundleInfo
            {
                Name = name,
                File = contentName,
                Size = data.Length,
                Sha256 = sha,
                Dependencies = FindDependencies(name, files, draft),
                Assets = [.. files.Select(f => f.AssetPath)],
            });
        }
        // A release keeps every file it ever held: clients still working from an older manifest find theirs.
        foreach (string stale in options.Release ? [] : Directory.EnumerateFiles(options.OutputDirectory, "*.bundle"))
        {
            if (!groups.ContainsKey(Path.GetFileNameWithoutExtension(stale)))
                File.Delete(stale);
        }

        if (options.Expiry <= TimeSpan.Zero)
            throw new ArgumentException($"the manifest expiry must be positive, not {options.Expiry}", nameof(options));
        string manifestPath = Path.Combine(options.OutputDirectory, ManifestSigner.ManifestFile);
        string sigPath = Path.Combine(options.OutputDirectory, ManifestSigner.SignatureFile);
#pragma warning disable RS0030 // a bundle build (a tool, not the running client) stamps its real build time
        DateTimeOffset now = (options.BuildTime ?? DateTimeOffset.UtcNow).ToUniversalTime();
#pragma warning restore RS0030
        (AssetManifest? previous, bool reusable) = Previous(manifestPath, sigPath, bundles, now, options.Expiry, keys.PublicKeyPem);
        byte[] bytes;
        if (reusable)
        {
            bytes = File.ReadAllBytes(manifestPath);
        }
        else
        {
            // Every new manifest takes a new number: a client refuses other content under a number it
            // knows, and any lower one. The build time in seconds keeps the numbers rising even when
            // the output folder (or the key) is thrown away and built afresh.
            var manifest = new AssetManifest
            {
                Version = Math.Max((previous?.Version ?? 0) + 1, now.ToUnixTimeSeconds()),
                Expires = now + options.Expiry,
                Bundles = [.. bundles],
            };
            bytes = manifest.ToBytes();
            byte[] signature = ManifestSigner.Sign(bytes, keys.SigningKey);
            if (options.Release)
            {
                // Each by one rename, signature first: a host syncing the folder never serves half a file.
                Replace(sigPath, signature);
                Replace(manifestPath, bytes);
            }
            else
            {
                File.WriteAllBytes(manifestPath, bytes);
                File.WriteAllBytes(sigPath, signature);
            }
        }
        if (options.Release)
            File.WriteAllText(Path.Combine(options.OutputDirectory, HostingFile), HostingText);
        else
            File.WriteAllText(Path.Combine(options.OutputDirectory, ManifestSigner.PublicKeyFile), keys.PublicKeyPem);
        return new BundleBuildResult(AssetManifest.Parse(bytes), options.OutputDirectory, keys.PublicKeyPem, changed);
    }

    /// <summary>
    /// Writes framework bundle files: one "&lt;folder&gt;.velko3d" per top-level folder (lower case,
    /// assets by their path relative to the folder's parent) and the manifest bundle
    /// "StreamingAssets" holding the dependency manifest. Encrypted like the asset bundles when asked.
    /// </summary>
    public static BundleDependencyManifest BuildFramework(string sourceDirectory, string outputDirectory, string keyDirectory, bool encrypt = true)
    {
        DeveloperKeys keys = DeveloperKeys.LoadOrCreate(keyDirectory);
        AssetCipherOrPlain cipher = new(encrypt ? new AssetBundleCipher(keys.BundleKey) : null);
        var groups = Group(sourceDirectory, "");
        var draft = AssetManifest.Parse(new AssetManifest
        {
            Version = 1,
            Expires = DateTimeOffset.UnixEpoch,
            Bundles = [.. groups.Select(g => new BundleInfo { Name = g.Key, Size = 0, Sha256 = new string('0', 64), Assets = [.. g.Value.Select(f => f.AssetPath)] })],
        }.ToBytes());
        Directory.CreateDirectory(outputDirectory);
        var entries = new List<BundleDependencyManifest.Entry>();
        foreach ((string name, List<SourceFile> files) in groups)
        {
            File.WriteAllBytes(Path.Combine(outputDirectory, name + ".velko3d"), cipher.Apply(Pack(files)));
            entries.Add(new BundleDependencyManifest.Entry
            {
                Name = name + ".velko3d",
                Dependencies = [.. FindDependencies(name, files, draft).Select(d => d + ".velko3d")],
            });
        }
        var manifest = new BundleDependencyManifest { Bundles = [.. entries] };
        byte[] manifestBundle = Pack([new SourceFile(BundleDependencyManifest.AssetName, manifest.ToBytes())]);
        File.WriteAllBytes(Path.Combine(outputDirectory, "StreamingAssets"), cipher.Apply(manifestBundle));
        return manifest;
    }

    /// <summary>The note a release folder carries for whoever hosts it.</summary>
    public const string HostingFile = "HOSTING.md";

    /// <summary>What <see cref="HostingFile"/> says: which files change and the headers to serve.</summary>
    public const string HostingText = """
        # Hosting this release

        Serve this folder as static files under the `update_url` the version service answers
        (for example `https://cdn.example.com/hall/`). Plain GET; range requests are welcome.

        | files | what they are | headers to serve |
        |---|---|---|
        | `*.<sha256>.bundle` | bundles named after their content: a name never gets other bytes | `Cache-Control: public, max-age=31536000, immutable` and `Content-Type: application/octet-stream` |
        | `manifest.json`, `manifest.json.sig` | the signed list of bundles: the only files that change | `Cache-Control: no-cache` (revalidate every time) and `Content-Type: application/json` / `application/octet-stream` |
        | `HOSTING.md` | this note | need not be served |

        Publishing a new release:
        1. Upload the new `*.bundle` files first. Never delete or overwrite one: players still
           working from an older manifest download from it.
        2. Then upload `manifest.json.sig` and `manifest.json`, and purge those two from the CDN cache.
           A player that catches the two files from different releases refuses the pair for that
           launch, keeps its cached version and tries again at its next start.
        3. Only then point the version service's `update_url` here, if it is a new folder.

        Old bundles may be removed once no manifest that is still unexpired names them.
        """;

    // Written beside its place, then renamed in.
    private static void Replace(string target, byte[] data)
    {
        string temp = target + ".part-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, data);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>The zip container of some files, entries in the given order with a fixed time.</summary>
    public static byte[] Pack(IEnumerable<SourceFile> files)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (SourceFile file in files)
            {
                ZipArchiveEntry entry = zip.CreateEntry(file.AssetPath, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using Stream output = entry.Open();
                output.Write(file.Bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>One file to pack: its asset path and bytes.</summary>
    public sealed record SourceFile(string AssetPath, byte[] Bytes);

    private static bool IsSpecScript(string name) =>
        name.EndsWith("_spec.txt", StringComparison.Ordinal) || name.EndsWith("_spec.lua", StringComparison.Ordinal);

    private static SortedDictionary<string, List<SourceFile>> Group(string sourceDirectory, string prefix,
        Func<string, string, byte[]>? compileProto = null)
    {
        string root = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"bundle source folder {root} does not exist");
        prefix = prefix.Trim('/');
        var groups = new SortedDictionary<string, List<SourceFile>>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            string[] segments = relative.Split('/');
            // Hidden files, and the scripts' tests: test code is not shipped to devices.
            if (segments.Any(s => s.StartsWith('.')) || IsSpecScript(segments[^1]))
                continue;
            string bundle = segments.Length == 1 ? "root" : BundleNameOf(segments[0]);
            string assetPath = prefix.Length == 0 ? relative : prefix + "/" + relative;
            if (!AssetBundle.IsSafeEntryName(assetPath))
                throw new InvalidDataException($"source file {relative} does not give a safe asset path");
            if (!groups.TryGetValue(bundle, out List<SourceFile>? list))
                groups[bundle] = list = [];
            list.Add(new SourceFile(assetPath, File.ReadAllBytes(file)));
            if (compileProto is not null && file.EndsWith(".proto", StringComparison.Ordinal))
                list.Add(new SourceFile(assetPath[..^".proto".Length] + ".pb.bytes", compileProto(file, root)));
        }
        return groups;
    }

    // Bundles carry each template with its nested templates placed, so a load never reaches into
    // another bundle for them; a cycle or a missing one fails the build with the file and pointer.
    private static void PlaceNestedTemplates(SortedDictionary<string, List<SourceFile>> groups, AssetManifest all)
    {
        var byPath = groups.Values.SelectMany(g => g).ToDictionary(f => f.AssetPath, f => f.Bytes, StringComparer.Ordinal);
        byte[]? Read(string path) => all.ResolvePath(path) is { } full && byPath.TryGetValue(full, out byte[]? b) ? b : null;
        foreach (List<SourceFile> files in groups.Values)
        {
            for (int i = 0; i < files.Count; i++)
            {
                string path = files[i].AssetPath;
                bool scene = path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);
                if (!scene && !path.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase))
                    continue;
                var reader = new TemplateReader(Read);
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(files[i].Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                }
                catch (JsonException e)
                {
                    throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
                }
                using var _ = doc;
                var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    if (scene)
                    {
                        w.WriteStartObject();
                        w.WriteStartArray("roots");
                        int n = 0;
                        if (doc.RootElement.TryGetProperty("roots", out JsonElement roots))
                        {
                            foreach (JsonElement root in roots.EnumerateArray())
                                reader.Read(root, path, $"/roots/{n++}").WriteTo(w);
                        }
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    else
                        reader.Read(doc.RootElement, path).WriteTo(w);
                }
                if (reader.Nested.Count > 0)
                    files[i] = files[i] with { Bytes = buffer.ToArray() };
            }
        }
    }

    private static string BundleNameOf(string folder)
    {
        string name = NotNameChar().Replace(folder.ToLowerInvariant(), "_");
        return name.Length == 0 || name[0] == '.' || name[0] == '-' ? "_" + name : name;
    }

    private static string[] FindDependencies(string bundle, List<SourceFile> files, AssetManifest all)
    {
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        foreach (SourceFile file in files)
        {
            if (!file.AssetPath.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) &&
                !file.AssetPath.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) &&
                !file.AssetPath.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
                continue;
            foreach (Match m in JsonString().Matches(System.Text.Encoding.UTF8.GetString(file.Bytes)))
            {
                string text = m.Groups[1].Value;
                if (all.ResolvePath(text) is { } full && all.BundleOf(full) is { } owner && owner.Name != bundle)
                    deps.Add(owner.Name);
            }
        }
        return [.. deps];
    }

    /// <summary>
    /// The previous manifest in the output folder, and whether it can stay as it is: same bundles,
    /// a signature under the current key, and at least half of its expiry left.
    /// </summary>
    private static (AssetManifest? Previous, bool Reusable) Previous(string manifestPath, string sigPath, List<BundleInfo> bundles,
        DateTimeOffset now, TimeSpan expiry, string publicKeyPem)
    {
        if (!File.Exists(manifestPath))
            return (null, false);
        AssetManifest previous;
        byte[] bytes = File.ReadAllBytes(manifestPath);
        try
        {
            previous = AssetManifest.Parse(bytes);
        }
        catch (ManifestException)
        {
            return (null, false); // an older format: start over at 1
        }
        bool same = previous.Bundles.Length == bundles.Count &&
            previous.Bundles.Zip(bundles).All(p => p.First == p.Second ||
                (p.First.Name == p.Second.Name && p.First.Sha256 == p.Second.Sha256 && p.First.Size == p.Second.Size && p.First.File == p.Second.File &&
                 p.First.Dependencies.SequenceEqual(p.Second.Dependencies) && p.First.Assets.SequenceEqual(p.Second.Assets)));
        bool fresh = previous.Expires - now >= expiry / 2 && previous.Expires - now <= expiry;
        bool signed = File.Exists(sigPath) && ManifestSigner.Verify(bytes, File.ReadAllBytes(sigPath), publicKeyPem);
        return (previous, same && fresh && signed);
    }

    private readonly struct AssetCipherOrPlain(AssetBundleCipher? cipher)
    {
        public byte[] Apply(byte[] plain) => cipher is null ? plain : cipher.Encrypt(plain);
    }

    [GeneratedRegex("[^a-z0-9._-]")]
    private static partial Regex NotNameChar();

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex JsonString();
}
