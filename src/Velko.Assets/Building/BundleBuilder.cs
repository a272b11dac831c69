using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velko.Assets.Building;

/// <summary>
/// Packs a source folder into bundles: each top-level folder (named after it in lower case; files
/// directly in the source folder make "root") is split into bundles of about
/// <see cref="BundleBuildOptions.BundleTargetSize"/> (see <see cref="Split"/>). Hidden files and
/// folders (starting with ".") are skipped. A template, scene or material that names an asset of
/// another bundle (by full path or unique short name) makes its bundle depend on that one. Output
/// is deterministic: an unchanged folder gives byte-identical bundles, so clients download
/// nothing. Sources are read one bundle at a time, so memory follows the largest bundle, not the hall.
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
            foreach ((string name, List<PendingFile> files) in Group(directory, prefix, options.CompileProto))
            {
                if (!groups.TryAdd(name, files))
                    throw new InvalidDataException($"the bundle '{name}' comes from two source folders ({options.SourceDirectory} and {directory}); rename one of the two top-level folders");
            }
        }
        if (options.BundleTargetSize < 1)
            throw new ArgumentException($"the bundle target size must be positive, not {options.BundleTargetSize}", nameof(options));
        groups = Split(groups, options.BundleTargetSize);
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
        foreach ((string name, List<PendingFile> files) in groups)
        {
            byte[] container = Pack(files);
            byte[] data = cipher.Apply(container);
            string sha = Convert.ToHexStringLower(SHA256.HashData(data));
            string? contentName = options.Release ? $"{name}.{sha}.bundle" : null;
            string target = Path.Combine(options.OutputDirectory, contentName ?? name + ".bundle");
            bool present = File.Exists(target) && new FileInfo(target).Length == data.Length && Sha256OfFile(target) == sha;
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
                ChunkSize = AssetBundle.ChunkSize,
                Chunks = ChunkHashes(data, AssetBundle.ChunkSize),
                Entries = BundleEntries.Build(container, data, [.. files.Select(f => f.AssetPath)]),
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
        foreach ((string name, List<PendingFile> files) in groups)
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
    public static byte[] Pack(IEnumerable<SourceFile> files) =>
        Pack(files.Select(f => new PendingFile(f.AssetPath, null, f.Bytes.Length, f.Bytes)));

    private static byte[] Pack(IEnumerable<PendingFile> files)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (PendingFile file in files)
            {
                // A small file is read whole first: stored when deflating does not make it smaller,
                // so its load reads its own bytes and inflates nothing.
                byte[]? bytes = file.Bytes ?? (file.Length <= TrialCompressionBytes ? file.Read() : null);
                ZipArchiveEntry entry = zip.CreateEntry(file.AssetPath,
                    bytes is not null && bytes.Length <= TrialCompressionBytes && !Shrinks(bytes) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using Stream output = entry.Open();
                if (bytes is not null)
                {
                    output.Write(bytes);
                }
                else
                {
                    using FileStream input = File.OpenRead(file.SourcePath!);
                    input.CopyTo(output);
                }
            }
        }
        return memory.ToArray();
    }

    /// <summary>Largest file tried both ways (stored and deflated): small enough to hold twice, big files always shrink or hardly matter.</summary>
    private const int TrialCompressionBytes = 64 * 1024;

    private static bool Shrinks(byte[] data)
    {
        var probe = new MemoryStream();
        using (var deflate = new DeflateStream(probe, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data);
        return probe.Length < data.Length;
    }

    /// <summary>SHA-256 of each <paramref name="chunkSize"/> bytes of a bundle file, concatenated: the manifest's "chunks".</summary>
    public static byte[] ChunkHashes(ReadOnlySpan<byte> data, int chunkSize)
    {
        int count = (data.Length + chunkSize - 1) / chunkSize;
        byte[] hashes = new byte[count * SHA256.HashSizeInBytes];
        for (int i = 0; i < count; i++)
        {
            int start = i * chunkSize;
            SHA256.HashData(data.Slice(start, Math.Min(chunkSize, data.Length - start)), hashes.AsSpan(i * SHA256.HashSizeInBytes));
        }
        return hashes;
    }

    private static string Sha256OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>One file to pack: its asset path and bytes.</summary>
    public sealed record SourceFile(string AssetPath, byte[] Bytes);

    /// <summary>A file to pack, read from its source only when its bundle is packed (or held, when made in the build).</summary>
    private sealed record PendingFile(string AssetPath, string? SourcePath, long Length, byte[]? Bytes)
    {
        public byte[] Read() => Bytes ?? File.ReadAllBytes(SourcePath!);
    }

    /// <summary>
    /// Splits each folder's files (in ordinal path order) into bundles of about
    /// <paramref name="target"/> bytes of source. A cut falls after a file with a chance of its size
    /// over three quarters of the target, decided by a hash of its path, once the bundle holds a
    /// quarter of the target: whether a file ends its bundle depends on that file (and, near the
    /// quarter, on the sizes before it in its bundle), so editing, adding or removing a file moves
    /// at most the cuts beside it and every other file keeps its bundle. A file of the target or
    /// larger gets a bundle of its own, and a bundle is cut at twice the target whatever the hashes say. The first bundle keeps the
    /// folder's name (a small folder stays the one bundle it always was); the others are named
    /// after the folder and a hash of their first path, which no edit elsewhere changes.
    /// </summary>
    private static SortedDictionary<string, List<PendingFile>> Split(SortedDictionary<string, List<PendingFile>> groups, long target)
    {
        var parts = new SortedDictionary<string, List<PendingFile>>(StringComparer.Ordinal);
        foreach ((string name, List<PendingFile> files) in groups)
        {
            List<PendingFile> current = [];
            long size = 0;
            bool first = true;
            void Cut()
            {
                if (current.Count == 0)
                    return;
                string part = first ? name : name + "-" + PathHash(current[0].AssetPath)[..8];
                first = false;
                if (!parts.TryAdd(part, current))
                    throw new InvalidDataException($"the bundle name '{part}' is made twice; rename the folder '{name}'");
                current = [];
                size = 0;
            }
            foreach (PendingFile file in files)
            {
                bool alone = file.Length >= target;
                if (alone)
                    Cut();
                current.Add(file);
                size += file.Length;
                // No cut below a quarter of the target: a small folder stays whole, and no bundle is
                // a few files costing a request of their own; past that a cut comes every 3/4 target on average.
                if (alone || size >= 2 * target || (size >= target / 4 && CutsAfter(file, target - target / 4)))
                    Cut();
            }
            Cut();
        }
        return parts;
    }

    private static bool CutsAfter(PendingFile file, long target)
    {
        ulong draw = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(file.AssetPath)));
        return draw / (double)ulong.MaxValue < file.Length / (double)target;
    }

    private static string PathHash(string assetPath) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(assetPath)));

    private static bool IsSpecScript(string name) =>
        name.EndsWith("_spec.txt", StringComparison.Ordinal) || name.EndsWith("_spec.lua", StringComparison.Ordinal);

    private static SortedDictionary<string, List<PendingFile>> Group(string sourceDirectory, string prefix,
        Func<string, string, byte[]>? compileProto = null)
    {
        string root = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"bundle source folder {root} does not exist");
        prefix = prefix.Trim('/');
        var groups = new SortedDictionary<string, List<PendingFile>>(StringComparer.Ordinal);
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
            if (!groups.TryGetValue(bundle, out List<PendingFile>? list))
                groups[bundle] = list = [];
            list.Add(new PendingFile(assetPath, file, new FileInfo(file).Length, null));
            if (compileProto is not null && file.EndsWith(".proto", StringComparison.Ordinal))
            {
                byte[] compiled = compileProto(file, root);
                list.Add(new PendingFile(assetPath[..^".proto".Length] + ".pb.bytes", null, compiled.Length, compiled));
            }
        }
        return groups;
    }

    // Bundles carry each template with its nested templates placed, so a load never reaches into
    // another bundle for them; a cycle or a missing one fails the build with the file and pointer.
    // Only templates and what they nest are read here, and only the placed ones are held.
    private static void PlaceNestedTemplates(SortedDictionary<string, List<PendingFile>> groups, AssetManifest all)
    {
        var byPath = groups.Values.SelectMany(g => g).ToDictionary(f => f.AssetPath, StringComparer.Ordinal);
        byte[]? Read(string path) => all.ResolvePath(path) is { } full && byPath.TryGetValue(full, out PendingFile? f) ? f.Read() : null;
        foreach (List<PendingFile> files in groups.Values)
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
                    doc = JsonDocument.Parse(files[i].Read(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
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
                    files[i] = files[i] with { Bytes = buffer.ToArray(), Length = buffer.Length };
            }
        }
    }

    private static string BundleNameOf(string folder)
    {
        string name = NotNameChar().Replace(folder.ToLowerInvariant(), "_");
        return name.Length == 0 || name[0] == '.' || name[0] == '-' ? "_" + name : name;
    }

    private static string[] FindDependencies(string bundle, List<PendingFile> files, AssetManifest all)
    {
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        foreach (PendingFile file in files)
        {
            if (!file.AssetPath.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) &&
                !file.AssetPath.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) &&
                !file.AssetPath.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
                continue;
            foreach (Match m in JsonString().Matches(System.Text.Encoding.UTF8.GetString(file.Read())))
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
                 p.First.ChunkSize == p.Second.ChunkSize && (p.First.Chunks ?? []).AsSpan().SequenceEqual(p.Second.Chunks ?? []) &&
                 (p.First.Entries ?? []).AsSpan().SequenceEqual(p.Second.Entries ?? []) &&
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
