using Tether.Debugging;
using Velko;
using Velko.Raylib;

namespace Corvane.Player;

/// <summary>The executable: reads the command line, picks the backends, builds the start scene and runs the frame loop.</summary>
internal static partial class Program
{
    /// <summary>Frames per second of a real run.</summary>
    private const int FrameRate = 60;

    private static int Main(string[] args)
    {
        EngineLog.ConsoleEnabled = true;
        PlayerArguments options;
        try
        {
            options = PlayerArguments.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"corvane: {e.Message}");
            Console.Error.WriteLine(PlayerArguments.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerArguments.Usage);
            return 0;
        }
        if (!options.Headless && RaylibWindowBackend.DisplayProblem is string problem)
        {
            Console.Error.WriteLine($"corvane: no display found ({problem}), so no window can open.");
            Console.Error.WriteLine($"  run headless:        {PlayerArguments.CommandName} --headless --frames 300");
            Console.Error.WriteLine($"  or under Xvfb:       xvfb-run -a {PlayerArguments.CommandName}");
            return 2;
        }
        if (options.InputPath is not null && !File.Exists(options.InputPath))
        {
            Console.Error.WriteLine($"corvane: the input script '{options.InputPath}' does not exist.");
            return 2;
        }
        if (options.CheckOnly)
            return 0;
        if (options.TestScripts)
            return TestScripts(options);
        if (options.CheckTemplatesFolder is string checkFolder)
            return CheckTemplates(checkFolder);
        if (options.LintConfigPath is string lintConfig)
        {
            EngineLog.ConsoleEnabled = false;
            ClientSetup.Apply(options);
            File.WriteAllText(lintConfig, LintConfig.ForScriptSurface());
            return 0;
        }
        if (options.Headless && options.ScreenshotPath is not null)
            EngineLog.Warning("--screenshot needs a window; a headless run draws nothing, so no screenshot is saved.");

        // The version check is the launch's first request, and the asset system's first step checks
        // manifest signatures: their code compiles on pool threads while the settings load.
        WebWarmUp.Start();
        _ = Task.Run(Velko.Assets.ManifestSigner.WarmUp);
        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"corvane: {e.Message}");
            return 1;
        }
    }

    // The template alone on the hall's canvas, from the simulation folder; the hall itself does not start.
    private static void StartPreview(Velko.Player player, string template)
    {
        var assets = (Velko.Assets.AssetSystem)Velko.Assets.AssetSystem.Default;
        string folder = Path.GetFullPath(assets.SimulationDirectory);
        string full = Path.GetFullPath(template);
        // Typed from the repository ("samples/hall/UI/X.prefab.json") or from the hall folder ("UI/X.prefab.json").
        string relative = File.Exists(full) && full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? Path.GetRelativePath(folder, full) : template;
        Velko.Assets.InitializeOperation init = assets.InitializeAsync();
        if (!init.Completion.Wait(TimeSpan.FromSeconds(10)) || init.Error is not null)
            throw new InvalidOperationException($"preview: the hall folder {folder} could not be listed{(init.Error is null ? "" : ": " + init.Error)}");
        _ = typeof(ResMgr).Assembly; // the hall's component types, for the lookup by name
        new GameObject("Preview").AddComponent<TemplatePreview>().Show(folder, relative, assets.SimulationPrefix);
    }

    /// <summary>For start-time measurements: the launch is done once the scripts' Main has returned.</summary>
    private static void QuitOnceMainReturned(Velko.Player player)
    {
        if (!GameManager.initialize || player.QuitRequested)
            return;
        // The OS gives the process start as local wall time, so it is measured against the same.
#pragma warning disable RS0030
        TimeSpan sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
#pragma warning restore RS0030
        Console.WriteLine($"main returned {sinceStart.TotalMilliseconds:F0} ms after process start");
        player.RequestQuit();
    }

    /// <summary>
    /// A run that ends by itself (headless or a frame count) is how CI checks a hall: one that ended
    /// on the error screen fails. A window closed by hand ends normally whatever it showed.
    /// </summary>
    private static int ExitCode(PlayerArguments options)
    {
        if (!options.Headless && options.Frames == 0)
            return 0;
        LaunchErrorScreen? screen = GameObject.Find("LaunchErrors")?.GetComponent<LaunchErrorScreen>();
        // An error the hall went on after still fails a checking run, after its banner has gone too.
        string? verdict = screen?.Verdict ?? (screen?.ErrorsAfterStart is [var first, ..] ? "the hall went on after an error: " + first : null);
        if (verdict is null)
            return 0;
        Console.Error.WriteLine("corvane: the launch ended on the error screen: " + verdict);
        return 1;
    }

    /// <summary>The hall's script tests, each in a fresh headless host on a virtual clock; 1 when one fails.</summary>
    private static int CheckTemplates(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"check: no hall folder {folder}");
            return 2;
        }
        _ = typeof(ResMgr).Assembly; // the hall's component types, for the lookup by name
        IReadOnlyList<TemplateProblem> problems = TemplateCheck.CheckFolder(folder);
        foreach (TemplateProblem p in problems)
            Console.WriteLine(p);
        int files = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Count(f => f.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase));
        Console.Error.WriteLine(problems.Count == 0 ? $"check: {files} templates of {folder}, no problems"
            : $"check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in the templates of {folder}");
        return problems.Count == 0 ? 0 : 1;
    }

    private static int TestScripts(PlayerArguments options)
    {
        // The engine log belongs to the script tests (host.log); the console shows only their results.
        EngineLog.ConsoleEnabled = false;
        try
        {
            BuildSettings settings = ClientSetup.Apply(options);
            AssetBundleEncrypt.SetAssetBundleDecryptKey(); // the packaged base scripts are encrypted
            string hall = Velko.Assets.AssetSystem.Default.SimulationDirectory;
            if (!Directory.Exists(hall))
                throw new ArgumentException($"test-scripts: the hall folder {hall} does not exist.");
            // Paths as the developer would type them: relative below the working directory, else full.
            string[] testFiles = ScriptTestRunner.FindSpecs(hall).Select(f => Path.GetRelativePath(Environment.CurrentDirectory, f))
                .Select(r => r.StartsWith("..", StringComparison.Ordinal) ? Path.GetFullPath(r) : r).ToArray();
            var runner = new ScriptTestRunner { Assets = () => AssetSystemSetup.Apply(new Velko.Assets.AssetSystem(), settings) };
            (int passed, int failed) = runner.Run(testFiles);
            return failed > 0 || passed == 0 ? 1 : 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"corvane: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The window as the options and the quality settings ask: multisampling only when the quality level
    /// asks for antialiasing (none at the default level; low 0, mid 2, high 8 samples).
    /// </summary>
    internal static RaylibWindowOptions WindowOptions(PlayerArguments options) => new()
    {
        Width = (int)MathF.Round(options.Width * options.Scale),
        Height = (int)MathF.Round(options.Height * options.Scale),
        Scale = options.Scale,
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotFrame = options.Frames > 0 ? options.Frames : 5,
        Screenshots = options.Screenshots,
        AntiAliasing = QualitySettings.AntiAliasing,
    };

    private static long? ScriptMemory() =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State is { IsDisposed: false } vm ? vm.MemoryBytes : null;

    // The script debugger: its socket and the debugger the script manager attaches each VM to.
    private static LuaDebugger? StartDebugger(Velko.Player player, PlayerArguments options)
    {
        if (options.DebugPort is not int port)
            return null;
        DebugServer server;
        try
        {
            server = new DebugServer(port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new InvalidOperationException($"the debugger cannot listen on 127.0.0.1:{port} ({e.Message}): give another port with --debug PORT", e);
        }
        Console.WriteLine($"debugger: listening on 127.0.0.1:{server.Port}" + (options.DebugWait ? "; Main waits for the editor to attach" : ""));
        var debugger = new LuaDebugger(server, player) { HoldBeforeMain = options.DebugWait, OwnsServer = true };
        LuaDebugger.Active = debugger;
        return debugger;
    }

    private static int Run(PlayerArguments options)
    {
        IRenderBackend renderer;
        IAudioBackend audio;
        if (options.Headless)
        {
            renderer = new HeadlessRenderBackend();
            audio = new NullAudioBackend();
        }
        else
        {
            renderer = new RaylibWindowBackend(WindowOptions(options));
            audio = RaylibAudioBackend.CreateOrNull();
        }

        BuildSettings settings = ClientSetup.Apply(options);
        using var player = new Velko.Player(new PlayerOptions { Clock = new WallClock(), Renderer = renderer, Audio = audio });
        player.TargetFrameRate = FrameRate;
        if (options.Headless)
            player.Screen.SetSize(options.Width, options.Height);
        if (options.QuitAfterMain)
            player.FrameEnded += () => QuitOnceMainReturned(player);
        using InputScriptPlayer? replay = StartInputScript(player, options);
        if (replay is not null && renderer is RaylibWindowBackend window)
            replay.Screenshot = window.RequestScreenshot;
        if (options.PreviewTemplate is string preview)
        {
            StartPreview(player, preview);
            player.Run(options.Frames > 0 ? () => player.FrameCount < options.Frames : null);
            return 0;
        }
        // The launch is a chain of waits (version answer, asset system, then Main): each step starts as
        // soon as its wait is over rather than at the next frame time, until the hall's Main has run.
        player.StartFramesOnReadyWork = true;
        player.FrameEnded += () => player.StartFramesOnReadyWork &= !GameManager.initialize;
        // What the launch waits on starts while the start scene is built: the version request (the
        // launch's version step takes its answer and logs it in its place), the fonts the first frame
        // measures its text with, and the bundle key's decryption (still installed after the answer).
        // What only the VM and Main need waits for the first frame's end, when the main thread waits on
        // the answer, so it does not compete with the start scene: the mapping of the VM's native
        // libraries (the VM still opens and logs each when it is made) and the descriptor parser the
        // hall's first pb.load uses.
        AppStartup.SendVersionRequestEarly();
        _ = FontPreload.Default();
        _ = ABKey.PrepareKey();
        void AfterFirstFrame()
        {
            player.FrameEnded -= AfterFirstFrame;
            _ = Tether.TetherLibraries.Preload();
            _ = Task.Run(Tether.Pb.PbSchema.WarmUp);
        }
        player.FrameEnded += AfterFirstFrame;
        using DesktopPlugin plugin = DesktopPlugin.Install(player, settings, interactive: !options.Headless);
        using LuaDebugger? debugger = StartDebugger(player, options);
        StartScene.Build();
        LaunchScene.Build(["Corvane.Player", .. options.ClientArguments]);

        using ScriptProfiler? profiler = options.ProfilePath is null ? null
            : new ScriptProfiler(player, () => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State);
        using FrameTimeRecorder? frameTimes = options.FrameTimesPath is null ? null
            : new FrameTimeRecorder(player, options.FrameTimesPath, ScriptMemory);
        player.Run(options.Frames > 0 ? () => player.FrameCount < options.Frames : null);
        frameTimes?.Dispose();
        if (profiler is not null)
        {
            profiler.Stop();
            profiler.WriteFolded(options.ProfilePath!);
            Console.WriteLine(profiler.Report() + "folded stacks: " + options.ProfilePath);
        }
        EngineLog.Info($"Player stopped after {player.FrameCount} frames.");
        return ExitCode(options);
    }
}
