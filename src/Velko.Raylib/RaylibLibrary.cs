using System.Reflection;
using System.Runtime.InteropServices;

namespace Velko.Raylib;

/// <summary>
/// Finds raylib's native library beside the player first (where a package carries its copy), then
/// lets the runtime search as usual (the NuGet package's runtimes folder in a build). Installed once,
/// before the first call into raylib.
/// </summary>
public static class RaylibLibrary
{
    /// <summary>raylib's file name on Linux.</summary>
    public const string FileName = "libraylib.so";

    private static int _installed;

    /// <summary>The file raylib was loaded from beside the player, or null when the runtime's own search found it.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>Installs the resolver for the raylib binding's assembly; later calls do nothing.</summary>
    public static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0)
            return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // The binding installed its own resolver: its search stands.
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != Raylib_cs.Raylib.NativeLibName)
            return IntPtr.Zero;
        string beside = Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out IntPtr handle))
        {
            if (LoadedFrom is null)
            {
                LoadedFrom = beside;
                EngineLog.Info("native library raylib: " + beside);
            }
            return handle;
        }
        return IntPtr.Zero;
    }
}
