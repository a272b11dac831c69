using Corvane.Tests.Support;
using Tether;
using Velko;
using Velko.Assets;

namespace Corvane.Tests.Support;

/// <summary>
/// A headless player whose asset system reads a temporary source folder ("Assets/..." below it),
/// holding the binding layer's base scripts and whatever hall scripts a test writes.
/// </summary>
public abstract class ScriptHostFixture : IDisposable
{
    protected readonly Player Player = Player.CreateHeadless();
    protected readonly string Root = Directory.CreateTempSubdirectory("corvane-script-").FullName;
    protected readonly GameObject Host;
    protected readonly LogCapture Log = new();

    protected ScriptHostFixture()
    {
        ProcessState.Reset();
        foreach ((string path, byte[] bytes) in TetherBaseScripts.Instance.Files)
            WriteAsset(path, bytes);
        Host = new GameObject("GameManager");
        new GameObject("Resources").AddComponent<ResMgr>();
        Player.Step(0.02); // ResMgr publishes itself on its first frame
    }

    /// <summary>Writes a hall script under "Assets/Bundles/Hall/HallLua".</summary>
    protected void WriteHall(string relative, string source) =>
        WriteAsset("Assets/Bundles/Hall/HallLua/" + relative, System.Text.Encoding.UTF8.GetBytes(source));

    protected void WriteAsset(string assetPath, byte[] bytes)
    {
        string file = Path.Combine(Root, assetPath["Assets/".Length..]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Scans the folder again (after writing scripts) as the asset system's only source.</summary>
    protected void StartAssets()
    {
        var system = new AssetSystem { SimulationMode = true, SimulationDirectory = Root, SimulationPrefix = "Assets" };
        AssetSystem.Default = system;
        InitializeOperation init = system.InitializeAsync();
        Player.PumpUntil(() => init.IsDone, "the asset system's initialisation");
    }

    protected LuaManager StartLua()
    {
        StartAssets();
        return AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    protected string[] Lines(LogType? type = null)
    {
        return Log.Entries.Where(l => type is null || l.Type == type).Select(l => l.Text).ToArray();
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        ProcessState.Reset();
        Directory.Delete(Root, true);
    }
}
