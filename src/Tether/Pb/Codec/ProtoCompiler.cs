using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tether.Pb;

/// <summary>
/// Compiles .proto sources into a binary FileDescriptorSet (what <c>pb.load</c> reads) with the
/// <c>protoc</c> binary of the Google.Protobuf.Tools package. protoc runs with an argument list,
/// never through a shell, so file names cannot inject commands.
/// </summary>
public sealed class ProtoCompiler
{
    // protoc compiles a hall's schemas in well under a second; a hang must not stall a build.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Uses the protoc at <paramref name="protocPath"/>.</summary>
    public ProtoCompiler(string protocPath)
    {
        ProtocPath = protocPath;
    }

    /// <summary>The protoc binary used.</summary>
    public string ProtocPath { get; }

    /// <summary>
    /// Finds protoc in the NuGet package folder (NUGET_PACKAGES or ~/.nuget/packages), newest
    /// Google.Protobuf.Tools version first; null when none is there.
    /// </summary>
    public static string? FindProtoc()
    {
        string? root = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string tools = Path.Combine(root, "google.protobuf.tools");
        if (!Directory.Exists(tools)) return null;
        string? platform = PlatformFolder();
        if (platform == null) return null;
        string exe = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        return Directory.GetDirectories(tools)
            .OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out Version? v) ? v : new Version(0, 0))
            .Select(d => Path.Combine(d, "tools", platform, exe))
            .FirstOrDefault(File.Exists);
    }

    private static string? PlatformFolder()
    {
        string? os = OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsMacOS() ? "macosx" : OperatingSystem.IsWindows() ? "windows" : null;
        string? arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 when OperatingSystem.IsLinux() => "aarch64",
            // protoc for macOS ships as one x64 binary; Apple silicon runs it translated.
            Architecture.Arm64 when OperatingSystem.IsMacOS() => "x64",
            _ => null,
        };
        return os == null || arch == null ? null : $"{os}_{arch}";
    }

    /// <summary>
    /// Compiles <paramref name="protoFiles"/> (paths under one of <paramref name="importPaths"/>)
    /// with their imports into one descriptor set. Throws <see cref="PbException"/> with protoc's
    /// diagnostics when compilation fails.
    /// </summary>
    public byte[] CompileDescriptorSet(IEnumerable<string> protoFiles, IEnumerable<string> importPaths)
    {
        string output = Path.Combine(Path.GetTempPath(), $"corvane-{Guid.NewGuid():N}.pb");
        try
        {
            var args = new List<string> { "--include_imports", "-o", output };
            args.AddRange(importPaths.Select(p => "--proto_path=" + p));
            foreach (string file in protoFiles)
            {
                // protoc has no "--"; a name starting with '-' would be taken for a flag.
                if (file.StartsWith('-')) throw new PbException($"proto file name may not start with '-': {file}");
                args.Add(file);
            }
            Run(args, stdin: null);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>
    /// Compiles every .proto file under <paramref name="directory"/> (imports resolved from it) into
    /// one descriptor set; null when there is none.
    /// </summary>
    public byte[]? CompileDirectory(string directory)
    {
        string root = Path.GetFullPath(directory);
        var files = Directory.EnumerateFiles(root, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        return files.Count == 0 ? null : CompileDescriptorSet(files, [root]);
    }

    /// <summary>Runs protoc with <paramref name="args"/>, feeding <paramref name="stdin"/>; returns its standard output.</summary>
    public byte[] Run(IReadOnlyList<string> args, byte[]? stdin)
    {
        EnsureExecutable();
        var psi = new ProcessStartInfo(ProtocPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new PbException($"protoc could not start: {ProtocPath}");
        Task<string> err = p.StandardError.ReadToEndAsync();
        using var stdout = new MemoryStream();
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new PbException($"protoc did not finish within {Timeout.TotalSeconds:0} s");
        }
        // protoc has exited, so its pipes are closed and both reads are at their end: these waits
        // only collect them. Run is synchronous for the bundle tool and the folder scan, which runs
        // off the main thread.
#pragma warning disable RS0030
        copy.Wait();
        if (p.ExitCode != 0) throw new PbException($"protoc failed ({p.ExitCode}): {err.Result.Trim()}");
#pragma warning restore RS0030
        return stdout.ToArray();
    }

    // NuGet unpacks the binary without its execute bit on some systems.
    private void EnsureExecutable()
    {
        if (!File.Exists(ProtocPath)) throw new PbException($"protoc not found at {ProtocPath}");
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode = File.GetUnixFileMode(ProtocPath);
        if ((mode & UnixFileMode.UserExecute) == 0)
            File.SetUnixFileMode(ProtocPath, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }
}
