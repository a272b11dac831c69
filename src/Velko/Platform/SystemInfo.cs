using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Velko;

/// <summary>
/// Facts about the device. The machine's own (system, model, name, id) are the process's; the graphics
/// device and the facts tests may change are the current player's (<see cref="Player.Device"/>): with no
/// player running they read as a new player's, and changing them needs a player.
/// </summary>
public static class SystemInfo
{
    private static string? _uniqueId;
    private static string? _processorType;

    // What a new player's device reads; never changed, since every change goes to a running player.
    private static readonly DeviceInfo Fresh = new();

    private static DeviceInfo Device => Player.HasCurrent ? Player.Current.Device : Fresh;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's model text ("model name" of /proc/cpuinfo), else the architecture.</summary>
    public static string ProcessorType => Device.ProcessorType;

    public static int ProcessorCount => Device.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize => Device.SystemMemorySize;

    /// <summary>What kind of device this is; a player on a PC is a desktop.</summary>
    public static DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>The network interfaces in the order the system lists them.</summary>
    public static IReadOnlyList<NetworkInterfaceInfo> NetworkInterfaces => Device.NetworkInterfaces;

    public static string GraphicsDeviceName => Device.GraphicsDeviceName;

    public static string GraphicsDeviceVendor => Device.GraphicsDeviceVendor;

    public static int GraphicsDeviceID => Device.GraphicsDeviceID;

    public static int GraphicsDeviceVendorID => Device.GraphicsDeviceVendorID;

    public static string GraphicsDeviceVersion => Device.GraphicsDeviceVersion;

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public static int GraphicsMemorySize => Device.GraphicsMemorySize;

    public static string DeviceModel => ReadFirst("/sys/devices/virtual/dmi/id/product_name") ?? "PC";

    public static string DeviceName => Environment.MachineName;

    /// <summary>A stable id for this machine and user: a hash, so the machine id itself is not exposed.</summary>
    public static string DeviceUniqueIdentifier => _uniqueId ??= ComputeUniqueId();

    /// <summary>Sets what the current player's graphics device reports (see <see cref="DeviceInfo.SetGraphicsDevice"/>).</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version, int memoryMb = 0, int deviceId = 0, int vendorId = 0) =>
        Player.Current.Device.SetGraphicsDevice(name, vendor, version, memoryMb, deviceId, vendorId);

    /// <summary>Makes the current player report these processor and memory facts (tests; null keeps the real one).</summary>
    public static void SetMachine(string? processorType = null, int? processorCount = null, int? systemMemoryMb = null) =>
        Player.Current.Device.SetMachine(processorType, processorCount, systemMemoryMb);

    /// <summary>Makes the current player report this list of network interfaces (tests; null reads the system again).</summary>
    public static void SetNetworkInterfaces(IReadOnlyList<NetworkInterfaceInfo>? interfaces) =>
        Player.Current.Device.SetNetworkInterfaces(interfaces);

    /// <summary>The machine's processor model, read once.</summary>
    internal static string MachineProcessorType => _processorType ??= ReadProcessorModel();

    private static string ReadProcessorModel()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int colon and > 0)
                        return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string ComputeUniqueId()
    {
        string seed = (ReadFirst("/etc/machine-id") ?? Environment.MachineName) + "/" + Environment.UserName;
#pragma warning disable CA5350 // an identifier, not a secret: the id keeps the form stored ids have
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(seed)));
#pragma warning restore CA5350
    }

    private static string? ReadFirst(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
