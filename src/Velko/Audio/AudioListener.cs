namespace Velko;

/// <summary>
/// The ears of positional sound: sources with a spatial blend are attenuated by their distance to
/// the active listener and panned by the side they are on. Without a listener the origin, facing +Z
/// with +X to the right, listens.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The most recently enabled listener, or null.</summary>
    public static AudioListener? Active { get; private set; }

    protected override void OnEnable() => Active = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Active, this))
            Active = null;
    }

    /// <summary>
    /// Gain (0..1) and pan (-1 left .. 1 right) for a sound at <paramref name="position"/> heard by the
    /// active listener, before the source's spatial blend is applied.
    /// </summary>
    public static (float Gain, float Pan) Hear(Vector3 position, float minDistance, float maxDistance, AudioRolloffMode rolloff)
    {
        AudioListener? ears = Active is { IsAlive: true } a && a.GameObject.IsAlive ? a : null;
        Vector3 at = ears?.Transform.Position ?? Vector3.Zero;
        Vector3 right = ears?.Transform.TransformDirection(Vector3.Right) ?? Vector3.Right;
        Vector3 offset = position - at;
        float distance = offset.Magnitude;
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        float gain = rolloff == AudioRolloffMode.Linear
            ? (max > min ? 1f - (d - min) / (max - min) : 1f)
            : min / d;
        float pan = distance > 1e-6f ? Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f) : 0f;
        return (Math.Clamp(gain, 0f, 1f), pan);
    }
}
