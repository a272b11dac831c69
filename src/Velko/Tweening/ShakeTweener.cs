namespace Velko.Tweening;

/// <summary>
/// Shakes a vector value around the value it had at start: a chain of random offsets, each swinging
/// roughly opposite the last (within <c>randomness</c> degrees), optionally shrinking to nothing, and
/// back to the start at the end. Offsets come from the manager's seedable random source.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3 _start;
    private Vector3[] _points = [];

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Duration = Math.Max(0f, duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    /// <summary>Rounds every value written.</summary>
    public bool Snapping { get; set; }

    /// <summary>The offsets the shake passes through, the start (zero) first and last.</summary>
    public IReadOnlyList<Vector3> Waypoints => _points;

    protected override void Startup(bool first)
    {
        if (!first)
            return;
        _start = _getter();
        Random random = Manager?.Random ?? new Random(0);
        // vibrato is swings per second; a short shake still swings at least twice.
        int swings = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[swings + 2];
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 1; i <= swings; i++)
        {
            float fade = _fadeOut ? 1f - (i - 1f) / swings : 1f;
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * _randomness);
            float rad = angle * Mathf.Deg2Rad;
            float depth = (float)(random.NextDouble() * 2.0 - 1.0);
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, depth * _strength.Z) * fade;
        }
    }

    protected override void Apply(float t, float eased, int increments, bool fire)
    {
        float s = Math.Clamp(eased, 0f, 1f) * (_points.Length - 1);
        int i = Math.Min((int)s, _points.Length - 2);
        if (i < 0)
            return;
        Vector3 offset = Vector3.Lerp(_points[i], _points[i + 1], s - i);
        Vector3 v = _start + offset;
        _setter(Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v);
    }
}
