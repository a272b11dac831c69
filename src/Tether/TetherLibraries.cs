using System.Reflection;
using System.Runtime.InteropServices;
using Tether.Interop;

namespace Tether;

/// <summary>
/// Loads LuaJIT once per process, RTLD_NOW | RTLD_GLOBAL, before the first call into it, so that C
/// modules that link no Lua library find the <c>lua_*</c> symbols; then opens the modules' libraries
/// and finds their <c>luaopen_*</c> exports. Thread-safe.
/// </summary>
public static class TetherLibraries
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IntPtr> Opened = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Loaded = new(StringComparer.Ordinal);
    private static TetherLibraryPaths _paths = TetherLibraryPaths.Default;
    private static IntPtr _luaJit;

    /// <summary>The library paths in use.</summary>
    public static TetherLibraryPaths Paths => _paths;

    /// <summary>
    /// Sets the library paths. Only before the VM library is loaded: after that the process keeps
    /// the library it has.
    /// </summary>
    /// <exception cref="InvalidOperationException">The VM library was already loaded from another path.</exception>
    public static void Configure(TetherLibraryPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        lock (Gate)
        {
            if (_luaJit != IntPtr.Zero && paths.LuaJit != _paths.LuaJit)
                throw new InvalidOperationException(
                    $"The Lua VM library is already loaded from '{_paths.LuaJit}', so it cannot be switched to '{paths.LuaJit}'. " +
                    "Call TetherLibraries.Configure before the first LuaState is created.");
            _paths = paths;
        }
    }

    /// <summary>Loads the VM library if it is not loaded yet and installs the import resolver.</summary>
    /// <exception cref="DllNotFoundException">The library was not found; the message lists every path tried.</exception>
    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref _luaJit) != IntPtr.Zero)
            return;
        lock (Gate)
        {
            if (_luaJit != IntPtr.Zero)
                return;
            IntPtr handle = Open("LuaJIT", _paths.LuaJit, LibDl.RTLD_NOW | LibDl.RTLD_GLOBAL);
            NativeLibrary.SetDllImportResolver(typeof(TetherLibraries).Assembly, Resolve);
            Volatile.Write(ref _luaJit, handle);
        }
    }

    /// <summary>
    /// Maps the configured libraries into the process on a pool thread and returns at once, so that the
    /// first VM finds them mapped and linked (the player does this while its launch waits on the network).
    /// Nothing is recorded or announced: the first VM still opens, records and announces each library as
    /// it always does, from the same file, only sooner. Call after <see cref="Configure"/>.
    /// </summary>
    public static Task Preload()
    {
        TetherLibraryPaths paths = _paths;
        return Task.Run(() =>
        {
            // The VM library first and global, as the VM opens it: the modules link against its symbols.
            if (!PreOpen(paths.LuaJit))
                return;
            foreach (string module in new[] { paths.Lpeg, paths.Socket, paths.CJson })
                PreOpen(module);
        });
    }

    // The first candidate that opens is the file Open takes too; the handle stays open, as Open's does.
    private static bool PreOpen(string configured)
    {
        if (configured.Length == 0)
            return false;
        foreach (string candidate in Candidates(configured))
        {
            if (LibDl.dlopen(candidate, LibDl.RTLD_NOW | LibDl.RTLD_GLOBAL) != IntPtr.Zero)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The address of a C function exported by a native library, opened on first use. For a module's
    /// <c>luaopen_*</c> function; the VM library itself is found under its configured path.
    /// </summary>
    /// <exception cref="DllNotFoundException">The library was not found.</exception>
    /// <exception cref="EntryPointNotFoundException">The library does not export <paramref name="export"/>.</exception>
    public static IntPtr GetExport(string libraryPath, string export)
    {
        EnsureLoaded();
        IntPtr lib;
        lock (Gate)
        {
            if (!Opened.TryGetValue(libraryPath, out lib))
            {
                lib = libraryPath == _paths.LuaJit
                    ? _luaJit
                    : Open(Path.GetFileName(libraryPath), libraryPath, LibDl.RTLD_NOW | LibDl.RTLD_GLOBAL);
                Opened[libraryPath] = lib;
            }
        }
        IntPtr fn = LibDl.dlsym(lib, export);
        if (fn == IntPtr.Zero)
            throw new EntryPointNotFoundException($"The native library '{libraryPath}' has no export '{export}'.");
        return fn;
    }

    /// <summary>The address of a C function exported by the VM library (e.g. <c>luaopen_bit</c>).</summary>
    public static IntPtr GetVmExport(string export) => GetExport(_paths.LuaJit, export);

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == LuaNative.LibraryName ? _luaJit : IntPtr.Zero;

    // Beside the player first, so a package that carries its own copy uses it whatever the machine
    // has installed; then the configured path (a relative one is taken from the player's folder);
    // then the same file name in the usual directories, then the bare name for the dynamic linker.
    internal static IReadOnlyList<string> Candidates(string configured, string? playerDirectory = null)
    {
        string dir = playerDirectory ?? AppContext.BaseDirectory;
        string name = Path.GetFileName(configured);
        var list = new List<string> { Path.Combine(dir, name) };
        void Add(string p)
        {
            if (!list.Contains(p))
                list.Add(p);
        }
        Add(Path.IsPathRooted(configured) ? configured : Path.Combine(dir, configured));
        foreach (string system in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib" })
            Add(Path.Combine(system, name));
        Add(name);
        return list;
    }

    /// <summary>Where each native library was loaded from, by the name it was asked for (LuaJIT, module file names).</summary>
    public static IReadOnlyDictionary<string, string> LoadedFrom
    {
        get
        {
            lock (Gate)
                return new Dictionary<string, string>(Loaded, StringComparer.Ordinal);
        }
    }

    /// <summary>Hears "name: path" once for every native library as it is loaded (the player logs it).</summary>
    public static event Action<string, string>? LibraryLoaded;

    private static IntPtr Open(string what, string configured, int flags)
    {
        var tried = new List<string>();
        foreach (string candidate in Candidates(configured))
        {
            IntPtr h = LibDl.dlopen(candidate, flags);
            if (h != IntPtr.Zero)
            {
                // A bare name was found by the dynamic linker's own search: which file that was is its business.
                Loaded[what] = candidate;
                LibraryLoaded?.Invoke(what, candidate);
                return h;
            }
            tried.Add($"{candidate} ({LibDl.LastError() ?? "not found"})");
        }
        throw new DllNotFoundException(
            $"Could not load the native library {what} ('{configured}'). Tried: {string.Join("; ", tried)}. " +
            "Install it (Debian: see ./corvane setup) or set its path in the library settings.");
    }
}
