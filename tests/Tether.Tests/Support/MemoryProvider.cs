using System.Text;

namespace Tether.Tests.Support;

/// <summary>A file provider over a dictionary; chunk names as the hall's script root would give.</summary>
internal sealed class MemoryProvider : ILuaFileProvider
{
    private readonly Dictionary<string, string> _files = new();

    public List<string> Requests { get; } = [];

    public string this[string name]
    {
        set => _files[name] = value;
    }

    public LuaChunk? ReadFile(string fileName)
    {
        Requests.Add(fileName);
        if (_files.TryGetValue(fileName, out string? text))
            return new LuaChunk(Encoding.UTF8.GetBytes(text), "Assets/Bundles/Hall/HallLua/" + fileName);
        return TetherBaseScripts.Instance.ReadFile(fileName);
    }
}
