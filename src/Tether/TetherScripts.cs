using System.Text;

namespace Tether;

/// <summary>
/// The layer's own Lua (the prelude, the loaders, the protobuf module wrappers): the .lua files of
/// Scripts/, packed into this assembly as resources "TetherScripts/&lt;file&gt;". Scripts never see them
/// as files; they run as chunks the layer loads itself.
/// </summary>
internal static class TetherScripts
{
    private const string ResourcePrefix = "TetherScripts/";

    /// <summary>The bytes of one script file.</summary>
    public static byte[] Read(string file)
    {
        using Stream s = typeof(TetherScripts).Assembly.GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new InvalidOperationException($"The script '{file}' is not packed into {typeof(TetherScripts).Assembly.GetName().Name}: it belongs in src/Tether/Scripts.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The text of one script file.</summary>
    public static string ReadText(string file) => Encoding.UTF8.GetString(Read(file));
}
