using System.Runtime.InteropServices;

namespace Tether.Interop;

/// <summary>
/// The dynamic linker with its C names. .NET's <c>NativeLibrary.Load</c> opens with RTLD_LOCAL, which
/// hides the VM's <c>lua_*</c> symbols from the C modules; these calls let us choose the flags.
/// </summary>
internal static unsafe partial class LibDl
{
    private const string Lib = "libdl.so.2";

    public const int RTLD_LAZY = 0x0001;
    public const int RTLD_NOW = 0x0002;
    public const int RTLD_GLOBAL = 0x0100;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr dlopen(string? filename, int flags);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr dlsym(IntPtr handle, string symbol);

    [LibraryImport(Lib)]
    public static partial byte* dlerror();

    /// <summary>The last loader error as text, or null.</summary>
    public static string? LastError()
    {
        byte* e = dlerror();
        return e == null ? null : Marshal.PtrToStringUTF8((IntPtr)e);
    }
}
