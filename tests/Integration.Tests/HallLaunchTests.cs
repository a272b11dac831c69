/*
 * Launches the sample hall and plays it as a user would, against a real server in the same
 * process. The constructor builds the bundles, starts the server, creates the headless player and
 * installs settings that point at that server; Launch then builds the start scene, and the tests
 * step frames until a screen or a log line appears. Clicks go in as mouse state at a node's
 * centre, and results are read from the scene, the captured log and the server's sessions. Much of
 * the state is process-wide, so Dispose resets it and restores the data paths.
 */
using Corvane;
using Corvane.Tests.Support;
using DevServer;
using Tether;
using Velko;
using Velko.Assets;
using Velko.Assets.Building;
using Velko.UI;

namespace Integration.Tests;

/// <summary>
/// The whole launch into the sample hall: dev server in-process, bundles built from samples/hall,
/// the base scripts in a packaged set, a headless player through the version reply, the download
/// and verification, the managers, the base script, "Main.txt" and Main, then the session and a click.
/// </summary>
public sealed class HallLaunchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-it-").FullName;
    // Put back on dispose: a later test's player writes its cache and crash log under the paths it finds.
    private readonly string _previousInstall = Application.DataPath, _previousData = Application.PersistentDataPath, _previousCache = Application.TemporaryCachePath;
    private readonly DevServerHost _server;
    private readonly Player _player;
    private readonly LogCapture _log;
    /// <summary>
    /// Kept after the constructor so that Launch can still add the next pick.
    /// </summary>
    private readonly BuildSettings _settings;
    private Corvane.Player.DesktopPlugin? _plugin;

    public HallLaunchTests()
    {
        string keys = Path.Combine(_dir, "keys"), bundles = Path.Combine(_dir, "bundles"), packaged = Path.Combine(_dir, "packaged");
        // The hall bundles, the packaged base scripts and the client's settings draw on one key
        // directory. With differing keys the client could not verify and decrypt what it loads.
        HallBundles.Build(bundles, keys);
        string baseScripts = Path.Combine(_dir, "base");
        TetherBaseScripts.Instance.WriteTo(baseScripts);
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = baseScripts, AssetPrefix = TetherBaseScripts.Root, OutputDirectory = packaged, KeyDirectory = keys, Encrypt = true,
        });
        DeveloperKeys devKeys = DeveloperKeys.LoadOrCreate(keys);

        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0, GamePort = 0, BundlesDir = bundles, ReportsFile = Path.Combine(_dir, "reports.jsonl"),
        }, TextWriter.Null);
        string url = _server.Start();

        _player = Player.CreateHeadless();
        ProcessState.Reset();
        // Points the player at this test's own folder, so nothing cached by an earlier run can
        // stand in for the download.
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        _log = new LogCapture();

        _settings = new BuildSettings
        {
            ReleaseVersionUrl = url + "/api/Version/index",
            ManifestPublicKey = devKeys.PublicKeyPem,
            AssetBundleKeyPem = devKeys.BundleKeyPem,
            AssetBundleKeyBlob = devKeys.BundleKeyBlob,
        };
        // The base scripts come from the packaged directory and the hall's bundles from the
        // server. The directory is therefore set before the asset system is installed.
        AssetSystem assets = AssetSystemSetup.Apply(new AssetSystem(), _settings);
        assets.PackagedDirectory = packaged;
        ClientSettings.Install(_settings, assets);
    }

    /// <summary>Builds the start scene; with a next pick the desktop plugin serves the native SDK, else there is none.</summary>
    private void Launch(string? nextPick = null)
    {
        // The pick is set before the plugin and the scene are made, so neither can see the older
        // setting.
        if (nextPick is not null)
        {
            _settings.NextPick = nextPick;
            _plugin = Corvane.Player.DesktopPlugin.Install(_player, _settings, interactive: false);
        }
        LaunchScene.Build(["Corvane.Player"]);
    }

    /// <summary>
    /// Takes the centre from two opposite corners of the node's rectangle. Press and release go
    /// into separate frames, since both within one frame would leave no change of state to notice.
    /// The click passes through the input system instead of calling the handler, so the node has to
    /// be on screen and reachable.
    /// </summary>
    private void Click(string path)
    {
        var corners = new Vector3[4];
        GameObject.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Input.SetMouseState(centre, 1);
        _player.Step(0.02);
        Input.SetMouseState(centre, 0);
        _player.Step(0.02);
    }

    private string[] Lines
    {
        // Exceptions carry their stack trace, so a failing check prints where they came from. The
        // array is built anew at each read, so a test that compares positions has to keep one
        // copy.
        get => [.. _log.WithStackTraces.Select(l => l.Type == LogType.Exception ? l.Text + "\n" + l.StackTrace : l.Text)];
    }

    /// <summary>Frames of 20 ms until the condition holds; HTTP and TCP completions arrive in real time.</summary>
    private void PumpUntil(Func<bool> condition, string what) =>
        _player.PumpUntil(condition, what, frameSeconds: 0.02, detail: () => string.Join("\n", Lines));

    private static GameObject? Find(string path) => GameObject.Find(path);

    /// <summary>Frames until the screen at <paramref name="path"/> is shown and takes input (its fade has ended).</summary>
    private void WaitForScreen(string path)
    {
        // A node without a CanvasGroup never counts as ready. Clicking while the group still
        // blocks nothing would send the click past the screen.
        PumpUntil(() => Find(path) is { ActiveInHierarchy: true } go && go.GetComponent<CanvasGroup>() is { BlocksRaycasts: true, Alpha: >= 1f },
            "the screen " + path);
    }

    /// <summary>
    /// Gives the scene one frame after the release, so what the click started can take effect
    /// before the test looks.
    /// </summary>
    private void Press(string path)
    {
        Click(path);
        _player.Step(0.02);
    }

    /// <summary>
    /// Counts over the whole log so far; to wait for new lines, note the count beforehand.
    /// </summary>
    private int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Needs Launch first. It waits for the game list as well as the lobby, because the screen can
    /// be up before the 300 entries have arrived.
    /// </summary>
    private void LogInAsGuest()
    {
        PumpUntil(() => GameManager.initialize, "the start sequence");
        WaitForScreen("HallCanvas/LoginScreen");
        Press("HallCanvas/LoginScreen/Card/GuestButton");
        WaitForScreen("HallCanvas/LobbyScreen");
        PumpUntil(() => Lines.Any(l => l.StartsWith("hall: game list of 300 entries")), "the game list");
    }

    /// <summary>The data index and the name label of every item node the grid shows.</summary>
    private static (int Index, string Name)[] VisibleItems()
    {
        // An item node is named by its data index, so the name parses to a position in the
        // server's list. Inactive children are left out, since they are not on show.
        Transform content = Find("HallCanvas/LobbyScreen/GameList/Content")!.Transform;
        return [.. Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(t => t.GameObject.ActiveSelf)
            .Select(t => (int.Parse(t.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture),
                t.Find("Name")!.GameObject.GetComponent<Text>()!.Value))];
    }

    [Fact]
    public void The_launch_reaches_Main_shows_the_log_in_and_a_guest_reaches_the_lobby_with_a_remote_head()
    {
        Launch();
        PumpUntil(() => GameManager.initialize, "the start sequence");

        string[] lines = Lines;
        // Each milestone is the start of a log line, and the array below holds where each first
        // occurs. All must be found and each must come before the next: positions 3, 8, 6 would
        // fail, because 8 is not below 6.
        string[] milestones = ["subGameMode: false", "version:2 channel:7 url:", "{\"code\":200", "Initialize: Succeed",
            "EncryptionEnabled: True", "LuaState start", "StartUp: attached LuaManager"];
        int[] at = milestones.Select(m => Array.FindIndex(lines, l => l.StartsWith(m))).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("Exception"));

        GameObject host = GameObject.Find("GameManager")!;
        // Compares the managers in component order, so a change in the order they are added fails
        // too. OfType skips the other components.
        Assert.Equal(["LuaManager", "TimerManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager"],
            host.Components.OfType<Manager>().Select(m => m.GetType().Name));
        Assert.NotNull(host.GetComponent<LuaUpdatePump>());
        WaitForScreen("HallCanvas/LoginScreen");
        Assert.Equal("Corvane 游戏大厅", Find("HallCanvas/LoginScreen/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(30, _player.TargetFrameRate);
        SoundMgr sound = SoundMgr.Instance!;
        Assert.True(sound.musicAudioSource.IsPlaying && sound.musicAudioSource.Loop);
        Assert.Equal("music", sound.musicAudioSource.Clip!.Name);

        Press("HallCanvas/LoginScreen/Card/GuestButton");
        // Single also shows that one press plays one sound.
        Assert.Equal("click", sound.usedSoundAudioSourceList.Single().Clip!.Name); // the button's click, out of the bundle
        WaitForScreen("HallCanvas/LobbyScreen");

        GameSessionView session = Assert.Single(_server.Game!.Sessions);
        Assert.Equal("guest", session.How);
        // The label does not carry the raw name, so the server's name goes through the same
        // getHideNickName before the two are compared.
        Assert.Equal(ToolString.getHideNickName(session.Name), Find("HallCanvas/LobbyScreen/TopBar/Nickname")!.GetComponent<Text>()!.Value);
        Image head = Find("HallCanvas/LobbyScreen/TopBar/Avatar")!.GetComponent<Image>()!;
        // The image comes over HTTP after the lobby is already shown, so its sprite is waited for.
        PumpUntil(() => head.Sprite is not null, "the remote head image");
        Assert.Equal((128, 128), (head.Sprite!.Texture.Width, head.Sprite.Texture.Height));
        Assert.Contains(Lines, l => l.StartsWith("hall: head image from " + _server.Url + "/heads/"));
        // The report reaches the server separately from the click, so the file is polled, and its
        // existence is checked before it is read.
        PumpUntil(() => File.Exists(_server.ReportsFile) && File.ReadAllText(_server.ReportsFile!).Contains("GuestButton"), "the click's event report");
        Assert.DoesNotContain(Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_password_travels_only_RSA_encrypted_and_the_server_logs_the_account_in()
    {
        const string Account = "alice7", Password = "pa55-wörd-of-alice";
        // Hooked up before the launch so that no message is missed. The queue is a concurrent one
        // because the server may raise the event on another thread than the test's.
        var received = new System.Collections.Concurrent.ConcurrentQueue<(int Main, int Sub, byte[] Payload)>();
        _server.Game!.MessageReceived += (main, sub, payload) => received.Enqueue((main, sub, payload));
        Launch();
        PumpUntil(() => GameManager.initialize, "the start sequence");
        WaitForScreen("HallCanvas/LoginScreen");

        // The fields are filled directly; only the button press goes through the mouse.
        Find("HallCanvas/LoginScreen/Card/AccountField")!.GetComponent<InputField>()!.Text = Account;
        Find("HallCanvas/LoginScreen/Card/PasswordField")!.GetComponent<InputField>()!.Text = Password;
        Press("HallCanvas/LoginScreen/Card/LoginButton");
        WaitForScreen("HallCanvas/LobbyScreen");

        GameSessionView session = Assert.Single(_server.Game.Sessions);
        Assert.Equal((Account, "password"), (session.Name, session.How));
        // What the session frames carried, unmasked: the password in no encoding, only as one RSA block.
        foreach (System.Text.Encoding encoding in new System.Text.Encoding[] { System.Text.Encoding.UTF8, System.Text.Encoding.Unicode })
        {
            byte[] secret = encoding.GetBytes(Password);
            Assert.DoesNotContain(received, m => m.Payload.AsSpan().IndexOf(secret) >= 0);
        }
        var logIn = Assert.Single(received, m => m.Main == (int)DevServer.Hall.Channel.Game && m.Sub == (int)DevServer.Hall.Sub.PasswordLogin);
        var request = DevServer.Hall.PasswordLogIn.Parser.ParseFrom(logIn.Payload);
        Assert.Equal(Account, request.Account);
        // 128 bytes are 1024 bits, one block of a 1024-bit RSA key.
        Assert.Equal(128, Convert.FromBase64String(request.PasswordRsa).Length);
        Assert.DoesNotContain(request.PasswordRsa, Password);
    }

    [Fact]
    public void The_coin_balance_rolls_to_each_push_and_lands_grouped_on_the_server_value()
    {
        Launch();
        LogInAsGuest();
        Text coins = Find("HallCanvas/LobbyScreen/TopBar/CoinBox/Coins")!.GetComponent<Text>()!;
        var shown = new HashSet<string>();
        // The log-in may already have brought a push, so the count so far is noted and two more
        // are waited for.
        int pushes = Count("hall: coins roll to ");
        // The condition also samples the label at each poll; the set keeps only the different
        // texts.
        PumpUntil(() =>
        {
            shown.Add(coins.Value);
            return Count("hall: coins roll to ") >= pushes + 2;
        }, "two coin pushes");

        // Each push rolls through values in between; the label ends on the last push, digits grouped.
        string Last() => Lines.Last(l => l.StartsWith("hall: coins roll to "))["hall: coins roll to ".Length..];
        // The last push is read again at each poll, because another can arrive while the label is
        // still rolling. A value fixed beforehand might never be the one the label rests on.
        PumpUntil(() =>
        {
            shown.Add(coins.Value);
            return coins.Value == long.Parse(Last()).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }, "the label on the last pushed balance");
        // The starting value and two pushed values make three texts, so more than three points to
        // values shown in between.
        Assert.True(shown.Count > 3, string.Join(" ", shown));
        // One to three digits, then groups of three behind commas: 1,234,567 matches and 1234567
        // does not.
        Assert.Matches(@"^\d{1,3}(,\d{3})*$", coins.Value);
    }

    [Fact]
    public void After_a_long_scroll_the_grid_shows_the_right_entries_from_the_server_list()
    {
        Launch();
        LogInAsGuest();
        IReadOnlyList<DevServer.Hall.Game> games = HallCatalogue.Games.Games;
        // Sorted first, since the order of the child nodes need not follow the data index.
        Assert.Equal([0, 1, 2, 3], VisibleItems().Select(v => v.Index).Order().Take(4));

        var corners = new Vector3[4];
        Find("HallCanvas/LobbyScreen/GameList")!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Sixty wheel steps carry the grid to the end of the 300 entries. The 30 frames without
        // the wheel that follow, 0.6 s, let the movement settle before the items are read.
        for (int i = 0; i < 60; i++)
        {
            Input.SetMouseState(centre, 0, new Vector2(0, -3));
            _player.Step(0.02);
        }
        for (int i = 0; i < 30; i++)
        {
            Input.SetMouseState(centre, 0, Vector2.Zero);
            _player.Step(0.02);
        }
        (int Index, string Name)[] atBottom = VisibleItems();
        // 299 is the last index of 300. Names are looked up by index in the server's own list, so
        // a node still showing an earlier game would fail, and Distinct catches two nodes that
        // claim the same entry.
        Assert.Contains(299, atBottom.Select(v => v.Index));
        Assert.All(atBottom, v => Assert.Equal(games[v.Index].Name, v.Name));
        Assert.Equal(atBottom.Length, atBottom.Select(v => v.Index).Distinct().Count());

        // Scrolls part of the way back, so the grid also has to be right when it moves in the
        // other direction.
        for (int i = 0; i < 12; i++)
        {
            Input.SetMouseState(centre, 0, new Vector2(0, 3));
            _player.Step(0.02);
        }
        Input.SetMouseState(centre, 0, Vector2.Zero);
        _player.Step(0.5);
        (int Index, string Name)[] between = VisibleItems();
        Assert.DoesNotContain(299, between.Select(v => v.Index));
        Assert.All(between, v => Assert.Equal(games[v.Index].Name, v.Name));
    }

    [Fact]
    public void When_the_server_drops_the_session_the_hall_reconnects_and_logs_in_again()
    {
        Launch();
        LogInAsGuest();
        // Remembered from before the drop: the hall has to come back as the same guest, not as a
        // new one.
        string name = Assert.Single(_server.Game!.Sessions).Name;

        _server.Game.DropAll("a server restart");
        // Log lines stay in the capture, so the notice and the reconnect are found even if they
        // pass quickly. The closing of the popup is read from the scene.
        PumpUntil(() => Lines.Any(l => l.StartsWith("popup: 网络断开")), "the reconnect notice");
        PumpUntil(() => Lines.Any(l => l == "hall: reconnected as " + name), "the reconnect");
        PumpUntil(() => Find("PopupCanvas/HallPopup") is null, "the notice closing");

        // Single also requires that the dropped session is gone and not listed beside the new one.
        Assert.Equal(name, Assert.Single(_server.Game.Sessions).Name);
        Assert.True(Find("HallCanvas/LobbyScreen")!.ActiveInHierarchy);
        Assert.DoesNotContain(Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void With_the_desktop_plugin_the_hall_logs_in_by_the_SDK_code_and_the_picked_photo_becomes_the_avatar()
    {
        // 96x80 differs from the 128x128 head image the server gives a guest, so the size alone
        // identifies the picked photo.
        var photo = new Texture2D(96, 80);
        for (int x = 0; x < 96; x++)
            photo.SetPixel(x, 10, new Color(1, 0, 0));
        string photoFile = Path.Combine(_dir, "me.png");
        File.WriteAllBytes(photoFile, photo.EncodeToPNG());
        Launch(nextPick: photoFile);
        PumpUntil(() => GameManager.initialize, "the start sequence");
        WaitForScreen("HallCanvas/LoginScreen");

        Press("HallCanvas/LoginScreen/Card/SdkButton");
        WaitForScreen("HallCanvas/LobbyScreen");
        // The code is a fixed prefix followed by the account, and the server names the session by
        // that account.
        string account = _plugin!.LoginCode()[DevLogInCode.Prefix.Length..];
        GameSessionView session = Assert.Single(_server.Game!.Sessions);
        Assert.Equal((account, "code"), (session.Name, session.How));
        Assert.Contains(Lines, l => l.StartsWith("登录回调:      {"));

        Press("HallCanvas/LobbyScreen/TopBar/ProfileButton");
        WaitForScreen("HallCanvas/ProfileScreen");
        Assert.Contains("性能等级：", Find("HallCanvas/ProfileScreen/Card/Device")!.GetComponent<Text>()!.Value);
        Press("HallCanvas/ProfileScreen/Card/PhotoButton");
        Image avatar = Find("HallCanvas/ProfileScreen/Card/Avatar")!.GetComponent<Image>()!;
        // The avatar may already hold another sprite, so the wait is for the photo's width and not
        // just for any sprite.
        PumpUntil(() => avatar.Sprite is { Texture.Width: 96 }, "the picked avatar");
        Assert.Equal((96, 80), (avatar.Sprite!.Texture.Width, avatar.Sprite.Texture.Height));
        // Both screens must show one and the same sprite object, not two equal copies.
        Assert.Same(avatar.Sprite, Find("HallCanvas/LobbyScreen/TopBar/Avatar")!.GetComponent<Image>()!.Sprite);
        Assert.Contains("加载路径 " + photoFile, Lines);
        Assert.Contains("hall: avatar from " + photoFile, Lines);
    }

    [Fact]
    public void A_battle_fires_on_taps_hits_come_back_through_the_bridge_and_the_score_reaches_the_server()
    {
        Launch();
        LogInAsGuest();
        Press("HallCanvas/LobbyScreen/BattleButton");
        PumpUntil(() => Find("BattleCanvas/BattleHud") is not null, "the battle");
        // Find may return null or an inactive canvas here; both count as hidden.
        Assert.False(Find("HallCanvas")?.ActiveInHierarchy ?? false);

        // Taps on each lane in turn, as a player would, for 12 s of play on the virtual clock.
        float[] lanes = [-3, -1, 1, 3];
        // Each round is one pressed frame and 14 released ones, 15 x 0.02 = 0.3 s, so 40 rounds
        // make the 12 s.
        for (int i = 0; i < 40; i++)
        {
            // Lanes lie in tenths of the screen height from the middle: at a height of 720, lane
            // -3 is 360 - 216 = 144 and lane 1 is 432.
            var at = new Vector2(300, Screen.Height / 2f + lanes[i % 4] * Screen.Height / 10f);
            Input.SetMouseState(at, 1);
            _player.Step(0.02);
            Input.SetMouseState(at, 0);
            for (int k = 0; k < 14; k++)
                _player.Step(0.02);
        }
        string[] hits = Lines.Where(l => l.StartsWith("battle: bullet ")).ToArray();
        Assert.True(hits.Length >= 5, string.Join("\n", Lines.TakeLast(30)));
        var parsed = hits.Select(h => System.Text.RegularExpressions.Regex.Match(h, @"^battle: bullet (\d+) hit enemy (\d+)$")).ToArray();
        Assert.All(parsed, m => Assert.True(m.Success));
        // A bullet is spent on its first hit: no bullet id comes back twice.
        Assert.Equal(parsed.Length, parsed.Select(m => m.Groups[1].Value).Distinct().Count());
        // The label must count as many hits as the log holds, so a hit lost or counted twice shows
        // up.
        Assert.StartsWith($"击中 {hits.Length} · 消灭 ", Find("BattleCanvas/BattleHud/TopBar/Score")!.GetComponent<Text>()!.Value);
        Assert.Contains(Lines, l => l == "battle: hero wave");
        // The headless backend keeps the last frame it was given, so the sprites can be counted
        // without a window.
        var drawn = ((HeadlessRenderBackend)_player.Renderer).LastFrame.Sprites.ToArray();
        Assert.True(drawn.Length >= 3, $"{drawn.Length} sprites drawn");

        Press("BattleCanvas/BattleHud/TopBar/EndButton");
        PumpUntil(() => Lines.Any(l => l.StartsWith("battle: reward ")), "the server's reward");
        // The score is read from the client's log and has to be the only one the server holds for
        // this session.
        var result = System.Text.RegularExpressions.Regex.Match(Lines.Single(l => l.StartsWith("battle: result ")), @"score (\d+)");
        Assert.Equal([int.Parse(result.Groups[1].Value)], Assert.Single(_server.Game!.Sessions).BattleScores);
        WaitForScreen("PopupCanvas/HallPopup");
        Press("PopupCanvas/HallPopup/Box/OkButton");
        PumpUntil(() => Lines.Contains("hall: back in the lobby"), "the lobby again");
        Assert.True(Find("HallCanvas/LobbyScreen")!.ActiveInHierarchy);
        // The battle's canvas has to be gone, not just hidden.
        Assert.Null(Find("BattleCanvas"));
        Assert.DoesNotContain(Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one that holds the solution file, and
    /// throws at the top of the file system instead of returning null.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The capture ends first, so messages from the teardown are not gathered. The paths go back
    /// once the player and the server are gone, and the folder is deleted last, when they no longer
    /// write to it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _plugin?.Dispose();
        // The filter level is shared by the process, so it is set back for the tests that follow.
        EngineLog.FilterLevel = LogType.Log;
        _player.Dispose();
        ProcessState.Reset();
        _server.Dispose();
        Application.SetDataPaths(_previousInstall, _previousData, _previousCache);
        Directory.Delete(_dir, recursive: true);
    }
}
