/*
 * Covers what a Player does as a whole: passing calls to its backends, reporting frame phases, and
 * owning the state read through static classes such as Input, Screen, Clipboard and SystemInfo.
 * Two recording backends stand in for rendering and audio and count the calls they get. The state
 * tests dirty those statics, dispose the player and then look at what a new player, or no player,
 * shows.
 */
namespace Velko.Tests.Core;

public sealed class PlayerTests : IDisposable
{
    private readonly RecordingRenderer _renderer = new();
    private readonly RecordingAudio _audio = new();
    private readonly Player _player;

    public PlayerTests() => _player = new Player(new PlayerOptions { Renderer = _renderer, Audio = _audio });

    public void Dispose() => _player.Dispose();

    [Fact]
    public void UnloadUnusedAssets_asks_both_backends_to_free_what_is_unused()
    {
        _player.UnloadUnusedAssets();
        // Comparing with exactly one each also catches a backend that is asked twice.
        Assert.Equal((1, 1), (_renderer.Unloads, _audio.Unloads));
    }

    [Fact]
    public void A_frame_reports_its_phases_in_order_and_ends_idle()
    {
        var seen = new List<FramePhase>();
        // Subscribing before the Step matters, since the list holds only the phases that start
        // afterwards. Idle is reported like the others and comes last.
        _player.PhaseStarted += seen.Add;

        _player.Step(0.05);

        Assert.Equal([FramePhase.Dispatch, FramePhase.FixedUpdate, FramePhase.Update, FramePhase.Tasks, FramePhase.LateUpdate,
            FramePhase.Render, FramePhase.Gui, FramePhase.EndOfFrame, FramePhase.Idle], seen);
        Assert.Equal(FramePhase.Idle, _player.Phase);
    }

    [Fact]
    public void A_new_player_starts_with_fresh_input_screen_clipboard_and_device_and_its_backend_attached()
    {
        // Each value set here differs from the one expected later, for example 800 by 600 against
        // 1280 by 720, so anything carried over from the old player would show.
        Velko.Input.SetKey(KeyCode.A, true);
        Velko.Input.SetMouseState(new Vector2(5, 5), 1);
        _player.Step(0.02);
        Screen.SetSize(800, 600);
        Screen.SleepTimeout = Screen.NeverSleep;
        Clipboard.Text = "copied";
        SystemInfo.SetGraphicsDevice("gpu", "vendor", "1");
        // The fixture's Dispose calls this again when the test ends, after the next player has
        // gone too, so Player.Dispose must bear a second call.
        _player.Dispose();

        var renderer = new RecordingRenderer();
        using var next = new Player(new PlayerOptions { Renderer = renderer });
        next.Step(0.02);

        Assert.Same(next, renderer.Attached);
        Assert.Equal((false, false, 0f), (Velko.Input.GetKey(KeyCode.A), Velko.Input.GetMouseButton(0), Velko.Input.MousePosition.X));
        Assert.Equal((1280, 720, Screen.SystemSetting), (Screen.Width, Screen.Height, Screen.SleepTimeout));
        Assert.Equal(("", "Headless"), (Clipboard.Text, SystemInfo.GraphicsDeviceName));
    }

    [Fact]
    public void With_no_player_running_reads_see_a_new_players_state_and_changes_are_refused()
    {
        Screen.SetSize(800, 600);
        Velko.Input.SetKey(KeyCode.A, true);
        _player.Step(0.02);
        _player.Dispose();

        // Reads stay allowed without a player and give starting values: the width is 1280, not the
        // 800 set before the dispose.
        Assert.Equal((1280, false, "", "Headless"), (Screen.Width, Velko.Input.GetKey(KeyCode.A), Clipboard.Text, SystemInfo.GraphicsDeviceName));
        // Wrapping each change in an Action lets one assertion check them all for the same
        // refusal; setters and methods are both covered.
        Action[] changes =
        [
            () => Velko.Input.SetKey(KeyCode.A, false), () => Screen.SetSize(800, 600), () => Clipboard.Text = "x",
            () => SystemInfo.SetMachine(processorCount: 2),
        ];
        Assert.All(changes, change => Assert.Contains("No player is running", Assert.Throws<InvalidOperationException>(change).Message));
    }

    private sealed class RecordingRenderer : IRenderBackend
    {
        public int Unloads;
        /// <summary>
        /// Holds the player last passed to Attach, so a test can check that the backend got that
        /// very instance.
        /// </summary>
        public Player? Attached;

        public void Attach(Player player) => Attached = player;

        public void RenderFrame(Player player)
        {
        }

        public void UnloadUnusedTextures() => Unloads++;
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public int Unloads;

        public void UnloadUnusedClips() => Unloads++;
    }
}
