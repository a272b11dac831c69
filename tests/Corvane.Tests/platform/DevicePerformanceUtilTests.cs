/*
 * Checks how DevicePerformanceUtil grades a machine and turns the grade into render settings, and
 * how SupportScreenRotate holds the screen orientation. The tests plant graphics and machine
 * figures in SystemInfo, call the utility, then read QualitySettings and Application. Those are
 * static, so Dispose resets them through ProcessState.Reset; the headless player supplies the
 * frames that the rotation component needs.
 */
using Velko;

namespace Corvane.Tests.Platform;

public sealed class DevicePerformanceUtilTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        ProcessState.Reset();
        _player.Dispose();
    }

    /// <summary>
    /// The first two rows end early: vendor 0x8086 is Low despite 16 processors, and four
    /// processors are Low despite ample memory. After that both memory figures must reach a bound:
    /// 6000 and 8000 MB for High, 2000 and 4000 MB for Mid. One figure a single megabyte short
    /// drops the class, as 7999 and 3999 show.
    /// </summary>
    [Theory]
    [InlineData(0x8086, 16, 16000, 32000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 4, 16000, 32000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 5, 6000, 8000, DevicePerformanceLevel.High)]
    [InlineData(0x10DE, 8, 6000, 7999, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 5999, 16000, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 1999, 16000, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 2000, 4000, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 2000, 3999, DevicePerformanceLevel.Low)]
    public void The_class_follows_vendor_processors_and_memory_in_that_order(int vendor, int processors, int graphicsMb, int systemMb, DevicePerformanceLevel expected)
    {
        SystemInfo.SetGraphicsDevice("gpu", "v", "1", memoryMb: graphicsMb, deviceId: 1, vendorId: vendor);
        SystemInfo.SetMachine(processorCount: processors, systemMemoryMb: systemMb);
        Assert.Equal(expected, DevicePerformanceUtil.GetDevicePerformanceLevel());
    }

    /// <summary>
    /// The preset index is the level plus 3, so level 0 selects preset 3 and level 2 selects preset
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 8, true, true, true, ShadowQuality.All, 2, 5, 55)]
    [InlineData(1, 4, 2, false, true, true, ShadowQuality.HardOnly, 2, 4, 40)]
    [InlineData(0, 2, 0, false, false, false, ShadowQuality.Disable, 0, 3, 25)]
    public void Each_quality_level_sets_its_render_settings(int level, int lights, int aa, bool soft, bool probes, bool billboards,
        ShadowQuality shadows, int vsync, int preset, int frameRate)
    {
        // Starting from 0 shows that level 0 itself sets the texture limit to 1, whatever an
        // earlier value was.
        QualitySettings.MasterTextureLimit = 0;
        DevicePerformanceUtil.SetQualitySettings(level);

        Assert.Equal((lights, aa, soft, probes, billboards, shadows, vsync, preset, frameRate, level == 0 ? 1 : 0),
            (QualitySettings.PixelLightCount, QualitySettings.AntiAliasing, QualitySettings.SoftParticles, QualitySettings.RealtimeReflectionProbes,
             QualitySettings.BillboardsFaceCameraPosition, QualitySettings.Shadows, QualitySettings.VSyncCount, QualitySettings.GetQualityLevel(),
             Application.TargetFrameRate, QualitySettings.MasterTextureLimit));
        Assert.True(QualitySettings.LastChangeWasExpensive);
    }

    [Fact]
    public void An_unknown_level_changes_nothing_and_the_three_preset_form_only_switches_the_preset()
    {
        // Level 1 gives a known baseline of preset 4 and 40 frames per second. Levels 3 and -1 lie
        // outside 0 to 2 and must leave it as it is.
        DevicePerformanceUtil.SetQualitySettings(1);
        DevicePerformanceUtil.SetQualitySettings(3);
        DevicePerformanceUtil.SetQualitySettings(-1);
        Assert.Equal((4, 40), (QualitySettings.GetQualityLevel(), Application.TargetFrameRate));

        SystemInfo.SetGraphicsDevice("gpu", "v", "1", memoryMb: 8000, deviceId: 1, vendorId: 0x10DE);
        // 8000 MB of graphics memory would allow High, but 4000 MB of system memory holds the
        // machine at Mid, so the middle argument is picked below.
        SystemInfo.SetMachine(processorCount: 8, systemMemoryMb: 4000);
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance(0, 1, 2);
        // Preset 1 was selected, while the frame rate and anti-aliasing still hold the values from
        // level 1.
        Assert.Equal((1, 40, 2), (QualitySettings.GetQualityLevel(), Application.TargetFrameRate, QualitySettings.AntiAliasing));

        // Without arguments the full settings for the measured class are applied, which brings
        // back preset 4.
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance();
        Assert.Equal((4, 40), (QualitySettings.GetQualityLevel(), Application.TargetFrameRate));
    }

    [Fact]
    public void Screen_rotation_support_holds_portrait_while_it_lives()
    {
        // Starting from LandscapeRight shows that the component does not restore the earlier
        // orientation: once destroyed it leaves LandscapeLeft.
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        var go = new GameObject("Portrait");
        go.AddComponent<SupportScreenRotate>();
        // A frame has to pass after adding the component, and again after Destroy, before the
        // orientation is read.
        _player.Step(0.02);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        EngineObject.Destroy(go);
        _player.Step(0.02);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
    }
}
