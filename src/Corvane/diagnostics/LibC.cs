using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Corvane;

/// <summary>The C library calls of the log file, with their C names.</summary>
internal static partial class LibC
{
    private const string Lib = "libc";

    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_NLINK = 0x4;

    // struct statx is 256 bytes on every architecture; stx_nlink is the u32 at offset 16.
    private const int StatxSize = 256;
    private const int StxNlinkOffset = 16;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* statxbuf);

    /// <summary>
    /// How many names the open file still has (0 once it was deleted), read from the handle
    /// without a path lookup; null where the call is not available.
    /// </summary>
    public static unsafe uint? LinkCount(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        bool added = false;
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (statx(fd, "", AT_EMPTY_PATH, STATX_NLINK, buffer) != 0)
                return null;
            return *(uint*)(buffer + StxNlinkOffset);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }
}
