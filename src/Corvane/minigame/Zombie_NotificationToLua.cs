using Tether;

namespace Corvane;

/// <summary>
/// The battle mini-game's shared place for script callbacks. The client calls four of them from the
/// trigger components (<see cref="BulletTriggerCallBack"/>, <see cref="CharacterTriggerCallBack"/>,
/// <see cref="CharacterTriggerEndCallBack"/>, <see cref="BombTriggerCallBack"/>); the other eleven are
/// only read and written by scripts. Nothing in the running client clears them; the process-wide reset
/// of the test fixtures does. Main thread only.
/// </summary>
public class Zombie_NotificationToLua
{
    public static LuaFunction? SpawnMonsterFunction;
    public static LuaFunction? SpawnHeroFunction;
    public static LuaFunction? SpawnGreateWallFunction;
    public static LuaFunction? SpawnerAction;
    public static LuaFunction? SpawnerHeroAction;
    public static LuaFunction? BulletTriggerCallBack;
    public static LuaFunction? CharacterTriggerCallBack;
    public static LuaFunction? CharacterTriggerEndCallBack;
    public static LuaFunction? MomDrugonTriggerStart;
    public static LuaFunction? MomDrugonTriggerEnd;
    public static LuaFunction? BombTriggerCallBack;
    public static LuaFunction? longSceneTest;
    public static LuaFunction? YeWangTest;
    public static LuaFunction? YeWangSummon;
    public static LuaFunction? ReverAllEnemy;

    /// <summary>Back to a fresh process: all fifteen unset.</summary>
    internal static void Clear()
    {
        SpawnMonsterFunction = SpawnHeroFunction = SpawnGreateWallFunction = SpawnerAction = SpawnerHeroAction = null;
        BulletTriggerCallBack = CharacterTriggerCallBack = CharacterTriggerEndCallBack = null;
        MomDrugonTriggerStart = MomDrugonTriggerEnd = BombTriggerCallBack = null;
        longSceneTest = YeWangTest = YeWangSummon = ReverAllEnemy = null;
    }

    /// <summary>
    /// Calls a trigger callback with the component's id and the other collider. An absent or closed
    /// reference drops the event; a script error goes to the caller.
    /// </summary>
    internal static void Call(LuaFunction? callback, int id, Velko.Collider other)
    {
        if (callback is null || !callback.IsAlive)
            return;
        callback.BeginPCall();
        callback.Push(id);
        callback.Push((object)other);
        callback.PCall();
        callback.EndPCall();
    }
}
