using Velko;

namespace Corvane;

/// <summary>A bomb of the battle mini-game: a collider entering its 3D trigger is reported to <see cref="Zombie_NotificationToLua.BombTriggerCallBack"/>.</summary>
public class Zombie_BombAction : Behaviour
{
    /// <summary>The bomb's identifier, passed back to scripts.</summary>
    public int id;

    private void OnTriggerEnter(Collider other) => Zombie_NotificationToLua.Call(Zombie_NotificationToLua.BombTriggerCallBack, id, other);
}
