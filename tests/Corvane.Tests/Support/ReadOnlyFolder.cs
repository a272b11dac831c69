using System.Diagnostics;

namespace Corvane.Tests.Support;

/// <summary>
/// Makes folders unwritable while alive. Root ignores permission bits, so as root the folders
/// are marked immutable instead (chattr +i), which binds root too.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string[] _folders;
    private readonly bool _immutable = Environment.UserName == "root";

    public ReadOnlyFolder(params string[] folders)
    {
        _folders = folders;
        foreach (string folder in folders)
        {
            if (_immutable)
                Run("chattr", "+i", folder);
            else
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        foreach (string folder in _folders)
        {
            if (_immutable)
                Run("chattr", "-i", folder);
            else
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void Run(string program, params string[] args)
    {
        using Process process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error}");
    }
}
