using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Velko;

/// <summary>Facts about the device. Graphics facts are filled by the render backend when it knows them.</summary>
public static class SystemInfo
{
    private static string? _uniqueId;
    private static string? _processorType, _processorOverride;
    private static int? _processorCount, _memoryOverride;
    private static IReadOnlyList<NetworkInterfaceInfo>? _interfaces;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's model text ("model name" of /proc/cpuinfo), else the architecture.</summary>
    public static string ProcessorType => _processorOverride ?? (_processorType ??= ReadProcessorModel());

    public static int ProcessorCount => _processorCount ?? Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize => _memoryOverride ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>What kind of device this is; a player on a PC is a desktop.</summary>
    public static DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>The network interfaces in the order the system lists them.</summary>
    public static IReadOnlyList<NetworkInterfaceInfo> NetworkInterfaces => _interfaces ?? NetworkInterfaceInfo.ReadAll();

    public static string GraphicsDeviceName { get; internal set; } = "Headless";

    public static string GraphicsDeviceVendor { get; internal set; } = "";

    public static int GraphicsDeviceID { get; internal set; }

    public static int GraphicsDeviceVendorID { get; internal set; }

    public static string GraphicsDeviceVersion { get; internal set; } = "";

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public static int GraphicsMemorySize { get; internal set; }

    public static string DeviceModel => ReadFirst("/sys/devices/virtual/dmi/id/product_name") ?? "PC";

    public static string DeviceName => Environment.MachineName;

    /// <summary>A stable id for this machine and user: a hash, so the machine id itself is not exposed.</summary>
    public static string DeviceUniqueIdentifier => _uniqueId ??= ComputeUniqueId();

    /// <summary>Sets what the graphics device reports (the render backend calls this once).</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version, int memoryMb = 0, int deviceId = 0, int vendorId = 0)
    {
        GraphicsDeviceName = name;
        GraphicsDeviceVendor = vendor;
        GraphicsDeviceVersion = version;
        GraphicsMemorySize = memoryMb;
        GraphicsDeviceID = deviceId;
        GraphicsDeviceVendorID = vendorId;
    }

    /// <summary>Makes the processor and memory facts report these values (tests; null keeps the real one).</summary>
    public static void SetMachine(string? processorType = null, int? processorCount = null, int? systemMemoryMb = null)
    {
        _processorOverride = processorType;
        _processorCount = processorCount;
        _memoryOverride = systemMemoryMb;
    }

    /// <summary>Makes <see cref="NetworkInterfaces"/> report this list (tests; null reads the system again).</summary>
    public static void SetNetworkInterfaces(IReadOnlyList<NetworkInterfaceInfo>? interfaces) => _interfaces = interfaces;

    /// <summary>Drops every value set by <see cref="SetMachine"/>, <see cref="SetNetworkInterfaces"/> and <see cref="SetGraphicsDevice"/>.</summary>
    public static void ResetOverrides()
    {
        SetMachine();
        _interfaces = null;
        SetGraphicsDevice("Headless", "", "");
    }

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
