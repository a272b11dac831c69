/*
 * Checks how trigger contacts on the Zombie_ components reach the callbacks that Lua stores in
 * Zombie_NotificationToLua. The constructor writes a script whose callbacks append a line to the
 * Lua table Seen, then starts the Lua host. Contact tests place trigger volumes with Volume, send
 * a box through them with Walker, run frames and read the table back through Seen(). The last test
 * leaves physics out and checks the static fields and an enemy's fields from the script side.
 */
using Corvane.Tests.Script;
using Velko;

namespace Corvane.Tests.Minigame;

/// <summary>The battle bridge driven by real contacts on the virtual clock, with the callbacks set from Lua.</summary>
public sealed class BattleCallbackRegistryTests : ScriptHostFixture
{
    private const double Step = 0.02;
    private readonly LuaManager _lua;

    public BattleCallbackRegistryTests()
    {
        // Has to be written before the host starts, since starting it runs this script and thereby
        // sets the callbacks.
        WriteHall("Main.txt", """
            Seen = {}
            function Main() end
            local function note(what) return function(id, other) table.insert(Seen, what .. " " .. id .. " " .. other.Name) end end
            Z = Zombie_NotificationToLua
            Z.BulletTriggerCallBack = note("bullet")
            Z.BombTriggerCallBack = note("bomb")
            Z.CharacterTriggerCallBack = note("character in")
            Z.CharacterTriggerEndCallBack = note("character out")
            """);
        _lua = StartLua();
        _lua.InitStart();
    }

    /// <summary>
    /// Joins the entries in the order they were reported, so one comparison checks content, order
    /// and count. With no entries it returns an empty string.
    /// </summary>
    private string Seen() => (string)_lua.State!.DoString("return table.concat(Seen, ',')")[0]!;

    /// <summary>A trigger sphere at x = 0 carrying the component.</summary>
    private static T Volume<T>(string name, float x = 0f) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>A box walking along X at 10 units/s from x = -3: it meets a volume at 0 after about 10 steps and leaves it about 10 later.</summary>
    private static GameObject Walker(string name, float y = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(-3f, y, 0f);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        // The body is moved by its velocity alone: 10 units/s at a step of 0.02 s is 0.2 units per
        // frame, the figure behind the frame counts in the tests.
        body.IsKinematic = true;
        body.Velocity = new Vector3(10f, 0f, 0f);
        return go;
    }

    [Fact]
    public void A_bullet_with_id_7_reports_each_entry_once_with_its_id_and_the_collider_and_reports_no_leave()
    {
        Volume<Zombie_Bullet>("Bullet").id = 7;
        Walker("Enemy");

        // 60 frames carry the box 12 units, from -3 to about 9, so it has both entered and left
        // the volume when the result is read.
        Player.RunFrames(60, Step);

        Assert.Equal("bullet 7 Enemy", Seen());
    }

    [Fact]
    public void A_character_reports_enter_and_leave_to_their_own_callbacks()
    {
        Volume<Zombie_Character>("Hero").id = 3;
        Walker("Enemy");

        Player.RunFrames(60, Step);

        Assert.Equal("character in 3 Enemy,character out 3 Enemy", Seen());
    }

    [Fact]
    public void A_bomb_reports_no_leave_and_a_replaced_callback_serves_the_next_contact_of_every_bomb()
    {
        Volume<Zombie_BombAction>("Bomb1").id = 1;
        Volume<Zombie_BombAction>("Bomb2", x: 10f).id = 2;
        Walker("Enemy");
        // 40 frames are 8 units, which puts the box near x = 5, between the bombs at 0 and 10.
        Player.RunFrames(40, Step); // past the first bomb, not yet at the second

        // Both bombs already exist at this point, so the second can report to the new function
        // only if the callback is looked up at contact time.
        _lua.State!.DoString("Z.BombTriggerCallBack = function(id, other) table.insert(Seen, 'new bomb ' .. id) end");
        // Another 20 units take the box to about x = 25, well beyond the second bomb.
        Player.RunFrames(100, Step);

        Assert.Equal("bomb 1 Enemy,new bomb 2", Seen());
    }

    [Fact]
    public void Without_a_callback_a_contact_does_nothing_and_a_failing_callback_is_logged_while_the_game_goes_on()
    {
        // Only these two callbacks change; the leave callback from the constructor's script stays,
        // and its entry shows that the game went on after the error.
        _lua.State!.DoString("Z.BulletTriggerCallBack = nil; Z.CharacterTriggerCallBack = function() error('script broke') end");
        Volume<Zombie_Bullet>("Bullet");
        Volume<Zombie_Character>("Hero", x: 0.2f);
        Walker("Enemy");

        Player.RunFrames(60, Step);

        // The id is 0 because the test never sets one on the character.
        Assert.Equal("character out 0 Enemy", Seen());
        // Accepts the script error under either log type, so the test does not depend on which one
        // is used.
        Assert.Contains(Lines(LogType.Exception).Concat(Lines(LogType.Error)), l => l.Contains("script broke"));
    }

    [Fact]
    public void Scripts_read_and_write_all_fifteen_fields_create_instances_and_read_an_enemy()
    {
        // The order counts: the last assertion compares this list with the reflected fields one by
        // one.
        string[] fields =
        [
            "SpawnMonsterFunction", "SpawnHeroFunction", "SpawnGreateWallFunction", "SpawnerAction", "SpawnerHeroAction",
            "BulletTriggerCallBack", "CharacterTriggerCallBack", "CharacterTriggerEndCallBack", "MomDrugonTriggerStart",
            "MomDrugonTriggerEnd", "BombTriggerCallBack", "longSceneTest", "YeWangTest", "YeWangSummon", "ReverAllEnemy",
        ];
        var enemy = new GameObject("Enemy").AddComponent<Zombie_EnemyAction>();
        enemy.SpawnerId = 4;
        enemy.EnemyId = 12.5f;
        enemy.ObjType = ["walker", "boss"];
        enemy.GameObjectType = "zombie";
        _lua.State!.SetGlobal("enemy", enemy);

        // The "..." is replaced with the quoted names before Lua sees the chunk. Each field gets a
        // function returning its own index, so a field that lost or shared its value would change
        // the sum 1 + 2 + ... + 15 = 120.
        object?[] result = _lua.State.DoString("""
            local names = { ... }
            local n = 0
            for i, name in ipairs(names) do
              Z[name] = function() return i end
              n = n + Z[name]()
            end
            local z = Zombie_NotificationToLua.New()
            local types = enemy.ObjType
            enemy.ObjType = { "runner" }
            return n, z ~= nil, enemy.SpawnerId, enemy.EnemyId, enemy.GameObjectType, #types .. types[2]
            """.Replace("...", string.Join(", ", fields.Select(f => $"\"{f}\""))));

        // Lua numbers come back as doubles, hence 120.0 and 4.0. "2boss" joins the length of the
        // old array and its second element; it was read before ObjType was assigned, so the
        // assignment must replace the array and not alter it.
        Assert.Equal([120.0, true, 4.0, 12.5, "zombie", "2boss"], result);
        Assert.Equal(["runner"], enemy.ObjType);
        Assert.All(typeof(Zombie_NotificationToLua).GetFields(), f => Assert.NotNull(f.GetValue(null)));
        Assert.Equal(fields, typeof(Zombie_NotificationToLua).GetFields().Select(f => f.Name));
    }
}
