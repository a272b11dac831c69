using Velko;

namespace Corvane;

/// <summary>An enemy's identifiers and type names; only scripts read them.</summary>
public class Zombie_EnemyAction : Behaviour
{
    public float SpawnerId;
    public float EnemyId;
    public string[]? ObjType;
    public string? GameObjectType;
}
