/*
 * Exercises the process-wide AppFacade: its registry of managers by name, its start-up and its
 * messages to AppView. The inherited fixture supplies the host object and the player; the tests
 * call the facade directly and then inspect the host's components. Tests that need a finished
 * start write a hall script first, because they recognise the finish by a Lua global which that
 * script sets. Frames pass when a test calls Step, so work that waits for a frame stays pending
 * until then.
 */
using Corvane;
using Corvane.Tests.Script;
using Velko;

namespace Corvane.Tests.Framework;

public sealed class FacadeTests : ScriptHostFixture
{
    private GameObject _host => Host;

    private Player _player => Player;

    // The start counts as done only once the hall's Main ran, not when the game manager is attached.
    private void WriteStartingHall()
    {
        // Main sets one global and nothing more, so finding that global in the VM proves that Main
        // was called. The script is written before StartAssets so that the hall already has it
        // when the assets start.
        WriteHall("Main.txt", "function Main() mainRan = true end\n");
        StartAssets();
    }

    /// <summary>
    /// The order matters: while initialize is false, &amp;&amp; stops before the manager lookup,
    /// which gives null for a name not yet registered. "is true" matches a boolean true alone, so a
    /// missing global yields false instead of a failed cast.
    /// </summary>
    private bool MainRan() =>
        GameManager.initialize && AppFacade.Instance.GetManager<LuaManager>("LuaManager")!.State!.GetGlobal("mainRan") is true;

    [Fact]
    public void AddManager_of_a_type_twice_attaches_one_component_and_returns_it_again()
    {
        LuaManager first = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        LuaManager second = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        Assert.Same(first, second);
        // Getting the same reference twice would not reveal a spare component left on the host, so
        // the components are counted too.
        Assert.Single(_host.GetComponents<LuaManager>());
        Assert.Same(first, AppFacade.Instance.GetManager<LuaManager>("LuaManager"));
    }

    [Fact]
    public void The_first_registration_of_a_name_wins()
    {
        // Plain objects show that the registry also takes instances that are not components;
        // reference identity is what tells them apart.
        object a = new(), b = new();
        AppFacade.Instance.AddManager("X", a);
        AppFacade.Instance.AddManager("X", b);
        Assert.Same(a, AppFacade.Instance.GetManager<object>("X"));
    }

    [Fact]
    public void A_name_never_registered_is_absent_and_another_type_is_an_invalid_cast()
    {
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>("LuaManager"));
        // The name is free text and need not match the type: a TimerManager is stored here as
        // "TimeManager". Asking for that name as a LuaManager then fails in GetManager and in
        // AddManager alike, so an add on a taken name neither replaces the entry nor hides the
        // mismatch.
        AppFacade.Instance.AddManager<TimerManager>("TimeManager");
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<LuaManager>("TimeManager"));
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.AddManager<LuaManager>("TimeManager"));
    }

    [Fact]
    public void Without_a_GameManager_object_attaching_fails_naming_it()
    {
        // The host must be gone at once, without a frame in between, or the search for it would
        // still succeed.
        EngineObject.DestroyImmediate(_host);
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<LuaManager>("LuaManager"));
        Assert.Contains("\"GameManager\"", e.Message);
    }

    [Fact]
    public void The_GameManager_cache_searches_again_once_its_object_was_destroyed()
    {
        // This first read fills the cache. Without it the test would show a first search, not
        // recovery from a cached object that has died.
        Assert.Same(_host, AppFacade.Instance.AppGameManager);
        EngineObject.DestroyImmediate(_host);
        var replacement = new GameObject("GameManager");
        Assert.Same(replacement, AppFacade.Instance.AppGameManager);
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_forgets_the_name()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        AppFacade.Instance.RemoveManager("LuaManager");
        // The frame lets the destruction complete before IsAlive is read.
        _player.Step(0.02);
        Assert.False(lua.IsAlive);
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>("LuaManager"));
    }

    [Fact]
    public void StartUp_attaches_the_six_managers_in_order_once_and_then_finds_no_command()
    {
        WriteStartingHall();
        // The generator has to exist before StartUp, since the start attaches AppView to it and
        // the check below looks for it there.
        var generator = new GameObject("GlobalGenerator");
        AppFacade.Instance.StartUp();
        Assert.True(MainRan());
        // Sequence equality checks the order as well as the set. OfType leaves out host components
        // that are not managers, and the names compared are type names, not registry names.
        Assert.Equal(["LuaManager", "TimerManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager"],
            _host.Components.OfType<Manager>().Select(m => m.GetType().Name));
        Assert.NotNull(generator.GetComponent<AppView>());
        Assert.True(AppFacade.Instance.HasCommand("DispatchMessage"));
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
        // The StartUp command is gone after its first run, so this call finds nothing to execute
        // and the manager count stays at six.
        AppFacade.Instance.StartUp();
        Assert.Equal(6, _host.Components.OfType<Manager>().Count());
    }

    [Fact]
    public void A_Main_component_starts_the_facade_before_its_first_frame()
    {
        WriteStartingHall();
        new GameObject("Starter").AddComponent<Main>();
        // Attaching the component does not start the facade by itself; the start comes with the
        // following Step.
        Assert.False(GameManager.initialize);
        _player.Step(0.02);
        Assert.True(MainRan());
    }

    [Fact]
    public void AppView_keeps_the_text_of_update_messages_with_a_body()
    {
        // No view exists yet, so this text reaches nobody. Messages are not kept for later
        // listeners, which is why message is still null after the view is attached.
        AppFacade.Instance.SendMessageCommand("UpdateMessage", "lost");
        var view = new GameObject("GlobalGenerator").AddComponent<AppView>();
        Assert.Null(view.message);
        AppFacade.Instance.SendMessageCommand("UpdateProgress", "12 KB/s");
        Assert.Equal("12 KB/s", view.message);
        // A message without a body leaves the earlier text standing, while the integer body
        // further down is turned into the text "3".
        AppFacade.Instance.SendMessageCommand("UpdateDownload");
        Assert.Equal("12 KB/s", view.message);
        AppFacade.Instance.SendMessageCommand("UpdateExtract", 3);
        Assert.Equal("3", view.message);
        _player.Step(0.02);
        var drawn = Velko.UI.Gui.Labels;
        // The first label is the message itself; the five after it are fixed lines spaced 20
        // apart, of which the fourth is 900 wide and the others 500.
        Assert.Equal((new Rect(10, 120, 960, 50), "3"), (drawn[0].Position, drawn[0].Text));
        Assert.Equal([0f, 20f, 40f, 60f, 80f], drawn.Skip(1).Select(l => l.Position.Y));
        Assert.Equal([500f, 500f, 500f, 900f, 500f], drawn.Skip(1).Select(l => l.Position.Width));
    }

    [Fact]
    public void Base_finds_managers_through_the_registry_and_again_after_a_destroy()
    {
        var probe = new GameObject("Probe").AddComponent<ManagerProbe>();
        // The null found here must not be remembered, or the manager added next would stay
        // invisible to the probe.
        Assert.Null(probe.Lua);
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        Assert.Same(lua, probe.Lua);
        AppFacade.Instance.RemoveManager("LuaManager");
        _player.Step(0.02);
        var again = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        // The probe has already returned the destroyed manager once, so this passes only if a dead
        // reference leads to a new lookup.
        Assert.Same(again, probe.Lua);
    }

    [Fact]
    public void Script_forwarding_before_the_script_VM_manager_exists_does_nothing()
    {
        // There is no manager to forward to: CallMethod answers null, and the three calls after it
        // pass simply by not throwing.
        Assert.Null(Util.CallMethod("Main", "Main"));
        Util.ClearMemory();
        Util.AddLuaPath("x");
        Util.UnloadModuleRes("x");
    }

    private sealed class ManagerProbe : Base
    {
        /// <summary>
        /// Inside this class LuaManager names the inherited member, so every read goes through the
        /// lookup in Base.
        /// </summary>
        public LuaManager? Lua => LuaManager;
    }
}
