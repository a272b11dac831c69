using System.Collections.Concurrent;
using Tether.Debugging;
using Velko;

namespace Tether.Tests.Support;

/// <summary>
/// A headless player, a VM and a debugger on a main thread of their own, so a test can stop a script
/// there and drive the debugger from the test thread. Scripts are files on disk, as the hall's are.
/// </summary>
internal sealed class DebuggedHost : IDisposable
{
    private readonly Thread _main;
    private readonly BlockingCollection<Action> _work = new();
    private readonly ManualResetEventSlim _ready = new();
    private volatile bool _done;

    public DebuggedHost()
    {
        Folder = Directory.CreateTempSubdirectory("debugger-").FullName;
        _main = new Thread(Loop) { IsBackground = true, Name = "debugged main" };
        _main.Start();
        _ready.Wait();
    }

    public string Folder { get; }

    public Player Player { get; private set; } = null!;

    public LuaState Lua { get; private set; } = null!;

    public LuaDebugger Debugger { get; private set; } = null!;

    public DebugServer Server { get; private set; } = null!;

    public LuaUpdatePump Pump { get; private set; } = null!;

    /// <summary>Writes a script file and returns its full path.</summary>
    public string Write(string name, string source)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, source);
        return path;
    }

    /// <summary>Runs on the main thread; the task ends when the work does (after any stop in it).</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task Run(Action work) => Run(() => { work(); return 0; });

    /// <summary>Runs a Lua chunk on the main thread.</summary>
    public Task<object?[]> Do(string code) => Run(() => Lua.DoString(code));

    private void Loop()
    {
        Player = Player.CreateHeadless();
        Lua = new LuaState(new DiskProvider(Folder));
        var host = new GameObject("LuaHost");
        Pump = host.AddComponent<LuaUpdatePump>();
        LuaWaits.Register(Lua, Pump);
        Lua.Start();
        Bound.TestBindings.Register(Lua); // C# calls that call back into scripts (Calc.Apply)
        Pump.Lua = Lua;
        Server = new DebugServer(0);
        Debugger = new LuaDebugger(Server, Player) { OwnsServer = true };
        LuaDebugger.Active = Debugger;
        Debugger.Attach(Lua);
        _ready.Set();
        while (!_done)
        {
            if (_work.TryTake(out Action? work, 5))
                work();
            else
                Debugger.Poll();
        }
        Debugger.Dispose();
        Lua.Dispose();
        Player.Dispose();
    }

    public void Dispose()
    {
        _work.Add(() => _done = true);
        if (!_main.Join(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the debugged main thread did not end: a script is still stopped or running");
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class DiskProvider(string folder) : ILuaFileProvider
    {
        public LuaChunk? ReadFile(string fileName)
        {
            string path = Path.Combine(folder, fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");
            if (File.Exists(path))
                return new LuaChunk(File.ReadAllBytes(path), path);
            return TetherBaseScripts.Instance.ReadFile(fileName);
        }
    }
}
