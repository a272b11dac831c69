using Velko;

namespace Corvane;

/// <summary>
/// A character of the battle mini-game: a collider entering its 3D trigger is reported to
/// <see cref="Zombie_NotificationToLua.CharacterTriggerCallBack"/>, one leaving it to
/// <see cref="Zombie_NotificationToLua.CharacterTriggerEndCallBack"/>.
/// </summary>
public class Zombie_Character : Behaviour
{
    /// <summary>The character's identifier, passed back to scripts.</summary>
    public int id;

    private void OnTriggerEnter(Collider other) => Zombie_NotificationToLua.Call(Zombie_NotificationToLua.CharacterTriggerCallBack, id, other);

    private void OnTriggerExit(Collider other) => Zombie_NotificationToLua.Call(Zombie_NotificationToLua.CharacterTriggerEndCallBack, id, other);
}
