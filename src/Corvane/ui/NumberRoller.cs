using System.Globalization;
using Velko.Tweening;
using Velko.UI;
using Velko;

namespace Corvane;

/// <summary>
/// A text label showing a 64-bit whole number with grouped digits, which can count to a new value over a
/// given time. Each roll is a linear tween appended to the roller's own sequence, so rolls run one after another.
/// </summary>
public sealed class NumberRoller : Behaviour
{
    /// <summary>The label that shows the number; found on this object when not set.</summary>
    public Text? _bindText;

    /// <summary>Kept for scripts; nothing depends on it.</summary>
    public bool _useSplit;

    /// <summary>Kept for scripts; nothing depends on it.</summary>
    public bool _useUnit;

    private long _baseNum;
    private long _toNum;
    private Sequence? mScoreSequence;

    /// <summary>The bound label's text.</summary>
    public string text
    {
        get => Label().Value;
        set => Label().Value = value;
    }

    /// <summary>The number shown now: the start of the next roll.</summary>
    internal long BaseNum => _baseNum;

    /// <summary>The target of the last <see cref="RollBy"/> or <see cref="RollTo"/>.</summary>
    internal long ToNum => _toNum;

    protected override void Start()
    {
        RollSequence();
#pragma warning disable CA2245 // the setter lays the label out for the current number
        text = text;
#pragma warning restore CA2245
    }

    /// <summary>Sets the number the next roll starts from; the label is not touched.</summary>
    public void SetBaseNum(long num) => _baseNum = num;

    /// <summary>Jumps at once to the shown number plus <paramref name="deltaNum"/>; <paramref name="time"/> has no effect.</summary>
    public void RollBy(long deltaNum, float time)
    {
        _ = time;
        _toNum = _baseNum + deltaNum;
        text = Format(_toNum);
        _baseNum = _toNum;
    }

    /// <summary>Counts to <paramref name="to"/> over <paramref name="time"/> seconds, from 0 when the target is new.</summary>
    public void RollTo(long to, float time)
    {
        if (to != _baseNum)
        {
            _baseNum = 0;
            text = "0";
        }
        _toNum = to;
        Tween roll = Tweens.To(() => _baseNum, v =>
        {
            _baseNum = v;
            text = Format(v);
        }, to, time).SetEase(Ease.Linear);
        roll.OnComplete = () => text = Format(to);
        RollSequence().Append(roll);
    }

    /// <summary>
    /// Counts from <paramref name="from"/> to <paramref name="to"/> through a float tween, so the steps beyond
    /// 2^24 are the float's; the roll still ends on <paramref name="to"/> exactly.
    /// </summary>
    public void RollFromTo(long from, long to, float time)
    {
        Tween roll = Tweens.To(() => (float)from, v =>
        {
            _baseNum = (long)v;
            text = Format(_baseNum);
        }, (float)to, time).SetStartValue(from).SetEase(Ease.Linear);
        // A float holds every whole number only up to 2^24: a coin balance of tens of millions would end off by a few.
        roll.OnComplete = () =>
        {
            _baseNum = to;
            text = Format(to);
        };
        RollSequence().Append(roll);
    }

    private static string Format(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    private Text Label()
    {
        if (!Alive(_bindText))
            _bindText = GetComponent<Text>();
        return _bindText ?? throw new InvalidOperationException(
            $"NumberRoller on '{GameObject.Name}' has no text label: set _bindText or add a Text to the same object.");
    }

    /// <summary>How many rolls the roller's sequence holds (tests).</summary>
    internal int QueuedRolls => mScoreSequence?.Count ?? 0;

    // Made at start; a roll asked for before the first frame makes it early rather than failing. One killed
    // from outside (or by a failing roll) is made again, else every later roll would vanish without a word.
    // One whose rolls have all finished is made anew too: appending for ever would keep every roll ever made
    // (a coin label follows each server push for hours) and stretch one float timeline without end.
    private Sequence RollSequence()
    {
        if (mScoreSequence is { IsActive: true, IsComplete: true })
            mScoreSequence.Kill();
        if (mScoreSequence is null || !mScoreSequence.IsActive)
        {
            mScoreSequence = Tweens.Sequence();
            mScoreSequence.SetAutoKill(false).SetTarget(this);
        }
        return mScoreSequence;
    }
}
