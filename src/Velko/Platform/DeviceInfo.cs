namespace Velko;

/// <summary>
/// The device facts one player reports (<see cref="Player.Device"/>; code reads them through <see cref="SystemInfo"/>):
/// the graphics device its render backend found, and the machine facts, which are the real ones unless a
/// test made them report other values. A new player reports a headless device and the real machine.
/// </summary>
public sealed class DeviceInfo
{
    private string? _processorType;
    private int? _processorCount, _memoryMb;
    private IReadOnlyList<NetworkInterfaceInfo>? _interfaces;

    internal DeviceInfo()
    {
    }

    /// <summary>The processor's model text ("model name" of /proc/cpuinfo), else the architecture.</summary>
    public string ProcessorType => _processorType ?? SystemInfo.MachineProcessorType;

    public int ProcessorCount => _processorCount ?? Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemorySize => _memoryMb ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The network interfaces in the order the system lists them.</summary>
    public IReadOnlyList<NetworkInterfaceInfo> NetworkInterfaces => _interfaces ?? NetworkInterfaceInfo.ReadAll();

    public string GraphicsDeviceName { get; private set; } = "Headless";

    public string GraphicsDeviceVendor { get; private set; } = "";

    public int GraphicsDeviceID { get; private set; }

    public int GraphicsDeviceVendorID { get; private set; }

    public string GraphicsDeviceVersion { get; private set; } = "";

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public int GraphicsMemorySize { get; private set; }

    /// <summary>Sets what the graphics device reports (the render backend calls this once).</summary>
    public void SetGraphicsDevice(string name, string vendor, string version, int memoryMb = 0, int deviceId = 0, int vendorId = 0)
    {
        GraphicsDeviceName = name;
        GraphicsDeviceVendor = vendor;
        GraphicsDeviceVersion = version;
        GraphicsMemorySize = memoryMb;
        GraphicsDeviceID = deviceId;
        GraphicsDeviceVendorID = vendorId;
    }

    /// <summary>Makes the processor and memory facts report these values (tests; null keeps the real one).</summary>
    public void SetMachine(string? processorType = null, int? processorCount = null, int? systemMemoryMb = null)
    {
        _processorType = processorType;
        _processorCount = processorCount;
        _memoryMb = systemMemoryMb;
    }

    /// <summary>Makes <see cref="NetworkInterfaces"/> report this list (tests; null reads the system again).</summary>
    public void SetNetworkInterfaces(IReadOnlyList<NetworkInterfaceInfo>? interfaces) => _interfaces = interfaces;
}
