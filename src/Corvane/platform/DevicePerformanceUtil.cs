using Velko;

namespace Corvane;

/// <summary>The device's performance class and the render settings that go with it.</summary>
public static class DevicePerformanceUtil
{
    private const int IntelVendorId = 0x8086;

    /// <summary>The class from the graphics vendor, the processor count and the graphics and system memory.</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel() => Classify(
        SystemInfo.GraphicsDeviceVendorID, SystemInfo.ProcessorCount, SystemInfo.GraphicsMemorySize, SystemInfo.SystemMemorySize);

    /// <summary>Applies <see cref="SetQualitySettings"/> for the device's class.</summary>
    public static void ModifySettingsBasedOnPerformance() => SetQualitySettings((int)GetDevicePerformanceLevel());

    /// <summary>Switches to the quality preset given for the device's class, and nothing else.</summary>
    public static void ModifySettingsBasedOnPerformance(int lowQuality, int midQuality, int highQuality)
    {
        int preset = GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => highQuality,
            DevicePerformanceLevel.Mid => midQuality,
            _ => lowQuality,
        };
        QualitySettings.SetQualityLevel(preset, true);
    }

    /// <summary>Applies the render settings of level 0 (low), 1 (mid) or 2 (high); any other value does nothing.</summary>
    public static void SetQualitySettings(int qualityLevel)
    {
        if (qualityLevel is < 0 or > 2)
            return;
        var level = (QualityLevel)qualityLevel;
        QualitySettings.PixelLightCount = level == QualityLevel.Low ? 2 : 4;
        if (level == QualityLevel.Low)
            QualitySettings.MasterTextureLimit = 1;
        QualitySettings.AntiAliasing = level switch { QualityLevel.High => 8, QualityLevel.Mid => 2, _ => 0 };
        QualitySettings.SoftParticles = level == QualityLevel.High;
        QualitySettings.RealtimeReflectionProbes = level != QualityLevel.Low;
        QualitySettings.BillboardsFaceCameraPosition = level != QualityLevel.Low;
        QualitySettings.Shadows = level switch { QualityLevel.High => ShadowQuality.All, QualityLevel.Mid => ShadowQuality.HardOnly, _ => ShadowQuality.Disable };
        QualitySettings.VSyncCount = level == QualityLevel.Low ? 0 : 2;
        QualitySettings.SetQualityLevel(level switch { QualityLevel.High => 5, QualityLevel.Mid => 4, _ => 3 }, true);
        Application.TargetFrameRate = level switch { QualityLevel.High => 55, QualityLevel.Mid => 40, _ => 25 };
    }

    internal static DevicePerformanceLevel Classify(int vendorId, int processorCount, int graphicsMemoryMb, int systemMemoryMb)
    {
        if (vendorId == IntelVendorId)
            return DevicePerformanceLevel.Low;
        if (processorCount <= 4)
            return DevicePerformanceLevel.Low;
        if (graphicsMemoryMb >= 6000 && systemMemoryMb >= 8000)
            return DevicePerformanceLevel.High;
        if (graphicsMemoryMb < 2000)
            return DevicePerformanceLevel.Low;
        return systemMemoryMb >= 4000 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
    }
}
