/*
 * Checks that scripts can create, change and destroy engine objects and read engine statics
 * through EngineBindings. Each test gets a headless player and a Lua state; scripts act on the
 * scene, and the player's frames advance time and complete destruction.
 */
using Tether.Tests.Bound;
using Velko;

namespace Tether.Tests;

/// <summary>The engine's own classes through the generated table, on a headless player.</summary>
public sealed class EngineBindingTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();

    public EngineBindingTests()
    {
        EngineBindings.Register(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine objects it refers to still have their player.
        _lua.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void Scripts_create_scene_objects_move_them_add_components_and_see_them_destroyed()
    {
        object?[] r = _lua.DoString("""
            local go = Velko.GameObject.New("Hero")
            go.Transform.Position = Vector3(1, 2, 3)
            local pump = go:AddComponent(tether.typeof(Velko.LuaUpdatePump))
            hero = go
            return go.Name, go.Transform.Position.y, pump.Enabled, go:GetComponent(tether.typeof(Velko.LuaUpdatePump)) == pump,
                   pump.GameObject == go, Velko.RuntimePlatform ~= nil
            """);
        Assert.Equal(["Hero", 2d, true, true, true, true], r);
        // The global hands back the real GameObject, so the position set by the script can be read
        // from C#.
        var hero = Assert.IsType<GameObject>(_lua.GetGlobal("hero"));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.Position);

        _lua.DoString("Velko.EngineObject.Destroy(hero)");
        // The object is checked only after a frame has run, since Destroy does not have to take
        // effect at once. The script's variable still holds the userdata, but using it now raises
        // an error.
        _player.RunFrames(1);
        Assert.Equal([true], _lua.DoString("return tether.isnull(hero)"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return hero.Name"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void Static_engine_classes_read_the_player_clock()
    {
        _player.RunFrames(3, 0.05);
        // Rounds to whole milliseconds, so that a delta kept in single precision still compares
        // equal to 0.05.
        Assert.Equal([3d, 0.05], _lua.DoString("return Velko.Time.FrameCount, math.floor(Velko.Time.DeltaTime * 1000 + 0.5) / 1000"));
    }

    [Fact]
    public void The_engine_stub_names_the_engine_classes_with_their_bases()
    {
        Assert.Contains("---@class Velko.GameObject : Velko.EngineObject", EngineBindings.LuaApiStub);
        Assert.Contains("---@class Velko.Transform : Velko.Component", EngineBindings.LuaApiStub);
        Assert.Contains("---@field Position Vector3", EngineBindings.LuaApiStub);
    }
}
