namespace Velko;

/// <summary>One contact event as the world recorded it (see <see cref="PhysicsWorld.Record"/>): once per pair, not per side.</summary>
/// <param name="Step">The fixed step that raised it, counted from 1.</param>
/// <param name="Hook">Which hook ran (the 3D or 2D enter, stay or exit of a trigger or a collision).</param>
/// <param name="First">One collider of the pair (a <see cref="Collider"/> or <see cref="Collider2D"/>).</param>
/// <param name="Second">The other collider.</param>
public readonly record struct ContactEvent(int Step, ContactHook Hook, Component First, Component Second);
