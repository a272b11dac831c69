using System.Runtime.InteropServices;

namespace Velko.Raylib;

/// <summary>The few OpenGL queries raylib does not wrap: what the graphics device calls itself.</summary>
internal static partial class GlNative
{
    public const uint GL_VENDOR = 0x1F00;
    public const uint GL_RENDERER = 0x1F01;
    public const uint GL_VERSION = 0x1F02;

    [LibraryImport("libGL.so.1")]
    public static partial IntPtr glGetString(uint name);

    /// <summary>The string for <paramref name="name"/>, or null when the library or a context is missing.</summary>
    public static string? GetString(uint name)
    {
        try
        {
            IntPtr p = glGetString(name);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
