using Velko.UI;

namespace Velko;

/// <summary>
/// Replays an <see cref="InputScript"/> on a player, headless or in a window: after each frame it feeds
/// the player's <see cref="Player.Input"/> what the next frame should see. While it runs, <see cref="InputState.Injecting"/> tells
/// the window backend to leave the real mouse and keyboard out. Main thread.
/// </summary>
public sealed class InputScriptPlayer : IDisposable
{
    private readonly Player _player;
    private readonly IReadOnlyList<InputScriptEvent> _events;
    private readonly Queue<(int Frame, Action Step)> _steps = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<string> _log = new();
    private int _next;
    private int _lastStepFrame = -1;
    private double _lastStart;
    private int _mark;
    private string? _waitingFor;
    private Vector2 _position;
    private int _buttons;
    private bool _disposed;

    public InputScriptPlayer(Player player, InputScript script)
    {
        _player = player;
        _events = script.Events;
        _player.Input.Injecting = true;
        player.FrameEnded += OnFrameEnded;
        EngineLog.MessageReceived += OnLog;
    }

    /// <summary>
    /// Saves a PNG of the next frame to the given full path; none (headless): screenshot lines are
    /// skipped with a note. It gets only paths under <see cref="ScreenshotFolder"/>.
    /// </summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>
    /// The folder a script's screenshot lines write under (the working folder when unset): a file
    /// outside it, through a link or not, or one that exists and is no regular file, is refused with
    /// an error line and the script goes on. A script is a file anyone may hand over.
    /// </summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The full path a screenshot line may write, or null (with the error line) when it is refused.</summary>
    internal string? ScreenshotTarget(string file)
    {
        string folder = Path.GetFullPath(ScreenshotFolder ?? Environment.CurrentDirectory);
        try
        {
            string full = Path.GetFullPath(Path.Combine(folder, file));
            if (!LocalFile.IsUnder(Path.GetDirectoryName(full)!, folder))
            {
                EngineLog.Error($"Input script: screenshot {file} refused: it is outside the screenshot folder {folder} (set it with --screenshot-dir)");
                return null;
            }
            LocalFile.Kind kind = LocalFile.KindOf(full, followLinks: false);
            if (kind is not (LocalFile.Kind.Missing or LocalFile.Kind.Regular))
            {
                EngineLog.Error($"Input script: screenshot {file} refused: {full} {LocalFile.Describe(kind)}");
                return null;
            }
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"Input script: screenshot {file} refused: {e.Message}");
            return null;
        }
    }

    // Any thread may log; the lines are matched on the main thread.
    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (_noting)
            return; // the script's own note names the text it waits for
        lock (_log) _log.Add(condition);
    }

    private Vector2? _tapAt;

    /// <summary>The screen centre of the UI object at a scene path, or null (and a warning) when there is none.</summary>
    private static Vector2? CentreOf(string path)
    {
        if (GameObject.Find(path)?.Transform is not UI.RectTransform rt)
        {
            EngineLog.Warning($"Input script: no UI object at '{path}' to tap.");
            return null;
        }
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    private static bool _noting;

    // Whether a line since the last match holds the text; a match moves the mark past that line.
    private bool Seen(string text)
    {
        lock (_log)
        {
            for (int i = _mark; i < _log.Count; i++)
            {
                if (_log[i].Contains(text, StringComparison.Ordinal))
                {
                    _mark = i + 1;
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Whether every event has been fed.</summary>
    public bool Finished => _next >= _events.Count && _steps.Count == 0 && _waitingFor is null;

    private void OnFrameEnded()
    {
        int frame = _player.FrameCount;
        if (_waitingFor is not null)
        {
            if (!Seen(_waitingFor))
                return;
            NoteSeen(_waitingFor, frame);
            _waitingFor = null;
            _lastStart = _player.RealtimeSinceStartup;
        }
        // The next frame is frame + 1; an event for frame N is fed before N runs.
        while (_steps.Count == 0 && _waitingFor is null && _next < _events.Count && Due(_events[_next], frame + 1))
        {
            _lastStart = _player.RealtimeSinceStartup;
            InputScriptEvent e = _events[_next++];
            if (e.Action == "wait")
            {
                if (!Seen(e.Text))
                {
                    _waitingFor = e.Text;
                    _noting = true;
                    try { EngineLog.Info($"Input script waits for \"{e.Text}\"."); }
                    finally { _noting = false; }
                }
                else
                    NoteSeen(e.Text, frame);
                continue;
            }
            Schedule(e, frame);
        }
        while (_steps.Count > 0 && _steps.Peek().Frame <= frame)
        {
            _steps.Dequeue().Step();
            _lastStepFrame = frame;
        }
        // The last step's state must reach the frame after it before the real devices take over again.
        if (Finished && _player.Input.Injecting && frame > _lastStepFrame)
        {
            _player.Input.Injecting = false;
            EngineLog.Info($"Input script finished at frame {frame}.");
        }
    }

    // The frame a wait ended in: what a frame-time record is cut at (the session benchmark's parts).
    private static void NoteSeen(string text, int frame)
    {
        _noting = true;
        try { EngineLog.Info($"Input script: \"{text}\" seen by frame {frame}."); }
        finally { _noting = false; }
    }

    private bool Due(InputScriptEvent e, int nextFrame) =>
        e.Frame is int f ? nextFrame >= f : _player.RealtimeSinceStartup >= (e.Relative ? _lastStart : 0) + e.Seconds;

    private void Schedule(InputScriptEvent e, int frame)
    {
        switch (e.Action)
        {
            case "move":
                Add(frame, () => Mouse(e.From, _buttons));
                break;
            case "down":
                Add(frame, () => Mouse(e.From, _buttons | (1 << e.Button)));
                break;
            case "up":
                Add(frame, () => Mouse(e.From, _buttons & ~(1 << e.Button)));
                break;
            case "click":
                Add(frame, () => Mouse(e.From, _buttons | (1 << e.Button)));
                Add(frame + 1, () => Mouse(e.From, _buttons & ~(1 << e.Button)));
                break;
            case "tap":
                // The object is looked for when the tap is due: it may not exist yet when the script is read.
                Add(frame, () =>
                {
                    _tapAt = CentreOf(e.Text);
                    if (_tapAt is Vector2 at)
                        Mouse(at, _buttons | 1);
                });
                Add(frame + 1, () =>
                {
                    if (_tapAt is Vector2 at)
                        Mouse(at, _buttons & ~1);
                });
                break;
            case "drag":
                Add(frame, () => Mouse(e.From, _buttons | 1));
                for (int i = 1; i <= e.Steps; i++)
                {
                    Vector2 at = Vector2.Lerp(e.From, e.To, (float)i / e.Steps);
                    Add(frame + i, () => Mouse(at, _buttons | 1));
                }
                Add(frame + e.Steps + 1, () => Mouse(e.To, _buttons & ~1));
                break;
            case "scroll":
                Add(frame, () => _player.Input.SetMouseState(Screen(_position), _buttons, new Vector2(0f, e.From.Y)));
                break;
            case "key":
                if (e.KeyState is bool down)
                    Add(frame, () => _player.Input.SetKey(e.Key, down));
                else
                {
                    Add(frame, () => _player.Input.SetKey(e.Key, true));
                    Add(frame + 1, () => _player.Input.SetKey(e.Key, false));
                }
                break;
            case "text":
                Add(frame, () => _player.Input.AddText(e.Text));
                break;
            case "screenshot":
                if (Screenshot is { } take)
                    Add(frame, () =>
                    {
                        if (ScreenshotTarget(e.Text) is { } full)
                            take(full);
                    });
                else
                    EngineLog.Info($"Input script: no window, so no screenshot {e.Text}.");
                break;
        }
    }

    private void Add(int frame, Action step) => _steps.Enqueue((frame, step));

    private void Mouse(Vector2 canvasPoint, int buttons)
    {
        _position = canvasPoint;
        _buttons = buttons;
        _player.Input.SetMouseState(Screen(canvasPoint), buttons);
    }

    /// <summary>Canvas units to screen pixels, by the scale of the top root canvas.</summary>
    private Vector2 Screen(Vector2 canvasPoint)
    {
        Canvas.CollectRootCanvases(_player, _canvases);
        float scale = _canvases.Count > 0 ? _canvases[^1].ScaleFactor : 1f;
        return canvasPoint * scale;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _player.FrameEnded -= OnFrameEnded;
        EngineLog.MessageReceived -= OnLog;
        _player.Input.Injecting = false;
    }
}
