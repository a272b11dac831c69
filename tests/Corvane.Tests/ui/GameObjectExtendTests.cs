using Corvane.Tests.Script;
using Tether;
using Velko;
using Velko.Skeleton;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class GameObjectExtendTests : ScriptHostFixture
{
    /// <summary>
    /// One bone and two clips: idle lasts 0.5 s and wave 0.25 s, so an update of 0.3 s runs past
    /// the end of wave.
    /// </summary>
    private const string SkeletonJson = """
        {"bones":[{"name":"root"}],"slots":[],
         "animations":{"idle":{"bones":{"root":{"rotate":[{"time":0,"angle":0},{"time":0.5,"angle":10}]}}},
                       "wave":{"bones":{"root":{"rotate":[{"time":0,"angle":0},{"time":0.25,"angle":10}]}}}}}
        """;

    private readonly LuaManager _lua;
    private readonly GameObject _hero;
    private readonly AnimationState _state;

    public GameObjectExtendTests()
    {
        // The script has to exist before the Lua state starts, because it creates the Seen table
        // that the recorders and Seen() rely on.
        WriteHall("Main.txt", "Seen = {}\nfunction Main() end");
        _lua = StartLua();
        _lua.InitStart();
        // The map is static, so entries left by another test would break the assertions on its
        // contents.
        GameObjectExtend.unregisterSpinEventActionsss.Clear();
        _hero = new GameObject("Hero");
        _hero.AddComponent<SkeletonGraphic>().SkeletonData = SkeletonData.Parse(SkeletonJson, _ => null);
        _state = _hero.GetComponent<SkeletonGraphic>()!.AnimationState;
    }

    public override void Dispose()
    {
        GameObjectExtend.unregisterSpinEventActionsss.Clear();
        base.Dispose();
    }

    private object?[] Lua(string code) => _lua.State!.DoString(code);

    private string Seen() => (string)Lua("return table.concat(Seen, ',')")[0]!;

    /// <summary>
    /// Builds a Lua function that appends its tag and whether it got an argument, so "a:s true"
    /// means that the start listener of "a" ran with a non-nil entry.
    /// </summary>
    private LuaFunction Recorder(string tag) =>
        (LuaFunction)Lua($"return function(e) table.insert(Seen, '{tag} ' .. tostring(e ~= nil)) end")[0]!;

    /// <summary>
    /// Registers in the order start, complete, end. The removal tests address the same three by the
    /// type numbers 0, 1 and 2.
    /// </summary>
    private void Listen(string tag) => _hero.SetSkeletonListener(Recorder(tag + ":s"), Recorder(tag + ":c"), Recorder(tag + ":e"));

    [Fact]
    public void Two_listeners_both_hear_every_event_and_one_clear_detaches_all_and_drops_the_entry()
    {
        Listen("a");
        Listen("b");
        _state.SetAnimation(0, "wave", false);
        // Passing 0.25 s completes wave. It stays on the track as the current entry, so no end
        // event is expected yet.
        _state.Update(0.3f);
        Assert.Equal("a:s true,b:s true,a:c true,b:c true", Seen());
        // The count is three, not six: the inner map has one key per event type, and the second
        // listener adds no key.
        Assert.Equal(3, GameObjectExtend.unregisterSpinEventActionsss[_hero.InstanceId].Count);

        _hero.ClearSkeletonListener();
        // With listeners attached, this would raise the end of wave and the start of idle, and the
        // update its completion. An unchanged Seen shows that nothing is still attached.
        _state.SetAnimation(0, "idle", false);
        _state.Update(1f);

        Assert.Equal("a:s true,b:s true,a:c true,b:c true", Seen());
        Assert.False(GameObjectExtend.unregisterSpinEventActionsss.ContainsKey(_hero.InstanceId));
    }

    [Fact]
    public void Removing_one_type_keeps_the_others_and_the_last_removal_drops_the_inner_map()
    {
        Listen("a");
        // Type 1 is the complete listener, so the later run shows starts and an end but no
        // completion.
        _hero.Transform.RemoveSkeletonListener(1);
        // Keeps a reference to the live inner map. The Single check below sees the next removal
        // through it, without another lookup by ID.
        Dictionary<SpinEventType, List<Action>> inner = GameObjectExtend.unregisterSpinEventActionsss[_hero.InstanceId];
        Assert.Equal([SpinEventType.Start, SpinEventType.End], inner.Keys.Order());

        _state.SetAnimation(0, "wave", false);
        _state.Update(0.3f);
        // Replacing wave raises its end before the start of idle, hence "a:e" and then "a:s" at
        // the tail of the expected text.
        _state.SetAnimation(0, "idle", false);
        Assert.Equal("a:s true,a:e true,a:s true", Seen());

        _hero.RemoveSkeletonListener(0);
        Assert.Single(inner);
        _hero.RemoveSkeletonListener(2);
        Assert.False(GameObjectExtend.unregisterSpinEventActionsss.ContainsKey(_hero.InstanceId));
        _hero.RemoveSkeletonListener(2); // nothing left: nothing happens
    }

    [Fact]
    public void Any_other_type_number_detaches_all_three()
    {
        Listen("a");
        // 7 is none of the three type numbers, so it clears everything, and the outer map loses
        // the entry too.
        _hero.RemoveSkeletonListener(7);
        _state.SetAnimation(0, "wave", false);
        _state.Update(0.3f);
        Assert.Equal("", Seen());
        Assert.Empty(GameObjectExtend.unregisterSpinEventActionsss);
    }

    [Fact]
    public void The_callbacks_get_the_entry_current_on_track_0_not_the_one_raising()
    {
        Lua("function Report(e) table.insert(Seen, e and e.Animation.Name or 'none') end");
        var report = (LuaFunction)Lua("return Report")[0]!;
        // Null start and complete functions are accepted here, which leaves only the end event to
        // report.
        _hero.SetSkeletonListener(null, null, report);
        _state.SetAnimation(0, "wave", false);
        _state.SetAnimation(0, "idle", false); // wave ends while idle is current

        Assert.Equal("idle", Seen());
    }

    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_scene_objects_and_nodes()
    {
        var label = new GameObject("Label").AddComponent<Text>();
        label.Transform.SetParent(_hero.Transform);
        // The chunk calls helpers on both the game object and its Transform, which shows that both
        // types carry them in Lua. The listener is set here but fires only when the C# code below
        // starts wave.
        Lua("""
            local hero = Velko.GameObject.Find("Hero")
            hero:FindChild("Label"):SetText("coins")
            table.insert(Seen, hero.Transform:FindChild("Label"):GetText())
            hero:SetSkeletonListener(function(e) table.insert(Seen, "start " .. e.Animation.Name) end, nil, nil)
            hero.Transform:SetGOLayer(3)
            hero:Find("Label"):Hide()
            """);
        _state.SetAnimation(0, "wave", true);

        Assert.Equal("coins,start wave", Seen());
        Assert.Equal(3, label.GameObject.Layer);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Contains("function Velko.GameObject:SetSkeletonListener(startCall, completeCall, endCall) end", CorvaneBindings.LuaApiStub);
        Assert.Contains("function Velko.Transform:Hide() end", CorvaneBindings.LuaApiStub);
    }

    [Fact]
    public void Helpers_do_nothing_on_objects_without_their_component()
    {
        // The setters and GetText tolerate a missing component, while GetMaterialColor and
        // SetSkeletonListener throw and name the one they need.
        var bare = new GameObject("Bare");
        bare.SetText("x");
        bare.SetPercent(0.5f);
        bare.BtnInteractable(false);
        bare.PlayParticleSystem();
        bare.Transform.SetSprite("Images/coin.png", true);
        Assert.Null(bare.GetText());
        Assert.Contains("has no MeshRenderer", Assert.Throws<InvalidOperationException>(() => bare.GetMaterialColor()).Message);
        Assert.Contains("has no SkeletonGraphic", Assert.Throws<InvalidOperationException>(() => bare.SetSkeletonListener(null, null, null)).Message);
    }

    [Fact]
    public void Labels_sliders_buttons_and_node_activity()
    {
        var go = new GameObject("Panel");
        Text label = go.AddComponent<Text>();
        // Written through the Transform and read through the GameObject: both forms reach the same
        // label.
        go.Transform.SetText("hello");
        Assert.Equal("hello", go.GetText());
        Assert.Equal("hello", label.Value);

        Slider slider = new GameObject("S").AddComponent<Slider>();
        slider.GameObject.SetPercent(0.25f);
        Assert.Equal(0.25f, slider.Value);
        Button button = new GameObject("B").AddComponent<Button>();
        button.Transform.BtnInteractable(false);
        Assert.False(button.Interactable);

        go.Transform.Hide();
        Assert.False(go.ActiveSelf);
        go.Transform.Show();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void SetGOLayer_sets_a_lone_object_and_every_active_node_of_a_tree()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var off = new GameObject("Off");
        off.Transform.SetParent(root.Transform);
        // Deactivated before the layer is set, so the walk over the tree passes it by and its
        // layer stays 0.
        off.SetActive(false);
        var lone = new GameObject("Lone");

        lone.SetGOLayer(5);
        root.Transform.SetGOLayer(8);

        Assert.Equal(5, lone.Layer);
        Assert.Equal([8, 8, 0], new[] { root.Layer, child.Layer, off.Layer });
        Assert.Same(child.Transform, root.FindChild("Child"));
        Assert.Null(root.Find("Nope"));
    }

    // The object itself counts whatever its state (here hidden, and under a hidden parent); below it, only the active.
    [Theory]
    [InlineData("SetGOLayer")]
    [InlineData("SetMeshLayer")]
    [InlineData("SetSkinnedMeshLayer")]
    [InlineData("SetParticleSystemRenderer")]
    public void Subtree_helpers_on_an_inactive_object_reach_it_and_its_active_descendants(string helper)
    {
        var hidden = new GameObject("Hidden");
        var root = Node("Root", hidden);
        var child = Node("Child", root);
        var grandchild = Node("Grandchild", child);
        var off = Node("Off", root);
        var underOff = Node("UnderOff", off);
        off.SetActive(false);
        hidden.SetActive(false);
        root.SetActive(false);

        switch (helper)
        {
            case "SetGOLayer": root.SetGOLayer(4); break;
            case "SetMeshLayer": root.Transform.SetMeshLayer(4); break;
            case "SetSkinnedMeshLayer": root.SetSkinnedMeshLayer(4); break;
            default: root.SetParticleSystemRenderer("Effects", 4); break;
        }

        int Mark(GameObject go) => helper == "SetParticleSystemRenderer" ? go.GetComponent<ParticleSystemRenderer>()!.SortingOrder : go.Layer;
        Assert.Equal([4, 4, 4, 0, 0], new[] { root, child, grandchild, off, underOff }.Select(Mark));

        GameObject Node(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform);
            switch (helper)
            {
                case "SetMeshLayer": go.AddComponent<MeshRenderer>(); break;
                case "SetSkinnedMeshLayer": go.AddComponent<SkinnedMeshRenderer>(); break;
                case "SetParticleSystemRenderer": go.AddComponent<ParticleSystemRenderer>(); break;
            }
            return go;
        }
    }

    [Fact]
    public void AddComponentByString_returns_the_existing_one_or_adds_by_name_ignoring_case()
    {
        var go = new GameObject("X");
        // The first call adds the component. Later calls with other casing must return that same
        // instance, so exactly one remains on the object.
        Component roller = go.AddComponentByString("numberroller");
        Assert.IsType<NumberRoller>(roller);
        Assert.Same(roller, go.AddComponentByString("NumberRoller"));
        Assert.Same(roller, go.AddComponentByString("NUMBERROLLER"));
        Assert.Single(go.GetComponents<NumberRoller>());
        Assert.IsType<Slider>(go.AddComponentByString("slider"));

        var e = Assert.Throws<ArgumentException>(() => go.AddComponentByString("NoSuchThing"));
        Assert.Contains("no component class named 'NoSuchThing'", e.Message);
    }
}
