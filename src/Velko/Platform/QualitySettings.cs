/*
 * Holds process-wide quality values and the current preset index in static state. SetQualityLevel
 * stores the index and raises LevelChanged; it leaves the other values here untouched, so code
 * that wants them to follow the level must set them itself.
 */
namespace Velko;

/// <summary>Quality presets and values, kept as stored values (the renderer reads what it supports).</summary>
public static class QualitySettings
{
    private static int _level = 2;

    public static string[] Names { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public static int VSyncCount { get; set; } = 1;

    public static int AntiAliasing { get; set; }

    public static int MasterTextureLimit { get; set; }

    public static float LodBias { get; set; } = 1f;

    public static int PixelLightCount { get; set; } = 1;

    public static float ShadowDistance { get; set; } = 20f;

    public static bool SoftParticles { get; set; }

    public static bool RealtimeReflectionProbes { get; set; }

    public static bool BillboardsFaceCameraPosition { get; set; }

    public static ShadowQuality Shadows { get; set; } = ShadowQuality.HardOnly;

    /// <summary>Whether the last <see cref="SetQualityLevel"/> asked for the expensive changes too.</summary>
    public static bool LastChangeWasExpensive { get; private set; }

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        // Out-of-range indexes are pulled in rather than refused: with six names, -1 becomes 0 and
        // 9 becomes 5.
        _level = Math.Clamp(index, 0, Names.Length - 1);
        LastChangeWasExpensive = applyExpensiveChanges;
        // Raised last, so handlers already read the new level and flag; it fires even when the
        // level is unchanged.
        LevelChanged?.Invoke(_level);
    }

    public static event Action<int>? LevelChanged;
}
