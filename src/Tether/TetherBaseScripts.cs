using System.Reflection;

namespace Tether;

/// <summary>
/// The layer's base script (value types, waits, update beats): Lua sources embedded in this
/// assembly under the script root "Assets/Corvane/Tether/Lua", each named "&lt;path&gt;.txt" like every
/// script asset. The bundle packer takes <see cref="Files"/>; a loader can serve them through
/// <see cref="ReadFile"/> when no bundle has them.
/// </summary>
public sealed class TetherBaseScripts : ILuaFileProvider
{
    /// <summary>The script root the base script lives under.</summary>
    public const string Root = "Assets/Corvane/Tether/Lua";

    private const string ResourcePrefix = "TetherLua/";
    private readonly Dictionary<string, byte[]> _byName;

    private TetherBaseScripts()
    {
        _byName = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Assembly asm = typeof(TetherBaseScripts).Assembly;
        foreach (string res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(ResourcePrefix, StringComparison.Ordinal))
                continue;
            using Stream s = asm.GetManifestResourceStream(res)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            string rel = res[ResourcePrefix.Length..].Replace('\\', '/');
            _byName[Path.ChangeExtension(rel, ".txt")] = ms.ToArray();
        }
        Files = _byName.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new KeyValuePair<string, byte[]>(Root + "/" + p.Key, p.Value)).ToArray();
    }

    /// <summary>The one instance.</summary>
    public static TetherBaseScripts Instance { get; } = new();

    /// <summary>Every base script: asset path ("Assets/Corvane/Tether/Lua/tether.txt") and bytes.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> Files { get; }

    /// <summary>Writes every base script below <paramref name="directory"/>, at its path under <see cref="Root"/> (for bundle builds).</summary>
    public void WriteTo(string directory)
    {
        foreach ((string assetPath, byte[] bytes) in Files)
        {
            string file = Path.Combine(directory, assetPath[(Root.Length + 1)..]);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    /// <summary>
    /// A base script by file name relative to the root, named as a loader is asked: "tether.lua",
    /// "tether.txt" or "tether". Null when it is not a base script.
    /// </summary>
    public LuaChunk? ReadFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (!name.EndsWith(".txt", StringComparison.Ordinal))
            name += ".txt";
        return _byName.TryGetValue(name, out byte[]? bytes) ? new LuaChunk(bytes, Root + "/" + name) : null;
    }
}
