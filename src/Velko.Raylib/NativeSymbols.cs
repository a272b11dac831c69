using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Velko.Raylib;

/// <summary>
/// Addresses of functions a loaded shared library keeps to itself (in its symbol table but not
/// exported), found by reading the library file's ELF symbol table. The window library links its
/// windowing layer in without exporting it; its event callbacks are the only way to see every press
/// and release, not just the state after each poll.
/// </summary>
internal static partial class NativeSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>
    /// The run-time addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/>
    /// at <paramref name="anchorAddress"/>, or null with the reason when the file cannot be read or does not
    /// match what is loaded.
    /// </summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr anchorAddress, string anchor, IReadOnlyCollection<string> names, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "only Linux libraries are read";
            return null;
        }
        if (DlAddr(anchorAddress, out DlInfo info) == 0 || info.FileName == IntPtr.Zero)
        {
            problem = "the loader does not know the library's file";
            return null;
        }
        string file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{file} cannot be read: {e.Message}";
            return null;
        }
        var wanted = new HashSet<string>(names) { anchor };
        Dictionary<string, ulong>? values = ReadSymbols(elf, wanted);
        if (values is null || !values.TryGetValue(anchor, out ulong anchorValue))
        {
            problem = $"{file} has no symbol table";
            return null;
        }
        // The file on disk must be the one loaded: the exported anchor sits where its table entry says.
        if ((ulong)info.FileBase + anchorValue != (ulong)anchorAddress)
        {
            problem = $"{file} does not match the loaded library";
            return null;
        }
        var found = new Dictionary<string, IntPtr>();
        foreach (string name in names)
        {
            if (!values.TryGetValue(name, out ulong value) || value == 0)
            {
                problem = $"{file} has no {name}";
                return null;
            }
            found[name] = (IntPtr)((ulong)info.FileBase + value);
        }
        return found;
    }

    /// <summary>The values of the wanted function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong>? ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlySet<string> wanted)
    {
        const int SymTab = 2, SymbolSize = 24, SectionSize = 64;
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var result = new Dictionary<string, ulong>();
        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> section = Slice(elf, sectionsAt + (ulong)(s * SectionSize), SectionSize);
            if (section.IsEmpty)
                return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymTab)
                continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ReadOnlySpan<byte> strings = Slice(elf, sectionsAt + (ulong)(link * SectionSize), SectionSize);
            if (strings.IsEmpty)
                return null;
            ReadOnlySpan<byte> names = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]),
                (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            ReadOnlySpan<byte> symbols = Slice(elf, offset, (int)size);
            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                ReadOnlySpan<byte> sym = symbols.Slice(i, SymbolSize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if ((sym[4] & 0xF) != 2 || nameAt <= 0 || nameAt >= names.Length) // functions only
                    continue;
                ReadOnlySpan<byte> rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                    result[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return result;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong at, int length) =>
        at + (ulong)length <= (ulong)data.Length && length >= 0 ? data.Slice((int)at, length) : default;
}
