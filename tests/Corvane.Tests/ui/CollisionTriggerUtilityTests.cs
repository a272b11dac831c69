using Corvane.Tests.Script;
using Velko;

namespace Corvane.Tests.UI;

public sealed class CollisionTriggerUtilityTests : ScriptHostFixture
{
    private const double Step = 0.02;
    private readonly LuaManager _lua;

    public CollisionTriggerUtilityTests()
    {
        WriteHall("Main.txt", """
            Seen = {}
            function Main() end
            local names = { "onTriggerEnter2D", "onTriggerExit2D", "onTriggerStay2D", "onCollisionEnter2D", "onCollisionExit2D",
              "onCollisionStay2D", "onTriggerEnter", "onTriggerExit", "onTriggerStay", "onCollisionEnter", "onCollisionExit", "onCollisionStay" }
            function listen(u)
              for _, name in ipairs(names) do
                u[name] = function(go, other)
                  local last = Seen[#Seen]
                  local entry = name .. " " .. go.Name .. " " .. (other.Collider and other.Collider.Name or other.Name)
                  if last ~= entry then table.insert(Seen, entry) end
                end
              end
            end
            """);
        _lua = StartLua();
        _lua.InitStart();
    }

    private string Seen() => (string)_lua.State!.DoString("return table.concat(Seen, ',')")[0]!;

    private CollisionTriggerUtility Forwarder(GameObject go)
    {
        var u = go.AddComponent<CollisionTriggerUtility>();
        using (Tether.LuaFunction listen = _lua.State!.GetFunction("listen")!)
            listen.Call(u);
        return u;
    }

    private static GameObject Mover(string name, bool twoD, Vector3 from)
    {
        var go = new GameObject(name);
        go.Transform.Position = from;
        if (twoD)
        {
            go.AddComponent<CircleCollider2D>().Radius = 0.2f;
            var body = go.AddComponent<Rigidbody2D>();
            body.IsKinematic = true;
            body.Velocity = new Vector2(10f, 0f);
        }
        else
        {
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Velocity = new Vector3(10f, 0f, 0f);
        }
        return go;
    }

    [Theory]
    [InlineData(false, true, "onTriggerEnter Self Mover,onTriggerStay Self Mover,onTriggerExit Self Mover")]
    [InlineData(false, false, "onCollisionEnter Self Mover,onCollisionStay Self Mover,onCollisionExit Self Mover")]
    [InlineData(true, true, "onTriggerEnter2D Self Mover,onTriggerStay2D Self Mover,onTriggerExit2D Self Mover")]
    [InlineData(true, false, "onCollisionEnter2D Self Mover,onCollisionStay2D Self Mover,onCollisionExit2D Self Mover")]
    public void Each_contact_reaches_its_function_with_the_own_object_and_the_other_collider_or_record(bool twoD, bool trigger, string seen)
    {
        var self = new GameObject("Self");
        if (twoD)
            self.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        else
            self.AddComponent<BoxCollider>().IsTrigger = trigger;
        Forwarder(self);
        Mover("Mover", twoD, new Vector3(-2f, 0f, 0f));

        Player.RunFrames(40, Step);

        Assert.Equal(seen, Seen());
    }

    [Fact]
    public void Get_finds_the_forwarder_or_none_without_adding_one_and_an_unset_function_is_ignored_until_set()
    {
        var bare = new GameObject("Bare");
        _lua.State!.SetGlobal("bare", bare);
        Assert.Equal(true, _lua.State.DoString("return CollisionTriggerUtility.Get(bare.Transform) == nil")[0]);
        Assert.Null(bare.GetComponent<CollisionTriggerUtility>());

        var self = new GameObject("Self");
        var trigger = self.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var u = self.AddComponent<CollisionTriggerUtility>();
        _lua.State.SetGlobal("self", self);
        var other = new GameObject("Other");
        other.AddComponent<SphereCollider>();
        other.AddComponent<Rigidbody>().IsKinematic = true;
        Player.RunFrames(2, Step); // enter and stay with nothing set: ignored

        _lua.State.DoString("local u = CollisionTriggerUtility.Get(self); u.onTriggerStay = function(go, c) table.insert(Seen, 'stay ' .. c.Name) end");
        Player.RunFrames(1, Step);
        // Scripts call a handler directly with the same effect.
        _lua.State.SetGlobal("otherCollider", other.GetComponent<SphereCollider>());
        _lua.State.DoString("CollisionTriggerUtility.Get(self):OnTriggerStay(otherCollider)");

        Assert.Same(u, CollisionTriggerUtility.Get(self.Transform));
        Assert.Equal("stay Other,stay Other", Seen());
    }

    // A script's nil fits a scene object and a node alike; the lookup takes either, and nil finds none.
    [Theory]
    [InlineData("nil", false)]
    [InlineData("bare", false)]
    [InlineData("bare.Transform", false)]
    [InlineData("self", true)]
    [InlineData("self.Transform", true)]
    [InlineData("selfCollider", true)]
    public void Get_takes_an_object_or_any_of_its_components_and_finds_none_for_nil(string arg, bool found)
    {
        var self = new GameObject("Self");
        var u = self.AddComponent<CollisionTriggerUtility>();
        var gone = new GameObject("Gone");
        gone.AddComponent<CollisionTriggerUtility>();
        var bare = new GameObject("Bare");
        var args = new Dictionary<string, EngineObject?>
        {
            ["nil"] = null, ["bare"] = bare, ["bare.Transform"] = bare.Transform, ["self"] = self,
            ["self.Transform"] = self.Transform, ["selfCollider"] = self.AddComponent<SphereCollider>(),
        };
        foreach ((string name, EngineObject? value) in args)
            _lua.State!.SetGlobal(name.Replace(".", "_"), value);
        EngineObject.DestroyImmediate(gone);

        object? fromScript = _lua.State!.DoString($"return CollisionTriggerUtility.Get({arg.Replace(".", "_")})")[0];
        CollisionTriggerUtility? fromCode = CollisionTriggerUtility.Get(args[arg]);

        Assert.Same(found ? u : null, fromScript);
        Assert.Same(found ? u : null, fromCode);
        Assert.Null(CollisionTriggerUtility.Get((Transform?)null));
        Assert.Null(CollisionTriggerUtility.Get(gone)); // scripts are refused a destroyed object before the call
    }
}
