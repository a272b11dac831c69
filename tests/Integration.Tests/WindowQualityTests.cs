using Corvane;
using Corvane.Player;
using Raylib_cs;
using Velko;
using Velko.Raylib;

namespace Integration.Tests;

/// <summary>The window asks for multisampling only when the quality level asks for antialiasing.</summary>
public sealed class WindowQualityTests : IDisposable
{
    private readonly int _antiAliasing = QualitySettings.AntiAliasing;
    private readonly int _level = QualitySettings.GetQualityLevel();

    public void Dispose()
    {
        QualitySettings.AntiAliasing = _antiAliasing;
        QualitySettings.SetQualityLevel(_level);
    }

    [Theory]
    [InlineData(null, false)] // the default: no level applied yet
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Multisampling_follows_the_quality_level(int? level, bool multisampled)
    {
        QualitySettings.AntiAliasing = 0;
        using (Velko.Player.CreateHeadless()) // the level also sets the player's frame rate
        {
            if (level is int l)
                DevicePerformanceUtil.SetQualitySettings(l);
        }

        ConfigFlags flags = RaylibWindowBackend.WindowFlags(Program.WindowOptions(PlayerArguments.Parse([])));

        Assert.Equal(multisampled, flags.HasFlag(ConfigFlags.Msaa4xHint));
        Assert.True(flags.HasFlag(ConfigFlags.ResizableWindow));
    }
}
