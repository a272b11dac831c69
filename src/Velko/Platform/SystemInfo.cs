using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Velko;

/// <summary>Facts about the device. Graphics facts are filled by the render backend when it knows them.</summary>
public static class SystemInfo
{
    private static string? _uniqueId;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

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

    private static string ComputeUniqueId()
    {
        string seed = (ReadFirst("/etc/machine-id") ?? Environment.MachineName) + "/" + Environment.UserName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(seed)));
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
