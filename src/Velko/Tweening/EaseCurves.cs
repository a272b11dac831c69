namespace Velko.Tweening;

/// <summary>
/// The easing functions: t in [0, 1] to eased progress (0 at 0, 1 at 1; back and elastic leave [0, 1]
/// on the way). The Penner curves use the usual constants: back overshoot 1.70158, elastic period 0.3
/// (0.45 for in-out) and amplitude 1.
/// </summary>
public static class EaseCurves
{
    /// <summary>Back overshoot when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Number of blinks of the flash curves when none is given.</summary>
    public const int DefaultFlashes = 3;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Eased progress at <paramref name="t"/>. <paramref name="overshoot"/> is the back overshoot or the
    /// elastic amplitude (below 1 counts as 1); NaN takes 1.70158 for back and 1 for elastic.
    /// <paramref name="period"/> is the elastic period, or for the flash curves the number of blinks (0 takes the defaults). <see cref="Ease.Unset"/> is linear here: the
    /// manager resolves it to its default before asking.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        float amplitude = float.IsNaN(overshoot) ? 1f : overshoot;
        if (float.IsNaN(overshoot))
            overshoot = DefaultOvershoot;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                {
                    if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                    float u = 2f * t - 2f;
                    return 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
                }
            case Ease.InElastic: return InElastic(t, amplitude, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, amplitude, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
                {
                    float p = period > 0f ? period : 0.45f;
                    return t < 0.5f ? 0.5f * InElastic(2f * t, amplitude, p) : 0.5f + 0.5f * OutElastic(2f * t - 1f, amplitude, p);
                }
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
                {
                    float s = overshoot * 1.525f;
                    if (t < 0.5f) { float u = 2f * t; return 0.5f * u * u * ((s + 1f) * u - s); }
                    float v = 2f * t - 2f;
                    return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash: return Flash(ease, t, period);
            default: throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "Easing codes run from 0 to 35.");
        }
    }

    // Penner's elastic: a sine of the given period under an exponential envelope.
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticShift(ref amplitude, period);
        float u = t - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    // Not the mirror of InElastic: with an amplitude above 1 the two differ, and the textbook has this one.
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = ElasticShift(ref amplitude, period);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float ElasticShift(ref float amplitude, float period)
    {
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        return period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A triangle wave of an odd number of half-blinks (0 -> 1 -> 0 -> ... -> 1), each half shaped
    // linear (Flash), accelerating (InFlash), decelerating (OutFlash) or both (InOutFlash).
    private static float Flash(Ease ease, float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        int blinks = period >= 1f ? (int)MathF.Round(period) : DefaultFlashes;
        int halves = 2 * blinks - 1;
        float s = t * halves;
        int k = (int)s;
        float f = s - k;
        f = ease switch
        {
            Ease.InFlash => f * f,
            Ease.OutFlash => 1f - (1f - f) * (1f - f),
            Ease.InOutFlash => f * f * (3f - 2f * f),
            _ => f,
        };
        return (k & 1) == 0 ? f : 1f - f;
    }
}
