/*
 * Checks that colliders, rigid bodies and Zombie_ components keep their JSON values on the way
 * through a built bundle, and that they then touch in the physics step. The constructor writes a
 * bullet prefab and a battle scene, builds the bundle and starts an asset system on it. The test
 * loads the scene, instantiates the bullet from its template, compares the fields, and only then
 * runs the frames that bring bullet and enemy together.
 */
using Corvane.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.Assets.Tests.Support;

namespace Corvane.Tests.Minigame;

/// <summary>The battle components through a bundle's template and scene, meeting in the contact system.</summary>
public sealed class BattleTemplateTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();
    private readonly Player _player = Player.CreateHeadless();
    private readonly AssetSystem _system;

    public BattleTemplateTests()
    {
        // Engine fields are written in camel case (isTrigger becomes IsTrigger), while Zombie_
        // fields use the member's exact name, such as id or EnemyId. The sphere's centre lies 0.5
        // above the bullet's origin, level with the enemy at y = 0.5.
        _ws.Write("battle/bullet.prefab.json", """
            { "name": "Bullet", "layer": 9,
              "components": [ { "type": "SphereCollider", "fields": { "isTrigger": true, "radius": 0.25, "center": [0, 0.5, 0] } },
                              { "type": "Rigidbody", "fields": { "isKinematic": true, "velocity": [5, 0, 0] } },
                              { "type": "Zombie_Bullet", "fields": { "id": 7 } } ],
              "children": [ { "name": "Fin", "components": [ { "type": "PolygonCollider2D", "fields": { "points": [[0, 0], [1, 0], [0, 1]] } } ] } ] }
            """)
           .Write("battle/Battle.scene.json", """
            { "roots": [
              { "name": "Enemy", "components": [
                  { "type": "Transform", "fields": { "localPosition": [2, 0.5, 0] } },
                  { "type": "CapsuleCollider", "fields": { "radius": 0.5, "height": 2, "direction": 1 } },
                  { "type": "Zombie_EnemyAction", "fields": { "EnemyId": 3, "ObjType": ["walker"], "GameObjectType": "zombie" } } ] },
              { "name": "Wall", "components": [
                  { "type": "Transform", "fields": { "localPosition": [0, 10, 0] } },
                  { "type": "BoxCollider", "fields": { "size": [4, 1, 4] } } ] } ] }
            """);
        // Both files must be written before the build, and the build must come before the system
        // that reads its output.
        _ws.Build();
        _system = _ws.NewSystem();
        BundleWorkspace.Start(_system);
    }

    public void Dispose()
    {
        _player.Dispose();
        _ws.Dispose();
    }

    [Fact]
    public void Colliders_bodies_and_battle_components_come_through_templates_and_scenes_and_meet()
    {
        _system.LoadSceneAsync("Assets/Bundles/Hall/battle/Battle.scene.json", additive: true);
        // The load's result is not awaited; these frames let the scene's objects appear before
        // GameObject.Find looks for them.
        _player.RunFrames(2);
        GameObject template = _system.LoadAsset<GameObject>("bullet")!.GetAsset<GameObject>()!;
        GameObject bullet = Instantiator.Instantiate(template);

        var sphere = bullet.GetComponent<SphereCollider>()!;
        Assert.Equal((true, 0.25f, new Vector3(0, 0.5f, 0)), (sphere.IsTrigger, sphere.Radius, sphere.Center));
        Assert.Equal((true, new Vector3(5, 0, 0)), (bullet.GetComponent<Rigidbody>()!.IsKinematic, bullet.GetComponent<Rigidbody>()!.Velocity));
        Assert.Equal(7, bullet.GetComponent<Zombie_Bullet>()!.id);
        // The polygon sits on a child object, so this also shows that the template's children are
        // instantiated with their components.
        Assert.Equal(3, bullet.Transform.Find("Fin")!.GetComponent<PolygonCollider2D>()!.Points.Length);
        var enemy = GameObject.Find("Enemy")!;
        Assert.Equal((3f, "walker", "zombie"), (enemy.GetComponent<Zombie_EnemyAction>()!.EnemyId,
            enemy.GetComponent<Zombie_EnemyAction>()!.ObjType![0], enemy.GetComponent<Zombie_EnemyAction>()!.GameObjectType));
        // Nothing overlaps at the start: the bullet is at x = 0, the enemy at x = 2 and the wall
        // ten units up.
        Assert.Equal(0, _player.Physics.TouchingCount);

        _player.RunFrames(20, 0.02); // 0.4 s at 5 units/s: the bullet reaches the enemy at x = 2
        // Radii of 0.25 and 0.5 make them touch from x = 1.25 to x = 2.75. The bullet is near x =
        // 2 after the run, so the contact is still open when it is checked.
        Assert.True(_player.Physics.AreTouching(sphere, enemy.GetComponent<CapsuleCollider>()!));
        // The wall spans y from 9.5 to 10.5, far above the bullet's path at y = 0.5.
        Assert.False(_player.Physics.AreTouching(sphere, GameObject.Find("Wall")!.GetComponent<BoxCollider>()!));
    }
}
