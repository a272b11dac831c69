namespace Velko;

/// <summary>
/// A TrueType font by file path, with fallback fonts for characters it lacks. Text is measured from the
/// font files themselves, so layout is the same with or without a window; a character no font covers is
/// measured as a fixed box (a full em for wide East Asian characters, half an em for the rest).
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Where the CJK font lives (a setting; the player sets it from its settings file).</summary>
    public static string DefaultPath { get; set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Fonts tried, in order, for characters the default font lacks (the CJK font has no Latin letters).</summary>
    public static List<string> DefaultFallbackPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private static Font? _default;
    private static readonly Dictionary<string, TrueTypeMetrics?> MetricsByPath = new();
    private static readonly object MetricsGate = new();

    private readonly Font[] _fallbacks;

    /// <summary>A font from a TrueType file; the file is read when text is first measured.</summary>
    public Font(string path, params Font[] fallbacks)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _fallbacks = fallbacks;
    }

    /// <summary>The default UI font: <see cref="DefaultPath"/> with <see cref="DefaultFallbackPaths"/> behind it.</summary>
    public static Font Default
    {
        get
        {
            if (_default is null || _default.Path != DefaultPath)
                _default = new Font(DefaultPath, DefaultFallbackPaths.Select(p => new Font(p)).ToArray());
            return _default;
        }
    }

    public string Path { get; }

    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    /// <summary>Whether the font file could be read.</summary>
    public bool IsLoaded => Metrics is not null;

    internal TrueTypeMetrics? Metrics => MetricsFor(Path);

    /// <summary>True when this font file itself has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => Metrics?.HasGlyph(codepoint) ?? false;

    /// <summary>The font (this one or a fallback) that draws the character, or null when none has it.</summary>
    public Font? FontFor(int codepoint)
    {
        if (HasCharacter(codepoint))
            return this;
        foreach (Font f in _fallbacks)
        {
            if (f.HasCharacter(codepoint))
                return f;
        }
        return null;
    }

    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        Font? f = FontFor(codepoint);
        if (f?.Metrics?.Advance(codepoint, fontSize) is float a)
            return a;
        return IsWide(codepoint) ? fontSize : fontSize * 0.5f;
    }

    /// <summary>Share of the font size above the baseline.</summary>
    public float AscentRatio
    {
        get
        {
            TrueTypeMetrics? m = Metrics;
            return m is null ? 0.8f : (float)m.Ascent / Math.Max(1, m.Ascent - m.Descent);
        }
    }

    /// <summary>Characters drawn a full em wide when no font file has them: CJK, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Reads the font files on a pool thread (<see cref="FontPreload"/>); what cannot be read is left to its first use.</summary>
    internal static Task Preload(string[] paths) => Task.Run(() =>
    {
        foreach (string path in paths)
            Preload(path);
    });

    // Under the gate, as a first use would parse it: a use meanwhile waits for this parse, not a second one.
    private static void Preload(string path)
    {
        lock (MetricsGate)
        {
            if (MetricsByPath.ContainsKey(path))
                return;
            try
            {
                MetricsByPath[path] = TrueTypeMetrics.Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                // Not cached: the first use tries again and logs why.
            }
        }
    }

    private static TrueTypeMetrics? MetricsFor(string path)
    {
        lock (MetricsGate)
        {
            if (MetricsByPath.TryGetValue(path, out TrueTypeMetrics? cached))
                return cached;
            TrueTypeMetrics? m = null;
            try
            {
                m = TrueTypeMetrics.Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                EngineLog.Warning($"Font '{path}' could not be read ({e.Message}); its text is measured with fixed character widths.");
            }
            MetricsByPath[path] = m;
            return m;
        }
    }

    internal override void DestroyNow() => MarkDestroyed();
}
