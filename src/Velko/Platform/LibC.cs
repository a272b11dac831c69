using System.Runtime.InteropServices;

namespace Velko;

/// <summary>
/// The one C library call the engine needs: <c>statx</c>, for a file's type without opening it
/// (opening a FIFO blocks; .NET reports no file type beyond "directory"). Its buffer layout is the
/// same on every Linux architecture, unlike <c>struct stat</c>.
/// </summary>
internal static partial class LibC
{
    public const int AT_FDCWD = -100;
    public const int AT_SYMLINK_NOFOLLOW = 0x100;
    public const uint STATX_TYPE = 0x1;
    public const int S_IFMT = 0xF000;
    public const int S_IFREG = 0x8000;
    public const int S_IFDIR = 0x4000;
    public const int S_IFLNK = 0xA000;

    /// <summary>Size of <c>struct statx</c>; <c>stx_mode</c> is the 16 bits at offset 28.</summary>
    public const int StatxSize = 256;
    public const int StatxModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* statxbuf);
}
