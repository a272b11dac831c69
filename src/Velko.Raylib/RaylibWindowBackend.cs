using Raylib_cs;
using Velko.UI;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Velko.Raylib;

/// <summary>
/// Draws the player's frames in a desktop window: world sprites, canvases (textured and 9-sliced quads
/// with vertex colours, text with glyphs from the label's font files, rect-mask clipping) and GUI labels.
/// Feeds the mouse and keys to the player's <see cref="Player.Input"/>, keeps its screen size and clipboard
/// connected to the window's, turns focus loss or minimising into pause and back, ends the
/// loop when the window closes, and can save one frame as a PNG. Main thread only.
/// </summary>
public sealed partial class RaylibWindowBackend : IRenderBackend, IDisposable
{
    private readonly RaylibWindowOptions _options;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _frame = new();
    private readonly Dictionary<Velko.Texture2D, (RlTexture Texture, int Version)> _textures = new();
    // Textures the current frame drew: the ones UnloadUnusedTextures keeps.
    private readonly HashSet<Velko.Texture2D> _drawn = new();
    // Textures uploaded for a loaded template and not drawn yet: UnloadUnusedTextures keeps them too, or
    // a screen change between the load and the first frame that shows them would undo the upload.
    private readonly HashSet<Velko.Texture2D> _prepared = new();
    private readonly RaylibFontCache _fonts;
    private readonly TextGenerator _guiText = new();
    private readonly (string Renderer, string Vendor, string Version) _gpu;
    private Player? _player;
    private bool _drawing;
    private long _framesDrawn, _framesKept;
    private bool _everFocused;
    private bool _pausedByWindow;
    private bool _screenshotTaken;
    private bool _disposed;
    private bool _closeRequested;

    /// <summary>Opens the window. Throws when no display can be reached.</summary>
    public RaylibWindowBackend(RaylibWindowOptions? options = null)
    {
        _options = options ?? new RaylibWindowOptions();
        RaylibLibrary.EnsureResolver();
        if (DisplayProblem is string problem)
            throw new InvalidOperationException(
                $"No display is available ({problem}): run headless (the player's --headless option), or under a virtual display (xvfb-run -a before the command).");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(WindowFlags(_options));
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        X11Display.Release();
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException(
                $"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}': check the display, or run with --headless.");
        Rl.SetExitKey(KeyboardKey.Null);
        _fonts = new RaylibFontCache(_options.GlyphBaseSize);
        string renderer = GlNative.GetString(GlNative.GL_RENDERER) ?? "OpenGL";
        string vendor = GlNative.GetString(GlNative.GL_VENDOR) ?? "";
        string version = GlNative.GetString(GlNative.GL_VERSION) ?? Rlgl.GetVersion().ToString();
        _gpu = (renderer, vendor, version);
        _events = WindowEvents.Install(out string? hookProblem);
        if (_events is null)
            EngineLog.Warning($"Window events come from polling ({hookProblem}): presses shorter than one poll may be missed.");
        EngineLog.Info($"Window {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()} on {renderer} ({vendor}, {version})");
    }

    /// <summary>Connects the player's screen, input, clipboard and device facts to this window.</summary>
    public void Attach(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_player is not null)
            throw new InvalidOperationException("This window already draws for a player: open one window per player.");
        _player = player;
        player.Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        player.Screen.Dpi = 96f * Math.Clamp(_options.Scale, 0.25f, 8f);
        player.Screen.ResolutionRequested += OnResolutionRequested;
        player.Input.MousePresent = true;
        player.Clipboard.Getter = static () => Rl.GetClipboardText_() ?? "";
        player.Clipboard.Setter = static text => Rl.SetClipboardText(text);
        player.Device.SetGraphicsDevice(_gpu.Renderer, _gpu.Vendor, _gpu.Version);
    }

    /// <summary>
    /// The window's creation flags: resizable, and multisampled when the options ask for antialiasing
    /// (Raylib offers 4x only, so any sample count asks for 4x). Fixed once the window is open.
    /// </summary>
    public static ConfigFlags WindowFlags(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return ConfigFlags.ResizableWindow | (options.AntiAliasing > 0 ? ConfigFlags.Msaa4xHint : 0);
    }

    /// <summary>Whether a window can open: a Wayland display is named, or the X display named by DISPLAY opens.</summary>
    public static bool DisplayAvailable => DisplayProblem is null;

    /// <summary>Why no window can open ("DISPLAY is not set", "DISPLAY=:9 cannot be opened"), or null when one can.</summary>
    public static string? DisplayProblem
    {
        get
        {
            string? x = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(x))
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
            return X11Display.CanOpen() == false ? $"DISPLAY={x} cannot be opened" : null;
        }
    }

    /// <summary>Where the screenshot went, once taken.</summary>
    public string? ScreenshotSaved { get; private set; }

    /// <inheritdoc />
    public void PresentFrame(Player player)
    {
        if (!_drawing)
        {
            int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
            if (_built && _shown.LabelsMatch(Gui.Labels))
            {
                // The picture on screen is this frame's: only the window's events are taken.
                Rl.PollInputEvents();
                _framesKept++;
                FeedInput(player.Input);
                FollowWindow(player);
                return;
            }
            if (_built)
            {
                try
                {
                    // The scene is the one kept: shown again under the new labels.
                    DrawScene(w, h, new Rect(0, 0, 0, 0));
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            // Even after a failed scene draw the frame is shown, so the window keeps taking its events.
            if (!_drawing)
            {
                Rl.BeginDrawing();
                _drawing = true;
            }
        }
        DrawGuiLabels();
        TakeScreenshots(player);
        Rl.EndDrawing(); // shows the frame and takes the window's events
        _drawing = false;
        _framesDrawn++;
        _lastDrawn = Rl.GetTime();
        if (_built)
            _shown.Take(_frame, Gui.Labels, Camera2D.BackgroundColor, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        else
            _shown.Forget();

        FeedInput(player.Input);
        LatchClose();

        FollowWindow(player);
    }

    /// <summary>
    /// Keeps a close request once seen: the window library clears its flag at every poll, and the loop polls
    /// several times a frame.
    /// </summary>
    private void LatchClose()
    {
        if (_closeRequested)
            return;
        if (Rl.WindowShouldClose() || _events?.CloseRequested == true)
        {
            _closeRequested = true;
            _player?.RequestQuit();
        }
    }

    /// <summary>Quits when the window closes; pauses while it is minimised or has lost focus, and resumes after.</summary>
    private void FollowWindow(Player player)
    {
        if (_closeRequested)
            player.RequestQuit();
        bool focused = Rl.IsWindowFocused();
        _everFocused |= focused;
        // A window that never had focus (a bare virtual display has no window manager) is not paused.
        bool away = Rl.IsWindowMinimized() || (_everFocused && !focused);
        if (away != _pausedByWindow)
        {
            _pausedByWindow = away;
            player.SetPaused(away);
        }
    }

    private static void OnResolutionRequested(int width, int height, bool fullScreen) => Rl.SetWindowSize(width, height);

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _events?.Uninstall();
        if (_player is not null)
        {
            _player.Screen.ResolutionRequested -= OnResolutionRequested;
            _player.Clipboard.Getter = null;
            _player.Clipboard.Setter = null;
        }
        if (_drawing)
            Rl.EndDrawing();
        EngineLog.Info($"Window closed: {_framesDrawn} frames drawn, {_framesKept} kept on screen unchanged");
        if (_scene.Id != 0)
            Rl.UnloadRenderTexture(_scene);
        foreach (var t in _textures.Values)
            Rl.UnloadTexture(t.Texture);
        _textures.Clear();
        UnloadMaskShader();
        _fonts.Dispose();
        Rl.CloseWindow();
    }
}
