/*
 * Chooses between two modes: a first argument "probe" passes the rest to the probe and returns its
 * exit code, anything else starts the server and blocks until shutdown. Bad options exit with 2, a
 * failed start with 1.
 */
namespace DevServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Must come before the help check, or "probe --help" would print the server's usage.
        if (args.Length > 0 && args[0] == "probe")
        {
            return DevServer.Probe.Probe.Run(args[1..]);
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(DevServerOptions.Usage);
            return 0;
        }
        DevServerOptions options;
        try
        {
            options = DevServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            Console.Error.WriteLine(DevServerOptions.Usage);
            return 2;
        }
        var log = Console.Out;
        using var host = new DevServerHost(options, log);
        try
        {
            host.Start();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // Port in use or a broken config: say which, no stack trace.
            Console.Error.WriteLine("DevServer: cannot start: " + e.Message);
            return 1;
        }
        host.WaitForShutdown();
        return 0;
    }
}
