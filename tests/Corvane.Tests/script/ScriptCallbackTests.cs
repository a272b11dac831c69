/*
 * Follows events from the engine and the application into Lua callbacks. The constructor starts a
 * VM whose Main.txt defines a table Seen and a table P; the callbacks append to Seen, and the
 * tests raise an event in C# and then read Seen back as one comma-separated string. Covered are
 * behaviour events, button clicks, pause and resume, and socket messages.
 */
using Velko;
using Velko.UI;

namespace Corvane.Tests.Script;

public sealed class ScriptCallbackTests : ScriptHostFixture
{
    private readonly LuaManager _lua;

    public ScriptCallbackTests()
    {
        WriteHall("Main.txt", """
            Seen = {}
            function Main() end
            P = {}
            function P.Awake(go) table.insert(Seen, "Awake " .. go.Name) end
            function P.Start() table.insert(Seen, "Start") end
            function P.OnClick() table.insert(Seen, "OnClick") end
            """);
        _lua = StartLua();
        _lua.InitStart();
    }

    private string Seen() => (string)_lua.State!.DoString("return table.concat(Seen, ',')")[0]!;

    [Fact]
    public void A_behaviour_calls_the_table_named_after_its_object_and_misses_quietly()
    {
        var p = new GameObject("P").AddComponent<LuaBehaviour>();
        // An object with no Lua table of its name must go through the same frame without raising
        // an error.
        new GameObject("NoTable").AddComponent<LuaBehaviour>();
        Player.Step(0.02);
        // Awake and Start come from the engine, Awake with the game object as its argument;
        // OnClick is called by hand here.
        p.OnClick();
        Assert.Equal("Awake P,Start,OnClick", Seen());
    }

    [Fact]
    public void A_click_reaches_the_script_until_RemoveClick_releases_it_and_duplicates_fail()
    {
        var behaviour = new GameObject("Panel").AddComponent<LuaBehaviour>();
        var go = new GameObject("Ok");
        var button = go.AddComponent<Button>();
        _lua.State!.SetGlobal("panel", behaviour);
        _lua.State.SetGlobal("ok", go);
        _lua.State.DoString("panel:AddClick(ok, function(g) table.insert(Seen, 'click ' .. g.Name) end)");

        button.OnClick.Invoke();
        // A second AddClick for the same object fails while the first is registered, and the first
        // stays in place until RemoveClick.
        Assert.Throws<Tether.LuaException>(() => _lua.State.DoString("panel:AddClick(ok, function() end)"));
        behaviour.RemoveClick(go);
        button.OnClick.Invoke();
        // Removing a click that was never added does nothing.
        behaviour.RemoveClick(new GameObject("Never"));

        Assert.Equal("click Ok", Seen());
        Assert.Equal(0, behaviour.ClickCount);
    }

    [Fact]
    public void Pause_and_resume_reach_the_scripts_once_they_listen()
    {
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        // No script listens yet, so this first pair is logged but leaves no trace in Seen. That is
        // why four log lines stand against two entries below.
        Player.SetPaused(true);
        Player.SetPaused(false);
        _lua.State!.DoString("""
            Corvane_OnPause = function() table.insert(Seen, "paused") end
            NotificationToLua.OnPause = Corvane_OnPause
            NotificationToLua.OnResume = function() table.insert(Seen, "resumed") end
            """);
        Player.SetPaused(true);
        Player.SetPaused(false);

        Assert.Equal("paused,resumed", Seen());
        Assert.Equal(["app is pause", "app is resume", "app is pause", "app is resume"],
            Lines(LogType.Log).Where(l => l.StartsWith("app is")));
        // AddManager has run the whole start sequence by now; these are the values it leaves
        // behind on success.
        Assert.True(GameManager.initialize);
        Assert.Equal(30, Player.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.NotNull(game);
    }

    [Fact]
    public void A_socket_message_reaches_the_script_with_its_key_and_buffer()
    {
        _lua.State!.DoString("NotificationToLua.OnSocketMessage = function(key, buf) table.insert(Seen, key .. ':' .. buf:ReadInt()) end");
        // Written, turned into bytes and wrapped again, because the script's ReadInt needs a read
        // buffer.
        var buffer = new ByteBuffer();
        buffer.WriteInt(42);
        var read = new ByteBuffer(buffer.ToBytes());

        AppFacade.Instance.StartUp();
        // A message without a body passes quietly and adds nothing to Seen; a body of the wrong
        // type throws, as the last line checks.
        AppFacade.Instance.SendMessageCommand("DispatchMessage");
        AppFacade.Instance.SendMessageCommand("DispatchMessage", new KeyValuePair<int, ByteBuffer>(7, read));

        Assert.Equal("7:42", Seen());
        Assert.Throws<ArgumentException>(() => AppFacade.Instance.SendMessageCommand("DispatchMessage", "text"));
    }
}
