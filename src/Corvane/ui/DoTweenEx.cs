using Tether;
using Velko;
using Velko.Tweening;
using Velko.UI;

namespace Corvane;

/// <summary>
/// The scripts' door to tweening: wraps one tween or one sequence. The static builders make a tween on a
/// node or UI element (linear, and 0.001 s longer than asked except the shakes); the instance operations
/// chain, each returning this object. Script callbacks receive this object. Main thread only.
/// </summary>
public sealed class DoTweenEx
{
    // A zero-length tween would finish before its callbacks are set; the extra millisecond keeps it a real tween.
    private const float ExtraSeconds = 0.001f;

    private const string TweenCallback = "fun(tween: DoTweenEx)";
    private const int EndlessLoops = 99999;

    private static readonly Func<int> NoneGetter = static () => 0;
    private static readonly Action<int> NoneSetter = static _ => { };

    /// <summary>The wrapped single tween, if this object wraps one.</summary>
    [LuaHidden]
    public Tween? tweener;

    /// <summary>The wrapped sequence, if this object wraps one.</summary>
    [LuaHidden]
    public Sequence? sequence;

    /// <summary>The wrapped tween, whichever kind.</summary>
    [LuaHidden]
    public Tween current;

    /// <summary>Wraps a sequence.</summary>
    public DoTweenEx(Sequence sequence)
    {
        this.sequence = sequence ?? throw new ArgumentNullException(nameof(sequence));
        current = sequence;
        current.SetEase(Velko.Tweening.Ease.Linear);
    }

    /// <summary>Wraps a single tween; the node is not kept.</summary>
    public DoTweenEx(Transform? node, Tween tween)
    {
        _ = node;
        tweener = tween ?? throw new ArgumentNullException(nameof(tween));
        current = tween;
        current.SetEase(Velko.Tweening.Ease.Linear);
    }

    /// <summary>Initialises the tweening library with its default settings.</summary>
    public static void Init() => Tweens.Manager.RestoreDefaults();

    public static DoTweenEx Sequence() => new(Tweens.Sequence());

    /// <summary>An empty timer of <paramref name="d"/> seconds: an integer tween from 0 to 0.</summary>
    public static DoTweenEx NoneTo(Transform? target, float d) =>
        new(target, Tweens.To(NoneGetter, NoneSetter, 0, d + ExtraSeconds));

    public static DoTweenEx LocalMoveTo(Transform node, Vector3 pos, float d) =>
        Wrap(node, Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, pos, d + ExtraSeconds));

    public static DoTweenEx LocalMoveBy(Transform node, Vector3 pos, float d) =>
        Wrap(node, Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, pos, d + ExtraSeconds).SetAdditive());

    public static DoTweenEx MoveTo(Transform node, Vector3 pos, float d) =>
        Wrap(node, Tweens.To(() => node.Position, v => node.Position = v, pos, d + ExtraSeconds));

    public static DoTweenEx MoveBy(Transform node, Vector3 pos, float d) =>
        Wrap(node, Tweens.To(() => node.Position, v => node.Position = v, pos, d + ExtraSeconds).SetAdditive());

    /// <summary>World rotation to Euler angles taken literally: a turn beyond 360 degrees is made in full.</summary>
    public static DoTweenEx RotateTo(Transform node, Vector3 angle, float d) =>
        Wrap(node, Tweens.RotateEuler(() => node.Rotation, q => node.Rotation = q, angle, d + ExtraSeconds));

    public static DoTweenEx RotateBy(Transform node, Vector3 angle, float d) =>
        Wrap(node, Tweens.RotateEulerBy(() => node.Rotation, q => node.Rotation = q, angle, d + ExtraSeconds, world: true));

    public static DoTweenEx LocalRotateTo(Transform node, Quaternion angle, float d) =>
        Wrap(node, Tweens.To(() => node.LocalRotation, q => node.LocalRotation = q, angle, d + ExtraSeconds));

    public static DoTweenEx LocalRotateBy(Transform node, Vector3 angle, float d) =>
        Wrap(node, Tweens.RotateEulerBy(() => node.LocalRotation, q => node.LocalRotation = q, angle, d + ExtraSeconds, world: false));

    public static DoTweenEx ScaleTo(Transform node, Vector3 scale, float d) =>
        Wrap(node, Tweens.To(() => node.LocalScale, v => node.LocalScale = v, scale, d + ExtraSeconds));

    public static DoTweenEx ScaleBy(Transform node, Vector3 scale, float d) =>
        Wrap(node, Tweens.To(() => node.LocalScale, v => node.LocalScale = v, scale, d + ExtraSeconds).SetAdditive());

    /// <summary>
    /// An integer tween from <paramref name="startValue"/> to <paramref name="endValue"/>; the script setter hears
    /// each new integer once (never the start value at the beginning).
    /// </summary>
    public static DoTweenEx To(Transform? target, int startValue, int endValue, float d, [LuaStubType("fun(value: integer)")] LuaFunction setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        int last = startValue;
        Tween t = Tweens.To(() => startValue, v =>
        {
            if (v == last)
                return;
            last = v;
            if (setter.IsAlive)
                setter.Call(v);
        }, endValue, d + ExtraSeconds);
        return new DoTweenEx(target, t);
    }

    /// <summary>The alpha of the node's UI graphic to min(alpha, 1); without a graphic an empty timer.</summary>
    public static DoTweenEx FadeTo(Transform node, float alpha, float d)
    {
        ArgumentNullException.ThrowIfNull(node);
        alpha = Math.Min(alpha, 1f);
        Graphic? g = node.GetComponent<Graphic>();
        if (g is null)
            return NoneTo(node, d);
        return Wrap(g, Tweens.To(() => g.Color.A, a =>
        {
            Color c = g.Color;
            c.A = a;
            g.Color = c;
        }, alpha, d + ExtraSeconds));
    }

    /// <summary><see cref="FadeTo"/>, and when it starts an alpha cross-fade of every graphic on the node and its active descendants.</summary>
    public static DoTweenEx FadeToAll(Transform node, float alpha, float d, bool ignoreTS)
    {
        alpha = Math.Min(alpha, 1f);
        DoTweenEx wrapper = FadeTo(node, alpha, d);
        wrapper.current.OnStart = () =>
        {
            if (!node.IsAlive)
                return;
            foreach (Graphic g in node.GetComponentsInChildren<Graphic>())
                g.CrossFadeAlpha(alpha, d, ignoreTS);
        };
        return wrapper;
    }

    /// <summary>The colour of the node's UI graphic (not clamped); without a graphic an empty timer.</summary>
    public static DoTweenEx ColorTo(Transform node, Color color, float d)
    {
        ArgumentNullException.ThrowIfNull(node);
        Graphic? g = node.GetComponent<Graphic>();
        if (g is null)
            return NoneTo(node, d);
        return Wrap(g, Tweens.To(() => g.Color, c => g.Color = c, color, d + ExtraSeconds));
    }

    /// <summary><see cref="ColorTo"/>, and when it starts a colour cross-fade (alpha included) of every graphic below.</summary>
    public static DoTweenEx ColorToAll(Transform node, Color color, float d, bool ignoreTS)
    {
        DoTweenEx wrapper = ColorTo(node, color, d);
        wrapper.current.OnStart = () =>
        {
            if (!node.IsAlive)
                return;
            foreach (Graphic g in node.GetComponentsInChildren<Graphic>())
                g.CrossFadeColor(color, d, ignoreTS, useAlpha: true);
        };
        return wrapper;
    }

    public static DoTweenEx ShakeRotation(Transform node, float d, float strength, int vibrato, float randomness, bool fadeOut) =>
        Wrap(node, Tweens.ShakeRotation(node, d, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut));

    public static DoTweenEx ShakePosition(Transform node, float d, float strength, int vibrato, float randomness, bool fadeOut) =>
        ShakePosition(node, d, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    public static DoTweenEx ShakePosition(Transform node, float d, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        Wrap(node, Tweens.ShakePosition(node, d, strength, vibrato, randomness, snapping: false, fadeOut));

    /// <summary>Appends other's tween at the end of this object's sequence.</summary>
    public DoTweenEx Append(DoTweenEx other)
    {
        ArgumentNullException.ThrowIfNull(other);
        RequireSequence(nameof(Append)).Append(other.current);
        return this;
    }

    /// <summary>Inserts other's tween at time 0 of this object's sequence.</summary>
    public DoTweenEx Insert(DoTweenEx other)
    {
        ArgumentNullException.ThrowIfNull(other);
        RequireSequence(nameof(Insert)).Insert(0f, other.current);
        return this;
    }

    /// <summary>Plays the tween (builders start playing).</summary>
    public DoTweenEx Play()
    {
        current.Play();
        return this;
    }

    /// <summary>Pauses the tween where it is.</summary>
    public DoTweenEx Pause()
    {
        current.Pause();
        return this;
    }

    /// <summary>Kills the tween; with complete, it jumps to its end first (and its completion callback runs).</summary>
    /// <param name="complete">Whether to complete the tween before killing it.</param>
    public DoTweenEx Kill(bool complete)
    {
        current.Kill(complete);
        return this;
    }

    /// <summary>Sets the easing curve; every builder starts linear.</summary>
    /// <param name="code">An <c>Ease</c> code of the base script (Ease.OutBack) or its number: 1 linear, then In, Out, InOut of sine, quad, cubic, quart, quint, expo, circ, elastic, back, bounce (2-31), 32-35 the flashes.</param>
    public DoTweenEx Ease([LuaStubType("Ease|integer")] uint code)
    {
        if (code > (uint)Velko.Tweening.Ease.InOutFlash)
            throw new ArgumentOutOfRangeException(nameof(code), code, "Easing codes run from 0 to 35.");
        current.SetEase((Velko.Tweening.Ease)code);
        return this;
    }

    /// <summary>Repeats the tween; a sequence takes the count only, a single tween the count and the type.</summary>
    /// <param name="loops">How many times it runs; -1 is practically for ever (99999).</param>
    /// <param name="type">A <c>LoopType</c> code: 0 restart, 1 yoyo (back and forth), 2 incremental.</param>
    public DoTweenEx Loop(int loops, [LuaStubType("LoopType|integer")] uint type)
    {
        if (loops == -1)
            loops = EndlessLoops;
        if (sequence is not null)
        {
            // A sequence ignores the type, so any number is fine here.
            current.SetLoops(loops, current.LoopType);
            return this;
        }
        if (type > (uint)LoopType.Incremental)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Loop types are 0 restart, 1 yoyo, 2 incremental.");
        current.SetLoops(loops, (LoopType)type);
        return this;
    }

    /// <summary>Waits before the tween starts (a restart waits again).</summary>
    /// <param name="seconds">The start delay in seconds.</param>
    public DoTweenEx Delay(float seconds)
    {
        current.SetDelay(seconds);
        return this;
    }

    /// <summary>A single tween becomes a from-tween; a sequence is left alone.</summary>
    public DoTweenEx From()
    {
        tweener?.MakeFrom();
        return this;
    }

    /// <summary>Runs the tween again from its start, the start delay included.</summary>
    public DoTweenEx Restart()
    {
        current.Restart();
        return this;
    }

    /// <summary>The callback when the tween ends (a second call replaces the first); it hears this object.</summary>
    public DoTweenEx OnComplete([LuaStubType(TweenCallback)] LuaFunction? func)
    {
        current.OnComplete = Callback(func);
        return this;
    }

    /// <summary>The callback at every step of the tween; it hears this object.</summary>
    public DoTweenEx OnUpdate([LuaStubType(TweenCallback)] LuaFunction? func)
    {
        current.OnUpdate = Callback(func);
        return this;
    }

    /// <summary>The callback when the tween is killed; it hears this object.</summary>
    public DoTweenEx OnKill([LuaStubType(TweenCallback)] LuaFunction? func)
    {
        current.OnKill = Callback(func);
        return this;
    }

    /// <summary>The callback at the end of every loop; it hears this object.</summary>
    public DoTweenEx OnStepComplete([LuaStubType(TweenCallback)] LuaFunction? func)
    {
        current.OnStepComplete = Callback(func);
        return this;
    }

    /// <summary>When the tween advances, and whether the time scale slows it.</summary>
    /// <param name="type">An <c>UpdateType</c> code: 0 every frame, 1 after the frame's updates, 2 every fixed step.</param>
    /// <param name="isAlone">Whether the tween ignores the time scale.</param>
    public DoTweenEx SetUpdate([LuaStubType("UpdateType|integer")] uint type, bool isAlone)
    {
        if (type > (uint)TweenUpdateType.Fixed)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Update types are 0 every frame, 1 late, 2 fixed step.");
        current.SetUpdate((TweenUpdateType)type, isAlone);
        return this;
    }

    /// <summary>The tween's own speed.</summary>
    /// <param name="speed">1 is normal speed, 2 twice as fast.</param>
    public DoTweenEx SetPlaySpeed(float speed)
    {
        current.TimeScale = speed;
        return this;
    }

    private Action? Callback(LuaFunction? func)
    {
        if (func is null)
            return null;
        return () =>
        {
            if (func.IsAlive)
                func.Call(this);
        };
    }

    private Sequence RequireSequence(string operation) => sequence ?? throw new InvalidOperationException(
        $"{operation} works on a sequence, and this DoTweenEx wraps a single tween: start the chain with DoTweenEx.Sequence().");

    private static DoTweenEx Wrap(Component target, Tween tween)
    {
        // A nil node from a script: say so now, and leave no tween behind to fail on the next frame.
        if (target is null)
        {
            tween.Kill();
#pragma warning disable CA2208 // "node" is the argument's name in the script call
            throw new ArgumentNullException("node", "There is no node to tween (nil was passed).");
#pragma warning restore CA2208
        }
        tween.SetTarget(target);
        return new DoTweenEx(target as Transform ?? target.Transform, tween);
    }
}
