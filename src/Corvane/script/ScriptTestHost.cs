using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// What a script test can do to the host it runs in (the Lua table <c>host</c> wraps it): advance frames
/// and time on the virtual clock, press the pointer, play the game server, read the engine log.
/// Visible only in script test runs. Main thread.
/// </summary>
public static class ScriptTestHost
{
    /// <summary>One frame of the hall's frame rate.</summary>
    public const double FrameSeconds = 1.0 / 30;

    internal static ScriptTestSession? Session { get; set; }

    private static ScriptTestSession Current => Session ?? throw new InvalidOperationException(
        "ScriptTestHost is only there while a script test runs (./corvane test-scripts).");

    /// <summary>Runs <paramref name="count"/> frames of 1/30 s.</summary>
    public static void Frames(int count)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "a frame count cannot be negative");
        Current.Player.RunFrames(count, FrameSeconds);
    }

    /// <summary>Moves the virtual clock on by <paramref name="seconds"/>, in frames of 1/30 s (the last one shorter).</summary>
    public static void Wait(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds) || seconds > 3600)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "wait between 0 and 3600 seconds");
        Velko.Player player = Current.Player;
        while (seconds > 1e-9)
        {
            double dt = Math.Min(FrameSeconds, seconds);
            player.Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>The virtual time since the host started, in seconds.</summary>
    public static double Now() => Current.Player.UnscaledTime;

    /// <summary>Presses and releases the pointer on the centre of the UI object at scene path <paramref name="path"/>.</summary>
    /// <exception cref="ArgumentException">No object has that path, or it has no rectangle.</exception>
    public static void Click(string path)
    {
        RectTransform rt = GameObject.Find(path)?.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"no UI object at '{path}' (a scene path such as \"HallCanvas/Lobby/StartButton\")");
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        ClickAt((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Presses and releases the pointer at screen pixels (from the bottom-left), one frame each.</summary>
    public static void ClickAt(double x, double y)
    {
        Pointer(x, y, 1);
        Pointer(x, y, 0);
    }

    /// <summary>Feeds the pointer (buttons as a mask, bit 0 the left one) and runs one frame.</summary>
    public static void Pointer(double x, double y, int buttons)
    {
        Input.SetMouseState(new Vector2((float)x, (float)y), buttons);
        Current.Player.Step(FrameSeconds);
    }

    /// <summary>Presses and releases a key (a <see cref="KeyCode"/> name such as "Return" or "A"), one frame each.</summary>
    /// <exception cref="ArgumentException">No key has that name.</exception>
    public static void Key(string name)
    {
        if (!Enum.TryParse(name, ignoreCase: false, out KeyCode key) || key == KeyCode.None)
            throw new ArgumentException($"no key named '{name}' (KeyCode names: Return, Escape, Space, A, Alpha1, UpArrow, F1, ...)");
        Input.SetKey(key, true);
        Current.Player.Step(FrameSeconds);
        Input.SetKey(key, false);
        Current.Player.Step(FrameSeconds);
    }

    /// <summary>Gives the screen a new size, as a resized window does, and runs one frame.</summary>
    public static void Resize(int width, int height)
    {
        Current.Player.Screen.SetResolution(width, height, false);
        Current.Player.Step(FrameSeconds);
    }

    /// <summary>
    /// What is wrong with the layout under the UI object at <paramref name="path"/> at the current screen size, a
    /// line each (empty when nothing is): a control (button, slider, input field, scroll view, clipped strip such
    /// as a marquee) not wholly on screen, or two sibling controls that overlap. Controls inside a clipped area
    /// (a scroll view's content) are left out: they are meant to pass out of view.
    /// </summary>
    public static string LayoutProblems(string path)
    {
        GameObject root = GameObject.Find(path) ?? throw new ArgumentException($"no UI object at '{path}'");
        int w = Current.Player.Screen.Width, h = Current.Player.Screen.Height;
        var problems = new List<string>();
        var controls = root.GetComponentsInChildren<RectTransform>()
            .Where(static rt => IsControl(rt.GameObject) && !Clipped(rt))
            .ToList();
        foreach (RectTransform rt in controls)
        {
            Rect r = WorldRect(rt);
            if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f)
                problems.Add($"{PathOf(rt)} at {Show(r)} is not inside the {w}x{h} screen");
        }
        foreach (var siblings in controls.GroupBy(static rt => rt.Parent))
        {
            RectTransform[] list = [.. siblings];
            for (int i = 0; i < list.Length; i++)
            {
                for (int j = i + 1; j < list.Length; j++)
                {
                    Rect a = WorldRect(list[i]), b = WorldRect(list[j]);
                    float ow = Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin), oh = Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin);
                    if (ow > 0.5f && oh > 0.5f)
                        problems.Add($"{PathOf(list[i])} at {Show(a)} overlaps {PathOf(list[j])} at {Show(b)}");
                }
            }
        }
        return string.Join("\n", problems);

        static bool IsControl(GameObject go) =>
            go.ActiveInHierarchy && (go.GetComponent<Button>() is not null || go.GetComponent<Slider>() is not null
                || go.GetComponent<InputField>() is not null || go.GetComponent<ScrollRect>() is not null || go.GetComponent<RectMask2D>() is not null);
        static bool Clipped(RectTransform rt)
        {
            for (Transform? t = rt.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<RectMask2D>() is not null)
                    return true;
            }
            return false;
        }
        static string Show(Rect r) => FormattableString.Invariant($"({r.XMin:F0},{r.YMin:F0})-({r.XMax:F0},{r.YMax:F0})");
        static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;
    }

    private static Rect WorldRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners.Min(static c => c.X), corners.Min(static c => c.Y), corners.Max(static c => c.X), corners.Max(static c => c.Y));
    }

    /// <summary>Types text (as an input method would deliver it) and runs one frame.</summary>
    public static void Type(string text)
    {
        Input.AddText(text);
        Current.Player.Step(FrameSeconds);
    }

    /// <summary>The game server accepts every waiting connection and one frame runs: the handshake, then the connect callbacks.</summary>
    public static void ServerAccept() => ThenFrame(Current.Server.Accept);

    /// <summary>The game server sends a message to every connection in session and one frame runs: the receive callbacks.</summary>
    /// <exception cref="InvalidOperationException">No connection has finished its handshake.</exception>
    public static void ServerSend(int mainID, int subID, byte[] data) => ThenFrame(() => Current.Server.Send(mainID, subID, data));

    /// <summary>The game server drops every connection and one frame runs: the close callbacks.</summary>
    public static void ServerDrop() => ThenFrame(Current.Server.Drop);

    // The server's bytes reach the scripts through the network manager's pump, once per frame.
    private static void ThenFrame(Action serverAction)
    {
        serverAction();
        Current.Player.Step(FrameSeconds);
    }

    /// <summary>The address the scripts last connected to ("host:port"), or null.</summary>
    public static string? ServerAddress() => Current.Server.LastAddress;

    /// <summary>How many messages the scripts sent.</summary>
    public static int SentCount() => Current.Server.Sent.Count;

    /// <summary>The main id of sent message <paramref name="index"/> (1-based).</summary>
    public static int SentMainID(int index) => Sent(index).MainID;

    /// <summary>The sub id of sent message <paramref name="index"/> (1-based).</summary>
    public static int SentSubID(int index) => Sent(index).SubID;

    /// <summary>The payload of sent message <paramref name="index"/> (1-based).</summary>
    public static byte[] SentData(int index) => Sent(index).Data;

    /// <summary>Forgets the messages sent so far.</summary>
    public static void ClearSent() => Current.Server.Sent.Clear();

    /// <summary>The engine log lines since the script test file started (or the last <see cref="ClearLog"/>), joined by line feeds.</summary>
    public static string Log() => string.Join("\n", Current.LogLines());

    /// <summary>Forgets the log lines so far.</summary>
    public static void ClearLog() => Current.ClearLog();

    private static PlayedSound[] _taken = [];

    /// <summary>Takes the clips played since the last call; read them with <see cref="SoundPath"/> and the others (1-based).</summary>
    public static int TakeSounds()
    {
        _taken = Current.TakeSounds();
        return _taken.Length;
    }

    /// <summary>The asset path of the taken clip <paramref name="index"/> (1-based).</summary>
    public static string SoundPath(int index) => Taken(index).Path;

    /// <summary>The volume of the taken clip <paramref name="index"/> (1-based).</summary>
    public static double SoundVolume(int index) => Taken(index).Volume;

    /// <summary>Whether the taken clip <paramref name="index"/> (1-based) loops.</summary>
    public static bool SoundLoop(int index) => Taken(index).Loop;

    private static PlayedSound Taken(int index) =>
        index >= 1 && index <= _taken.Length ? _taken[index - 1]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"host.sounds() took {_taken.Length} clips; ask for 1..{_taken.Length}");

    /// <summary>Runs "Main.txt" and its Main, as the start sequence would.</summary>
    public static void RunMain()
    {
        Current.Lua.DoFile("Main.txt");
        Current.Lua.CallFunction("Main");
        GameManager.initialize = true;
    }

    private static ScriptTestServer.SentMessage Sent(int index)
    {
        List<ScriptTestServer.SentMessage> sent = Current.Server.Sent;
        if (index < 1 || index > sent.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the scripts sent {sent.Count} messages");
        return sent[index - 1];
    }
}
