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
