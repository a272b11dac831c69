using Tether;

namespace Corvane;

/// <summary>The build-time settings the launch sends and decides by; readable and writable by scripts.</summary>
public static class AppStaticConfig
{
    /// <summary>Client version number sent to the version service.</summary>
    public static int Version = BuildSettings.Current.Version;

    /// <summary>Distribution channel sent to the version service.</summary>
    public static int ChannelID = BuildSettings.Current.ChannelID;

    /// <summary>Which version-service endpoint: 0 the LAN (development) one, 1 the release one.</summary>
    public static int NetworkType = BuildSettings.Current.NetworkType;

    /// <summary>Whether this build is meant to run as a sub-game of the hall.</summary>
    [LuaHidden]
    public static bool SubGameMode = BuildSettings.Current.SubGameMode;

    /// <summary>Takes the four values from loaded settings (the player calls this once, after loading them).</summary>
    [LuaHidden]
    public static void Apply(BuildSettings settings)
    {
        Version = settings.Version;
        ChannelID = settings.ChannelID;
        NetworkType = settings.NetworkType;
        SubGameMode = settings.SubGameMode;
    }

    /// <summary>The version service URL for <see cref="NetworkType"/>; null for a type without an endpoint.</summary>
    public static string? GetVersionURL() => NetworkType switch
    {
        0 => BuildSettings.Current.LanVersionUrl,
        1 => BuildSettings.Current.ReleaseVersionUrl,
        _ => null,
    };
}
