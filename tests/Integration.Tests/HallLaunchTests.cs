using Corvane;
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
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("hall-it-").FullName;
    private readonly DevServerHost _server;
    private readonly Player _player;
    private readonly List<string> _log = new();
    private readonly AssetSystem _previousAssets = AssetSystem.Default;
    private readonly BuildSettings _settings;
    private Corvane.Player.DesktopPlugin? _plugin;

    public HallLaunchTests()
    {
        string keys = Path.Combine(_dir, "keys"), bundles = Path.Combine(_dir, "bundles"), packaged = Path.Combine(_dir, "packaged");
        BundleBuilder.Build(new BundleBuildOptions
        {
            SourceDirectory = Path.Combine(RepositoryRoot(), "samples", "hall"),
            AssetPrefix = "Assets/Bundles/Hall", OutputDirectory = bundles, KeyDirectory = keys, Encrypt = true,
        });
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
        AppFacade.ResetForTests();
        AppDynamicConfig.Reset();
        Util.ResetLaunchState();
        LoggerWriter.ResetForTests();
        GameManager.initialize = false;
        Application.SetDataPaths(_dir + "/install", _dir + "/data", _dir + "/cache");
        EngineLog.MessageReceived += Record;

        _settings = new BuildSettings
        {
            ReleaseVersionUrl = url + "/api/Version/index",
            ManifestPublicKey = devKeys.PublicKeyPem,
            AssetBundleKeyPem = devKeys.BundleKeyPem,
            AssetBundleKeyBlob = devKeys.BundleKeyBlob,
        };
        AssetSystem.Default = AssetSystemSetup.Apply(new AssetSystem(), _settings);
        AssetSystem.Default.PackagedDirectory = packaged;
    }

    /// <summary>Builds the start scene; with a next pick the desktop plugin serves the native SDK, else there is none.</summary>
    private void Launch(string? nextPick = null)
    {
        if (nextPick is not null)
        {
            _settings.NextPick = nextPick;
            _plugin = Corvane.Player.DesktopPlugin.Install(_player, _settings, interactive: false);
        }
        LaunchScene.Build(_settings, ["Corvane.Player"]);
    }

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

    private void Record(string condition, string stackTrace, LogType type)
    {
        lock (_log) _log.Add(type == LogType.Exception ? condition + "\n" + stackTrace : condition);
    }

    private string[] Lines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Frames of 20 ms until the condition holds; HTTP and TCP completions arrive in real time.</summary>
    private void PumpUntil(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}\n" + string.Join("\n", Lines));
            _player.Step(0.02);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_launch_reaches_Main_draws_the_hall_logs_in_and_a_click_reaches_the_script()
    {
        Launch();
        PumpUntil(() => GameManager.initialize, "the start sequence");

        string[] lines = Lines;
        string[] milestones = ["subGameMode: false", "version:2 channel:7 url:", "{\"code\":200", "Initialize: Succeed",
            "EncryptionEnabled: True", "LuaState start", "StartUp: attached LuaManager"];
        int[] at = milestones.Select(m => Array.FindIndex(lines, l => l.StartsWith(m))).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("Exception"));

        GameObject host = GameObject.Find("GameManager")!;
        Assert.Equal(["LuaManager", "TimerManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager"],
            host.Components.OfType<Manager>().Select(m => m.GetType().Name));
        Assert.NotNull(host.GetComponent<LuaUpdatePump>());
        Assert.Equal("Corvane 游戏大厅", GameObject.Find("HallCanvas/Lobby/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(30, _player.TargetFrameRate);
        Assert.Equal(64, GameObject.Find("HallCanvas/Lobby/Coin")!.GetComponent<Image>()!.Sprite!.Texture.Width);

        Text player = GameObject.Find("HallCanvas/Lobby/Player")!.GetComponent<Text>()!;
        PumpUntil(() => player.Value.StartsWith("玩家 guest · 金币 "), "the log-in answer");

        Assert.Contains(lines.Concat(Lines), l => l.StartsWith("微信登陆授权异常："));
        Click("HallCanvas/Lobby/StartButton");

        Text caption = GameObject.Find("HallCanvas/Lobby/StartButton/StartButtonCaption")!.GetComponent<Text>()!;
        Assert.Equal("开始游戏 ×1", caption.Value);
        SoundMgr sound = SoundMgr.Instance!;
        Assert.True(sound.musicAudioSource.IsPlaying && sound.musicAudioSource.Loop);
        Assert.Equal("music", sound.musicAudioSource.Clip!.Name);
        Assert.Equal("click", sound.usedSoundAudioSourceList.Single().Clip!.Name); // the button's click, out of the bundle
        PumpUntil(() => File.Exists(_server.ReportsFile) && File.ReadAllLines(_server.ReportsFile!).Length == 1, "the click's event report");
        Assert.Contains("\"button\":\"StartButton\"", File.ReadAllText(_server.ReportsFile!));
    }

    [Fact]
    public void The_hall_slides_its_bonus_panel_in_rolls_its_coins_and_the_mascot_waves_on_a_click()
    {
        Launch();
        PumpUntil(() => GameManager.initialize, "the start sequence");
        Transform panel = GameObject.Find("HallCanvas/Lobby/BonusPanel")!.Transform;
        float startX = panel.LocalPosition.X;
        Text coins = GameObject.Find("HallCanvas/Lobby/BonusPanel/BonusCoins")!.GetComponent<Text>()!;
        string landed = 1_234_567L.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);

        PumpUntil(() => coins.Value == landed, "the coin roll");

        Assert.Equal(startX + 370f, panel.LocalPosition.X, 2);
        var hero = GameObject.Find("HallCanvas/Lobby/Hero")!.GetComponent<Velko.Skeleton.SkeletonGraphic>()!;
        Assert.Equal(6, hero.GetComponentsInChildren<Image>().Length);
        Click("HallCanvas/Lobby/StartButton");
        Assert.Equal("wave", hero.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1_235_567L.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), coins.Value);
        PumpUntil(() => hero.AnimationState.GetCurrent(0)!.Animation.Name == "idle", "the wave back to idling");
        Assert.Contains(Lines, l => l == "hall: hero starts wave");
    }

    [Fact]
    public void With_the_desktop_plugin_the_hall_logs_in_by_the_SDK_code_and_shows_the_picked_photo_as_the_avatar()
    {
        var photo = new Texture2D(96, 80);
        for (int x = 0; x < 96; x++)
            photo.SetPixel(x, 10, new Color(1, 0, 0));
        string photoFile = Path.Combine(_dir, "me.png");
        File.WriteAllBytes(photoFile, photo.EncodeToPNG());
        Launch(nextPick: photoFile);

        Text player = null!;
        PumpUntil(() => GameManager.initialize && (player ??= GameObject.Find("HallCanvas/Lobby/Player")?.GetComponent<Text>()!) is not null
            && player.Value.StartsWith("玩家 "), "the log-in answer");
        string account = _plugin!.LoginCode()[HallProtocol.DEV_LOGIN_CODE_PREFIX.Length..];
        Assert.StartsWith($"玩家 {account} · 金币 ", player.Value);
        Assert.Contains(Lines, l => l.StartsWith("登录回调:      {"));

        Click("HallCanvas/Lobby/Avatar");
        Image avatar = GameObject.Find("HallCanvas/Lobby/Avatar")!.GetComponent<Image>()!;
        PumpUntil(() => avatar.Sprite is not null, "the picked avatar");
        Assert.Equal((96, 80), (avatar.Sprite!.Texture.Width, avatar.Sprite.Texture.Height));
        Assert.Contains("加载路径 " + photoFile, Lines);
        Assert.Contains("hall: avatar from " + photoFile, Lines);
    }


    [Fact]
    public void The_battle_fires_at_walking_enemies_draws_them_and_every_hit_reaches_the_script_with_its_ids()
    {
        Launch();
        PumpUntil(() => GameManager.initialize, "the start sequence");
        LuaState lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        lua.DoString("require('hall.battle').open()");

        for (int i = 0; i < 750; i++) // 15 s of play on the virtual clock
            _player.Step(0.02);

        string[] hits = Lines.Where(l => l.StartsWith("battle: bullet ")).ToArray();
        Assert.True(hits.Length >= 10, string.Join("\n", Lines.TakeLast(30)));
        var parsed = hits.Select(h => System.Text.RegularExpressions.Regex.Match(h, @"^battle: bullet (\d+) hit enemy (\d+)$")).ToArray();
        Assert.All(parsed, m => Assert.True(m.Success));
        // A bullet is spent on its first hit: no bullet id comes back twice.
        Assert.Equal(parsed.Length, parsed.Select(m => m.Groups[1].Value).Distinct().Count());
        // The session's message schema is not in these bundles (no .proto compiler here); the battle needs none.
        Assert.DoesNotContain(Lines, l => l.Contains("Exception") && !l.Contains("proto/hall.pb"));
        Text score = GameObject.Find("BattleCanvas/Score")!.GetComponent<Text>()!;
        Assert.StartsWith($"击中 {hits.Length} · 消灭 ", score.Value);
        Assert.False(GameObject.Find("HallCanvas")?.ActiveInHierarchy ?? false);
        var drawn = ((HeadlessRenderBackend)_player.Renderer).LastFrame.Sprites.ToArray();
        Assert.True(drawn.Length >= 5, $"{drawn.Length} sprites drawn");
    }

    internal static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= Record;
        _plugin?.Dispose();
        EngineLog.FilterLevel = LogType.Log;
        Input.SetMouseState(Vector2.Zero, 0);
        _player.Dispose();
        AppFacade.ResetForTests();
        AppDynamicConfig.Reset();
        Util.ResetLaunchState();
        LoggerWriter.ResetForTests();
        BuildSettings.Current = new BuildSettings();
        AppStaticConfig.Apply(BuildSettings.Current);
        AssetSystem.Default = _previousAssets;
        AssetBundleDecryption.ClearKey();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
