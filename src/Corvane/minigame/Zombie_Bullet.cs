using Velko;

namespace Corvane;

/// <summary>A bullet of the battle mini-game: a collider entering its 3D trigger is reported to <see cref="Zombie_NotificationToLua.BulletTriggerCallBack"/>.</summary>
public class Zombie_Bullet : Behaviour
{
    /// <summary>The bullet's identifier, passed back to scripts.</summary>
    public int id;

    private void OnTriggerEnter(Collider other) => Zombie_NotificationToLua.Call(Zombie_NotificationToLua.BulletTriggerCallBack, id, other);
}
