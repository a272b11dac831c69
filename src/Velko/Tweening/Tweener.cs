namespace Velko.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter. Absolute (to an end value),
/// relative (end = start + by, read when the tween starts) or additive (each step adds its change to
/// whatever the value is then, so several additive tweens on one value add up).
/// </summary>
public sealed class Tweener<T, TMath> : Tween where TMath : ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endArgument;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;
    private T _lastApplied = default!;
    private bool _relative;
    private bool _additive;
    private bool _from;
    private bool _hasFixedStart;
    private T _fixedStart = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endArgument = endValue;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>Rounds every value written (whole numbers for float kinds).</summary>
    public bool Snapping { get; private set; }

    public T StartValue => _start;

    public T EndValue => _end;

    public Tweener<T, TMath> SetSnapping(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    /// <summary>The end value becomes an offset from the value at start.</summary>
    public Tweener<T, TMath> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>Relative and applied as changes, so other tweens (and code) writing the same value are kept.</summary>
    public Tweener<T, TMath> SetAdditive(bool additive = true)
    {
        _additive = additive;
        _relative = additive;
        return this;
    }

    /// <summary>Starts from this value instead of the one the getter reads (which is then ignored).</summary>
    public Tweener<T, TMath> SetStartValue(T start)
    {
        _hasFixedStart = true;
        _fixedStart = start;
        return this;
    }

    /// <summary>
    /// Runs from the given value to the current one, jumping to the given value now. An additive tween
    /// jumps by its amount and comes back by it, still as changes.
    /// </summary>
    public Tweener<T, TMath> From()
    {
        if (IsStarted || _from)
            return this;
        _from = true;
        if (_additive)
        {
            Write(TMath.Add(_getter(), _endArgument));
            return this;
        }
        T current = _getter();
        T from = _relative ? TMath.Add(current, _endArgument) : _endArgument;
        _fixedStart = from;
        _hasFixedStart = true;
        _end = current;
        Write(from);
        return this;
    }

    public override Tween MakeFrom() => From();

    protected override void Startup(bool first)
    {
        if (_additive)
        {
            _start = default!;
            _end = _from ? TMath.Subtract(default!, _endArgument) : _endArgument;
            _lastApplied = default!;
        }
        else if (_from)
        {
            _start = _fixedStart;
        }
        else
        {
            // A restart reads no new start: it replays the same road.
            if (first)
            {
                _start = _hasFixedStart ? _fixedStart : _getter();
                _end = _relative ? TMath.Add(_start, _endArgument) : _endArgument;
            }
        }
        _change = TMath.Subtract(_end, _start);
    }

    protected override void Apply(float t, float eased, int increments, bool fire)
    {
        T value = TMath.Lerp(_start, _end, eased);
        if (increments > 0)
            value = TMath.Add(value, TMath.Scale(_change, increments));
        if (_additive)
        {
            T delta = TMath.Subtract(value, _lastApplied);
            _lastApplied = value;
            Write(TMath.Add(_getter(), delta));
        }
        else
        {
            Write(value);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Write(T value) => _setter(Snapping ? TMath.Snap(value) : value);
}
